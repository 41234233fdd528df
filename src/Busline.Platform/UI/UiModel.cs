using System.Numerics;

namespace Busline.Platform.UI;

/// <summary>Pixel rectangle or canvas-unit rectangle, origin top-left, y down.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Root of a user interface tree, laid out in a 1080 × 1920 reference space. The space is widened or
/// heightened to the window's shape (never stretched), so full-screen panels always cover the window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 referenceResolution = new(1080, 1920);
    public int sortingOrder;

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public static float scaleFactor => MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y);

    /// <summary>The canvas size in canvas units for the current window.</summary>
    public static Vector2 size => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    protected internal override void Awake() => gameObject.engine.canvases.Add(this);
    protected internal override void OnDestroy() => gameObject.engine.canvases.Remove(this);
}

/// <summary>Rect layout with anchors (fractions of the parent rect, 0,0 = top-left) and a pivot.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units (y down).</summary>
    public Vector2 anchoredPosition;
    /// <summary>Size added to the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Uniform scale about the pivot (pop-in animations).</summary>
    public float scale = 1f;

    /// <summary>Fill the parent exactly.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 sizeUnits, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; anchoredPosition = position; sizeDelta = sizeUnits; pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<RectTransform>();
                if (r != null) return r;
                if (t.gameObject.GetComponent<Canvas>() != null) return null;
            }
            return null;
        }
    }

    /// <summary>The laid-out rectangle in canvas units.</summary>
    public Rect rect
    {
        get
        {
            Rect p;
            float parentScale = 1f;
            var pr = parentRect;
            if (pr != null) { p = pr.rect; parentScale = pr.worldScale; }
            else { var s = Canvas.size; p = new Rect(0, 0, s.X, s.Y); }
            float ax0 = p.x + p.width * anchorMin.X, ay0 = p.y + p.height * anchorMin.Y;
            float ax1 = p.x + p.width * anchorMax.X, ay1 = p.y + p.height * anchorMax.Y;
            float k = parentScale;
            float w = (ax1 - ax0) + sizeDelta.X * k;
            float h = (ay1 - ay0) + sizeDelta.Y * k;
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * k;
            float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * k;
            w *= scale; h *= scale;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    internal float worldScale
    {
        get
        {
            float s = scale;
            for (var p = parentRect; p != null; p = p.parentRect) s *= p.scale;
            return s;
        }
    }

    /// <summary>The laid-out rectangle in window pixels.</summary>
    public Rect screenRect
    {
        get
        {
            var r = rect; float k = Canvas.scaleFactor;
            return new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        }
    }
}

/// <summary>Opacity and interactivity for a subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether a pointer over this element is over the interface (and not the board).</summary>
    public bool raycastTarget = true;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture by id (drawn by the host from a recipe or a PNG), or a plain rounded panel when the id is empty.</summary>
public sealed class Image : Graphic
{
    public string sprite = "";
    public float fillAmount = 1f;
    public FillMethod fillMethod = FillMethod.None;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text element; <see cref="TextChanged"/> runs whenever the text changes.</summary>
public sealed class Text : Graphic
{
    private string value = "";
    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;
    /// <summary>Colour of a soft outline drawn behind the glyphs; clear for none.</summary>
    public Color outlineColor = Color.clear;

    public event Action<Text>? TextChanged;

    public string text
    {
        get => value;
        set
        {
            value ??= "";
            if (this.value == value) return;
            this.value = value;
            TextChanged?.Invoke(this);
        }
    }

    public Text() => raycastTarget = false;
}

/// <summary>A list of click callbacks.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = new();
    private Action[]? snapshot;
    public int listenerCount => listeners.Count;

    public void AddListener(Action a) { listeners.Add(a); snapshot = null; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }

    /// <summary>Calls every listener bound when the click began; listeners may bind and unbind freely meanwhile.</summary>
    public void Invoke()
    {
        var calls = snapshot ??= listeners.ToArray();
        foreach (var a in calls)
        {
            try { a(); }
            catch (Exception ex) when (FrameLoop.isolateFailures) { FrameLoop.Report(ex, "a click listener"); }
        }
    }
}

public sealed class Button : Component
{
    public readonly ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>True while the pointer that pressed it is held (the host draws it pressed).</summary>
    public bool isPressed { get; internal set; }
}

/// <summary>A vertical list whose content scrolls inside its rect (drag or wheel).</summary>
public sealed class ScrollRect : Component
{
    public RectTransform? content;
    /// <summary>Scroll offset in canvas units from the top (0 = top).</summary>
    public float scrollOffset;

    public float maxOffset
    {
        get
        {
            var self = GetComponent<RectTransform>();
            if (content == null || self == null) return 0;
            return MathF.Max(0, content.sizeDelta.Y - self.rect.height);
        }
    }

    /// <summary>0 at the top, 1 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => maxOffset <= 0 ? 0 : scrollOffset / maxOffset;
        set => SetOffset(value * maxOffset);
    }

    public void SetOffset(float offset)
    {
        scrollOffset = Math.Clamp(offset, 0, maxOffset);
        if (content != null) content.anchoredPosition = new Vector2(content.anchoredPosition.X, -scrollOffset);
    }
}

public enum LayoutAxis { Vertical, Horizontal }

/// <summary>Stacks the active children's rects along one axis; sizes the content to fit. Laid out every frame.</summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis axis = LayoutAxis.Vertical;
    public float spacing;
    public float padding;
    public bool fitContent = true;

    protected internal override void Awake() => gameObject.engine.layoutGroups.Add(this);
    protected internal override void OnDestroy() => gameObject.engine.layoutGroups.Remove(this);

    /// <summary>Places the children now. The frame loop does this every frame before drawing; call it to read positions sooner.</summary>
    public void Apply()
    {
        float pos = padding;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (axis == LayoutAxis.Vertical)
            {
                rt.anchorMin = new Vector2(rt.anchorMin.X, 0); rt.anchorMax = new Vector2(rt.anchorMax.X, 0);
                rt.pivot = new Vector2(rt.pivot.X, 0);
                rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, pos);
                pos += rt.sizeDelta.Y + spacing;
            }
            else
            {
                rt.anchorMin = new Vector2(0, rt.anchorMin.Y); rt.anchorMax = new Vector2(0, rt.anchorMax.Y);
                rt.pivot = new Vector2(0, rt.pivot.Y);
                rt.anchoredPosition = new Vector2(pos, rt.anchoredPosition.Y);
                pos += rt.sizeDelta.X + spacing;
            }
        }
        if (!fitContent) return;
        var self = GetComponent<RectTransform>();
        if (self == null) return;
        float total = pos - spacing + padding;
        if (axis == LayoutAxis.Vertical) self.sizeDelta = new Vector2(self.sizeDelta.X, MathF.Max(0, total));
        else self.sizeDelta = new Vector2(MathF.Max(0, total), self.sizeDelta.Y);
    }
}
