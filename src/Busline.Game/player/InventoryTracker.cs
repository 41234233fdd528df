using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;

namespace Inventory;

/// <summary>Shows one inventory count in the text element it sits on; follows every change while enabled.</summary>
public sealed class InventoryTracker : Component
{
    /// <summary>The kind to show (set in the scene).</summary>
    public InventoryItemType type = InventoryItemType.Coins;

    private Text? text;
    private Action<int>? onCount;

    protected internal override void Awake()
    {
        text = GetComponent<Text>();
        onCount = UpdateCount;
    }

    protected internal override void OnEnable() => InventoryHelper.RegisterTracker(type, onCount!);

    protected internal override void OnDisable() => InventoryHelper.RemoveTracker(type, onCount!);

    private void UpdateCount(int count)
    {
        if (text != null) text.text = count.ToString(CultureInfo.InvariantCulture);
    }
}
