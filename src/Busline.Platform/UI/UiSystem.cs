using System.Numerics;

namespace Busline.Platform.UI;

/// <summary>Draw order, hit testing and click dispatch of the interface.</summary>
public static class UiSystem
{
    private static UiState S => Engine.world.ui;

    /// <summary>Every element to draw, back to front: canvases by sorting order, then tree order.</summary>
    public static void CollectDrawOrder(List<Component> into)
    {
        into.Clear();
        var e = Engine.Require();
        // Drawn every frame: a reused list and a cached comparer keep this free of allocation.
        var canvasScratch = e.ui.canvasScratch;
        canvasScratch.Clear();
        foreach (var c in e.canvases)
            if (c.isActiveAndEnabled) canvasScratch.Add(c);
        canvasScratch.Sort(CanvasOrder.compare);
        foreach (var c in canvasScratch) Walk(c.transform, into);
        canvasScratch.Clear();
    }

    private static class CanvasOrder
    {
        // Sorting through an IComparer makes a new delegate from it on every call; a kept delegate makes none.
        public static readonly Comparison<Canvas> compare = static (a, b) =>
        {
            int d = a.sortingOrder.CompareTo(b.sortingOrder);
            return d != 0 ? d : a.creationOrder.CompareTo(b.creationOrder);
        };
    }

    private static void Walk(Transform t, List<Component> into)
    {
        if (!t.gameObject.activeSelf) return;
        // Indexed: a foreach over these read-only lists boxes an enumerator per element walked, every frame.
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var comp = components[i];
            if (comp.enabled && (comp is Graphic || comp is Button)) into.Add(comp);
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], into);
    }

    /// <summary>Opacity from every canvas group above an element.</summary>
    public static float GroupAlpha(Component c)
    {
        float a = 1f;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null) a *= g.alpha;
        }
        return a;
    }

    private static bool GroupAllows(Component c, bool needInteractable)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.blocksRaycasts) return false;
            if (needInteractable && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>False when a scrolling list above the element clips the point away.</summary>
    private static bool InsideScrollViews(Component c, Vector2 screenPoint)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            var sr = t.gameObject.GetComponent<ScrollRect>();
            if (sr == null || !sr.enabled) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt != null && !rt.screenRect.Contains(screenPoint)) return false;
        }
        return true;
    }

    /// <summary>
    /// The topmost element under the point that takes pointer hits: a raycast-target graphic or a
    /// button, whose canvas groups block raycasts, not clipped away by a scrolling list.
    /// </summary>
    private static Component? TopTarget(Vector2 screenPoint)
    {
        var scratch = S.scratch;
        CollectDrawOrder(scratch);
        Component? found = null;
        for (int i = scratch.Count - 1; i >= 0 && found == null; i--)
        {
            var c = scratch[i];
            if (c is Graphic { raycastTarget: false }) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null || !rt.screenRect.Contains(screenPoint)) continue;
            if (!GroupAllows(c, false) || !InsideScrollViews(c, screenPoint)) continue;
            found = c;
        }
        scratch.Clear();
        return found;
    }

    /// <summary>The button that handles a hit on <paramref name="c"/>: its own object's or the nearest one above it.</summary>
    private static Button? HandlerOf(Component c)
    {
        if (c is Button own) return own.enabled ? own : null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() != null && t != c.transform) break;
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.enabled) return b;
        }
        return null;
    }

    /// <summary>
    /// The button a press at the point would click, or null. The topmost element under the point
    /// takes the hit (so panels hide what is behind them, disabled buttons included); the hit goes
    /// to that element's button or the nearest button above it (an icon on a button clicks the
    /// button), which must be interactable and inside interactable canvas groups.
    /// </summary>
    public static Button? HitTest(Vector2 screenPoint)
    {
        var top = TopTarget(screenPoint);
        if (top == null) return null;
        var b = HandlerOf(top);
        if (b == null || !b.interactable || !GroupAllows(b, true)) return null;
        return b;
    }

    /// <summary>True when an element of the interface that takes pointer hits is under the point.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint) => TopTarget(screenPoint) != null;

    /// <summary>Lays out every layout group now instead of at the end of the frame.</summary>
    public static void ForceLayout() => Engine.Require().passes.RunLayout();

    /// <summary>The scrolling list under a screen point (the innermost one), or null.</summary>
    public static ScrollRect? ScrollViewAt(Vector2 screenPoint)
    {
        var top = TopTarget(screenPoint);
        for (var t = top?.transform; t != null; t = t.parent)
        {
            var sr = t.gameObject.GetComponent<ScrollRect>();
            if (sr != null && sr.enabled) return sr;
        }
        return null;
    }

    /// <summary>Scrolls the list under the point by canvas units (positive moves the content up). For mouse wheels.</summary>
    public static bool Scroll(Vector2 screenPoint, float units)
    {
        var sr = ScrollViewAt(screenPoint);
        if (sr == null) return false;
        sr.SetOffset(sr.scrollOffset + units);
        return true;
    }

    /// <summary>Distance in pixels a held touch must travel over a list before it scrolls instead of clicking.</summary>
    public static float dragThreshold
    {
        get => S.dragThreshold;
        set => S.dragThreshold = value;
    }

    /// <summary>Presses and clicks buttons, and drags lists, from touch 0. Runs in the input step of the frame.</summary>
    internal static void Dispatch()
    {
        if (Input.touchCount == 0) return;
        var s = S;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                s.pressed = HitTest(t.position);
                if (s.pressed != null) s.pressed.isPressed = true;
                s.dragged = ScrollViewAt(t.position);
                s.dragStart = t.position;
                s.dragStartOffset = s.dragged?.scrollOffset ?? 0;
                s.dragging = false;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                Drag(s, t.position);
                break;
            case TouchPhase.Ended:
                Drag(s, t.position);
                var hit = HitTest(t.position);
                var was = s.pressed;
                if (was != null) was.isPressed = false;
                s.pressed = null;
                s.dragged = null;
                if (was != null && hit == was && !s.dragging) was.onClick.Invoke();
                s.dragging = false;
                break;
            case TouchPhase.Canceled:
                if (s.pressed != null) s.pressed.isPressed = false;
                s.pressed = null;
                s.dragged = null;
                s.dragging = false;
                break;
        }
    }

    private static void Drag(UiState s, Vector2 position)
    {
        if (s.dragged == null || s.dragged.gameObjectOrNull == null || s.dragged.gameObject.IsDestroyed) return;
        float dy = position.Y - s.dragStart.Y;
        if (!s.dragging && MathF.Abs(dy) < dragThreshold) return;
        if (!s.dragging)
        {
            // A drag over a list scrolls it; the button under the finger is no longer clicked.
            s.dragging = true;
            if (s.pressed != null) { s.pressed.isPressed = false; s.pressed = null; }
        }
        s.dragged.SetOffset(s.dragStartOffset - dy / Canvas.scaleFactor);
    }
}

/// <summary>One world's press, drag and scratch lists of the interface.</summary>
internal sealed class UiState
{
    public Button? pressed;
    public ScrollRect? dragged;
    public Vector2 dragStart;
    public float dragStartOffset;
    public bool dragging;
    public float dragThreshold = 12f;
    public readonly List<Component> scratch = new();
    public readonly List<Canvas> canvasScratch = new();
}
