/// <summary>What kind of square a board cell is when the stage starts, after the first-match-wins order in
/// which the board reads the file's lists.</summary>
public enum LevelCellKind
{
    /// <summary>A walkable cell that gets a passenger.</summary>
    Plain,

    /// <summary>From "walls" or "emptySpaceCells": no ground, nobody stands on it or crosses it.</summary>
    Hole,

    /// <summary>From "cellsEmptyOnStart" or "cellsEmptyOnStartAndStationAdjacent": walkable, starts free.</summary>
    EmptyOnStart,

    /// <summary>From "hiddenCells": walkable, its passenger's colour is hidden.</summary>
    Hidden,

    /// <summary>From "undergroundCells": not walkable, holds a queue.</summary>
    Tunnel,
}

/// <summary>The start-of-stage picture of a level's board as the board builder will make it: cell kinds,
/// pin cover, fixed passengers, and which cells are filled from the shuffled pool. Coordinates off the board
/// and entries with an unknown direction are left out, so the layout can be built from any record whose size
/// is sane.</summary>
public sealed class LevelLayout
{
    public readonly int width;
    public readonly int height;
    private readonly LevelCellKind[,] kinds;
    private readonly int[,] pinCover;
    private readonly bool[,] predetermined;

    /// <summary>Index of the underground cell at a coordinate in "undergroundCells" (first listing), or −1.</summary>
    private readonly int[,] tunnelIndex;

    /// <summary>Cells filled from the shuffled pool, in the order the board fills them (column by column).</summary>
    public readonly List<GridCoord> poolCells = [];

    public LevelLayout(in LevelData level)
    {
        if (level.width is < 1 or > LevelValidator.maxBoardSide || level.height is < 1 or > LevelValidator.maxBoardSide)
        {
            throw new ArgumentOutOfRangeException(nameof(level), "The board size must be checked before building a layout.");
        }

        width = level.width;
        height = level.height;
        kinds = new LevelCellKind[width, height];
        pinCover = new int[width, height];
        predetermined = new bool[width, height];
        tunnelIndex = new int[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                pinCover[x, y] = -1;
                tunnelIndex[x, y] = -1;
                kinds[x, y] = KindFromLists(level, new GridCoord(x, y));
            }
        }

        var tunnels = level.undergroundCells ?? [];
        for (var k = 0; k < tunnels.Count; k++)
        {
            var c = tunnels[k];
            if (IsOnBoard(c) && tunnelIndex[c.x, c.y] < 0)
            {
                tunnelIndex[c.x, c.y] = k;
            }
        }

        foreach (var fixedTile in level.predeterminedTileData ?? [])
        {
            if (fixedTile is not null && IsOnBoard(fixedTile.coord))
            {
                predetermined[fixedTile.coord.x, fixedTile.coord.y] = true;
            }
        }

        var pins = level.pinCellData ?? [];
        for (var p = 0; p < pins.Count; p++)
        {
            var pin = pins[p];
            if (!pin.pinBlockerDirection.IsDefined())
            {
                continue;
            }

            // A pin runs in a straight line, so once it leaves the board it never comes back; a length in the
            // billions must not walk on for billions of cells.
            for (var i = 0; i < Math.Max(pin.length, 1); i++)
            {
                var c = pin.CoveredCell(i);
                if (!IsOnBoard(c))
                {
                    break;
                }

                if (pinCover[c.x, c.y] < 0)
                {
                    pinCover[c.x, c.y] = p;
                }
            }
        }

        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var c = new GridCoord(x, y);
                if (IsWalkable(c) && kinds[x, y] != LevelCellKind.EmptyOnStart && !predetermined[x, y] && !IsPinCell(c))
                {
                    poolCells.Add(c);
                }
            }
        }
    }

    public bool IsOnBoard(GridCoord c) => c.x >= 0 && c.x < width && c.y >= 0 && c.y < height;

    public LevelCellKind KindAt(GridCoord c) => kinds[c.x, c.y];

    /// <summary>Walkable: not a hole and not a tunnel (pin cells are walkable squares).</summary>
    public bool IsWalkable(GridCoord c) =>
        IsOnBoard(c) && kinds[c.x, c.y] is not LevelCellKind.Hole and not LevelCellKind.Tunnel;

    /// <summary>Index of the pin covering the cell (head or extension), or −1.</summary>
    public int PinAt(GridCoord c) => IsOnBoard(c) ? pinCover[c.x, c.y] : -1;

    public bool IsPinCell(GridCoord c) => PinAt(c) >= 0;

    public bool IsPredetermined(GridCoord c) => IsOnBoard(c) && predetermined[c.x, c.y];

    /// <summary>Index in "undergroundCells" of the tunnel the board builds at the cell, or −1.</summary>
    public int TunnelAt(GridCoord c) =>
        IsOnBoard(c) && kinds[c.x, c.y] == LevelCellKind.Tunnel ? tunnelIndex[c.x, c.y] : -1;

    /// <summary>Whether a passenger stands on the cell when the stage starts, given that the pool holds enough
    /// passengers for every pool cell.</summary>
    public bool HoldsPassengerAtStart(GridCoord c)
    {
        if (!IsWalkable(c))
        {
            return false;
        }

        return predetermined[c.x, c.y] || (kinds[c.x, c.y] != LevelCellKind.EmptyOnStart && !IsPinCell(c));
    }

    /// <summary>The cells next to the station: row 0, walkable, not under a pin.</summary>
    public bool IsStationCell(GridCoord c) => c.y == 0 && IsWalkable(c) && !IsPinCell(c);

    private static LevelCellKind KindFromLists(in LevelData level, GridCoord c)
    {
        if (Contains(level.walls, c) || Contains(level.emptySpaceCells, c))
        {
            return LevelCellKind.Hole;
        }

        if (Contains(level.cellsEmptyOnStart, c) || Contains(level.cellsEmptyOnStartAndStationAdjacent, c))
        {
            return LevelCellKind.EmptyOnStart;
        }

        if (Contains(level.hiddenCells, c))
        {
            return LevelCellKind.Hidden;
        }

        return Contains(level.undergroundCells, c) ? LevelCellKind.Tunnel : LevelCellKind.Plain;
    }

    private static bool Contains(List<GridCoord>? list, GridCoord c) => list is not null && list.Contains(c);
}
