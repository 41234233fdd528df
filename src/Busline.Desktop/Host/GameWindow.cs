using System.Numerics;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// The window's place on the desktop: opened to fit the monitor it appears on, brought back where the
/// player left it, and kept in step with the framebuffer the system really gave it.
/// </summary>
internal sealed class GameWindow(bool timed)
{
    private WindowGeometry? lastWindowed;
    private bool fullScreen;
    private bool toldMismatch;
    private int mismatchFrames;

    /// <summary>
    /// Frames the window library's size may disagree with the framebuffer's before the framebuffer is taken
    /// as the truth: a resize the game asked for shows in the framebuffer only once the system has done it.
    /// </summary>
    private const int mismatchFrameLimit = 5;

    /// <summary>Whether the window library's sizes are in points that the framebuffer doubles (macOS); elsewhere a window pixel is a framebuffer pixel.</summary>
    public static bool scaledByTheSystem => OperatingSystem.IsMacOS();

    /// <summary>
    /// The size to open at: the remembered one while it is no bigger than the desktop (its place is checked
    /// against the monitors once the window exists), else fitted to the desktop's work area as far as it can
    /// be known before a window exists. A window made bigger than the screen is cut down by some systems
    /// while it is being made, behind the window library's back.
    /// </summary>
    public (int width, int height) OpeningSize(IPreferencesStore prefs)
    {
        var desktop = WorkArea.Desktop();
        Box size;
        if (!timed && WindowGeometry.Load(prefs) is { } stored
            && (desktop is not { } d || (stored.box.width <= d.width && stored.box.height <= d.height)))
            size = stored.box;
        else
            size = First(desktop ?? new Box(0, 0, DesktopHost.startWidth * 10 / 9, DesktopHost.startHeight * 10 / 9));
        // Where the system scales new windows up (Windows above 100 %), it would otherwise open too big and be cut down.
        float scale = WorkArea.SystemScale();
        return (Math.Max(1, (int)(size.width / scale)), Math.Max(1, (int)(size.height / scale)));
    }

    /// <summary>
    /// The first window on a work area. Timed runs (screenshots) take the game's own 540 x 960 wherever it
    /// fits, so their pictures compare across machines; play takes the shape scaled to the work area.
    /// </summary>
    private Box First(Box workArea)
    {
        var fit = WindowPlacement.Fit(workArea);
        if (!timed) return fit;
        var own = new Box(workArea.x + (workArea.width - DesktopHost.startWidth) / 2, workArea.y + (workArea.height - DesktopHost.startHeight) / 2, DesktopHost.startWidth, DesktopHost.startHeight);
        return workArea.Contains(own) ? own : fit;
    }

    /// <summary>The monitors as they are now, each with its work area.</summary>
    public static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            var bounds = new Box((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
            if (bounds.isEmpty) continue;
            list.Add(new MonitorArea(bounds, WorkArea.Of(bounds)));
        }
        return list;
    }

