/*
 * Runs the funnel command on small logs written to a temporary folder and compares its report with
 * counts worked out by hand. Event and Player write the game's own JSONL logs, one folder per
 * player, while Record writes the records of an OTLP export, where players are told apart by user
 * id. Run passes the arguments through ToolsApp.Run, as a command line would, and Row picks one
 * level's figures out of the printed table. The tests share the seq counter, which gives each new
 * event its own id and time, so a duplicate has to be the same string used twice.
 */
using System.Globalization;
using Busline.Tests.Platform;
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>The funnel over a few hand-made players whose story is known: who started, won, failed, retried,
/// continued, pressed a booster and stopped where; an event delivered twice counts once.</summary>
public sealed class FunnelCommandTests : IDisposable
{
    private readonly string root = Kit.TempDir();
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the count starts at 0 in
    /// every one.
    /// </summary>
    private int seq;

    public void Dispose()
    {
        // Directory.Delete throws IOException when, for instance, a file is still open; a leftover
        // temporary folder must not fail a test that has passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    private string Event(string name, string group, int level, int attempt, string? endType = null, int stage = 1)
    {
        // Each call moves the clock on by one second, so events are ordered in time as they are
        // created. The increment happens here, before the id is built: the first event is at
        // 12:00:00 with id ev-1.
        var at = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc).AddSeconds(seq++).ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        var ps = $$"""{"name":"level_index","kind":"string","value":"{{level}}"},{"name":"stage_index","kind":"string","value":"{{stage}}"},{"name":"attempt_count","kind":"string","value":"{{attempt}}"}""";
        if (endType != null) ps += $$""",{"name":"level_end_type","kind":"string","value":"{{endType}}"}""";
        return $$"""{"id":"ev-{{seq}}","time":"{{at}}","session":"s","ab_group":"{{group}}","call":"logEvent","name":"{{name}}","parameters":[{{ps}}]}""";
    }

    private void Player(string name, params string[] lines)
    {
        // The folder's name is the player's identity in the report and in queries; the log lines
        // themselves carry no user id.
        var dir = Path.Combine(root, "players", name, "analytics");
        Directory.CreateDirectory(dir);
        File.WriteAllLines(Path.Combine(dir, "firebase.jsonl"), lines);
    }

    private void Fixture()
    {
        // a: wins 1, fails 2 once, retries, presses undo and takes a continue, wins 2, stops at 3 after a failure.
        var aLines = new List<string>
        {
            Event("LevelStarted", "0", 1, 1), Event("LevelSucceeded", "0", 1, 1, "success"),
            Event("LevelStarted", "0", 2, 1), Event("undo_booster_used", "0", 2, 1), Event("LevelFailed", "0", 2, 1, "fail"),
            Event("LevelStarted", "0", 2, 2), Event("ego_used", "0", 2, 2), Event("LevelSucceeded", "0", 2, 2, "success"),
            Event("LevelStarted", "0", 3, 1), Event("LevelFailed", "0", 3, 1, "fail"),
        };
        // The same success delivered twice (at least once): it counts once.
        aLines.Insert(2, aLines[1]);
        Player("a", aLines.ToArray());
        // b: wins 1 (two stages), restarts 2 and stops there.
        Player("b",
            Event("LevelStarted", "1", 1, 1), Event("LevelSucceeded", "1", 1, 1, "success"),
            Event("LevelStarted", "1", 1, 1, stage: 2), Event("LevelSucceeded", "1", 1, 1, "success", stage: 2),
            Event("LevelStarted", "1", 2, 1), Event("shuffle_booster_used", "1", 2, 1), Event("LevelFailed", "1", 2, 1, "restart"));
        // It lies beside the players folder, not in it, so it is not among the logs given to the
        // command. Level 3 is left out on purpose for the rows: its predictions must print as
        // dashes.
        File.WriteAllText(Path.Combine(root, "predicted.csv"),
            "level,stages,size,passengers,colors,features,tag,band_low,band_high,fair,autoplay,simulator,players,player_games\n" +
            "1,1,3x3,9,1,,Normal,0.9,1,0.950,0.900,0.800,,0\n2,1,3x3,9,1,,Normal,0.5,0.7,0.600,0.550,0.500,,0\n");
    }

