/*
 * Plays levels with the solver in the headless game scene, feeds `PlayAudit` sound and
 * deliberately broken positions, and runs the autoplay and verify-levels commands through
 * `ToolsApp.Run` with string writers for their output. Fixture levels reach a host as extra
 * resources keyed by stage path, so they stand in for the content file of the same stage. Tests
 * that need files on disk keep them in one temporary folder per test instance. Scene tests follow
 * a fixed order: set the prefs, load the scene, take the controllers from their static instances,
 * check the untouched position, then disturb it.
 */
using System.Text.RegularExpressions;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tools;
using Busline.Tools.Commands;
using Busline.Tools.Stress;

namespace Busline.Tests.Tools;

/// <summary>The solver playing the real "Game" scene headless, the per-frame bookkeeping checks, and the
/// autoplay and verify-levels command lines.</summary>
public sealed partial class AutoplayTests : IDisposable
{
    /// <summary>
    /// A fresh GUID in the path keeps profiles and content files of tests running side by side
    /// apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so each starts with an
    /// empty folder.
    /// </summary>
    public AutoplayTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Recursive, because tests leave profile and content files inside; a plain delete fails on a
    /// folder that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static string Content => FolderResourceStore.FindDefaultRoot();

    /// <summary>Level 1 replaced by a one-column fixture.</summary>
    private static Dictionary<string, string> LevelOne(SimLevel level) =>
        new() { [LevelPaths.GetStageResource(1, 1)] = level.Json() };

    [Fact]
    public void The_solver_wins_a_column_of_one_colour_and_the_log_says_so()
    {
        // Six passengers of one colour at three seats a bus make the 6 taps and 2 buses expected
        // below.
        var result = AutoplayCommand.PlayLevel(1, depthLimit: 3, seed: 1, Content, Path.Combine(dir, "profile"),
            LevelOne(new SimLevel("R", "R", "R", "R", "R", "R")));

        // Checked first, so a broken run shows its own message instead of a mismatch in the
        // numbers.
        Assert.Null(result.error);
        Assert.Equal((AutoplayOutcome.Success, 1, 1, 6, 2), (result.outcome, result.stagesPlayed, result.stageCount, result.taps, result.buses));
        Assert.Contains(Log.Recent, l => l.text == "SOLVER: level 1 success");
    }

    [Fact]
    public void The_solver_loses_a_column_of_seven_colours_and_the_log_says_so()
    {
        var result = AutoplayCommand.PlayLevel(1, depthLimit: 3, seed: 1, Content, Path.Combine(dir, "profile"),
            LevelOne(SimLevel.SevenColourChain()));

        Assert.Null(result.error);
        // No bus leaves, since none gets three passengers of its colour before the run ends. Taps
        // are left open.
        Assert.Equal((AutoplayOutcome.Fail, 0), (result.outcome, result.buses));
        Assert.Contains(Log.Recent, l => l.text == "SOLVER: level 1 fail");
    }

    [Fact]
    public void Every_stage_of_a_content_level_is_played_without_breaking_the_bookkeeping()
    {
        // No replacement stage is passed, so level 3 comes from the content folder and the 2
        // stages expected below depend on that content.
        var result = AutoplayCommand.PlayLevel(3, depthLimit: 3, seed: 1, Content, Path.Combine(dir, "profile"));

        Assert.Null(result.error);
        Assert.Equal(2, result.stageCount);
        // Winning and losing both pass here; what must not happen is a run that ends in an error.
        Assert.NotEqual(AutoplayOutcome.Error, result.outcome);
        // A win means both stages were played, while a loss may come in the first.
        if (result.outcome == AutoplayOutcome.Success) Assert.Equal(2, result.stagesPlayed);
        Assert.True(result.gameSeconds > 1, $"{result.gameSeconds} s of game time");
    }

