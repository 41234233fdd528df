/*
 * Tests the popups around lives, the fail and success panels, and a life that falls due just as a
 * level opens. ScreensBench builds small Game and Menu scenes on a PlayerHost. The tests set the
 * lives, open a popup or start a level, then drive it with taps, stepped frames and a clock they
 * move by hand. Lives come in two parts, those stored and the one a running level has borrowed,
 * and many checks compare the pair. The last class uses the full game scene and a frozen clock
 * instead of the bench.
 */
using Busline.Platform;
using Busline.Platform.UI;
using Busline.Tests.Player;
using Inventory;
using LifeSystem;
using Managers;
using UI;

namespace Busline.Tests.UI;

/// <summary>A "Game" scene with the real popups and a level controller, and a "Menu" scene with the lives popups.</summary>
internal sealed class ScreensBench : IDisposable
{
    public readonly PlayerHost h;
    /// <summary>
    /// Filled by the scene builders, so it stays null until a Game scene has loaded, and each later
    /// load replaces it with new screens. Read it through the bench after a reload and do not keep
    /// an old reference.
    /// </summary>
    public GameScreens game = null!;
    public MenuScreens menu = null!;
    public GameObject lifeCounter = null!;
    /// <summary>
    /// Counts how often each builder ran. A bench that starts in Game already stands at 1, so a
    /// restart shows as 2.
    /// </summary>
    public int gameLoads, menuLoads;
    public readonly List<string> busNotices = new();

    public ScreensBench(string firstScene = "Game")
    {
        h = new PlayerHost(() =>
        {
            SceneManager.Register("Game", () =>
            {
                gameLoads++;
                ScreenLayouts.BuildManagers();
                var hud = UiKit.Canvas("Hud", UiStyle.hudSortingOrder);
                lifeCounter = HudWidgets.BuildLifeCounter(hud.transform, UiKit.topLeft, new System.Numerics.Vector2(180, 120));
                game = ScreenLayouts.BuildGameScreens();
                var level = new GameObject("Level").AddComponent<GameController>();
                // The controller gets the same panel objects the tests look at, so both sides act
                // on one set of screens.
                level.levelFailv121 = game.levelFailv121;
                level.levelSuccessv121 = game.levelSuccessv121;
            });
            SceneManager.Register("Menu", () =>
            {
                menuLoads++;
                ScreenLayouts.BuildManagers();
                menu = ScreenLayouts.BuildMenuScreens();
            });
        });
        h.host.LoadScene(firstScene);
        // Listens on the bus of the first scene only. Notices sent after another scene has loaded
        // are not collected.
        EventManager.instance.AddListener(EventNames.BuyLife, () => busNotices.Add("BuyLife"));
    }

    public GameController level => GameController.instance;
    /// <summary>
    /// Prefers the popup of the Game scene and falls back to the menu's when no Game scene has been
    /// built.
    /// </summary>
    public NoLifeScreen noLife => game?.noLife ?? menu.noLife;

    /// <summary>
    /// Works for any component whose object has a RectTransform. The two frames let the tap be
    /// handled before the test looks at the result.
    /// </summary>
    public void Tap(Component c)
    {
        h.host.TapUi(c.GetComponent<RectTransform>()!);
        h.host.Steps(2);
    }

    /// <summary>
    /// Writes both parts directly, without spending or refilling anything. The popup shows their
    /// sum, so 2 stored and 1 borrowed read as 3 lives.
    /// </summary>
    public static void SetLives(int stored, int borrowed)
    {
        PersistenceManager.SetLifeAmount(stored);
        LifeHelper.borrowedLife = borrowed;
    }

    public void Dispose() => h.Dispose();
}

