using Busline.Platform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// A picture of the world's still parts, colour and depth, in a framebuffer laid out exactly like the one
/// the frame is drawn into (same size, samples and formats), so a frame can start by copying it instead
/// of clearing and drawing the same scenery again. Whatever moves is then drawn over it and the depth
/// test sorts the two as if everything had been drawn together.
/// </summary>
internal sealed class SceneryCache : IDisposable
{
    private readonly Framebuffer picture = new();
    private bool broken = !Framebuffer.available;

    /// <summary>False once this driver or window has shown it cannot hold the cache; frames are then drawn whole.</summary>
    public bool available => !broken;

    /// <summary>
    /// Points drawing at the cache, made like <paramref name="target"/> (the frame's framebuffer, or the window
    /// for 0). False, with drawing still on the target, when the cache cannot be made.
    /// </summary>
    public bool BeginCapture(int w, int h, FrameTarget target)
    {
        if (broken) return false;
        var layout = target.layout;
        if (layout == null || !picture.Ensure(w, h, layout.Value)) { Off("the window's framebuffer could not be matched"); return false; }
        Framebuffer.Bind(picture.id);
        return true;
    }

    /// <summary>Points drawing back at the frame's target.</summary>
    public static void EndCapture(FrameTarget target) => Framebuffer.Bind(target.id);

    /// <summary>Copies the held picture, colour and depth, onto the frame's target. False (and the cache off for good) when the driver refuses.</summary>
    public bool Present(FrameTarget target)
    {
        if (broken || picture.id == 0) return false;
        if (Framebuffer.Copy(picture.id, target.id, picture.width, picture.height, withDepth: true)) return true;
        Off("the driver refused to copy it");
        return false;
    }

    private void Off(string why)
    {
        if (broken) return;
        broken = true;
        picture.Release();
        Log.Info($"[Renderer] the scenery cache is off: {why}");
    }

    public void Dispose() => picture.Dispose();
}
