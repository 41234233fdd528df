using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

/// <summary>
/// The board builder of the "Game" scene: takes the stage from its source, builds cells, walls, passengers,
/// station slots, the waiting line and the extra cells, and hands them to the station, the path search and
/// the level controller at start.
/// </summary>
public sealed class GridGenerator : Component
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
    public const int waitingLineSize = StageModel.waitingLineSize;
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

    protected internal override void Awake()
    {
        instance = this;
        StartAnalyticsOnce();
        LoadLevelFromData();
        if (loadError != null) return;
        try
        {
            BuildBoard();
        }
        catch (Exception e)
        {
            // A stage the reader accepted should always build; if content breaks that, show the reason
            // instead of half a board.
            Refuse($"{loadedResourceName}: the board could not be built ({e.GetType().Name}: {e.Message}).");
            Log.Error(e.ToString());
            TearDownBoard();
        }
    }

    private static void StartAnalyticsOnce()
    {
        if (isAnalyticsInitialized) return;
        isAnalyticsInitialized = true;
        Tarn.Framework.Analytics.Analytics.Init();
    }

    protected internal override void Start()
    {
        // A refused stage hands nothing to the others: the scene shows loadError with a way back.
        if (loadError != null) return;
        stationController.optional?.Init(station, waitingLine, egoCells);
        pathfinder.optional?.Init(grid, egoCells);
        levelController.optional?.Init(grid, remainingTilesCount, firstBusColor, uddrSetting, predefinedBusColors);
        if (Util.GetABGroup() != 0) PlaceScenery();
    }

    /// <summary>Builds cells, walls, passengers, station and extra cells from the loaded stage, then fits the
    /// camera. Runs at creation after <see cref="LoadLevelFromData"/>.</summary>
    public void BuildBoard()
    {
        var builder = new BoardBuilder(this);
        builder.GenerateGrid();
        BoardWalls.Generate(grid);
        BoardWalls.GenerateCorners(grid);
        builder.GenerateTiles();
        builder.GenerateStation();
        FitCamera(Math.Max(GetRealWidth(), StationReach(stationSize)));
    }

    /// <summary>How many cells of board width show a station of <paramref name="slots"/> slots whole. Up to eight slots
    /// this is narrower than the view the camera's smallest angle gives anyway; a longer station widens the view.</summary>
    public static int StationReach(int slots) => (int)Math.Ceiling(cellsPerSlot * (slots + 0.5f));

    /// <summary>Cells of board width the camera fit needs per station slot: the station row stands nearer the
    /// camera than the board, so a slot takes more of the screen than its spacing (measured on the screen).</summary>
    private const float cellsPerSlot = 1.15f;

    /// <summary>Fits the main camera to the board's real width in cells.</summary>
    public static void FitCamera(int realWidth) => CameraAspectRatio.CalibratePerspectiveCameraFOV(realWidth);

    private void PlaceScenery() => environment.optional?.InitEnvironment(gridHeight, gridWidth);

    internal readonly List<Tile> createdTiles = new();

    /// <summary>Every passenger made for the stage, in the order they were made (pool order before the shuffle).</summary>
    public IReadOnlyList<Tile> allTiles => createdTiles;

    private void TearDownBoard()
    {
        foreach (var cell in grid) if (cell != null) GameObject.Destroy(cell.gameObject);
        foreach (var slot in station) if (slot != null) GameObject.Destroy(slot.gameObject);
        foreach (var slot in waitingLine) if (slot != null) GameObject.Destroy(slot.gameObject);
        foreach (var cell in egoCells) if (cell != null) GameObject.Destroy(cell.gameObject);
        foreach (var tile in createdTiles) if (tile != null) GameObject.Destroy(tile.gameObject);
        grid = new Cell[0, 0];
        station = [];
        waitingLine = [];
        egoCells = [];
        createdTiles.Clear();
        remainingTilesCount = new List<int>();
    }

    /// <summary>The board's width without the columns of holes at its left and right edges, for the camera.</summary>
    public int GetRealWidth()
    {
        int width = gridWidth, removed = 0;
        for (int x = 0; x <= width / 2 && x < width; x++)
        {
            if (!IsColumnEmpty(x)) break;
            removed++;
        }
        for (int x = width - 1; x >= width / 2 + 1; x--)
        {
            if (!IsColumnEmpty(x)) break;
            removed++;
        }
        return width - removed;
    }

    private bool IsColumnEmpty(int x)
    {
        for (int y = 0; y < gridHeight; y++)
            if (!grid[x, y].isEmptySpace && !grid[x, y].isWall) return false;
        return true;
    }
}
