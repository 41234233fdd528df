using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Busline.Desktop.Sounds;
using Busline.Desktop.CommandLine;
using Busline.Desktop.Demo;
using Busline.Desktop.Editor;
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

    private readonly List<Touch> touches = new();
    private FrameOverlay overlay = null!;
    private readonly List<string> keys = new();
    private readonly MouseTouch mouse = new();
    private DebugPanelView? debugPanel;
    private readonly ScrollInput scroll = new();
    private volatile bool quitRequested;
    private readonly GameWindow window;
    private FocusPause pause = null!;
    private int errorCount;
    private string? lastError;
    // Errors the game logged without throwing (a level that cannot be loaded, a save that failed): a timed run
    // that met one has failed too.
    private int loggedErrors;
    private string? lastLoggedError;
    private int reportedErrors;

    public DesktopHost(DesktopOptions options)
    {
        this.options = options;
        window = new GameWindow(options.timed);
    }

    /// <summary>Set-up, the frame loop, and a clean close. Returns the process exit code.</summary>
    public int Run()
    {
        int prepared = Prepare(Console.Error);
        if (prepared != exitOk) return prepared;
        // After the engine has started: the log it writes to is the engine's.
        Log.Written += CountLoggedError;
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
                editorSession?.End();
            Application.NotifyQuitting();
                PlayerPrefs.SaveNow();
                Log.Info(SaveStatus.problem == null ? "[Host] closed; preferences saved" : "[Host] closed; the last changes to the preferences could not be saved");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"[Preferences] could not be saved at exit: {e.Message}"); }
            Log.Written -= CountLoggedError;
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
            if (!StartEditor(error)) return exitBadArguments;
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

    private LevelEditor.EditorSession? editorSession;
    private EditorWindow? editorWindow;

    /// <summary>The level editor's session, on the file the command line named or on an empty board.</summary>
    public LevelEditor.EditorSession? editor => editorSession;

    private bool StartEditor(TextWriter error)
    {
        editorSession = new LevelEditor.EditorSession(LevelEditor.EditorDocument.New(LevelEditor.EditorSession.newWidth, LevelEditor.EditorSession.newHeight), contentDir);
        if (options.editorFile != null && !editorSession.Open(options.editorFile))
        {
            error.WriteLine($"busline: --editor: {editorSession.status}");
            editorSession = null;
            return false;
        }
        return true;
    }

    /// <summary>The debug panel's way into the level editor, on an empty board; the game's scene makes way for it.</summary>
    private void OpenEditor(TextPainter text)
    {
        if (editorSession != null) return;
        editorSession = new LevelEditor.EditorSession(LevelEditor.EditorDocument.New(LevelEditor.EditorSession.newWidth, LevelEditor.EditorSession.newHeight), contentDir);
        editorWindow = new EditorWindow(editorSession, text);
        EditorWindow.SizeWindow();
        Log.Info("[Host] level editor opened from the debug panel");
    }

    /// <summary>The editor went back to the menu: the window takes the game's shape again.</summary>
    private void CloseEditor()
    {
        editorSession = null;
        editorWindow = null;
        window.Refit();
        Log.Info("[Host] level editor closed");
    }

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
        if (editorSession != null) EditorWindow.SizeWindow();
        Raylib.SetExitKey(KeyboardKey.Null);

        // Made once the window (and its GL context) is open.
        var frameTarget = new FrameTarget();
        bool software = GlEntry.SoftwareRenderer(out var renderer);
        frameTarget.Smooth(options.antialias switch { Antialias.On => true, Antialias.Off => false, _ => !software });
        // Every sample of every pixel costs processor time there: smoothing would cost about as much as the rest of a frame.
        if (software && options.antialias == Antialias.Auto)
            Log.Info($"[Host] drawing in software ({renderer}): edges are not smoothed (--antialias on smooths them)");
        var shader = new LitShader();
        if (!shader.valid) Log.Warning("[Renderer] the lighting shader did not compile; shapes are drawn flat");
        var meshes = new MeshCache();
        var fonts = new FontLibrary(options.fontPath, contentDir);
        var text = new TextPainter(fonts);
        var portraits = new PortraitStudio();
        var sprites = new SpriteLibrary(contentDir, portraits);
        var world = new WorldRenderer(meshes, shader, text);
        var ui = new UiRenderer(text, sprites);
        var notice = new SaveNotice(text);
        if (editorSession != null) editorWindow = new EditorWindow(editorSession, text);
        debugPanel = new DebugPanelView(text);
        // The game's own options come first on the panel; the host's tools follow.
        if (options.debug) DebugOptions.RegisterWithPanel();
        overlay = new FrameOverlay(text);
        if (options.debug) DebugPanel.AddAction("Tools", "Level editor", () => OpenEditor(text));
        var audio = new RaylibAudioOutput();
        Audio.output = audio;
        int exit = exitOk;
        try
        {
            if (!SetIcon(world)) return exitFailure;
            if (options.writeIcon != null) return exitOk;
            SceneManager.LoadScene(firstScene);
            exit = Loop(world, ui, notice, fonts, audio, portraits, frameTarget, text);
        }
        finally
        {
            if (options.writeIcon == null && editorSession == null) window.Remember(PlayerPrefs.store);
            Audio.output = new RecordingAudio();
            audio.Dispose();
            world.Dispose();
            frameTarget.Dispose();
            sprites.Dispose();
            portraits.Dispose();
            fonts.Dispose();
            meshes.Dispose();
            shader.Dispose();
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Gives the window the game's icon and writes it out when asked. A failure only costs the icon,
    /// unless writing it was the point of the run (then it returns false).
    /// </summary>
    private bool SetIcon(WorldRenderer world)
    {
        Image icon;
        try
        {
            icon = WindowIcon.Render(world);
        }
        catch (Exception e)
        {
            Log.Warning($"[Host] the window icon could not be drawn: {e.Message}");
            if (options.writeIcon != null) Console.Error.WriteLine($"busline: the icon could not be drawn: {e.Message}");
            return options.writeIcon == null;
        }
        Raylib.SetWindowIcon(icon);
        bool ok = true;
        if (options.writeIcon != null)
        {
            try
            {
                var full = Path.GetFullPath(options.writeIcon);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ok = ExportPng(icon, full);
                if (ok) Console.WriteLine($"icon {full}");
                else Console.Error.WriteLine($"busline: the icon could not be written to {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"busline: the icon could not be written to {options.writeIcon}: {e.Message}");
                ok = false;
            }
        }
        Raylib.UnloadImage(icon);
        return ok;
    }

    private void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        quitRequested = true;
    }

    private int Loop(WorldRenderer world, UiRenderer ui, SaveNotice notice, FontLibrary fonts, RaylibAudioOutput audio, PortraitStudio portraits, FrameTarget frameTarget, TextPainter text)
    {
        pause = new FocusPause(exempt: options.autoplay || options.timed);
        pause.Changed += paused =>
        {
            Log.Info(paused ? "[Host] paused: the window is in the background" : "[Host] resumed");
            audio.Hold(paused);
        };
        var pausedLabel = new PausedLabel(text);
        var engine = Engine.Require();
        var stats = options.stats ? new FrameStats(options.timed ? options.frameLimit : 0) : null;
        try
        {
            return Frames(engine, stats, world, ui, notice, fonts, audio, portraits, frameTarget, pausedLabel);
        }
        finally
        {
            if (stats != null)
            {
                Console.WriteLine(stats.Report());
                Console.WriteLine(world.CacheReport());
            }
        }
    }

    private int Frames(Engine engine, FrameStats? stats, WorldRenderer world, UiRenderer ui, SaveNotice notice, FontLibrary fonts, RaylibAudioOutput audio, PortraitStudio portraits, FrameTarget frameTarget, PausedLabel pausedLabel)
    {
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
            SampleInput();
            editorWindow?.Intercept(touches, keys);
            editorSession?.Update();
            if (editorSession is { hasLeft: true }) CloseEditor();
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
                Report(e);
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
                Report(e);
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
                editorWindow?.Draw();
                debugPanel?.Draw();
                overlay.Draw();
                if (paused) pausedLabel.Draw();
                Rlgl.PopMatrix();
            }
            catch (Exception e)
            {
                Report(e);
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
            if (last && options.screenshot != null) saved = SaveScreenshot(options.screenshot);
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
                if (errorCount > 0)
                {
                    Console.Error.WriteLine($"busline: {errorCount} error(s) during the run; the last: {lastError}");
                    return exitFailure;
                }
                // The faults above log themselves once each; what is left was logged by the game.
                int logged = Volatile.Read(ref loggedErrors) - reportedErrors;
                if (logged > 0)
                {
                    Console.Error.WriteLine($"busline: the run logged {logged} error(s); the last: {Volatile.Read(ref lastLoggedError)}");
                    return exitFailure;
                }
                return exitOk;
            }
        }
        return exitOk;
    }

    private void SampleInput()
    {
        touches.Clear();
        keys.Clear();
        var pointer = GameWindow.Pointer();
        ScrollInput.Wheel(pointer, Raylib.GetMouseWheelMove());
        if (mouse.Sample(Raylib.IsMouseButtonDown(MouseButton.Left), pointer, Raylib.IsMouseButtonPressed(MouseButton.Left)) is { } t
            && debugPanel?.TakesTouch(t) != true)
            touches.Add(scroll.Track(t));
        // The key queue keeps presses shorter than a frame, which the per-frame key state can miss.
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            // A quick Ctrl+Z can be pressed and let go within one frame: a Ctrl in the queue counts as held for
            // the keys after it.
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) { ctrl = true; continue; }
            if (key == KeyboardKey.F11 || (alt && key == KeyboardKey.Enter)) { window.ToggleFullScreen(); continue; }
            if (debugPanel?.HandleKey(key) == true) continue;
            if (key == KeyboardKey.F3 && !ctrl) { overlay.Toggle(); continue; }
            // A held Ctrl makes a key of its own ("Ctrl+Z"), so the plain key's meaning does not fire too.
            if (KeyNames.Of(key) is { } name) keys.Add(ctrl ? KeyNames.WithCtrl(name) : name);
        }
    }

    /// <summary>Encodes the picture as PNG in memory and replaces the file in one step (never through a link left at its temporary name).</summary>
    private static unsafe bool ExportPng(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return false;
        try
        {
            AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size).ToArray());
            return true;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Everything drawn so far must reach the frame before it is read back.
            Rlgl.DrawRenderBatchActive();
            var image = ReadFramebuffer();
            bool ok = ExportPng(image, full);
            Raylib.UnloadImage(image);
            if (ok) Console.WriteLine($"screenshot {full}");
            else Console.Error.WriteLine($"busline: the screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busline: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private void CountLoggedError(LogLevel level, string line)
    {
        if (level != LogLevel.Error) return;
        Interlocked.Increment(ref loggedErrors);
        Volatile.Write(ref lastLoggedError, line);
    }

    /// <summary>The whole framebuffer as an image (the window library's own copy goes by a size that can lag behind the framebuffer's).</summary>
    private static unsafe Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>A fault in the game is logged (each distinct one in full once) and the game goes on, as players would want.</summary>
    private void Report(Exception e)
    {
        errorCount++;
        var key = e.GetType().Name + ": " + e.Message;
        if (key != lastError)
        {
            reportedErrors++;
            Log.Error($"[Host] {e}");
        }
        lastError = key;
    }
}
