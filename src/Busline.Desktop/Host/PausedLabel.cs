using Busline.Desktop.Ui;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Host;

/// <summary>A small "Paused" tag along the top edge while the game waits for the window to come back.</summary>
internal sealed class PausedLabel(TextPainter text)
{
    public const string word = "Paused";

    private static readonly Color panel = new(24, 24, 28, 200);
    private static readonly Color words = new(255, 255, 255, 255);
    private static readonly Color noOutline = new(0, 0, 0, 0);

    /// <summary>Draws in framebuffer pixels, over everything else.</summary>
    public void Draw()
    {
        float k = Canvas.scaleFactor;
        // Above the counters, in the middle, where no control of the game sits.
        var box = new Rect((Screen.width - 300f * k) * 0.5f, 12f * k, 300f * k, 96f * k);
        Raylib.DrawRectangleRounded(new Rectangle(box.x, box.y, box.width, box.height), 0.5f, 8, panel);
        text.DrawInBox(this, word, new Rect(box.x + 12f * k, box.y + 10f * k, box.width - 24f * k, box.height - 20f * k), 58f * k, TextAlign.Center, words, true, noOutline);
    }
}
