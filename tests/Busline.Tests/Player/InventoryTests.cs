/*
 * Checks the item counts kept in preferences, the observers told when a count changes, and the
 * reward objects that carry item amounts. Each test that touches counts opens a PlayerHost, which
 * gives it fresh in-memory preferences, then changes counts through InventoryHelper and reads them
 * back from the helper, from PlayerPrefs or from a label. InventoryTracker links the last two
 * halves: it registers with the helper for one item type and copies each new count into the Text
 * beside it.
 */
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using Managers;

namespace Busline.Tests.Player;

public class InventoryTests
{
    [Fact]
    public void Fresh_install_counts_are_80_coins_and_one_of_each_booster_in_the_fixed_order()
    {
        using var _ = new PlayerHost();
        Assert.Equal("80,1,1,1", InventoryHelper.GetInventoryCounts());
        // Different values in two boosters show which place each one takes: TilesBackBooster is
        // second and ShuffleBooster fourth, whatever order they were set in.
        InventoryHelper.SetInventoryItemCount(InventoryItemType.ShuffleBooster, 7);
        InventoryHelper.SetInventoryItemCount(InventoryItemType.TilesBackBooster, 3);
        Assert.Equal("80,3,1,7", InventoryHelper.GetInventoryCounts());
    }

    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    [InlineData(25, true, 15)]
    public void Spending_ten_coins_needs_ten_and_tells_observers_only_when_spent(int held, bool spent, int left)
    {
        using var _ = new PlayerHost();
        InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, held);
        var told = new List<int>();
        InventoryHelper.RegisterTracker(InventoryItemType.Coins, told.Add);
        // Registering calls the observer at once with the current count, so that first call is
        // dropped to leave only what the spending itself reports.
        told.Clear();

        Assert.Equal(spent, InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.Coins, 10));
        Assert.Equal(left, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(spent ? [left] : Array.Empty<int>(), told);
    }

    [Fact]
    public void Observers_are_told_in_registration_order_and_the_last_equal_registration_goes_first()
    {
        using var _ = new PlayerHost();
        var calls = new List<string>();
        Action<int> a = n => calls.Add("a" + n), b = n => calls.Add("b" + n);
        InventoryHelper.RegisterTracker(InventoryItemType.UndoBooster, a);
        InventoryHelper.RegisterTracker(InventoryItemType.UndoBooster, b);
        InventoryHelper.RegisterTracker(InventoryItemType.UndoBooster, a);
        Assert.Equal(["a1", "b1", "a1"], calls);

        calls.Clear();
        // The list is a, b, a, and removal takes the last a, which leaves a, b. Taking the first
        // one instead would leave b, a and give "b3" before "a3". The count is the starting 1 plus
        // 2.
        InventoryHelper.RemoveTracker(InventoryItemType.UndoBooster, a);
        InventoryHelper.AddInventoryItem(InventoryItemType.UndoBooster, 2);
        Assert.Equal(["a3", "b3"], calls);

        // Other kinds have their own lists.
        calls.Clear();
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 5);
        Assert.Empty(calls);
    }

    [Fact]
    public void Counters_show_the_count_when_enabled_follow_changes_and_let_go_when_disabled()
    {
        using var h = new PlayerHost();
        var first = TrackerText("Coins A");
        var second = TrackerText("Coins B");
        var order = new List<string>();
        // These handlers are attached after both labels already show 80, so the list records only
        // later changes, in the order the trackers were registered.
        first.TextChanged += _ => order.Add("A");
        second.TextChanged += _ => order.Add("B");
        Assert.Equal("80", first.text);

        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, 10);
        Assert.Equal("90", first.text);
        Assert.Equal("90", second.text);
        Assert.Equal(["A", "B"], order);

        // Disabling the object drops its registration, so its label stays at 90 while the other
        // goes on to 90 + 5 + 1 = 96.
        first.gameObject.SetActive(false);
        InventoryHelper.AddInventoryItems([new RewardData(InventoryItemType.Coins, 5), new RewardData(InventoryItemType.Coins, 1)]);
        Assert.Equal("90", first.text);
        Assert.Equal("96", second.text);
        Assert.Single(InventoryHelper.events[InventoryItemType.Coins]);

        // Destruction has to unregister as well, or the static list would go on holding a tracker
        // whose object is gone.
        GameObject.DestroyImmediate(second.gameObject);
        Assert.Empty(InventoryHelper.events[InventoryItemType.Coins]);
    }

    /// <summary>
    /// The Text is added before the tracker, so the tracker has a label on its object from the
    /// start.
    /// </summary>
    private static Text TrackerText(string name)
    {
        var go = new GameObject(name);
        var text = go.AddComponent<Text>();
        go.AddComponent<InventoryTracker>().type = InventoryItemType.Coins;
        return text;
    }

    /// <summary>
    /// A stored negative counts as 0 before the addition, and the sum is held between 0 and
    /// int.MaxValue: 80 - 100 gives 0, and int.MaxValue + 10 stays put. The raw preference is
    /// compared too, so even adding 0 must write the corrected value back.
    /// </summary>
    [Theory]
    [InlineData(-20, 0, 0)]
    [InlineData(int.MinValue, 0, 0)]
    [InlineData(int.MaxValue, 10, int.MaxValue)]
    [InlineData(80, -100, 0)]
    public void Counts_read_and_add_up_from_zero_to_the_largest_int_without_wrapping(int stored, int add, int after)
    {
        using var _ = new PlayerHost();
        PlayerPrefs.SetInt(Util.coinAmountPrefKey, stored);
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, add);
        Assert.Equal(after, PlayerPrefs.GetInt(Util.coinAmountPrefKey));
        Assert.Equal(after, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
    }

    [Fact]
    public void A_stored_value_out_of_its_range_is_read_at_the_nearest_end_with_one_warning_naming_the_key()
    {
        using var _ = new PlayerHost();
        PlayerPrefs.SetInt(Util.coinAmountPrefKey, -5);
        PlayerPrefs.SetInt(Util.characterSkinIdCurrentPrefKey, -9);

        Assert.Equal(0, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(0, InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        Assert.Equal(0, PersistenceManager.GetCurrentCharacterSkinId());
        // This is the third read of the damaged coin count, yet the log must still hold a single
        // warning for that key. The spend is refused because -5 counts as 0.
        Assert.False(InventoryHelper.TryDecreaseInventoryItem(InventoryItemType.Coins, 1));

        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("\"CoinAmount\" holds -5", StringComparison.Ordinal));
        Assert.Single(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("\"characterSkinIdCurrent\" holds -9", StringComparison.Ordinal));
    }

    [Fact]
    public void Rewards_made_from_type_and_amount_are_consumable_and_from_type_alone_are_one_kept_item()
    {
        var counted = new RewardData(InventoryItemType.UndoBooster, 3);
        var single = new RewardData(InventoryItemType.Skin);
        var life = new LifeRewardData(InventoryItemType.Coins, 5, 600);
        Assert.Equal((InventoryItemType.UndoBooster, 3, true), (counted.type, counted.amount, counted.isConsumable));
        Assert.Equal((InventoryItemType.Skin, 1, false), (single.type, single.amount, single.isConsumable));
        Assert.Equal((5, true, 600), (life.amount, life.isConsumable, life.unlimitedLifeTime));
        // A life reward built from seconds alone carries no items, so its amount is 0 and only the
        // unlimited time is set.
        Assert.Equal((0, 900), (new LifeRewardData(900).amount, new LifeRewardData(900).unlimitedLifeTime));
    }
}