    private (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ToolsApp.Run(["funnel", .. args], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// A table row is recognised by having exactly 13 space-separated fields with the level first,
    /// so headings and other lines are skipped. A column added to or taken from the report makes
    /// First throw until the 13 is changed too.
    /// </summary>
    private static string[] Row(string report, int level) =>
        report.Split('\n').Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).First(f => f.Length == 13 && f[0] == level.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public void Per_level_it_counts_starters_winners_failures_retries_continues_boosters_and_where_players_stopped_beside_the_predictions()
    {
        Fixture();
        var plot = Path.Combine(root, "funnel.png");
        var (code, report, errors) = Run(Path.Combine(root, "players"), "--predicted", Path.Combine(root, "predicted.csv"), "--plot", plot);
        Assert.True(code == ExitCodes.ok, errors);

        // The logs hold 18 lines, 11 of player a and 7 of player b; the repeated success of a is
        // dropped, which leaves 17.
        Assert.Contains("17 events of 2 players", report, StringComparison.Ordinal);
        //                  level started won failed retried continued undo 3-back shuffle stopped real fair autoplay
        Assert.Equal(["1", "2", "2", "0", "0", "0", "0", "0", "0", "0", "1.000", "0.950", "0.900"], Row(report, 1));
        // Both players start level 2 and only a wins it, hence 1 / 2 = 0.500. Failed is 1 although
        // there are two LevelFailed events, because b's ends with "restart" and not "fail". Player
        // a supplies the retry, the continue and the undo; b supplies the shuffle and is the one
        // who stopped.
        Assert.Equal(["2", "2", "1", "1", "1", "1", "1", "0", "1", "1", "0.500", "0.600", "0.550"], Row(report, 2));
        // Only a reaches level 3, fails and never starts again, so a counts as stopped here and
        // the real win rate is 0 / 1.
        Assert.Equal(["3", "1", "0", "1", "0", "0", "0", "0", "0", "1", "0.000", "-", "-"], Row(report, 3));
        Assert.Contains("A/B group 0:", report, StringComparison.Ordinal);
        Assert.Contains("A/B group 1:", report, StringComparison.Ordinal);
        Assert.True(new FileInfo(plot).Length > 10_000, "the plot is missing or empty");
    }

    [Fact]
    public void A_report_that_did_not_play_autoplay_gives_the_planner_s_prediction_alone()
    {
        // levels-report leaves a player it did not run empty (--autoplay-seeds 0), and writes its growth columns after.
        var csv = Path.Combine(root, "report.csv");
        File.WriteAllText(csv,
            "level,stages,size,passengers,colors,features,tag,band_low,band_high,fair,autoplay,simulator,players,player_games,cells,mechanics_per_stage,greedy,random\n" +
            "1,1,5x4,12,2,,NoBrainer,0.900,1.000,1.000,,,,0,20,0.00,1.000,0.870\n2,1,5x5,18,2,tunnels,VeryEasy,0.900,1.000,0.980,0.900,,,0,25,1.00,0.500,0.100\n");
        Assert.True(Busline.Tools.Commands.FunnelCommand.TryReadPredictions(csv, out var predictions, out var why), why);
        // The empty autoplay field must become null and not 0, which would read as a player that
        // loses every game. Level 2 has both figures, so the columns are also shown to be read in
        // the right order.
        Assert.Equal((1.0, (double?)null), predictions[1]);
        Assert.Equal((0.98, (double?)0.9), predictions[2]);
    }

    [Fact]
    public void A_designers_query_runs_over_the_same_table()
    {
        Fixture();
        var (code, output, errors) = Run(Path.Combine(root, "players"), "--sql", "SELECT player, count(*) AS n FROM events GROUP BY player ORDER BY player");
        Assert.True(code == ExitCodes.ok, errors);
        // Queries see the events after duplicates are removed: a has 10 rows, not the 11 lines of
        // the log. Columns are separated by tabs under a header line.
        Assert.Equal(["player\tn", "a\t10", "b\t7"], output.TrimEnd().Split('\n'));
    }

    /// <summary>One log record of the event service as a collector's file export writes it (protobuf JSON mapping).</summary>
    private string Record(string user, string name, int level, int attempt, string? endType = null)
    {
        seq++;
        // Nanoseconds since 1970 need a long: the product is about 1.78e18, far beyond an int but
        // below the long limit of about 9.22e18.
        var nanos = (1_780_000_000L + seq) * 1_000_000_000L;
        // Three dollar signs make {{{ }}} the placeholder, because the nested JSON closes with }}
        // of its own. The level is written as a stringValue and the attempt as an intValue, so the
        // reader has to take both forms.
        var attrs = $$$"""{"key":"event.id","value":{"stringValue":"x-{{{seq}}}"}},{"key":"tarn.service","value":{"stringValue":"firebase"}},{"key":"tarn.call","value":{"stringValue":"logEvent"}},{"key":"user_id","value":{"stringValue":"{{{user}}}"}},{"key":"level_index","value":{"stringValue":"{{{level}}}"}},{"key":"attempt_count","value":{"intValue":"{{{attempt}}}"}}""";
        if (endType != null) attrs += $$$""",{"key":"level_end_type","value":{"stringValue":"{{{endType}}}"}}""";
        return $$$"""{"timeUnixNano":"{{{nanos}}}","eventName":"{{{name}}}","body":{"stringValue":"{{{name}}}"},"attributes":[{{{attrs}}}]}""";
    }

    [Fact]
    public void An_OTLP_export_of_a_collector_is_read_as_players_by_their_user_id()
    {
        string Line(string group, params string[] records) =>
            $$$"""{"resourceLogs":[{"resource":{"attributes":[{"key":"service.name","value":{"stringValue":"busline"}},{"key":"session.id","value":{"stringValue":"s-{{{group}}}"}},{"key":"ab_group","value":{"stringValue":"{{{group}}}"}}]},"scopeLogs":[{"scope":{"name":"tarn.firebase"},"logRecords":[{{{string.Join(",", records)}}}]}]}]}""";
        // Built once and placed in two export lines, so both copies carry the same event.id. The
        // export has 7 records and the report must count 6 events.
        var won = Record("u1", "LevelSucceeded", 1, 1, "success");
        var export = Path.Combine(root, "export.json");
        File.WriteAllLines(export,
        [
            Line("0", Record("u1", "LevelStarted", 1, 1), won),
            // The same record again, as a retry after a lost answer would bring it.
            Line("0", won, Record("u1", "LevelStarted", 2, 1), Record("u1", "LevelFailed", 2, 1, "fail")),
            Line("1", Record("u2", "LevelStarted", 1, 1), Record("u2", "LevelFailed", 1, 1, "fail")),
        ]);
        var (code, report, errors) = Run(export);
        Assert.True(code == ExitCodes.ok, errors);
        Assert.Contains("6 events of 2 players from 0 logs and 1 OTLP exports", report, StringComparison.Ordinal);
        // The win of u1 and the failure of u2 give 1 / 2 = 0.500, and u2 is the one who stopped.
        // Without --predicted the last two columns are dashes.
        Assert.Equal(["1", "2", "1", "1", "0", "0", "0", "0", "0", "1", "0.500", "-", "-"], Row(report, 1));
        Assert.Equal(["2", "1", "0", "1", "0", "0", "0", "0", "0", "1", "0.000", "-", "-"], Row(report, 2));
    }

    [Theory]
    [InlineData("missing-folder")]
    [InlineData("--plot", "x.gif")]
    [InlineData("--predicted", "nothing.csv")]
    [InlineData("--predicted", "bad.csv")]
    public void A_bad_command_line_is_refused_with_exit_2_before_anything_is_read(params string[] args)
    {
        Fixture();
        File.WriteAllText(Path.Combine(root, "bad.csv"), "a,b\n1,2\n");
        // The one-argument case replaces the players folder itself; the others keep a readable
        // folder and add one bad option, so the refusal can only come from that option.
        var full = args[0] == "missing-folder"
            ? [Path.Combine(root, "missing-folder")]
            : new[] { Path.Combine(root, "players"), args[0], Path.Combine(root, args[1]) };
        var (code, output, errors) = Run(full);
        Assert.Equal(ExitCodes.badArguments, code);
        Assert.StartsWith(ToolsApp.name + ": ", errors, StringComparison.Ordinal);
        // An empty output shows that the refusal came before any part of the report was printed.
        Assert.Equal("", output);
    }
}
