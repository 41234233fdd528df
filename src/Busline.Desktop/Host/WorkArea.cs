using System.Runtime.InteropServices;

namespace Busline.Desktop.Host;

/// <summary>
/// The part of the desktop that windows may use: the monitor less its panels and task bars. The window
/// library tells monitor sizes only, so this asks the window system itself (the desktop's announced work
/// area under X11, the monitor's work rectangle on Windows). Null wherever it cannot say; callers then
/// take the whole monitor.
/// </summary>
internal static partial class WorkArea
{
    /// <summary>The work area before any window is open: the whole X screen's or the main monitor's.</summary>
    public static Box? Desktop()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsDesktop();
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11Desktop(wholeScreen: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        return null;
    }

    /// <summary>The work area within one monitor's bounds.</summary>
    public static Box Of(Box monitor)
    {
        Box? area = null;
        try
        {
            if (OperatingSystem.IsWindows()) area = WindowsMonitor(monitor);
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) area = X11Desktop(wholeScreen: false);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
        if (area is not { } a) return monitor;
        var inside = a.Intersect(monitor);
        // A work area that leaves less than half the monitor is not believed (a stale or odd announcement).
        return inside.isEmpty || inside.height < monitor.height / 2 || inside.width < monitor.width / 2 ? monitor : inside;
    }

    /// <summary>Divides pixel sizes into the window library's units where the system scales windows (Windows at more than 100 %).</summary>
    public static float SystemScale()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Math.Max(1f, GetDpiForSystem() / 96f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return 1f;
    }

    /// <summary>
    /// False only when the X display named by DISPLAY is known to refuse a connection (the window library
    /// crashes on that instead of failing); true where it cannot tell.
    /// </summary>
    public static bool DisplayOpens(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        try
        {
            if (Connection() != 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
        reason = $"the display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not accept the window (is the X server running, and may this user use it?).";
        return false;
    }

    // ---- X11: _NET_WORKAREA on the root window (per virtual desktop), else the screen's size ----

    private const string x11 = "libX11.so.6";

    private static nint connection;

    /// <summary>
    /// One connection for the whole run, left open: an X server with no client left resets itself, and a
    /// virtual screen whose only client was this check would then refuse the window library's connection
    /// made a moment later.
    /// </summary>
    private static nint Connection()
    {
        if (connection == 0) connection = XOpenDisplay(null);
        return connection;
    }

    private static Box? X11Desktop(bool wholeScreen)
    {
        nint display = Connection();
        if (display == 0) return null;
        int screen = XDefaultScreen(display);
        var whole = new Box(0, 0, XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        var announced = NetWorkArea(display, XRootWindow(display, screen));
        if (announced is { } a && !a.isEmpty) return a;
        return wholeScreen ? whole : null;
    }

    private static unsafe Box? NetWorkArea(nint display, nuint root)
    {
        nuint workArea = XInternAtom(display, "_NET_WORKAREA", true);
        if (workArea == 0) return null;
        int desktop = 0;
        nuint current = XInternAtom(display, "_NET_CURRENT_DESKTOP", true);
        if (current != 0 && ReadCardinals(display, root, current) is [var d, ..]) desktop = (int)d;
        var values = ReadCardinals(display, root, workArea);
        if (values == null || values.Length < 4) return null;
        int at = (desktop * 4 + 4 <= values.Length) ? desktop * 4 : 0;
        return new Box((int)values[at], (int)values[at + 1], (int)values[at + 2], (int)values[at + 3]);
    }

    /// <summary>A 32-bit property's items (Xlib hands them over as C longs).</summary>
    private static unsafe long[]? ReadCardinals(nint display, nuint window, nuint property)
    {
        const nuint anyPropertyType = 0;
        if (XGetWindowProperty(display, window, property, 0, 1024, false, anyPropertyType,
                out _, out int format, out nuint count, out _, out nint data) != 0 || data == 0)
            return null;
        try
        {
            if (format != 32 || count == 0) return null;
            var items = new long[(int)count];
            var longs = (nint*)data;
            for (int i = 0; i < items.Length; i++) items[i] = longs[i];
            return items;
        }
        finally
        {
            _ = XFree(data);
        }
    }

    [LibraryImport(x11, StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport(x11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(x11)] private static partial nuint XRootWindow(nint display, int screen);
    [LibraryImport(x11)] private static partial int XDisplayWidth(nint display, int screen);
    [LibraryImport(x11)] private static partial int XDisplayHeight(nint display, int screen);
    [LibraryImport(x11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);
    [LibraryImport(x11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, [MarshalAs(UnmanagedType.Bool)] bool delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(x11)] private static partial int XFree(nint data);

    // ---- Windows: the monitor's work rectangle ----

    [StructLayout(LayoutKind.Sequential)]
    private struct Rect { public int left, top, right, bottom; }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo { public int size; public Rect monitor, work; public uint flags; }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point { public int x, y; }

    private static Box ToBox(Rect r) => new(r.left, r.top, r.right - r.left, r.bottom - r.top);

    private static Box? WindowsDesktop()
    {
        var r = new Rect();
        const uint getWorkArea = 0x0030;
        return SystemParametersInfoW(getWorkArea, 0, ref r, 0) ? ToBox(r) : null;
    }

    private static Box? WindowsMonitor(Box monitor)
    {
        const uint defaultToNearest = 2;
        nint handle = MonitorFromPoint(new Point { x = monitor.x + monitor.width / 2, y = monitor.y + monitor.height / 2 }, defaultToNearest);
        var info = new MonitorInfo { size = Marshal.SizeOf<MonitorInfo>() };
        return handle != 0 && GetMonitorInfoW(handle, ref info) ? ToBox(info.work) : null;
    }

    [LibraryImport("user32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool SystemParametersInfoW(uint action, uint param, ref Rect value, uint winIni);
    [LibraryImport("user32.dll")] private static partial nint MonitorFromPoint(Point point, uint flags);
    [LibraryImport("user32.dll")] [return: MarshalAs(UnmanagedType.Bool)] private static partial bool GetMonitorInfoW(nint monitor, ref MonitorInfo info);
    [LibraryImport("user32.dll")] private static partial uint GetDpiForSystem();
}
