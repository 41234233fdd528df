/*
 * Feeds the loader's error texts to the explainer and checks the advice it gives the player. The
 * library asked for is the same each time, so the advice has to come from the reason: a C library
 * too old, another library missing or damaged, or the window library itself absent or of the wrong
 * kind.
 */
using Busline.Desktop.Host;

namespace Busline.Tests.Desktop;

public class WindowLibraryTests
{
    [Theory]
    // The loader's own words, as Linux gives them, and what the player is told to do.
    [InlineData("/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /opt/busline/libraylib.so)",
        "it needs the GNU C library 2.35 or newer")]
    [InlineData("libGL.so.1: cannot open shared object file: No such file or directory", "install libGL.so.1 (on Debian and Ubuntu: apt install libgl1;")]
    [InlineData("libX11.so.6: cannot open shared object file: No such file or directory", "apt install libx11-6;")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX.so.0: file too short", "install libGLX.so.0 (on Debian and Ubuntu: apt install libglx0;")]
    [InlineData("libfoo.so.3: cannot open shared object file: No such file or directory", "install libfoo.so.3 with the system's package manager.")]
    [InlineData("/opt/busline/libraylib.so: cannot open shared object file: No such file or directory", "it is missing from the game's folder; unpack the archive again.")]
    [InlineData("/opt/busline/libraylib.so: wrong ELF class: ELFCLASS32", "made for another system")]
    public void A_library_that_cannot_load_is_explained_in_one_line(string reason, string advice)
    {
        var line = WindowLibrary.Explain("libraylib.so", reason);
        // The reason is quoted word for word ahead of the advice, so the player can still report
        // exactly what the loader said.
        Assert.StartsWith($"busline: the window library libraylib.so cannot be loaded ({reason}): ", line, StringComparison.Ordinal);
        Assert.Contains(advice, line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line);
    }
}
