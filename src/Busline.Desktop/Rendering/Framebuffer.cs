/*
 * Wraps raw driver calls to build, bind, copy and free an offscreen framebuffer. Window() reads
 * the window's pixel formats as a Layout; a caller can change its sample count and pass it to
 * Ensure, which builds a matching framebuffer or reports refusal. Drawing is then pointed there
 * with Bind, and Copy moves the result to another framebuffer, resolving multisampled pixels on
 * the way. GL's binding and error state is shared by these methods, so they clear old errors
 * before testing for new ones. The GL context must be current for all of this, including Release.
 */
namespace Busline.Desktop.Rendering;

/// <summary>
/// Offscreen framebuffers with colour and depth renderbuffers, multisampled or not, and copies between
/// them. Raylib has no multisampled renderbuffers, so these few calls come straight from the driver;
/// where one is missing, <see cref="available"/> is false and callers draw straight to the window.
/// </summary>
internal sealed unsafe class Framebuffer : IDisposable
{
    private const uint Target = 0x8D40, ReadTarget = 0x8CA8, DrawTarget = 0x8CA9;
    private const uint Renderbuffer = 0x8D41, ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    private const uint Complete = 0x8CD5;
    private const uint Rgba8 = 0x8058, Rgb8 = 0x8051, Depth24Stencil8 = 0x88F0, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, DepthComponent32 = 0x81A7;
    private const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x100, Nearest = 0x2600;
    private const uint SamplesQuery = 0x80A9, BackLeft = 0x0402, Depth = 0x1801, Stencil = 0x1802;
    private const uint AlphaSize = 0x8215, RedSize = 0x8212, DepthSize = 0x8216, StencilSize = 0x8217;

