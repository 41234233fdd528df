using System.Runtime.InteropServices;
using System.Text;

namespace Busline.Desktop.Rendering;

/// <summary>
/// GL functions Raylib does not wrap, looked up in the driver of the current context. Every caller copes
/// with a null answer by doing without.
/// </summary>
internal static unsafe class GlEntry
{
    private const uint renderer = 0x1F01;

    /// <summary>The driver's entry point for <paramref name="name"/>, or null.</summary>
    public static void* Find(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            if (OperatingSystem.IsWindows())
            {
                if (!NativeLibrary.TryLoad("opengl32.dll", out var gl)) return null;
                if (NativeLibrary.TryGetExport(gl, "wglGetProcAddress", out var wgl))
                {
                    var f = ((delegate* unmanaged<byte*, nint>)wgl)(p);
                    // wglGetProcAddress reports failure with small values, not only zero.
                    if (f is not (0 or 1 or 2 or 3 or -1)) return (void*)f;
                }
                return NativeLibrary.TryGetExport(gl, name, out var plain) ? (void*)plain : null;
            }
            if (OperatingSystem.IsMacOS())
                return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var mac)
                    && NativeLibrary.TryGetExport(mac, name, out var f) ? (void*)f : null;
            if (NativeLibrary.TryLoad("libGL.so.1", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var gpa))
            {
                var f = ((delegate* unmanaged<byte*, nint>)gpa)(p);
                if (f != 0) return (void*)f;
            }
            if (NativeLibrary.TryLoad("libEGL.so.1", out var egl) && NativeLibrary.TryGetExport(egl, "eglGetProcAddress", out var epa))
            {
                var f = ((delegate* unmanaged<byte*, nint>)epa)(p);
                if (f != 0) return (void*)f;
            }
            return null;
        }
    }

    /// <summary>
    /// True when the current context draws on the processor (Mesa's software rasterisers, SwiftShader, the
    /// system's software fallbacks), where every sample of every pixel costs processor time.
    /// </summary>
    public static bool SoftwareRenderer(out string name)
    {
        name = "";
        var getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
        if (getString == null) return false;
        var text = getString(renderer);
        if (text == null) return false;
        name = Marshal.PtrToStringUTF8((nint)text) ?? "";
        return IsSoftware(name);
    }

    /// <summary>Whether a GL renderer name is one of the known software rasterisers.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var word in SoftwareNames)
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "software", "swrast", "swiftshader", "gdi generic"];
}