    /// <summary>Places the freshly opened (still hidden) window: where it was last time if that still fits a monitor, else fitted to the one it opened on.</summary>
    public void Place(IPreferencesStore prefs)
    {
        // The pointer in window pixels, which are framebuffer pixels here (the library scales it by the size it asked for).
        if (!scaledByTheSystem) Raylib.SetMouseScale(1f, 1f);
        var monitors = Monitors();
        // Timed runs neither read nor keep the player's window: each starts as the first run would.
        var stored = timed ? null : WindowGeometry.Load(prefs);
        var restored = WindowPlacement.Restore(stored, monitors);
        Box box;
        if (restored != null)
        {
            box = restored.box;
            Log.Info($"[Host] window back where it was: {box} on monitor {restored.monitor}{(restored.fullScreen ? ", full screen" : "")}");
        }
        else
        {
            int current = monitors.Count == 0 ? 0 : Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1);
            var work = monitors.Count == 0 ? WorkArea.Desktop() ?? new Box(0, 0, DesktopHost.startWidth, DesktopHost.startHeight) : monitors[current].workArea;
            box = First(work);
            if (stored != null) Log.Info($"[Host] the remembered window ({stored.box}) fits no monitor now; fitted to {work} instead");
        }
        Raylib.SetWindowMinSize(Math.Min(DesktopHost.minWidth, box.width), Math.Min(DesktopHost.minHeight, box.height));
        Apply(box);
        lastWindowed = new WindowGeometry(box, WindowPlacement.MonitorOf(box, monitors), false);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // A window manager may place a window anew as it is shown: once shown, it is put where it belongs.
        Apply(box);
        if (restored is { fullScreen: true }) ToggleFullScreen();
    }

    /// <summary>Sizes and centres the window for the game on the monitor it is on (after the level editor's wider window).</summary>
    public void Refit()
    {
        var monitors = Monitors();
        if (monitors.Count == 0) return;
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1);
        Apply(First(monitors[current].workArea));
    }

    private static void Apply(Box box)
    {
        Raylib.SetWindowSize(box.width, box.height);
        Raylib.SetWindowPosition(box.x, box.y);
    }

    /// <summary>Borderless full screen on the window's monitor, or back to the window it was.</summary>
    public void ToggleFullScreen()
    {
        // Borderless full screen keeps the reported window size in step (plain full screen does not under X).
        Raylib.ToggleBorderlessWindowed();
        fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Log.Info($"[Host] full screen {(fullScreen ? "on" : "off")}");
    }

    /// <summary>
    /// Once a frame, before the layout reads the size: the layout always follows the framebuffer. When the
    /// window library goes on holding a size that was asked for and never came (a system that cut an
    /// oversized window down while it was being made), it is told the real one, so the pointer and the
    /// picture use the framebuffer's size too. Also notes the windowed place for next time.
    /// </summary>
    public void Follow()
    {
        if (!scaledByTheSystem)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            bool differ = w > 0 && h > 0 && (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h);
            mismatchFrames = differ ? mismatchFrames + 1 : 0;
            if (mismatchFrames >= mismatchFrameLimit)
            {
                mismatchFrames = 0;
                if (!toldMismatch) Log.Info($"[Host] the window is {w} x {h}, not the {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} asked for; the layout follows the window");
                toldMismatch = true;
                Raylib.SetWindowSize(w, h);
                Raylib.SetMouseScale(1f, 1f);
            }
        }
        fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!fullScreen && !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden())
        {
            var at = Raylib.GetWindowPosition();
            var size = WindowSize();
            var box = new Box((int)at.X, (int)at.Y, size.width, size.height);
            if (lastWindowed == null || lastWindowed.box != box) lastWindowed = new WindowGeometry(box, Raylib.GetCurrentMonitor(), false);
        }
    }

    /// <summary>The window's size in the window library's units (what SetWindowSize takes).</summary>
    private static (int width, int height) WindowSize() =>
        scaledByTheSystem ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Remembers the windowed place, the monitor and full screen in the preferences (saved with them at exit).</summary>
    public void Remember(IPreferencesStore prefs)
    {
        if (lastWindowed == null || timed) return;
        var geometry = lastWindowed with { fullScreen = fullScreen, monitor = fullScreen ? Raylib.GetCurrentMonitor() : lastWindowed.monitor };
        geometry.Save(prefs);
        Log.Info($"[Host] window {geometry.box} on monitor {geometry.monitor}{(geometry.fullScreen ? ", full screen" : "")} remembered");
    }

    /// <summary>Where the pointer is, in framebuffer pixels.</summary>
    public static Vector2 Pointer() => Raylib.GetMousePosition() * PixelsPerUnit();

    /// <summary>Framebuffer pixels per window-library unit: 1 but where the system scales the framebuffer (macOS).</summary>
    public static float PixelsPerUnit()
    {
        if (!scaledByTheSystem) return 1f;
        int screenW = Raylib.GetScreenWidth();
        return screenW > 0 ? MathF.Max(1f, Raylib.GetRenderWidth() / (float)screenW) : 1f;
    }
}
