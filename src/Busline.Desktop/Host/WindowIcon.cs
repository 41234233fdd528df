using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Busline.Desktop.Host;

/// <summary>
/// The game's icon: the red tour bus from the game's own bus model, seen from the front corner on a
/// rounded sky-and-grass tile. It is drawn off screen when the window opens (the window takes it as
/// its icon) and can be written out as a PNG for desktop launchers.
/// </summary>
internal static class WindowIcon
{
    public const string scene = "Icon";
    /// <summary>Drawn this big and scaled down, so the edges come out smooth without multisampling.</summary>
    private const int drawSize = 512;
    public const int size = 256;
    private const float cornerShare = 0.2f;

    public static void Register() => SceneManager.Register(scene, Build);

    private static void Build()
    {
        var looks = new Scenes.Looks();
        var buses = new Scenes.BusTemplates(looks);
        var bus = buses.skins[0].Instantiate(null).GetComponent<Bus>()!;
        bus.InitColor(TileColor.Red, looks.tileHelper.GetBusMaterials(TileColor.Red), 0);

        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(3.15f, 2.3f, -3.65f);
        cam.transform.LookAt(new Vector3(0.05f, 0.42f, 0f));
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 30f;
        camera.farClipPlane = 40f;
    }

    /// <summary>
    /// Builds the icon scene, draws it into an image of <see cref="size"/> pixels and leaves the scene
    /// loaded; the caller loads the next scene. Needs the window (its GL context) to be open.
    /// </summary>
    public static Image Render(WorldRenderer world)
    {
        // The camera's aspect comes from the screen: square while the icon is built and drawn.
        Screen.SetSize(drawSize, drawSize);
        SceneManager.LoadScene(scene);
        FrameLoop.Step(0f, []);
        var target = Raylib.LoadRenderTexture(drawSize, drawSize);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        var tile = new Rectangle(0, 0, drawSize, drawSize);
        Raylib.DrawRectangleRounded(tile, cornerShare * 2f, 24, ColorConvert.ToRaylib(Scenes.Palette.sky));
        // Grass below the horizon, inside the same rounded outline.
        var grass = ColorConvert.ToRaylib(Scenes.Palette.grass);
        Raylib.BeginScissorMode(0, (int)(drawSize * 0.58f), drawSize, drawSize);
        Raylib.DrawRectangleRounded(tile, cornerShare * 2f, 24, grass);
        Raylib.EndScissorMode();
        world.Draw3D(Engine.Require());
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        MakeTileOpaque(image);
        Raylib.ImageResize(ref image, size, size);
        return image;
    }

    /// <summary>
    /// Glass blended over the tile leaves its alpha below full; everything inside the rounded outline
    /// is made opaque so only the corners are see-through.
    /// </summary>
    private static unsafe void MakeTileOpaque(Image image)
    {
        var px = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        float r = cornerShare * w;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cx = Math.Clamp(x + 0.5f, r, w - r), cy = Math.Clamp(y + 0.5f, r, h - r);
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= (r - 1f) * (r - 1f)) px[(y * w + x) * 4 + 3] = 255;
            }
    }
}
