using Busline.Desktop.Rendering;
using Busline.Platform;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>The pictures a run writes out: the screenshot of a timed run and the game's icon.</summary>
internal static class PngOutput
{
    /// <summary>Saves the frame drawn so far as a PNG; says where, or why not.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Everything drawn so far must reach the frame before it is read back.
            Rlgl.DrawRenderBatchActive();
            var image = ReadFramebuffer();
            bool ok = Export(image, full);
            Raylib.UnloadImage(image);
            if (ok) Console.WriteLine($"screenshot {full}");
            else Console.Error.WriteLine($"busline: the screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"busline: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Gives the window the game's icon and writes it to <paramref name="writeIcon"/> when asked. A failure
    /// only costs the icon, unless writing it was the point of the run (then it returns false).
    /// </summary>
    public static bool SetIcon(WorldRenderer world, string? writeIcon)
    {
        Image icon;
        try
        {
            icon = WindowIcon.Render(world);
        }
        catch (Exception e)
        {
            Log.Warning($"[Host] the window icon could not be drawn: {e.Message}");
            if (writeIcon != null) Console.Error.WriteLine($"busline: the icon could not be drawn: {e.Message}");
            return writeIcon == null;
        }
        Raylib.SetWindowIcon(icon);
        bool ok = true;
        if (writeIcon != null)
        {
            try
            {
                var full = Path.GetFullPath(writeIcon);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                ok = Export(icon, full);
                if (ok) Console.WriteLine($"icon {full}");
                else Console.Error.WriteLine($"busline: the icon could not be written to {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"busline: the icon could not be written to {writeIcon}: {e.Message}");
                ok = false;
            }
        }
        Raylib.UnloadImage(icon);
        return ok;
    }

    /// <summary>Encodes the picture as PNG in memory and replaces the file in one step (never through a link left at its temporary name).</summary>
    private static unsafe bool Export(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null || size <= 0) return false;
        try
        {
            AtomicFile.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size).ToArray());
            return true;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    /// <summary>The whole framebuffer as an image (the window library's own copy goes by a size that can lag behind the framebuffer's).</summary>
    private static unsafe Image ReadFramebuffer()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        return new Image { Data = Rlgl.ReadScreenPixels(w, h), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }
}
