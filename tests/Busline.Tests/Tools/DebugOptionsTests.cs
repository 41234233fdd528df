/*
 * Checks that the debug options act on the live profile and the running game. The first tests set
 * options on a bare player profile and read the result back through the preferences, the life
 * helper and the inventory events. The panel test reaches the same options through their
 * registered entries, where ranges and step sizes apply. The remaining tests load real scenes, end
 * stages with LevelSuccess, and step the host until the next board is running before they go on.
 */
using Busline.Platform;
using Busline.Tests.Analytics;
using Busline.Tests.Player;
using Busline.Tests.Scenes;
using Inventory;
using LifeSystem;
using Managers;

namespace Busline.Tests.Tools;

public class DebugOptionsTests
{
    private static DebugOptions Options => DebugOptions.Current;

    [Theory]
    [InlineData(4, 1, 2, 2, 1)]   // below the maximum: stored becomes the value, the borrowed life stays
    [InlineData(4, 1, 9, 5, 0)]   // 5 or more: full, and the borrowed life is cleared
    [InlineData(2, 0, 5, 5, 0)]
    [InlineData(3, 1, -4, 0, 1)]  // never below 0
    public void Setting_lives_stores_the_value_or_fills_them(int stored, int borrowed, int value, int storedAfter, int borrowedAfter)
    {
        using var h = new PlayerHost();
        PersistenceManager.SetLifeAmount(stored);
        LifeHelper.borrowedLife = borrowed;
        Options.Life = value;
        // With 4 stored and 1 borrowed, setting 2 gives (2, 1), while setting 9 gives (5, 0): only
        // a fill touches the borrowed life.
        Assert.Equal((storedAfter, borrowedAfter), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));
        // The option reads back the stored lives alone; a borrowed life is not added to it.
        Assert.Equal(storedAfter, Options.Life);
    }

    [Fact]
    public void Options_read_the_profile_at_that_moment_and_write_it_at_once()
    {
        using var h = new PlayerHost();
        Assert.Equal((1, 1, 80, 1, 1, 1), (Options.LevelIndex, Options.LevelStage, Options.Coin, Options.UndoBooster, Options.TilesBackBooster, Options.ShuffleBooster));

        // Written past the options on purpose: a value cached by the read above would still give
        // 1.
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, 17);
        Assert.Equal(17, Options.LevelIndex);

        int shownCoins = -1;
        Action<int> counter = v => shownCoins = v;
        // Listens as a coin display would, so a setter that only wrote the preference would leave
        // shownCoins at -1.
        InventoryHelper.events[InventoryItemType.Coins].Add(counter);
        Options.LevelIndex = 40;
        Options.LevelStage = 2;
        Options.Coin = 500;
        Options.UndoBooster = 3;
        Options.TilesBackBooster = 4;
        Options.ShuffleBooster = 5;
        Options.ABGroup = 2;
        Assert.Equal((40, 2), (h.host.prefs.GetInt(Util.currentLevelPrefKey, 0), h.host.prefs.GetInt(Util.currentStagePrefKey, 0)));
        Assert.Equal((500, 3, 4, 5), (h.host.prefs.GetInt(Util.coinAmountPrefKey, 0), h.host.prefs.GetInt(Util.undoBoosterAmountPrefKey, 0),
            h.host.prefs.GetInt(Util.tilesBackBoosterAmountPrefKey, 0), h.host.prefs.GetInt(Util.shuffleBoosterAmountPrefKey, 0)));
        Assert.Equal(500, shownCoins);
        Assert.Equal(2, h.host.prefs.GetInt(Util.abGroupPrefKey, -1));
        // A group of 2 is kept, but 7 reads back as 0.
        Options.ABGroup = 7;
        Assert.Equal(0, Options.ABGroup);
    }

    [Fact]
    public void The_panel_lists_the_options_under_Test_in_declaration_order_with_int_ranges()
    {
        using var h = new PlayerHost();
        DebugOptions.RegisterWithPanel();
        // Registering a second time must add nothing: the exact list of names below would fail on
        // a repeated entry.
        DebugOptions.RegisterWithPanel();
        DebugPanel.AddAction("Tools", "Later category", () => { });

        Assert.Equal(["Level", "Stage", "Coins", "Lives (stored)", "Undo boosters", "Three tiles back boosters", "Shuffle boosters",
            "Load level", "Level success", "Update levels from backup", "A/B group", "Later category"],
            DebugPanel.entries.Select(e => e.displayName));
        Assert.All(DebugPanel.entries.Take(11), e => Assert.Equal("Test", e.category));
        Assert.Equal([false, false, false, false, false, false, false, true, true, true, false],
            DebugPanel.entries.Take(11).Select(e => e.isAction));

        var level = DebugPanel.entries[0];
        // The entry limits what it is given: 0 is raised to 1, so the step after it lands on 2.
        level.Set(0);
        Assert.Equal(1, Options.LevelIndex);
        level.Step(+1);
        Assert.Equal(2, PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0));
        var coins = DebugPanel.entries[2];
        // One step is worth ten coins here: the new profile's 80 becomes 90.
        coins.Step(+1);
        Assert.Equal(90, Options.Coin);
        coins.Set(int.MaxValue);
        Assert.Equal(coins.max, Options.Coin);
    }

    [Fact]
    public void Level_success_from_the_panel_wins_the_stage_like_the_last_bus_and_load_level_resumes_the_set_stage()
    {
        using var host = SceneHosts.At(40, 1);
        host.LoadScene(GameScenes.gameScene);
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
        Assert.Equal(40, GridGenerator.instance.currentLevelIndex);
        int coins = Options.Coin;
        // Counts the stages by probing for their resources, which lets the test follow the
        // content; the loop below relies on them being numbered from 1 without gaps.
        int stages = Enumerable.Range(1, 9).Count(s => Resources.Exists(LevelPaths.GetStageResource(40, s)));

        // Stops one short of the last stage, because winning that one moves to the next level
        // instead of the next stage.
        for (int stage = 1; stage < stages; stage++)
        {
            Options.LevelSuccess();
            Assert.True(GameController.instance.isGameOver);
            Assert.Equal((40, stage + 1), (Options.LevelIndex, Options.LevelStage));
            // The next board must be up and not over before LevelSuccess is called again, since a
            // call on a finished stage does nothing.
            Assert.True(host.StepUntil(() => GridGenerator.instance.currentStageIndex == stage + 1 && World.Get<GameController>() is { isGameOver: false }, 60 * 5));
        }
        Options.LevelSuccess();
        Options.LevelSuccess();  // the stage is over: nothing more is paid
        Assert.Equal((41, 1), (Options.LevelIndex, Options.LevelStage));
        // The reward is added once for the whole level, despite the stages won before and the
        // repeated call.
        Assert.Equal(coins + InventoryHelper.coinGainForSuccess, Options.Coin);
        Assert.Equal((5, 0), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));

        // The win moved the profile to level 41, so both values are set back for LoadLevel to pick
        // up.
        Options.LevelIndex = 40;
        Options.LevelStage = stages;
        Options.LoadLevel();
        Assert.True(host.StepUntil(() => World.Get<GameController>() is { isGameOver: false } && GridGenerator.instance.currentLevelIndex == 40, 60 * 5));
        Assert.Equal(stages, GridGenerator.instance.currentStageIndex);
    }

    [Fact]
    public void Load_level_without_a_stage_ever_set_plays_stage_1_and_level_success_then_opens_the_next_level()
    {
        // Level 4 has one stage; the profile has never stored a stage.
        using var host = SceneHosts.At(1, 1);
        // Removes the key itself, so the load has to cope with a missing stage and not merely a
        // stored 1.
        host.prefs.DeleteKey(Util.currentStagePrefKey);
        host.LoadScene(GameScenes.menuScene);
        host.Steps(2);
        Options.LevelIndex = 4;
        Options.LoadLevel();
        Assert.True(host.StepUntil(() => World.Get<GameController>() is { isGameOver: false } && GridGenerator.instance.currentLevelIndex == 4, 60 * 5));
        Assert.Equal(1, GridGenerator.instance.loadedStageIndex);

        Options.LevelSuccess();
        Assert.Equal((5, 1), (Options.LevelIndex, Options.LevelStage));
        // No stage after the last is opened: the board played stays, with no load error.
        host.StepSeconds(3f);
        Assert.Null(GridGenerator.instance.loadError);
        // The profile already points at level 5, but the loaded board is still level 4, stage 1.
        Assert.Equal((4, 1), (GridGenerator.instance.loadedLevelIndex, GridGenerator.instance.loadedStageIndex));
    }

    [Fact]
    public void Level_success_from_the_panel_sends_the_events_of_a_win()
    {
        using var host = SceneHosts.At(21, 1);
        var platform = new RecordingPlatform();
        // Added before the scene loads, so the recorder is in place for everything the level
        // sends.
        Tarn.Framework.Analytics.Analytics.platforms.Add(platform);
        host.LoadScene(GameScenes.gameScene);
        host.Steps(2);

        Options.LevelSuccess();
        host.Step();

        // Single fails on a missing event and on a duplicate alike, so the win must be reported
        // exactly once.
        var win = Assert.Single(platform.Named("LevelSucceeded"));
        Assert.Equal(("success", "21"), (win["level_end_type"], win["level_index"]));
    }
}
