using Busline.Platform;
using Inventory;
using LevelEndSuccessFlow;
using LifeSystem;
using Managers;

/// <summary>
/// Runs one stage of a level in the "Game" scene: reads taps and turns a tap on a passenger into a move,
/// keeps the moves for undo, drives the bus cycle, and ends the stage in success or failure.
/// </summary>
public partial class GameController : Component
{
    public static GameController instance { get => World.Require<GameController>(); set => World.Set(value); }

    /// <summary>Taps reach at most this far into the scene.</summary>
    public const float tapRayLength = 100f;
    /// <summary>Seconds of real time between a won stage and the next stage's load.</summary>
    public const float nextStageDelay = 0.8f;
    public const string cameraExitState = "cameraExit";

    /// <summary>The stage's rules: counts, move stack, bus sequence, flags, outcome and counters. The fields of
    /// the same names below read and write it.</summary>
    public readonly StageRules<Tile> rules = new();

    public int colorCount = 8;
    public Bus? currentBus;
    public Bus? nextBus;
    /// <summary>The stage's station; taken from the scene at start unless linked before.</summary>
    public StationController? station;
    public int currentBusIndex => rules.currentBusIndex;
    /// <summary>Moves for undo, most recent first.</summary>
    public List<Tile> clickedTilesStack => rules.clickedTilesStack;
    public bool isInputEnabled = true;
    public bool pendingBooster { get => rules.pendingBooster; set => rules.pendingBooster = value; }
    public bool isGameOver { get => rules.isGameOver; set => rules.isGameOver = value; }
    public bool pendingLevelSuccess { get => rules.pendingLevelSuccess; set => rules.pendingLevelSuccess = value; }
    public bool pendingBusFill { get => rules.pendingBusFill; set => rules.pendingBusFill = value; }
    public List<int> remainingTilesCount { get => rules.remainingTilesCount; set => rules.remainingTilesCount = value; }
    public Cell[,] grid = new Cell[0, 0];
    public TileColor[] predefinedBusColors { get => rules.predefinedBusColors; set => rules.predefinedBusColors = value; }
    public bool tutorialOverride;

    /// <summary>Run the auto-play solver (editor switch).</summary>
    public bool UNLEASH_THE_SOLVER;
    public LevelSolver? levelSolver;
    public Animator? cameraAnimation;
    public GameObject? coinStat;
    public GameObject? lifeStat;
    public GameObject? settingsQuitButton;
    public GameObject? levelFailv121;
    public GameObject? levelSuccessv121;
    public GameObject? confettiContainer;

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

    public BusFactory? busFactory;
    /// <summary>Where the stage's end goes instead of the player's screens, lives and coins (a play-test); set by the scene.</summary>
    public IStageOutcomeSink? outcomeSink;

    // The scene's collaborators, resolved once when the stage starts (see ResolveCollaborators).
    private GridGenerator? board;
    private Pathfinder? finder;
    private TutorialController? tutorial;
    private ScreenManager? screens;
    private EventManager? events;
    private bool collaboratorsResolved;

    /// <summary>The level's analytics, listening to <see cref="rules"/>.</summary>
    public readonly LevelAnalytics analytics;

    public GameController() => analytics = new LevelAnalytics(this);

    /// <summary>The scene's board builder, once the stage started.</summary>
    public GridGenerator? boardBuilder => board;

    private UDDRSetting uddrSetting;
    private bool isInitialized;
    private bool startingLifeTaken;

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
        // However a level is left without a win (retry, menu, a new scene), its life stays spent: no display may
        // count it as borrowed any more. A won stage has already given it back.
        if (startingLifeTaken && LifeHelper.borrowedLife != 0) LifeHelper.SetBorowedLife(false);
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

        int stage = board != null ? board.currentStageIndex : 1;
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

