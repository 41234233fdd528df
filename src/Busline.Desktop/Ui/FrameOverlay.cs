using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Busline.Desktop.Ui;

/// <summary>
/// The frame overlay F3 turns on and off: frame time (and its update and draw parts) averaged over the last half
/// second, and the draw calls of the last frame. The line is rebuilt twice a second, not every frame.
/// </summary>
internal sealed class FrameOverlay(TextPainter text)
{
    public const string toggleKey = "F3";
    private const double refreshSeconds = 0.5;

    private static readonly Color panel = new(16, 16, 20, 200);
    private static readonly Color words = new(190, 255, 190, 255);
    private static readonly Color noOutline = new(0, 0, 0, 0);

    public bool visible;
    private string line = "";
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
        if (since < refreshSeconds && line.Length > 0) return;
        double n = Math.Max(1, frames);
        line = string.Format(CultureInfo.InvariantCulture,
            "{0:F1} ms a frame  (update {1:F2} ms, draw {2:F1} ms)   {3} draw calls ({4} world, {5} interface)",
            frameSum * 1000 / n, updateSum / n, drawSum / n, worldDraws + interfaceDraws, worldDraws, interfaceDraws);
        frameSum = updateSum = drawSum = since = 0;
        frames = 0;
    }

    /// <summary>Draws in window pixels along the bottom edge, over everything else.</summary>
    public void Draw()
    {
        if (!visible || line.Length == 0) return;
        float k = Canvas.scaleFactor;
        var box = new Rect(0f, Screen.height - 34f * k, Screen.width, 34f * k);
        Raylib.DrawRectangleRec(new Rectangle(box.x, box.y, box.width, box.height), panel);
        var inner = new Rect(box.x + 10f * k, box.y + 4f * k, box.width - 20f * k, box.height - 8f * k);
        text.DrawInBox(this, line, inner, 20f * k, TextAlign.Left, words, false, noOutline);
    }
}
