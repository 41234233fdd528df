using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

/// <summary>A spot the tutorial's darkening leaves open: this object's position with a radius, both in world units.</summary>
public sealed class TutorialMaskHole : Component
{
    public float worldRadius = 0.6f;
    /// <summary>Added to the object's position before it is seen from the camera (the middle of what it frames).</summary>
    public Vector3 centerOffset;

    /// <summary>The open square on the canvas (canvas units), or null when the camera cannot see it.</summary>
    public Rect? CanvasRect(Camera camera)
    {
        var center = transform.position + centerOffset;
        var c = camera.WorldToScreenPoint(center);
        if (c.Z <= 0f) return null;
        var edge = camera.WorldToScreenPoint(center + camera.transform.right * worldRadius);
        float r = MathF.Max(8f, MathF.Abs(edge.X - c.X)) / Canvas.scaleFactor;
        float x = c.X / Canvas.scaleFactor, y = c.Y / Canvas.scaleFactor;
        return new Rect(x - r, y - r, 2f * r, 2f * r);
    }
}

/// <summary>
/// The tutorial's blocker: a darkening over the whole screen that stops taps, open only over the active mask holes
/// (the forced passenger, the bus). Made of dark panels around the holes, laid out again whenever a hole moves.
/// </summary>
public sealed class TutorialDim : Component
{
    public List<TutorialMaskHole> holes = new();
    public Color dimColor = new(0f, 0f, 0f, 0.55f);
    public Color frameColor = Color.white;
    public float frameWidth = 8f;

    private readonly List<Image> pieces = new();
    private readonly List<Image> frames = new();
    private readonly List<Rect> open = new();
    private readonly List<Rect> lastOpen = new();
    private readonly float[] xs = new float[8];
    private readonly float[] ys = new float[8];
    private Vector2 lastCanvas;

    protected internal override void Awake()
    {
        // At most two holes: their edges cut the screen into at most 5 x 5 pieces.
        for (int i = 0; i < 25; i++) pieces.Add(NewImage("Dim " + i, dimColor, true));
        for (int i = 0; i < 2; i++)
        {
            var f = NewImage("Frame " + i, Color.clear, false);
            f.outlineColor = frameColor;
            f.outlineWidth = frameWidth;
            frames.Add(f);
        }
    }

    private Image NewImage(string name, Color color, bool blocks)
    {
        var go = new GameObject(name, transform);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = blocks;
        go.SetActive(false);
        return img;
    }

    protected internal override void OnEnable() => lastOpen.Clear();

    protected internal override void Update() => Layout();

    /// <summary>Lays the panels out around the holes now (also run once per frame while shown).</summary>
    public void Layout()
    {
        var camera = Camera.main;
        open.Clear();
        if (camera != null)
            foreach (var h in holes)
                if (h != null && h.gameObject.activeInHierarchy && open.Count < 2 && h.CanvasRect(camera) is { } r) open.Add(r);
        var size = Canvas.size;
        if (size == lastCanvas && Same(open, lastOpen) && pieces[0].gameObject.activeSelf) return;
        lastCanvas = size;
        lastOpen.Clear();
        lastOpen.AddRange(open);

        int nx = 0, ny = 0;
        xs[nx++] = 0f; ys[ny++] = 0f;
        foreach (var r in open)
        {
            xs[nx++] = Math.Clamp(r.x, 0f, size.X); xs[nx++] = Math.Clamp(r.xMax, 0f, size.X);
            ys[ny++] = Math.Clamp(r.y, 0f, size.Y); ys[ny++] = Math.Clamp(r.yMax, 0f, size.Y);
        }
        xs[nx++] = size.X; ys[ny++] = size.Y;
        Array.Sort(xs, 0, nx);
        Array.Sort(ys, 0, ny);

        int used = 0;
        for (int i = 0; i + 1 < nx; i++)
        {
            for (int j = 0; j + 1 < ny; j++)
            {
                var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                if (cell.width <= 0.01f || cell.height <= 0.01f || InsideHole(cell)) continue;
                Set(pieces[used++], cell);
            }
        }
        for (int i = used; i < pieces.Count; i++) pieces[i].gameObject.SetActive(false);
        for (int i = 0; i < frames.Count; i++)
        {
            if (i < open.Count) Set(frames[i], open[i]);
            else frames[i].gameObject.SetActive(false);
        }
    }

    private bool InsideHole(Rect cell)
    {
        float cx = cell.x + cell.width * 0.5f, cy = cell.y + cell.height * 0.5f;
        foreach (var r in open)
            if (cx > r.x && cx < r.xMax && cy > r.y && cy < r.yMax) return true;
        return false;
    }

    private static void Set(Image img, Rect r)
    {
        var rt = img.GetComponent<RectTransform>()!;
        rt.anchoredPosition = new Vector2(r.x, r.y);
        rt.sizeDelta = new Vector2(r.width, r.height);
        img.gameObject.SetActive(true);
    }

    private static bool Same(List<Rect> a, List<Rect> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (MathF.Abs(a[i].x - b[i].x) > 0.5f || MathF.Abs(a[i].y - b[i].y) > 0.5f || MathF.Abs(a[i].width - b[i].width) > 0.5f) return false;
        return true;
    }
}

/// <summary>
/// The tutorial's interface blocker: while shown, the listed controls take no presses and the listed components
/// (the level's keys) are off, so the forced moves cannot be sidestepped.
/// </summary>
public sealed class InterfaceBlocker : Component
{
    public List<CanvasGroup> groups = new();
    public List<Component> components = new();

    protected internal override void OnEnable()
    {
        foreach (var g in groups) if (g != null) g.interactable = false;
        foreach (var c in components) if (c != null) c.enabled = false;
    }

    protected internal override void OnDisable()
    {
        foreach (var g in groups) if (g != null) g.interactable = true;
        foreach (var c in components) if (c != null) c.enabled = true;
    }
}

/// <summary>The pointing hand: taps the air above its passenger.</summary>
public sealed class TutorialHand : Component
{
    public Transform? model;
    public float period = 0.9f;
    public float lift = 0.2f;

    protected internal override void Update()
    {
        if (model == null) return;
        float t = Time.realtimeSinceStartup / period;
        float s = 0.5f + 0.5f * MathF.Cos((t - MathF.Floor(t)) * MathF.PI * 2f);
        model.localPosition = new Vector3(0f, lift * s, 0f);
    }
}
