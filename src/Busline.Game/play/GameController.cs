using Busline.Platform;
using Managers;

/// <summary>
/// Runs one stage of a level in the "Game" scene: starts it with the finished board, keeps its rules, depth
/// queue and analytics, and drives the bus cycle. Taps and forced moves are read by <see cref="input"/>; the
/// stage's end, the continue and the panel buttons are <see cref="end"/>'s. The members of those two stay
/// reachable here under their own names.
/// </summary>
public class GameController : Component
{
    public static GameController instance { get => World.Require<GameController>(); set => World.Set(value); }

    public const float tapRayLength = StageInput.tapRayLength;
    public const float nextStageDelay = StageEnd.nextStageDelay;
    public const string cameraExitState = StageEnd.cameraExitState;

    /// <summary>The stage's rules: counts, move stack, bus sequence, flags, outcome and counters. The fields of
    /// the same names below read and write it.</summary>
    public readonly StageRules<Tile> rules = new();
    /// <summary>The depth analysis of the stage's board.</summary>
    public readonly DepthAnalysis depth = new();
    /// <summary>The level's analytics, listening to <see cref="rules"/>.</summary>
    public readonly LevelAnalytics analytics;
    /// <summary>Taps and the tutorial's forced moves.</summary>
    public readonly StageInput input;
    /// <summary>The stage's end, the continue offer, the starting life and the panel buttons.</summary>
    public readonly StageEnd end;

    public int colorCount = 8;
    public Bus? currentBus;
    public Bus? nextBus;
    /// <summary>The stage's station; taken from the scene at start unless linked before.</summary>
    public StationController? station;
    public bool isInputEnabled = true;
    public Cell[,] grid = new Cell[0, 0];
    public bool tutorialOverride;

    /// <summary>Run the auto-play solver (editor switch).</summary>
    public bool UNLEASH_THE_SOLVER;
    public LevelSolver? levelSolver;

    public BusFactory? busFactory;
    /// <summary>Where the stage's end goes instead of the player's screens, lives and coins (a play-test); set by the scene.</summary>
    public IStageOutcomeSink? outcomeSink;

    // The rules' state under the names the scene and the tools use.
    public int currentBusIndex => rules.currentBusIndex;
    /// <summary>Moves for undo, most recent first.</summary>
    public List<Tile> clickedTilesStack => rules.clickedTilesStack;
    public bool pendingBooster { get => rules.pendingBooster; set => rules.pendingBooster = value; }
    public bool isGameOver { get => rules.isGameOver; set => rules.isGameOver = value; }
    public bool pendingLevelSuccess { get => rules.pendingLevelSuccess; set => rules.pendingLevelSuccess = value; }
    public bool pendingBusFill { get => rules.pendingBusFill; set => rules.pendingBusFill = value; }
    public List<int> remainingTilesCount { get => rules.remainingTilesCount; set => rules.remainingTilesCount = value; }
    public TileColor[] predefinedBusColors { get => rules.predefinedBusColors; set => rules.predefinedBusColors = value; }
    public string levelAttemptGuid => rules.levelAttemptGuid;
    public int currentAttemptCount => rules.currentAttemptCount;
    public float levelStartTime => rules.levelStartTime;
    public int moveCount => rules.moveCount;
    public int filledBusCount => rules.filledBusCount;
    public int busCountFilledWithNoSpaceInStation => rules.busCountFilledWithNoSpaceInStation;
    public int busCountFilledWithOneSpaceInStation => rules.busCountFilledWithOneSpaceInStation;
    public int busNumberWhenAllColorsAreSent => rules.busNumberWhenAllColorsAreSent;
    public int egoUsedCount => rules.egoUsedCount;
    public List<TileColor> busColorsNotSent => rules.busColorsNotSent;
    /// <summary>The fail panel is up for this failure; the continue offer clears it when play resumes.</summary>
    public bool isFailShown => rules.isFailShown;
    /// <summary>At most one colour still has passengers; such a stage is never reported lost.</summary>
    public bool CheckOnlyOneColorRemains() => rules.CheckOnlyOneColorRemains();

    // The scene's panels and counters, kept by the stage end.
    public Animator? cameraAnimation { get => end.cameraAnimation; set => end.cameraAnimation = value; }
    public GameObject? coinStat { get => end.coinStat; set => end.coinStat = value; }
    public GameObject? lifeStat { get => end.lifeStat; set => end.lifeStat = value; }
    public GameObject? settingsQuitButton { get => end.settingsQuitButton; set => end.settingsQuitButton = value; }
    public GameObject? levelFailv121 { get => end.levelFailv121; set => end.levelFailv121 = value; }
    public GameObject? levelSuccessv121 { get => end.levelSuccessv121; set => end.levelSuccessv121 = value; }
    public GameObject? confettiContainer { get => end.confettiContainer; set => end.confettiContainer = value; }

