using System.Globalization;
using System.Text;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>
/// The frame overlay F3 turns on and off: frame time (and its update and draw parts) averaged over the last half
/// second, and the draw calls of the last frame. The line is formatted twice a second into buffers kept for it,
/// so showing it allocates nothing.
/// </summary>
internal sealed class FrameOverlay(TextPainter text)
{
    public const string toggleKey = "F3";
    private const double refreshSeconds = 0.5;

    private static readonly Color panel = new(16, 16, 20, 200);
    private static readonly Color words = new(190, 255, 190, 255);

    public bool visible;
    private readonly char[] chars = new char[160];
    /// <summary>The line as zero-terminated UTF-8 (the text is ASCII, one byte a character).</summary>
    private readonly byte[] utf8 = new byte[161];
    private int length;
    private double frameSum, updateSum, drawSum, since;
    private int frames;

    public void Toggle()
    {
        visible = !visible;
        Log.Info($"[Host] frame overlay {(visible ? "on" : "off")}");
    }

    /// <summary>Adds one frame's times (seconds of wall clock between frames, milliseconds of update and draw).</summary>
    public void Record(double frameSeconds, double updateMs, double drawMs, int worldDraws, int interfaceDraws)
    {
        if (!visible) return;
        frameSum += frameSeconds;
        updateSum += updateMs;
        drawSum += drawMs;
        frames++;
        since += frameSeconds;
        if (since < refreshSeconds && length > 0) return;
        double n = Math.Max(1, frames);
        length = Format(chars, frameSum * 1000 / n, updateSum / n, drawSum / n, worldDraws, interfaceDraws);
        length = Encoding.UTF8.GetBytes(chars.AsSpan(0, length), utf8.AsSpan(0, utf8.Length - 1));
        utf8[length] = 0;
        frameSum = updateSum = drawSum = since = 0;
        frames = 0;
    }

    /// <summary>The line shown now ("" before the first frame recorded while visible).</summary>
    public string line => Encoding.UTF8.GetString(utf8, 0, length);

    /// <summary>Writes the overlay's line into <paramref name="into"/> and returns its length (cut short if it does not fit).</summary>
    public static int Format(Span<char> into, double frameMs, double updateMs, double drawMs, int worldDraws, int interfaceDraws)
    {
        var inv = CultureInfo.InvariantCulture;
        return into.TryWrite(inv,
            $"{frameMs:F1} ms a frame  (update {updateMs:F2} ms, draw {drawMs:F1} ms)   {worldDraws + interfaceDraws} draw calls ({worldDraws} world, {interfaceDraws} interface)",
            out int written) ? written : Fallback(into);
    }

    private static int Fallback(Span<char> into)
    {
        const string tooLong = "frame figures too long to show";
        int n = Math.Min(into.Length, tooLong.Length);
        tooLong.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>Draws in window pixels along the bottom edge, over everything else.</summary>
    public void Draw()
    {
        if (!visible || length == 0) return;
        float k = Canvas.scaleFactor;
        var box = new Rect(0f, Screen.height - 34f * k, Screen.width, 34f * k);
        Raylib.DrawRectangleRec(new Rectangle(box.x, box.y, box.width, box.height), panel);
        var inner = new Rect(box.x + 10f * k, box.y + 4f * k, box.width - 20f * k, box.height - 8f * k);
        text.DrawLineInBox(utf8, inner, 20f * k, words);
    }
}
