/*
 * Plays a three-passenger, one-bus board in the real game scene, so that a test can win a level of
 * its choosing and watch what follows. The constructor stores the preferences and hooks scene
 * loading before it loads the scene, so that first load is recorded too. From then on scene names
 * collect in one list and shown screen types in another. Disposal takes the static scene hook off
 * again and ends the host.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Busline.Tests.Board;
using Managers;

namespace Busline.Tests.Progression;

/// <summary>The real "Game" scene on a one-bus level played as level <c>level</c>, won with three taps.</summary>
internal sealed class FlowHost : IDisposable
{
    /// <summary>
    /// Names the fixture's resource and is also the stored stage, so the scene looks up the
    /// fixture.
    /// </summary>
    private const int lastStage = 9;
    public readonly HeadlessHost host;
    public readonly List<Type> shown = new();
    public readonly List<string> loads = new();

    public FlowHost(int level, int abGroup = 1, Action<IPreferencesStore>? prefs = null, string? dataDir = null)
    {
        var fixture = new LevelJson
        {
            width = 3, height = 1, stationSize = 5, colorCounts = [3], busColors = [0],
            fixedTiles = [(0, 0, 0), (0, 1, 0), (0, 2, 0)],
        };
        host = new HeadlessHost(new HostOptions
        {
            install = GameScenes.Install,
            dataDir = dataDir,
            extraResources = new Dictionary<string, string> { [LevelPaths.GetStageResource(LevelPaths.GetLoadedLevelIndex(level), lastStage)] = fixture.ToString() },
        });
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        // Played as a stage no shipped level has, so the win ends the level whatever the level's own file holds.
        host.prefs.SetInt(Util.currentStagePrefKey, lastStage);
        host.prefs.SetInt(Util.useCurrentStagePrefKey, 1);
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, MechanicCards.allSeen);
        // Runs after the defaults above, so a test's values win, and before the scene load that
        // reads them.
        prefs?.Invoke(host.prefs);
        SceneManager.sceneLoaded += OnLoaded;
        host.LoadScene(GameScenes.gameScene);
    }

    private void OnLoaded(string scene)
    {
        // A later load of the game scene hooks its own EventManager, so the list of shown screens
        // goes on across levels.
        loads.Add(scene);
        if (scene == GameScenes.gameScene)
            EventManager.instance.AddListener(EventNames.ScreenShown, (object? t) => { if (t is Type type) shown.Add(type); });
    }

    /// <summary>Plays the three passengers and steps until the level controller has called the level won.</summary>
    public void Win()
    {
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 20), "the bus never arrived");
        var board = GridGenerator.instance;
        for (int x = 0; x < 3; x++)
        {
            host.TapWorld(board.grid[x, 0].tile!.transform.position + new System.Numerics.Vector3(0f, 0.2f, 0f));
            host.Steps(2);
        }
        Assert.True(host.StepUntil(() => GameController.instance.isGameOver, 60 * 20), "the level was not won");
    }

    /// <summary>
    /// The search includes inactive objects, because a screen can be fetched before it is shown.
    /// </summary>
    public T Screen<T>() where T : class => host.Find<T>(includeInactive: true)!;

    /// <summary>
    /// Sixty steps make a second, so the default limit is 600 steps.
    /// </summary>
    public bool Until(Func<bool> condition, float seconds = 10f) => host.StepUntil(condition, (int)(seconds * 60));

    public void Tap(Button b) => host.TapUi(b.GetComponent<RectTransform>()!);

    public void Dispose()
    {
        SceneManager.sceneLoaded -= OnLoaded;
        host.Dispose();
    }
}
