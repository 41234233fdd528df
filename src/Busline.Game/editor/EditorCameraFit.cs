using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace LevelEditor;

/// <summary>The editor's panels around the board, in pixels: tools on the left, the stage's settings on the right,
/// files and actions along the bottom. They shrink with the window so some board always shows between them.</summary>
public static class EditorPanels
{
    public const int designWidth = 1200, designHeight = 900;
    public const float leftWidth = 250f, rightWidth = 330f, bottomHeight = 96f;

    /// <summary>The panels' scale on a window of the given size.</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        Math.Clamp(MathF.Min(screenHeight / (float)designHeight, screenWidth / (float)designWidth), 0.6f, 2.5f);

    /// <summary>The part of the window no panel covers.</summary>
    public static Rect FreeArea(int screenWidth, int screenHeight)
    {
        float k = Scale(screenWidth, screenHeight);
        float left = leftWidth * k, right = rightWidth * k, bottom = bottomHeight * k;
        return new Rect(left, 0f, MathF.Max(1f, screenWidth - left - right), MathF.Max(1f, screenHeight - bottom));
    }
}

/// <summary>
/// Sits on the editor's camera: keeping the game's view angle, it steps the camera back or in and slides it sideways
/// and up or down until the whole board (with what stands on it) and the station row fill the free area between
/// the panels. Fits again when the window, the board or the field of view changes.
/// </summary>
public sealed class EditorCameraFit : Component
{
    /// <summary>Share of the free area kept clear on each side.</summary>
    public float margin = 0.04f;
    /// <summary>Height of what stands on a cell (content).</summary>
    public float contentHeight = 0.8f;
    /// <summary>Where the camera rests before fitting (content).</summary>
    public Vector3 restPosition;

    private int width = -1, height = -1, boardWidth = -1, boardHeight = -1, stationSize = -1;
    private float fieldOfView = -1f;
    private readonly Vector3[] points = new Vector3[24];
    private readonly Resolved<GridGenerator> stage = new();

    protected internal override void Update()
    {
        var camera = GetComponent<Camera>();
        var board = stage.optional;
        if (camera == null || board == null) return;
        int w = board.grid.GetLength(0), h = board.grid.GetLength(1);
        if (w < 1 || h < 1) return;
        if (Screen.width == width && Screen.height == height && w == boardWidth && h == boardHeight &&
            board.station.Length == stationSize && camera.fieldOfView == fieldOfView) return;
        width = Screen.width;
        height = Screen.height;
        boardWidth = w;
        boardHeight = h;
        stationSize = board.station.Length;
        fieldOfView = camera.fieldOfView;
        Fit(camera, board);
    }

    private void Fit(Camera camera, GridGenerator board)
    {
        int n = Gather(board);
        var free = EditorPanels.FreeArea(Screen.width, Screen.height);
        float tx0 = free.x + free.width * margin, tx1 = free.x + free.width * (1f - margin);
        float ty0 = free.y + free.height * margin, ty1 = free.y + free.height * (1f - margin);
        var t = transform;
        t.localPosition = restPosition;
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.deg2Rad);
        // Perspective makes each step only nearly right, so a few rounds settle it.
        for (int round = 0; round < 40; round++)
        {
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, depth = 0f;
            for (int i = 0; i < n; i++)
            {
                var s = camera.WorldToScreenPoint(points[i]);
                x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X);
                y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
                depth += s.Z;
            }
            depth /= n;
            if (depth <= 0f) break;
            float scale = MathF.Max((x1 - x0) / (tx1 - tx0), (y1 - y0) / (ty1 - ty0));
            // Pixels per world unit across the view at the content's depth.
            float pixelsPerUnit = Screen.height * 0.5f / (depth * tan);
            float dx = ((x0 + x1) - (tx0 + tx1)) * 0.5f / pixelsPerUnit;
            float dy = ((y0 + y1) - (ty0 + ty1)) * 0.5f / pixelsPerUnit;
            var step = t.right * dx - t.up * dy - t.forward * (depth * (scale - 1f));
            t.localPosition += step;
            if (step.LengthSquared() < 1e-8f) break;
        }
    }

    /// <summary>The board's corners at floor and passenger height, and the ends of the station row.</summary>
    private int Gather(GridGenerator board)
    {
        int n = 0;
        int w = board.grid.GetLength(0), h = board.grid.GetLength(1);
        float half = GridGenerator.cellSpacing * 0.5f;
        foreach (var (cx, cy, sx, sz) in new[] { (0, 0, -1f, -1f), (w - 1, 0, 1f, -1f), (0, h - 1, -1f, 1f), (w - 1, h - 1, 1f, 1f) })
        {
            var p = board.grid[cx, cy].transform.position + new Vector3(sx * half, 0f, sz * half);
            points[n++] = p;
            points[n++] = p + new Vector3(0f, contentHeight, 0f);
        }
        if (board.station.Length > 0)
        {
            float slotHalf = GridGenerator.slotSpacing * 0.5f;
            var first = board.station[0].transform.position;
            var last = board.station[^1].transform.position;
            var a = first + Vector3.Normalize(first - last is { } d && d.LengthSquared() > 0f ? d : -Vector3.UnitX) * slotHalf;
            var b = last + Vector3.Normalize(last - first is { } e && e.LengthSquared() > 0f ? e : Vector3.UnitX) * slotHalf;
            foreach (var p in new[] { a, b })
            {
                points[n++] = p + new Vector3(0f, 0f, -slotHalf);
                points[n++] = p + new Vector3(0f, 0f, slotHalf);
                points[n++] = p + new Vector3(0f, contentHeight, -slotHalf);
                points[n++] = p + new Vector3(0f, contentHeight, slotHalf);
            }
        }
        return n;
    }
}
