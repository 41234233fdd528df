using System.Numerics;

namespace Busline.Platform.UI;

/// <summary>Draw order, hit testing and click dispatch of the interface.</summary>
public static class UiSystem
{
    private static Button? pressed;
    private static readonly List<Component> scratch = new();

    /// <summary>Every element to draw, back to front: canvases by sorting order, then tree order.</summary>
    public static void CollectDrawOrder(List<Component> into)
    {
        into.Clear();
        var e = Engine.Require();
        var canvases = e.canvases.Where(c => c.isActiveAndEnabled).OrderBy(c => c.sortingOrder).ThenBy(c => c.creationOrder);
        foreach (var c in canvases) Walk(c.transform, into);
    }

    private static void Walk(Transform t, List<Component> into)
    {
        if (!t.gameObject.activeSelf) return;
        foreach (var comp in t.gameObject.Components)
            if (comp.enabled && (comp is Graphic || comp is Button)) into.Add(comp);
        foreach (var child in t.children) Walk(child, into);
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
            if (g == null) continue;
            if (!g.blocksRaycasts) return false;
            if (needInteractable && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>The topmost interactive button under a screen point, or null.</summary>
    public static Button? HitTest(Vector2 screenPoint)
    {
        CollectDrawOrder(scratch);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var c = scratch[i];
            var rt = c.GetComponent<RectTransform>();
            if (rt == null || !rt.screenRect.Contains(screenPoint)) continue;
            if (c is Button b)
            {
                if (b.interactable && GroupAllows(b, true)) { scratch.Clear(); return b; }
                continue;
            }
            // A solid element on top hides buttons beneath it.
            if (c is Graphic { raycastTarget: true } && GroupAllows(c, false) && c.GetComponent<Button>() == null)
            {
                scratch.Clear();
                return null;
            }
        }
        scratch.Clear();
        return null;
    }

    /// <summary>True when a raycast-target element of the interface is under the point.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint)
    {
        CollectDrawOrder(scratch);
        bool over = false;
        foreach (var c in scratch)
        {
            if (c is not Graphic { raycastTarget: true } g) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt != null && rt.screenRect.Contains(screenPoint) && GroupAllows(g, false)) { over = true; break; }
        }
        scratch.Clear();
        return over;
    }

    /// <summary>Re-runs every layout group, deepest first.</summary>
    public static void ForceLayout()
    {
        var e = Engine.Require();
        foreach (var canvas in e.canvases)
        {
            var groups = canvas.gameObject.GetComponentsInChildren<LayoutGroup>();
            for (int i = groups.Count - 1; i >= 0; i--) groups[i].Apply();
        }
    }

    /// <summary>Presses and clicks buttons from touch 0. Runs in the input step of the frame.</summary>
    internal static void Dispatch()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                pressed = HitTest(t.position);
                if (pressed != null) pressed.isPressed = true;
                break;
            case TouchPhase.Ended:
                var hit = HitTest(t.position);
                var was = pressed;
                if (was != null) was.isPressed = false;
                pressed = null;
                if (was != null && hit == was) was.onClick.Invoke();
                break;
            case TouchPhase.Canceled:
                if (pressed != null) pressed.isPressed = false;
                pressed = null;
                break;
        }
    }

    internal static void Reset() => pressed = null;
}
