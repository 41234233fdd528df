/*
 * Builds an offscreen framebuffer to a requested layout and copies its picture to another one,
 * calling GL through function pointers. FrameTarget takes the window's layout from Window, raises
 * its sample count, hands it to Ensure each frame, draws after Bind and ends with Copy onto
 * framebuffer 0. The GL error flag is shared by the whole context, so the methods that judge
 * success by it empty it first. Bind and Copy call their pointers without testing them, so they
 * need an earlier success from Window or Ensure.
 */
namespace Busline.Desktop.Rendering;

/// <summary>
/// Offscreen framebuffers with colour and depth renderbuffers, multisampled or not, and copies between
/// them. Raylib has no multisampled renderbuffers, so these few calls come straight from the driver;
/// where one is missing, <see cref="available"/> is false and callers draw straight to the window.
/// </summary>
internal sealed unsafe class Framebuffer : IDisposable
{
    /// <summary>
    /// Binding to target sets both the reading and the drawing side; the other two set one side
    /// each, which Copy needs to have two framebuffers bound at once.
    /// </summary>
    private const uint target = 0x8D40, readTarget = 0x8CA8, drawTarget = 0x8CA9;
    private const uint renderbuffer = 0x8D41, colorAttachment0 = 0x8CE0, depthAttachment = 0x8D00, depthStencilAttachment = 0x821A;
    private const uint framebufferComplete = 0x8CD5;
    private const uint rgba8 = 0x8058, rgb8 = 0x8051, depth24Stencil8 = 0x88F0, depthComponent16 = 0x81A5, depthComponent24 = 0x81A6, depthComponent32 = 0x81A7;
    private const uint colorBufferBit = 0x4000, depthBufferBit = 0x100, nearest = 0x2600;
    /// <summary>
    /// The window's buffers are queried under names of their own (backLeft, defaultDepth, stencil);
    /// the attachment names above apply to framebuffers made here.
    /// </summary>
    private const uint samplesQuery = 0x80A9, backLeft = 0x0402, defaultDepth = 0x1801, stencil = 0x1802;
    private const uint alphaSize = 0x8215, redSize = 0x8212, depthSize = 0x8216, stencilSize = 0x8217;

