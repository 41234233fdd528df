/*
 * Runs the simulate command in-process through ToolsApp.Run, with string writers in place of the
 * console, and judges it by exit code, printed text and trace file. Each test works in its own
 * temporary folder, where Write puts the level files that the command then reads.
 */
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>The simulate command as a designer runs it. It starts a headless host, so it runs serially.</summary>
public sealed class SimulateCommandTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public SimulateCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private string Write(string name, string text)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    private int Run(params string[] args) => ToolsApp.Run(args, output, errors);

    [Fact]
    public void Prints_every_test_then_the_totals_and_writes_the_trace()
    {
        // Three Reds in one column make exactly one bus load, so each test takes three moves and
        // one bus whatever the seed.
        var level = Write("column.json", new SimLevel("R", "R", "R").Json());
        var trace = Path.Combine(dir, "trace.txt");

        var code = Run("simulate", level, "--tests", "2", "--seed", "9", "--trace", trace);

        Assert.Equal(0, code);
        // The first line is not checked; the tests follow from the second line on and the totals
        // come last.
        var lines = output.ToString().TrimEnd('\n').Split('\n');
        Assert.Equal("test 1: SUCCESS (3 moves, 1 bus)", lines[1]);
        Assert.Equal("test 2: SUCCESS (3 moves, 1 bus)", lines[2]);
        Assert.Equal("success: 2, fail: 0, what: 0", lines[^1]);
        var written = File.ReadAllText(trace);
        Assert.EndsWith("__________________\n\n\nSUCCESS\n\n", written);
        // The trace holds both tests, not just the last one, so the success mark must occur twice.
        Assert.Equal(2, Sim.Occurrences(written, "\nSUCCESS\n"));
        Assert.Equal("", errors.ToString());
    }

    [Theory]
    [InlineData("simulate")]
    [InlineData("simulate", "{dir}/missing.json")]
    [InlineData("simulate", "{dir}")]
    [InlineData("simulate", "{good}", "--tests", "0")]
    [InlineData("simulate", "{good}", "--depth-limit", "-1")]
    [InlineData("simulate", "{good}", "--depth-limit", "deep")]
    [InlineData("simulate", "{good}", "--seed", "1.5")]
    [InlineData("simulate", "{good}", "--trace", "{dir}/no-such-folder/trace.txt")]
    [InlineData("simulate", "{good}", "--trace", "{dir}")]
    [InlineData("simulate", "{broken}")]
    [InlineData("simulate", "{refused}")]
    [InlineData("simulate", "{surrogate}")]
    [InlineData("simulate", "{good}", "--frobnicate")]
    public void Bad_arguments_and_unusable_files_exit_with_two_and_a_message(params string[] args)
    {
        var good = Write("good.json", new SimLevel("R", "R", "R").Json());
        var broken = Write("broken.json", "{ \"height\": 3, ");
        // Valid JSON, but with only the two sizes and none of the other level fields.
        var refused = Write("refused.json", "{ \"height\": 3, \"width\": 1 }");
        // The file holds the escape for half a surrogate pair as a property name, which is
        // well-formed JSON syntax but cannot be turned into a string.
        var surrogate = Write("surrogate.json", "{\"\\ud800\": 1}");
        // Attribute arguments must be constants, so the rows carry placeholders that are replaced
        // here by this run's paths.
        var expanded = args.Select(a => a.Replace("{dir}", dir).Replace("{good}", good)
            .Replace("{broken}", broken).Replace("{refused}", refused).Replace("{surrogate}", surrogate)).ToArray();

        var code = Run(expanded);

        Assert.Equal(2, code);
        Assert.NotEqual("", errors.ToString().Trim());
        // The totals line must be missing, so a refused run cannot be taken for a finished one.
        Assert.DoesNotContain("success:", output.ToString());
    }
}
