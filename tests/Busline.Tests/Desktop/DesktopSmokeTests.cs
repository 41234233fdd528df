using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Busline.Tests.Desktop;

/// <summary>
/// Runs the built desktop host as a person's machine would: on the display, or under xvfb-run when
/// there is none (skipped, with the reason, when neither exists). Audio goes to a null ALSA device
/// from a private home folder so the sound path runs too.
/// </summary>
public class DesktopSmokeTests
{
    /// <summary>
    /// The path is stored in the test assembly as metadata under the key DesktopDll; Single throws
    /// if it is absent or there twice.
    /// </summary>
    private static string DesktopDll =>
        typeof(DesktopSmokeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "DesktopDll").Value!;

    /// <summary>
    /// The data folder is kept with the result so that a test can read busline.log after the
    /// process has ended.
    /// </summary>
    private sealed record Run(int exitCode, string stdout, string stderr, string dataDir);

    private static Run Start(IEnumerable<string> args, bool withDisplay, Dictionary<string, string?>? env = null, string? dataDir = null)
    {
        dataDir ??= Directory.CreateTempSubdirectory("busline-desktop").FullName;
        var homeParent = Directory.CreateTempSubdirectory("busline-desktop-home").FullName;
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = FindOnPath("xvfb-run")!;
            // -a alone starts every search at :99, so runs side by side (these tests, other checkouts) can race for one
            // number and one of them reaches a server that is going away; a random start keeps them apart.
            var first = Random.Shared.Next(200, 30000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var a in new[] { "-a", "-n", first, "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);

        var home = Path.Combine(homeParent, "home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var realHome = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XAUTHORITY")) && realHome != null && File.Exists(Path.Combine(realHome, ".Xauthority")))
            psi.Environment["XAUTHORITY"] = Path.Combine(realHome, ".Xauthority");
        psi.Environment["HOME"] = home;
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;

        var (exitCode, stdout, stderr) = RunToEnd(psi, "the desktop host");
        return new Run(exitCode, stdout, stderr, dataDir);
    }

    /// <summary>Runs a process to its end (two minutes at most) and returns its exit code and output.</summary>
    internal static (int exitCode, string stdout, string stderr) RunToEnd(ProcessStartInfo psi, string what)
    {
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after its exit, a
        // full pipe would block the process and the wait would run into its limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Under xvfb-run the game is a child of the started process, so the whole tree has to
            // go. Otherwise a survivor could hold the pipes open and the reads below would not
            // end.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} did not finish: {stdout.Result}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Returns the full path in the first PATH folder that has the tool, or null when none does.
    /// </summary>
    internal static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    private static void SkipWithoutDisplay()
    {
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.SkipUnless(display || FindOnPath("xvfb-run") != null, "no display and no xvfb-run: the desktop smoke run needs one of them (apt-get install xvfb)");
    }

    /// <summary>
    /// Takes a picture of the scene after the given number of frames, with a fixed seed. Exit code
    /// and file are checked before reading, so a failed run shows its own output and not a read
    /// error. A null scene leaves out --scene and so tests the default start.
    /// </summary>
    private static PngImage Screenshot(string? scene, int frames, out Run run)
    {
        // The unique name keeps a picture from an earlier run from passing for this one.
        var shot = Path.Combine(Path.GetTempPath(), $"busline-{scene ?? "start"}-{Guid.NewGuid():N}.png");
        var args = new List<string> { "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3" };
        if (scene != null) args.AddRange(["--scene", scene]);
        run = Start(args, withDisplay: true);
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.stdout}");
        return PngImage.Read(shot);
    }

    /// <summary>
    /// Ratios let one test cover light and dark shades of a hue. For example (200, 80, 80) is red,
    /// as 200 &gt; 176, but (200, 100, 80) is not, as 200 &lt; 220.
    /// </summary>
    private static bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 90 && p.r > 2.2 * p.g && p.r > 2.2 * p.b;
    private static bool IsBlue((byte r, byte g, byte b, byte a) p) => p.b > 90 && p.b > 2 * p.r && p.b > 1.6 * p.g;

