/// <summary>The three boosters of the in-level bar.</summary>
public enum BoosterType
{
    TilesBack = 0,
    Undo = 1,
    Shuffle = 2,
}

/// <summary>One booster's price in coins and the level from which it can be used (content).</summary>
public readonly record struct BoosterItem(BoosterType boosterType, int price, int unlockLevel)
{
    /// <summary>The inventory kind that pays for this booster before coins do.</summary>
    public InventoryItemType inventoryType => boosterType switch
    {
        BoosterType.Undo => InventoryItemType.UndoBooster,
        BoosterType.Shuffle => InventoryItemType.ShuffleBooster,
        _ => InventoryItemType.TilesBackBooster,
    };
}
