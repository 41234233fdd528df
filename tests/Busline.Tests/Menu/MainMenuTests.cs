/*
 * Drives the menu scene in a headless host through taps, key presses and stepped time, then reads
 * the state of its components. Each test starts with Menu, which writes the saved level, loads the
 * scene and runs two frames. The controllers, the active scene and the screen size are reached
 * through statics, so a test must not overlap with another; the shared "Scenes" collection keeps
 * them in sequence and each test disposes its host. Animations advance only when the host is
 * stepped, so a test has to step past a slide before it checks where things came to rest.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Managers;
using Menu;
using Menu.ArenaSelection;
using Menu.Navigation;
using Menu.Navigation.Items;
using MenuSkinSelect = UI.MenuSkinSelect;

namespace Busline.Tests.MainMenu;

/// <summary>The real "Menu" scene: the arena cards, the navigation bar and its pages, the play button and the keys.</summary>
[Collection("Scenes")]
public sealed class MainMenuTests
{
    /// <summary>The menu of a profile whose next level is <paramref name="level"/> (none written when null).</summary>
    private static HeadlessHost Menu(int? level)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install });
        // The level has to be stored before the scene loads, because the menu picks its first card
        // from it. With null the key stays unset, as in a fresh profile.
        if (level is { } l) host.prefs.SetInt(Util.currentLevelPrefKey, l);
        host.LoadScene(GameScenes.menuScene);
        host.Steps(2);
        return host;
    }

    /// <summary>
    /// Looked up on each use, since every test loads its own scene. It is valid only after Menu has
    /// run.
    /// </summary>
    private static ArenaSelectionController Cards => ArenaSelectionController.instance!;

    /// <summary>
    /// The component's object must have a RectTransform. The frames afterwards let the menu react;
    /// taps that load a scene ask for 3.
    /// </summary>
    private static void Tap(HeadlessHost host, Component c, int frames = 2)
    {
        host.TapUi(c.GetComponent<RectTransform>()!);
        host.Steps(frames);
    }

    /// <summary>
    /// The sizes put levels 11 to 20 in arena 1 and 61 to 80 in arena 4. The first card is the
    /// player's arena but at most index 3, so 61, 80 and even 500 open on 3. That is why the right
    /// arrow shows in every row, while the left one is hidden only at index 0.
    /// </summary>
    [Theory]
    // Arenas of 10, 10, 20, 20 and 20 levels: 61 and 80 are in the last one, 1 and 10 in the first.
    [InlineData(null, 0, false, true)]
    [InlineData(10, 0, false, true)]
    [InlineData(11, 1, true, true)]
    [InlineData(61, 3, true, true)]
    [InlineData(80, 3, true, true)]
    [InlineData(500, 3, true, true)]
    public void The_first_card_is_the_players_arena_but_never_the_last_and_the_arrows_follow_the_rule(int? level, int first, bool left, bool right)
    {
        using var host = Menu(level);
        Assert.Equal(5, ArenaHelper.arenaCount);
        Assert.Equal(first, Cards.focusedIndex);
        Assert.Equal(ArenaHelper.arenaData.arenas[first].title, Cards.focusedItem.titleText!.text);
        Assert.Equal(0f, Cards.focusedItem.rect.anchoredPosition.X);
        Assert.Equal((left, right), (Cards.leftButton!.gameObject.activeSelf, Cards.rightButton!.gameObject.activeSelf));
    }

    [Fact]
    public void In_the_last_arena_the_first_card_is_the_one_before_and_the_last_shows_without_bar_or_shadow()
    {
        using var host = Menu(70);
        // The arena before the player's: passed, so its picture shows without bar or shadow.
        var before = Cards.focusedItem;
        Assert.Equal(3, Cards.focusedIndex);
        Assert.False(before.progressBar!.gameObject.activeSelf);
        Assert.False(before.shadowImage!.activeSelf);
        Assert.True(before.image!.gameObject.activeSelf);
        Tap(host, Cards.rightButton!);
        // Waits a little longer than the 0.4 seconds of a slide, as a press during one is ignored.
        host.StepSeconds(0.45f);
        // Must be read again: the two cards swap roles with each slide, so the old reference is
        // now the spare card.
        var last = Cards.focusedItem;
        Assert.NotSame(before, last);
        Assert.Equal(4, Cards.focusedIndex);
        Assert.Equal("Summit Line", last.titleText!.text);
        // Level 70 lies in this arena, so it is the player's own, yet the last arena shows no bar.
        Assert.False(last.progressBar!.gameObject.activeSelf);
        Assert.False(last.shadowImage!.activeSelf);
        Assert.True(last.image!.gameObject.activeSelf);
        Assert.Equal("arena_4", last.image.sprite);
        Assert.Equal(0f, last.rect.anchoredPosition.X, 0.01f);
        Assert.False(Cards.rightButton!.gameObject.activeSelf);
        Tap(host, Cards.leftButton!);
        host.StepSeconds(0.45f);
        Assert.Equal(3, Cards.focusedIndex);
    }

    [Fact]
    public void A_second_press_during_a_slide_is_ignored_and_the_cards_take_0_4_seconds()
    {
        using var host = Menu(null);
        var shown = Cards.focusedItem;
        var spare = Cards.pooledItem;
        Tap(host, Cards.rightButton!);
        Assert.True(Cards.isSliding);
        // Rearranged, this says that the spare card is at X = gap, give or take 1: it enters from
        // one gap to the right and has hardly moved yet.
        Assert.Equal(Cards.gap, -spare.rect.anchoredPosition.X + Cards.gap * 2, 1f);
        // Neither a tap nor a direct call may disturb the running slide. The index already reads 1
        // here, before the cards have arrived.
        Tap(host, Cards.rightButton!);
        Cards.SlideLeft();
        Assert.Equal(1, Cards.focusedIndex);
        // The two waits bracket the 0.4 seconds: the taps' frames plus 0.3 fall short of it, and
        // another 0.15 goes past it.
        host.StepSeconds(0.3f);
        Assert.True(Cards.isSliding);
        host.StepSeconds(0.15f);
        Assert.False(Cards.isSliding);
        Assert.Equal(0f, spare.rect.anchoredPosition.X, 0.01f);
        Assert.Equal(-Cards.gap, shown.rect.anchoredPosition.X, 0.01f);
        Assert.Same(spare, Cards.focusedItem);
        // A future arena: its picture is hidden under the shadow; the bar only shows on the player's own arena.
        Assert.True(spare.shadowImage!.activeSelf);
        Assert.False(spare.image!.gameObject.activeSelf);
        Assert.False(spare.progressBar!.gameObject.activeSelf);
    }

    [Fact]
    public void A_fresh_profile_reads_level_1_and_play_starts_the_level()
    {
        using var host = Menu(null);
        var play = host.Find<PlayButton>()!;
        Assert.Equal("Level 1", play.levelText.text);
        Tap(host, play.playButton, 3);
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);
    }

    [Fact]
    public void The_navigation_bar_slides_one_page_in_and_the_other_out_and_the_indicator_follows()
    {
        using var host = Menu(null);
        var home = host.Find<HomeNavigationItem>()!;
        var skin = host.Find<SkinNavigationItem>()!;
        var indicator = SelectIndicator.instance!;
        // Gives the left edge of either item, not just the home one, taking its position as its
        // centre. The indicator lines up with this edge.
        float HomeX(BaseNavigationItem item) => item.GetComponent<RectTransform>()!.anchoredPosition.X - item.GetComponent<RectTransform>()!.rect.width / 2f;
        Assert.Equal((true, false), (home.isActive, skin.isActive));
        Assert.Equal(0f, home.screenTransform!.anchoredPosition.Y);
        // An open page rests at Y = 0 and a closed one at or below hiddenPageY.
        Assert.True(skin.screenTransform!.anchoredPosition.Y <= BaseNavigationItem.hiddenPageY);
        Assert.Equal(HomeX(home), indicator.GetComponent<RectTransform>()!.anchoredPosition.X);
        Assert.Equal(home.GetComponent<RectTransform>()!.rect.width, indicator.GetComponent<RectTransform>()!.sizeDelta.X);

        // The selected item again: nothing moves.
        Tap(host, home, 10);
        // No tween was created, so the tap was ignored outright and did not start a slide that
        // goes nowhere.
        Assert.Null(home.screenAnimTween);
        Assert.Equal(0f, home.screenTransform.anchoredPosition.Y);

        Tap(host, skin);
        Assert.True(skin.prepared);
        host.StepSeconds(0.3f);
        float skinMid = skin.screenTransform.anchoredPosition.Y;
        float homeMid = home.screenTransform.anchoredPosition.Y;
        // Only the direction of travel is checked. The upper bound lets the page be as much as 400
        // above its resting place, so the test does not depend on the exact curve.
        Assert.True(skinMid > BaseNavigationItem.hiddenPageY && skinMid < 0f + 400f, $"skin page at {skinMid}");
        Assert.True(homeMid < 0f, $"home page at {homeMid}");

        // Interrupted: both slides start again from where they stood.
        Tap(host, home);
        // Two frames have passed since the tap, so the pages may have moved a little. The margin
        // of 200 allows for that but catches a restart from a far-off position.
        Assert.True(Math.Abs(home.screenTransform.anchoredPosition.Y - homeMid) < 200f, "the home page jumped");
        Assert.True(Math.Abs(skin.screenTransform.anchoredPosition.Y - skinMid) < 200f, "the skin page jumped");
        Assert.Equal((true, false), (home.isActive, skin.isActive));
        host.StepSeconds(1.05f);
        Assert.Equal(0f, home.screenTransform.anchoredPosition.Y, 0.01f);
        Assert.True(skin.screenTransform.anchoredPosition.Y <= BaseNavigationItem.hiddenPageY);
        Assert.Equal(HomeX(home), indicator.GetComponent<RectTransform>()!.anchoredPosition.X, 0.01f);

        // The skin page's close button goes home too.
        Tap(host, skin);
        host.StepSeconds(1.05f);
        Assert.Equal(0f, skin.screenTransform.anchoredPosition.Y, 0.01f);
        Assert.Equal(HomeX(skin), indicator.GetComponent<RectTransform>()!.anchoredPosition.X, 0.01f);
        var exit = host.Find<MenuSkinSelect>()!.exitButton!;
        // Makes sure that nothing lies over the button's centre; otherwise the tap below would go
        // to something else.
        Assert.Same(exit, UiSystem.HitTest(exit.GetComponent<RectTransform>()!.screenRect.center));
        Tap(host, exit);
        host.StepSeconds(1.05f);
        Assert.Equal((true, false), (home.isActive, skin.isActive));
    }

    [Fact]
    public void Arrow_keys_slide_the_cards_and_Enter_presses_play_only_on_the_home_page()
    {
        using var host = Menu(15);
        // Level 15 is in arena 1. The keys then go to 2, back to 1 and on to 0, each after the
        // previous slide has ended.
        Assert.Equal(1, Cards.focusedIndex);
        host.PressKey(MenuKeyboard.rightKey);
        host.StepSeconds(0.45f);
        Assert.Equal(2, Cards.focusedIndex);
        host.PressKey(MenuKeyboard.leftKey);
        host.StepSeconds(0.45f);
        host.PressKey(MenuKeyboard.leftKey);
        host.StepSeconds(0.45f);
        Assert.Equal(0, Cards.focusedIndex);

        MenuNavigationHelper.TriggerClick(NavigationItemType.Skin);
        host.Step();
        // With the skin page open Enter must do nothing, so the menu is still the active scene
        // after 3 frames, the same number that is enough to start the game further down.
        host.PressKey(global::UI.LevelKeyboard.enterKey);
        host.Steps(3);
        Assert.Equal(GameScenes.menuScene, SceneManager.activeSceneName);
        host.PressKey(global::UI.LevelKeyboard.escapeKey);
        host.Step();
        // The home item counts as active one frame after Escape, long before its page has finished
        // sliding, so Enter works again straight away.
        Assert.True(host.Find<HomeNavigationItem>()!.isActive);
        host.PressKey(global::UI.LevelKeyboard.enterKey);
        host.Steps(3);
        Assert.Equal(GameScenes.gameScene, SceneManager.activeSceneName);
    }

    [Fact]
    public void The_spare_card_stays_out_of_view_when_the_window_grows_wider()
    {
        using var host = Menu(null);
        // The window is resized after the scene was laid out, so the spare card's resting place
        // has to follow the new width. The checks use screen rectangles because being out of view
        // is a matter of pixels.
        Screen.SetSize(2560, 1080);
        host.Steps(2);
        var spare = Cards.pooledItem.rect.screenRect;
        Assert.True(spare.x >= 2560f, $"the spare card shows at {spare}");
        Tap(host, Cards.rightButton!);
        host.StepSeconds(0.45f);
        Assert.Equal(0f, Cards.focusedItem.rect.anchoredPosition.X, 0.01f);
        // After the slide the spare is the card that left, so it must now lie wholly beyond the
        // left edge instead of the right one.
        Assert.True(Cards.pooledItem.rect.screenRect.xMax <= 0f, $"the card that left shows at {Cards.pooledItem.rect.screenRect}");
    }
}
