using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using Managers;
using UI;

namespace LifeSystem;

/// <summary>
/// The lives popup: hearts, the time to the next life, and a refill for coins. When a level waits for
/// a life it has no close button: the player refills, waits for the next life (which starts the
/// level), or goes back to the menu.
/// </summary>
public sealed class NoLifeScreen : BaseScreen
{
    public const string outOfLivesHeader = "OUT OF LIVES!";
    public const string refillHeader = "REFILL LIVES";

    // Parts of the popup, set in the scene.
    public List<GameObject> heartImages = new();
    public Text? livesToGainText;
    public GameObject? timerContainer;
    public Button? refillButton;
    public Text? headerText;
    public Text? costText;
    public Button? closeButton;
    /// <summary>Leaves a level that cannot start for lack of lives.</summary>
    public Button? menuButton;

    private Action<int>? onLives;
    private Action<int>? onCoins;
    private readonly Resolved<GridGenerator> boardBuilder = new();

    protected internal override void Awake()
    {
        onLives = _ => Fill();
        onCoins = _ => UpdateRefillAffordable();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        refillButton?.onClick.AddListener(OnBuyLifeClicked);
        closeButton?.onClick.AddListener(OnCloseClicked);
        menuButton?.onClick.AddListener(OnMenuClicked);
        // While open the popup follows the lives and the coins, so it never shows a stale state.
        LifeHelper.onLifeCountUpdate += onLives;
        InventoryHelper.RegisterTracker(InventoryItemType.Coins, onCoins!);
    }

    protected internal override void OnDisable()
    {
        refillButton?.onClick.RemoveListener(OnBuyLifeClicked);
        closeButton?.onClick.RemoveListener(OnCloseClicked);
        menuButton?.onClick.RemoveListener(OnMenuClicked);
        LifeHelper.onLifeCountUpdate -= onLives;
        InventoryHelper.RemoveTracker(InventoryItemType.Coins, onCoins!);
    }

    public override void Prepare(object? param)
    {
        Fill();
        // The timer inside follows the once-a-second notices; ask for one now so it never opens blank.
        LifeHelper.NotifyObservers();
    }

    private void Fill()
    {
        int n = LifeHelper.GetShownLifeAmount();
        bool full = n >= LifeHelper.maxLife;
        timerContainer?.SetActive(!full);
        refillButton?.gameObject.SetActive(!full);
        if (headerText != null) headerText.text = n == 0 ? outOfLivesHeader : refillHeader;
        for (int i = 0; i < heartImages.Count; i++) heartImages[i]?.SetActive(i < n);
        if (livesToGainText != null) livesToGainText.text = "+" + Math.Max(0, LifeHelper.maxLife - n).ToString(CultureInfo.InvariantCulture);
        if (costText != null) costText.text = Util.refillLifeCost.ToString(CultureInfo.InvariantCulture);
        // Without a life a waiting level cannot be closed into; in the menu nothing waits, so it can.
        bool levelWaits = n == 0 && levelLink.isLevelRunning;
        closeButton?.gameObject.SetActive(!levelWaits);
        menuButton?.gameObject.SetActive(levelWaits);
        UpdateRefillAffordable();
    }

    private void UpdateRefillAffordable()
    {
        if (refillButton != null) refillButton.interactable = InventoryHelper.IsInventoryItemEnough(InventoryItemType.Coins, Util.refillLifeCost);
    }

    /// <summary>Refill for coins: fills the lives, lets the waiting level start, shows the refilled popup.</summary>
    public void OnBuyLifeClicked()
    {
        if (!InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.Coins, Util.refillLifeCost)) return;
        AnalyticsHelper.SendBuyLife(boardBuilder.optional, levelController.optional);
        LifeHelper.AddLife(LifeHelper.maxLife);
        levelLink.TrySpendStartingLife();
        var bus = events.optional;
        bus?.TriggerEvent(EventNames.HideScreenRequested, typeof(NoLifeScreen), null);
        bus?.TriggerEvent(EventNames.ShowScreenRequested, typeof(LifeRefilledScreen), null);
        bus?.TriggerEvent(EventNames.BuyLife);
    }

    public void OnCloseClicked()
    {
        events.optional?.TriggerEvent(EventNames.HideScreenRequested, typeof(NoLifeScreen), null);
        levelLink.SetInputEnabled(true);
    }

    public void OnMenuClicked()
    {
        canvasGroup.interactable = false;
        levelLink.BackToMenu();
    }
}

/// <summary>Confirms refilled lives. In a level, PLAY lets the waiting level go on; in the menu it starts the level.</summary>
public sealed class LifeRefilledScreen : BaseScreen
{
    public Button? closeButton;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        closeButton?.onClick.AddListener(OnCloseClicked);
    }

    protected internal override void OnDisable() => closeButton?.onClick.RemoveListener(OnCloseClicked);

    public override void Prepare(object? param) => levelLink.SetInputEnabled(false);

    public void OnCloseClicked()
    {
        if (!canvasGroup.interactable) return;
        if (levelLink.isLevelRunning)
        {
            levelLink.SetInputEnabled(true);
            HideScreen();
            return;
        }
        // One press starts the level; a second before the scene changes must not queue another load.
        canvasGroup.interactable = false;
        if (SceneManager.IsRegistered(GameScenes.gameScene)) SceneManager.LoadScene(GameScenes.gameScene);
        else HideScreen();
    }
}
