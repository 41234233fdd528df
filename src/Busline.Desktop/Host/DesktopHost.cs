using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Busline.Desktop.Sounds;
using Busline.Desktop.CommandLine;
using Busline.Desktop.Demo;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// The window a person plays in. It sets up the engine as the headless host does (preferences and
/// log in the data folder, resources from content/, seeded random sources), then every frame samples
/// the mouse and keys, steps the platform's frame loop on the real clock, and draws the world and
/// the interface. Timed runs (--frames, --screenshot) step a fixed 1/60 s per frame so their
/// pictures repeat exactly.
/// </summary>
public sealed class DesktopHost
{
    public const int exitOk = 0;
    public const int exitFailure = 1;
    public const int exitBadArguments = 2;
    public const int exitNoDisplay = 3;
    /// <summary>Another game is running on the same data folder.</summary>
    public const int exitFolderInUse = 4;

    public const int startWidth = 540, startHeight = 960;
    public const int minWidth = 360, minHeight = 640;
    private const float maxFrameStep = 0.1f;
    private const int pausedFrameRate = 10;
    private static readonly Platform.Color NoCameraBackground = new(0.12f, 0.14f, 0.2f);

    public DesktopOptions options { get; }
    public string dataDir { get; private set; } = "";
    public string contentDir { get; private set; } = "";
    public string firstScene { get; private set; } = "";

    /// <summary>Runs before each frame's step with the touches about to be fed in; handlers may add or replace touches (auto-play drives the game this way).</summary>
    public event Action<List<Touch>>? BeforeStep;
    /// <summary>Runs after each frame was drawn.</summary>
    public event Action? AfterFrame;

