using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

/// <summary>
/// The board builder of the "Game" scene: takes the stage from its source, builds cells, walls, passengers,
/// station slots, the waiting line and the extra cells, and hands them to the station, the path search and
/// the level controller at start.
/// </summary>
public partial class GridGenerator : Component
{
    public static GridGenerator instance { get => World.Require<GridGenerator>(); set => World.Set(value); }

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
    public const int waitingLineSize = 40;
    public const int egoCellCount = 20;

    // Those the board is handed to at start; a scene may lack any of them (the editor's view has no level controller).
    private readonly Resolved<StationController> stationController = new();
    private readonly Resolved<Pathfinder> pathfinder = new();
    private readonly Resolved<GameController> levelController = new();
    private readonly Resolved<EnvironmentManager> environment = new();

    /// <summary>Where the stage comes from: the player's profile unless the scene hands another source over.</summary>
    public IStageSource stageSource = new LevelSelection();

    /// <summary>The colour permutation of the last replay shuffle (empty when the file's colours are kept).</summary>
    public List<ConvertedTileColor> convertedTileColors = new();

    /// <summary>The resource the stage was read from (or would have been).</summary>
    public string? loadedResourceName;

    /// <summary>Asks the stage source for the stage and copies what the board needs. On a stage that cannot be read,
    /// <see cref="loadError"/> says why and nothing is copied.</summary>
    public void LoadLevelFromData()
    {
        loadError = null;
        var choice = stageSource.Choose();
        currentLevelIndex = choice.currentLevelIndex;
        currentStageIndex = choice.currentStageIndex;
        loadedLevelIndex = choice.loadedLevelIndex;
        loadedStageIndex = choice.loadedStageIndex;
        loadedResourceName = choice.resourceName;
        if (levelText != null) levelText.text = choice.label;
        if (choice.error != null)
        {
            Refuse(choice.error);
            return;
        }
        levelData = choice.level;
        CopyLevelFields(choice.level);
        convertedTileColors.Clear();
        if (choice.isReplay)
            convertedTileColors.AddRange(ReplayColours.Shuffle(colorCountData, predeterminedTileData, undergroundPredeterminedTileData, predefinedBusColors));
    }

    private void Refuse(string message)
    {
        loadError = message;
        Log.Error("[GridGenerator] this level could not be loaded: " + message);
    }

    private void CopyLevelFields(in LevelData level)
    {
        gridWidth = level.width;
        gridHeight = level.height;
        stationSize = level.stationSize;
        firstBusColor = level.firstBusColor;
        uddrSetting = level.uddrSetting;
        walls = level.walls;
        cellsNextToStation = level.cellsNextToStation;
        emptySpaceCells = level.emptySpaceCells;
        cellsEmptyOnStart = level.cellsEmptyOnStart;
        cellsEmptyOnStartAndStationAdjacent = level.cellsEmptyOnStartAndStationAdjacent;
        hiddenCells = level.hiddenCells;
        undergroundCells = level.undergroundCells;
        undergroundSpawnAmounts = level.undergroundSpawnAmounts;
        undergroundSpawnDirections = level.undergroundSpawnDirections;
        colorCountData = level.colorCountData;
        predeterminedTileData = level.predeterminedTileData;
        if (level.pinCellData != null) pinCellDatas = level.pinCellData;
        if (level.undergroundPredeterminedTiles != null) undergroundPredeterminedTileData = level.undergroundPredeterminedTiles;
        // An empty sequence means the same as none: the bus colour policy chooses.
        if (level.predefinedBusColors is { Length: > 0 } colours)
            predefinedBusColors = Array.ConvertAll(colours, c => (TileColor)c);
    }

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
