/*
 * Checks the level controller on very small levels: taps, moves, stages, attempts, winning, losing
 * and lives. Most tests call OnTileClicked directly, which changes cells, slots and counters at
 * once; buses, animations, panels and reloads need frames, so FramesUntil or StepSeconds comes
 * before those checks. A few tests send touches through the host to cover the input path as well.
 * Preferences go in through the PlayHost constructor, ahead of Start, and passengers are looked up
 * after Start.
 */
using Busline.Platform;
using Busline.Tests.Board;
using Inventory;
using LevelEndSuccessFlow;

namespace Busline.Tests.Play;

public class LevelControllerTests
{
    /// <summary>
    /// Colour indexes shared by busColors, fixedTiles and the positions in colorCounts.
    /// </summary>
    private const int r = 0, b = 1;

    /// <summary>Three Red passengers on the row next to the station and one Red bus: the smallest level to win.</summary>
    private static LevelJson ThreeReds() => new() { width = 3, height = 1, stationSize = 5, colorCounts = [3], busColors = [r] };

    /// <summary>
    /// Fits only the ThreeReds layout, since it taps x 0 to 2 of row 0. It returns in the first
    /// frame that shows the win, which lets a caller measure time from there.
    /// </summary>
    private static void WinWithTaps(PlayHost play)
    {
        for (int x = 0; x < 3; x++) play.gc.OnTileClicked(play.TileAt(x, 0));
        play.FramesUntil(() => play.gc.isGameOver);
    }

    [Fact]
    public void A_tap_without_a_path_changes_nothing()
    {
        // The back passenger of a single column is walled in by the front one.
        var level = new LevelJson { width = 1, height = 2, stationSize = 3, colorCounts = [2] };
        // With one column the only way to the station leads through the front cell, so the
        // passenger at y 1 cannot leave while that cell is taken.
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var back = play.TileAt(0, 1);

        play.gc.OnTileClicked(back);

        Assert.Equal(0, play.gc.moveCount);
        Assert.Empty(play.gc.clickedTilesStack);
        // Cell and passenger point at each other, so both directions are checked; a refusal that
        // undid only one would leave the board inconsistent.
        Assert.Same(back, play.board.grid[0, 1].tile);
        Assert.Same(play.board.grid[0, 1], back.cell);
        Assert.All(play.station.station, s => Assert.Null(s.tile));
        Assert.Equal(Tile.clickUnclickableState, back.bodyAnimation.currentStateName);
    }

    [Fact]
    public void An_extra_cell_tap_counts_as_a_move_but_is_not_stacked_and_the_cells_behind_step_up()
    {
        var level = new LevelJson { width = 3, height = 1, stationSize = 7, colorCounts = [3] };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var ego = play.station.egoCells;
        var parked = new List<Tile>();
        for (int x = 0; x < 3; x++)
        {
            // As the continue offer leaves them: standing on extra cells 0, 1 and 2.
            var t = play.TileAt(x, 0);
            // The move is done by hand and must change three links: the old cell lets go, the
            // passenger points at the extra cell, and the extra cell points back.
            play.board.grid[x, 0].tile = null;
            t.cell = ego[x];
            ego[x].tile = t;
            parked.Add(t);
        }

        play.gc.OnTileClicked(parked[0]);

        Assert.Equal(1, play.gc.moveCount);
        Assert.Empty(play.gc.clickedTilesStack);
        Assert.Same(parked[0], play.station.station[0].tile);
        Assert.Same(parked[1], ego[0].tile);
        Assert.Same(parked[2], ego[1].tile);
        Assert.Null(ego[2].tile);
        Assert.Same(ego[0], parked[1].cell);
        // The cells change hands within the tap, but the bodies walk there over time, so positions
        // are compared only after half a second.
        play.host.StepSeconds(0.5f);
        PlayHost.AssertAt(ego[0].tileContainer.position, parked[1].transform.position);
        PlayHost.AssertAt(ego[1].tileContainer.position, parked[2].transform.position);
    }

