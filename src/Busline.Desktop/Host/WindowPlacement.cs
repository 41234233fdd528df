using Busline.Platform;

namespace Busline.Desktop.Host;

/// <summary>A rectangle on the desktop, in the window system's pixels.</summary>
public readonly record struct Box(int x, int y, int width, int height)
{
    public int right => x + width;
    public int bottom => y + height;
    public bool Contains(Box other) => other.x >= x && other.y >= y && other.right <= right && other.bottom <= bottom;

    /// <summary>The part both boxes cover; an empty box when they do not meet.</summary>
    public Box Intersect(Box other)
    {
        int left = Math.Max(x, other.x), top = Math.Max(y, other.y);
        int r = Math.Min(right, other.right), b = Math.Min(bottom, other.bottom);
        return r > left && b > top ? new Box(left, top, r - left, b - top) : new Box(left, top, 0, 0);
    }

    public bool isEmpty => width <= 0 || height <= 0;
    public override string ToString() => $"{width} x {height} at ({x}, {y})";
}

/// <summary>One monitor: its whole area and the part windows may use (without panels and task bars).</summary>
public readonly record struct MonitorArea(Box bounds, Box workArea);

/// <summary>Where the window was when the game last closed: its size and place while windowed, its monitor, and full screen.</summary>
public sealed record WindowGeometry(Box box, int monitor, bool fullScreen)
{
    public const string xKey = "window_x", yKey = "window_y", widthKey = "window_width", heightKey = "window_height";
    public const string monitorKey = "window_monitor", fullScreenKey = "window_fullscreen";

    /// <summary>The stored geometry, or null when none was stored or what is stored cannot be a window.</summary>
    public static WindowGeometry? Load(IPreferencesStore prefs)
    {
        if (!prefs.HasKey(xKey) || !prefs.HasKey(yKey) || !prefs.HasKey(widthKey) || !prefs.HasKey(heightKey)) return null;
        var box = new Box(prefs.GetInt(xKey), prefs.GetInt(yKey), prefs.GetInt(widthKey), prefs.GetInt(heightKey));
        if (box.isEmpty) return null;
        return new WindowGeometry(box, prefs.GetInt(monitorKey), prefs.GetInt(fullScreenKey) != 0);
    }

    public void Save(IPreferencesStore prefs)
    {
        prefs.SetInt(xKey, box.x);
        prefs.SetInt(yKey, box.y);
        prefs.SetInt(widthKey, box.width);
        prefs.SetInt(heightKey, box.height);
        prefs.SetInt(monitorKey, monitor);
        prefs.SetInt(fullScreenKey, fullScreen ? 1 : 0);
    }
}

/// <summary>
/// Where the window opens. The first time, and whenever the remembered place no longer fits, it takes
/// the game's 9:16 shape scaled into the work area of the monitor it opens on, centred there; otherwise
/// it comes back where it was.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The game's shape: 9 wide to 16 tall.</summary>
    public const int shapeWide = 9, shapeTall = 16;

    /// <summary>
    /// Part of the work area's height the window takes: room is left for the title bar and frame the
    /// window system adds around it, which the requested size does not include.
    /// </summary>
    public const float heightShare = 0.9f;

    /// <summary>The 9:16 window that fits the work area, frame included, centred in it.</summary>
    public static Box Fit(Box workArea)
    {
        int height = (int)MathF.Floor(workArea.height * heightShare);
        int width = height * shapeWide / shapeTall;
        int widest = (int)MathF.Floor(workArea.width * heightShare);
        if (width > widest)
        {
            width = widest;
            height = width * shapeTall / shapeWide;
        }
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return new Box(workArea.x + (workArea.width - width) / 2, workArea.y + (workArea.height - height) / 2, width, height);
    }

    /// <summary>
    /// The remembered geometry if it still fits: its window wholly on one of today's monitors (the one it
    /// was on, or another that now holds that place). The monitor is the one found. Null when it fits none.
    /// </summary>
    public static WindowGeometry? Restore(WindowGeometry? stored, IReadOnlyList<MonitorArea> monitors)
    {
        if (stored == null || stored.box.isEmpty) return null;
        if (stored.monitor >= 0 && stored.monitor < monitors.Count && monitors[stored.monitor].bounds.Contains(stored.box))
            return stored;
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].bounds.Contains(stored.box)) return stored with { monitor = i };
        return null;
    }

    /// <summary>The monitor holding most of the box (the first one when it touches none).</summary>
    public static int MonitorOf(Box box, IReadOnlyList<MonitorArea> monitors)
    {
        int best = 0;
        long most = -1;
        for (int i = 0; i < monitors.Count; i++)
        {
            var common = monitors[i].bounds.Intersect(box);
            long area = common.isEmpty ? 0 : (long)common.width * common.height;
            if (area > most) { most = area; best = i; }
        }
        return best;
    }
}
