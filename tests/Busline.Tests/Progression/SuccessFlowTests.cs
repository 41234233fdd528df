/*
 * Follows a won level through the end screen, the bars screen, the reward cards and the next
 * scene, and checks what is stored on the way. Most tests build a FlowHost at a chosen level, win,
 * and wait for a screen type or an animator state before they read or tap anything. Others call a
 * screen's Prepare directly to test its counter or its gift bar without a win. Seeded preferences
 * put the skin progress, the coins or the kind of gift at a known value first.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Inventory;
using LevelEndSuccessFlow;
using Managers;
using Scenes;
using UI;

namespace Busline.Tests.Progression;

/// <summary>The success flow in the real "Game" scene, from the last passenger to the next scene.</summary>
[Collection("Scenes")]
public class SuccessFlowTests
{
    /// <summary>
    /// Counts the active pieces of a bar, whatever their kind, which gives its length in levels.
    /// After level 4 is won the end screen shows 3, and the bars screen then fills it to 4.
    /// </summary>
    private static int Visible(BarParts p) =>
        (p.smallBody!.activeSelf ? 1 : 0) + (p.headPart!.activeSelf ? 1 : 0) + (p.endPart!.activeSelf ? 1 : 0) + p.middleParts.Count(m => m.activeSelf);

    [Fact]
    public void Group_0_gets_the_older_panel_and_no_gift_progress()
    {
        using var f = new FlowHost(level: 4, abGroup: 0);
        f.Win();
        f.host.Steps(30);
        Assert.True(GameController.instance.levelSuccessv121!.activeSelf);
        Assert.DoesNotContain(typeof(LevelEndSuccessScreen), f.shown);
        Assert.Equal(5, PersistenceManager.GetCurrentLevelIndex());
        Assert.Equal(1, PersistenceManager.GetUnlockedCharacterSkinCount());
        // A missing key proves that progress was never written; reading the value could not tell
        // that from a stored zero.
        Assert.False(PlayerPrefs.HasKey(Util.currentSkinUnlockProgressionPrefKey));
    }

    [Fact]
    public void A_gift_level_is_written_with_the_level_then_opened_into_the_reward_card_and_the_next_level()
    {
        // Winning level 4 moves the player to level 5, where the first skin unlocks, so the
        // character count goes from 1 to 2 and the progress starts again at 0.
        using var f = new FlowHost(level: 4);
        f.Win();
        // The frame that advanced the level also wrote the gift: both reach the disk in one save.
        Assert.Equal(5, PersistenceManager.GetCurrentLevelIndex());
        Assert.Equal(2, PersistenceManager.GetUnlockedCharacterSkinCount());
        Assert.Equal(0f, PersistenceManager.GetSkinUnlockProgression());

        var end = f.Screen<LevelEndSuccessScreen>();
        // The title names the level just won, although the stored index has already moved on to 5.
        Assert.Equal("LEVEL 4 COMPLETE!", end.titleText!.text);
        Assert.Equal(3, Visible(end.progressBar!.parts));

        Assert.True(f.Until(() => f.shown.Contains(typeof(BarFillsScreen))), "the bars screen never came");
        var bars = f.Screen<BarFillsScreen>();
        Assert.Equal(BarFillsScreen.entranceState, bars.animator!.currentStateName);
        Assert.True(bars.isGiftEarned);
        Assert.Equal("Open", bars.buttonText!.text);
        Assert.True(bars.buttonTriangle!.activeSelf);
        Assert.False(bars.homeButton!.gameObject.activeSelf);
        Assert.Equal((1, SkinType.Character), (bars.unlockedSkin!.skinId, bars.unlockedSkin.skinType));
        // Shown again on the bars screen, the gift is not granted twice.
        Assert.Equal(2, PersistenceManager.GetUnlockedCharacterSkinCount());

        // The full bar, the percentage and the confetti are checked only once the entrance has
        // reached its idle state.
        Assert.True(f.Until(() => bars.animator.currentStateName == FlowClips.successIdle), "the entrance never ended");
        Assert.Equal(4, Visible(bars.progressBar!.parts));
        Assert.Equal("100%", bars.giftProgressText!.text);
        Assert.True(bars.confettiContainer!.activeSelf);

        f.Tap(bars.nextButton!);
        f.host.Steps(2);
        Assert.Equal(BarFillsScreen.giftUnboxState, bars.animator.currentStateName);
        Assert.True(f.Until(() => f.shown.Contains(typeof(CollectAllReward))), "the reward cards never came");
        var rewards = f.Screen<CollectAllReward>();
        // The unboxing's last moment asks for the cards once, however long its last pose holds.
        f.host.StepSeconds(1f);
        Assert.Single(f.shown, t => t == typeof(CollectAllReward));
        var card = Assert.Single(rewards.shownCards);
        // The gift is skin 1, and the visual at index 0 is the one that stands for it.
        Assert.True(card.characterSkinVisuals[0].activeSelf);
        Assert.False(card.sprites!.activeSelf);
        Assert.Equal("NEW CHARACTER", card.titleText!.text);
        // Its partner keeps the card's place in the layout and stays clear.
        Assert.Equal(1, rewards.rewardCardsLayout!.transform.childCount);
        Assert.Equal(0f, rewards.rewardCardsLayout.transform.GetChild(0).gameObject.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(f.Until(() => card.canvasGroup.alpha >= 1f && rewards.nextButton!.gameObject.activeSelf), "the card or the button never showed");

        f.Tap(rewards.nextButton!);
        // The scene loaded by the constructor is the first entry, so a count of 2 means that the
        // flow has loaded another scene.
        Assert.True(f.Until(() => f.loads.Count == 2), "the next level never loaded");
        Assert.Equal(5, GridGenerator.instance.currentLevelIndex);
    }

    [Fact]
    public void Winning_the_last_level_of_an_arena_fills_the_bar_and_shows_the_next_arena()
    {
        // Level 10 leads to level 11, one short of the unlock at 12. The seeded 0.1 stays well
        // below a full gift, so the arena unlock plays without one.
        using var f = new FlowHost(level: 10, prefs: p => p.SetFloat(Util.currentSkinUnlockProgressionPrefKey, 0.1f));
        f.Win();
        var end = f.Screen<LevelEndSuccessScreen>();
        Assert.Equal(9, Visible(end.progressBar!.parts));
        Assert.True(f.Until(() => f.shown.Contains(typeof(BarFillsScreen))));
        var bars = f.Screen<BarFillsScreen>();
        Assert.True(f.Until(() => bars.animator!.currentStateName == FlowClips.arenaUnlockedIdle), "the arena unlock never played");
        Assert.Equal(10, Visible(bars.progressBar!.parts));
        Assert.True(bars.animator!.GetBool(BarFillsScreen.arenaUnlockedBool));
        // Arenas count from 0. Level 10 ends arena 0, so the picture has to be that of arena 1.
        Assert.Equal(ArenaHelper.GetDataForArena(1)!.sprite, bars.unlockedArenaImage!.sprite);
        Assert.Equal("BarClose", bars.progressBar.transform.GetChild(0).gameObject.GetComponent<Animator>()!.currentStateName);
        Assert.False(bars.isGiftEarned);

        // Without a gift, next plays the exit and the exit's end loads the next level.
        f.Tap(bars.nextButton!);
        f.host.Steps(2);
        Assert.Equal(BarFillsScreen.exitState, bars.animator.currentStateName);
        Assert.True(f.Until(() => f.loads.Count == 2));
        Assert.Equal(11, GridGenerator.instance.currentLevelIndex);
    }

    [Fact]
    public void In_the_last_arena_there_is_no_arena_bar_and_past_45_no_gift()
    {
        using var f = new FlowHost(level: 75, prefs: p => p.SetFloat(Util.currentSkinUnlockProgressionPrefKey, 0.3f));
        f.Win();
        // With five arenas, index 4 is the last one, so there is no next arena for a bar to lead
        // to.
        Assert.Equal(4, ArenaHelper.GetCurrentArenaIndex(true));
        Assert.Equal(5, ArenaHelper.arenaCount);
        var les = f.Screen<LevelEndSuccessScreen>();
        Assert.Equal("LEVEL 75 COMPLETE!", les.titleText!.text);
        Assert.False(les.progressBar!.gameObject.activeSelf);
        Assert.True(f.Until(() => f.shown.Contains(typeof(BarFillsScreen))));
        var bars = f.Screen<BarFillsScreen>();
        Assert.False(bars.giftboxContainer!.activeSelf);
        // The seeded value has to come back unchanged, which shows that a win past the last unlock
        // adds no progress.
        Assert.Equal(0.3f, PersistenceManager.GetSkinUnlockProgression());
        Assert.True(bars.homeButton!.gameObject.activeSelf);
        Assert.True(f.Until(() => bars.animator!.currentStateName == FlowClips.successIdle));
        f.Tap(bars.homeButton);
        Assert.True(f.Until(() => f.loads.Contains(GameScenes.menuScene)));
    }

    [Fact]
    public void Without_a_gift_the_bar_grows_by_this_levels_share_and_the_button_says_continue()
    {
        using var f = new FlowHost(level: 6);
        f.Win();
        Assert.True(f.Until(() => f.shown.Contains(typeof(BarFillsScreen))));
        var bars = f.Screen<BarFillsScreen>();
        // Level 7 on the shipped track: 1 of 7 levels between the unlocks at 5 and 12.
        Assert.Equal(1f / 7f, bars.currentFillAmount, 5);
        Assert.Equal(2f / 7f, bars.targetFillAmount, 5);
        Assert.Equal(2f / 7f, PersistenceManager.GetSkinUnlockProgression(), 5);
        Assert.Equal("Continue", bars.buttonText!.text);
        // Percentages are cut, not rounded: 1/7 is 14.28 and shows as 14%, while 2/7 is 28.57 and
        // shows as 28%.
        Assert.Equal("14%", bars.giftProgressText!.text);
        Assert.True(f.Until(() => bars.giftProgressText.text == "28%"));
        // The shadow covers the part still to be earned, 1 - 2/7 or about 0.714, and is read after
        // a full fill time so that it has come to rest.
        f.host.StepSeconds(BarFillsScreen.giftFillSeconds);
        Assert.Equal(1f - 2f / 7f, bars.giftBoxShadow!.fillAmount, 4);
    }

    /// <summary>
    /// Each landed coin adds 10 / k in whole numbers. Five coins add 2 each and reach 10; three add
    /// 3 each and reach only 9, as the remainder is dropped; with no coins the counter stays put.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 10)]
    [InlineData(3, 3, 9)]
    [InlineData(0, 0, 0)]
    public void The_coin_counter_rises_by_ten_over_k_per_landed_coin(int k, int step, int total)
    {
        using var host = new HeadlessHost();
        host.prefs.SetInt(Util.coinAmountPrefKey, 90);
        var canvas = UiKit.Canvas("C", 0);
        var target = UiKit.Node("Target", canvas.transform, UiKit.topRight, new Vector2(-100, 100), new Vector2(80, 80)).GetComponent<RectTransform>()!;
        var go = UiKit.Fill("Coins", canvas.transform);
        var screen = go.AddComponent<CollectCoinScreen>();
        screen.collectTarget = target;
        screen.coinStatText = UiKit.Label(target.transform, "Count", "", 40, Color.white, UiKit.center, Vector2.Zero, new Vector2(80, 80));
        // The coins start 30 units apart and inactive, so ending at zero with the end scale shows
        // that they were really flown to the target.
        for (int i = 0; i < k; i++)
        {
            var coin = UiKit.Node("Coin" + i, go.transform, UiKit.center, new Vector2(i * 30, 0), new Vector2(100, 100));
            coin.SetActive(false);
            screen.collectedCoins.Add(coin.GetComponent<RectTransform>()!);
        }
        host.Step();
        screen.Prepare(10);
        Assert.Equal("90", screen.coinStatText.text);
        // The second call has to do nothing. If it started the coins again, the counter would pass
        // the expected total.
        screen.CollectCoin();
        screen.CollectCoin();
        // Starts with the value before any coin lands and then notes only changes, so five coins
        // must give 90, 92, 94, 96, 98, 100 with no step skipped or repeated.
        var seen = new List<int> { screen.counterValue };
        for (int frame = 0; frame < 60 * 2; frame++)
        {
            host.Step();
            if (seen[^1] != screen.counterValue) seen.Add(screen.counterValue);
        }
        Assert.Equal(Enumerable.Range(0, k + 1).Select(i => 90 + i * step), seen);
        Assert.Equal((90 + total).ToString(System.Globalization.CultureInfo.InvariantCulture), screen.coinStatText.text);
        Assert.All(screen.collectedCoins, c => Assert.Equal(Vector2.Zero, c.anchoredPosition));
        Assert.All(screen.collectedCoins, c => Assert.Equal(CollectCoinScreen.coinEndScale, c.scale, 3));
    }

    [Fact]
    public void The_level_end_screen_counter_ends_on_the_coins_held()
    {
        using var f = new FlowHost(level: 6);
        f.Win();
        var coins = f.Screen<CollectCoinScreen>();
        // The 10 coins of this win are already in the 90 held at the end, so the counter opens at
        // 80 and counts up to them.
        Assert.Equal("80", coins.coinStatText!.text);
        Assert.True(f.Until(() => f.shown.Contains(typeof(BarFillsScreen))));
        Assert.Equal("90", coins.coinStatText.text);
        // Other sounds are filtered out. The fanfare and the coin sound must each play once, in
        // this order.
        Assert.Equal(["LevelSuccess", "CoinGain"], f.host.audio.played.Select(p => p.clip).Where(c => c is "LevelSuccess" or "CoinGain"));
        Assert.Equal(90, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
    }

    [Fact]
    public void Holding_the_gift_fills_at_a_quarter_a_second_and_letting_go_pauses()
    {
        using var f = new FlowHost(level: 6, prefs: p => p.SetFloat(Util.currentSkinUnlockProgressionPrefKey, 0.6f));
        // This track has unlocks at 5 and 10, so one level is worth 1/5 and the target becomes 0.6
        // + 0.2 = 0.8. It has to be set before Prepare, which works out the target.
        SkinHelper.SetSkinData(new SkinData
        {
            skins = [new SkinDataItem { unlockLevel = 0 }, new SkinDataItem { skinId = 1, unlockLevel = 5 }, new SkinDataItem { skinId = 2, unlockLevel = 10 }],
        });
        var requests = new List<Type?>();
        EventManager.instance.AddListener(EventNames.ShowScreenRequested, (object? t, object? _) => requests.Add(t as Type));
        var gift = f.Screen<RewardProgressScreen>();
        gift.Prepare(null);
        Assert.Equal(0.8f, gift.targetFillAmount, 5);
        Assert.Equal(0.8f, PersistenceManager.GetSkinUnlockProgression(), 5);
        Assert.Equal("60%", gift.giftProgressText!.text);

        gift.OnDown();
        // At a quarter a second, 0.4 seconds add 0.1 and bring the bar from 0.6 to 0.7. The whole
        // second after the release must add nothing.
        f.host.StepSeconds(0.4f);
        Assert.Equal(0.7f, gift.currentFillAmount, 2);
        gift.OnUp();
        f.host.StepSeconds(1f);
        Assert.Equal(0.7f, gift.currentFillAmount, 2);
        Assert.Equal(RewardProgressScreen.idleState, gift.animator!.currentStateName);
        gift.OnDown();
        // The remaining 0.1 needs another 0.4 seconds, so the bar is still short after 0.38 and
        // done after 0.43.
        f.host.StepSeconds(0.38f);
        Assert.False(gift.isUnlockProgressOver);
        f.host.StepSeconds(0.05f);
        Assert.True(gift.isUnlockProgressOver);
        Assert.Equal(0.8f, gift.currentFillAmount);
        Assert.Equal(RewardProgressScreen.closeState, gift.animator.currentStateName);
        f.host.StepSeconds(0.85f);
        Assert.Contains(typeof(LevelEndSuccessScreen), requests);
        // The target of 0.8 is below a full bar, so the hold closes the gift without granting a
        // skin.
        Assert.Equal(1, PersistenceManager.GetUnlockedCharacterSkinCount());
    }

    [Fact]
    public void A_full_hold_unlocks_the_next_skin_of_the_alternating_kind_and_the_reveal_equips_it()
    {
        using var f = new FlowHost(level: 6, prefs: p =>
        {
            // A level's share on top of 0.9 fills the bar, and the stored kind 1 makes the gift a
            // bus skin. The kind then turns to 0, so the next gift is a character.
            p.SetFloat(Util.currentSkinUnlockProgressionPrefKey, 0.9f);
            p.SetInt(Util.currentUnlockProgressItemTypePrefKey, 1);
        });
        var gift = f.Screen<RewardProgressScreen>();
        gift.Prepare(null);
        gift.OnDown();
        // Filling the last 0.1 takes 0.4 seconds, so one second of holding gets past it and into
        // the unboxing.
        f.host.StepSeconds(1f);
        Assert.Equal(RewardProgressScreen.unboxState, gift.animator!.currentStateName);
        Assert.Equal(2, PersistenceManager.GetUnlockedBusSkinCount());
        Assert.Equal(0, PersistenceManager.GetCurrentUnlockProgressItemType());
        Assert.True(f.Until(() => f.shown.Contains(typeof(RewardRevealScreen))));
        var reveal = f.Screen<RewardRevealScreen>();
        Assert.Equal("New Bus Skin", reveal.unlockText!.text);
        Assert.Equal(ModelPortrait.BusSprite(1), reveal.unlockedSkinImage!.sprite);
        f.host.StepSeconds(0.4f);
        f.Tap(reveal.equipAndClaimButton!);
        f.host.Steps(2);
        Assert.Equal(1, PersistenceManager.GetCurrentBusSkinId());
        // The first screen recorded is left out, so the level-end screen has to come up after it.
        Assert.Contains(typeof(LevelEndSuccessScreen), f.shown.Skip(1));
    }

    [Fact]
    public void Cards_opened_without_a_skin_record_show_the_gift()
    {
        using var f = new FlowHost(level: 6);
        // No level was won here, so no unlocked skin has been recorded when the helper asks for
        // the cards. The card must then fall back to its plain gift picture with no skin visual
        // on.
        var helper = f.Screen<BarFillsScreen>().GetComponent<LevelSuccessAnimationHelper>()!;
        helper.OpenCollectAllRewardScreen();
        f.host.Steps(2);
        var card = Assert.Single(f.Screen<CollectAllReward>().shownCards);
        Assert.True(card.sprites!.activeSelf);
        Assert.All(card.characterSkinVisuals.Concat(card.busSkinVisuals), v => Assert.False(v.activeSelf));
        Assert.Equal(RewardItemCard.giftTitle, card.titleText!.text);
    }
}
