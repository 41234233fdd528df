/// <summary>One stage as its level file describes it. Filled by <see cref="LevelReader"/>; the board takes
/// what it needs from it. The lists that a file must carry are never null after a successful read; the
/// three optional ones (<see cref="undergroundPredeterminedTiles"/>, <see cref="pinCellData"/>,
/// <see cref="predefinedBusColors"/>) stay null when the file leaves them out.</summary>
public struct LevelData
{
    /// <summary>
    /// The reader stores 0 when "height", "width" or "stationSize" is missing. LevelLayout throws
    /// for a side below 1, so the size must be checked before a layout is built.
    /// </summary>
    public int height;
    public int width;
    public int stationSize;
    /// <summary>
    /// Copying the struct copies only the reference, so every copy shares this list and its mutable
    /// entries: a colour rewritten through one copy shows in the others.
    /// </summary>
    public List<ColorCountData> colorCountData;
    /// <summary>
    /// Walls and emptySpaceCells both become holes in LevelLayout and win over the other cell
    /// lists: a cell in both walls and hiddenCells is a hole.
    /// </summary>
    public List<GridCoord> walls;
    /// <summary>
    /// LevelLayout does not consult this list; it works out station cells from row 0, walkability
    /// and pin cover.
    /// </summary>
    public List<GridCoord> cellsNextToStation;
    public List<GridCoord> emptySpaceCells;
    /// <summary>
    /// A cell listed here and in hiddenCells or undergroundCells counts as empty on start. It still
    /// holds a passenger if predeterminedTileData names it.
    /// </summary>
    public List<GridCoord> cellsEmptyOnStart;
    public List<GridCoord> cellsEmptyOnStartAndStationAdjacent;
    public List<GridCoord> hiddenCells;
    /// <summary>
    /// LevelLayout refers to a tunnel by its index here, so reordering renumbers tunnels; a cell
    /// listed twice keeps its first index.
    /// </summary>
    public List<GridCoord> undergroundCells;
    public List<int> undergroundSpawnAmounts;
    public List<UndergroundSpawnDirection> undergroundSpawnDirections;
    public List<List<TileColor>>? undergroundPredeterminedTiles;
    public DDRFactor ddrFactor;
    public List<PredeterminedTileData> predeterminedTileData;
    /// <summary>
    /// LevelLayout treats a length below 1 as one cell, and where pins overlap the earlier entry
    /// owns the cell.
    /// </summary>
    public List<PinCellData>? pinCellData;
    public TileColor firstBusColor;
    public UDDRSetting uddrSetting;
    public LevelTag levelTag;
    /// <summary>
    /// Held as plain numbers, since the reader refuses colour names for this key.
    /// </summary>
    public int[]? predefinedBusColors;

    /// <summary>
    /// Keeps the caller's list references without copying or checking them, so a later change to a
    /// passed list also changes this record.
    /// </summary>
    public LevelData(
        int height,
        int width,
        int stationSize,
        List<ColorCountData> colorCountData,
        List<GridCoord> walls,
        List<GridCoord> cellsNextToStation,
        List<GridCoord> emptySpaceCells,
        List<GridCoord> cellsEmptyOnStart,
        List<GridCoord> cellsEmptyOnStartAndStationAdjacent,
        List<GridCoord> hiddenCells,
        List<GridCoord> undergroundCells,
        List<int> undergroundSpawnAmounts,
        List<UndergroundSpawnDirection> undergroundSpawnDirections,
        List<List<TileColor>>? undergroundPredeterminedTiles,
        DDRFactor ddrFactor,
        List<PredeterminedTileData> predeterminedTileData,
        List<PinCellData>? pinCellData,
        TileColor firstBusColor,
        UDDRSetting uddrSetting,
        LevelTag levelTag,
        int[]? predefinedBusColors)
    {
        this.height = height;
        this.width = width;
        this.stationSize = stationSize;
        this.colorCountData = colorCountData;
        this.walls = walls;
        this.cellsNextToStation = cellsNextToStation;
        this.emptySpaceCells = emptySpaceCells;
        this.cellsEmptyOnStart = cellsEmptyOnStart;
        this.cellsEmptyOnStartAndStationAdjacent = cellsEmptyOnStartAndStationAdjacent;
        this.hiddenCells = hiddenCells;
        this.undergroundCells = undergroundCells;
        this.undergroundSpawnAmounts = undergroundSpawnAmounts;
        this.undergroundSpawnDirections = undergroundSpawnDirections;
        this.undergroundPredeterminedTiles = undergroundPredeterminedTiles;
        this.ddrFactor = ddrFactor;
        this.predeterminedTileData = predeterminedTileData;
        this.pinCellData = pinCellData;
        this.firstBusColor = firstBusColor;
        this.uddrSetting = uddrSetting;
        this.levelTag = levelTag;
        this.predefinedBusColors = predefinedBusColors;
    }
}
