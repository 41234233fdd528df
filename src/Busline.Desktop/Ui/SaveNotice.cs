using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>A small notice along the top of the window while the player's progress cannot be written (a full disk, a
/// data folder gone). It goes away by itself once a save gets through; the game meanwhile plays on.</summary>
internal sealed class SaveNotice(TextPainter text)
{
    public const string message = "Progress is not being saved: the data folder cannot be written";

    private static readonly Color panel = new(24, 24, 28, 215);
    private static readonly Color words = new(255, 236, 170, 255);
    private static readonly Color noOutline = new(0, 0, 0, 0);

    /// <summary>Draws in window pixels, over everything else: a thin strip along the top edge, above the counters.</summary>
    public void Draw()
    {
        if (SaveStatus.problem == null) return;
        float k = Canvas.scaleFactor;
        float width = MathF.Min(Screen.width, 1080f * k);
        var box = new Rect((Screen.width - width) * 0.5f, 0f, width, 40f * k);
        Raylib.DrawRectangleRec(new Rectangle(box.x, box.y, box.width, box.height), panel);
        var inner = new Rect(box.x + 16f * k, box.y + 4f * k, box.width - 32f * k, box.height - 8f * k);
        text.DrawInBox(this, message, inner, 26f * k, TextAlign.Center, words, false, noOutline);
    }
}