    /// <summary>
    /// Averages the x of the matching pixels in rows y0 up to but not including y1: matches at x 10
    /// and 20 give (15, 2). With no match x is NaN, which makes any less-than or greater-than test
    /// false, so callers check the count first to get a useful message.
    /// </summary>
    private static (double x, int count) Centroid(PngImage img, Func<(byte, byte, byte, byte), bool> match, int y0 = 0, int y1 = int.MaxValue)
    {
        long sum = 0; int n = 0;
        for (int y = y0; y < Math.Min(y1, img.height); y++)
        for (int x = 0; x < img.width; x++)
            if (match(img[x, y])) { sum += x; n++; }
        return (n == 0 ? double.NaN : sum / (double)n, n);
    }

    [Fact]
    public void Demo_scene_draws_lit_shapes_in_order_with_its_interface()
    {
        SkipWithoutDisplay();
        var img = Screenshot("Demo", 30, out var run);
        Assert.Equal((540, 960), (img.width, img.height));

        var colours = new HashSet<int>();
        for (int y = 0; y < img.height; y += 3)
        for (int x = 0; x < img.width; x += 3)
        {
            var (r, g, b, _) = img[x, y];
            // Packs the three channels into one number so that the set counts distinct colours.
            colours.Add(r << 16 | g << 8 | b);
        }
        Assert.True(colours.Count > 200, $"the picture looks blank ({colours.Count} colours)");

        // The row runs red to purple along +x, so red must sit left of blue.
        var red = Centroid(img, p => IsRed(p));
        var blue = Centroid(img, p => IsBlue(p));
        Assert.True(red.count > 500 && blue.count > 500, $"shapes missing: {red.count} red, {blue.count} blue pixels");
        Assert.True(red.x < blue.x, $"red at x={red.x:F0}, blue at x={blue.x:F0}: the world is mirrored");

        // Lit, not flat: the red box shows clearly different shades on its faces.
        var shades = new HashSet<int>();
        for (int y = 0; y < img.height; y++)
        for (int x = 0; x < img.width; x++)
            if (IsRed(img[x, y])) shades.Add(img[x, y].r / 16);
        Assert.True(shades.Count >= 3, $"the red box has {shades.Count} shades; it looks unlit");

        // The title text: white glyph pixels on the dark title panel.
        int white = 0;
        // The rectangle is tied to the 540 × 960 picture checked above; moving the title means
        // moving these bounds.
        for (int y = 40; y < 130; y++)
        for (int x = 100; x < 440; x++)
            if (img[x, y] is { r: > 235, g: > 235, b: > 235 }) white++;
        Assert.True(white > 800, $"the title text is missing ({white} white pixels)");

        var log = File.ReadAllText(Path.Combine(run.dataDir, "busline.log"));
        Assert.Contains("[Text] font", log);
        // Either line will do, since the machine may or may not offer a device; one of them must
        // show that audio start-up was reached.
        Assert.True(log.Contains("[Audio] device ready", StringComparison.Ordinal) || log.Contains("[Audio] no audio device", StringComparison.Ordinal), log);
        Assert.DoesNotContain("ERROR", log);
    }

