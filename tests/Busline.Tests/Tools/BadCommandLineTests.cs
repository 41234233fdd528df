/*
 * Runs the tools and the level reader harness in-process with string writers in place of the
 * terminal, so exit code, output and error text can be checked separately. Every test starts from
 * a fresh temporary folder holding a plain file, a truncated JSON file and an empty folder, which
 * between them supply the wrong kinds of path. The constructor builds that folder and Dispose
 * removes it, so no case sees what another left behind.
 */
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>Command lines that cannot be used: each says what is wrong in a line, exits with 2 and does none of the
/// long work first (nothing on the output, where the results would go), and no stack trace reaches the terminal.</summary>
public sealed class BadCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-bad-args").FullName;

    public BadCommandLineTests()
    {
        File.WriteAllText(Path.Combine(dir, "file"), "not a folder");
        File.WriteAllText(Path.Combine(dir, "broken.json"), "{ \"width\": 3");
        Directory.CreateDirectory(Path.Combine(dir, "folder"));
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Arguments with {dir} standing for the fixture's folder, and a piece of the message.</summary>
    public static TheoryData<string, string> ToolCases() => new()
    {
        { "solve {dir}/broken.json", "not valid JSON" },
        { "autoplay --levels 75", "--levels goes up to level 74" },
        { "autoplay --levels 70-80", "--levels goes up to level 74" },
        { "fuzz-levels --inputs 50 --out {dir}/file", "is a file; failing inputs are kept in a folder" },
        { "fuzz-levels --inputs 50 --out {dir}/file/below", "which is a file" },
        { "make-levels --retune {dir}/folder --tries 1", "--retune '{dir}/folder' is a folder" },
        { "make-levels --retune {dir}/missing/table.cs --tries 1", "the folder '{dir}/missing' does not exist" },
        { "make-levels --out {dir}/file", "--out '{dir}/file' is a file" },
    };

    [Theory]
    [MemberData(nameof(ToolCases))]
    public void A_tool_refuses_a_bad_path_or_range_before_its_work(string args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The placeholder is filled in before the split, so "solve {dir}/broken.json" becomes two
        // arguments, the second a full path.
        var code = ToolsApp.Run(args.Replace("{dir}", dir, StringComparison.Ordinal).Split(' '), output, errors);

        Assert.Equal(ExitCodes.badArguments, code);
        Assert.Contains(message.Replace("{dir}", dir, StringComparison.Ordinal), errors.ToString(), StringComparison.Ordinal);
        // Results go to the output writer, so an empty one shows the refusal came before any
        // result was printed.
        Assert.Equal("", output.ToString());
        Assert.DoesNotContain("   at ", errors.ToString(), StringComparison.Ordinal);
        // The folder must still hold just the three fixture entries, which catches a tool that
        // creates its output file or folder before refusing. Sorting is needed because the file
        // system promises no order.
        Assert.Equal(["broken.json", "file", "folder"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("missing.json", "cannot read '{dir}/missing.json': there is no such file")]
    [InlineData("folder", "'{dir}/folder' is a folder; give one input file from it")]
    public void The_reader_harness_says_why_it_cannot_replay_a_path(string name, string message)
    {
        var errors = new StringWriter();

        var code = Busline.LevelFuzz.Program.Replay([Path.Combine(dir, name)], new StringWriter(), errors);

        Assert.Equal(2, code);
        // Equality, not a substring as for the tools: the message must be the only thing written,
        // apart from the line end that Trim removes.
        Assert.Equal($"Busline.LevelFuzz: {message.Replace("{dir}", dir, StringComparison.Ordinal)}", errors.ToString().Trim());
    }

    [Fact]
    public void The_reader_harness_replays_one_file_and_takes_no_second()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // Unreadable JSON is a valid input to replay: the refusal is the result, reported on the
        // output with exit code 0, while 2 is kept for arguments that cannot be used.
        Assert.Equal(0, Busline.LevelFuzz.Program.Replay([Path.Combine(dir, "broken.json")], output, errors));
        Assert.StartsWith(Path.Combine(dir, "broken.json") + ": refused: ", output.ToString(), StringComparison.Ordinal);
        // Neither name exists in the fixture, yet the answer is the usage text, so the number of
        // arguments is what gets refused here.
        Assert.Equal(2, Busline.LevelFuzz.Program.Replay(["a", "b"], new StringWriter(), errors));
        Assert.Contains("usage: Busline.LevelFuzz [FILE]", errors.ToString(), StringComparison.Ordinal);
    }
}
