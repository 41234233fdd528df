using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace UI;

/// <summary>
/// Places the in-level HUD for the window's shape. Portrait: counters and the settings button on top, the
/// level label and stage indicator under them, the boosters in a row along the bottom. Wide windows: the
/// label joins the top row and the boosters stand in a column at the right edge, clear of the station.
/// Runs again only when the window changes size.
/// </summary>
public sealed class HudLayout : Component
{
    public const float margin = 36f;
    public const float gap = 36f;
    /// <summary>Canvas width from which the level label fits in the top row between the counters and the settings button.</summary>
    public const float wideTopRowWidth = 1700f;
    /// <summary>Width-to-height ratio of the canvas from which the boosters move to the right edge.</summary>
    public const float sideBoostersAspect = 0.8f;

    public RectTransform? lifeCounter;
    public RectTransform? coinCounter;
    public RectTransform? settingsButton;
    public RectTransform? levelLabel;
    public RectTransform? stageIndicator;
    public RectTransform? boostersPanel;
    /// <summary>The booster buttons in panel order; each is laid out with its price tag under it.</summary>
    public RectTransform?[] boosterButtons = [];
    /// <summary>Height under each booster button kept for its price tag.</summary>
    public float priceTagDrop = 40f;
    public RectTransform? unlockBanner;

    private Vector2 laidOutFor = new(-1, -1);

    protected internal override void Start() => Arrange(Canvas.size);

    protected internal override void Update()
    {
        var size = Canvas.size;
        if (size != laidOutFor) Arrange(size);
    }

    /// <summary>Whether a canvas of this size gets the wide layout (boosters at the right edge).</summary>
    public static bool IsWide(Vector2 canvas) => canvas.X / canvas.Y >= sideBoostersAspect;

    /// <summary>Lays everything out for a canvas of <paramref name="canvas"/> units.</summary>
    public void Arrange(Vector2 canvas)
    {
        laidOutFor = canvas;
        float rowY = margin + (lifeCounter?.sizeDelta.Y ?? 100f) / 2f;
        float x = margin;
        x = PlaceLeft(lifeCounter, x, rowY);
        PlaceLeft(coinCounter, x, rowY);
        if (settingsButton != null) settingsButton.Place(UiKit.topRight, new Vector2(-margin - settingsButton.sizeDelta.X / 2f, rowY), settingsButton.sizeDelta);

        float rowBottom = rowY + (lifeCounter?.sizeDelta.Y ?? 100f) / 2f;
        float labelY = canvas.X >= wideTopRowWidth ? rowY : rowBottom + gap + (levelLabel?.sizeDelta.Y ?? 90f) / 2f;
        if (levelLabel != null) levelLabel.Place(UiKit.top, new Vector2(0f, labelY), levelLabel.sizeDelta);
        float labelBottom = labelY + (levelLabel?.sizeDelta.Y ?? 90f) / 2f;
        if (stageIndicator != null)
            stageIndicator.Place(UiKit.top, new Vector2(0f, labelBottom + gap / 2f + stageIndicator.sizeDelta.Y / 2f), stageIndicator.sizeDelta);
        float indicatorBottom = labelBottom + gap / 2f + (stageIndicator?.sizeDelta.Y ?? 0f);
        if (unlockBanner != null)
            unlockBanner.Place(UiKit.top, new Vector2(0f, indicatorBottom + gap + unlockBanner.sizeDelta.Y / 2f), unlockBanner.sizeDelta);

        ArrangeBoosters(canvas);
    }

    private static float PlaceLeft(RectTransform? rt, float x, float rowY)
    {
        if (rt == null) return x;
        rt.Place(UiKit.topLeft, new Vector2(x + rt.sizeDelta.X / 2f, rowY), rt.sizeDelta);
        return x + rt.sizeDelta.X + gap;
    }

    private void ArrangeBoosters(Vector2 canvas)
    {
        if (boostersPanel == null || boosterButtons.Length == 0) return;
        var cell = boosterButtons[0]?.sizeDelta ?? new Vector2(180, 180);
        int n = boosterButtons.Length;
        float step = IsWide(canvas) ? cell.Y + priceTagDrop + gap : cell.X + gap * 2f;
        if (IsWide(canvas))
        {
            var size = new Vector2(cell.X, step * n - gap);
            boostersPanel.Place(new Vector2(1f, 0.5f), new Vector2(-margin - size.X / 2f, 0f), size);
            for (int i = 0; i < n; i++)
                boosterButtons[i]?.Place(UiKit.top, new Vector2(0f, i * step + cell.Y / 2f), cell);
        }
        else
        {
            var size = new Vector2(step * n - gap * 2f, cell.Y + priceTagDrop);
            boostersPanel.Place(UiKit.bottom, new Vector2(0f, -margin - size.Y / 2f), size);
            for (int i = 0; i < n; i++)
                boosterButtons[i]?.Place(UiKit.topLeft, new Vector2(i * step + cell.X / 2f, cell.Y / 2f), cell);
        }
    }
}
