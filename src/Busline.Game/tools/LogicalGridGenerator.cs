/// <summary>The simulator's board as dealt from one level file.</summary>
public sealed class LogicalLevel
{
    public readonly LogicalCell[,] grid;

    /// <summary>Every passenger, in dealing order (the shuffled pool).</summary>
    public readonly List<LogicalTile> tiles;

    /// <summary>Passengers per colour, indexed by colour value (Red..Pink).</summary>
    public readonly List<int> remainingTilesCount;

    public LogicalLevel(LogicalCell[,] grid, List<LogicalTile> tiles, List<int> remainingTilesCount)
    {
        this.grid = grid;
        this.tiles = tiles;
        this.remainingTilesCount = remainingTilesCount;
    }
}

/// <summary>Builds the simulator's plain board from a level file. Pins, the station size, the bus settings and
/// the tunnels' fixed colours are not read: the simulator plays the bare layout.</summary>
public sealed class LogicalGridGenerator
{
    /// <summary>Reads and deals one level file.</summary>
    /// <exception cref="LevelFileException">The file is refused by the level reader, or it holds Hater passengers,
    /// which the simulator does not play.</exception>
    public LogicalLevel GenerateGridFromJson(string json, string resourceName = "level file")
    {
        var level = LevelReader.Parse(json, resourceName);
        return GenerateGrid(level, resourceName);
    }

    /// <inheritdoc cref="GenerateGridFromJson"/>
    public LogicalLevel GenerateGrid(in LevelData level, string resourceName = "level file")
    {
        if (UnplayableReason(level) is { } reason)
        {
            throw new LevelFileException(resourceName, [reason], $"{resourceName}: {reason}");
        }

        var grid = new LogicalCell[level.width, level.height];
        for (var x = 0; x < level.width; x++)
        {
            for (var y = 0; y < level.height; y++)
            {
                grid[x, y] = new LogicalCell(new GridCoord(x, y));
            }
        }

        foreach (var c in level.cellsEmptyOnStart) grid[c.x, c.y].isEmptyOnStart = true;
        foreach (var c in level.cellsEmptyOnStartAndStationAdjacent) grid[c.x, c.y].isEmptyOnStart = true;
        foreach (var c in level.walls) grid[c.x, c.y].isEmptySpace = true;
        foreach (var c in level.emptySpaceCells) grid[c.x, c.y].isEmptySpace = true;
        foreach (var c in level.hiddenCells)
        {
            grid[c.x, c.y].isHidden = true;
            grid[c.x, c.y].isHiddenOnStart = true;
        }

        for (var i = 0; i < level.undergroundCells.Count; i++)
        {
            var c = level.undergroundCells[i];
            var cell = grid[c.x, c.y];
            cell.undergroundID = i;
            cell.isUnderground = true;
            cell.spawnedTileCount = level.undergroundSpawnAmounts[i];
            cell.spawnDirection = level.undergroundSpawnDirections[i];
            for (var k = 0; k < cell.spawnedTileCount; k++)
            {
                cell.imaginaryCellChildren.Add(new LogicalCell(c) { isImaginary = true, imaginaryParent = cell });
            }

            var exit = c + cell.spawnDirection.ToStep();
            var exitCell = grid[exit.x, exit.y];
            exitCell.blockedUndergroundCell = cell;
            cell.blockingCell = exitCell;
        }

        var remaining = new List<int>(new int[BusColorPolicy.busColorCount]);
        var tiles = new List<LogicalTile>();
        foreach (var entry in level.colorCountData)
        {
            for (var k = 0; k < entry.colorCount; k++)
            {
                tiles.Add(new LogicalTile(entry.tileColor));
            }

            // A Hater entry of count 0 (listed so the colour order holds) counts nowhere.
            if ((int)entry.tileColor < BusColorPolicy.busColorCount) remaining[(int)entry.tileColor] += entry.colorCount;
        }

        Util.Shuffle(tiles);

        foreach (var fixedTile in level.predeterminedTileData)
        {
            var tile = tiles.Find(t => t.tileColor == fixedTile.tileColor && t.cell == null);
            if (tile == null) continue;
            Place(tile, grid[fixedTile.coord.x, fixedTile.coord.y]);
        }

        Deal(grid, tiles);
        foreach (var tile in tiles) tile.cellCache = tile.cell;
        return new LogicalLevel(grid, tiles, remaining);
    }

    /// <summary>Why the simulator cannot play an otherwise good level, or null.</summary>
    public static string? UnplayableReason(in LevelData level)
    {
        foreach (var entry in level.colorCountData)
        {
            if ((int)entry.tileColor >= BusColorPolicy.busColorCount && entry.colorCount > 0)
            {
                return "the stage has Hater passengers, which the simulator does not play";
            }
        }

        return null;
    }

    /// <summary>Puts every passenger back where it was dealt.</summary>
    public static void ResetTiles(LogicalCell[,] grid, List<LogicalTile> tiles)
    {
        foreach (var cell in grid)
        {
            cell.tile = null;
            foreach (var place in cell.imaginaryCellChildren) place.tile = null;
        }

        foreach (var tile in tiles)
        {
            tile.cell = tile.cellCache;
            if (tile.cell != null) tile.cell.tile = tile;
        }
    }

    /// <summary>Column by column, each column from row 0 up: a tunnel fills its waiting places in order, any
    /// other free cell takes the next passenger; until the pool is used up.</summary>
    private static void Deal(LogicalCell[,] grid, List<LogicalTile> tiles)
    {
        var next = 0;
        bool NextUnplaced(out LogicalTile tile)
        {
            while (next < tiles.Count && tiles[next].cell != null) next++;
            tile = next < tiles.Count ? tiles[next] : null!;
            return next < tiles.Count;
        }

        for (var x = 0; x < grid.GetLength(0); x++)
        {
            for (var y = 0; y < grid.GetLength(1); y++)
            {
                var cell = grid[x, y];
                if (cell.isEmptyOnStart || cell.isEmptySpace || cell.tile != null) continue;
                if (cell.isUnderground)
                {
                    foreach (var place in cell.imaginaryCellChildren)
                    {
                        if (!NextUnplaced(out var queued)) return;
                        Place(queued, place);
                    }

                    continue;
                }

                if (!NextUnplaced(out var tile)) return;
                Place(tile, cell);
            }
        }
    }

    private static void Place(LogicalTile tile, LogicalCell cell)
    {
        cell.tile = tile;
        tile.cell = cell;
    }
}
