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

    private Engine() => tweens = new TweenRunner(clock);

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
    internal readonly List<Component> toStart = new();
    internal readonly List<BoxCollider> colliders = new();
    internal readonly List<Animator> animators = new();
    internal readonly List<Canvas> canvases = new();
    internal readonly RoutineScheduler routines = new();
    internal readonly List<(GameObject go, double at)> pendingDestroy = new();
    internal readonly List<LayoutGroup> layoutGroups = new();
    // One scratch list per loop: hooks run inside these loops may start any other of them
    // (an Update that deactivates an object, an animation hook that destroys one).
    private readonly List<Component> updateScratch = new();
    private readonly List<Animator> animatorScratch = new();
    private readonly List<LayoutGroup> layoutScratch = new();
    internal Camera? mainCamera;
    internal readonly SceneManagerState scenes = new();
    private long nextOrder;
    private int constructionDepth;
    private readonly List<Component> deferredAwake = new();

    public IReadOnlyList<GameObject> AllObjects => objects;
    public string? activeSceneName => scenes.active;
    public int componentCount => components.Count;
    public int routineCount => routines.Count;

    internal void RegisterObject(GameObject go)
    {
        go.creationOrder = nextOrder++;
        go.sceneName = scenes.loading ?? scenes.active;
        objects.Add(go);
    }

    /// <summary>While a construction is open, Awake and OnEnable wait until the whole tree is built.</summary>
    public IDisposable BeginConstruction()
    {
        constructionDepth++;
        return new ConstructionScope(this);
    }

    private sealed class ConstructionScope(Engine e) : IDisposable
    {
        private bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            e.EndConstruction();
        }
    }

    private void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Every object of the batch exists; now wake them in creation order.
        while (deferredAwake.Count > 0)
        {
            var batch = deferredAwake.ToList();
            deferredAwake.Clear();
            foreach (var c in batch) Wake(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        c.creationOrder = nextOrder++;
        components.Add(c);
        if (constructionDepth > 0) { deferredAwake.Add(c); return; }
        Wake(c);
    }

    private void Wake(Component c)
    {
        try { WakeNow(c); }
        catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Awake/OnEnable on {c.gameObjectOrNull?.name}"); }
    }

    private void WakeNow(Component c)
    {
        if (c.destroyed || c.gameObjectOrNull == null || c.gameObjectOrNull.destroyed) return;
        if (!c.gameObject.activeInHierarchy) return; // wakes when first activated
        if (!c.awoken) { c.awoken = true; c.Awake(); }
        if (c.destroyed) return;
        if (c.enabled && c.gameObject.activeInHierarchy && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.started || c.queuedToStart) return;
        c.queuedToStart = true;
        toStart.Add(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken || c.destroyed) return;
        if (!c.gameObject.activeInHierarchy) return;
        if (c.enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            c.OnEnable();
            QueueStart(c);
        }
        else if (!c.enabled && c.enabledCalled)
        {
            c.enabledCalled = false;
            c.OnDisable();
        }
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (constructionDepth > 0 && active) { CollectDeferred(root); return; }
        var list = new List<Component>();
        CollectComponents(root, list, active);
        foreach (var c in list)
        {
            if (c.destroyed) continue;
            if (active)
            {
                if (constructionDepth > 0) { if (!deferredAwake.Contains(c)) deferredAwake.Add(c); continue; }
                Wake(c);
            }
            else if (c.enabledCalled)
            {
                c.enabledCalled = false;
                c.OnDisable();
            }
        }
        if (!active) routines.StopAllOf(root);
        if (!active) foreach (var t in root.transform.children) StopRoutinesBelow(t);
    }

    private void StopRoutinesBelow(Transform t)
    {
        routines.StopAllOf(t.gameObject);
        foreach (var c in t.children) StopRoutinesBelow(c);
    }

    private void CollectDeferred(GameObject root)
    {
        var list = new List<Component>();
        CollectComponents(root, list, true);
        foreach (var c in list) if (!deferredAwake.Contains(c)) deferredAwake.Add(c);
    }

    private static void CollectComponents(GameObject go, List<Component> into, bool activating)
    {
        // When activating, stop at children that are themselves inactive; when deactivating, every
        // component that was enabled below this object goes.
        if (activating && !go.activeSelf) return;
        into.AddRange(go.Components);
        foreach (var child in go.transform.children)
        {
            if (!child.gameObject.activeSelf) continue;
            CollectComponents(child.gameObject, into, activating);
        }
    }

    internal void ScheduleDestroy(GameObject go, float delay)
    {
        pendingDestroy.Add((go, delay <= 0 ? -1 : clock.gameTime + delay));
    }

    /// <summary>Destroys objects whose time has come. Runs at the end of the frame.</summary>
    internal void FlushDestroy()
    {
        if (pendingDestroy.Count == 0) return;
        for (int i = 0; i < pendingDestroy.Count; i++)
        {
            var (go, at) = pendingDestroy[i];
            if (at >= 0 && clock.gameTime < at - Time.epsilon) continue;
            pendingDestroy.RemoveAt(i--);
            DestroyNow(go);
        }
    }

    internal void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        DestroyTree(go);
        Purge();
    }

    /// <summary>Tears down an object and its children (children first); the lists are purged after.</summary>
    private void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        // Copies, since teardown hooks may change the lists; taken from a pool so that a bus going away
        // mid-play makes no garbage. Hooks that destroy other objects only take further lists from the pool.
        var children = RentList<Transform>(transformLists);
        children.AddRange(go.transform.children);
        foreach (var child in children) DestroyTree(child.gameObject);
        ReturnList(transformLists, children);
        bool wasActive = go.activeInHierarchy;
        var components = RentList<Component>(componentLists);
        components.AddRange(go.Components);
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            try
            {
                if (wasActive && c.enabledCalled) { c.enabledCalled = false; c.OnDisable(); }
                c.destroyed = true;
                if (c.awoken) c.OnDestroy();
            }
            catch (Exception ex) when (FrameLoop.isolateFailures)
            {
                c.destroyed = true;
                FrameLoop.Report(ex, $"{c.GetType().Name}.OnDestroy on {go.name}");
            }
            routines.StopAll(c);
        }
        ReturnList(componentLists, components);
        go.destroyed = true;
        go.transform.DetachFromParentForDestroy();
    }

    private readonly Stack<List<Transform>> transformLists = new();
    private readonly Stack<List<Component>> componentLists = new();

    private static List<T> RentList<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void ReturnList<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    // One pass per teardown, so unloading a scene of thousands of components stays linear.
    private void Purge()
    {
        components.RemoveAll(static c => c.destroyed);
        toStart.RemoveAll(static c => c.destroyed);
        deferredAwake.RemoveAll(static c => c.destroyed);
        objects.RemoveAll(static o => o.destroyed);
        tweens.EndOrphans();
    }

    /// <summary>Runs Start on every component waiting for it, in creation order.</summary>
    internal void RunStarts()
    {
        while (toStart.Count > 0)
        {
            var batch = toStart.OrderBy(c => c.creationOrder).ToList();
            toStart.Clear();
            foreach (var c in batch)
            {
                c.queuedToStart = false;
                if (c.started || c.destroyed || !c.isActiveAndEnabled) continue;
                c.started = true;
                try { c.Start(); }
                catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Start on {c.gameObjectOrNull?.name}"); }
            }
        }
    }

    /// <summary>Per-frame hooks of active, enabled, started components in creation order.</summary>
    internal void RunUpdates()
    {
        updateScratch.Clear();
        updateScratch.AddRange(components);
        for (int i = 0; i < updateScratch.Count; i++)
        {
            var c = updateScratch[i];
            if (!c.started || c.destroyed || !c.isActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"{c.GetType().Name}.Update on {c.gameObjectOrNull?.name}"); }
        }
        updateScratch.Clear();
    }

    internal void TickAnimators(float dt)
    {
        if (animators.Count == 0) return;
        animatorScratch.Clear();
        animatorScratch.AddRange(animators);
        for (int i = 0; i < animatorScratch.Count; i++)
        {
            var a = animatorScratch[i];
            if (a.destroyed) continue;
            try { a.Tick(dt); }
            catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, $"Animator on {a.gameObjectOrNull?.name}"); }
        }
        animatorScratch.Clear();
    }

    /// <summary>Lays out every active layout group, children before their parents. Runs once per frame before drawing.</summary>
    internal void RunLayout()
    {
        if (layoutGroups.Count == 0) return;
        layoutScratch.Clear();
        foreach (var g in layoutGroups)
            if (g.isActiveAndEnabled) layoutScratch.Add(g);
        layoutScratch.Sort(DeepestFirst.instance);
        foreach (var g in layoutScratch) g.Apply();
        layoutScratch.Clear();
    }

    private sealed class DeepestFirst : IComparer<LayoutGroup>
    {
        public static readonly DeepestFirst instance = new();
        public int Compare(LayoutGroup? a, LayoutGroup? b)
        {
            int d = Depth(b!).CompareTo(Depth(a!));
            return d != 0 ? d : a!.creationOrder.CompareTo(b!.creationOrder);
        }

        private static int Depth(LayoutGroup g)
        {
            int d = 0;
            for (var t = g.transform.parent; t != null; t = t.parent) d++;
            return d;
        }
    }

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

    /// <summary>Destroys every object of the active scene except persistent ones (and their children).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var go in objects.Where(o => o.transform.parent == null && !o.isPersistent).ToList())
            DestroyTree(go);
        Purge();
        pendingDestroy.RemoveAll(p => p.go.destroyed);
    }
}
