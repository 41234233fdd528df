/*
 * Checks the solving tools from the inside out: the search for a winning line, what the stage
 * model lets a player see, the reading of logged level outcomes, and finally the solve command and
 * the levels report. Stage fixtures are drawn as SimLevel rows, turned to JSON and parsed into a
 * StageBoard, from which StageModel.Start deals a stage for a given seed. A line found by the
 * search holds only for the board and seed it was searched with, so replays must use the same
 * pair.
 */
using Busline.Tools;
using Busline.Tools.Commands;
using Busline.Tools.Solving;

namespace Busline.Tests.Tools;

/// <summary>The strong player's answers, the fair planner, the solve command line and the report's inputs.</summary>
public sealed class SolveCommandTests : IDisposable
{
    /// <summary>
    /// Only the command and report tests put files here; the others work in memory.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));

    public SolveCommandTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Goes through the JSON text and LevelReader, so a fixture must be a level the reader accepts.
    /// </summary>
    private static StageBoard Board(SimLevel level) => new(LevelReader.Parse(level.Json(), "fixture"), "fixture");

    /// <summary>Seven colours, three each, in one column: the first seven to leave are all different, so the station
    /// fills without a match whatever the order.</summary>
    private static SimLevel SevenColours() => SimLevel.SevenColourChain();

    [Fact]
    public void A_won_line_replays_to_a_win_and_a_lost_stage_is_proven_lost()
    {
        var column = Board(new SimLevel("B", "R", "B", "R", "B", "R"));
        var won = new StrongPlayer().Search(StageModel.Start(column, 3));
        Assert.Equal(LineVerdict.Winnable, won.verdict);
        Assert.True(SolveCommand.ReplaysAsWin(column, 3, won.line));
        // One tap short is not a win, and neither is a line whose first tap is refused.
        Assert.False(SolveCommand.ReplaysAsWin(column, 3, won.line[..^1]));
        var start = StageModel.Start(column, 3);
        // First throws if nobody is blocked, so the fixture needs a passenger who cannot leave at
        // the start; in a single column those behind the front one cannot.
        int buried = Enumerable.Range(0, start.passengerCount).First(id => !start.CanTap(id));
        Assert.False(SolveCommand.ReplaysAsWin(column, 3, [buried, .. won.line]));

        var lost = new StrongPlayer().Search(StageModel.Start(Board(SevenColours()), 1));
        Assert.Equal(LineVerdict.Unwinnable, lost.verdict);
        // A count above zero shows that the verdict came from exploring positions.
        Assert.True(lost.states > 0);
    }

    [Fact]
    public void An_exhausted_budget_answers_unknown_never_lost()
    {
        // Two columns of four colours: many orders, most of them lost, a few won.
        var level = new SimLevel("RBGO", "OGBR", "BROG", "GORB", "RBGO", "OGBR");
        var board = Board(level);
        var full = new StrongPlayer(5_000_000).Search(StageModel.Start(board, 2));
        Assert.NotEqual(LineVerdict.Unknown, full.verdict);
        var tight = new StrongPlayer(1).Search(StageModel.Start(board, 2));
        // A budget of 1 may give up or may happen on a win, but a win counts only if the full
        // search agrees. Unwinnable fails here, because a search cut short has not proven a loss.
        Assert.True(tight.verdict == LineVerdict.Unknown || (tight.verdict == LineVerdict.Winnable && full.verdict == LineVerdict.Winnable),
            $"budget 1 answered {tight.verdict}, the full search {full.verdict}");
    }

    [Fact]
    public void A_player_sees_no_hidden_colour_and_nobody_queued_in_a_tunnel()
    {
        // Rows are drawn top first, so Hidden(0, 5) is the topmost R. The board is one cell wide,
        // which makes the cell index equal to y: cell 5 is the hidden passenger and cell 0 the
        // open one at the bottom.
        var m = StageModel.Start(Board(new SimLevel("R", "B", "R", "B", "R", "B").Hidden(0, 5)), 1);
        Assert.Null(m.VisibleColor(m.OccupantOf(5)));
        Assert.Equal(m.ColorOf(m.OccupantOf(0)), m.VisibleColor(m.OccupantOf(0)));

        var tunnel = StageModel.Start(Board(new SimLevel("RR", "1R", "RR").Tunnel('1', 3, UndergroundSpawnDirection.Down, TileColor.Blue)), 1);
        // Nodes numbered from boardCells upwards lie off the board, in the tunnel's queue. All
        // three of the tunnel's passengers are found there at the start.
        var queued = Enumerable.Range(0, tunnel.passengerCount).Where(id => tunnel.NodeOf(id) >= tunnel.board.boardCells).ToList();
        Assert.Equal(3, queued.Count);
        Assert.All(queued, id => Assert.Null(tunnel.VisibleColor(id)));
    }

