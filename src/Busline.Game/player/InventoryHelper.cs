using Busline.Platform;
using Managers;

namespace Inventory;

/// <summary>
/// The only way the game changes coins and boosters. Every change is written to the profile at once
/// and then told to the kind's observers, so counters on screen follow.
/// </summary>
public static class InventoryHelper
{
    /// <summary>Coins a won level pays.</summary>
    public const int coinGainForSuccess = 10;

    /// <summary>The counted kinds, in the order of <see cref="GetInventoryCounts"/>.</summary>
    public static readonly InventoryItemType[] inventoryItemTypes =
        [InventoryItemType.Coins, InventoryItemType.TilesBackBooster, InventoryItemType.UndoBooster, InventoryItemType.ShuffleBooster];

    /// <summary>Observers of each counted kind, in registration order; each takes the new count.</summary>
    public static Dictionary<InventoryItemType, List<Action<int>>> events => World.Of<Observers>().byKind;

    private sealed class Observers
    {
        public readonly Dictionary<InventoryItemType, List<Action<int>>> byKind = NewEvents();
    }

    private static Dictionary<InventoryItemType, List<Action<int>>> NewEvents()
    {
        var map = new Dictionary<InventoryItemType, List<Action<int>>>();
        foreach (var t in inventoryItemTypes) map[t] = new List<Action<int>>();
        return map;
    }

    public static int GetInventoryItemCount(InventoryItemType type) => PersistenceManager.GetInventoryItem(type);

    /// <summary>Writes the count, then tells the kind's observers in registration order.</summary>
    public static void SetInventoryItemCount(InventoryItemType type, int value)
    {
        if (!events.TryGetValue(type, out var observers))
        {
            Log.Warning($"[Inventory] {type} is not a counted item; nothing changed");
            return;
        }
        PersistenceManager.SetInventoryItem(type, value);
        if (observers.Count == 0) return;
        // An observer may remove itself while being told; walk a snapshot.
        foreach (var observer in observers.ToArray()) observer(value);
    }

    /// <summary>Adds (or with a negative amount takes) items; the count stays from 0 to int.MaxValue instead of wrapping.</summary>
    public static void AddInventoryItem(InventoryItemType type, int amount) =>
        SetInventoryItemCount(type, (int)Math.Clamp((long)GetInventoryItemCount(type) + amount, 0, int.MaxValue));

    public static void AddInventoryItem(RewardData rewardData) => AddInventoryItem(rewardData.type, rewardData.amount);

    public static void AddInventoryItems(IEnumerable<RewardData> rewardDatas)
    {
        foreach (var r in rewardDatas) AddInventoryItem(r);
    }

    public static bool IsInventoryItemEnough(InventoryItemType type, int amount) => GetInventoryItemCount(type) >= amount;

    /// <summary>Spends <paramref name="amount"/> when there is enough; otherwise changes nothing and tells nobody.</summary>
    public static bool TryDecreaseInventoryItem(InventoryItemType type, int amount)
    {
        if (!events.ContainsKey(type)) return false;
        int count = GetInventoryItemCount(type);
        if (count < amount) return false;
        SetInventoryItemCount(type, count - amount);
        return true;
    }

    /// <summary>Adds an observer and tells it the current count at once.</summary>
    public static void RegisterTracker(InventoryItemType type, Action<int> callback)
    {
        if (!events.TryGetValue(type, out var observers))
        {
            Log.Warning($"[Inventory] {type} is not a counted item; tracker not registered");
            return;
        }
        observers.Add(callback);
        callback(GetInventoryItemCount(type));
    }

    /// <summary>Removes the last registration equal to <paramref name="callback"/>.</summary>
    public static void RemoveTracker(InventoryItemType type, Action<int> callback)
    {
        if (!events.TryGetValue(type, out var observers)) return;
        int i = observers.LastIndexOf(callback);
        if (i >= 0) observers.RemoveAt(i);
    }

    /// <summary>Coins, three-tiles-back, undo and shuffle counts as "80,1,1,1".</summary>
    public static string GetInventoryCounts() =>
        string.Join(",", inventoryItemTypes.Select(t => GetInventoryItemCount(t).ToString(System.Globalization.CultureInfo.InvariantCulture)));
}

/// <summary>A grant that may also carry unlimited-life time; nothing in the game grants one.</summary>
public class LifeRewardData : RewardData
{
    public int unlimitedLifeTime;

    public LifeRewardData() { }

    public LifeRewardData(InventoryItemType type, int amount, int unlimitedLifeTime) : base(type, amount)
    {
        this.unlimitedLifeTime = unlimitedLifeTime;
    }

    public LifeRewardData(int unlimitedLifeTime)
    {
        this.unlimitedLifeTime = unlimitedLifeTime;
    }
}