    [Fact]
    public void The_scenery_cache_shows_the_same_picture_as_drawing_everything_while_a_level_is_played()
    {
        SkipWithoutDisplay();
        // The solver plays level 2 for a few seconds: passengers walk, buses leave and arrive, and still
        // meshes that start to move must leave the cached picture at once. Smoothed, so the cache is copied
        // into the multisampled frame.
        (PngImage shot, Run run) Play(string cache)
        {
            var data = Directory.CreateTempSubdirectory("busline-cache").FullName;
            // The preferences are written before the start, so the game finds current_level 2
            // already set.
            File.WriteAllText(Path.Combine(data, "prefs.json"),
                "{\"current_level\":{\"t\":\"i\",\"v\":2},\"boosterUnlocksShown\":{\"t\":\"i\",\"v\":1023}}");
            var file = Path.Combine(data, "shot.png");
            // Seed, frame count and options are the same in both runs and only the cache setting
            // differs, so a difference in the pictures points to the cache.
            var run = Start(["--scene", "Game", "--autoplay", "--seed", "1", "--frames", "400", "--stats", "--antialias", "on", "--screenshot", file],
                withDisplay: true, new Dictionary<string, string?> { ["BUSLINE_SCENERY_CACHE"] = cache }, data);
            Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
            return (PngImage.Read(file), run);
        }
        var (cached, withCache) = Play("on");
        var (whole, without) = Play("off");
        var captures = Regex.Match(withCache.stdout, @"scenery cache: (\d+) captures");
        // A single capture would mean that the cache was never redrawn, and the comparison would
        // then say nothing about moving meshes.
        Assert.True(captures.Success && int.Parse(captures.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 1,
            $"the cache was not drawn anew during play:\n{withCache.stdout}");
        Assert.Contains("scenery cache: off", without.stdout);
        // If smoothing had been dropped, the copy into the multisampled frame would have gone
        // untested.
        Assert.DoesNotContain("not smoothed", withCache.stdout + File.ReadAllText(Path.Combine(withCache.dataDir, "busline.log")));
        int differ = 0;
        for (int y = 0; y < cached.height; y++)
        for (int x = 0; x < cached.width; x++)
        {
            var (a, b) = (cached[x, y], whole[x, y]);
            // The channel differences are added up: 4 + 4 + 4 = 12 still passes as equal, 5 + 5 +
            // 5 = 15 counts as different.
            if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 12) differ++;
        }
        // A passenger left behind in the picture covers a thousand pixels or so; ties in depth make a few.
        Assert.True(differ < 200, $"{differ} pixels differ between the cached and the whole picture");
    }

    [Fact]
    public void Red_box_at_plus_x_appears_on_the_right()
    {
        SkipWithoutDisplay();
        var img = Screenshot("Handedness", 3, out _);
        var red = Centroid(img, p => IsRed(p));
        var blue = Centroid(img, p => IsBlue(p));
        Assert.True(red.count > 1000 && blue.count > 1000, $"{red.count} red, {blue.count} blue pixels");
        // Stricter than the order check in the demo scene: each box must lie in its own half of
        // the picture.
        Assert.True(red.x > img.width / 2.0 && blue.x < img.width / 2.0, $"red at x={red.x:F0}, blue at x={blue.x:F0} of {img.width}");
    }

    [Fact]
    public void Default_start_runs_the_games_first_scene_without_errors()
    {
        SkipWithoutDisplay();
        var img = Screenshot(null, 30, out var run);
        int colours = img.DistinctColours(step: 4);
        Assert.True(colours > 100, $"the first scene looks blank ({colours} colours)");
        var log = File.ReadAllLines(Path.Combine(run.dataDir, "busline.log"));
        Assert.DoesNotContain(log, l => l.Contains("ERROR", StringComparison.Ordinal));
        // The start line must be the very first in the log, ahead of anything else the program
        // reports.
        Assert.Contains($"INFO  Busline {Busline.Platform.AppInfo.version} starting", log[0]);
    }

    [Fact]
    public void Without_a_sound_card_the_terminal_stays_clean_and_the_log_says_once_that_the_game_runs_silent()
    {
        SkipWithoutDisplay();
        // A home without the test's null sound device: on a machine with no card the sound library looks for one and fails.
        var bare = Directory.CreateTempSubdirectory("busline-no-sound").FullName;
        var shot = Path.Combine(bare, "shot.png");
        // This HOME replaces the one Start prepared, and the null sound device goes with it.
        var run = Start(["--screenshot", shot, "--frames", "5"], withDisplay: true, new Dictionary<string, string?> { ["HOME"] = bare });
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stderr}");
        Assert.DoesNotContain("ALSA lib", run.stderr + run.stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("AUDIO:", run.stderr + run.stdout, StringComparison.Ordinal);
        var log = File.ReadAllLines(Path.Combine(run.dataDir, "busline.log"));
        // None is fine on a machine that has a sound card; two or more would mean the message is
        // repeated.
        Assert.InRange(log.Count(l => l.Contains("the game runs silent", StringComparison.Ordinal)), 0, 1);
    }

