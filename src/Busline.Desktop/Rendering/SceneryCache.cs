using Busline.Platform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// A picture of the world's still parts, colour and depth, kept in an offscreen framebuffer laid out
/// exactly like the window's (same size, same samples, same formats), so a frame can start by copying it
/// onto the window instead of clearing and drawing the same scenery again. Whatever moves is then drawn
/// over it and the depth test sorts the two as if everything had been drawn together.
/// Raylib has no multisampled renderbuffers, so the few framebuffer calls come straight from the driver;
/// where one is missing, or the window's framebuffer cannot be matched, the cache stays off and frames
/// are drawn whole as before.
/// </summary>
internal sealed unsafe class SceneryCache : IDisposable
{
    private const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, FramebufferBinding = 0x8CA6;
    private const uint Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint FramebufferComplete = 0x8CD5;
    private const uint Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, DepthComponent32 = 0x81A7;
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;
    private const uint Samples = 0x80A9, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    private const uint AlphaSize = 0x8215, RedSize = 0x8212, DepthSize = 0x8216, StencilSize = 0x8217;

    private readonly delegate* unmanaged<int, uint*, void> genFramebuffers, deleteFramebuffers, genRenderbuffers, deleteRenderbuffers;
    private readonly delegate* unmanaged<uint, uint, void> bindFramebuffer, bindRenderbuffer;
    private readonly delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample;
    private readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer;
    private readonly delegate* unmanaged<uint, uint> checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    private readonly delegate* unmanaged<uint, int*, void> getIntegerv;
    private readonly delegate* unmanaged<uint, uint, uint, int*, void> getFramebufferAttachmentParameteriv;
    private readonly delegate* unmanaged<uint> getError;

    private uint fbo, color, depth;
    private uint colorFormat, depthFormat;
    private bool depthHasStencil;
    private int samples;
    private bool broken;

    /// <summary>Pixel size of the picture held, or 0 × 0 before the first capture.</summary>
    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>False when this driver or window cannot hold the cache; frames are then drawn whole.</summary>
    public bool available => !broken;

    public SceneryCache()
    {
        genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glGenFramebuffers");
        deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glDeleteFramebuffers");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glDeleteRenderbuffers");
        bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntry.Find("glBindFramebuffer");
        bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlEntry.Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlEntry.Find("glRenderbufferStorageMultisample");
        framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlEntry.Find("glFramebufferRenderbuffer");
        checkFramebufferStatus = (delegate* unmanaged<uint, uint>)GlEntry.Find("glCheckFramebufferStatus");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntry.Find("glBlitFramebuffer");
        getIntegerv = (delegate* unmanaged<uint, int*, void>)GlEntry.Find("glGetIntegerv");
        getFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)GlEntry.Find("glGetFramebufferAttachmentParameteriv");
        getError = (delegate* unmanaged<uint>)GlEntry.Find("glGetError");
        broken = genFramebuffers == null || deleteFramebuffers == null || genRenderbuffers == null || deleteRenderbuffers == null
            || bindFramebuffer == null || bindRenderbuffer == null || renderbufferStorageMultisample == null
            || framebufferRenderbuffer == null || checkFramebufferStatus == null || blitFramebuffer == null
            || getIntegerv == null || getFramebufferAttachmentParameteriv == null || getError == null;
        if (broken) Log.Info("[Renderer] the scenery cache is off: this driver does not offer framebuffer copies");
    }

    /// <summary>
    /// Points drawing at the cache (made for <paramref name="w"/> × <paramref name="h"/> pixels if it is not that
    /// size yet). False, with drawing still on the window, when the cache cannot be made.
    /// </summary>
    public bool BeginCapture(int w, int h)
    {
        if (broken) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) { Off("the window's framebuffer could not be matched"); return false; }
        }
        bindFramebuffer(Framebuffer, fbo);
        return true;
    }

    /// <summary>Points drawing back at the window.</summary>
    public void EndCapture() => bindFramebuffer(Framebuffer, 0);

    /// <summary>Copies the held picture, colour and depth, onto the window. False (and the cache off for good) when the driver refuses.</summary>
    public bool Present()
    {
        if (broken || fbo == 0) return false;
        while (getError() != 0) { }
        bindFramebuffer(ReadFramebuffer, fbo);
        bindFramebuffer(DrawFramebuffer, 0);
        const uint mask = ColorBufferBit | DepthBufferBit;
        blitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, Nearest);
        bindFramebuffer(Framebuffer, 0);
        if (getError() == 0) return true;
        Off("the driver refused to copy it onto the window");
        return false;
    }

    private bool Create(int w, int h)
    {
        if (w <= 0 || h <= 0) return false;
        int bound;
        getIntegerv(FramebufferBinding, &bound);
        if (bound != 0) bindFramebuffer(Framebuffer, 0);
        int s = 0, red = 0, alpha = 0, depthBits = 0, stencilBits = 0;
        while (getError() != 0) { }
        getIntegerv(Samples, &s);
        getFramebufferAttachmentParameteriv(Framebuffer, BackLeft, RedSize, &red);
        getFramebufferAttachmentParameteriv(Framebuffer, BackLeft, AlphaSize, &alpha);
        getFramebufferAttachmentParameteriv(Framebuffer, Depth, DepthSize, &depthBits);
        if (getError() != 0 || red != 8) return false;
        // A window without a stencil buffer answers this one with an error.
        getFramebufferAttachmentParameteriv(Framebuffer, Stencil, StencilSize, &stencilBits);
        if (getError() != 0) stencilBits = 0;
        colorFormat = alpha == 8 ? Rgba8 : alpha == 0 ? Rgb8 : 0;
        depthFormat = (depthBits, stencilBits) switch
        {
            (24, 8) => Depth24Stencil8,
            (24, 0) => DepthComponent24,
            (16, 0) => DepthComponent16,
            (32, 0) => DepthComponent32,
            _ => 0,
        };
        if (colorFormat == 0 || depthFormat == 0) return false;
        depthHasStencil = stencilBits > 0;
        samples = s;

        uint id;
        genFramebuffers(1, &id); fbo = id;
        genRenderbuffers(1, &id); color = id;
        genRenderbuffers(1, &id); depth = id;
        bindRenderbuffer(Renderbuffer, color);
        renderbufferStorageMultisample(Renderbuffer, samples, colorFormat, w, h);
        bindRenderbuffer(Renderbuffer, depth);
        renderbufferStorageMultisample(Renderbuffer, samples, depthFormat, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Framebuffer, fbo);
        framebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, color);
        framebufferRenderbuffer(Framebuffer, depthHasStencil ? DepthStencilAttachment : DepthAttachment, Renderbuffer, depth);
        bool complete = checkFramebufferStatus(Framebuffer) == FramebufferComplete && getError() == 0;
        bindFramebuffer(Framebuffer, 0);
        if (!complete) { Release(); return false; }
        width = w;
        height = h;
        return true;
    }

    private void Off(string why)
    {
        if (broken) return;
        broken = true;
        Release();
        Log.Info($"[Renderer] the scenery cache is off: {why}");
    }

    private void Release()
    {
        uint id;
        if (fbo != 0) { id = fbo; deleteFramebuffers(1, &id); }
        if (color != 0) { id = color; deleteRenderbuffers(1, &id); }
        if (depth != 0) { id = depth; deleteRenderbuffers(1, &id); }
        fbo = color = depth = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
