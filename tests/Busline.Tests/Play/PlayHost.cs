using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;
using Managers;

namespace Busline.Tests.Play;

/// <summary>
/// A headless "Game" scene for play tests: the board's test templates plus station, level controller,
/// bus factory with a small bus, event bus, screen manager and sound manager. Level fixtures come in as
/// resources; the clock steps 1/64 s so walk times fall on whole frames without rounding noise.
/// </summary>
internal sealed class PlayHost : IDisposable
{
    public const float frameStep = 1f / 64f;
    /// <summary>Seconds a bus takes to drive in; long enough that a test can fill the station meanwhile.</summary>
    public readonly float busArrivalTime;
    public readonly HeadlessHost host;
    /// <summary>Every "ShowScreenRequested" with two arguments: the screen type asked for.</summary>
    public readonly List<Type> screenRequests = new();

    public PlayHost(Dictionary<string, string> resources, Action<IPreferencesStore>? prefs = null, float busArrivalTime = 0.5f, int abGroup = 0)
    {
        this.busArrivalTime = busArrivalTime;
        host = new HeadlessHost(new HostOptions
        {
            frameStep = frameStep,
            extraResources = resources,
            contentDir = EmptyContent(),
            install = () =>
            {
                SceneManager.Register(GameScenes.gameScene, BuildScene);
                SceneManager.Register(GameScenes.menuScene, () => { _ = new GameObject("Menu"); });
            },
        });
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        prefs?.Invoke(host.prefs);
    }

    /// <summary>A column of three passengers at x 0 whose middle cell is the exit of a tunnel of three at (1, 1).</summary>
    public static LevelJson ColumnBesideATunnel() => new()
    {
        width = 2, height = 3, stationSize = 7, colorCounts = [6],
        emptySpace = [(1, 0), (1, 2)],
        tunnels = [(1, 1, 3, 3)],
    };

    /// <summary>Level 1 with one stage holding <paramref name="json"/>.</summary>
    public static PlayHost WithLevel(LevelJson json, Action<IPreferencesStore>? prefs = null, float busArrivalTime = 0.5f, int abGroup = 0) =>
        new(new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = json.ToString() }, prefs, busArrivalTime, abGroup);

    public GameController gc => GameController.instance;
    public StationController station => StationController.instance;
    public GridGenerator board => GridGenerator.instance;

    /// <summary>Loads "Game" and steps until the first bus stands at the station.</summary>
    public void Start(bool waitForBus = true)
    {
        host.LoadScene(GameScenes.gameScene);
        if (waitForBus) Assert.True(host.StepUntil(() => gc.currentBus is { isInStation: true }, 600), "the first bus never arrived");
    }

    public Tile TileAt(int x, int y) => board.grid[x, y].tile ?? throw new InvalidOperationException($"no passenger at ({x}, {y})");

    /// <summary>Frames until <paramref name="condition"/> holds, failing after <paramref name="maxFrames"/>.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 64 * 30)
    {
        for (int n = 0; n <= maxFrames; n++)
        {
            if (condition()) return n;
            host.Step();
        }
        throw new Xunit.Sdk.XunitException("condition not met in time");
    }

    /// <summary>Positions agree to a ten-thousandth of a unit (walks end on a lerp, not a snap).</summary>
    public static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>Frames a walk of <paramref name="seconds"/> takes to reach its target.</summary>
    public static int WalkFrames(float seconds) => (int)MathF.Ceiling(seconds / frameStep - 1e-4f);

    public static Template BusTemplate(float arrival) => new("Bus", p =>
    {
        var go = new GameObject("Bus", p);
        go.transform.position = new Vector3(0f, 0f, -2.2f);
        var bus = go.AddComponent<Bus>();
        bus.rend = go.AddComponent<MeshRenderer>();
        bus.rend.materials = BoardTemplates.Materials("busBody", 6);
        for (int i = 0; i < 3; i++)
        {
            var stair = new GameObject("Stair " + i, go.transform);
            stair.transform.localPosition = new Vector3(-1.2f + 0.2f * i, 0.15f * i, 0.3f);
            bus.stairTransforms.Add(stair.transform);
            var seat = new GameObject("Seat " + i, go.transform);
            seat.transform.localPosition = new Vector3(-0.5f + 0.5f * i, 0.4f, 0f);
            bus.seatTransforms.Add(seat.transform);
            var seatLook = new GameObject("SeatLook " + i, seat.transform).AddComponent<MeshRenderer>();
            bus.seatRenderers.Add(seatLook);
        }
        var animator = go.AddComponent<Animator>();
        animator.controller = new AnimatorController()
            .AddState(new AnimationClip { name = "BusWaiting", loop = true })
            .AddState(new AnimationClip { name = Bus.comingStateName, duration = arrival })
            .AddState(new AnimationClip { name = Bus.goingStateName, duration = 1f });
        bus.animator = animator;
        return go;
    });

    private void BuildScene()
    {
        BoardTemplates.BuildScene();
        new GameObject("EventManager").AddComponent<EventManager>();
        new GameObject("ScreenManager").AddComponent<ScreenManager>();
        new GameObject("SoundManager").AddComponent<SoundManager>();
        new GameObject("Station").AddComponent<StationController>();

        var controller = new GameObject("GameController");
        var factory = controller.AddComponent<BusFactory>();
        factory.busTemplates = [BusTemplate(busArrivalTime)];
        var gc = controller.AddComponent<GameController>();
        gc.levelFailv121 = Hidden("levelFailv121");
        gc.levelSuccessv121 = Hidden("levelSuccessv121");
        gc.confettiContainer = Hidden("Confetti");
        var rig = new GameObject("CameraRig");
        gc.cameraAnimation = rig.AddComponent<Animator>();
        gc.cameraAnimation.controller = new AnimatorController()
            .AddState(new AnimationClip { name = "CameraIdle", loop = true })
            .AddState(new AnimationClip { name = GameController.cameraExitState, duration = 0.5f });

        // Screen requests are recorded once the bus listens (after the scene's objects have woken).
        var recorder = new GameObject("ScreenRequestRecorder").AddComponent<Recorder>();
        recorder.into = screenRequests;
    }

    private static GameObject Hidden(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private sealed class Recorder : Component
    {
        public List<Type> into = null!;

        protected internal override void Start() =>
            EventManager.instance.AddListener(EventNames.ShowScreenRequested, (object? type, object? _) => { if (type is Type t) into.Add(t); });
    }

    private static string EmptyContent()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-play-tests-empty-content");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public void Dispose() => host.Dispose();
}
