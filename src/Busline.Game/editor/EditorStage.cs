namespace LevelEditor;

/// <summary>
/// One stage being edited: a grid of board cells whose kinds are set only through the cell's own editing
/// operations, plus the stage's settings (station size, colour counts, bus sequence, difficulty tag). It turns
/// into a level record and back; the lists of the record follow the board's column-by-column order, so a
/// record written by the editor comes back unchanged.
/// </summary>
public sealed class EditorStage
{
    public const int ordinaryColorCount = 7;
    /// <summary>The editor makes the boards the level checker accepts: one limit for both.</summary>
    public const int maxSide = LevelValidator.maxBoardSide;

    public readonly int width;
    public readonly int height;
    public readonly Cell[,] cells;

    public int stationSize = 7;

    /// <summary>Passengers per colour, Red to Pink and then Hater.</summary>
    public readonly int[] colorCounts = new int[ordinaryColorCount + 1];

    /// <summary>The stage's fixed bus colours in order; empty lets the colour rule choose.</summary>
    public readonly List<TileColor> busSequence = [];

    public LevelTag levelTag;

    // Carried through from the file; no rule of the game depends on them.
    public DDRFactor ddrFactor;
    public TileColor firstBusColor;
    public UDDRSetting uddrSetting;

    public EditorStage(int width, int height)
    {
        if (width is < 1 or > maxSide || height is < 1 or > maxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A board is 1 to {maxSide} cells on each side.");
        this.width = width;
        this.height = height;
        cells = new Cell[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                cells[x, y] = new Cell { coord = new GridCoord(x, y) };
    }

    public bool IsOnBoard(GridCoord c) => c.x >= 0 && c.x < width && c.y >= 0 && c.y < height;

    public Cell this[GridCoord c] => cells[c.x, c.y];

    // ----- painting -----

    /// <summary>Paints one cell with the brush through the cell's editing operations. Fixed and hidden go
    /// together (a hidden cell may hold a fixed passenger); every other kind replaces what the cell was.</summary>
    public void Paint(GridCoord c, EditorBrush brush)
    {
        if (!IsOnBoard(c)) return;
        var cell = this[c];
        switch (brush.tool)
        {
            case EditorTool.Normal:
                MakePlain(cell);
                break;
            case EditorTool.Hole:
                MakePlain(cell);
                cell.ToggleEmptySpace();
                break;
            case EditorTool.EmptyOnStart:
                MakePlain(cell);
                cell.ToggleEmptyOnStart();
                break;
            case EditorTool.Hidden:
                bool keepFixed = cell.isTilePredetermined;
                var fixedColor = cell.predeterminedTileColor;
                MakePlain(cell);
                cell.ToggleHiddenCell();
                if (keepFixed) SetFixed(cell, fixedColor);
                break;
            case EditorTool.Tunnel:
                MakePlain(cell);
                cell.ToggleUndergroundCell();
                SetQueue(cell, brush.tunnelAmount, brush.tunnelDirection, brush.tunnelColors);
                break;
            case EditorTool.Pin:
                MakePlain(cell);
                cell.TogglePin();
                cell.OnPinLengthChanged(cell.pinLength, Math.Clamp(brush.pinLength, 1, EditorBrush.maxPinLength));
                cell.OnPinDirectionChanged(cell.pinBlockerDirection, brush.pinDirection);
                break;
            case EditorTool.Fixed:
                // Only a walkable cell that is not a pin holds a passenger of its own.
                if (!cell.isWalkable || cell.isPin || cell.isEmptyOnStart || cell.isEmptyOnStartAndNextToStation)
                {
                    bool hidden = cell.isHidden;
                    MakePlain(cell);
                    if (hidden) cell.ToggleHiddenCell();
                }
                SetFixed(cell, brush.color);
                break;
        }
        RefreshPinCover();
    }

    private static void SetFixed(Cell cell, TileColor color)
    {
        cell.predeterminedTileColor = color;
        if (cell.isTilePredetermined) cell.OnPredeterminedTileChanged();
        else cell.TogglePredeterminedTile();
    }

    private static void SetQueue(Cell cell, int amount, UndergroundSpawnDirection direction, List<TileColor> colors)
    {
        cell.spawnedTileCount = amount;
        cell.underGroundSpawnDirection = direction;
        cell.undergroundPredeterminedTiles = [.. colors];
        cell.isUndergroundPredetermined = colors.Count > 0;
    }

    /// <summary>Turns off whichever kind the cell has, each with its own toggle, and takes away a fixed passenger.</summary>
    private static void MakePlain(Cell cell)
    {
        if (cell.isTilePredetermined) cell.TogglePredeterminedTile();
        if (cell.isWall) cell.ToggleWall(true);
        if (cell.isEmptySpace) cell.ToggleEmptySpace();
        if (cell.isEmptyOnStart) cell.ToggleEmptyOnStart();
        if (cell.isEmptyOnStartAndNextToStation) cell.ToggleEmptyOnStartAndStationAdjacency();
        if (cell.isHidden) cell.ToggleHiddenCell();
        if (cell.isUnderground)
        {
            cell.ToggleUndergroundCell();
            SetQueue(cell, 0, UndergroundSpawnDirection.Up, []);
        }
        if (cell.isPin)
        {
            cell.TogglePin();
            cell.OnPinLengthChanged(cell.pinLength, 0);
            cell.OnPinDirectionChanged(cell.pinBlockerDirection, PinBlockerDirection.Up);
        }
        if (cell.isNextToStation) cell.ToggleStationAdjacency(true);
    }

    /// <summary>Marks the cells the pins cover beyond their heads; the first pin in board order keeps a shared cell.</summary>
    private void RefreshPinCover()
    {
        foreach (var cell in cells)
            if (cell.isPinExtension) cell.SetPinExtension(false);
        foreach (var head in Heads())
        {
            var step = GridHelper.GetDirectionForPinExtension(head.pinBlockerDirection);
            for (int i = 1; i < head.pinLength; i++)
            {
                var c = head.coord + step * i;
                if (!IsOnBoard(c)) break;
                var cell = this[c];
                if (!cell.isPin && !cell.isPinExtension) cell.SetPinExtension(true);
            }
        }
    }

    private IEnumerable<Cell> Heads()
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (cells[x, y].isPin) yield return cells[x, y];
    }

    /// <summary>What a cell is, for the tool bar's readout.</summary>
    public static EditorTool KindOf(Cell cell) =>
        cell.isEmptySpace || cell.isWall ? EditorTool.Hole
        : cell.isUnderground ? EditorTool.Tunnel
        : cell.isPin ? EditorTool.Pin
        : cell.isEmptyOnStart || cell.isEmptyOnStartAndNextToStation ? EditorTool.EmptyOnStart
        : cell.isHidden ? EditorTool.Hidden
        : cell.isTilePredetermined ? EditorTool.Fixed
        : EditorTool.Normal;

    // ----- to and from the level record -----

    public LevelData ToLevel()
    {
        var walls = new List<GridCoord>();
        var holes = new List<GridCoord>();
        var emptyOnStart = new List<GridCoord>();
        var emptyOnStartAtStation = new List<GridCoord>();
        var hidden = new List<GridCoord>();
        var tunnels = new List<GridCoord>();
        var amounts = new List<int>();
        var directions = new List<UndergroundSpawnDirection>();
        var queues = new List<List<TileColor>>();
        var fixedTiles = new List<PredeterminedTileData>();
        var pins = new List<PinCellData>();
        var nextToStation = new List<GridCoord>();
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var cell = cells[x, y];
                var c = cell.coord;
                if (cell.isWall) walls.Add(c);
                else if (cell.isEmptySpace) holes.Add(c);
                else if (cell.isEmptyOnStart) emptyOnStart.Add(c);
                else if (cell.isEmptyOnStartAndNextToStation) emptyOnStartAtStation.Add(c);
                else if (cell.isUnderground)
                {
                    tunnels.Add(c);
                    amounts.Add(cell.spawnedTileCount);
                    directions.Add(cell.underGroundSpawnDirection);
                    queues.Add(cell.isUndergroundPredetermined ? [.. cell.undergroundPredeterminedTiles] : []);
                }
                if (cell.isHidden && cell.isWalkable) hidden.Add(c);
                if (cell.isTilePredetermined) fixedTiles.Add(new PredeterminedTileData(cell.predeterminedTileColor, c));
                if (cell.isPin) pins.Add(new PinCellData(c, cell.pinBlockerDirection, cell.pinLength));
                // What the board derives itself: row 0, walkable, not under a pin.
                if (y == 0 && cell.isWalkable && !cell.isPin && !cell.isPinExtension) nextToStation.Add(c);
            }
        }

