/*
 * Drives the skin selection interface in two settings. SkinPageTests loads the real menu scene,
 * reaches the page through its navigation item and taps cards and tabs as a player would.
 * SkinPopupTests builds the SkinSelect popup by hand on a bare host. Both rest on preferences: the
 * unlocked counts and current skin ids decide each card's state, and equipping writes the new id,
 * which the next level reads when it builds its bus.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Managers;
using UI;

namespace Busline.Tests.Progression;

/// <summary>The skin page of the real "Menu" scene, opened from its item of the navigation bar.</summary>
[Collection("Scenes")]
public class SkinPageTests
{
    /// <summary>
    /// Preferences must be written before the scene loads, because the page and its cards take
    /// their states from them. The 1.1 seconds give the navigation time to bring the page up. The
    /// host is returned running, so the caller has to dispose it.
    /// </summary>
    private static (HeadlessHost host, MenuSkinSelect page) Open(Action<IPreferencesStore>? prefs = null)
    {
        var host = new HeadlessHost(new HostOptions { install = GameScenes.Install });
        prefs?.Invoke(host.prefs);
        host.LoadScene(GameScenes.menuScene);
        var item = host.Find<Menu.Navigation.Items.SkinNavigationItem>()!;
        host.TapUi(item.GetComponent<RectTransform>()!);
        host.StepSeconds(1.1f);
        var page = host.Find<MenuSkinSelect>()!;
        Assert.True(page.isActiveAndEnabled);
        return (host, page);
    }

    /// <summary>
    /// Turns a card list into one letter per card in list order, so "EUL" means the first is worn,
    /// the second can be worn and the third is locked.
    /// </summary>
    private static string States(List<SkinCardItem> cards) => string.Concat(cards.Select(c => c.state switch
    {
        SkinCardStates.Equipped => "E",
        SkinCardStates.Unlock => "U",
        _ => "L",
    }));

    /// <summary>
    /// Group 0 must not be told of gifts it will not get, so its locked cards say just "Locked".
    /// For the other groups only the start of the text is compared, because the level differs from
    /// card to card.
    /// </summary>
    [Theory]
    [InlineData(0, "Skins you own can be worn here. A new look shows from your next level.", "Locked")]
    [InlineData(1, "Win levels to open skin gifts. A new look shows from your next level.", "Unlocks at level ")]
    [InlineData(2, "Win levels to open skin gifts. A new look shows from your next level.", "Unlocks at level ")]
    public void The_page_promises_skin_gifts_only_to_the_groups_that_get_them(int group, string hint, string lockedCard)
    {
        var (host, page) = Open(p => p.SetInt(Util.abGroupPrefKey, group));
        using var _ = host;
        Assert.Equal(hint, page.hintText!.text);
        foreach (var card in page.characterItems.Concat(page.busItems).Where(c => c.state == SkinCardStates.Lock))
            Assert.StartsWith(lockedCard, card.tooltipText!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fresh_profile_shows_skin_0_equipped_and_the_rest_locked()
    {
        // A group given skin gifts: its locked cards name the level that opens them.
        var (host, page) = Open(p => p.SetInt(Util.abGroupPrefKey, 1));
        using var _ = host;
        Assert.Equal("ELL", States(page.characterItems));
        Assert.Equal("ELL", States(page.busItems));
        var card = page.characterItems[1];
        // The states list holds one object per card state with the locked one first, and only the
        // object for the current state may be active.
        Assert.True(card.states[0]!.activeSelf);
        Assert.False(card.states[1]!.activeSelf || card.states[2]!.activeSelf);
        Assert.True(card.images[0]!.activeSelf);
        Assert.Equal(card.backColorIdle, card.frameBackImage!.color);
        Assert.Equal(page.characterItems[0].backColorEquipped, page.characterItems[0].frameBackImage!.color);
        Assert.Equal("Unlocks at level 5", card.tooltipText!.text);
    }

    [Fact]
    public void Equipping_an_unlocked_bus_marks_it_and_frees_bus_0_and_the_next_level_uses_it()
    {
        // The stored count includes skin 0, so 2 means skins 0 and 1 are open and skin 2 is still
        // locked.
        var (host, page) = Open(p => p.SetInt(Util.unlockedSkinCountBusPrefKey, 2));
        using var _ = host;
        Assert.Equal("EUL", States(page.busItems));
        // The bus tab has to be opened first: the page starts on characters, and a tap can only
        // reach a button that is showing.
        host.TapUi(page.busTabButton!.GetComponent<RectTransform>()!);
        host.Steps(2);
        Assert.True(page.busPage!.activeSelf);
        Assert.False(page.characterPage!.activeSelf);
        Assert.True(page.tab2Active!.activeSelf && page.tab1Deactive!.activeSelf);
        host.TapUi(page.busItems[1].equipButton!.GetComponent<RectTransform>()!);
        host.Steps(2);
        Assert.Equal(1, PersistenceManager.GetCurrentBusSkinId());
        // One bus is worn at a time, so bus 0 falls back to unlocked when bus 1 is equipped. The
        // character list is separate and must not change.
        Assert.Equal("UEL", States(page.busItems));
        Assert.Equal("ELL", States(page.characterItems));

        // The look changes when the next level is built.
        host.LoadScene(GameScenes.gameScene);
        // The skin id is read only once a first bus exists, within 600 frames, so the factory has
        // already made a bus by then.
        Assert.True(host.StepUntil(() => GameController.instance.currentBus != null, 60 * 10));
        Assert.Equal(1, GameController.instance.busFactory!.busSkinId);
    }

    [Fact]
    public void Tapping_a_locked_card_twice_within_two_seconds_opens_its_tooltip_once()
    {
        var (host, page) = Open();
        using var _ = host;
        var card = page.characterItems[2];
        var opens = 0;
        string? last = null;
        // The event comes again while a state goes on, so only a change into "TooltipOpen" is
        // counted. Remembering the last state also lets a tooltip that closed and reopened count
        // twice.
        card.tooltipAnimation!.StateUpdated += (_, state, _) =>
        {
            if (state == "TooltipOpen" && last != state) opens++;
            last = state;
        };
        host.TapUi(card.lockButton!.GetComponent<RectTransform>()!);
        host.StepSeconds(0.5f);
        host.TapUi(card.lockButton.GetComponent<RectTransform>()!);
        host.StepSeconds(0.5f);
        Assert.Equal(1, opens);
        Assert.True(card.isTooltipOpen);
        // This brings the time to 2.5 seconds after the first tap and 2 seconds after the second,
        // when the tooltip must be hidden again.
        host.StepSeconds(1.5f);
        Assert.False(card.isTooltipOpen);
        Assert.Equal("TooltipHidden", card.tooltipAnimation.currentStateName);
    }

    /// <summary>
    /// The page opens on tab 1, so tapping 1 changes nothing and 2 shows the buses. 3 belongs to no
    /// tab and must leave the character page up.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void A_tab_switches_only_when_it_is_not_the_active_one(int tab, bool characterPageAfter)
    {
        var (host, page) = Open();
        using var _ = host;
        page.OnClickTab(tab);
        Assert.Equal(characterPageAfter, page.characterPage!.activeSelf);
        Assert.Equal(characterPageAfter, page.tab1Active!.activeSelf);
        Assert.Equal(!characterPageAfter, page.tab2Active!.activeSelf);
    }
}

/// <summary>The skin popup no scene opens yet, on a bench of its own.</summary>
[Collection("Scenes")]
public class SkinPopupTests
{
    [Fact]
    public void A_skin_change_refreshes_the_cards_and_shows_the_warning_for_two_seconds()
    {
        // This host installs no game scenes, so the test itself has to create the EventManager,
        // the label and the card.
        using var host = new HeadlessHost();
        host.prefs.SetInt(Util.unlockedSkinCountBusPrefKey, 2);
        new GameObject("Bus").AddComponent<EventManager>();
        var go = new GameObject("SkinSelect");
        var popup = go.AddComponent<SkinSelect>();
        var warning = UiKit.Label(UiKit.Canvas("C", 0).transform, "Warning", "Your new look shows from the next level.", 40, Busline.Platform.Color.white,
            UiKit.center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 80));
        warning.gameObject.SetActive(false);
        popup.warningText = warning;
        var card = new GameObject("Card").AddComponent<SkinCardItem>();
        card.skinId = 1;
        card.cardType = SkinType.Bus;
        // The card must be in the list, with its id and type set, before Prepare runs, since
        // Prepare is what gives it a state. Two unlocked buses make id 1 available.
        popup.busItems.Add(card);
        popup.Prepare(null);
        Assert.Equal(SkinCardStates.Unlock, card.state);
        // The popup reads the bus list itself when the scene leaves it unset.
        Assert.Equal(3, popup.busSkinData!.skins.Count);

        card.OnClickEquipButton();
        Assert.Equal(SkinCardStates.Equipped, card.state);
        Assert.True(warning.gameObject.activeSelf);
        // The checks at 1.9 and 2.1 seconds close in on the two-second display from both sides.
        host.StepSeconds(1.9f);
        Assert.True(warning.gameObject.activeSelf);
        host.StepSeconds(0.2f);
        Assert.False(warning.gameObject.activeSelf);
    }
}