    /// <summary>
    /// Slots count from 0, and null means no problem. In "R . B . ." slot 1 is empty and slot 2
    /// taken; in "R B R . ." the reds sit in 0 and 2 with another colour between. Messages are
    /// compared whole, so rewording one breaks its row.
    /// </summary>
    [Theory]
    [InlineData("R R B . .", null)]
    [InlineData("R . B . .", "station slot 2 is taken behind the empty slot 1")]
    [InlineData("R B R . .", "Red passengers stand apart in the station (slots 0 and 2)")]
    public void The_station_check_finds_gaps_and_split_colours(string slots, string? problem)
    {
        using var host = Sim.Host();
        var station = slots.Split(' ').Select(s =>
        {
            var slot = new GameObject("slot").AddComponent<StationSlot>();
            // A '.' leaves the slot without a tile, which is how the check sees it as empty.
            if (s != ".") (slot.tile = new GameObject("p").AddComponent<Tile>()).tileColor = SimLevel.ColorOf(s[0]);
            return slot;
        }).ToArray();

        Assert.Equal(problem, PlayAudit.CheckStation(station));
    }

    [Theory]
    [InlineData("twice", "counted twice")]
    [InlineData("lost", "passengers at the start")]
    [InlineData("count", "remaining count")]
    [InlineData("queue", "missing from the depth queue")]
    public void The_bookkeeping_check_finds_a_passenger_lost_or_counted_twice(string fault, string expected)
    {
        using var host = new HeadlessHost(new HostOptions
        {
            seed = 1,
            logToConsole = false,
            install = GameScenes.Install,
            extraResources = LevelOne(new SimLevel("R", "R", "R", "R", "R", "R")),
        });
        // Must come before the scene loads, because this level picks the stage that gets built.
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, 1);
        host.LoadScene(GameScenes.gameScene);
        var gc = GameController.instance;
        var station = StationController.instance;
        var board = GridGenerator.instance;
        var audit = new PlayAudit();
        // The clean pass shows that the later message comes from the injected fault, and lets the
        // same audit see the full board before a passenger goes missing.
        Assert.Null(audit.Check(gc, station, board));

        var top = board.grid[0, 5];
        // Each case breaks one record and leaves the rest alone: a passenger both on the board and
        // in the station, one gone from its cell without arriving anywhere, a count one too high,
        // and one still on the board but absent from the depth queue.
        switch (fault)
        {
            case "twice": station.station[0].tile = top.tile; break;
            case "lost": top.tile = null; break;
            case "count": gc.remainingTilesCount[0]++; break;
            case "queue": gc.depthPriorityQueue.Remove(top.tile!); break;
        }

