using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace UI;

/// <summary>What the two skin screens share: the cards of both kinds, the tabs, and preparing every card from the store.</summary>
public abstract class SkinScreenBase : BaseScreen
{
    public List<SkinCardItem> characterItems = new();
    public List<SkinCardItem> busItems = new();
    public GameObject? tab1Active;
    public GameObject? tab1Deactive;
    public GameObject? tab2Active;
    public GameObject? tab2Deactive;
    /// <summary>The card grids shown with their tab.</summary>
    public GameObject? characterPage;
    public GameObject? busPage;
    public Button? characterTabButton;
    public Button? busTabButton;
    public Text? warningText;
    public Button? exitButton;
    /// <summary>
    /// Set by the first ListenOnce and not reset in these classes, so the event and exit listeners
    /// outlive a disable, unlike the tab listeners.
    /// </summary>
    public bool isPrepared;

    public int characterSkinIdCurrent;
    public int busSkinIdCurrent;
    public int unlockedSkinCountCharacter;
    public int unlockedSkinCountBus;

    /// <summary>
    /// Tab listeners live from enable to disable, so a screen shown a second time does not answer
    /// one click twice. They are named methods because RemoveListener needs a delegate equal to the
    /// one that was added.
    /// </summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        characterTabButton?.onClick.AddListener(OnCharacterTab);
        busTabButton?.onClick.AddListener(OnBusTab);
    }

    protected internal override void OnDisable()
    {
        characterTabButton?.onClick.RemoveListener(OnCharacterTab);
        busTabButton?.onClick.RemoveListener(OnBusTab);
    }

    private void OnCharacterTab() => OnClickTab(1);
    private void OnBusTab() => OnClickTab(2);

    /// <summary>Reads the equipped ids and unlocked counts and prepares every card with its state.</summary>
    protected void PrepareCards()
    {
        characterSkinIdCurrent = PersistenceManager.GetCurrentCharacterSkinId();
        busSkinIdCurrent = PersistenceManager.GetCurrentBusSkinId();
        unlockedSkinCountCharacter = PersistenceManager.GetUnlockedCharacterSkinCount();
        unlockedSkinCountBus = PersistenceManager.GetUnlockedBusSkinCount();
        // With skin 2 equipped and 4 unlocked, card 2 is Equipped, cards 0, 1 and 3 are Unlock,
        // and card 4 onwards is Lock. A null entry is skipped before its skinId is read.
        foreach (var card in characterItems)
            card?.Prepare(SkinHelper.CardState(card.skinId, characterSkinIdCurrent, unlockedSkinCountCharacter));
        foreach (var card in busItems)
            card?.Prepare(SkinHelper.CardState(card.skinId, busSkinIdCurrent, unlockedSkinCountBus));
    }

    /// <summary>Adds the skin-change listeners once per screen object, with the scene's bus.</summary>
    protected void ListenOnce(Action onChange)
    {
        if (isPrepared) return;
        isPrepared = true;
        var bus = events.optional;
        if (bus != null)
        {
            bus.AddListener(EventNames.CharacterSkinChange, onChange);
            bus.AddListener(EventNames.BusSkinChange, onChange);
        }
        exitButton?.onClick.AddListener(OnExit);
    }

    protected abstract void OnExit();

    /// <summary>Whether the player's A/B group is given skin gifts for won levels (group 0 keeps the older flow,
    /// without them).</summary>
    public static bool GroupGetsSkinGifts => Util.GetABGroup() != 0;

    protected static void ShowUnlockLevels(List<SkinCardItem> cards, SkinData? list)
    {
        if (list == null) return;
        bool gifts = GroupGetsSkinGifts;
        foreach (var card in cards)
        {
            var item = list.skins.FirstOrDefault(s => s.skinId == card.skinId);
            if (!gifts) card.ShowLocked();
            else if (item != null) card.SetUnlockLevel(item.unlockLevel);
        }
    }

    public void OnCharacterTabClicked() => ShowTab(character: true);

    public void OnBusTabClicked() => ShowTab(character: false);

    /// <summary>
    /// The two tabs are mirror images: for the character tab, tab1Active, tab2Deactive and
    /// characterPage go on and the other three go off. Parts not set in the scene are skipped.
    /// </summary>
    private void ShowTab(bool character)
    {
        tab1Active?.SetActive(character);
        tab2Deactive?.SetActive(character);
        tab1Deactive?.SetActive(!character);
        tab2Active?.SetActive(!character);
        characterPage?.SetActive(character);
        busPage?.SetActive(!character);
    }

    /// <summary>Switches to tab 1 or 2 unless it is the active one already; other indexes do nothing.</summary>
    public void OnClickTab(int tabIndex)
    {
        // The pattern is false for a null object too, so a tab whose active marker is not set
        // cannot be opened through this method.
        if (tabIndex == 1 && tab1Active is { activeSelf: false }) OnCharacterTabClicked();
        else if (tabIndex == 2 && tab2Active is { activeSelf: false }) OnBusTabClicked();
    }
}

