using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Busline.Desktop.Sounds;

/// <summary>
/// On a Linux machine without a sound card the ALSA library prints some forty lines of its own while the audio
/// device is looked for. The game says once, in its log, that it runs silent; these lines only clutter the
/// terminal, so ALSA's error handler is set to one that says nothing while the device is opened.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(nint handler);

    // ALSA calls it as a C variadic function; the fixed arguments come first, the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Runs <paramref name="open"/> with ALSA's messages silenced; a machine without ALSA just runs it.</summary>
    public static void While(Action open)
    {
        bool quiet = OperatingSystem.IsLinux() && TrySet((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore);
        try { open(); }
        finally { if (quiet) TrySet(0); }
    }

    private static bool TrySet(nint handler)
    {
        try { return snd_lib_error_set_handler(handler) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
