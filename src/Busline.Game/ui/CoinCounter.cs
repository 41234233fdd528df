using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;

namespace UI;

/// <summary>The HUD's coin count: when the coins change it counts to the new amount instead of jumping.</summary>
public sealed class CoinCounter : Component
{
    /// <summary>Seconds a change takes to count through.</summary>
    public float countSeconds = 0.6f;

    private Text? text;
    private Action<int>? onCount;
    private int shown;
    private int target;
    private int from;
    private float startTime;
    private bool isCounting;
    private bool hasValue;

    /// <summary>The number on screen now.</summary>
    public int shownCount => shown;

    protected internal override void Awake()
    {
        text = GetComponent<Text>();
        onCount = OnCount;
    }

    protected internal override void OnEnable() => InventoryHelper.RegisterTracker(InventoryItemType.Coins, onCount!);

    protected internal override void OnDisable()
    {
        InventoryHelper.RemoveTracker(InventoryItemType.Coins, onCount!);
        // Coming back, the counter starts from the stored count rather than finishing an old count.
        hasValue = false;
        isCounting = false;
    }

    private void OnCount(int count)
    {
        if (!hasValue)
        {
            hasValue = true;
            Show(count);
            target = count;
            return;
        }
        from = shown;
        target = count;
        startTime = Time.realtimeSinceStartup;
        isCounting = from != target;
        if (!isCounting) Show(count);
    }

    protected internal override void Update()
    {
        if (!isCounting) return;
        float t = countSeconds <= 0f ? 1f : Math.Clamp((Time.realtimeSinceStartup - startTime) / countSeconds, 0f, 1f);
        int value = t >= 1f ? target : from + (int)MathF.Round((target - from) * t);
        if (value != shown) Show(value);
        if (t >= 1f) isCounting = false;
    }

    private void Show(int value)
    {
        shown = value;
        if (text != null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