    [Fact]
    public void A_tap_when_every_waiting_slot_is_taken_is_refused_with_nothing_changed()
    {
        // 44 Blue for a Red bus: three fill the station, forty the waiting line, the last has nowhere to go.
        // Row by row from the station, so each tapped passenger has the way out its row in front left open.
        var level = new LevelJson { width = 11, height = 4, stationSize = 3, colorCounts = [0, 44], busColors = [r] };
        // The 11 by 4 board holds exactly the 44 Blues. The only bus is Red, so nobody who enters
        // the station or the line leaves it again.
        using var play = PlayHost.WithLevel(level);
        play.Start();
        // Index i maps to column i % 11 and row i / 11: the last tap, i = 42, takes (9, 3) and
        // leaves only (10, 3). The 43 taps match 3 station slots plus 40 waiting slots.
        for (int i = 0; i < 43; i++) play.gc.OnTileClicked(play.TileAt(i % 11, i / 11));
        Assert.Equal(GridGenerator.waitingLineSize, play.station.waitingInLine.Count);
        var last = play.TileAt(10, 3);

        play.gc.OnTileClicked(last);

        Assert.Equal(43, play.gc.moveCount);
        Assert.Equal(43, play.gc.clickedTilesStack.Count);
        Assert.Same(last, play.board.grid[10, 3].tile);
        Assert.Same(play.board.grid[10, 3], last.cell);
        // A slot reserved before the refusal would show up here, even though the passenger still
        // stands on its cell.
        Assert.Null(last.stationSlot);
        Assert.Equal(GridGenerator.waitingLineSize, play.station.waitingInLine.Count);
        Assert.DoesNotContain(last, play.station.waitingInLine);
        // The collider has to stay on, or the passenger could not be tapped again.
        Assert.True(last.tileCollider.enabled);
        // The forty waiting keep their slots.
        Assert.Equal(play.station.waitingInLine, play.station.waitingLine.Select(s => s.tile!));
    }

    /// <summary>
    /// The profile starts with an attempt count of 4. A continued attempt keeps 4 and has an empty
    /// id; a new one counts up to 5 and gets an id of its own.
    /// </summary>
    [Theory]
    [InlineData(1, 5, false)]
    [InlineData(2, 4, true)]
    [InlineData(3, 4, true)]
    // Only stages 2 and 3 carry on; a fourth stage starts an attempt of its own.
    [InlineData(4, 5, false)]
    public void Later_stages_continue_the_attempt_of_their_level(int stage, int expectedCount, bool emptyGuid)
    {
        var resources = new Dictionary<string, string>();
        for (int s = 1; s <= 4; s++) resources[$"Levels0_v1.7/level1_{s}"] = ThreeReds().ToString();
        using var play = new PlayHost(resources, prefs =>
        {
            prefs.SetInt(Util.currentLevelPrefKey, 1);
            prefs.SetInt(Util.currentStagePrefKey, stage);
            // Makes the start honour the stored stage number; winning a stage that has a successor
            // sets the same flag.
            prefs.SetInt(Util.useCurrentStagePrefKey, 1);
            prefs.SetInt(Util.currentAttemptCountPrefKey, 4);
        });
        play.Start();
        Assert.Equal(stage, play.board.currentStageIndex);
        Assert.Equal(expectedCount, play.gc.currentAttemptCount);
        // The count must be written back to the preferences as well, because the next scene load
        // reads it from there.
        Assert.Equal(expectedCount, PlayerPrefs.GetInt(Util.currentAttemptCountPrefKey, 0));
        Assert.Equal(emptyGuid, play.gc.levelAttemptGuid.Length == 0);
        // Format "D" accepts only the 36-character form with hyphens and no braces.
        if (!emptyGuid) Assert.True(Guid.TryParseExact(play.gc.levelAttemptGuid, "D", out _));
    }

    [Fact]
    public void Winning_stage_one_of_three_writes_the_stage_keys_and_reloads_after_eight_tenths()
    {
        var resources = new Dictionary<string, string>();
        for (int s = 1; s <= 3; s++) resources[$"Levels0_v1.7/level1_{s}"] = ThreeReds().ToString();
        using var play = new PlayHost(resources);
        play.Start();
        // The reload brings a new controller, so the old one is kept to recognise the change and
        // to inspect how it ended.
        var first = play.gc;
        int coins = InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);

