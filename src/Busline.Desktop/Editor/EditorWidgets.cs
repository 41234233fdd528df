using System.Globalization;
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Editor;

/// <summary>The editor's colours.</summary>
internal static class EditorColors
{
    public static readonly Color panel = new(28, 32, 44, 230);
    public static readonly Color button = new(62, 70, 92, 255);
    public static readonly Color buttonOn = new(236, 168, 52, 255);
    public static readonly Color buttonHover = new(84, 94, 122, 255);
    public static readonly Color ink = new(240, 242, 248, 255);
    public static readonly Color dim = new(170, 176, 192, 255);
    public static readonly Color bad = new(255, 120, 110, 255);
    public static readonly Color warn = new(255, 210, 120, 255);
    public static readonly Color good = new(140, 230, 150, 255);
    public static readonly Color none = new(0, 0, 0, 0);
}

/// <summary>
/// The editor's widgets, drawn and asked in one go each frame (a button says whether this frame's click hit
/// it): buttons, labels, steppers and colour swatches, at the panels' scale.
/// </summary>
internal sealed class EditorWidgets(TextPainter text)
{
    private static readonly string[] numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private readonly Dictionary<int, object> owners = new();
    private int ownerIndex;

    /// <summary>This frame's click, until a widget takes it.</summary>
    public Vector2? click;
    /// <summary>Where the pointer is, for the hover colour.</summary>
    public Vector2 pointer;
    /// <summary>The panels' scale.</summary>
    public float k = 1f;

    /// <summary>A new frame of widgets at the given scale.</summary>
    public void BeginFrame(float scale)
    {
        k = scale;
        ownerIndex = 0;
    }

    public float Stepper(string name, int value, int min, int max, Action<int> set, float x, float y, float w)
    {
        Label(name, new Rect(x, y, w * 0.45f, 26f * k), 16f * k, EditorColors.ink);
        float bx = x + w * 0.45f;
        float bw = w - w * 0.45f;
        if (Button("-", new Rect(bx, y, 30f * k, 26f * k)) && value > min) set(value - 1);
        Label(Number(value), new Rect(bx + 30f * k, y, bw - 60f * k, 26f * k), 17f * k, EditorColors.ink, align: TextAlign.Center);
        if (Button("+", new Rect(bx + bw - 30f * k, y, 30f * k, 26f * k)) && value < max) set(value + 1);
        return y + 30f * k;
    }

    public bool Button(string label, Rect r, bool on = false)
    {
        bool hover = Contains(r, pointer);
        Fill(r, on ? EditorColors.buttonOn : hover ? EditorColors.buttonHover : EditorColors.button);
        text.DrawInBox(Owner(), label, Inset(r, 4f * k), 16f * k, TextAlign.Center, on ? new Color(30, 24, 10, 255) : EditorColors.ink, true, EditorColors.none);
        return Clicked(r);
    }

    public bool Swatch(TileColor color, Rect r, bool on)
    {
        var c = ColorConvert.ToRaylib(Scenes.Palette.passengerBright[(int)color]);
        if (on) Fill(new Rect(r.x - 3f * k, r.y - 3f * k, r.width + 6f * k, r.height + 6f * k), EditorColors.ink);
        Fill(r, c);
        return Clicked(r);
    }

    /// <summary>A row (or rows) of small swatches; returns the y below them.</summary>
    public float Swatches(List<TileColor> colors, float x, float y, float w)
    {
        float s = 20f * k;
        int perRow = Math.Max(1, (int)(w / (s + 3f * k)));
        for (int i = 0; i < colors.Count; i++)
        {
            var r = new Rect(x + i % perRow * (s + 3f * k), y + i / perRow * (s + 3f * k), s, s);
            Swatch(colors[i], r, false);
        }
        int rows = (colors.Count + perRow - 1) / perRow;
        return y + rows * (s + 3f * k) + (rows > 0 ? 6f * k : 0f);
    }

    private bool Clicked(Rect r)
    {
        if (click is not { } at || !Contains(r, at)) return false;
        click = null;
        return true;
    }

    public void Label(string line, Rect r, float size, Color color, bool bold = false, TextAlign align = TextAlign.Left) =>
        text.DrawInBox(Owner(), line, r, size, align, color, bold, EditorColors.none);

    /// <summary>A label whose line changes: its own owner keeps the painter's layout cache following it.</summary>
    public void Label(object owner, string line, Rect r, float size, Color color, bool bold = false) =>
        text.DrawInBox(owner, line, r, size, TextAlign.Left, color, bold, EditorColors.none);

    /// <summary>The widgets are drawn in the same order every frame, so their place in that order names them.</summary>
    private object Owner()
    {
        int i = ownerIndex++;
        if (!owners.TryGetValue(i, out var o)) owners[i] = o = new object();
        return o;
    }

    public static string Number(int n) => n >= 0 && n < numbers.Length ? numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    public static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X < r.x + r.width && p.Y >= r.y && p.Y < r.y + r.height;

    public static Rect Inset(Rect r, float d) => new(r.x + d, r.y + d, r.width - 2 * d, r.height - 2 * d);

    public static void Fill(Rect r, Color c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), c);
}
