using System.Numerics;
using Busline.Platform;

/// <summary>
/// Knows the tutorial levels of the "Game" scene and runs the one of the current level and stage: the masks and
/// blockers around the forced passenger, the interface blocker for the whole tutorial, and the profile's
/// "seen_tutorial" once it is over.
/// </summary>
public sealed class TutorialController : Component
{
    public static TutorialController instance { get => World.Require<TutorialController>(); set => World.Set(value); }

    /// <summary>The tutorial levels, in order (set in the scene).</summary>
    public List<TutorialLevel> levels = new();
    public GameObject? tileMask;
    public GameObject? busMask;
    public GameObject? tutorialBlocker;
    public GameObject? tutorialBlockerUI;
    public Vector3 tileMaskOffset = new(0f, 1.136f, -0.329f);

    public TutorialLevel? currentTutorialLevel;
    public int currentTutorialStepInLevel = 1;
    /// <summary>Total step and step in level of every forced move made, in order (the tutorial's analytics steps).</summary>
    public readonly List<(int total, int level, int inLevel)> reportedSteps = new();

    public bool isRunning => currentTutorialLevel is { isRunning: true };

    private readonly Resolved<GameController> levelController = new();
    private readonly Resolved<GridGenerator> stage = new();

    protected internal override void Awake() => instance = this;

    protected internal override void OnDestroy()
    {
        if (World.TryGet<TutorialController>(out var registered) && registered == this) World.Set<TutorialController>(null);
    }

    /// <summary>Whether the current level and stage are a tutorial level; selects it. Run by the level controller's Init.</summary>
    public bool CheckTutorialLevel()
    {
        currentTutorialLevel = null;
        if (PlayerPrefs.GetInt(Util.seenTutorialPrefKey, 0) == 1) return false;
        // A designer watching the solver play needs no hand and nothing held back.
        if (levelController.optional is { UNLEASH_THE_SOLVER: true }) return false;
        if (stage.optional is not { } board) return false;
        foreach (var level in levels)
        {
            if (level == null || level.level != board.currentLevelIndex || level.stage != board.currentStageIndex) continue;
            currentTutorialLevel = level;
            return true;
        }
        return false;
    }

    /// <summary>Starts the selected tutorial level; run by the level controller's Init once the first two buses exist.</summary>
    public void StartTutorial()
    {
        if (currentTutorialLevel == null) return;
        currentTutorialStepInLevel = 1;
        tutorialBlockerUI?.SetActive(true);
        currentTutorialLevel.Init(this);
    }

    /// <summary>The forced tap was made: report the step and go on.</summary>
    public void OnMoveForced()
    {
        var running = currentTutorialLevel;
        if (running == null || !running.isRunning) return;
        int level = stage.optional is { } board ? board.currentLevelIndex : running.level;
        reportedSteps.Add((TotalStep(), level, currentTutorialStepInLevel));
        AnalyticsHelper.SendTutorialEvent(TotalStep(), level, currentTutorialStepInLevel);
        currentTutorialStepInLevel++;
        running.Progress();
    }

    /// <summary>The forced moves of every tutorial level before the running one, plus the step within it.</summary>
    public int TotalStep()
    {
        int before = 0;
        foreach (var level in levels)
        {
            if (level == currentTutorialLevel) break;
            if (level != null) before += level.forcedMoveCount;
        }
        return before + currentTutorialStepInLevel;
    }

    public void PlaceTileMask(Vector3 tileContainerPosition)
    {
        tileMask?.SetActive(true);
        busMask?.SetActive(true);
        tutorialBlocker?.SetActive(true);
        if (tileMask != null) tileMask.transform.position = tileContainerPosition + tileMaskOffset;
    }

    public void OnColorFinished()
    {
        tileMask?.SetActive(false);
        tutorialBlocker?.SetActive(false);
        busMask?.SetActive(false);
    }

    public void OnLevelTutorialOver()
    {
        tileMask?.SetActive(false);
        tutorialBlocker?.SetActive(false);
        tutorialBlockerUI?.SetActive(false);
        busMask?.SetActive(false);
        PlayerPrefs.SetInt(Util.seenTutorialPrefKey, 1);
    }
}
