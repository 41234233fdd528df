using Busline.Desktop.CommandLine;
using Busline.Desktop.Rendering;
using Busline.Desktop.Ui;
using Busline.Platform;

namespace Busline.Desktop.Host;

/// <summary>
/// Everything the window draws with, made once the window (and its GL context) is open and let go before it
/// closes: the frame's target, the lighting shader, meshes, fonts, pictures and portraits, and the painters of
/// the world, the interface and the save notice.
/// </summary>
internal sealed class WindowGraphics : IDisposable
{
    public readonly FrameTarget frameTarget;
    public readonly LitShader shader;
    public readonly MeshCache meshes;
    public readonly FontLibrary fonts;
    public readonly TextPainter text;
    public readonly PortraitStudio portraits;
    public readonly SpriteLibrary sprites;
    public readonly WorldRenderer world;
    public readonly UiRenderer ui;
    public readonly SaveNotice notice;

    public WindowGraphics(DesktopOptions options, string contentDir)
    {
        frameTarget = new FrameTarget();
        bool software = GlEntry.SoftwareRenderer(out var renderer);
        frameTarget.Smooth(options.antialias switch { Antialias.On => true, Antialias.Off => false, _ => !software });
        // Every sample of every pixel costs processor time there: smoothing would cost about as much as the rest of a frame.
        if (software && options.antialias == Antialias.Auto)
            Log.Info($"[Host] drawing in software ({renderer}): edges are not smoothed (--antialias on smooths them)");
        shader = new LitShader();
        if (!shader.valid) Log.Warning("[Renderer] the lighting shader did not compile; shapes are drawn flat");
        meshes = new MeshCache();
        fonts = new FontLibrary(options.fontPath, contentDir);
        text = new TextPainter(fonts);
        portraits = new PortraitStudio();
        sprites = new SpriteLibrary(contentDir, portraits);
        world = new WorldRenderer(meshes, shader, text);
        ui = new UiRenderer(text, sprites);
        notice = new SaveNotice(text);
    }

    public void Dispose()
    {
        world.Dispose();
        frameTarget.Dispose();
        sprites.Dispose();
        portraits.Dispose();
        fonts.Dispose();
        meshes.Dispose();
        shader.Dispose();
    }
}
