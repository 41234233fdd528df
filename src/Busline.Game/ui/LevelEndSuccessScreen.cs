using System.Globalization;
using Busline.Platform.UI;
using Inventory;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>
/// The level-end success screen: prepared while "current_level" still holds the level just won, it
/// shows that level and the coins it paid; next plays on.
/// </summary>
public sealed class LevelEndSuccessScreen : BaseScreen
{
    public Text? titleText;
    public Text? rewardText;
    public Button? nextButton;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        nextButton?.onClick.AddListener(OnNextClicked);
    }

    protected internal override void OnDisable() => nextButton?.onClick.RemoveListener(OnNextClicked);

    public override void Prepare(object? param)
    {
        int level = Math.Max(1, PersistenceManager.GetCurrentLevelIndex());
        if (titleText != null) titleText.text = "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETE!";
        if (rewardText != null) rewardText.text = "+" + InventoryHelper.coinGainForSuccess.ToString(CultureInfo.InvariantCulture);
        // Until the coin flight of the full success flow plays it, the win is heard here.
        SoundManager.instance?.PlaySound(SoundType.LevelSuccess);
    }

    public void OnNextClicked()
    {
        canvasGroup.interactable = false;
        LevelLink.NextLevel();
    }
}
