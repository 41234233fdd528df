/*
 * Tests the level report at three depths: the command line through ToolsApp.Run, the measuring of
 * real levels by LevelReport.MeasureLevel, and the judging of finished rows by LevelTargets.Run.
 * The targets need only rows, so Stage and Level make them by hand with chosen figures and no game
 * is played. Tests on shipped levels use very few seeds, since they check structure and growth and
 * not exact win rates. Each test case gets its own temporary folder, made in the constructor and
 * deleted in Dispose.
 */
using System.Text.Json;
using Busline.Tools;
using Busline.Tools.Commands;
using Busline.Tools.Levels;
using Busline.Tools.Solving;

namespace Busline.Tests.Tools;

/// <summary>The level report: its growth and skill figures, its targets, what it refuses before measuring.</summary>
public sealed class LevelsReportTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));

    public LevelsReportTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Content => Busline.Platform.FolderResourceStore.FindDefaultRoot();

    [Theory]
    [InlineData("--plot", "", "is a folder")]
    [InlineData("--csv", "", "is a folder")]
    [InlineData("--plot", "curve.gif", "does not end in .png")]
    [InlineData("--plot", "missing/curve.png", "does not exist")]
    public void An_output_it_cannot_write_is_refused_before_anything_is_measured(string option, string name, string message)
    {
        var errors = new StringWriter();
        var output = new StringWriter();
        // An empty name makes Path.Combine return the folder itself, which gives the two "is a
        // folder" cases. The "content:" line must be absent below, as proof that the run stopped
        // early.
        Assert.Equal(ExitCodes.badArguments, ToolsApp.Run(["levels-report", option, Path.Combine(dir, name)], output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.DoesNotContain("content:", output.ToString());
    }

    [Fact]
    public void A_player_that_refuses_a_stage_is_not_measured_rather_than_lost()
    {
        // Level 9 holds a Hater, which the simulator does not play; autoplay is asked for no seeds.
        var row = LevelReport.MeasureLevel(Content, 9, new LevelReport.Settings(fairSeeds: 2, autoplaySeeds: 0, simulatorTests: 2), dir);
        Assert.True(row.stageRows[0].mechanics.HasFlag(Mechanics.Haters));
        Assert.Null(row.simulator);
        Assert.Null(row.autoplay);
        var fields = LevelReport.Csv([row]).Split('\n')[1].Split(',');
        // Fields 10 and 11 are the autoplay and simulator columns. They stay empty because a 0
        // would read as a player that lost every game.
        Assert.Equal(("", ""), (fields[10], fields[11]));
        Assert.Equal(row.stageRows[0].fair, row.fair);
    }

    private static StageRow Stage(int level, int passengers, int colors, Mechanics mechanics, double fair = 0.6, double greedy = 0.1) =>
        new($"level{level}_1", level, 1, 6, 7, 42, passengers, colors, mechanics, 0, fair, greedy, 0);

    /// <summary>
    /// The level has a single stage, so its win rates are simply those of the stage. The tag comes
    /// from the real curve, and players that were not run are null.
    /// </summary>
    private static LevelRow Level(StageRow s) => new(s.level, [s], "", DifficultyCurve.For(s.level).tag, s.fair, s.greedy, s.random, null, null, null, 0);

    [Fact]
    public void The_targets_name_what_a_level_set_misses()
    {
        // A level set that stays small and plain, with one late stage the greedy tapper wins more often than the planner.
        var rows = Enumerable.Range(1, LevelPaths.levelCount)
            .Select(l => Level(Stage(l, 30, 4, Mechanics.Pins, fair: DifficultyCurve.For(l).middle, greedy: l == 70 ? 0.9 : 0.05))).ToList();
        // Each row has 30 passengers, under the 50 wanted, and one mechanic, under the 1.5 wanted,
        // with no Haters; pins are in 100 % of stages, which passes. Only level 70 has greedy
        // above fair, so its stage must be named. The lookups use the target's full text, so
        // rewording a target breaks them.
        var results = LevelTargets.Run(rows).ToDictionary(r => r.target);
        Assert.False(results["56-74: median passengers at least 50"].ok);
        Assert.False(results["41-74: at least 1.5 mechanics per stage"].ok);
        Assert.False(results["56-74: Haters in at least 3 stages"].ok);
        Assert.True(results["56-74: pins in at least 40 % of stages"].ok);
        var ruler = results["the fair planner never wins less often than the greedy tapper"];
        Assert.False(ruler.ok);
        Assert.Contains("level70_1", ruler.detail);
        // Exactly on the curve, every band is within its five points.
        Assert.All(results.Values.Where(r => r.target.EndsWith("within 5 points of the target", StringComparison.Ordinal)), r => Assert.True(r.ok, r.detail));
    }

    [Fact]
    public void The_shipped_levels_meet_every_growth_target()
    {
        var rows = Enumerable.Range(1, LevelPaths.levelCount)
            .Select(l => LevelReport.MeasureLevel(Content, l, new LevelReport.Settings(fairSeeds: 1, autoplaySeeds: 0, simulatorTests: 0), dir)).ToList();
        var growth = LevelTargets.Run(rows).Where(r => r.kind == LevelTargets.Kind.Growth).ToList();
        // Assert.All passes on an empty list, so a filter that matched nothing would otherwise go
        // unnoticed.
        Assert.NotEmpty(growth);
        Assert.All(growth, r => Assert.True(r.ok, $"{r.target}: {r.detail}"));
    }

    [Fact]
    public void The_report_as_JSON_holds_every_stage_and_target()
    {
        var output = new StringWriter();
        int code = LevelsReportCommand.Run(null, null, null, null, new LevelReport.Settings(2, 0, 0, 2, seedsFrom: 1001), output, new StringWriter(),
            lastLevel: 3, check: true, json: true);
        // Parsing the whole output also proves that nothing but JSON was written to it.
        using var doc = JsonDocument.Parse(output.ToString());
        var levels = doc.RootElement.GetProperty("levels");
        Assert.Equal(3, levels.GetArrayLength());
        // Index 2 is level 3, which has two stages.
        Assert.Equal(2, levels[2].GetProperty("stageRows").GetArrayLength());
        Assert.Equal(JsonValueKind.Null, levels[0].GetProperty("autoplay").ValueKind);
        Assert.Equal(1001, doc.RootElement.GetProperty("seedsFrom").GetInt32());
        var checks = doc.RootElement.GetProperty("checks").EnumerateArray().ToList();
        Assert.NotEmpty(checks);
        // The check's exit code follows its targets.
        Assert.Equal(checks.All(c => c.GetProperty("ok").GetBoolean()) ? ExitCodes.ok : ExitCodes.failed, code);
    }
}