public class LifeScreensTests
{
    /// <summary>
    /// With 2 stored and 1 borrowed the popup shows 3 hearts and offers 5 - 3 = 2 more. With 4 and
    /// 1 all five are there, so the refill button and timer disappear. The close button gives way
    /// to the menu button only for a level without lives, where closing would leave nothing to
    /// play.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true, "OUT OF LIVES!", 0, "+5", false, true, true)]
    [InlineData(0, 0, false, "OUT OF LIVES!", 0, "+5", true, false, true)]
    [InlineData(2, 1, true, "REFILL LIVES", 3, "+2", true, false, true)]
    [InlineData(4, 1, true, "REFILL LIVES", 5, "+0", true, false, false)]
    public void The_lives_popup_shows_the_lives_shown(int stored, int borrowed, bool inLevel, string header, int hearts,
        string toGain, bool closeShown, bool menuShown, bool refillShown)
    {
        using var b = new ScreensBench(inLevel ? "Game" : "Menu");
        ScreensBench.SetLives(stored, borrowed);
        ScreenManager.instance.ShowScreen(typeof(NoLifeScreen), null);
        var s = b.noLife;

        Assert.Equal(header, s.headerText!.text);
        Assert.Equal(hearts, s.heartImages.Count(x => x.activeSelf));
        Assert.Equal(toGain, s.livesToGainText!.text);
        Assert.Equal("10", s.costText!.text);
        Assert.Equal(closeShown, s.closeButton!.gameObject.activeSelf);
        Assert.Equal(menuShown, s.menuButton!.gameObject.activeSelf);
        Assert.Equal(refillShown, s.refillButton!.gameObject.activeSelf);
        Assert.Equal(refillShown, s.timerContainer!.activeSelf);
    }

    [Fact]
    public void A_level_without_lives_waits_behind_the_popup_and_a_refill_for_coins_lets_it_start()
    {
        using var b = new ScreensBench();
        ScreensBench.SetLives(0, 0);
        // The bench loaded the scene before the lives were set to zero, so the test asks for the
        // starting life itself.
        b.level.TrySpendStartingLife();
        Assert.False(b.level.isInputEnabled);
        Assert.True(b.game.noLife.gameObject.activeSelf);
        Assert.True(ScreenManager.instance.IsAnyScreenOpen());

        b.Tap(b.game.noLife.refillButton!);
        // The refill costs 10, so the profile began with 80 coins.
        Assert.Equal(70, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        // Refilled to five, and the waiting level took one of them at once.
        Assert.Equal((4, 1), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));
        Assert.Equal(["BuyLife"], b.busNotices);
        Assert.True(b.game.lifeRefilled.gameObject.activeSelf);
        // The level already has its life, but input stays off until the second popup is closed as
        // well.
        Assert.False(b.level.isInputEnabled);

        // Gives the first popup time to fade out before it is expected to be inactive.
        b.h.host.StepSeconds(0.4f);
        Assert.False(b.game.noLife.gameObject.activeSelf);
        b.Tap(b.game.lifeRefilled.closeButton!);
        Assert.True(b.level.isInputEnabled);
        b.h.host.StepSeconds(0.4f);
        Assert.False(ScreenManager.instance.IsAnyScreenOpen());
    }

    [Fact]
    public void Without_enough_coins_the_refill_is_locked_until_the_coins_are_there()
    {
        using var b = new ScreensBench();
        ScreensBench.SetLives(0, 0);
        // One coin short of the price of 10.
        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, 9);
        b.level.TrySpendStartingLife();
        var refill = b.game.noLife.refillButton!;
        Assert.False(refill.interactable);

