using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Inventory;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>
/// The won coins flying into the coin counter. The counter starts at the coins held before the win and rises by
/// 10 / k per landed coin, k being the number of coin images.
/// </summary>
public sealed class CollectCoinScreen : BaseScreen
{
    public const float coinInterval = 0.22f;
    public const float coinEndScale = 0.37f;
    public const float scaleSeconds = 0.8f;
    public const float moveSeconds = 0.6f;
    public const float coinSoundDelay = 0.6f;
    public const float screenSeconds = 1.8f;

    public RectTransform? collectTarget;
    public List<RectTransform> collectedCoins = new();
    public Text? coinStatText;
    public RectTransform? coinStat;
    public int totalCoinEarned = InventoryHelper.coinGainForSuccess;
    public bool coinAnimationStarted;

    private int counter;

    /// <summary>Shown with its parent screen (no request prepares it): the win is heard and the counter shows where it starts.</summary>
    protected internal override void OnEnable()
    {
        base.OnEnable();
        sound.optional?.PlaySound(SoundType.LevelSuccess);
        ShowCounterStart();
    }

    /// <summary>When a request does show it, the parameter is the coins earned. The sound already played on showing.</summary>
    public override void Prepare(object? param)
    {
        if (param is int earned) totalCoinEarned = earned;
        ShowCounterStart();
    }

    private void ShowCounterStart()
    {
        if (coinAnimationStarted) return;
        counter = StartValue();
        if (coinStatText != null) coinStatText.text = counter.ToString(CultureInfo.InvariantCulture);
    }

    private int StartValue() => InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins) - totalCoinEarned + InventoryHelper.coinGainForSuccess;

    /// <summary>The coin flight; runs once per screen object.</summary>
    public void CollectCoin()
    {
        if (coinAnimationStarted) return;
        coinAnimationStarted = true;
        counter = StartValue();
        int k = collectedCoins.Count;
        int step = k == 0 ? 0 : InventoryHelper.coinGainForSuccess / k;
        Tweens.DelayedCall(coinSoundDelay, () => sound.optional?.PlaySound(SoundType.CoinGain)).SetTarget(this);
        for (int i = 0; i < k; i++)
        {
            var coin = collectedCoins[i];
            Tweens.DelayedCall(i * coinInterval, () => Fly(coin, step)).SetTarget(this);
        }
        Tweens.DelayedCall(screenSeconds, Finish).SetTarget(this);
    }

    private void Fly(RectTransform coin, int step)
    {
        if (coin == null || collectTarget == null) return;
        coin.gameObject.SetActive(true);
        // Keep its place on screen under the new parent: the offset from the target's centre, in the target's units.
        var from = coin.rect.center;
        var to = collectTarget.rect.center;
        float unit = MathF.Max(0.0001f, ParentScale(collectTarget));
        float startScale = coin.scale * ParentScale(coin) / unit;
        coin.transform.SetParent(collectTarget.transform, false);
        coin.anchorMin = coin.anchorMax = coin.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        coin.anchoredPosition = (from - to) / unit;
        coin.scale = startScale;
        Tweens.To(() => coin.scale, v => coin.scale = v, coinEndScale, scaleSeconds).SetTarget(this);
        Tweens.To(() => coin.anchoredPosition.X, v => coin.anchoredPosition = new System.Numerics.Vector2(v, coin.anchoredPosition.Y), 0f, moveSeconds)
            .SetEase(Ease.InBack).SetTarget(this);
        Tweens.To(() => coin.anchoredPosition.Y, v => coin.anchoredPosition = new System.Numerics.Vector2(coin.anchoredPosition.X, v), 0f, moveSeconds)
            .SetEase(Ease.InQuad).SetTarget(this)
            .OnComplete(() =>
            {
                counter += step;
                if (coinStatText != null) coinStatText.text = counter.ToString(CultureInfo.InvariantCulture);
            });
    }

    private static float ParentScale(RectTransform rt)
    {
        float s = 1f;
        for (var p = rt.parentRect; p != null; p = p.parentRect) s *= p.scale;
        return s;
    }

    private void Finish()
    {
        HideScreen();
        coinStat?.transform.SetAsFirstSibling();
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(BarFillsScreen), null);
    }

    /// <summary>The counter's value now (tests, the HUD copy).</summary>
    public int counterValue => counter;
}