        WinWithTaps(play);
        float wonAt = Time.realtimeSinceStartup;
        Assert.Equal(2, PlayerPrefs.GetInt(Util.currentStagePrefKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(Util.useCurrentStagePrefKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
        // Coins are paid for the last stage of a level only, so the balance must not move here.
        Assert.Equal(coins, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(GameController.cameraExitState, first.cameraAnimation!.currentStateName);
        Assert.False(first.levelSuccessv121!.activeSelf);

        play.FramesUntil(() => World.Get<GameController>() != first);
        // The reload is noticed only at frame ends, so the measured time may miss 0.8 seconds by
        // one frame below or two above.
        Assert.InRange(Time.realtimeSinceStartup - wonAt, 0.8f - PlayHost.frameStep, 0.8f + 2 * PlayHost.frameStep);
        Assert.Equal(2, play.board.currentStageIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Winning_the_last_stage_adds_ten_coins_and_advances_the_level(int abGroup)
    {
        // Only level1_1 exists, which makes stage 1 the last stage of its level.
        using var play = new PlayHost(new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = ThreeReds().ToString() },
            abGroup: abGroup);
        play.Start();
        int coins = InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);
        int lives = LifeSystem.LifeHelper.GetShownLifeAmount();

        WinWithTaps(play);

        Assert.Equal(coins + 10, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(2, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(Util.currentStagePrefKey, 0));
        // The default of -1 differs from the expected 0, so a key that was never written fails the
        // check instead of passing as zero.
        Assert.Equal(0, PlayerPrefs.GetInt(Util.currentAttemptCountPrefKey, -1));
        Assert.Equal(0, PlayerPrefs.GetInt(Util.maxSeenStageForCurrentLevelPrefKey, -1));
        Assert.True(play.gc.confettiContainer!.activeSelf);
        // The group picks the success display: group 0 shows the controller's own panel, the other
        // requests LevelEndSuccessScreen. Exactly one of the two may appear.
        Assert.Equal(abGroup == 0, play.gc.levelSuccessv121!.activeSelf);
        Assert.Equal(abGroup != 0, play.screenRequests.Contains(typeof(LevelEndSuccessScreen)));
        // A won level gives its life back.
        Assert.Equal(lives, LifeSystem.LifeHelper.GetShownLifeAmount());
        Assert.Equal(0, LifeSystem.LifeHelper.borrowedLife);

        // Nothing reloads by itself; the panels decide where to go.
        play.host.StepSeconds(1.5f);
        // The 1.5 seconds are well beyond the 0.8 after which a won earlier stage reloads, so the
        // same controller shows that no reload was started.
        Assert.Same(play.gc, GameController.instance);
    }

    [Fact]
    public void Depth_counts_the_passengers_queued_behind_a_blocker_on_a_tunnel_exit()
    {
        // Column 0: front (0,0), the exit holder (0,1) of a tunnel of three at (1,1), the target (0,2).
        using var play = PlayHost.WithLevel(PlayHost.ColumnBesideATunnel());
        play.Start();
        var front = play.TileAt(0, 0);
        var exitHolder = play.TileAt(0, 1);
        var target = play.TileAt(0, 2);
        var queued = play.board.grid[1, 1].GetUndergroundTiles();

        Assert.Equal(0, front.depth);
        Assert.Equal(1, exitHolder.depth);
        // The exit holder and the front count one each and the tunnel queue three: 1 + 1 + 3 = 5.
        Assert.Equal(5, target.depth);
        // The list ends with the target itself, so it is one longer than the depth. The order
        // matters too: nearest blocker, what blocks that one, then the tunnel queue.
        Assert.Equal([exitHolder, front, .. queued, target], target.blockingTiles);
        // Three passengers on the board and three still in the tunnel all have a place in the
        // queue, with the free front at its head.
        Assert.Equal(6, play.gc.depthPriorityQueue.Count);
        Assert.Same(front, play.gc.depthPriorityQueue[0]);

        // Once the front has gone, a tap refreshes the depths of those still on the board.
        play.gc.OnTileClicked(front);
        Assert.Equal(0, exitHolder.depth);
        // One blocker less: the exit holder and the three behind it remain, 1 + 3 = 4.
        Assert.Equal(4, target.depth);
        Assert.Equal(0, front.depth);
        // A passenger who left the board stays in the queue with its last depth, so code that
        // walks the queue must expect entries without a cell.
        Assert.Contains(front, play.gc.depthPriorityQueue);
    }

    [Fact]
    public void A_level_played_to_success_by_scripted_taps()
    {
        using var play = PlayHost.WithLevel(ThreeReds());
        play.Start();
        // Through the input path: touch, ray from the main camera, the passenger's collider.
        foreach (var x in new[] { 1, 0, 2 })
        {
            var tile = play.TileAt(x, 0);
            play.host.TapWorld(tile.transform.position);
            // The touch is handled in the frames after it is sent, so the cell is checked only
            // after two steps.
            play.host.Steps(2);
            Assert.Null(tile.cell);
        }
        play.FramesUntil(() => play.gc.isGameOver);
        Assert.Equal(3, play.gc.moveCount);
        Assert.True(play.gc.levelSuccessv121!.activeSelf);
        Assert.Equal(2, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
    }

    [Fact]
    public void A_level_played_to_failure_by_scripted_taps()
    {
        // Blues stand in front while the first bus is Red, so three taps fill the station with
        // passengers that bus cannot take.
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 3, colorCounts = [3, 3], busColors = [r, b],
            fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 0, 1), (r, 1, 1), (r, 2, 1)],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        foreach (var x in new[] { 0, 1, 2 })
        {
            play.host.TapWorld(play.TileAt(x, 0).transform.position);
            play.host.Steps(2);
        }
        // Waits for the panel, because isGameOver marks a win only and stays false after a loss.
        play.FramesUntil(() => play.gc.levelFailv121!.activeSelf);
        Assert.Equal(3, play.gc.moveCount);
        Assert.False(play.gc.isGameOver);
        Assert.Equal(1, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
        // The passengers in the station play the fail animation once and sink once.
        foreach (var slot in play.station.station)
        {
            var state = slot.tile!.bodyAnimation.currentStateName;
            Assert.True(state is Tile.loseState or Tile.loseAngryState, state);
            // One sink lowers the body by 0.05, so a second one would show as 0.10. All slots are
            // measured against the height of the first, which relies on a level station.
            Assert.Equal(play.station.station[0].transform.position.Y - 0.05f, slot.tile.transform.position.Y, 4);
        }
        // The lost level keeps its life spent.
        Assert.Equal(1, LifeSystem.LifeHelper.borrowedLife);
    }

    [Theory]
    // Red is the only colour left and two passengers no bus takes clog the station: nothing can ever leave it.
    [InlineData(true, true)]
    // Red is the only colour left but the level's fixed sequence brings a second Blue bus: the one-colour rule lets it be.
    [InlineData(false, false)]
    public void With_one_colour_left_only_a_station_clogged_by_haters_fails(bool haters, bool expectFailure)
    {
        // The eighth count, index 7, is for haters, which lie beyond the seven bus colours. Both
        // levels are a single row, so every passenger is free and the tapping order is up to the
        // test.
        var level = haters
            ? new LevelJson { width = 6, height = 1, stationSize = 3, colorCounts = [3, 0, 0, 0, 0, 0, 0, 3] }
            : new LevelJson
            {
                width = 6, height = 1, stationSize = 3, colorCounts = [3, 3], busColors = [b, b],
                fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 3, 0), (r, 4, 0), (r, 5, 0)],
            };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var row = Enumerable.Range(0, 6).Select(x => play.TileAt(x, 0)).ToList();
        if (haters)
        {
            // Two haters first, then the three Reds: Hater, Hater, Red in the station, two Reds waiting.
            var hatersFirst = row.OrderByDescending(t => t.tileColor).Skip(1);
            // Haters sort first in descending order and Skip(1) leaves one of the three on the
            // board, so five passengers are tapped.
            foreach (var t in hatersFirst) play.gc.OnTileClicked(t);
        }
        else
        {
            var first = play.gc.currentBus;
            foreach (var t in row.Take(3)) play.gc.OnTileClicked(t);
            // The Reds must wait until the Blues have left with the first bus and the second Blue
            // bus stands in the station; then the three Reds fill the emptied slots and Red is the
            // only colour left.
            play.FramesUntil(() => play.gc.currentBus != first && play.gc.currentBus!.isInStation);
            foreach (var t in row.Skip(3)) play.gc.OnTileClicked(t);
        }
        // Gives a failure time to show. For the case that must not fail, the panel staying hidden
        // through these two seconds is the actual check.
        play.host.StepSeconds(2f);

        Assert.True(play.station.IsStationFull());
        // Holds in both cases, although one hater is still on the board in the first: haters do
        // not count as a colour.
        Assert.True(play.gc.CheckOnlyOneColorRemains());
        Assert.Equal(expectFailure, play.gc.levelFailv121!.activeSelf);
    }

    [Fact]
    public void Without_lives_the_board_stays_locked_behind_the_no_lives_popup()
    {
        using var play = PlayHost.WithLevel(ThreeReds(), prefs => prefs.SetInt(Util.lifeAmountPrefKey, 0));
        play.Start();
        Assert.False(play.gc.isInputEnabled);
        Assert.Contains(typeof(LifeSystem.NoLifeScreen), play.screenRequests);
        // The middle passenger has nobody in front, so only the locked input can keep it on its
        // cell.
        var tile = play.TileAt(1, 0);
        play.host.TapWorld(tile.transform.position);
        play.host.Steps(2);
        Assert.Same(play.board.grid[1, 0], tile.cell);
    }
}