    // The scene's collaborators, resolved once when the stage starts (see ResolveCollaborators).
    /// <summary>The scene's board builder, once the stage started.</summary>
    public GridGenerator? boardBuilder { get; private set; }
    internal Pathfinder? finder { get; private set; }
    internal TutorialController? tutorial { get; private set; }
    internal ScreenManager? screens { get; private set; }
    internal EventManager? events { get; private set; }
    private bool collaboratorsResolved;

    private UDDRSetting uddrSetting;
    private bool isInitialized;

    public GameController()
    {
        analytics = new LevelAnalytics(this);
        input = new StageInput(this);
        end = new StageEnd(this);
    }

    protected internal override void Awake()
    {
        instance = this;
        Time.targetFrameRate = 60;
        AnalyticsHelper.CheckFirstAppLaunch();
        busFactory ??= GetComponent<BusFactory>();
        if (busFactory != null) busFactory.levelController = this;
    }

    /// <summary>Links the stage's station both ways: it reports arrivals and boardings here.</summary>
    public void AttachStation(StationController stationController)
    {
        station = stationController;
        stationController.levelController = this;
    }

    protected internal override void OnDestroy()
    {
        end.OnStageLeft();
        if (instance == this) instance = null!;
    }

    /// <summary>Starts the stage; the board builder calls it once at start with the finished board.</summary>
    public virtual void Init(Cell[,] grid, List<int> remainingTilesCount, TileColor firstBusColor, UDDRSetting uddrSetting, TileColor[]? predefinedBusColors)
    {
        // The first-bus colour and the difficulty setting are carried by the level file but do not change play.
        this.grid = grid;
        this.uddrSetting = uddrSetting;
        ResolveCollaborators();

        // On a tutorial level the highlight of free passengers waits for the first bus.
        tutorialOverride = tutorial != null && tutorial.CheckTutorialLevel();

        int stage = boardBuilder != null ? boardBuilder.currentStageIndex : 1;
        rules.Begin(remainingTilesCount, predefinedBusColors, stage,
            PersistenceManager.ReadInt(Util.currentAttemptCountPrefKey, 0), Time.realtimeSinceStartup);
        PlayerPrefs.SetInt(Util.currentAttemptCountPrefKey, rules.currentAttemptCount);

        InitDepthPriorityQueue();

        if (busFactory == null) throw new InvalidOperationException($"{nameof(GameController)} needs a {nameof(BusFactory)} on its object.");
        busFactory.levelController = this;
        busFactory.CreateNewBus(uddrSetting, ref currentBus, ref nextBus, this.predefinedBusColors);
        if (tutorialOverride) tutorial?.StartTutorial();
        analytics.StageStarted();

        if (UNLEASH_THE_SOLVER && levelSolver != null)
        {
            levelSolver.Init(depthPriorityQueue);
            levelSolver.SolveLevel();
        }

        end.HideHudAtStart();
        isInitialized = true;
    }

    protected internal override void Start() => ResolveCollaborators();

    /// <summary>Finds the scene's station, board builder, path search, tutorial, screen manager and event bus, once,
    /// when the board builder starts the stage or the controller starts, whichever comes first: every object of the
    /// scene has woken by then.</summary>
    private void ResolveCollaborators()
    {
        if (collaboratorsResolved) return;
        collaboratorsResolved = true;
        var stationController = station ?? World.Get<StationController>();
        if (stationController != null) AttachStation(stationController);
        boardBuilder = World.TryGet<GridGenerator>(out var b) ? b : null;
        finder = World.Get<Pathfinder>();
        depth.Attach(finder);
        tutorial = World.TryGet<TutorialController>(out var t) ? t : null;
        screens = World.TryGet<ScreenManager>(out var s) ? s : null;
        events = World.TryGet<EventManager>(out var e) ? e : null;
    }

    protected internal override void Update()
    {
        // The level begins with its first frame, after every object of the scene has started (so the
        // screen manager already listens when the no-lives popup is needed).
        if (isInitialized) end.TakeStartingLifeOnce();
        input.ReadTap();
    }

    /// <summary>One move: the passenger walks to its station slot when a free path exists.</summary>
    public void OnTileClicked(Tile tile) => input.OnTileClicked(tile);