/// <summary>The skin page of the menu.</summary>
public sealed class MenuSkinSelect : SkinScreenBase
{
    public const string giftHint = "Win levels to open skin gifts. A new look shows from your next level.";
    public const string noGiftHint = "Skins you own can be worn here. A new look shows from your next level.";

    /// <summary>The line under the cards: how skins are had, for the player's group.</summary>
    public Text? hintText;

    private SkinData? characterList;
    private SkinData? busList;

    public static string HintForGroup => GroupGetsSkinGifts ? giftHint : noGiftHint;

    public override void Prepare(object? param)
    {
        if (hintText != null) hintText.text = HintForGroup;
        PrepareCards();
        ListenOnce(() => Prepare(null));
        characterList ??= SkinData.Load(SkinHelper.characterSkinDataPath);
        busList ??= SkinData.Load(SkinHelper.busSkinDataPath);
        ShowUnlockLevels(characterItems, characterList);
        ShowUnlockLevels(busItems, busList);
    }

    /// <summary>Back to the home page.</summary>
    protected override void OnExit() => Menu.Navigation.MenuNavigationHelper.TriggerClick(Menu.Navigation.NavigationItemType.Home);
}

/// <summary>The skin popup: like the menu page, and it says when a change takes effect.</summary>
public sealed class SkinSelect : SkinScreenBase
{
    public const float warningSeconds = 2f;

    public SkinData? characterSkinData;
    public SkinData? busSkinData;

    /// <summary>
    /// The pending call that hides the warning, kept so that a newer skin change can cancel it.
    /// </summary>
    private Tween? warning;

    public override void Prepare(object? param)
    {
        characterSkinData ??= SkinData.Load(SkinHelper.characterSkinDataPath);
        busSkinData ??= SkinData.Load(SkinHelper.busSkinDataPath);
        PrepareCards();
        ShowUnlockLevels(characterItems, characterSkinData);
        ShowUnlockLevels(busItems, busSkinData);
        ListenOnce(OnSkinChanged);
    }

    private void OnSkinChanged()
    {
        Prepare(null);
        if (warningText == null) return;
        warningText.gameObject.SetActive(true);
        // Restarts the countdown. With changes at 0 s and 1.5 s, the first call would hide the
        // text at 2 s; once it is killed, the text stays until 3.5 s.
        Tweens.Kill(warning);
        warning = Tweens.DelayedCall(warningSeconds, () => warningText.gameObject.SetActive(false)).SetTarget(this);
    }

    protected override void OnExit()
    {
        levelLink.SetInputEnabled(true);
        HideScreen();
    }
}

/// <summary>A menu button that opens the skin page.</summary>
public sealed class SkinButton : Component
{
    public Button? button;

    /// <summary>
    /// Uses the button set in the scene, else looks it up on the same object once and keeps it.
    /// </summary>
    private Button? Target => button ??= GetComponent<Button>();

    protected internal override void OnEnable() => Target?.onClick.AddListener(OnClick);

    protected internal override void OnDisable() => Target?.onClick.RemoveAllListeners();

    private readonly Resolved<EventManager> events = new();

    public void OnClick() => events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(MenuSkinSelect), null);
}