        b.Tap(refill);
        Assert.Equal(9, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(0, LifeHelper.GetShownLifeAmount());
        Assert.Empty(b.busNotices);

        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 1);
        // Adding the tenth coin unlocks the button at once, with no frame stepped in between.
        Assert.True(refill.interactable);
    }

    [Fact]
    public void When_a_life_comes_back_the_waiting_level_takes_it_and_the_player_can_play()
    {
        using var b = new ScreensBench();
        ScreensBench.SetLives(0, 0);
        // Starts the countdown at the current test time, so a full 1800 seconds remain and the
        // timer reads 30 minutes.
        PersistenceManager.SetLifeCountdownStartSeconds(b.h.epochSeconds);
        b.level.TrySpendStartingLife();
        var timer = b.game.noLife.timerContainer!.GetComponentInChildren<LifeTimeTracker>()!.GetComponent<Text>()!;
        Assert.Equal("30 : 00", timer.text);
        // The clock and the frames are moved separately: this call changes the time the countdown
        // is measured by, and the stepped frames give the timer text a chance to refresh.
        b.h.AdvanceClock(1);
        b.h.host.StepSeconds(1.1f);
        Assert.Equal("29 : 59", timer.text);

        // Together with the second above this makes 1800, exactly one life. The waiting level
        // borrows it at once, so the store is back at 0 while one life is shown.
        b.h.AdvanceClock(1799);
        b.h.host.StepSeconds(1.5f);
        Assert.False(b.game.noLife.gameObject.activeSelf);
        Assert.Equal((0, 1, 1), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife, LifeHelper.GetShownLifeAmount()));
        Assert.True(b.level.isInputEnabled);
    }

    [Fact]
    public void In_the_menu_a_returning_life_stays_stored_for_the_next_level_start()
    {
        using var b = new ScreensBench("Menu");
        ScreensBench.SetLives(0, 0);
        PersistenceManager.SetLifeCountdownStartSeconds(b.h.epochSeconds);
        // The same 1800 seconds as in a level, but no level is waiting here, so the life stays in
        // the store and nothing is borrowed.
        b.h.AdvanceClock(1800);
        b.h.host.StepSeconds(1.5f);
        Assert.Equal((1, 0), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));

        // So the level that starts next can have it.
        Assert.True(LifeHelper.TryUseLife());
    }

    [Fact]
    public void A_level_out_of_lives_can_go_back_to_the_menu()
    {
        using var b = new ScreensBench();
        ScreensBench.SetLives(0, 0);
        b.level.TrySpendStartingLife();
        b.Tap(b.game.noLife.menuButton!);
        Assert.Equal("Menu", SceneManager.activeSceneName);
    }

    [Fact]
    public void A_refill_in_the_menu_fills_the_store_borrows_nothing_and_its_play_button_starts_the_level()
    {
        using var b = new ScreensBench("Menu");
        ScreensBench.SetLives(2, 0);
        ScreenManager.instance.ShowScreen(typeof(NoLifeScreen), null);
        b.Tap(b.menu.noLife.refillButton!);
        // The refill tops the store up from 2 to 5. In a level one of these would have been
        // borrowed straight away.
        Assert.Equal((5, 0), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));
        Assert.True(b.menu.lifeRefilled.gameObject.activeSelf);
        Assert.Equal("PLAY", b.menu.lifeRefilled.closeButton!.GetComponentInChildren<Text>()!.text);
        b.Tap(b.menu.lifeRefilled.closeButton!);
        b.h.host.Steps(2);
        // The bench started in the menu, so a count of 1 means the play button loaded the level
        // exactly once.
        Assert.Equal(("Game", 1), (SceneManager.activeSceneName, b.gameLoads));
    }

    [Fact]
    public void The_life_counter_shows_the_lives_and_the_timer_and_a_tap_opens_the_lives_popup()
    {
        using var b = new ScreensBench();
        ScreensBench.SetLives(3, 1);
        // With 65 of 1800 seconds gone, 1735 remain, which is 28 minutes and 55 seconds. Only the
        // minutes are compared, so a small drift in the seconds does no harm.
        PersistenceManager.SetLifeCountdownStartSeconds(b.h.epochSeconds - 65);
        b.h.host.StepSeconds(1.1f);
        var texts = b.lifeCounter.GetComponentsInChildren<Text>();
        Assert.Contains(texts, t => t.text == "4");
        Assert.Contains(texts, t => t.text.StartsWith("28 : ", StringComparison.Ordinal));

        b.Tap(b.lifeCounter.GetComponent<Button>()!);
        Assert.True(b.game.noLife.gameObject.activeSelf);
        // The 3 stored and 1 borrowed lives show as 4, which leaves one to gain.
        Assert.Equal("+1", b.game.noLife.livesToGainText!.text);
    }
}

public class LevelPanelsTests
{
    /// <summary>
    /// Goes through the panel's exits in turn: retry and cancel, retry and confirm, then the menu.
    /// The saved stage starts at 2 so that the reset to 1 can be seen.
    /// </summary>
    [Fact]
    public void The_fail_panel_retries_the_level_after_asking_or_goes_back_to_the_menu_and_blocks_the_board_meanwhile()
    {
        using var b = new ScreensBench();
        PersistenceManager.SetCurrentLevelIndex(6);
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 2);
        b.game.levelFailv121.SetActive(true);
        Assert.True(ScreenManager.instance.IsAnyScreenOpen());
        b.h.host.StepSeconds(0.4f);
        Assert.Equal("LEVEL 6", b.game.levelFail.levelText!.text);