        var counts = new List<ColorCountData>();
        int last = colorCounts[ordinaryColorCount] > 0 ? ordinaryColorCount : LastUsedOrdinary();
        for (int i = 0; i <= last; i++) counts.Add(new ColorCountData((TileColor)i, colorCounts[i]));

        return new LevelData(height, width, stationSize, counts, walls, nextToStation, holes, emptyOnStart,
            emptyOnStartAtStation, hidden, tunnels, amounts, directions,
            queues.Exists(q => q.Count > 0) ? queues : null,
            ddrFactor, fixedTiles, pins.Count > 0 ? pins : null, firstBusColor, uddrSetting, levelTag,
            busSequence.Count > 0 ? busSequence.ConvertAll(c => (int)c).ToArray() : null);
    }

    private int LastUsedOrdinary()
    {
        for (int i = ordinaryColorCount - 1; i > 0; i--)
            if (colorCounts[i] > 0) return i;
        return 0;
    }

    /// <summary>The stage of a level record whose board fits the editor; each listed cell is set with the cell
    /// operation of its kind, first match winning as on the real board.</summary>
    public static EditorStage FromLevel(in LevelData level)
    {
        var stage = new EditorStage(level.width, level.height)
        {
            stationSize = level.stationSize,
            levelTag = level.levelTag,
            ddrFactor = level.ddrFactor,
            firstBusColor = level.firstBusColor,
            uddrSetting = level.uddrSetting,
        };
        foreach (var entry in level.colorCountData ?? [])
            if ((int)entry.tileColor is >= 0 and <= ordinaryColorCount) stage.colorCounts[(int)entry.tileColor] = entry.colorCount;
        foreach (var color in level.predefinedBusColors ?? []) stage.busSequence.Add((TileColor)color);

        var tunnels = level.undergroundCells ?? [];
        for (int x = 0; x < stage.width; x++)
        {
            for (int y = 0; y < stage.height; y++)
            {
                var c = new GridCoord(x, y);
                var cell = stage[c];
                if (Has(level.walls, c)) cell.ToggleWall(true);
                else if (Has(level.emptySpaceCells, c)) cell.ToggleEmptySpace();
                else if (Has(level.cellsEmptyOnStart, c)) cell.ToggleEmptyOnStart();
                else if (Has(level.cellsEmptyOnStartAndStationAdjacent, c)) cell.ToggleEmptyOnStartAndStationAdjacency();
                else if (Has(level.hiddenCells, c)) cell.ToggleHiddenCell();
                else if (tunnels.IndexOf(c) is var k and >= 0)
                {
                    cell.ToggleUndergroundCell();
                    var queue = level.undergroundPredeterminedTiles is { } q && k < q.Count ? q[k] ?? [] : [];
                    SetQueue(cell, ValueAt(level.undergroundSpawnAmounts, k), ValueAt(level.undergroundSpawnDirections, k), queue);
                }
            }
        }
        foreach (var fixedTile in level.predeterminedTileData ?? [])
            if (fixedTile is not null && stage.IsOnBoard(fixedTile.coord) && !stage[fixedTile.coord].isTilePredetermined)
                SetFixed(stage[fixedTile.coord], fixedTile.tileColor);
        foreach (var pin in level.pinCellData ?? [])
        {
            if (!stage.IsOnBoard(pin.coord) || stage[pin.coord].isPin) continue;
            var cell = stage[pin.coord];
            cell.TogglePin();
            cell.OnPinLengthChanged(0, pin.length);
            cell.OnPinDirectionChanged(PinBlockerDirection.Up, pin.pinBlockerDirection);
        }
        stage.RefreshPinCover();
        return stage;
    }

    /// <summary>The same stage on a board of another size; cells, pins and fixed passengers off the new board are dropped.</summary>
    public EditorStage Resized(int newWidth, int newHeight)
    {
        var level = ToLevel();
        bool On(GridCoord c) => c.x < newWidth && c.y < newHeight;
        level.width = newWidth;
        level.height = newHeight;
        level.walls.RemoveAll(c => !On(c));
        level.emptySpaceCells.RemoveAll(c => !On(c));
        level.cellsEmptyOnStart.RemoveAll(c => !On(c));
        level.cellsEmptyOnStartAndStationAdjacent.RemoveAll(c => !On(c));
        level.hiddenCells.RemoveAll(c => !On(c));
        level.predeterminedTileData.RemoveAll(t => !On(t.coord));
        level.pinCellData?.RemoveAll(p => !On(p.coord));
        for (int k = level.undergroundCells.Count - 1; k >= 0; k--)
        {
            if (On(level.undergroundCells[k])) continue;
            level.undergroundCells.RemoveAt(k);
            level.undergroundSpawnAmounts.RemoveAt(k);
            level.undergroundSpawnDirections.RemoveAt(k);
            level.undergroundPredeterminedTiles?.RemoveAt(k);
        }
        return FromLevel(level);
    }

    private static bool Has(List<GridCoord>? list, GridCoord c) => list is not null && list.Contains(c);

    private static T ValueAt<T>(List<T>? list, int i) where T : struct => list is not null && i < list.Count ? list[i] : default;
}
