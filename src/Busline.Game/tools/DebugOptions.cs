using Busline.Platform;
using Inventory;
using LifeSystem;

/// <summary>
/// The options of the debug panel: edit the profile, jump to a level, win the stage being played, rebuild
/// the level set. Each read goes to the profile at that moment and each write goes there at once. Hosts
/// started for debugging register <see cref="Current"/> with <see cref="DebugPanel"/>.
/// A new entry is one more member here marked <see cref="DebugOptionAttribute"/> (an int property, or a method
/// for a button), listed where it is declared; code elsewhere can add a button with <see cref="DebugPanel.AddAction"/>.
/// </summary>
public sealed class DebugOptions
{
    public const string category = "Test";

    public static readonly DebugOptions Current = new();

    /// <summary>Puts <see cref="Current"/> on the debug panel; more than once adds nothing.</summary>
    public static void RegisterWithPanel() => DebugPanel.Register(Current);

    [DebugOption(category, "Level", min = 1, max = 100_000)]
    public int LevelIndex
    {
        get => PlayerPrefs.GetInt(Util.currentLevelPrefKey, 1);
        set => PlayerPrefs.SetInt(Util.currentLevelPrefKey, value);
    }

    [DebugOption(category, "Stage", min = 1, max = 20)]
    public int LevelStage
    {
        get => PlayerPrefs.GetInt(Util.currentStagePrefKey, 1);
        set => PlayerPrefs.SetInt(Util.currentStagePrefKey, value);
    }

    [DebugOption(category, "Coins", min = 0, max = 1_000_000, increment = InventoryHelper.coinGainForSuccess)]
    public int Coin
    {
        get => InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins);
        set => InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, value);
    }

    /// <summary>Stored lives become the value; 5 or more fill them and clear the borrowed life. Below 0 counts as 0:
    /// the store never holds negative lives.</summary>
    [DebugOption(category, "Lives (stored)", min = 0, max = 99)]
    public int Life
    {
        get => LifeHelper.GetLifeAmount();
        set => LifeHelper.AddLife(Math.Max(0, value) - LifeHelper.GetLifeAmount());
    }

    [DebugOption(category, "Undo boosters", min = 0, max = 999)]
    public int UndoBooster
    {
        get => InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster);
        set => InventoryHelper.SetInventoryItemCount(InventoryItemType.UndoBooster, value);
    }

    [DebugOption(category, "Three tiles back boosters", min = 0, max = 999)]
    public int TilesBackBooster
    {
        get => InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster);
        set => InventoryHelper.SetInventoryItemCount(InventoryItemType.TilesBackBooster, value);
    }

    [DebugOption(category, "Shuffle boosters", min = 0, max = 999)]
    public int ShuffleBooster
    {
        get => InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster);
        set => InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, value);
    }

    /// <summary>Loads the level and stage set above: the next load resumes at the stored stage.</summary>
    [DebugOption(category, "Load level")]
    public void LoadLevel()
    {
        // The stage as the panel shows it (1 on a profile that never stored one) is the stage loaded.
        PlayerPrefs.SetInt(Util.currentStagePrefKey, LevelStage);
        PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 1);
        // A debug option may be run in any scene: the level is read once, and may be absent.
        var level = World.Get<GameController>();
        if (level != null)
        {
            level.OnRetryClicked();
        }
        else if (SceneManager.IsRegistered(GameScenes.gameScene))
        {
            // From the menu there is no level controller to retry with; the game scene reads the same keys.
            SceneManager.LoadScene(GameScenes.gameScene);
        }
        else
        {
            Log.Warning("[DebugOptions] no \"" + GameScenes.gameScene + "\" scene to load");
        }
    }

    /// <summary>Wins the stage being played as the last bus would, with the same rewards and events.</summary>
    [DebugOption(category, "Level success")]
    public void LevelSuccess()
    {
        var level = World.Get<GameController>();
        if (level == null)
        {
            Log.Warning("[DebugOptions] no level is being played; nothing to win");
            return;
        }
        level.LevelSuccess();
    }

    [DebugOption(category, "Update levels from backup")]
    public void UpdateLevelsFromBackup() => CSVWriter.UpdateLevelsFromBackup();

    [DebugOption(category, "A/B group", min = 0, max = 2)]
    public int ABGroup
    {
        get => Util.GetABGroup();
        set => Util.SetABGroup(value);
    }
}
