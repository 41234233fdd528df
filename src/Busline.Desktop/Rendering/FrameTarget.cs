using Busline.Platform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Where a frame is drawn: straight into the window, or, for smoothed edges, into a 4x multisampled
/// framebuffer of our own that is resolved onto the window at the end. Smoothing in a framebuffer of our
/// own rather than the window's lets it be switched per machine after the window is open.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    public const int samples = 4;
    private readonly Framebuffer frame = new();
    private Framebuffer.Layout? window;
    private bool active;

    /// <summary>Whether frames are drawn multisampled.</summary>
    public bool smoothing { get; private set; }

    /// <summary>The framebuffer drawing goes to this frame (0 for the window).</summary>
    public uint id => active ? frame.id : 0;

    /// <summary>The layout of what drawing goes to, or null when it cannot be matched.</summary>
    public Framebuffer.Layout? layout => active ? frame.layout : window;

    /// <summary>Asks for smoothing; false (and frames drawn straight to the window) when the driver cannot give it.</summary>
    public bool Smooth(bool on)
    {
        window ??= Framebuffer.Window();
        smoothing = on && window != null;
        if (on && !smoothing) Log.Info("[Host] edges cannot be smoothed with this driver");
        return smoothing;
    }

    /// <summary>Starts a frame of <paramref name="w"/> × <paramref name="h"/> pixels. Call right after BeginDrawing.</summary>
    public void Begin(int w, int h)
    {
        // A minimised window can have no pixels at all: nothing to smooth this frame, and no reason to stop.
        if (w <= 0 || h <= 0) { active = false; return; }
        active = smoothing && window is { } win && frame.Ensure(w, h, win with { samples = samples });
        if (smoothing && !active)
        {
            smoothing = false;
            Log.Info("[Host] edges are not smoothed: the driver refused a multisampled framebuffer");
        }
        if (active) Framebuffer.Bind(frame.id);
    }

    /// <summary>Resolves the frame onto the window. Call before reading the window back and before EndDrawing.</summary>
    public void End()
    {
        if (!active) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (!Framebuffer.Copy(frame.id, 0, frame.width, frame.height, withDepth: false))
        {
            smoothing = false;
            Log.Info("[Host] edges are not smoothed: the driver refused to resolve the multisampled frame");
        }
        Framebuffer.Bind(0);
        active = false;
    }

    public void Dispose() => frame.Dispose();
}