    /// <summary>
    /// These lookups run once, when the type's static fields are initialised, and a null stays null
    /// for the rest of the run. On Windows wglGetProcAddress needs a current context, so nothing
    /// here may be touched before the window is open.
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
        if (!available) return null;
        // The queries below answer for whichever framebuffer is bound, so the window must be bound
        // first; it stays bound on return.
        bindFramebuffer(target, 0);
        ClearErrors();
        int samples = 0, red = 0, alpha = 0, depthBits = 0, stencilBits = 0;
        getIntegerv(samplesQuery, &samples);
        getAttachmentParameter(target, backLeft, redSize, &red);
        getAttachmentParameter(target, backLeft, alphaSize, &alpha);
        getAttachmentParameter(target, defaultDepth, depthSize, &depthBits);
        // One check covers the four queries above, and reading the flag also resets it, so the
        // stencil query starts clean.
        if (getError() != 0 || red != 8) return null;
        // A window without a stencil buffer answers this one with an error.
        getAttachmentParameter(target, stencil, stencilSize, &stencilBits);
        if (getError() != 0) stencilBits = 0;
        uint color = alpha == 8 ? rgba8 : alpha == 0 ? rgb8 : 0;
        // Depth and stencil must match as a pair: 24 and 8 bits give the packed format, while 32
        // and 8 fall through to 0, which makes the whole answer null.
        uint depth = (depthBits, stencilBits) switch
        {
            (24, 8) => depth24Stencil8,
            (24, 0) => depthComponent24,
            (16, 0) => depthComponent16,
            (32, 0) => depthComponent32,
            _ => 0,
        };
        return color == 0 || depth == 0 ? null : new Layout(samples, color, depth);
    }

    /// <summary>
    /// GL names owned by this object, 0 when not held; Release deletes them.
    /// </summary>
    private uint fbo, colorBuffer, depthBuffer;

    /// <summary>
    /// Set only when Ensure succeeds. Release leaves the old value behind, which is why Ensure
    /// tests fbo before comparing layouts.
    /// </summary>
    public Layout layout { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    /// <summary>The framebuffer's name, 0 before it is made.</summary>
    public uint id => fbo;

    /// <summary>(Re)makes the framebuffer at this size and layout unless it already is; false when the driver refuses.</summary>
    public bool Ensure(int w, int h, Layout want)
    {
        if (fbo != 0 && w == width && h == height && want == layout) return true;
        // Without names held this makes no GL call, so it can come before the test of available. A
        // refused request therefore also drops the previous framebuffer.
        Release();
        if (!available || w <= 0 || h <= 0) return false;
        ClearErrors();
        uint name;
        genFramebuffers(1, &name); fbo = name;
        genRenderbuffers(1, &name); colorBuffer = name;
        genRenderbuffers(1, &name); depthBuffer = name;
        bindRenderbuffer(renderbuffer, colorBuffer);
        renderbufferStorageMultisample(renderbuffer, want.samples, want.color, w, h);
        bindRenderbuffer(renderbuffer, depthBuffer);
        renderbufferStorageMultisample(renderbuffer, want.samples, want.depth, w, h);
        bindRenderbuffer(renderbuffer, 0);
        bindFramebuffer(target, fbo);
        framebufferRenderbuffer(target, colorAttachment0, renderbuffer, colorBuffer);
        // The packed format goes to the combined attachment point, so that its stencil part is
        // attached too.
        framebufferRenderbuffer(target, want.depth == depth24Stencil8 ? depthStencilAttachment : depthAttachment, renderbuffer, depthBuffer);
        int samples = 0;
        getIntegerv(samplesQuery, &samples);
        // GL may allocate more samples than requested: asking for 4 and getting 8 counts as a
        // refusal here.
        bool complete = checkFramebufferStatus(target) == framebufferComplete && getError() == 0 && samples == want.samples;
        // The window is bound again on success as well, so the caller has to Bind the new
        // framebuffer before drawing.
        bindFramebuffer(target, 0);
        if (!complete) { Release(); return false; }
        width = w;
        height = h;
        layout = want;
        return true;
    }

    /// <summary>Points drawing at framebuffer <paramref name="name"/> (0 is the window).</summary>
    public static void Bind(uint name) => bindFramebuffer(target, name);

    /// <summary>Copies colour (and depth) of the whole picture from one framebuffer to another; false when the driver refuses.</summary>
    public static bool Copy(uint from, uint to, int w, int h, bool withDepth)
    {
        ClearErrors();
        bindFramebuffer(readTarget, from);
        bindFramebuffer(drawTarget, to);
        // Both rectangles are the same size because GL does not scale while resolving multisampled
        // pixels, and a depth copy is only allowed with nearest filtering.
        blitFramebuffer(0, 0, w, h, 0, 0, w, h, colorBufferBit | (withDepth ? depthBufferBit : 0), nearest);
        bindFramebuffer(target, to);
        return getError() == 0;
    }

    private static void ClearErrors()
    {
        // GL can hold several error flags, and each call clears one. The limit ends the loop even
        // if the driver keeps reporting an error.
        for (int i = 0; i < 16 && getError() != 0; i++) { }
    }

    public void Release()
    {
        uint name;
        if (fbo != 0) { name = fbo; deleteFramebuffers(1, &name); }
        if (colorBuffer != 0) { name = colorBuffer; deleteRenderbuffers(1, &name); }
        if (depthBuffer != 0) { name = depthBuffer; deleteRenderbuffers(1, &name); }
        // Zeroed names make a second Release or Dispose harmless and force the next Ensure to
        // build anew.
        fbo = colorBuffer = depthBuffer = 0;
        width = height = 0;
    }

    public void Dispose() => Release();
}