    /// <summary>A passenger sat down in the current bus.</summary>
    public void OnTileReachedBus() => currentBus?.OnTileReachedBus();

    /// <summary>The current bus is full: it leaves, and the next one comes, or the stage is won.</summary>
    public void OnBusReady()
    {
        var step = rules.OnBusFull();
        if (step == FullBusStep.None) return;
        currentBus?.LeaveStation();
        if (step == FullBusStep.Win)
        {
            LevelSuccess();
            return;
        }
        busFactory?.CreateNewBus(uddrSetting, ref currentBus, ref nextBus, predefinedBusColors);
    }

    // ----- the stage's end and the buttons around it -----

    /// <summary>The station is full without a ready match; decides whether the stage is lost.</summary>
    public void LevelFail() => end.LevelFail();
    /// <summary>The last bus is full: the stage is won.</summary>
    public void LevelSuccess() => end.LevelSuccess();
    /// <summary>Whether the loaded level has a stage after the stored one.</summary>
    public bool TryNextLevelStage() => end.TryNextLevelStage();
    /// <summary>Applies the bought continue: room in the station, and play goes on.</summary>
    public void OnEGOClicked_3Tiles() => end.Continue();
    /// <summary>Takes the level's life as a borrowed one; without lives the board stays locked behind the no-lives popup.</summary>
    public void TrySpendStartingLife() => end.TrySpendStartingLife();
    public void OnRetryClicked() => StageEnd.LoadScene(GameScenes.gameScene);
    public void OnNextLevelClicked() => StageEnd.LoadScene(GameScenes.gameScene);
    public void OnNextLevelClickedOnV121() => StageEnd.LoadScene(GameScenes.gameScene);
    public void OnBackToMenuCLicked() => StageEnd.LoadScene(GameScenes.menuScene);
    /// <summary>Restart from the in-level menu: the level starts again from its first stage.</summary>
    public void OnRestartClickedInHUD() => end.OnRestartClickedInHUD();
    public void OnLifeClickedInHUD() => end.OnLifeClickedInHUD();

    // ----- the depth queue and forced moves -----

    /// <summary>Passengers that have not started boarding, by depth (ties in a fresh random order).</summary>
    public List<Tile> depthPriorityQueue => depth.queue;
    /// <summary>The next tap is a forced tutorial move.</summary>
    public bool isMoveForced { get => input.isMoveForced; set => input.isMoveForced = value; }

    /// <summary>Recomputes the passengers in the way of <paramref name="tile"/> and its depth.</summary>
    public void CalculateDepthForTile(Tile tile) => depth.CalculateDepthForTile(tile);

    /// <summary>Builds the queue at level start: board passengers column by column, with the tunnel queues behind exits.</summary>
    public void InitDepthPriorityQueue()
    {
        depth.Init(grid);
        // With the tutorial's override the highlight waits for its first bus.
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    /// <summary>
    /// Recomputes the passengers standing on a cell (with <paramref name="skipZeroDepthTiles"/> those at
    /// depth 0 keep it without a search) and reorders the queue.
    /// </summary>
    public void UpdateDepthPriorityQueue(bool skipZeroDepthTiles)
    {
        depth.Update(skipZeroDepthTiles);
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    /// <summary>Lights up the depth-0 front of the queue (passengers in the station ignore it).</summary>
    public void ProcessZeroDepthTiles() => depth.ProcessZeroDepthTiles();

    /// <summary>Boarding passengers leave the queue.</summary>
    public void RemoveFromDepthPriorityQueue(List<Tile> tiles)
    {
        foreach (var t in tiles) depthPriorityQueue.Remove(t);
    }

    /// <summary>Deep while more than half of the station is empty; Trivial otherwise.</summary>
    public DDR GetDDR()
    {
        if (station == null) return DDR.Deep;
        return StationRules.DdrFor(station.GetEmptyStationSlotCount(), station.station.Length);
    }

    /// <summary>Only the passenger on <paramref name="clickableCoord"/> can be tapped; (−1, −1) makes none tappable.</summary>
    public void SetClickableTile(GridCoord clickableCoord) => input.SetClickableTile(clickableCoord);
    public void MakeAllTilesClickable() => input.MakeAllTilesClickable();
    /// <summary>The passenger of <paramref name="referenceColor"/> the tutorial forces next; only it stays tappable.</summary>
    public Tile? ForceMove(TileColor referenceColor) => input.ForceMove(referenceColor);
}
