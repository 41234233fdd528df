/*
 * Runs the tools in-process through ToolsApp.Run and checks what lands on each stream. One theory
 * runs each command twice, with an error writer that says it is a terminal and with a plain one,
 * and compares what the two received. The other test solves the same small level as JSON and as a
 * table, and expects figures without a value to be null in one and blank in the other.
 */
using System.Text.Json;
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>The tools' results can be piped: with --json the output is one JSON document and nothing else, progress
/// is drawn only on a terminal's error stream, and a figure that was not measured is null, not 0.</summary>
[Collection("Scenes")]
public sealed class ToolOutputTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("busline-tool-output").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes a level one cell wide, three blues and three reds in turn, and returns its path; a
    /// second call overwrites the same file.
    /// </summary>
    private string ColumnFile()
    {
        var file = Path.Combine(dir, "column.json");
        File.WriteAllText(file, new SimLevel("B", "R", "B", "R", "B", "R").Json());
        return file;
    }

    /// <summary>
    /// Each row holds a command line and a top-level key its document must have. The paths are
    /// placeholders because this data is static, while the folder belongs to a test instance.
    /// </summary>
    public static TheoryData<string, string> JsonCommands() => new()
    {
        { "autoplay --levels 1-2 --seed 1 --json", "results" },
        { "solve {column} --seeds 2 --json", "results" },
        { "simulate {column} --tests 3 --seed 1 --trace {dir}/trace.txt --json", "results" },
        { "verify-levels --simulate 1 --solve-seeds 0 --json", "files" },
        { "soak --seeds 1 --workers 2 --json", "plays" },
        { "fuzz-levels --inputs 200 --workers 1 --seed 1 --out {dir}/failures --json", "figures" },
    };

    [Theory]
    [MemberData(nameof(JsonCommands))]
    public void With_json_the_output_is_one_document_and_the_bar_goes_to_the_terminal_only(string args, string key)
    {
        // Splitting comes after the paths are filled in, so no argument may contain a space.
        var argv = args.Replace("{column}", ColumnFile(), StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal).Split(' ');
        var onTerminal = new TerminalWriter();
        var output = new StringWriter();
        var piped = new StringWriter();

        Assert.Equal(ExitCodes.ok, ToolsApp.Run(argv, output, onTerminal));
        Assert.Equal(ExitCodes.ok, ToolsApp.Run(argv, new StringWriter(), piped));

        // Parse throws on anything before or after the document, so a stray line of progress in
        // the output fails here.
        using var doc = JsonDocument.Parse(output.ToString());
        Assert.True(doc.RootElement.TryGetProperty(key, out _), output.ToString());
        Assert.Contains("] ", onTerminal.ToString(), StringComparison.Ordinal);
        Assert.Equal("", piped.ToString());
    }

    [Fact]
    public void A_seed_the_fair_planner_won_leaves_the_strong_players_figures_empty()
    {
        var output = new StringWriter();
        var table = new StringWriter();

        Assert.Equal(ExitCodes.ok, ToolsApp.Run(["solve", ColumnFile(), "--seeds", "1", "--json"], output, new StringWriter()));
        Assert.Equal(ExitCodes.ok, ToolsApp.Run(["solve", ColumnFile(), "--seeds", "1"], table, new StringWriter()));

        using var doc = JsonDocument.Parse(output.ToString());
        var seed = doc.RootElement.GetProperty("results")[0];
        Assert.Equal("won", seed.GetProperty("fairPlanner").GetString());
        // GetProperty throws when the key is missing, so the figure must be present and null, not
        // left out.
        Assert.Equal(JsonValueKind.Null, seed.GetProperty("lineTaps").ValueKind);
        Assert.Equal(JsonValueKind.Null, seed.GetProperty("positions").ValueKind);
        // Single also demands that exactly one table row mentions the win.
        var row = table.ToString().Split('\n').Single(l => l.Contains("won", StringComparison.Ordinal) && l.Contains('│'));
        var cells = row.Split('│').Select(c => c.Trim()).ToArray();
        // The row opens with a border, so cells[0] is the empty text before it, and 1..6 takes the
        // five cells from index 1 to 5.
        Assert.Equal(["1", "exists", "", "", "won"], cells[1..6]);
    }
}
