using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

/// <summary>
/// The board builder of the "Game" scene: chooses and reads the stage, builds cells, walls, passengers,
/// station slots, the waiting line and the extra cells, and hands them to the station, the path search and
/// the level controller at start.
/// </summary>
public partial class GridGenerator : Component
{
    public static GridGenerator instance { get => World.Get<GridGenerator>()!; set => World.Set(value); }

    /// <summary>The analytics hub was started in this world.</summary>
    public static bool isAnalyticsInitialized
    {
        get => World.Of<Analytics>().initialized;
        set => World.Of<Analytics>().initialized = value;
    }

    private sealed class Analytics
    {
        public bool initialized;
    }

    // ----- editor fields (set by the scene) -----
    public Template cellTemplate = null!;
    /// <summary>One passenger template per character skin.</summary>
    public Template[] tileTemplates = [];
    public Template haterTemplate = null!;
    public Template stationSlotTemplate = null!;
    public Template waitingLineSlotTemplate = null!;
    public Transform gridContainer = null!;
    public Transform stationContainer = null!;
    public Transform waitingLineContainer = null!;
    public Transform egoCellsContainer = null!;
    public Transform stationFirstSlotSpawnTransform = null!;
    public TileHelper tileHelper = new();
    /// <summary>Shows the level number.</summary>
    public Text? levelText;

    // ----- the stage chosen and read at creation -----
    public int currentLevelIndex;
    public int currentStageIndex;
    public int loadedLevelIndex;
    public int loadedStageIndex;
    public LevelData levelData;
    public int gridWidth;
    public int gridHeight;
    public int stationSize;
    public TileColor firstBusColor;
    public UDDRSetting uddrSetting;
    public TileColor[]? predefinedBusColors;
    public List<GridCoord> walls = new();
    public List<GridCoord> cellsNextToStation = new();
    public List<GridCoord> emptySpaceCells = new();
    public List<GridCoord> cellsEmptyOnStart = new();
    public List<GridCoord> cellsEmptyOnStartAndStationAdjacent = new();
    public List<GridCoord> hiddenCells = new();
    public List<GridCoord> undergroundCells = new();
    public List<int> undergroundSpawnAmounts = new();
    public List<UndergroundSpawnDirection> undergroundSpawnDirections = new();
    public List<ColorCountData> colorCountData = new();
    public List<PredeterminedTileData> predeterminedTileData = new();
    public List<PinCellData> pinCellDatas = new();
    public List<List<TileColor>> undergroundPredeterminedTileData = new();

    /// <summary>Why the stage could not be read, or null when the board was built. While set, nothing of
    /// the board exists and Start hands nothing over; the scene shows the message with a way back.</summary>
    public string? loadError;

    // ----- the board built at creation -----
    public Cell[,] grid = new Cell[0, 0];
    public StationSlot[] station = [];
    public StationSlot[] waitingLine = [];
    public Cell[] egoCells = [];
    public List<int> remainingTilesCount = new();
    public Vector3 gridStartPos;

    public const float cellSpacing = 0.66f;
    public const float slotSpacing = 0.65f;
    public const int waitingLineSize = StageModel.waitingLineSize;
    public const int egoCellCount = 20;

    /// <summary>The cell at a coordinate, or none when it is off the board.</summary>
    public Cell? GetCellWithCoord(GridCoord coord) =>
        GridHelper.IsCoordWithinBounds(coord, grid) ? grid[coord.x, coord.y] : null;

    public int GetTotalEmptyCellCountAtStart() => cellsEmptyOnStart.Count + cellsEmptyOnStartAndStationAdjacent.Count;

    public int GetTotalTilesAtStart()
    {
        int sum = 0;
        foreach (var c in colorCountData) sum += c.colorCount;
        return sum;
    }

    public int GetTotalGridCells() => gridWidth * gridHeight - emptySpaceCells.Count - undergroundCells.Count - walls.Count;
}
