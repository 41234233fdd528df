using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>The reward cards of an opened gift: one card per reward of the first gift box, each showing the skin won.</summary>
public sealed class CollectAllReward : BaseScreen
{
    public const float cardFadeSeconds = 0.25f;

    public Template? rewardItemCardTemplate;
    public RectTransform? rewardCardsLayout;
    public Text? youGotText;
    public Button? nextButton;
    public GiftBoxDataItem? giftBoxItem;
    public SkinDataItem? unlockedSkin;

    /// <summary>The cards shown (the first of each pair); the second of each pair keeps its place in the layout.</summary>
    public readonly List<RewardItemCard> shownCards = new();
    private bool isBound;

    public override void Prepare(object? param)
    {
        if (!isBound && nextButton != null)
        {
            isBound = true;
            nextButton.onClick.AddListener(OnClickNextButton);
        }
        unlockedSkin = param as SkinDataItem;
        giftBoxItem = GiftBoxData.LoadFirstBox();
        if (youGotText != null) youGotText.text = YouGot(unlockedSkin);
        nextButton?.gameObject.SetActive(false);
        var cards = GetAllRewardSequence();
        Tweens.Sequence().Append(cards).AppendInterval(giftBoxItem.rewards.Count)
            .AppendCallback(() => nextButton?.gameObject.SetActive(true)).SetTarget(this);
    }

    internal static string YouGot(SkinDataItem? skin) => skin == null ? "You got a gift!"
        : skin.skinType == SkinType.Bus ? "You got a new bus!" : "You got a new character!";

    /// <summary>Builds the cards: for reward i, one card under the screen and one under the layout, both clear; the
    /// first fades in after i seconds.</summary>
    public Sequence GetAllRewardSequence()
    {
        var seq = Tweens.Sequence();
        seq.SetTarget(this);
        if (rewardItemCardTemplate == null || giftBoxItem == null) return seq;
        var placed = new List<(RewardItemCard shown, RewardItemCard slot)>();
        for (int i = 0; i < giftBoxItem.rewards.Count; i++)
        {
            var shown = Card(transform, giftBoxItem.rewards[i]);
            var slot = Card(rewardCardsLayout != null ? rewardCardsLayout.transform : transform, giftBoxItem.rewards[i]);
            if (shown == null || slot == null) continue;
            placed.Add((shown, slot));
            shownCards.Add(shown);
            var g = shown.canvasGroup;
            seq.Insert(i, Tweens.To(() => g.alpha, a => g.alpha = a, 1f, cardFadeSeconds));
        }
        // The shown cards sit where the layout puts their partners.
        rewardCardsLayout?.GetComponent<LayoutGroup>()?.Apply();
        var screenRect = GetComponent<RectTransform>()?.rect;
        foreach (var (shown, slot) in placed)
        {
            var shownRt = shown.GetComponent<RectTransform>();
            var slotRt = slot.GetComponent<RectTransform>();
            if (shownRt == null || slotRt == null || screenRect is not { } sr) continue;
            var r = slotRt.rect;
            shownRt.Place(UiKit.topLeft, new System.Numerics.Vector2(r.x - sr.x + r.width / 2, r.y - sr.y + r.height / 2), new System.Numerics.Vector2(r.width, r.height));
        }
        return seq;
    }

    private RewardItemCard? Card(Transform parent, RewardData reward)
    {
        var go = rewardItemCardTemplate!.Instantiate(parent);
        var card = go.GetComponent<RewardItemCard>();
        if (card == null)
        {
            Log.Warning("[CollectAllReward] the reward card template has no RewardItemCard");
            return null;
        }
        card.canvasGroup.alpha = 0f;
        card.Prepare(unlockedSkin);
        if (card.amountText != null) card.amountText.text = "x" + Math.Max(1, reward.amount).ToString(CultureInfo.InvariantCulture);
        return card;
    }

    public void OnClickNextButton()
    {
        if (nextButton != null) nextButton.interactable = false;
        SuccessScenes.Load(GameScenes.gameScene);
    }
}

/// <summary>
/// One reward card: the won skin's picture (visual n - 1 of its kind for skin id n). Without a skin record it shows
/// the gift box picture and the title "GIFT".
/// </summary>
public sealed class RewardItemCard : Component
{
    public Text? titleText;
    public Text? amountText;
    /// <summary>The gift box picture, shown when the card has no skin to show.</summary>
    public GameObject? sprites;
    public List<GameObject> characterSkinVisuals = new();
    public List<GameObject> busSkinVisuals = new();

    private CanvasGroup? group;
    public CanvasGroup canvasGroup => group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    public const string giftTitle = "GIFT";

    public void Prepare(SkinDataItem? skin)
    {
        foreach (var v in characterSkinVisuals) v?.SetActive(false);
        foreach (var v in busSkinVisuals) v?.SetActive(false);
        var visuals = skin?.skinType == SkinType.Bus ? busSkinVisuals : characterSkinVisuals;
        int index = skin == null ? -1 : skin.skinId - 1;
        bool hasVisual = index >= 0 && index < visuals.Count && visuals[index] != null;
        if (hasVisual) visuals[index].SetActive(true);
        sprites?.SetActive(!hasVisual);
        if (titleText != null)
            titleText.text = !hasVisual ? giftTitle : skin!.skinType == SkinType.Bus ? "NEW BUS" : "NEW CHARACTER";
    }
}
