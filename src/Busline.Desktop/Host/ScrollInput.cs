using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace Busline.Desktop.Host;

/// <summary>
/// Scrolls lists with the mouse wheel and by dragging. A drag that moved a list ends as a cancelled
/// touch, so letting go over a button in the list does not also press it.
/// </summary>
internal sealed class ScrollInput
{
    private const float dragThreshold = 12f;
    private const float wheelStep = 160f;

    private ScrollRect? target;
    private Vector2 start;
    private float startOffset;
    private bool dragging;

    public static void Wheel(Vector2 pointer, float wheel)
    {
        if (wheel == 0) return;
        var list = ListAt(pointer);
        list?.SetOffset(list.scrollOffset - wheel * wheelStep);
    }

    /// <summary>Follows touch 0 and returns it, with Ended turned into Canceled after a drag.</summary>
    public Touch Track(Touch t)
    {
        switch (t.phase)
        {
            case TouchPhase.Began:
                target = ListAt(t.position);
                start = t.position;
                startOffset = target?.scrollOffset ?? 0;
                dragging = false;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary when target != null:
                float dy = t.position.Y - start.Y;
                if (!dragging && MathF.Abs(dy) > dragThreshold) dragging = true;
                if (dragging) target.SetOffset(startOffset - dy / MathF.Max(0.01f, Canvas.scaleFactor));
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                bool wasDragging = dragging;
                target = null;
                dragging = false;
                if (wasDragging) return t with { phase = TouchPhase.Canceled };
                break;
        }
        return t;
    }

    private static ScrollRect? ListAt(Vector2 p)
    {
        var engine = Engine.Current;
        if (engine == null) return null;
        ScrollRect? best = null;
        foreach (var s in engine.FindObjectsOfType<ScrollRect>())
        {
            if (!s.isActiveAndEnabled || s.maxOffset <= 0) continue;
            var rt = s.GetComponent<RectTransform>();
            if (rt != null && rt.screenRect.Contains(p)) best = s;
        }
        return best;
    }
}
