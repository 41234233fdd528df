using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;

namespace Busline.Tests.Desktop;

/// <summary>
/// The Linux player archive, as a player gets it: unpacked into an empty folder and started with
/// nothing of .NET on its path or in its environment. CI builds the archive first (build/release.sh)
/// and names it in BUSLINE_RELEASE_ARCHIVE; without it the test says so and skips.
/// </summary>
public class ReleaseArchiveTests
{
    private const string archiveVariable = "BUSLINE_RELEASE_ARCHIVE";

    [Fact]
    public void The_linux_archive_runs_without_the_sdk_and_draws_the_menu()
    {
        var archive = Environment.GetEnvironmentVariable(archiveVariable);
        Assert.SkipWhen(string.IsNullOrEmpty(archive), $"{archiveVariable} is not set: build the archive with build/release.sh linux-x64 and name it there");
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = DesktopSmokeTests.FindOnPath("xvfb-run");
        Assert.SkipUnless(display || xvfb != null, "no display and no xvfb-run (apt-get install xvfb)");
        Assert.True(File.Exists(archive), $"no archive at {archive}");
        Assert.Contains($"busline-{Busline.Platform.AppInfo.version}-linux-x64.tar.gz", Path.GetFileName(archive));

        var root = Directory.CreateTempSubdirectory("busline-release").FullName;
        var unpacked = Path.Combine(root, "unpacked");
        Directory.CreateDirectory(unpacked);
        using (var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, unpacked, overwriteFiles: false);
        var folder = Assert.Single(Directory.GetDirectories(unpacked));
        foreach (var part in new[] { "Busline", "libraylib.so", "busline.desktop", "busline.png", "io.busline.Busline.metainfo.xml", "content/Levels0_v1.7", "content/Fonts/DejaVuSans.ttf" })
            Assert.True(File.Exists(Path.Combine(folder, part)) || Directory.Exists(Path.Combine(folder, part)), $"the archive lacks {part}");
        // The runtime's debugging helpers stay out; the window library is the one built for older systems.
        foreach (var pattern in new[] { "createdump", "libmscordaccore.so", "libmscordbi.so", "libclrgc*.so", "libcoreclrtraceptprovider.so" })
            Assert.Empty(Directory.GetFiles(folder, pattern));
        var keptSum = File.ReadAllText(Path.Combine(CommandLineTests.RepoRoot(), "build", "native", "linux-x64", "libraylib.so.sha256")).Split(' ')[0];
        using (var lib = File.OpenRead(Path.Combine(folder, "libraylib.so")))
            Assert.Equal(keptSum, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(lib)));
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(Path.Combine(folder, "Busline")).HasFlag(UnixFileMode.UserExecute), "Busline is not executable");
        Assert.Contains("Icon=busline", File.ReadAllText(Path.Combine(folder, "busline.desktop")));
        // Self-contained: the runtime travels inside (a framework-dependent build would name "frameworks"
        // and borrow this machine's installed .NET, which an empty PATH does not hide).
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(folder, "Busline.Desktop.runtimeconfig.json")));
        Assert.True(File.Exists(Path.Combine(folder, "libcoreclr.so")), "the archive carries no runtime");

        // The started process sees only these variables; its PATH is an empty folder.
        var home = Path.Combine(root, "home");
        var emptyPath = Path.Combine(root, "no-tools");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(emptyPath);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var shot = Path.Combine(root, "menu.png");
        var data = Path.Combine(root, "data");
        var game = $"exec env -i DISPLAY=\"$DISPLAY\" XAUTHORITY=\"${{XAUTHORITY:-}}\" HOME='{home}' PATH='{emptyPath}' " +
                   $"'{Path.Combine(folder, "Busline")}' --frames 60 --screenshot '{shot}' --data-dir '{data}' --seed 3";
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        if (display) psi.FileName = "/bin/sh";
        else
        {
            psi.FileName = xvfb!;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "/bin/sh" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(game);
        var (exitCode, stdout, stderr) = DesktopSmokeTests.RunToEnd(psi, "the released game");
        Assert.True(exitCode == 0, $"exit {exitCode}\n{stdout}\n{stderr}");

        var img = PngImage.Read(shot);
        int colours = img.DistinctColours(step: 4);
        Assert.True(colours > 100, $"the released game's first picture looks blank ({colours} colours)");
        var log = File.ReadAllLines(Path.Combine(data, "busline.log"));
        Assert.Contains($"Busline {Busline.Platform.AppInfo.version} starting", log[0]);
        Assert.DoesNotContain(log, l => l.Contains("ERROR", StringComparison.Ordinal));
        Directory.Delete(root, recursive: true);
    }
}