    /// <summary>
    /// A Start line is read but has no outcome, so won is null. Lines of another call, without a
    /// level number or not in JSON give false instead of throwing, and their out values are not
    /// checked.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"t\",\"call\":\"newProgressionEvent\",\"status\":\"Complete\",\"progression\":\"12\"}", true, 12, true)]
    [InlineData("{\"call\":\"newProgressionEvent\",\"status\":\"Fail\",\"progression\":\"level_7\"}", true, 7, false)]
    [InlineData("{\"call\":\"newProgressionEvent\",\"status\":\"Start\",\"progression\":\"7\"}", true, 7, null)]
    [InlineData("{\"call\":\"newDesignEvent\",\"eventId\":\"x\"}", false, 0, null)]
    [InlineData("{\"call\":\"newProgressionEvent\",\"status\":\"Fail\",\"progression\":\"none\"}", false, 0, null)]
    [InlineData("not json {", false, 0, null)]
    public void Service_log_lines_give_level_outcomes(string line, bool read, int level, bool? won)
    {
        Assert.Equal(read, LevelReport.TryReadProgression(line, out var l, out var w));
        if (read) Assert.Equal((level, won), (l, w));
    }

    [Fact]
    public void Solve_prints_a_table_and_its_exit_codes_follow_the_other_tools()
    {
        var file = Path.Combine(dir, "column.json");
        File.WriteAllText(file, new SimLevel("B", "R", "B", "R", "B", "R").Json());
        var output = new StringWriter();
        var errors = new StringWriter();
        // Three seeds are three separate deals, so the counts in the summary line add up to 3.
        Assert.Equal(ExitCodes.ok, ToolsApp.Run(["solve", file, "--seeds", "3"], output, errors));
        Assert.Contains("winning line: 3 exist, 0 none, 0 unknown", output.ToString());
        Assert.Contains("fair planner won", output.ToString());
        Assert.DoesNotContain("does not win", errors.ToString());

        // A missing file, JSON cut off midway and a seed count of zero must all end as bad
        // arguments, the code for unusable input, not as an exception.
        Assert.Equal(ExitCodes.badArguments, ToolsApp.Run(["solve", Path.Combine(dir, "missing.json")], new StringWriter(), errors));
        var broken = Path.Combine(dir, "broken.json");
        File.WriteAllText(broken, "{ \"width\": 3");
        Assert.Equal(ExitCodes.badArguments, ToolsApp.Run(["solve", broken], new StringWriter(), new StringWriter()));
        Assert.Equal(ExitCodes.badArguments, ToolsApp.Run(["solve", file, "--seeds", "0"], new StringWriter(), new StringWriter()));
    }

    [Fact]
    public void The_report_measures_levels_and_writes_its_table_and_picture()
    {
        var csv = Path.Combine(dir, "report.csv");
        var png = Path.Combine(dir, "report.png");
        var output = new StringWriter();
        int code = LevelsReportCommand.Run(null, png, csv, null, new LevelReport.Settings(2, 1, 2, 2), output, new StringWriter(), lastLevel: 2);
        Assert.Equal(ExitCodes.ok, code);
        var lines = File.ReadAllLines(csv);
        // One header line plus a row for each of levels 1 and 2, the range set by lastLevel.
        Assert.Equal(3, lines.Length);
        Assert.StartsWith("1,", lines[1]);
        // The first four bytes of the PNG signature, enough to tell that an image was written and
        // not text.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(png)[..4]);
        Assert.Contains("1-12", output.ToString());
    }
}
