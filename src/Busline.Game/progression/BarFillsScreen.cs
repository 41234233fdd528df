/*
 * The first time it is enabled, this screen works out the gift outcome, binds its buttons and
 * picks an entrance state; later calls to the Trigger methods fill in the rest. ProcessGiftBox
 * stores the fill range, isGiftEarned and unlockedSkin, which the gift tween, the next button and
 * the reward request read afterwards, so it has to run before them. Next plays an exit or unboxing
 * state, while home loads the menu at once, and the shared isLeaving flag lets through just the
 * first of these taps.
 */
using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>
/// The bars screen: the arena bar with the level just won, the skin gift bar, confetti, next and home. It sets
/// itself up the first time it is shown; its animations call the Trigger steps at their moments.
/// </summary>
public sealed class BarFillsScreen : BaseScreen
{
    public const string noButtonIntroState = "levelEndSuccessNoButtonIntro";
    public const string entranceState = "LevelEndSuccessEntrance";
    public const string exitState = "LevelEndSuccessExit";
    public const string giftUnboxState = "GiftUnbox";
    public const string arenaUnlockedBool = "arenaUnlocked";
    public const float giftFillSeconds = 0.8f;
    public const string openLabel = "Open";
    public const string continueLabel = "Continue";

    public GameObject? giftBox;
    public ProgressBar? progressBar;
    public Button? nextButton;
    public Button? homeButton;
    public GameObject? confettiContainer;
    public GameObject? buttonTriangle;
    public GameObject? giftboxContainer;
    public Image? giftBoxShadow;
    public Text? buttonText;
    public Text? giftProgressText;
    public Image? unlockedArenaImage;
    public List<string> arenaImages = new();
    public Text? progressText;
    public Text? unlockedArenaTitle;
    public Text? arenaTitleText;
    public Animator? animator;

    public float currentFillAmount;
    public float targetFillAmount;
    public bool isGiftEarned;
    public SkinDataItem? unlockedSkin;

    /// <summary>
    /// Stays true when the screen is hidden and shown again, so the listeners are not added twice
    /// and the gift is not processed a second time.
    /// </summary>
    private bool isSetUp;
    private bool isLeaving;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (!isSetUp) SetUp();
    }

    private void SetUp()
    {
        isSetUp = true;
        // With every skin owned the gift fields keep their values, and the inactive container
        // later makes TriggerGiftBoxProgress return early.
        if (SkinHelper.HasPlayerUnlockedEverything()) giftboxContainer?.SetActive(false);
        else ProcessGiftBox();
        nextButton?.onClick.AddListener(OnClickNextButton);
        homeButton?.onClick.AddListener(OnHomeClicked);
        var anim = Anim;
        // Asks without the decrement: with arenas of 10 and 20 levels, current level 10 gives 10
        // == 10 and the intro without buttons, while 11 gives 1 against 20 and the normal
        // entrance.
        anim?.Play(ArenaHelper.GetArenaProgress(false) == ArenaHelper.GetLevelCountInCurrentArena(false) ? noButtonIntroState : entranceState);
    }

    /// <summary>
    /// Unbinding waits for destruction because SetUp binds once; done on disable, it would leave
    /// the buttons dead at the next showing.
    /// </summary>
    protected internal override void OnDestroy()
    {
        nextButton?.onClick.RemoveListener(OnClickNextButton);
        homeButton?.onClick.RemoveListener(OnHomeClicked);
    }

    private readonly Resolved<GridGenerator> boardBuilder = new();

    private Animator? Anim => animator ??= GetComponent<Animator>();

    private void ProcessGiftBox()
    {
        var outcome = SkinGift.Process(SkinGift.NextLevel(boardBuilder.optional));
        if (outcome is not { } o) return;
        currentFillAmount = o.currentFill;
        // Puts the starting fill on screen now, so nothing jumps when the tween begins from the
        // same value.
        ShowFill(currentFillAmount);
        targetFillAmount = o.targetFill;
        isGiftEarned = o.isEarned;
        unlockedSkin = o.unlockedSkin;
        if (isGiftEarned)
        {
            // An earned gift leaves opening it as the only button on offer.
            homeButton?.gameObject.SetActive(false);
            buttonTriangle?.SetActive(true);
            if (buttonText != null) buttonText.text = openLabel;
        }
        else
        {
            buttonTriangle?.SetActive(false);
            if (Util.GetABGroup() == 1 && buttonText != null) buttonText.text = continueLabel;
        }
    }

    private void ShowFill(float t)
    {
        // The shadow covers the part still missing: t = 0.25 leaves it at 0.75 beside the text
        // "25%".
        if (giftBoxShadow != null) giftBoxShadow.fillAmount = 1f - t;
        if (giftProgressText != null) giftProgressText.text = Percent(t);
    }

    /// <summary>
    /// The cast drops the fraction, so 0.999 reads 99% and 100% appears only once the fill reaches
    /// 1.
    /// </summary>
    internal static string Percent(float t) => ((int)(t * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void TriggerFillArenaBarProgress()
    {
        int p = ArenaHelper.GetArenaProgress(true);
        int n = ArenaHelper.GetLevelCountInCurrentArena(true);
        progressBar?.SetProgress(p, n);
        if (arenaTitleText != null) arenaTitleText.text = ArenaHelper.GetDataForArena(ArenaHelper.GetCurrentArenaIndex(true))?.title ?? "";
        // Progress is -1 past the last arena; the text then shows 0, while the bar gets the raw
        // value and hides its parts.
        if (progressText != null) progressText.text = Math.Max(p, 0).ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
        bool unlocked = p == n;
        if (unlocked)
        {
            // With arenas of 10 and 20 and current level 11, the won level gives 10 of 10, and the
            // index without the decrement is 1, the arena just opened.
            int next = ArenaHelper.GetCurrentArenaIndex(false);
            if (unlockedArenaImage != null && next >= 0 && next < arenaImages.Count) unlockedArenaImage.sprite = arenaImages[next];
            if (unlockedArenaTitle != null) unlockedArenaTitle.text = ArenaHelper.GetDataForArena(next)?.title ?? "";
        }
        Anim?.SetBool(arenaUnlockedBool, unlocked);
    }

    public void TriggerGiftBoxProgress()
    {
        if (giftboxContainer is { activeSelf: false }) return;
        Tweens.Value(currentFillAmount, targetFillAmount, giftFillSeconds, ShowFill).SetTarget(this);
    }

    public void TriggerConfetti() => confettiContainer?.SetActive(true);

    /// <summary>
    /// The skin travels as the request's parameter; without one the reward cards fall back to the
    /// gift picture and title.
    /// </summary>
    public void TriggerRewards() => events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(CollectAllReward), unlockedSkin);

    public void OnClickNextButton()
    {
        if (isLeaving) return;
        isLeaving = true;
        if (nextButton != null) nextButton.interactable = false;
        if (!isGiftEarned)
        {
            // No scene loads here; that waits for OnExitAnimationOver.
            Anim?.Play(exitState);
            return;
        }
        Anim?.Play(giftUnboxState);
        progressText?.gameObject.SetActive(false);
        nextButton?.gameObject.SetActive(false);
    }

    public void OnHomeClicked()
    {
        if (isLeaving) return;
        isLeaving = true;
        SuccessScenes.Load(GameScenes.menuScene);
    }

    public void OnExitAnimationOver() => SuccessScenes.Load(GameScenes.gameScene);

    public void FillProgressBar() { }

    public void OnClickOpenButton() { }
}