    /// <summary>
    /// These pointers are looked up once, when the class's statics are initialised, and kept. The
    /// GL context therefore has to be current by then; an entry not found at that point stays null
    /// and keeps available false.
    /// </summary>
    private static readonly delegate* unmanaged<int, uint*, void> genFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glGenFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glDeleteFramebuffers");
    private static readonly delegate* unmanaged<int, uint*, void> genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlEntry.Find("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> bindFramebuffer = (delegate* unmanaged<uint, uint, void>)GlEntry.Find("glBindFramebuffer");
    private static readonly delegate* unmanaged<uint, uint, void> bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlEntry.Find("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, int, uint, int, int, void> renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)GlEntry.Find("glRenderbufferStorageMultisample");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlEntry.Find("glFramebufferRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint> checkFramebufferStatus = (delegate* unmanaged<uint, uint>)GlEntry.Find("glCheckFramebufferStatus");
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)GlEntry.Find("glBlitFramebuffer");
    private static readonly delegate* unmanaged<uint, int*, void> getIntegerv = (delegate* unmanaged<uint, int*, void>)GlEntry.Find("glGetIntegerv");
    private static readonly delegate* unmanaged<uint, uint, uint, int*, void> getAttachmentParameter = (delegate* unmanaged<uint, uint, uint, int*, void>)GlEntry.Find("glGetFramebufferAttachmentParameteriv");
    private static readonly delegate* unmanaged<uint> getError = (delegate* unmanaged<uint>)GlEntry.Find("glGetError");

    /// <summary>Whether this driver offers everything these framebuffers need.</summary>
    public static bool available => genFramebuffers != null && deleteFramebuffers != null && genRenderbuffers != null && deleteRenderbuffers != null
        && bindFramebuffer != null && bindRenderbuffer != null && renderbufferStorageMultisample != null && framebufferRenderbuffer != null
        && checkFramebufferStatus != null && blitFramebuffer != null && getIntegerv != null && getAttachmentParameter != null && getError != null;

    /// <summary>How a framebuffer's pixels are stored; copies between two need the same layout.</summary>
    public readonly record struct Layout(int samples, uint color, uint depth);

    /// <summary>The window's own layout, or null when it is one these framebuffers cannot match.</summary>
    public static Layout? Window()
    {
        // Without the full set of entry points the calls below would go through null pointers.
        if (!available) return null;
        bindFramebuffer(Target, 0);
        ClearErrors();
        int samples = 0, red = 0, alpha = 0, depthBits = 0, stencilBits = 0;
        getIntegerv(SamplesQuery, &samples);
        getAttachmentParameter(Target, BackLeft, RedSize, &red);
        getAttachmentParameter(Target, BackLeft, AlphaSize, &alpha);
        getAttachmentParameter(Target, Depth, DepthSize, &depthBits);
        // Reading the error also clears it, so the stencil query below is judged on its own. Only
        // windows with 8 bits of red go on.
        if (getError() != 0 || red != 8) return null;
        // A window without a stencil buffer answers this one with an error.
        getAttachmentParameter(Target, Stencil, StencilSize, &stencilBits);
        // No stencil is a valid answer, not a failure: 24 depth bits with this error become (24,
        // 0) and match DepthComponent24.
        if (getError() != 0) stencilBits = 0;
        // Zero marks a format with no match, here any alpha size other than 8 or 0.
        uint color = alpha == 8 ? Rgba8 : alpha == 0 ? Rgb8 : 0;
        // Depth and stencil are matched as a pair: (24, 8) has a format here, while (16, 8) falls
        // through to 0 and makes the whole result null.
        uint depth = (depthBits, stencilBits) switch
        {
            (24, 8) => Depth24Stencil8,
            (24, 0) => DepthComponent24,
            (16, 0) => DepthComponent16,
            (32, 0) => DepthComponent32,
            _ => 0,
        };
        return color == 0 || depth == 0 ? null : new Layout(samples, color, depth);
    }

    /// <summary>
    /// GL names owned by this object, with 0 meaning not made. Release relies on that to skip what
    /// does not exist.
    /// </summary>
    private uint fbo, colorBuffer, depthBuffer;

    public Layout layout { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>The framebuffer's name, 0 before it is made.</summary>
    public uint id => fbo;

    /// <summary>(Re)makes the framebuffer at this size and layout unless it already is; false when the driver refuses.</summary>
    public bool Ensure(int w, int h, Layout want)
    {
        // Cheap when called every frame: the same size and layout keep the existing buffers, while
        // a resize or a new sample count rebuilds them.
        if (fbo != 0 && w == width && h == height && want == layout) return true;
        // The old buffers go before the new size is checked, so a failed call leaves no
        // framebuffer, and id is 0.
        Release();
        if (!available || w <= 0 || h <= 0) return false;
        // An error left by earlier GL calls would otherwise make the check below reject a good
        // framebuffer.
        ClearErrors();
        uint name;
        genFramebuffers(1, &name); fbo = name;
        genRenderbuffers(1, &name); colorBuffer = name;
        genRenderbuffers(1, &name); depthBuffer = name;
        bindRenderbuffer(Renderbuffer, colorBuffer);
        renderbufferStorageMultisample(Renderbuffer, want.samples, want.color, w, h);
        bindRenderbuffer(Renderbuffer, depthBuffer);
        renderbufferStorageMultisample(Renderbuffer, want.samples, want.depth, w, h);
        bindRenderbuffer(Renderbuffer, 0);
        bindFramebuffer(Target, fbo);
        framebufferRenderbuffer(Target, ColorAttachment0, Renderbuffer, colorBuffer);
        // A combined depth and stencil format has to be attached to the combined point; depth-only
        // formats use the plain one.
        framebufferRenderbuffer(Target, want.depth == Depth24Stencil8 ? DepthStencilAttachment : DepthAttachment, Renderbuffer, depthBuffer);
        int samples = 0;
        // Reads the sample count of the bound framebuffer, so it must come before the window is
        // bound again. GL may grant more samples than asked for: a request for 4 answered with 8
        // counts as refused.
        getIntegerv(SamplesQuery, &samples);
        bool complete = checkFramebufferStatus(Target) == Complete && getError() == 0 && samples == want.samples;
        bindFramebuffer(Target, 0);
        // Frees whatever was made, so the next call starts from nothing and tries again.
        if (!complete) { Release(); return false; }
        // Recorded only on success, since the reuse test at the top compares against these values.
        width = w;
        height = h;
        layout = want;
        return true;
    }

    /// <summary>Points drawing at framebuffer <paramref name="name"/> (0 is the window).</summary>
    public static void Bind(uint name) => bindFramebuffer(Target, name);

    /// <summary>Copies colour (and depth) of the whole picture from one framebuffer to another; false when the driver refuses.</summary>
    public static bool Copy(uint from, uint to, int w, int h, bool withDepth)
    {
        // Needs available to be true, as nothing here checks the entry points. Clearing first
        // makes the returned result speak for this copy alone.
        ClearErrors();
        bindFramebuffer(ReadTarget, from);
        bindFramebuffer(DrawTarget, to);
        // Source and destination rectangles are equal, so nothing is scaled. Nearest is the only
        // filter GL accepts when depth is copied too.
        blitFramebuffer(0, 0, w, h, 0, 0, w, h, ColorBufferBit | (withDepth ? DepthBufferBit : 0), Nearest);
        // Binds both reading and drawing to the destination, ending the split binding above.
        bindFramebuffer(Target, to);
        return getError() == 0;
    }

    private static void ClearErrors()
    {
        // Several errors can be queued, so one read is not enough. The limit of 16 keeps a driver
        // that reports errors endlessly from hanging the loop.
        for (int i = 0; i < 16 && getError() != 0; i++) { }
    }

    public void Release()
    {
        // The delete calls take an address, which a local can give directly but a field of a heap
        // object cannot without pinning.
        uint name;
        if (fbo != 0) { name = fbo; deleteFramebuffers(1, &name); }
        if (colorBuffer != 0) { name = colorBuffer; deleteRenderbuffers(1, &name); }
        if (depthBuffer != 0) { name = depthBuffer; deleteRenderbuffers(1, &name); }
        // Zeroed names make a second Release or Dispose do nothing and force the next Ensure to
        // rebuild, even though layout keeps its old value.
        fbo = colorBuffer = depthBuffer = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