        b.Tap(b.game.levelFail.retryButton!);
        // Still the first load, since retry opens the question and does not restart by itself.
        Assert.Equal(1, b.gameLoads);
        b.h.host.StepSeconds(0.4f);
        // Closing the question leaves the fail panel up; confirming starts the level over from stage 1.
        b.Tap(b.game.failRestartConfirm.closeButton!);
        b.h.host.StepSeconds(0.4f);
        Assert.False(b.game.failRestartConfirm.gameObject.activeSelf);
        Assert.True(b.game.levelFailv121.activeSelf);
        b.Tap(b.game.levelFail.retryButton!);
        b.h.host.StepSeconds(0.4f);
        b.Tap(b.game.failRestartConfirm.restartButton!);
        Assert.Equal(2, b.gameLoads);
        Assert.Equal(1, PlayerPrefs.GetInt(Util.currentStagePrefKey, 0));

        // The restart built a new set of screens with the fail panel closed, so it has to be
        // opened again on the new object.
        b.game.levelFailv121.SetActive(true);
        b.h.host.StepSeconds(0.4f);
        b.Tap(b.game.levelFail.menuButton!);
        Assert.Equal("Menu", SceneManager.activeSceneName);
    }

    [Fact]
    public void The_older_success_panel_shows_the_coins_won_and_next_plays_on()
    {
        using var b = new ScreensBench();
        b.game.levelSuccessv121.SetActive(true);
        b.h.host.StepSeconds(0.4f);
        Assert.Equal("+10", b.game.levelSuccess.rewardText!.text);
        // Compares the whole list of played clips, so a second sound or a repeated one would fail
        // too.
        Assert.Equal(["LevelSuccess"], b.h.host.audio.played.Select(p => p.clip));
        b.Tap(b.game.levelSuccess.nextButton!);
        Assert.Equal(2, b.gameLoads);
    }
}

/// <summary>The real "Game" scene, opened while the store is empty and a life is already due.</summary>
public class LifeDueAtLevelStartTests
{
    /// <summary>
    /// One life returns per 1800 seconds. At 1800 a single life is due and the level takes it,
    /// leaving 0 stored; at 3600 two are due, one is taken and 1 stays.
    /// </summary>
    [Theory]
    [InlineData(1800, 0)]
    [InlineData(3600, 1)]
    public void A_life_due_when_the_level_opens_is_taken_once_by_the_level_and_nothing_is_lost(int clockAge, int storedAfter)
    {
        var now = new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Local);
        var level = new Busline.Tests.Board.LevelJson { width = 3, height = 1, stationSize = 5, colorCounts = [3], busColors = [0] };
        using var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions
        {
            install = GameScenes.Install,
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = level.ToString() },
        });
        // The clock has to be frozen before the countdown start is worked out below, so that its
        // age is exactly the given number of seconds. As it does not move, the frames stepped
        // later cannot make another life due.
        WallClock.Set(() => now);
        try
        {
            host.prefs.SetInt(Util.abGroupPrefKey, 1);
            host.prefs.SetInt(Util.lifeAmountPrefKey, 0);
            host.prefs.SetInt(Util.lifeCountdownStartSecondsPrefKey, DateTimeUtils.GetSecondsSinceEpochUTC() - clockAge);

            host.LoadScene(GameScenes.gameScene);
            host.StepSeconds(1.5f);

            // The level took one of the returned lives as its own; the rest stay stored.
            Assert.Equal((storedAfter, 1), (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife));
            Assert.True(GameController.instance.isInputEnabled);
            // Passes both when no active popup is found and when the one found is inactive.
            Assert.False(host.Find<NoLifeScreen>()?.gameObject.activeSelf ?? false);
        }
        finally
        {
            // The clock is set for the whole process, so it must be released even when a check
            // fails, or later tests would run at the frozen time.
            WallClock.Set(null);
        }
    }
}
