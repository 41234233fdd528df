using Busline.Platform.UI;

namespace Busline.Platform;

/// <summary>
/// The world of one host: every object and component, the scene, routines, colliders, animators,
/// canvases, and the services the static names forward to (clock, tweens, input, interface dispatch,
/// log, preferences, resources, audio, random source, the screen) and the game's own world state
/// (<see cref="World"/>). A host makes one at start and drives it through <see cref="FrameLoop"/>;
/// a new world starts clean because nothing of it is static.
/// </summary>
public sealed class Engine
{
    // The current world flows with the code that runs it: an async test, a task a host starts and a
    // tool's worker all see their own host's world, and one test's world never reaches another test
    // that a pooled thread runs later (as a thread-static would).
    private static readonly AsyncLocal<Engine?> current = new();

    /// <summary>The world of the code running now, or null when none was started or asked for.</summary>
    public static Engine? Current => current.Value;

    /// <summary>The current world. Code outside any host fails here rather than reading and writing an empty
    /// world of its own (a worker thread that silently kept a blank profile is how we learned this).</summary>
    internal static Engine world => current.Value ?? throw NoWorld();

    public static Engine Require() => current.Value ?? throw NoWorld();

    private static InvalidOperationException NoWorld() => new(
        "No world is current on this thread: run the code inside a host (HeadlessHost, the desktop host), " +
        "call Engine.StartNew() for code that needs a bare world of its own (a rule test, a tool's check), or hand a " +
        "worker the host's world with engine.MakeCurrent() before it touches the engine.");

    /// <summary>Starts a fresh world and makes it the current one of the calling code.</summary>
    public static Engine StartNew()
    {
        var e = new Engine();
        current.Value = e;
        return e;
    }

    /// <summary>Makes this world the current one of the calling code (hosts do this on every call into them).</summary>
    public void MakeCurrent()
    {
        if (!ReferenceEquals(current.Value, this)) current.Value = this;
    }

    internal readonly Clock clock = new();
    internal readonly TweenRunner tweens;
    internal readonly InputState input = new();
    internal readonly UiState ui = new();
    internal readonly LogState log = new();
    internal readonly AudioState audio = new();
    internal readonly ScreenState screen = new();
    internal IPreferencesStore prefs = new MemoryPreferencesStore();
    internal PreferencesScope? prefsScope;
    internal IResourceStore resources = new MemoryResourceStore();
    internal Random random = new(12345);
    internal int? clockSeed;
    internal Func<DateTime>? wallClock;
    internal bool isolateFailures;
    internal Action<string>? stepBegan;
    internal string? dataPath;
    internal Action? quitting;
    internal bool hasQuit;
    private object?[] slots = new object?[16];

    private Engine()
    {
        tweens = new TweenRunner(clock);
        lifecycle = new ComponentLifecycle(this);
        passes = new FramePasses(this);
        teardown = new ObjectTeardown(this);
    }

    /// <summary>Closes this world's log file (the host's end).</summary>
    public void CloseLog()
    {
        lock (log.gate) log.Close();
    }

    internal ref object? Slot(int index)
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        return ref slots[index];
    }

    internal readonly List<GameObject> objects = new();
    internal readonly List<Component> components = new();
    internal readonly List<BoxCollider> colliders = new();
    internal readonly List<Animator> animators = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly List<LayoutGroup> layoutGroups = new();
    internal Camera? mainCamera;
    internal readonly SceneManagerState scenes = new();
    private long nextOrder;

    /// <summary>Awake, OnEnable, Start and OnDisable of this world's components, in their order.</summary>
    internal readonly ComponentLifecycle lifecycle;
    /// <summary>The per-frame passes over the components, animators and layout groups.</summary>
    internal readonly FramePasses passes;
    /// <summary>Destroying objects, now, after a delay, or with their scene.</summary>
    internal readonly ObjectTeardown teardown;

    public IReadOnlyList<GameObject> AllObjects => objects;
    public string? activeSceneName => scenes.active;
    public int componentCount => components.Count;
    public int routineCount => routines.Count;

    /// <summary>The next place in creation order (objects and components share one count).</summary>
    internal long NextOrder() => nextOrder++;

    internal void RegisterObject(GameObject go)
    {
        go.creationOrder = NextOrder();
        go.sceneName = scenes.loading ?? scenes.active;
        objects.Add(go);
    }

    /// <summary>While a construction is open, Awake and OnEnable wait until the whole tree is built.</summary>
    public IDisposable BeginConstruction() => lifecycle.BeginConstruction();

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed && (includeInactive || c.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    public List<GameObject> FindObjects(string name, bool includeInactive = false)
    {
        var list = new List<GameObject>();
        foreach (var go in objects)
            if (go.name == name && (includeInactive || go.activeInHierarchy)) list.Add(go);
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var go in objects)
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public GameObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var go in objects)
            if (go.name == name && (includeInactive || go.activeInHierarchy)) return go;
        return null;
    }
}
