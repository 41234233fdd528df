/*
 * Feeds argument arrays to DesktopCommandLine.Parse and checks the options, the exit code and the
 * text written to the two writers. Accepted arguments give options and code 0; refused ones give
 * null options, exitBadArguments and a message; --help and --version give null options with code
 * 0. Parsing also looks at the disk, so tests that name a font, content folder or level file
 * create it first in a temporary folder.
 */
using Busline.Desktop.CommandLine;

namespace Busline.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Each call gets fresh writers, so the returned text belongs to that call alone.
    /// </summary>
    private static (DesktopOptions? options, int code, string output, string error) Parse(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var options = DesktopCommandLine.Parse(args, output, error, out int code);
        return (options, code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Options_are_read_into_their_fields()
    {
        var dir = Directory.CreateTempSubdirectory("busline-cli").FullName;
        var font = Path.Combine(dir, "font.ttf");
        // Six bytes are enough to be accepted as a font, so the parser judges by the start of the
        // file and not by loading it.
        File.WriteAllBytes(font, [0x00, 0x01, 0x00, 0x00, 0x00, 0x0A]);
        // --content is accepted only for a folder that holds the level root folder; without it
        // this call would be refused.
        Directory.CreateDirectory(Path.Combine(dir, LevelPaths.rootFolder));
        // Three values are awkward on purpose: -7 starts with a dash yet is the seed's value, .PNG
        // passes the extension check in capitals, and OFF is read without regard to case.
        var (o, code, _, error) = Parse("--data-dir", dir, "--seed", "-7", "--screenshot", "out/shot.PNG", "--frames", "12",
            "--content", dir, "--font", font, "--scene", "Demo", "--autoplay", "--depth-limit", "5", "--debug", "--antialias", "OFF");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        Assert.Equal((dir, -7, "out/shot.PNG", 12, dir, font, "Demo"), (o!.dataDir, o.seed, o.screenshot, o.frames, o.contentDir, o.fontPath, o.scene));
        Assert.True(o.timed);
        Assert.Equal(12, o.frameLimit);
        Assert.Equal((true, 5, true, Antialias.Off), (o.autoplay, o.depthLimit, o.debug, o.antialias));
    }

    [Fact]
    public void The_editor_opens_on_a_level_file_or_on_an_empty_board()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("busline-cli").FullName, "stage.json");
        File.WriteAllText(file, "{}");
        // The value of --editor is optional: with a path it fills editorFile, alone it leaves that
        // null and still sets editor.
        Assert.Equal((true, file), (Parse("--editor", file).options!.editor, Parse("--editor", file).options!.editorFile));
        var empty = Parse("--editor").options!;
        Assert.Equal((true, null), (empty.editor, empty.editorFile));
        Assert.False(Parse().options!.editor);
    }

    [Fact]
    public void Nothing_given_means_defaults_and_an_untimed_run()
    {
        var (o, code, _, _) = Parse();
        Assert.Equal(0, code);
        Assert.Equal((null, null, null, null, null, null, null), (o!.dataDir, o.seed, o.screenshot, o.frames, o.contentDir, o.fontPath, o.scene));
        Assert.False(o.timed);
        Assert.Equal((false, null, false, Antialias.Auto), (o.autoplay, o.depthLimit, o.debug, o.antialias));
        // With --screenshot alone the frame limit falls back to the default; an explicit --frames
        // 12 sets it to 12 in the test above.
        Assert.Equal(DesktopOptions.defaultScreenshotFrames, Parse("--screenshot", "a.png").options!.frameLimit);
    }

    [Theory]
    [InlineData("--seed abc", "--seed needs a whole number, not \"abc\"")]
    [InlineData("--frames 0", "--frames must be at least 1")]
    [InlineData("--frames -3", "--frames must be at least 1")]
    [InlineData("--screenshot shot.jpg", "must name a .png file")]
    [InlineData("--write-icon icon.ico", "--write-icon must name a .png file")]
    [InlineData("--content /no/such/folder", "does not exist")]
    [InlineData("--font /no/such/font.ttf", "does not exist")]
    [InlineData("--font {binary}", "is not a TrueType or OpenType font")]
    [InlineData("--font {empty}", "is too short to be a font")]
    [InlineData("--content {emptyDir}", "has no \"Levels0_v1.7\" folder; it is not the game's content")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed", "--seed")]
    [InlineData("--frames 2.5", "--frames needs a whole number")]
    [InlineData("--depth-limit -1", "--depth-limit cannot be negative")]
    [InlineData("--depth-limit deep", "--depth-limit needs a whole number")]
    [InlineData("--antialias 4x", "--antialias takes auto, on or off, not \"4x\"")]
    [InlineData("--editor /no/such/level.json", "--editor: the level file \"/no/such/level.json\" does not exist")]
    public void Bad_arguments_stop_with_code_two_and_say_why(string args, string message)
    {
        // A program, an empty file and an empty folder stand where a font or the content belongs.
        var dir = Directory.CreateTempSubdirectory("busline-cli").FullName;
        // Long enough to get past the length check, so the refusal comes from the content; the
        // empty file below covers the length check.
        File.WriteAllBytes(Path.Combine(dir, "binary"), [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0]);
        File.WriteAllBytes(Path.Combine(dir, "empty"), []);
        Directory.CreateDirectory(Path.Combine(dir, "emptyDir"));
        // A name in braces becomes a path in the temporary folder, so "--font {empty}" turns into
        // "--font" and the path of the file "empty". Splitting on spaces means that no argument in
        // the cases above may contain one.
        var parts = args.Split(' ').Select(a => a.StartsWith('{') ? Path.Combine(dir, a.Trim('{', '}')) : a).ToArray();
        var (o, code, _, error) = Parse(parts);
        Assert.Null(o);
        Assert.Equal(DesktopCommandLine.exitBadArguments, code);
        // Only a part of the message is compared, because the full text can hold a temporary path
        // that differs on each run.
        Assert.Contains(message, error);
    }

    [Fact]
    public void Help_lists_the_options_and_stops_without_error()
    {
        var (o, code, output, _) = Parse("--help");
        Assert.Null(o);
        Assert.Equal(0, code);
        foreach (var name in new[] { "--data-dir", "--seed", "--screenshot", "--frames", "--content", "--font", "--scene" })
            Assert.Contains(name, output);
    }

    [Theory]
    [InlineData("Busline")]
    [InlineData("Busline.Desktop")]
    public void Help_names_the_program_as_it_was_started(string program)
    {
        var output = new StringWriter();
        // Called directly because the Parse helper has no way to pass a program name.
        DesktopCommandLine.Parse(["--help"], output, new StringWriter(), out int code, program);
        Assert.Equal(0, code);
        Assert.Contains($"Usage:\n  {program} [options]", output.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Version_prints_the_games_version_from_the_build_and_stops()
    {
        var (o, code, output, _) = Parse("--version");
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Equal($"Busline {Busline.Platform.AppInfo.version}", output.Trim());
        // The one place the version is set.
        var props = System.Xml.Linq.XDocument.Load(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // Single also fails if the props file ever holds a second Version element.
        Assert.Equal(props.Descendants("Version").Single().Value, Busline.Platform.AppInfo.version);
    }

    /// <summary>
    /// Climbs from the test binaries to the nearest folder that holds Busline.sln. Above the
    /// drive's root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Busline.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("the repository root (Busline.sln) is not above the test binaries");
    }
}
