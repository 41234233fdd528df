/// <summary>Kinds of things the player can own. Only the first four are counted in the profile.</summary>
public enum InventoryItemType
{
    Coins = 1,
    ShuffleBooster = 2,
    UndoBooster = 3,
    TilesBackBooster = 4,
    Skin = 5,
}

/// <summary>The two kinds of skins; ids count from 0 within each kind.</summary>
public enum SkinType
{
    Character = 0,
    Bus = 1,
}

/// <summary>Where an arena stands relative to the player's level.</summary>
public enum ArenaState
{
    Passed = -1,
    Current = 0,
    Future = 1,
}

/// <summary>A grant of some amount of one item kind.</summary>
public class RewardData
{
    public InventoryItemType type;
    public int amount;
    public bool isConsumable;

    /// <summary>Filled in by field from a data asset (gift box lists).</summary>
    public RewardData() { }

    public RewardData(InventoryItemType type, int amount)
    {
        this.type = type;
        this.amount = amount;
        isConsumable = true;
    }

    public RewardData(InventoryItemType type)
    {
        this.type = type;
        amount = 1;
        isConsumable = false;
    }

    public override string ToString() => $"{type} x{amount}";
}