        if (lifeStat != null) lifeStat.SetActive(false);
        if (coinStat != null) coinStat.SetActive(false);
        if (settingsQuitButton != null && Util.GetABGroup() == 0) settingsQuitButton.SetActive(false);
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
        board = World.TryGet<GridGenerator>(out var b) ? b : null;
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
        if (isInitialized && !startingLifeTaken)
        {
            startingLifeTaken = true;
            TrySpendStartingLife();
        }
        ReadTap();
    }

    private void ReadTap()
    {
        if (!rules.acceptsTaps || !isInputEnabled) return;
        if (screens != null && screens.IsAnyScreenOpen()) return;
        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        if (touch.phase != TouchPhase.Began) return;
        // A press on a button or panel belongs to the interface, not to the board behind it.
        if (Busline.Platform.UI.UiSystem.IsPointerOverUi(touch.position)) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(touch.position);
        if (!Physics.Raycast(ray, out var hit, tapRayLength, Tile.tileLayerMask)) return;
        var tile = TileLookup.FindInParents<Tile>(hit.transform);
        if (tile != null) OnTileClicked(tile);
    }

    /// <summary>One move: the passenger walks to its station slot when a free path exists.</summary>
    public void OnTileClicked(Tile tile)
    {
        var from = tile.cell;
        if (from == null) return;
        // Every station and waiting-line slot taken: there is nowhere to go, so nothing moves.
        if (station == null || !station.CanTakeTile())
        {
            tile.OnInvalidClick();
            return;
        }
        var path = tile.pathToStation;
        if (finder == null || !finder.FindPath(from, false, path))
        {
            tile.OnInvalidClick();
            return;
        }
        bool fromEgoCell = from.isEgoCell;
        var slot = station.GetStationSlotForTile(tile);
        if (slot == null)
        {
            tile.OnInvalidClick();
            return;
        }
        slot.tile = tile;
        tile.GoToStation(path, slot);

        UpdateDepthPriorityQueue(true);

        if (isMoveForced)
        {
            isMoveForced = false;
            MakeAllTilesClickable();
            tutorial?.OnMoveForced();
        }
        rules.RecordMove(tile, fromEgoCell);
    }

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

    /// <summary>The station is full without a ready match; decides whether the stage is lost.</summary>
    public void LevelFail()
    {
        // Everybody in the station must stand in place, so the fail animation is not cut short by a walk; the
        // last of them to arrive reports again, as does every later arrival.
        if (!rules.TryDeclareFailure(currentBus is { isInStation: true }, station == null || station.IsSettled(), station != null && station.HoldsHater())) return;

        foreach (var t in depthPriorityQueue)
        {
            if (t.depth > 0) break;
            t.PlayFailAnimation();
        }
        if (UNLEASH_THE_SOLVER) Log.Info("SOLVER: level " + CurrentLevelNumber + " fail");
        if (outcomeSink != null)
        {
            outcomeSink.Report(won: false);
            return;
        }
        if (levelFailv121 != null) levelFailv121.SetActive(true);
    }

    /// <summary>The last bus is full: the stage is won.</summary>
    public void LevelSuccess()
    {
        if (!rules.TryWin()) return;
        // A play-test from the level editor pays nothing and moves no level on: the editor shows the outcome.
        if (outcomeSink != null)
        {
            outcomeSink.Report(won: true);
            if (confettiContainer != null) confettiContainer.SetActive(true);
            return;
        }
        LifeHelper.AddLife(LifeHelper.borrowedLife);
        LifeHelper.SetBorowedLife(false);

        if (TryNextLevelStage())
        {
            board!.currentStageIndex++;
            PlayerPrefs.SetInt(Util.currentStagePrefKey, board.currentStageIndex);
            PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 1);
            if (cameraAnimation != null) cameraAnimation.Play(cameraExitState);
            Tweens.DelayedCall(nextStageDelay, () => LoadScene(GameScenes.gameScene), true, owner: this);
            return;
        }

        if (UNLEASH_THE_SOLVER) Log.Info("SOLVER: level " + CurrentLevelNumber + " success");
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, InventoryHelper.coinGainForSuccess);
        if (Util.GetABGroup() == 0)
        {
            if (levelSuccessv121 != null) levelSuccessv121.SetActive(true);
        }
        else
        {
            RequestScreen(typeof(LevelEndSuccessScreen));
        }
        if (board != null)
        {
            board.currentLevelIndex++;
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, board.currentLevelIndex);
        }
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        PlayerPrefs.SetInt(Util.currentAttemptCountPrefKey, 0);
        PlayerPrefs.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, 0);
        // The skin gift of the new level is written in this frame, with the level itself, so a quit at any moment
        // of the success screens neither loses the gift nor gives it twice (the bars screen repeats it harmlessly).
        if (Util.GetABGroup() != 0) SkinGift.Process(SkinGift.NextLevel(board));
        if (confettiContainer != null) confettiContainer.SetActive(true);
    }

    private int CurrentLevelNumber => board != null ? board.currentLevelIndex : 0;

    /// <summary>Whether the loaded level has a stage after the stored one.</summary>
    public bool TryNextLevelStage()
    {
        if (board == null) return false;
        int next = PersistenceManager.ReadInt(Util.currentStagePrefKey, 0) + 1;
        return Resources.Exists(Util.GetRootPathForLevels() + "/level" + board.loadedLevelIndex + "_" + next);
    }

    /// <summary>At most one colour still has passengers; such a stage is never reported lost.</summary>
    public bool CheckOnlyOneColorRemains() => rules.CheckOnlyOneColorRemains();


    public void OnRetryClicked() => LoadScene(GameScenes.gameScene);
    public void OnNextLevelClicked() => LoadScene(GameScenes.gameScene);
    public void OnNextLevelClickedOnV121() => LoadScene(GameScenes.gameScene);
    public void OnBackToMenuCLicked() => LoadScene(GameScenes.menuScene);

    /// <summary>Restart from the in-level menu: the level starts again from its first stage.</summary>
    public void OnRestartClickedInHUD()
    {
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        analytics.Restarted();
        LoadScene(GameScenes.gameScene);
    }

    public void OnLifeClickedInHUD()
    {
        RequestScreen(typeof(NoLifeScreen));
        isInputEnabled = false;
    }

    /// <summary>Takes the level's life as a borrowed one; without lives the board stays locked behind the no-lives popup.</summary>
    public void TrySpendStartingLife()
    {
        if (outcomeSink != null)
        {
            isInputEnabled = true;
            return;
        }
        if (LifeHelper.TryUseLife())
        {
            isInputEnabled = true;
            return;
        }
        isInputEnabled = false;
        LifeHelper.SetBorowedLife(false);
        RequestScreen(typeof(NoLifeScreen));
    }

    private void RequestScreen(Type screenType)
    {
        if (events == null)
        {
            Log.Warning("[GameController] no event bus; cannot show " + screenType.Name);
            return;
        }
        events.TriggerEvent(EventNames.ShowScreenRequested, screenType, null);
    }

    private static void LoadScene(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Error("[GameController] no scene named \"" + name + "\"");
            return;
        }
        SceneManager.LoadScene(name);
    }
}