    [Fact]
    public void The_icon_is_the_red_bus_on_a_rounded_tile()
    {
        SkipWithoutDisplay();
        var file = Path.Combine(Path.GetTempPath(), $"busline-icon-{Guid.NewGuid():N}.png");
        var run = Start(["--write-icon", file], withDisplay: true);
        Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
        var icon = PngImage.Read(file);
        Assert.Equal((256, 256), (icon.width, icon.height));
        // See-through corners, an opaque tile, sky at the top and a bus that is mostly red.
        Assert.Equal(0, icon[1, 1].a);
        Assert.Equal(0, icon[254, 254].a);
        Assert.Equal(255, icon[128, 128].a);
        Assert.True(icon[128, 12] is { b: > 200, a: 255 }, $"no sky at the top: {icon[128, 12]}");
        var red = Centroid(icon, p => IsRed(p));
        // At least a tenth of the picture, 6553 of its 65536 pixels, has to be red.
        Assert.True(red.count > 256 * 256 / 10, $"the bus is hardly there ({red.count} red pixels)");
        // The middle of the red lies within 48 pixels of the centre line at 128.
        Assert.InRange(red.x, 80, 176);
    }

    [Fact]
    public void On_a_full_data_disk_the_game_still_runs_and_says_once_that_progress_is_not_saved()
    {
        SkipWithoutDisplay();
        using var disk = new Platform.FullDisk();
        var why = disk.TryMount();
        if (why != null) Assert.Skip(why);

        var run = Start(["--scene", "Game", "--frames", "120", "--seed", "3"], withDisplay: true, dataDir: disk.dir);

        // The run goes on to its last frame; the errors it logged make the timed run fail.
        Assert.True(run.exitCode == 1, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
        var said = run.stdout + run.stderr;
        Assert.Single(Regex.Matches(said, @"\[Log\] cannot write the log file"));
        Assert.Single(Regex.Matches(said, @"\[Preferences\] could not write"));
        Assert.Equal(Platform.FullDisk.goodSave, File.ReadAllText(disk.prefsPath));
    }

    [Fact]
    public void The_editor_draws_the_opened_stage_between_its_panels_without_errors()
    {
        SkipWithoutDisplay();
        var dir = Directory.CreateTempSubdirectory("busline-editor").FullName;
        var level = Path.Combine(dir, "stage.json");
        var doc = LevelEditor.EditorDocument.New(3, 2);
        for (int x = 0; x < 3; x++) doc.Paint(new GridCoord(x, 0), new LevelEditor.EditorBrush { tool = LevelEditor.EditorTool.Fixed, color = TileColor.Red });
        // The colour counts are fitted to the three painted cells before saving, and the save must
        // succeed for the editor to have a stage to open.
        doc.FitColourCounts();
        Assert.Equal(LevelEditor.SaveOutcome.Saved, doc.Save(level, null).outcome);
        var shot = Path.Combine(dir, "editor.png");

        var run = Start(["--editor", level, "--screenshot", shot, "--frames", "20", "--seed", "3"], withDisplay: true);

        Assert.True(run.exitCode == 0, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
        var img = PngImage.Read(shot);
        // The tool panel's dark ground along the left edge, and the red passengers on the board in the middle.
        var edge = img[4, img.height / 2];
        Assert.True(edge.r < 80 && edge.g < 80 && edge.b < 90, $"no tool panel at the left edge: {edge}");
        // Between the panels only: the panels have red colour swatches of their own.
        int red = 0;
        // Only the upper three quarters and the columns from 30 to 60 per cent of the width are
        // searched; at a width of 1000 that is 300 to 599.
        for (int y = 0; y < img.height * 3 / 4; y++)
        for (int x = img.width * 3 / 10; x < img.width * 6 / 10; x++)
            if (IsRed(img[x, y])) red++;
        Assert.True(red > 200, $"the stage's red passengers are missing ({red} red pixels)");
        Assert.DoesNotContain("ERROR", File.ReadAllText(Path.Combine(run.dataDir, "busline.log")), StringComparison.Ordinal);
        // Opening and drawing a stage must not rewrite its file.
        Assert.Equal(doc.text, File.ReadAllText(level));
    }

    [Fact]
    public void A_timed_run_that_logged_an_error_exits_with_one_and_says_so()
    {
        // The game shows a level it cannot read and goes on without an exception; the run has still failed.
        var content = Directory.CreateTempSubdirectory("busline-content").FullName;
        foreach (var file in Directory.GetFiles(Busline.Platform.FolderResourceStore.FindDefaultRoot(), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(Busline.Platform.FolderResourceStore.FindDefaultRoot(), file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        File.WriteAllText(Path.Combine(content, LevelPaths.GetStageResource(1, 1) + LevelPaths.fileExtension), "{ \"width\": ");

        string[] args = ["--content", content, "--scene", "Game", "--frames", "20", "--seed", "3"];
        var run = Start(args, withDisplay: true);
        // xvfb-run now and then fails to remove its own temporary folder and puts its 5 in place of the game's code.
        if (run.exitCode == 5 && run.stderr.Contains("xvfb-run: error: problem while cleaning up", StringComparison.Ordinal)) run = Start(args, withDisplay: true);

        Assert.True(run.exitCode == 1, $"exit {run.exitCode}\n{run.stdout}\n{run.stderr}");
        Assert.Contains("busline: the run logged", run.stderr, StringComparison.Ordinal);
        Assert.Contains("could not be loaded", run.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Bad_argument_exits_with_code_two_and_a_message()
    {
        // Needs no display, because the argument is refused before a window is opened.
        var run = Start(["--frames", "zero"], withDisplay: false);
        Assert.Equal(2, run.exitCode);
        Assert.Contains("--frames", run.stderr);
    }

    [Fact]
    public void Unknown_scene_exits_with_code_two_and_lists_the_scenes()
    {
        // Both display variables are cleared, yet the code is 2 and not 3: the scene name is
        // checked before the display.
        var run = Start(["--scene", "Nowhere"], withDisplay: false, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, run.exitCode);
        Assert.Contains("Nowhere", run.stderr);
        Assert.Contains("Demo", run.stderr);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_another_process_holds_says_it_is_in_use_and_exits_with_code_four()
    {
        var dataDir = Directory.CreateTempSubdirectory("busline-desktop").FullName;
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"current_level\": {\"t\": \"i\", \"v\": 5}}");
        using (var held = Busline.Platform.DataFolderLock.TryTake(dataDir, out _))
        {
            Assert.NotNull(held);
            var run = Start(["--scene", "Demo", "--frames", "1"], withDisplay: false, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, dataDir);

            Assert.Equal(4, run.exitCode);
            Assert.Contains("is in use by another Busline game", run.stderr);
            // Nothing in the folder was touched: no log opened, the save as it was.
            Assert.False(File.Exists(Path.Combine(dataDir, "busline.log")));
            Assert.Equal("{\"current_level\": {\"t\": \"i\", \"v\": 5}}", File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        }

        // Once the first game has gone the folder is free again (here the run stops at the missing display).
        var after = Start(["--scene", "Demo", "--frames", "1"], withDisplay: false, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, dataDir);
        Assert.Equal(3, after.exitCode);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_with_code_three()
    {
        // The scene is valid here, so the run gets as far as looking for a display. The variables
        // are cleared because the process would otherwise inherit those of the machine.
        var run = Start(["--scene", "Demo", "--frames", "1"], withDisplay: false, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(3, run.exitCode);
        Assert.Contains("no display", run.stderr);
    }
}
