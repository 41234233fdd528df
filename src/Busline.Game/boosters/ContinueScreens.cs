using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using Managers;

namespace UI;

/// <summary>
/// The continue offer after a lost stage: for 150 coins up to three passengers step aside into the
/// extra cells and play goes on; or retry. Opened from the fail panel's CONTINUE button.
/// </summary>
public sealed class LevelEndFailScreen : BaseScreen
{
    public const string notEnoughCoinsText = "Not enough coins";
    public const string noRoomText = "No room left beside the station";

    public Text? egoCostText;
    public Button? continueButton;
    public Button? retryButton;
    /// <summary>Says why the continue button is greyed (not enough coins, no free extra cell).</summary>
    public Text? reasonText;

    private Action<int>? onCoins;

    protected internal override void Awake() => onCoins = _ => UpdateContinueState();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        continueButton?.onClick.AddListener(OnContinueClicked);
        retryButton?.onClick.AddListener(OnRetryClicked);
        InventoryHelper.RegisterTracker(InventoryItemType.Coins, onCoins!);
    }

    protected internal override void OnDisable()
    {
        continueButton?.onClick.RemoveListener(OnContinueClicked);
        retryButton?.onClick.RemoveListener(OnRetryClicked);
        InventoryHelper.RemoveTracker(InventoryItemType.Coins, onCoins!);
    }

    /// <summary>Runs when the screen opens: the level stops reading taps, the price shows.</summary>
    public override void Prepare(object? param)
    {
        var gc = levelLink.running;
        gc?.rules.OnFailScreenShown();
        if (egoCostText != null) egoCostText.text = Util.continueCoinCost.ToString(CultureInfo.InvariantCulture);
        UpdateContinueState();
    }

    /// <summary>Empty when the continue can be bought now, else what stands in the way.</summary>
    public string? ContinueRefusal()
    {
        var station = levelLink.running?.station;
        if (station != null && !station.CanApplyEGO()) return noRoomText;
        if (!InventoryHelper.IsInventoryItemEnough(InventoryItemType.Coins, Util.continueCoinCost)) return notEnoughCoinsText;
        return null;
    }

    private void UpdateContinueState()
    {
        var refusal = ContinueRefusal();
        if (continueButton != null) continueButton.interactable = refusal == null;
        if (reasonText != null) reasonText.text = refusal ?? "";
    }

    public void OnRetryClicked()
    {
        if (!canvasGroup.interactable) return;
        canvasGroup.interactable = false;
        levelLink.Retry();
    }

    /// <summary>Takes the coins and applies the offer; nothing happens when it cannot be bought.</summary>
    public void OnContinueClicked()
    {
        // A second click while the screen fades out must not buy a second continue.
        if (!canvasGroup.interactable || !gameObject.activeInHierarchy) return;
        if (ContinueRefusal() != null) { UpdateContinueState(); return; }
        var gc = levelLink.running;
        if (gc == null) return;
        if (!InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.Coins, Util.continueCoinCost)) return;
        canvasGroup.interactable = false;
        gc.OnEGOClicked_3Tiles();
    }
}

/// <summary>Asks before a lost level starts over from its first stage (the level's life stays lost).</summary>
public sealed class FailRestartConfirmScreen : ConfirmScreen
{
    public Button? restartButton;

    protected override Button? ConfirmButton => restartButton;

    public void OnRestartClicked() => Confirm();

    protected override void OnConfirmed()
    {
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        levelLink.Retry();
    }

    public override void OnCloseClicked()
    {
        events.optional?.TriggerEvent(EventNames.HideScreenRequested, typeof(FailRestartConfirmScreen), null);
    }
}
