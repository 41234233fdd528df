using System.Numerics;

namespace Busline.Platform.Headless;

public sealed class HostOptions
{
    /// <summary>Seed of the engine's random source and of the clock-seeded generator.</summary>
    public int seed = 1;
    /// <summary>Folder for preferences and logs; null keeps preferences in memory.</summary>
    public string? dataDir;
    /// <summary>Folder of the game's resources; null uses the content folder beside the binaries.</summary>
    public string? contentDir;
    /// <summary>Extra resources that take precedence over the content folder (test fixtures).</summary>
    public Dictionary<string, string>? extraResources;
    /// <summary>Seconds per frame on the manual clock.</summary>
    public float frameStep = 1f / 60f;
    public int screenWidth = 1080;
    public int screenHeight = 1920;
    /// <summary>Echo the log to the console.</summary>
    public bool logToConsole;
    /// <summary>Registers the scenes (and whatever else the game installs) once the host's world is set up.</summary>
    public Action? install;
}

/// <summary>
/// Runs the frame loop without a window on a manual clock: each step advances game and real time
/// by exactly <see cref="HostOptions.frameStep"/>. Touches are injected at screen points. Each host
/// has its own world; it becomes the caller's current world when the host is made and again on
/// every call that runs or reads it, so several hosts can live side by side, on one thread or many.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<Touch> touches = new();
    private readonly List<Touch> nextTouches = new();
    public HostOptions options { get; }
    public Engine engine { get; }
    public RecordingAudio audio { get; }
    public IPreferencesStore prefs { get; }

    public HeadlessHost(HostOptions? options = null)
    {
        this.options = options ?? new HostOptions();
        if (!(this.options.frameStep > 0f) || float.IsInfinity(this.options.frameStep))
            throw new ArgumentOutOfRangeException(nameof(options), this.options.frameStep, $"{nameof(HostOptions.frameStep)} must be a positive number of seconds");
        engine = Engine.StartNew();
        // Every step is a whole frame of game time, however long the test makes it.
        Time.maximumDeltaTime = MathF.Max(Time.maximumDeltaTime, this.options.frameStep);
        GameRandom.InitState(this.options.seed);
        ClockSeed.fixedSeed = this.options.seed;
        Screen.SetSize(this.options.screenWidth, this.options.screenHeight);
        Log.echoToConsole = this.options.logToConsole;
        if (this.options.dataDir != null)
        {
            Directory.CreateDirectory(this.options.dataDir);
            Application.persistentDataPath = Path.GetFullPath(this.options.dataDir);
            Log.OpenFile(Path.Combine(this.options.dataDir, "busline.log"));
            prefs = new FilePreferencesStore(Path.Combine(this.options.dataDir, "prefs.json"));
        }
        else
        {
            prefs = new MemoryPreferencesStore();
        }
        PlayerPrefs.store = prefs;
        IResourceStore folder = new FolderResourceStore(this.options.contentDir ?? FolderResourceStore.FindDefaultRoot());
        if (this.options.extraResources != null)
        {
            var mem = new MemoryResourceStore();
            foreach (var kv in this.options.extraResources) mem.texts[kv.Key] = kv.Value;
            folder = new LayeredResourceStore(mem, folder);
        }
        Resources.store = folder;
        audio = new RecordingAudio();
        Audio.output = audio;
        this.options.install?.Invoke();
    }

    /// <summary>Asks for a scene and steps one frame so it is built and started.</summary>
    public void LoadScene(string name)
    {
        engine.MakeCurrent();
        SceneManager.LoadScene(name);
        Step();
    }

    /// <summary>One frame on the manual clock.</summary>
    public void Step() => Step(options.frameStep);

    /// <summary>One frame of <paramref name="seconds"/> on the manual clock (a runner that keeps pace with the wall clock).</summary>
    public void Step(float seconds)
    {
        engine.MakeCurrent();
        touches.Clear();
        touches.AddRange(nextTouches);
        nextTouches.Clear();
        keys.Clear();
        keys.AddRange(nextKeys);
        nextKeys.Clear();
        // A touch that began last frame ends this frame unless the test holds it.
        FrameLoop.Step(seconds, touches, keys);
        foreach (var t in touches)
        {
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (nextTouches.Exists(n => n.fingerId == t.fingerId)) continue; // the test already moved or ended it
            nextTouches.Add(t with { phase = held.Contains(t.fingerId) ? TouchPhase.Stationary : TouchPhase.Ended });
        }
    }

    private readonly HashSet<int> held = new();
    private readonly List<string> keys = new();
    private readonly List<string> nextKeys = new();

    /// <summary>Presses a key (by the name the game reads) during the next frame.</summary>
    public void PressKey(string key) => nextKeys.Add(key);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> have passed on the manual clock (game time too while the time scale is 1).</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / options.frameStep - 1e-4f);
        Steps(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; returns false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A tap: the touch begins in the next frame and ends in the frame after.</summary>
    public void Tap(Vector2 screenPoint, int finger = 0)
    {
        nextTouches.Add(new Touch { fingerId = finger, position = screenPoint, phase = TouchPhase.Began });
    }

    /// <summary>Taps where a world point appears through the main camera.</summary>
    public void TapWorld(Vector3 world)
    {
        engine.MakeCurrent();
        var cam = Camera.main ?? throw new InvalidOperationException($"{nameof(TapWorld)} needs a main camera.");
        var p = cam.WorldToScreenPoint(world);
        Tap(new Vector2(p.X, p.Y));
    }

    /// <summary>Taps the centre of an interface element.</summary>
    public void TapUi(UI.RectTransform rect)
    {
        engine.MakeCurrent();
        Tap(rect.screenRect.center);
    }

    /// <summary>A touch that begins in the next frame and is held until <see cref="Release"/>.</summary>
    public void Press(Vector2 screenPoint, int finger = 0)
    {
        held.Add(finger);
        Tap(screenPoint, finger);
    }

    /// <summary>Moves a held touch; the next frame sees it Moved at the new point.</summary>
    public void MoveTo(Vector2 screenPoint, int finger = 0)
    {
        if (!held.Contains(finger)) throw new InvalidOperationException($"{nameof(MoveTo)}: finger {finger} is not pressed.");
        int i = nextTouches.FindIndex(n => n.fingerId == finger);
        if (i >= 0 && nextTouches[i].phase == TouchPhase.Began) { nextTouches[i] = nextTouches[i] with { position = screenPoint }; return; }
        var touch = new Touch { fingerId = finger, position = screenPoint, phase = TouchPhase.Moved };
        if (i >= 0) nextTouches[i] = touch; else nextTouches.Add(touch);
    }

    /// <summary>Lets a held touch go; the next frame sees it Ended where it was.</summary>
    public void Release(int finger = 0)
    {
        held.Remove(finger);
        int i = nextTouches.FindIndex(n => n.fingerId == finger);
        if (i >= 0 && nextTouches[i].phase != TouchPhase.Began) nextTouches[i] = nextTouches[i] with { phase = TouchPhase.Ended };
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames and lets go (steps frames + 2).</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int finger = 0)
    {
        Press(from, finger);
        Step();
        for (int i = 1; i <= Math.Max(frames, 1); i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)Math.Max(frames, 1)), finger);
            Step();
        }
        Release(finger);
        Step();
    }

    public T? Find<T>(bool includeInactive = false) where T : class { engine.MakeCurrent(); return engine.FindObjectOfType<T>(includeInactive); }
    public List<T> FindAll<T>(bool includeInactive = false) where T : class { engine.MakeCurrent(); return engine.FindObjectsOfType<T>(includeInactive); }
    public GameObject? FindObject(string name, bool includeInactive = false) { engine.MakeCurrent(); return engine.FindObject(name, includeInactive); }

    /// <summary>The host's end: the game's quit steps, then the last save of the preferences.</summary>
    public void Dispose()
    {
        engine.MakeCurrent();
        Application.NotifyQuitting();
        prefs.SaveNow();
        engine.CloseLog();
    }
}