        Assert.Contains(expected, audit.Check(gc, station, board));
    }

    [Fact]
    public void The_bookkeeping_check_follows_a_shuffle_in_flight_and_still_finds_a_passenger_counted_twice()
    {
        using var host = new HeadlessHost(new HostOptions
        {
            seed = 1,
            logToConsole = false,
            install = GameScenes.Install,
            extraResources = new() { [LevelPaths.GetStageResource(LevelFuzzer.playLevel, 1)] = new SimLevel("RBG", "GRB", "BGR", "RBG").Json() },
        });
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, LevelFuzzer.playLevel);
        Inventory.InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, 5);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(5);
        var (gc, station, board) = (GameController.instance, StationController.instance, GridGenerator.instance);
        var panel = GameObject.FindObjectOfType<BoostersPanel>()!;
        var audit = new PlayAudit();
        // Gets the same positions but not the panel, so it cannot tell that passengers are in
        // flight. It is a separate object so that its calls leave the first audit's state alone.
        var blind = new PlayAudit();
        Assert.Null(audit.Check(gc, station, board, panel));
        Assert.Null(blind.Check(gc, station, board));

        panel.OnShuffleClicked();
        Assert.True(panel.shuffleInFlight);
        var blindAlarms = new List<string>();
        var frames = 0;
        // Capped at 200 frames, so a shuffle that never lands fails the assertion after the loop
        // instead of hanging the run.
        while (panel.shuffleInFlight && frames++ < 200)
        {
            host.Step();
            Assert.Null(audit.Check(gc, station, board, panel));
            // The flag is read again because the step may just have landed the shuffle, and an
            // alarm then would not be a false one.
            if (panel.shuffleInFlight && blind.Check(gc, station, board) is { } alarm) blindAlarms.Add(alarm);
        }

        // A check that does not know of the shuffle raises false alarms while the passengers move.
        Assert.False(panel.shuffleInFlight);
        Assert.NotEmpty(blindAlarms);
        Assert.Null(audit.Check(gc, station, board, panel));
        Assert.Null(blind.Check(gc, station, board));

        // A second press counts only once the cooldown has passed.
        host.StepSeconds(BoostersPanel.pressCooldown);
        panel.OnShuffleClicked();
        host.Step();
        Assert.True(panel.shuffleInFlight);
        // This passenger is now both among the shuffled ones and in a station slot; knowing of the
        // shuffle must not hide that.
        station.station[0].tile = panel.shuffledTiles[^1];
        Assert.Contains("counted twice", audit.Check(gc, station, board, panel));
    }

    /// <summary>
    /// A reversed range, a level below 1, a word for a number, a negative depth and a seed that is
    /// no number: each ends with exit code 2 and a message on the error writer.
    /// </summary>
    [Theory]
    [InlineData("--levels", "5-2")]
    [InlineData("--levels", "0-3")]
    [InlineData("--levels", "one")]
    [InlineData("--depth-limit", "-1")]
    [InlineData("--seed", "x")]
    public void Autoplay_refuses_bad_arguments_with_two(string option, string value)
    {
        var errors = new StringWriter();

        var code = ToolsApp.Run(["autoplay", option, value], new StringWriter(), errors);

        Assert.Equal(2, code);
        Assert.NotEqual("", errors.ToString().Trim());
    }

    [Fact]
    public void Autoplay_prints_one_row_per_level_and_the_totals()
    {
        var output = new StringWriter();

        var code = ToolsApp.Run(["autoplay", "--levels", "1-2", "--seed", "1"], output, new StringWriter());

        var text = output.ToString();
        // Trimming the end first makes the last piece the totals line rather than the empty text
        // after a final line break.
        var totals = Totals().Match(text.TrimEnd().Split('\n')[^1]);
        Assert.True(totals.Success, text);
        // The exit code follows errors alone: a level the solver loses still leaves it at 0.
        Assert.Equal(code == 0, totals.Groups["errors"].Value == "0");
        Assert.Matches(@"│ 1 +│ 1/1 +│", text);
        Assert.Matches(@"│ 2 +│ 1/1 +│", text);
    }

    [Fact]
    public void Verify_levels_shows_the_simulators_win_rate_beside_each_good_file()
    {
        var levels = Path.Combine(dir, "content", LevelPaths.rootFolder);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "level1_1.json"), new SimLevel("R", "R", "R").Json());
        // Three passengers of colour 0 and three of colour 7. The file still counts as good, but
        // its line below must say it was not played and mention Hater.
        File.WriteAllText(Path.Combine(levels, "level2_1.json"), Level.LevelFixtures.With("""
            { "colorCountData": [
                { "tileColor": 0, "colorCount": 3 }, { "tileColor": 1, "colorCount": 0 }, { "tileColor": 2, "colorCount": 0 },
                { "tileColor": 3, "colorCount": 0 }, { "tileColor": 4, "colorCount": 0 }, { "tileColor": 5, "colorCount": 0 },
                { "tileColor": 6, "colorCount": 0 }, { "tileColor": 7, "colorCount": 3 } ] }
            """));
        var output = new StringWriter();

        ToolsApp.Run(["verify-levels", "--content", Path.Combine(dir, "content"), "--simulate", "5"], output, new StringWriter());

        var lines = output.ToString().Split('\n');
        // Three reds fill exactly one bus, so all five simulated games are won.
        Assert.Contains(lines, l => l.StartsWith("ok    Levels0_v1.7/level1_1", StringComparison.Ordinal) && l.EndsWith("sim: 100% won (5/5)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ok    Levels0_v1.7/level2_1", StringComparison.Ordinal) && l.Contains("sim: not played", StringComparison.Ordinal) && l.Contains("Hater", StringComparison.Ordinal));
    }

    /// <summary>
    /// Anchored at both ends, so extra text on the totals line fails the match; the named group
    /// feeds the exit code check.
    /// </summary>
    [GeneratedRegex(@"^levels: \d+, success: \d+, fail: \d+, errors: (?<errors>\d+)$")]
    private static partial Regex Totals();
}
