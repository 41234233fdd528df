using Busline.Desktop.Rendering;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Image = Busline.Platform.UI.Image;

namespace Busline.Desktop.Ui;

/// <summary>
/// Draws the interface over the world: every canvas in the platform's draw order, each element at
/// its laid-out pixel rect, faded by its canvas groups and clipped by the scrolling lists it sits in.
/// Coordinates here are window pixels; the host sets up the matrix that maps them to Raylib's units.
/// </summary>
internal sealed class UiRenderer(TextPainter text, SpriteLibrary sprites)
{
    private readonly List<Component> order = new();
    private Rect? scissor;
    private float pixelScale = 1f;

    /// <summary>Interface elements drawn in the last frame.</summary>
    public int drawn { get; private set; }

    /// <summary>Draws every canvas. <paramref name="pixelsPerUnit"/> is window pixels per Raylib screen unit (above 1 on high-DPI screens).</summary>
    public void Draw(float pixelsPerUnit)
    {
        pixelScale = pixelsPerUnit;
        drawn = 0;
        UiSystem.CollectDrawOrder(order);
        foreach (var c in order)
        {
            if (c is not Graphic g) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt == null) continue;
            float alpha = UiSystem.GroupAlpha(c);
            if (alpha <= 0.002f) continue;
            var rect = rt.screenRect;
            var clip = ClipOf(c);
            if (clip is { } cr && !Overlaps(cr, rect)) continue;
            SetScissor(clip);
            drawn++;
            switch (g)
            {
                case Image img: DrawImage(img, rect, alpha, clip); break;
                case Text t:
                    var (box, size) = Readable(rect, t.fontSize * Canvas.scaleFactor);
                    text.DrawInBox(t, t.text, box, size, t.alignment,
                        ColorConvert.ToRaylib(t.color, alpha), t.bold, ColorConvert.ToRaylib(t.outlineColor, alpha));
                    break;
            }
        }
        SetScissor(null);
        order.Clear();
    }

    /// <summary>Smallest type drawn, in pixels: on a small window the interface shrinks, its small print does not.</summary>
    public const float minimumTextPixels = 14f;

    /// <summary>Type below <see cref="minimumTextPixels"/> is drawn at that size, in a box grown about its middle by
    /// the same factor so the text is not fitted back down.</summary>
    public static (Rect box, float size) Readable(Rect box, float size)
    {
        if (size >= minimumTextPixels || size <= 0f) return (box, size);
        float k = minimumTextPixels / size;
        float w = box.width * k, h = box.height * k;
        return (new Rect(box.center.X - w * 0.5f, box.center.Y - h * 0.5f, w, h), minimumTextPixels);
    }

    private void DrawImage(Image img, Rect rect, float alpha, Rect? clip)
    {
        var color = img.color;
        if (img.GetComponent<Button>() is { } button)
        {
            // Pressed buttons darken; disabled ones grey out and fade, as players expect.
            if (!button.interactable) color = new Platform.Color(color.r * 0.78f, color.g * 0.78f, color.b * 0.78f, color.a * 0.6f);
            else if (button.isPressed) color = color.Scaled(0.8f);
        }
        var col = ColorConvert.ToRaylib(color, alpha);
        if (col.A == 0 && (img.outlineWidth <= 0 || img.outlineColor.a <= 0)) return;
        float fill = MathUtil.Clamp01(img.fillAmount);
        if (img.fillMethod == FillMethod.Radial360)
        {
            if (fill > 0) Raylib.DrawCircleSector(rect.center, MathF.Min(rect.width, rect.height) * 0.5f, -90f, -90f + 360f * fill, 64, col);
            return;
        }
        Rect? fillClip = null;
        if (img.fillMethod == FillMethod.Horizontal && fill < 1f) fillClip = new Rect(rect.x, rect.y, rect.width * fill, rect.height);
        else if (img.fillMethod == FillMethod.Vertical && fill < 1f) fillClip = new Rect(rect.x, rect.yMax - rect.height * fill, rect.width, rect.height * fill);
        if (fillClip is { } fc)
        {
            if (fc.width <= 0.5f || fc.height <= 0.5f) return;
            SetScissor(clip is { } c ? Intersect(c, fc) : fc);
        }
        float radius = img.cornerRadius * Canvas.scaleFactor;
        bool drawn = img.sprite.Length > 0 && sprites.Draw(img.sprite, rect, col);
        if (!drawn) Panel(rect, radius, col);
        if (img.outlineWidth > 0 && img.outlineColor.a > 0)
        {
            float w = img.outlineWidth * Canvas.scaleFactor;
            var oc = ColorConvert.ToRaylib(img.outlineColor, alpha);
            var inset = new Rectangle(rect.x + w * 0.5f, rect.y + w * 0.5f, rect.width - w, rect.height - w);
            if (radius < 0.5f) Raylib.DrawRectangleLinesEx(new Rectangle(rect.x, rect.y, rect.width, rect.height), w, oc);
            else Raylib.DrawRectangleRoundedLinesEx(inset, Roundness(rect, MathF.Max(0, radius - w * 0.5f)), 0, w, oc);
        }
        if (fillClip != null) SetScissor(clip);
    }

    private static float Roundness(Rect r, float radius) => Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(r.width, r.height)), 0f, 1f);

    private static void Panel(Rect r, float radius, RlColor col)
    {
        if (col.A == 0 || r.width <= 0 || r.height <= 0) return;
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        if (radius < 0.5f) Raylib.DrawRectangleRec(rec, col);
        else Raylib.DrawRectangleRounded(rec, Roundness(r, radius), 0, col);
    }

    /// <summary>The intersection of the rects of every scrolling list above an element.</summary>
    private static Rect? ClipOf(Component c)
    {
        Rect? clip = null;
        for (var t = c.transform.parent; t != null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollRect>() == null) continue;
            var rt = t.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            var r = rt.screenRect;
            clip = clip is { } existing ? Intersect(existing, r) : r;
        }
        return clip;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private void SetScissor(Rect? r)
    {
        if (r == scissor) return;
        if (scissor != null) Raylib.EndScissorMode();
        scissor = r;
        if (r is { } s)
        {
            // Scissor rects are in Raylib's screen units, which Raylib scales to pixels itself.
            float k = 1f / pixelScale;
            Raylib.BeginScissorMode((int)MathF.Floor(s.x * k), (int)MathF.Floor(s.y * k), (int)MathF.Ceiling(s.width * k), (int)MathF.Ceiling(s.height * k));
        }
    }
}
