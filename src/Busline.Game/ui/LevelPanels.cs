using System.Globalization;
using Busline.Platform.UI;
using Inventory;
using Managers;

namespace UI;

/// <summary>
/// The fail panel of the level controller (its "levelFailv121"). CONTINUE opens the continue offer,
/// RETRY the restart confirmation, MENU goes back to the menu (the level's life is already lost).
/// </summary>
public sealed class LevelFailPanel : BaseScreen
{
    public Button? continueButton;
    public Button? retryButton;
    public Button? menuButton;
    public Text? levelText;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        continueButton?.onClick.AddListener(OnContinueClicked);
        retryButton?.onClick.AddListener(OnRetryClicked);
        menuButton?.onClick.AddListener(OnMenuClicked);
        if (levelText != null) levelText.text = LevelCaption();
    }

    protected internal override void OnDisable()
    {
        continueButton?.onClick.RemoveListener(OnContinueClicked);
        retryButton?.onClick.RemoveListener(OnRetryClicked);
        menuButton?.onClick.RemoveListener(OnMenuClicked);
    }

    /// <summary>Hands over to the continue offer.</summary>
    public void OnContinueClicked()
    {
        if (!canvasGroup.interactable) return;
        HideScreen();
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(LevelEndFailScreen), null);
    }

    /// <summary>Asks before starting over.</summary>
    public void OnRetryClicked()
    {
        if (!canvasGroup.interactable) return;
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(FailRestartConfirmScreen), null);
    }

    public void OnMenuClicked()
    {
        if (!canvasGroup.interactable) return;
        Lock();
        levelLink.LeaveAsLost();
    }

    // One press leaves the level; a second tap before the scene changes must not queue another load.
    private void Lock() => canvasGroup.interactable = false;

    internal static string LevelCaption() =>
        "LEVEL " + Math.Max(1, PersistenceManager.GetCurrentLevelIndex()).ToString(CultureInfo.InvariantCulture);
}

/// <summary>The older success panel (A/B group 0, the level controller's "levelSuccessv121"): the coins won and a next button.</summary>
public sealed class LevelSuccessPanel : BaseScreen
{
    public Button? nextButton;
    public Text? rewardText;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        nextButton?.onClick.AddListener(OnNextClicked);
        if (rewardText != null) rewardText.text = "+" + InventoryHelper.coinGainForSuccess.ToString(CultureInfo.InvariantCulture);
        sound.optional?.PlaySound(SoundType.LevelSuccess);
    }

    protected internal override void OnDisable() => nextButton?.onClick.RemoveListener(OnNextClicked);

    public void OnNextClicked()
    {
        canvasGroup.interactable = false;
        levelLink.NextLevelV121();
    }
}