    private FrameOverlay overlay = null!;
    private DebugPanelView? debugPanel;
    private InputSampler input = null!;
    private volatile bool quitRequested;
    private readonly GameWindow window;
    private readonly HostedEditor hostedEditor;
    private readonly RunFaults faults = new();
    private FocusPause pause = null!;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
        window = new GameWindow(options.timed);
        hostedEditor = new HostedEditor(window);
    }

    /// <summary>Set-up, the frame loop, and a clean close. Returns the process exit code.</summary>
    public int Run()
    {
        int prepared = Prepare(Console.Error);
        if (prepared != exitOk) return prepared;
        // After the engine has started: the log it writes to is the engine's.
        Log.Written += faults.CountLoggedError;
        try
        {
            if (!HasDisplay(out var why) || !WorkArea.DisplayOpens(out why))
            {
                Console.Error.WriteLine($"busline: {why}");
                return exitNoDisplay;
            }
            if (!WindowLibrary.TryLoad(out var problem))
            {
                Console.Error.WriteLine(problem);
                return WindowLibrary.exitCannotLoad;
            }
            return RunWindow();
        }
        finally
        {
            try
            {
                hostedEditor.End();
                Application.NotifyQuitting();
                PlayerPrefs.SaveNow();
                Log.Info(SaveStatus.problem == null ? "[Host] closed; preferences saved" : "[Host] closed; the last changes to the preferences could not be saved");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[Preferences] could not be saved at exit: {e.Message}"); }
            Log.Written -= faults.CountLoggedError;
            Log.Close();
            folderLock?.Dispose();
        }
    }

    /// <summary>Starts the engine and registers the scenes. Returns non-zero (after a message) when the options cannot be used.</summary>
    public int Prepare(TextWriter error)
    {
        Engine.StartNew();
        Log.echoToConsole = true;
        dataDir = Path.GetFullPath(options.dataDir ?? DataFolder.Default());
        try
        {
            Directory.CreateDirectory(dataDir);
            // Before anything in the folder is read or written: a second game on it would swing the saves
            // between the two and interleave their logs.
            folderLock = DataFolderLock.TryTake(dataDir, out var inUse);
            if (folderLock == null)
            {
                error.WriteLine($"busline: {inUse}");
                return exitFolderInUse;
            }
            Application.persistentDataPath = dataDir;
            Log.OpenFile(Path.Combine(dataDir, "busline.log"));
            Log.Info($"{AppInfo.title} starting on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
            PlayerPrefs.store = new FilePreferencesStore(Path.Combine(dataDir, "prefs.json"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"busline: the data folder \"{dataDir}\" cannot be used: {e.Message}");
            return exitBadArguments;
        }
        contentDir = Path.GetFullPath(options.contentDir ?? FolderResourceStore.FindDefaultRoot());
        Resources.store = new FolderResourceStore(contentDir);
        int seed = options.seed ?? Environment.TickCount;
        GameRandom.InitState(seed);
        ClockSeed.fixedSeed = options.seed;
        Log.Info($"[Host] data folder {dataDir}; content {contentDir}; seed {(options.seed?.ToString(CultureInfo.InvariantCulture) ?? $"{seed} (clock)")}");

        // A host start switches the solver off; the command line may switch it on again.
        SolverSettings.enabled = options.autoplay;
        if (options.depthLimit is { } limit) SolverSettings.depthLimit = limit;
        DebugPanel.isAvailable = options.debug;

        DemoScenes.Register();
        WindowIcon.Register();
        string gameFirst = GameInstall.InstallGameScenes();
        firstScene = options.scene ?? gameFirst;
        if (options.editor)
        {
            if (!hostedEditor.Start(options.editorFile, contentDir, error)) return exitBadArguments;
            firstScene = LevelEditor.EditorSceneBuilder.sceneName;
        }
        if (!SceneManager.IsRegistered(firstScene))
        {
            var known = string.Join(", ", KnownScenes());
            error.WriteLine($"busline: --scene \"{firstScene}\" is not a scene of this game (scenes: {known}).");
            return exitBadArguments;
        }
        return exitOk;
    }

    /// <summary>Held from set-up until the process ends; the system lets it go however the process stops.</summary>
    private DataFolderLock? folderLock;
    private bool folderLostReported;

    /// <summary>The level editor's session, on the file the command line named or on an empty board.</summary>
    public LevelEditor.EditorSession? editor => hostedEditor.session;

    private static IEnumerable<string> KnownScenes()
    {
        foreach (var name in new[] { "Menu", "Game", DemoScenes.demo, DemoScenes.handedness, DemoScenes.pictures, WindowIcon.scene })
            if (SceneManager.IsRegistered(name)) yield return name;
    }

    /// <summary>Raylib crashes when there is no display to open a window on, so look first.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return true;
        reason = "no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it in a desktop session, or under xvfb-run.";
        return false;
    }

    private int RunWindow()
    {
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden at a size that fits the desktop, then placed and shown.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        // Timed runs go as fast as they can; play follows the display.
        if (!options.timed) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = window.OpeningSize(PlayerPrefs.store);
        Raylib.InitWindow(openWidth, openHeight, AppInfo.name);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("busline: the window could not be opened.");
            return exitFailure;
        }
        window.Place(PlayerPrefs.store);
        hostedEditor.FitWindow();
        Raylib.SetExitKey(KeyboardKey.Null);

        // Made once the window (and its GL context) is open.
        var graphics = new WindowGraphics(options, contentDir);
        var text = graphics.text;
        hostedEditor.MakePanels(text);
        debugPanel = new DebugPanelView(text);
        // The game's own options come first on the panel; the host's tools follow.
        if (options.debug) DebugOptions.RegisterWithPanel();
        overlay = new FrameOverlay(text);
        if (options.debug) DebugPanel.AddAction("Tools", "Level editor", () => hostedEditor.OpenFromDebugPanel(text, contentDir));
        input = new InputSampler(window, debugPanel, overlay);
        var audio = new RaylibAudioOutput();
        Audio.output = audio;
        int exit = exitOk;
        try
        {
            if (!PngOutput.SetIcon(graphics.world, options.writeIcon)) return exitFailure;
            if (options.writeIcon != null) return exitOk;
            SceneManager.LoadScene(firstScene);
            exit = Loop(graphics, audio);
        }
        finally
        {
            if (options.writeIcon == null && hostedEditor.session == null) window.Remember(PlayerPrefs.store);
            Audio.output = new RecordingAudio();
            audio.Dispose();
            graphics.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    private void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        quitRequested = true;
    }

    private int Loop(WindowGraphics graphics, RaylibAudioOutput audio)
    {
        pause = new FocusPause(exempt: options.autoplay || options.timed);
        pause.Changed += paused =>
        {
            Log.Info(paused ? "[Host] paused: the window is in the background" : "[Host] resumed");
            audio.Hold(paused);
        };
        var pausedLabel = new PausedLabel(graphics.text);
        var engine = Engine.Require();
        var stats = options.stats ? new FrameStats(options.timed ? options.frameLimit : 0) : null;
        try
        {
            return Frames(engine, stats, graphics, audio, pausedLabel);
        }
        finally
        {
            if (stats != null)
            {
                Console.WriteLine(stats.Report());
                Console.WriteLine(graphics.world.CacheReport());
            }
        }
    }

    private int Frames(Engine engine, FrameStats? stats, WindowGraphics graphics, RaylibAudioOutput audio, PausedLabel pausedLabel)
    {
        var (world, ui, notice, fonts, portraits, frameTarget) = (graphics.world, graphics.ui, graphics.notice, graphics.fonts, graphics.portraits, graphics.frameTarget);
        var (touches, keys) = (input.touches, input.keys);
        int frame = 0;
        int fps = -1;
        while (!quitRequested && !Raylib.WindowShouldClose())
        {
            bool paused = pause.Observe(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());
            // A game waiting in the background draws a few frames a second: enough for the tag and a resize, little for the processor.
            int want = options.timed ? 0 : paused ? pausedFrameRate : (Time.targetFrameRate > 0 ? Time.targetFrameRate : 60);
            if (want != fps) { Raylib.SetTargetFPS(want); fps = want; }

            window.Follow();
            Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            float pixelsPerUnit = GameWindow.PixelsPerUnit();
            input.Sample();
            hostedEditor.BeforeStep(touches, keys);
            BeforeStep?.Invoke(touches);
            float dt = options.timed ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, maxFrameStep);
            long frameStart = Stopwatch.GetTimestamp();
            stats?.BeginUpdate();
            try
            {
                pause.Step(dt, touches, keys);
            }
            catch (Exception e)
            {
                faults.Report(e);
            }
            stats?.EndUpdate();
            long updateEnd = Stopwatch.GetTimestamp();

            stats?.BeginDraw();
            try
            {
                portraits.TakePending(world);
            }
            catch (Exception e)
            {
                faults.Report(e);
            }

            Raylib.BeginDrawing();
            frameTarget.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var cam = WorldRenderer.ActiveCamera();
            try
            {
                world.DrawFrame3D(engine, ColorConvert.ToRaylib(cam?.backgroundColor ?? NoCameraBackground), frameTarget);
                Rlgl.PushMatrix();
                // Everything below is laid out in framebuffer pixels. Where those are the window's own, the
                // window library's start-up scale (which a later resize leaves behind) is dropped.
                if (GameWindow.scaledByTheSystem) Rlgl.Scalef(1f / pixelsPerUnit, 1f / pixelsPerUnit, 1f);
                else Rlgl.LoadIdentity();
                world.DrawTexts();
                ui.Draw(pixelsPerUnit);
                notice.Draw();
                hostedEditor.Draw();
                debugPanel?.Draw();
                overlay.Draw();
                if (paused) pausedLabel.Draw();
                Rlgl.PopMatrix();
            }
            catch (Exception e)
            {
                faults.Report(e);
            }
            frame++;
            if (folderLock != null && !folderLock.KeepHeld() && !folderLostReported)
            {
                folderLostReported = true;
                Log.Error($"[Host] the data folder {dataDir} was deleted and another game has taken it since; this game's saves may now mix with that one's");
            }
            bool last = options.timed && frame >= options.frameLimit;
            bool saved = true;
            frameTarget.End();
            if (last && options.screenshot != null) saved = PngOutput.SaveScreenshot(options.screenshot);
            Raylib.EndDrawing();
            stats?.EndDraw();
            long drawEnd = Stopwatch.GetTimestamp();
            overlay.Record(Raylib.GetFrameTime(), Stopwatch.GetElapsedTime(frameStart, updateEnd).TotalMilliseconds,
                Stopwatch.GetElapsedTime(updateEnd, drawEnd).TotalMilliseconds, world.drawCalls, ui.drawn);
            fonts.ApplyPending();
            audio.Update();
            AfterFrame?.Invoke();
            if (last)
            {
                if (!saved) return exitFailure;
                return faults.Verdict();
            }
        }
        return exitOk;
    }
}
