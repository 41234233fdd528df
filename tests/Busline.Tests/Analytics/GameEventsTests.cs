/*
 * Plays the game's real scenes in a headless host and checks which analytics events come out, in
 * what order, with which keys and values. Each test creates a host, sets prefs, hooks a recording
 * platform into the analytics hub and only then loads the game scene, because the first events are
 * sent while the stage starts. It then drives the game through its controllers and screens, and
 * reads the recorded events back by name. The hub, the controllers and the inventory are reached
 * through static members, so the tests depend on shared state, and the "Scenes" collection keeps
 * them from running in parallel with one another.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tests.Board;
using Busline.Tests.Scenes;
using Inventory;
using LifeSystem;
using Managers;
using Tarn.Framework.Analytics;
using UI;
using Hub = Tarn.Framework.Analytics.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>The game's events in the real scenes, as a platform receives them.</summary>
[Collection("Scenes")]
public sealed class GameEventsTests
{
    /// <summary>
    /// Compared with the keys of a recorded LevelStarted as a sequence, so a missing, extra or
    /// moved key fails the test.
    /// </summary>
    private static readonly string[] levelStartKeys =
    [
        "user_id", "level_index", "loaded_level_index", "stage_index", "attempt_count", "level_attempt_guid", "cells_empty_on_start",
        "total_passenger_count", "total_grid_cells", "grid_width", "grid_height", "color_count", "num_lives", "num_coins", "undo_count",
        "three_tiles_back_count", "shuffle_count", "character_skin", "bus_skin", "ab_group",
    ];

    /// <summary>
    /// Serves LevelSucceeded and LevelFailed alike: both carry the same set, and level_end_type
    /// tells a win from a fail or a restart.
    /// </summary>
    private static readonly string[] levelEndKeys =
    [
        "user_id", "level_index", "loaded_level_index", "stage_index", "attempt_count", "level_attempt_guid", "level_time", "level_end_type",
        "empty_station_slots", "total_moves", "completed_bus_count", "no_space_when_bus_filled_count", "one_space_when_bus_filled_count",
        "is_near_lose", "bus_count_when_all_colors_are_sent", "play_on_count", "num_lives", "num_coins", "undo_count", "three_tiles_back_count",
        "shuffle_count", "ab_group",
    ];

    private static RecordingPlatform Record()
    {
        var p = new RecordingPlatform();
        // The hub's list is static, so the recorder receives whatever is sent from here on. Call
        // this before the scene loads, or the stage's start events are missed.
        Hub.platforms.Add(p);
        return p;
    }

    private static void Enter(HeadlessHost host)
    {
        host.LoadScene(GameScenes.gameScene);
        host.Steps(2);
    }

    /// <summary>Wins the running stage as the debug panel does and waits for the next stage's scene.</summary>
    private static void WinStage(HeadlessHost host)
    {
        // The old controller is kept for comparison: the next stage has arrived once the world
        // holds a controller that is neither this one nor null, null being possible between two
        // scenes. The wait is limited to 120 steps.
        var before = GameController.instance;
        before.LevelSuccess();
        host.StepUntil(() => World.Get<GameController>() != before && World.Get<GameController>() != null, 120);
        host.Steps(2);
    }

    /// <summary>Only the level events and FTUE steps, as "name" or "FTUE step index".</summary>
    private static List<string> Timeline(RecordingPlatform p) => p.events
        .Where(e => e.name is "FTUE_Step" or "LevelStarted" or "LevelSucceeded" or "LevelFailed")
        .Select(e => e.name == "FTUE_Step" ? $"FTUE {e["step_name"]} {e["index"]}" : e.name + (e.keys.Contains("level_end_type") ? " " + e["level_end_type"] : ""))
        .ToList();

    /// <summary>
    /// The two rows sit on either side of the limit: level 20 still sends its FTUE steps, level 21
    /// sends none. The order counts too, with each FTUE step coming before the level event it
    /// belongs to.
    /// </summary>
    [Theory]
    [InlineData(20, new[] { "FTUE level_20_start 400", "LevelStarted", "FTUE level_20_complete 410", "LevelSucceeded success" })]
    [InlineData(21, new[] { "LevelStarted", "LevelSucceeded success" })]
    public void Level_FTUE_steps_go_up_to_level_20_and_the_level_events_for_every_level(int level, string[] expected)
    {
        using var host = SceneHosts.At(level, 1);
        // Marks the first launch as done. Otherwise the first_app_launch step would also appear in
        // the timeline, which takes in every FTUE_Step.
        host.prefs.SetInt(Util.firstAppLaunchPrefKey, 0);
        var p = Record();
        Enter(host);
        GameController.instance.LevelSuccess();
        host.Step();

        Assert.Equal(expected, Timeline(p));
        var start = p.Named("LevelStarted").Single();
        Assert.Equal(levelStartKeys, start.keys);
        Assert.All(start.parameters, kv => Assert.IsType<string>(kv.Value));
        Assert.Equal(level.ToString(System.Globalization.CultureInfo.InvariantCulture), start["level_index"]);
        Assert.Equal("1", start["stage_index"]);
        // Expected sizes are read from the live board, so the test does not depend on the layout
        // of the level.
        var board = GridGenerator.instance;
        Assert.Equal(board.gridWidth.ToString(System.Globalization.CultureInfo.InvariantCulture), start["grid_width"]);
        Assert.Equal(board.GetTotalTilesAtStart().ToString(System.Globalization.CultureInfo.InvariantCulture), start["total_passenger_count"]);
        Assert.Equal("1", start["ab_group"]);

        var end = p.Named("LevelSucceeded").Single();
        Assert.Equal(levelEndKeys, end.keys);
        Assert.All(end.parameters, kv => Assert.IsType<string>(kv.Value));
        Assert.Equal("False", end["is_near_lose"]);
        // Accepts a plain or scientific number with a point as separator: "12", "3.5" and
        // "1.2E-05" pass, while "3,5" or a negative time fails.
        Assert.Matches(@"^\d+(\.\d+)?(E[-+]\d+)?$", (string)end["level_time"]);
        // Sent before the borrowed life comes back: the life spent at the start still counts.
        Assert.Equal(start["num_lives"], end["num_lives"]);
    }

    [Fact]
    public void Three_stages_send_three_starts_and_wins_and_only_the_first_stage_carries_a_new_attempt_id()
    {
        using var host = SceneHosts.At(12, 1);
        // Four stored attempts become 5 in the events: entering the level adds one, and the later
        // stages of the same attempt add nothing.
        host.prefs.SetInt(Util.currentAttemptCountPrefKey, 4);
        var p = Record();
        Enter(host);
        WinStage(host);
        WinStage(host);
        // Not done through WinStage, which would go on to wait for another stage's scene. Only the
        // event of the third win is needed.
        GameController.instance.LevelSuccess();
        host.Step();

        var starts = p.Named("LevelStarted");
        var wins = p.Named("LevelSucceeded");
        Assert.Equal(["1", "2", "3"], starts.Select(e => (string)e["stage_index"]));
        Assert.Equal(["1", "2", "3"], wins.Select(e => (string)e["stage_index"]));
        Assert.All(starts.Concat(wins), e => Assert.Equal("5", e["attempt_count"]));
        Assert.True(Guid.TryParseExact((string)starts[0]["level_attempt_guid"], "D", out _));
        Assert.Equal([(string)starts[0]["level_attempt_guid"], "", ""], starts.Select(e => (string)e["level_attempt_guid"]));
        // Paired by position, so each win must repeat the id that its own stage's start carried.
        Assert.Equal(starts.Select(e => e["level_attempt_guid"]), wins.Select(e => e["level_attempt_guid"]));
    }

    [Fact]
    public void A_confirmed_restart_from_the_settings_is_a_level_failed_event_of_type_restart()
    {
        using var host = SceneHosts.At(3, 1);
        var p = Record();
        Enter(host);
        var confirm = host.Find<SettingsRestartConfirmScreen>(includeInactive: true)!;
        confirm.gameObject.SetActive(true);
        host.Step();
        confirm.OnRestartClicked();
        host.Steps(3);

        var failed = Assert.Single(p.Named("LevelFailed"));
        Assert.Equal("restart", failed["level_end_type"]);
        Assert.Equal(levelEndKeys, failed.keys);
        // One start from entering the level and one from the stage that the restart began.
        Assert.Equal(2, p.Named("LevelStarted").Count);
    }

    [Fact]
    public void The_first_launch_step_goes_once_per_install_and_not_on_a_second_launch()
    {
        // Both launches use this one data directory, so what the first stores is there for the
        // second, as in a single install.
        var dir = HubHost.TempDir();
        try
        {
            var steps = new List<string>();
            for (int launch = 0; launch < 2; launch++)
            {
                using var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, dataDir = dir });
                host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
                var p = Record();
                Enter(host);
                // A second load within the same launch, so that a step repeated per scene rather
                // than per install would show up as well.
                host.LoadScene(GameScenes.gameScene);
                steps.AddRange(p.Steps().Where(s => s.StartsWith("first_app_launch", StringComparison.Ordinal)));
            }
            Assert.Equal(["first_app_launch 1"], steps);
        }
        finally
        {
            // Each host is disposed at the end of its loop pass, so none is still using the
            // directory here.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Colour numbers for tiles and buses, which are also positions in colorCounts. The fixed tiles
    /// below hold three of 0, two of 1, two of 3 and one of 5, filling the 8 cells of the 4 by 2
    /// grid. Keep the counts in step when changing a tile.
    /// </summary>
    private const int r = 0, b = 1, g = 3, y = 5;

    /// <summary>Three non-Red passengers in front fill a station of three while the bus is Red.</summary>
    private static readonly LevelJson losingLevel = new()
    {
        width = 4, height = 2, stationSize = 3, colorCounts = [3, 2, 0, 2, 0, 1], busColors = [r],
        fixedTiles = [(b, 0, 0), (g, 1, 0), (y, 2, 0), (r, 3, 0), (r, 0, 1), (r, 1, 1), (b, 2, 1), (g, 3, 1)],
    };

    [Fact]
    public void A_lost_stage_and_its_continue_send_fail_ego_used_and_inventory_spend_with_their_sets()
    {
        using var host = SceneHosts.With(losingLevel);
        host.prefs.SetInt(Util.currentLevelPrefKey, 1);
        var p = Record();
        host.LoadScene(GameScenes.gameScene);
        // The clicks must wait until the bus stands in the station; the limit is 300 steps.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5));
        var grid = GridGenerator.instance.grid;
        // Takes the b, g and y tiles of row 0. None matches the r bus, so all three stay in the
        // station and fill it, hence 3 moves, 0 empty slots and 0 completed buses below.
        foreach (var x in new[] { 0, 1, 2 }) GameController.instance.OnTileClicked(grid[x, 0].tile!);
        Assert.True(host.StepUntil(() => GameController.instance.isFailShown, 60 * 5));

        var failed = Assert.Single(p.Named("LevelFailed"));
        Assert.Equal(("fail", "3", "0", "0"), ((string)failed["level_end_type"], (string)failed["total_moves"], (string)failed["empty_station_slots"], (string)failed["completed_bus_count"]));

        // With 200 coins and a price of 150, ego_used must report 50, which shows that it is sent
        // after the coins are taken.
        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, 200);
        var offer = host.Find<LevelEndFailScreen>(includeInactive: true)!;
        EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(LevelEndFailScreen), null);
        host.Step();
        offer.OnContinueClicked();
        host.Step();

        var ego = Assert.Single(p.Named("ego_used"));
        Assert.Equal(["user_id", "level_index", "stage_index", "attempt_count", "num_coins", "num_lives", "tile_count_matching_bus"], ego.keys);
        // The count of matching tiles is 0 although three r tiles are still on the grid: the
        // station holds only b, g and y.
        Assert.Equal(("50", "0"), ((string)ego["num_coins"], (string)ego["tile_count_matching_bus"]));
        var spend = Assert.Single(p.Named("inventory_spend"));
        // No attribution key in the tests: the device id step warns and the event goes without it.
        Assert.Equal(["user_id", "level_index", "stage_index", "attempt_count", "num_coins", "num_lives", "coin_spend", "source"], spend.keys);
        Assert.Equal(("150", "end_game_offer"), ((string)spend["coin_spend"], (string)spend["source"]));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text == "Failed to get Appsflyer ID");
    }

    [Fact]
    public void Boosters_lives_refill_and_popups_with_a_parameter_map_send_their_events()
    {
        using var host = SceneHosts.At(8, 1);
        host.prefs.SetInt(Util.firstAppLaunchPrefKey, 0);
        var p = Record();
        // With this service started and in use before the scene loads, buy_life and popup_open
        // also carry appsflyer_id, here the fake's "device-1".
        var attribution = new FakeAttribution();
        attribution.StartSDK();
        AnalyticsServices.Use(attribution: attribution);
        Enter(host);
        // Two in stock and "1" in the event: undo_count is the amount left after the use.
        InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, 2);
        var gc = GameController.instance;
        // A move has to be made first, so that there is something to undo.
        var tile = gc.depthPriorityQueue.First(t => t.depth == 0);
        gc.OnTileClicked(tile);
        host.Steps(2);
        var panel = host.Find<BoostersPanel>()!;
        panel.UpdateAmounts();
        panel.OnUndoClicked();

        var undo = Assert.Single(p.Named("undo_booster_used"));
        Assert.Equal(["user_id", "level_index", "stage_index", "attempt_count", "level_attempt_guid", "num_coins", "num_lives", "undo_count", "three_tiles_back_count", "shuffle_count"], undo.keys);
        Assert.Equal(("8", "1"), ((string)undo["level_index"], (string)undo["undo_count"]));

        // The refill: after the coins were taken, before the lives are added.
        LifeHelper.AddLife(-LifeHelper.GetLifeAmount());
        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, 30);
        host.Find<NoLifeScreen>(includeInactive: true)!.OnBuyLifeClicked();
        // Read without stepping the host, so the event has to be sent during the click itself.
        var buy = Assert.Single(p.Named("buy_life"));
        Assert.Equal(["user_id", "level_index", "stage_index", "attempt_count", "num_coins", "num_lives", "appsflyer_id"], buy.keys);
        Assert.Equal(("20", "device-1"), ((string)buy["num_coins"], (string)buy["appsflyer_id"]));

        // The map's own entries become the event's parameters, with appsflyer_id added after them.
        var map = new Dictionary<string, object> { ["from"] = "test" };
        EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null, map);
        var popup = Assert.Single(p.Named("popup_open"));
        Assert.Equal(["from", "appsflyer_id"], popup.keys);
        // The same request without a map must add no popup_open, so the count stays at one.
        EventManager.instance.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null);
        Assert.Single(p.Named("popup_open"));
    }
}
