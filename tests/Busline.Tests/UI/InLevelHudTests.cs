/*
 * Drives the in-level HUD and its popups in the headless game scene through taps and key presses.
 * WithStages prepares a host with a small board for each stage and the saved progress, and
 * StartLevel loads the scene and waits for the first bus; preferences that shape the start must be
 * set between the two. A press takes effect only when the host is stepped, so the tests step after
 * their input and then read the panels, the preferences and the static managers. Those managers
 * are shared, which is why the class belongs to the "Scenes" collection.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Busline.Tests.Board;
using Busline.Tests.Scenes;
using Managers;
using UI;

namespace Busline.Tests.UI;

/// <summary>The in-level HUD and its small screens in the real "Game" scene: layout, stage indicator, settings, keys.</summary>
[Collection("Scenes")]
public sealed class InLevelHudTests
{
    private static readonly LevelJson smallLevel = new() { width = 3, height = 2, stationSize = 7, colorCounts = [3, 3] };

    /// <summary>A host whose level 1 has <paramref name="stages"/> stage files (the same small board each).</summary>
    private static HeadlessHost WithStages(int stages, int currentStage, int width = 1080, int height = 1920, int level = 1)
    {
        // The stage files are supplied as extra resources: level 1 with three stages gives names
        // ending in level1_1, level1_2 and level1_3. How many exist is what the stage indicator
        // later counts.
        var resources = new Dictionary<string, string>();
        for (int s = 1; s <= stages; s++) resources["Levels0_v1.7/level" + level + "_" + s] = smallLevel.ToString();
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, extraResources = resources, screenWidth = width, screenHeight = height });
        // Progress is written before any scene loads, so currentStage decides which stage the
        // level opens with: WithStages(3, 3) loads stage 3.
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.currentStagePrefKey, currentStage);
        host.prefs.SetInt(Util.useCurrentStagePrefKey, 1);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        // Level 1 of a fresh profile is the tutorial, and a new mechanic brings a card; these tests play on freely.
        host.prefs.SetInt(Util.seenTutorialPrefKey, 1);
        host.prefs.SetInt(Util.mechanicCardsShownPrefKey, MechanicCards.allSeen);
        return host;
    }

    /// <summary>
    /// Also serves to load the scene a second time within a test, in which case the level opens
    /// from the saved progress. Fails if no bus stands in the station within 300 steps.
    /// </summary>
    private static void StartLevel(HeadlessHost host)
    {
        host.LoadScene(GameScenes.gameScene);
        Assert.True(host.StepUntil(() => GameController.instance.currentBus is { isInStation: true }, 60 * 5), "the first bus never arrived");
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 2400)]
    [InlineData(768, 1024)]
    [InlineData(800, 800)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Every_piece_of_the_hud_is_on_screen_and_none_overlaps_another(int width, int height)
    {
        using var host = WithStages(3, 2, width, height);
        StartLevel(host);
        host.Step();
        var layout = host.Find<HudLayout>()!;
        // The names serve only the failure messages; the rectangles are in window pixels, since
        // they are compared with the window size.
        var pieces = new List<(string name, Rect rect)>
        {
            ("lives", layout.lifeCounter!.screenRect),
            ("coins", layout.coinCounter!.screenRect),
            ("settings", layout.settingsButton!.screenRect),
            ("label", layout.levelLabel!.screenRect),
            ("stages", layout.stageIndicator!.screenRect),
            ("banner", layout.unlockBanner!.screenRect),
        };
        foreach (var b in layout.boosterButtons)
        {
            // A button with its price tag hanging under it.
            var r = b!.screenRect;
            // priceTagDrop is in canvas units and is scaled to pixels before it is added. Only the
            // height grows, so the rectangle reaches further down and takes in the tag.
            pieces.Add(("booster", r with { height = r.height + layout.priceTagDrop * Canvas.scaleFactor }));
        }
        // Half a pixel of tolerance on every side absorbs rounding in the layout.
        foreach (var (name, r) in pieces)
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f, $"{name} {r} leaves the {width}x{height} window");
        // Starting j at i + 1 compares each pair once and no piece with itself.
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var (a, ra) = pieces[i];
                var (b, rb) = pieces[j];
                // Two rectangles overlap only if they do so on both axes. The comparisons are
                // strict, so pieces that merely touch pass: one ending at x = 100 and one starting
                // at 100 do not overlap.
                bool overlap = ra.x < rb.xMax && rb.x < ra.xMax && ra.y < rb.yMax && rb.y < ra.yMax;
                Assert.False(overlap, $"{a} {ra} overlaps {b} {rb} at {width}x{height}");
            }
        // On a wide window the boosters stand at the right edge, clear of the station in the middle.
        if (width > height) Assert.True(layout.boosterButtons[0]!.screenRect.x > width * 0.75f);
    }

    /// <summary>
    /// Each row gives the number of stages, the current stage, the parts that must show and the
    /// parts that must not. With three stages at stage 2, for instance, the first stage has its
    /// checkmark and bar while the third dot is still off.
    /// </summary>
    public static TheoryData<int, int, string[], string[]> StageCases() => new()
    {
        { 1, 1, [], ["TwoStages", "ThreeStages"] },
        { 2, 1, ["TwoStages", "FirstDot"], ["FillerBar", "SecondDot", "FirstCheckmark"] },
        { 2, 2, ["TwoStages", "FillerBar", "FirstCheckmark", "SecondDot"], ["FirstDot", "ThreeStages"] },
        { 3, 1, ["ThreeStages", "FirstDot", "FirstInnerSign"], ["FirstBar", "SecondDot", "FirstCheckmark", "TwoStages"] },
        { 3, 2, ["ThreeStages", "FirstCheckmark", "FirstBar", "SecondDot"], ["FirstInnerSign", "SecondBar", "ThirdDot"] },
        { 3, 3, ["FirstDot", "FirstCheckmark", "FirstBar", "SecondDot", "SecondBar", "SecondCheckmark", "ThirdDot", "ThirdInnerSign"],
            ["FirstInnerSign", "SecondInnerSign", "ThirdCheckmark"] },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void The_stage_indicator_follows_the_stage_files_and_the_current_stage(int stages, int current, string[] shown, string[] hidden)
    {
        using var host = WithStages(stages, current);
        StartLevel(host);
        var c = host.Find<StageContainer>()!;
        // The count comes from the stage files supplied to the host, the index from the saved
        // stage.
        Assert.Equal(stages, c.currentLevelStageCount);
        Assert.Equal(current, c.currentLevelStageIndex);
        // Both containers use part names such as FirstDot, so a name has to be looked up inside
        // the container that fits the number of stages. A single stage checks only the two
        // containers themselves.
        var container = stages == 2 ? c.twoStageContainer! : c.threeStageContainer!;
        GameObject Part(string name) => name switch
        {
            "TwoStages" => c.twoStageContainer!,
            "ThreeStages" => c.threeStageContainer!,
            _ => container.transform.Find(name)!.gameObject,
        };
        // activeSelf reads a part's own switch and ignores its parents, so a part can count as on
        // inside a container that is off.
        foreach (var n in shown) Assert.True(Part(n).activeSelf, n + " should show");
        foreach (var n in hidden) Assert.False(Part(n).activeSelf, n + " should be hidden");
    }

    [Fact]
    public void Restart_from_the_settings_starts_the_level_again_at_stage_1_also_from_stage_3()
    {
        using var host = WithStages(3, 3);
        StartLevel(host);
        Assert.Equal(3, GridGenerator.instance.loadedStageIndex);
        var hud = host.Find<SettingsButton>()!.GetComponent<RectTransform>()!;
        host.TapUi(hud);
        // Thirty steps let the popup come up before the next tap is aimed at one of its buttons.
        host.Steps(30);
        var settings = host.Find<SettingsPanel>()!;
        host.TapUi(settings.restartButton!.GetComponent<RectTransform>()!);
        host.Steps(30);
        var confirm = host.Find<SettingsRestartConfirmScreen>()!;
        // The question replaces the settings instead of lying on top of them.
        Assert.False(settings.gameObject.activeSelf);
        host.TapUi(confirm.restartButton!.GetComponent<RectTransform>()!);
        host.Steps(3);
        // Loads the scene once more, so the stage checked next comes from the progress that the
        // restart saved: 3 has become 1.
        StartLevel(host);
        Assert.Equal(1, GridGenerator.instance.loadedStageIndex);
        Assert.Equal(1, host.prefs.GetInt(Util.currentStagePrefKey, 0));
        Assert.Equal(1, host.Find<StageContainer>()!.currentLevelStageIndex);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    public void The_first_click_on_restart_in_the_settings_confirm_restarts_even_while_it_fades_in(int framesAfterShown)
    {
        using var host = WithStages(3, 2);
        StartLevel(host);
        host.TapUi(host.Find<SettingsButton>()!.GetComponent<RectTransform>()!);
        host.Steps(30);
        host.TapUi(host.Find<SettingsPanel>()!.restartButton!.GetComponent<RectTransform>()!);
        // Fetched while still inactive, so that the wait below can catch the very step in which
        // the screen turns on.
        var confirm = host.Find<SettingsRestartConfirmScreen>(includeInactive: true)!;
        Assert.True(host.StepUntil(() => confirm.gameObject.activeSelf, 30));
        host.Steps(framesAfterShown);
        // Keeps the old controller: a different instance after the tap proves that the scene was
        // really loaded anew, not just that a stage number changed.
        var before = GameController.instance;
        host.TapUi(confirm.restartButton!.GetComponent<RectTransform>()!);
        host.Steps(3);
        Assert.NotSame(before, GameController.instance);
        Assert.Equal(1, GridGenerator.instance.loadedStageIndex);
    }

    [Fact]
    public void Escape_opens_and_closes_the_settings_which_block_the_board_and_list_the_keys()
    {
        using var host = WithStages(1, 1);
        StartLevel(host);
        var settings = host.Find<SettingsPanel>(includeInactive: true)!;
        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(2);
        Assert.True(settings.gameObject.activeSelf);
        Assert.True(ScreenManager.instance.IsAnyScreenOpen());
        // Single demands exactly one text that mentions Esc, and that same text must list Ctrl+Z
        // as well.
        Assert.Contains("Ctrl+Z", settings.GetComponentsInChildren<Text>(true).Select(t => t.text).Single(t => t.Contains("Esc", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal("LEVEL 1", settings.levelLabel!.text);

        // The board behind takes no tap while the settings are up.
        var tile = GridGenerator.instance.grid[0, 0].tile!;
        host.TapWorld(tile.transform.position + new Vector3(0, 0.3f, 0));
        host.Steps(3);
        // The tapped passenger is in the front row and could move if the tap got through, so a
        // move count of 0 shows that the popup took it.
        Assert.Equal(0, GameController.instance.moveCount);

        host.PressKey(LevelKeyboard.escapeKey);
        // Closing fades out, so the panel turns inactive only after the fade; the extra tenth of a
        // second clears its end.
        host.StepSeconds(BaseScreen.fadeSeconds + 0.1f);
        Assert.False(settings.gameObject.activeSelf);
    }

    [Fact]
    public void The_sound_switch_and_M_mute_and_unmute_and_the_switch_pictures_follow()
    {
        using var host = WithStages(1, 1);
        // Saved before the scene starts, so both the sound manager and the picture in the unopened
        // settings must pick up the muted state.
        host.prefs.SetInt(Util.isSoundOnPrefKey, 0);
        StartLevel(host);
        var sound = SoundManager.instance;
        var settings = host.Find<SettingsPanel>(includeInactive: true)!;
        Assert.False(sound.isSoundEnabled);
        Assert.Equal(UiStyle.soundOffSprite, settings.soundImage!.sprite);

        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(30);
        host.TapUi(settings.soundButton!.GetComponent<RectTransform>()!);
        host.Steps(2);
        Assert.True(sound.isSoundEnabled);
        Assert.Equal(1, host.prefs.GetInt(Util.isSoundOnPrefKey, 0));
        Assert.Equal(UiStyle.soundOnSprite, settings.soundImage.sprite);
        host.TapUi(settings.musicButton!.GetComponent<RectTransform>()!);
        host.Steps(2);
        // Music was on from the start, so one tap turns it off. Sound on and music off is the
        // mixed state that the mute key meets next.
        Assert.False(sound.isMusicEnabled);
        Assert.Equal(UiStyle.musicOffSprite, settings.musicImage!.sprite);

        // M: anything on goes off together; pressed again, everything comes back.
        host.PressKey(LevelKeyboard.muteKey);
        host.Step();
        Assert.False(sound.isSoundEnabled || sound.isMusicEnabled);
        host.PressKey(LevelKeyboard.muteKey);
        host.Step();
        // The second press turns both on, music too, although it was off before the first press;
        // the earlier mix is not restored.
        Assert.True(sound.isSoundEnabled && sound.isMusicEnabled);
    }

    [Fact]
    public void Back_to_menu_leaves_only_after_confirming_and_the_life_of_the_level_stays_spent()
    {
        using var host = WithStages(1, 1);
        StartLevel(host);
        host.Step();
        // Entering the level has already taken a life from the full five, and leaving must neither
        // give it back nor take another.
        Assert.Equal(4, LifeSystem.LifeHelper.GetLifeAmount());
        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(30);
        host.TapUi(host.Find<SettingsPanel>()!.menuButton!.GetComponent<RectTransform>()!);
        host.Steps(30);
        var confirm = host.Find<LeaveLevelConfirmScreen>()!;
        // Closing the question goes back to the settings, still in the level.
        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(30);
        Assert.False(confirm.gameObject.activeSelf);
        Assert.True(host.Find<SettingsPanel>()!.gameObject.activeSelf);
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);

        // The question was closed above, so it is opened again from the settings; the reference
        // held in confirm is still good for the tap that follows.
        host.TapUi(host.Find<SettingsPanel>()!.menuButton!.GetComponent<RectTransform>()!);
        host.Steps(30);
        host.TapUi(confirm.leaveButton!.GetComponent<RectTransform>()!);
        host.Steps(3);
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);
        Assert.Equal(4, LifeSystem.LifeHelper.GetLifeAmount());
        // The saved and the shown number have to agree here: once the level is left, no borrowed
        // life is added to the display.
        Assert.Equal(4, LifeSystem.LifeHelper.GetShownLifeAmount());
    }

    [Fact]
    public void R_asks_before_restarting_and_the_number_keys_use_the_boosters_only_while_the_board_is_free()
    {
        using var host = WithStages(2, 2, level: 9);
        // Without coins the boosters can be paid only from the ones owned, so the counts below
        // show exactly what a key press used up.
        host.prefs.SetInt(Util.coinAmountPrefKey, 0);
        StartLevel(host);
        var gc = GameController.instance;
        var tile = GridGenerator.instance.grid[0, 0].tile!;
        // One move puts one passenger on the stack, which gives the undo something to take back.
        gc.OnTileClicked(tile);
        host.StepSeconds(1f);

        // Behind a popup the keys of the boosters do nothing.
        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(2);
        host.PressKey(LevelKeyboard.undoKey);
        host.Step();
        // The passenger is still on the stack, so the key press was swallowed while the settings
        // were open.
        Assert.Single(gc.clickedTilesStack);
        host.PressKey(LevelKeyboard.escapeKey);
        host.StepSeconds(BaseScreen.fadeSeconds + 0.1f);

        host.PressKey(LevelKeyboard.undoKey);
        host.Step();
        Assert.Empty(gc.clickedTilesStack);
        Assert.Equal(0, Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        // The undo has to finish and the cooldown has to run out first, or the next key could be
        // ignored as coming too early.
        host.StepUntil(() => !gc.pendingBooster);
        host.StepSeconds(BoostersPanel.pressCooldown);
        // "3": a shuffle, paid with the one shuffle booster.
        host.PressKey(LevelKeyboard.boosterKeys[2]);
        host.Step();
        // One step after the key the shuffle is still running, which shows that it was started and
        // not merely paid for.
        Assert.True(gc.pendingBooster);
        Assert.Equal(0, Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster));
        host.StepUntil(() => !gc.pendingBooster);

        host.PressKey(LevelKeyboard.restartKey);
        host.Steps(2);
        var confirm = host.Find<SettingsRestartConfirmScreen>()!;
        Assert.True(confirm.gameObject.activeSelf);
        // The key alone only asks: the game scene is still the active one, and Enter then presses
        // the default button of the question.
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);
        host.PressKey(LevelKeyboard.enterKey);
        host.Steps(3);
        StartLevel(host);
        // The level was entered at stage 2, so a 1 here comes from the restart.
        Assert.Equal(1, GridGenerator.instance.loadedStageIndex);
    }

    [Fact]
    public void A_booster_that_cannot_be_paid_looks_unavailable_and_a_press_says_why()
    {
        using var host = WithStages(2, 2, level: 9);
        host.prefs.SetInt(Util.coinAmountPrefKey, 10);
        StartLevel(host);
        var gc = GameController.instance;
        var panel = host.Find<BoostersPanel>()!;
        var undo = panel.undoControls!;
        // Takes away exactly as many undos as are owned, which leaves coins as the only way to
        // pay.
        Inventory.InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.UndoBooster, Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        gc.OnTileClicked(GridGenerator.instance.grid[0, 0].tile!);
        host.StepSeconds(1f);

        // 10 coins, the undo costs 50 and none is owned.
        Assert.False(undo.activeMarker.activeSelf);
        Assert.True(undo.unaffordable!.activeSelf);
        Assert.True(undo.priceTag.activeSelf);
        // The button looks unavailable from the start, but the reason appears only after a press.
        Assert.Null(panel.shownNotice);

        // By key and by click alike: nothing undone, nothing paid, and the reason on screen for a moment.
        var presses = new (string how, Action press)[]
        {
            ("Ctrl+Z", () => host.PressKey(LevelKeyboard.undoKey)),
            ("click", () => host.TapUi(undo.button.GetComponent<RectTransform>()!)),
        };
        foreach (var (how, press) in presses)
        {
            press();
            host.Steps(2);
            Assert.Single(gc.clickedTilesStack);
            Assert.Equal(10, Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
            Assert.True(panel.shownNotice == BoostersPanel.notEnoughCoinsText, how + ": " + (panel.shownNotice ?? "no notice"));
            // Waiting until the notice is gone makes sure that the second press is judged by its
            // own notice and not by what is left of the first.
            host.StepSeconds(BoostersPanel.noticeSeconds + 0.1f);
            Assert.Null(panel.shownNotice);
        }

        // Coins enough: the button looks ready again and the press undoes.
        Inventory.InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 40);
        host.Step();
        Assert.True(undo.activeMarker.activeSelf);
        Assert.False(undo.unaffordable.activeSelf);
        host.PressKey(LevelKeyboard.undoKey);
        host.Step();
        Assert.Empty(gc.clickedTilesStack);
        Assert.Equal(0, Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Null(panel.shownNotice);
    }

    /// <summary>
    /// A null title means no banner: a SuperHard level has none on its second stage, and a Medium
    /// level has none even on its first.
    /// </summary>
    [Theory]
    [InlineData(LevelTag.Hard, 1, HardLevelIntro.hardTitle)]
    [InlineData(LevelTag.SuperHard, 1, HardLevelIntro.superHardTitle)]
    [InlineData(LevelTag.SuperHard, 2, null)]
    [InlineData(LevelTag.Medium, 1, null)]
    public void Hard_levels_open_their_banner_on_the_first_stage(LevelTag tag, int stage, string? title)
    {
        Assert.Equal(title, HardLevelIntro.TitleFor(tag, stage));
    }

    [Fact]
    public void The_hard_level_banner_shows_for_three_seconds_then_goes_without_closing_notice_and_never_blocks_taps()
    {
        using var host = SceneHosts.At(17, 1);
        host.LoadScene(GameScenes.gameScene);
        var closed = new List<Type>();
        // Registered before the first step, so a close notice sent at any time during the banner's
        // run ends up in the list.
        EventManager.instance.AddListener(EventNames.ScreenClosed, (object? t) => closed.Add((Type)t!));
        host.Step();
        var banner = host.Find<HardLevelIntroScreen>(includeInactive: true)!;
        Assert.True(banner.gameObject.activeSelf);
        Assert.Equal(HardLevelIntro.hardTitle, banner.titleText!.text);
        // The banner is visible but does not count as an open screen, so it cannot hold back the
        // board the way the settings do.
        Assert.False(ScreenManager.instance.IsAnyScreenOpen());
        host.StepSeconds(2.9f);
        Assert.True(banner.gameObject.activeSelf);
        // 2.9 and 0.2 seconds bracket the three-second mark: still showing just before it, gone
        // just after.
        host.StepSeconds(0.2f);
        Assert.False(banner.gameObject.activeSelf);
        Assert.Empty(closed);
    }

    [Fact]
    public void The_settings_level_label_clones_the_hud_label_when_it_changes()
    {
        using var host = WithStages(1, 1);
        StartLevel(host);
        var settings = host.Find<SettingsPanel>(includeInactive: true)!;
        host.PressKey(LevelKeyboard.escapeKey);
        host.Steps(2);
        GridGenerator.instance.levelText!.text = "LEVEL 99";
        // Read without a step after the change, so the copy has to follow the HUD label
        // immediately.
        Assert.Equal("LEVEL 99", settings.levelLabel!.text);
    }
}
