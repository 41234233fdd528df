using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Busline.Desktop.Host;

/// <summary>
/// Loads the native window library (raylib) before the first call into it. Left to the first call, a
/// library that cannot load (a C library older than the one it was built for, a missing system
/// library) ends the process with an unhandled exception and an abort; here it becomes one line that
/// says what is missing and what to install, and an exit code. On Linux the libraries its window
/// code opens only when the window opens (X11 and OpenGL) are tried too: without them raylib would
/// go on drawing with no OpenGL and crash.
/// </summary>
internal static partial class WindowLibrary
{
    /// <summary>The exit code when the window library cannot be loaded.</summary>
    public const int exitCannotLoad = 4;

    /// <summary>What the window code opens at run time on Linux: X11, and OpenGL through either name.</summary>
    private static readonly string[][] OpenedLater = [["libX11.so.6"], ["libGLX.so.0", "libGL.so.1"]];

    /// <summary>Loads the library the binding uses. False, with the line to print, when it cannot be loaded.</summary>
    public static bool TryLoad(out string message)
    {
        message = "";
        try
        {
            NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            message = Explain(FileName(), LoaderReason(e));
            return false;
        }
        if (!OperatingSystem.IsLinux()) return true;
        foreach (var names in OpenedLater)
        {
            string? reason = null;
            foreach (var name in names)
            {
                reason = LoadError(name);
                if (reason == null) break;
            }
            if (reason != null)
            {
                message = Explain(FileName(), reason);
                return false;
            }
        }
        return true;
    }

    private static string FileName() =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>
    /// The system loader's own words for the library beside the program (the runtime's exception lists
    /// every place it probed, over many lines). Falls back to the exception's first line.
    /// </summary>
    private static string LoaderReason(Exception e)
    {
        var beside = Path.Combine(AppContext.BaseDirectory, FileName());
        if (!File.Exists(beside)) return $"{beside}: cannot open shared object file: No such file or directory";
        return LoadError(beside) ?? FirstLine(e.Message);
    }

    /// <summary>Null when the library loads (it is let go again), else the loader's words for why not.</summary>
    private static string? LoadError(string nameOrPath)
    {
        try
        {
            NativeLibrary.Free(NativeLibrary.Load(nameOrPath));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            var text = e.Message.ReplaceLineEndings("\n");
            // Linux and macOS quote the loader: "Unable to load shared library 'x' or one of its dependencies. ...: <loader's message>".
            var quoted = LoaderMessage().Match(text);
            return quoted.Success ? quoted.Groups[1].Value.Trim() : FirstLine(text);
        }
    }

    private static string FirstLine(string text) =>
        text.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "unknown error";

    [GeneratedRegex(@"^.*?diagnose loading problems.*?:\s*(.+?)\s*$", RegexOptions.Multiline)]
    private static partial Regex LoaderMessage();

    [GeneratedRegex(@"GLIBC_(\d+\.\d+)")]
    private static partial Regex GlibcVersion();

    /// <summary>The library the loader's message is about: the name (path left off) before its first colon.</summary>
    [GeneratedRegex(@"^(?:[^:]*/)?([\w.+-]+\.so(?:\.\d+)*):")]
    private static partial Regex FailingLibrary();

    /// <summary>Which packages give a system library the window library needs (Debian and Ubuntu names).</summary>
    private static readonly (string prefix, string package)[] Packages =
    [
        ("libGL.so", "libgl1"),
        ("libGLX.so", "libglx0"),
        ("libX11.so", "libx11-6"),
        ("libXrandr.so", "libxrandr2"),
        ("libXinerama.so", "libxinerama1"),
        ("libXcursor.so", "libxcursor1"),
        ("libXi.so", "libxi6"),
        ("libXext.so", "libxext6"),
        ("libm.so", "libc6"),
        ("libdl.so", "libc6"),
        ("libpthread.so", "libc6"),
    ];

    /// <summary>The one line a player reads: what could not be loaded, why, and what to do about it.</summary>
    public static string Explain(string file, string reason)
    {
        string what = $"busline: the window library {file} cannot be loaded ({reason})";
        var glibc = GlibcVersion().Match(reason);
        if (glibc.Success)
            return $"{what}: it needs the GNU C library {glibc.Groups[1].Value} or newer; update the system, or use a build of the game made for older systems.";
        var failing = FailingLibrary().Match(reason);
        if (failing.Success && !failing.Groups[1].Value.StartsWith("libraylib", StringComparison.Ordinal))
        {
            var name = failing.Groups[1].Value;
            var package = Packages.FirstOrDefault(p => name.StartsWith(p.prefix, StringComparison.Ordinal)).package;
            return package != null
                ? $"{what}: install {name} (on Debian and Ubuntu: apt install {package}; the game needs OpenGL and X11)."
                : $"{what}: install {name} with the system's package manager.";
        }
        if (reason.Contains("No such file", StringComparison.Ordinal))
            return $"{what}: it is missing from the game's folder; unpack the archive again.";
        return $"{what}: the game's folder may be damaged or made for another system; unpack the archive for this system again.";
    }
}
