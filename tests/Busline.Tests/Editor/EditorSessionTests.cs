/*
 * Drives EditorSession inside a headless host that runs the game's real scenes, to check how
 * editing, play-testing and the win verdict hand over to one another. A session call such as
 * Update or StartPlayTest leads to a change of scene, and the tests look at that scene after a
 * host.Step. The host's prefs hold the player's progress, which a play-test must leave alone. The
 * verdict tests read a StageVerdict, whose numbers are complete once Wait returns. The last test
 * leaves the editor out and watches two buses in the game scene.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;
using Busline.Tests.Scenes;
using LevelEditor;

namespace Busline.Tests.Editor;

/// <summary>The editor's session in the game's own scenes: the view of the stage, the play-test and the verdict.</summary>
public sealed class EditorSessionTests
{
    /// <summary>
    /// Level 5 is stored as the player's own progress, so a play-test that wrote to the real
    /// profile would show.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install });
        host.prefs.SetInt(Util.currentLevelPrefKey, 5);
        return host;
    }

    /// <summary>
    /// Paints fixed passengers from x = 0 on a board one row high, so which colour stands where
    /// does not depend on the random deal. Three Reds on width 3 make one full busload.
    /// </summary>
    private static EditorDocument Row(int width, params TileColor[] fixedColors)
    {
        var doc = EditorDocument.New(width, 1);
        for (int x = 0; x < fixedColors.Length; x++)
            doc.Paint(new GridCoord(x, 0), new EditorBrush { tool = EditorTool.Fixed, color = fixedColors[x] });
        doc.FitColourCounts();
        return doc;
    }

    [Fact]
    public void Play_test_starts_from_the_edited_stage_and_back_to_editing_keeps_the_history()
    {
        using var host = Host();
        var doc = EditorDocument.New(3, 3);
        doc.Paint(new GridCoord(0, 2), new EditorBrush { tool = EditorTool.Hole });
        doc.Paint(new GridCoord(2, 2), new EditorBrush { tool = EditorTool.Fixed, color = TileColor.Purple });
        doc.Paint(new GridCoord(1, 1), new EditorBrush { tool = EditorTool.Hidden });
        doc.FitColourCounts();
        Assert.True(doc.isValid, string.Join("\n", doc.check.problems));
        var text = doc.text;
        var session = new EditorSession(doc, null);

        session.Update();
        host.Step();
        Assert.Equal(EditorSceneBuilder.sceneName, SceneManager.activeSceneName);
        Assert.Equal((3, 3), (GridGenerator.instance.gridWidth, GridGenerator.instance.gridHeight));
        Assert.Null(World.Get<GameController>());

        Assert.True(session.StartPlayTest());
        host.Step();
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);
        var board = GridGenerator.instance;
        Assert.Null(board.loadError);
        Assert.Equal((3, 3), (board.gridWidth, board.gridHeight));
        Assert.True(board.grid[0, 2].isEmptySpace);
        Assert.True(board.grid[1, 1].isHidden);
        Assert.Equal(TileColor.Purple, board.grid[2, 2].tile!.tileColor);
        Assert.Equal(EditedStage.levelNumber, board.currentLevelIndex);
        // The stage plays on a scratch profile: the player's own level is untouched.
        Assert.NotSame(host.prefs, PlayerPrefs.store);
        Assert.Equal(5, host.prefs.GetInt(Util.currentLevelPrefKey, 0));

        // Editing waits while the stage is played.
        session.Click(new GridCoord(1, 0), erase: false);
        session.Undo();
        Assert.Equal(text, session.document.text);

        session.BackToEditor();
        host.Step();
        Assert.Equal(EditorSceneBuilder.sceneName, SceneManager.activeSceneName);
        // The scratch profile must be swapped out again on the way back; otherwise later writes
        // would miss the player's prefs.
        Assert.Same(host.prefs, PlayerPrefs.store);
        Assert.Equal(text, session.document.text);
        // Undo succeeds because the session kept the history through both scene changes. What it
        // takes back is the last edit, the fitting of the colour counts.
        Assert.True(session.document.Undo());
        Assert.NotEqual(text, session.document.text);
    }

    [Fact]
    public void A_won_play_test_reports_the_win_and_pays_nothing()
    {
        using var host = Host();
        host.prefs.SetInt(Util.coinAmountPrefKey, 40);
        var session = new EditorSession(Row(3, TileColor.Red, TileColor.Red, TileColor.Red), null);
        Assert.True(session.StartPlayTest());
        host.Step();
        // Tapping starts once the first bus stands in the station. The limit of 600 steps makes a
        // bus that never comes fail the test rather than hang it.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 600));
        for (int x = 0; x < 3; x++)
        {
            host.TapWorld(GridGenerator.instance.grid[x, 0].tile!.transform.position);
            host.Steps(20);
        }
        Assert.True(host.StepUntil(() => EditedStage.outcome == PlayTestOutcome.Won, 60 * 20), "the play-test was not won");
        // Runs on after the win to show that the game stays in its scene instead of moving on to
        // another one.
        host.Steps(120);
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);

        session.BackToEditor();
        host.Step();
        Assert.Equal("play-test won", session.status);
        Assert.Equal(5, host.prefs.GetInt(Util.currentLevelPrefKey, 0));
        Assert.Equal(40, host.prefs.GetInt(Util.coinAmountPrefKey, 0));
    }

    [Fact]
    public void Unsaved_edits_are_dropped_for_a_new_stage_only_after_a_yes()
    {
        using var host = Host();
        var session = new EditorSession(EditorDocument.New(3, 3), null);
        session.Update();
        host.Step();
        session.New(4, 4);
        Assert.Equal(4, session.document.stage.width);
        // The view follows the new stage, though both are at the same step of their histories.
        session.Update();
        host.Step();
        Assert.Equal(4, GridGenerator.instance.gridWidth);

        session.Click(new GridCoord(0, 0), erase: false);
        session.brush.tool = EditorTool.Hole;
        session.Click(new GridCoord(1, 1), erase: false);
        var edited = session.document;
        // Called without a size, New uses newWidth and newHeight. With a hole unsaved it only
        // raises the question, and the document stays the same object until Answer(true).
        session.New();
        Assert.True(session.isAsking);
        Assert.Same(edited, session.document);
        session.Answer(false);
        Assert.Same(edited, session.document);
        Assert.False(session.isAsking);

        session.New();
        session.Answer(true);
        Assert.NotSame(edited, session.document);
        Assert.Equal((EditorSession.newWidth, EditorSession.newHeight), (session.document.stage.width, session.document.stage.height));
    }

    [Fact]
    public void A_stage_the_checker_refuses_is_not_play_tested_and_has_no_verdict()
    {
        using var host = Host();
        // A new stage has cells to fill but no colour counts to match them, so the checker refuses
        // it until the counts are fitted.
        var session = new EditorSession(EditorDocument.New(3, 3), null);
        Assert.False(session.StartPlayTest());
        Assert.StartsWith("cannot play-test: the colour counts add up", session.status, StringComparison.Ordinal);
        session.AskVerdict();
        Assert.Null(session.verdict);
        Assert.False(session.isPlayTesting);
    }

    [Fact]
    public void The_verdict_is_worked_out_off_the_window_thread_by_the_strong_player_and_the_fair_planner()
    {
        using var host = Host();
        var session = new EditorSession(Row(3, TileColor.Red, TileColor.Red, TileColor.Red), null);
        session.AskVerdict();
        var verdict = session.verdict!;
        // A worker fills in the numbers, so reading them before Wait returns could catch an
        // unfinished count.
        verdict.Wait();
        Assert.Equal(verdict.seeds, verdict.played);
        // With three Reds and one busload to send, both players win on all ten seeds, so the win
        // share is 1.0 and the band is NoBrainer.
        Assert.Equal((verdict.seeds, verdict.seeds, 0), (verdict.winnable, verdict.fairWins, verdict.provenLost));
        Assert.Equal(LevelTag.NoBrainer, verdict.band);
        Assert.Contains(verdict.lines, l => l.StartsWith("strong player: winnable for 10 of 10 seeds", StringComparison.Ordinal));
        // The worker had a world of its own: the window's random source and log are as they were.
        Assert.Same(host.engine, Engine.Current);
    }

    [Fact]
    public void A_stage_no_order_of_taps_can_win_is_proven_lost_on_every_seed()
    {
        // Two colours of four each: a bus of three leaves one behind in a station of three, which then fills.
        var doc = EditorDocument.New(4, 2);
        // The index into colorCounts is the colour's number, here 0 and 1. 4 + 4 fills the 8
        // cells, so the stage is valid; counts that are not multiples of 3 bring only a warning.
        doc.Edit(s =>
        {
            s.stationSize = 3;
            s.colorCounts[0] = 4;
            s.colorCounts[1] = 4;
        });
        Assert.True(doc.isValid, string.Join("\n", doc.check.problems));
        var verdict = StageVerdict.Start(doc.text, doc.name, doc.version, seeds: 3);
        verdict.Wait();
        Assert.Equal((0, 0), (verdict.winnable, verdict.fairWins));
        Assert.Equal(LevelTag.SuperHard, verdict.band);
        Assert.Contains(verdict.lines, l => l.StartsWith("strong player: winnable for 0 of 3 seeds", StringComparison.Ordinal));
    }

    /// <summary>
    /// The shares are samples and need not be the limits of the bands; 0.9, nine wins out of ten,
    /// has already left NoBrainer.
    /// </summary>
    [Theory]
    [InlineData(1.0, LevelTag.NoBrainer)]
    [InlineData(0.9, LevelTag.VeryEasy)]
    [InlineData(0.5, LevelTag.Medium)]
    [InlineData(0.2, LevelTag.Hard)]
    [InlineData(0.0, LevelTag.SuperHard)]
    public void The_win_share_places_the_stage_in_a_band(double share, LevelTag band) =>
        Assert.Equal(band, StageVerdict.BandOf(share));

    [Fact]
    public void The_next_bus_waits_in_view_behind_the_current_one_and_pulls_up_when_it_leaves()
    {
        // A fixedTiles entry is colour, x, y: Reds fill row 0 and Blues row 1. busColors sends
        // colour 0 first, so the next bus is the Blue one.
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 7, colorCounts = [3, 3], busColors = [0, 1],
            fixedTiles = [(0, 0, 0), (0, 1, 0), (0, 2, 0), (1, 0, 1), (1, 1, 1), (1, 2, 1)],
        };
        using var host = SceneHosts.With(level);
        host.LoadScene(GameScenes.gameScene);
        var gc = GameController.instance;
        Assert.True(host.StepUntil(() => gc.currentBus is { isInStation: true }, 600));
        // Both buses are kept in variables now, because currentBus moves on to the next bus once
        // the first one leaves.
        var first = gc.currentBus!;
        var next = gc.nextBus!;
        Assert.Equal(TileColor.Blue, next.busColor);
        host.Steps(30);
        Assert.True(next.gameObject.activeInHierarchy);
        float stop = first.transform.position.X;
        Assert.True(next.transform.position.X < stop - global::Scenes.Palette.Layout.busLength,
            $"the next bus stands at {next.transform.position.X}, the current one at {stop}");

        for (int x = 0; x < 3; x++)
        {
            host.TapWorld(GridGenerator.instance.grid[x, 0].tile!.transform.position);
            host.Steps(10);
        }
        // Three Reds fill the first bus. The same object that waited must then become currentBus
        // within 1200 steps and stop where the first one stood, to within 0.001.
        Assert.True(host.StepUntil(() => gc.currentBus == next && next.isInStation, 60 * 20), "the next bus never pulled up");
        Assert.True(MathF.Abs(next.transform.position.X - stop) < 1e-3f, $"it stopped at {next.transform.position.X}, not {stop}");
    }
}
