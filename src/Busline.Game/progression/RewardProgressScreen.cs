/*
 * Runs the end-of-level gift in two steps. The progress screen reads the stored fill, saves the
 * new target at once, then animates towards it while the button is held. On reaching the target it
 * either closes and requests the success screen, or unlocks a skin and passes its id and kind to
 * the reveal screen as SkinUnlockData. The reveal screen can equip that skin before it too
 * requests the success screen. Prepare must run before a hold, since it sets the target and clears
 * the finished flag.
 */
using Busline.Platform;
using Busline.Platform.UI;
using Managers;
using UI;

namespace LevelEndSuccessFlow;

/// <summary>
/// The hold-to-fill gift: while the gift is held the fill grows by 0.25 a second up to this level's target;
/// a full bar unlocks the next skin of the alternating kind and reveals it.
/// </summary>
public sealed class RewardProgressScreen : BaseScreen
{
    public const float fillProgressSpeed = 0.25f;
    public const string bounceState = "Gift_Bounce";
    public const string idleState = "Reward_Idle";
    public const string unboxState = "Gift_Unbox";
    public const string closeState = "Close_Reward_Page";
    public const float revealDelay = 0.85f;
    public const float unboxFadeDelay = 1f;
    public const float closeDelay = 0.8f;

    public Image? giftFillImage;
    public Text? giftProgressText;
    public Animator? animator;
    /// <summary>The gift the player holds; its press starts and ends the hold.</summary>
    public Button? holdButton;

    public float currentFillAmount;
    public float targetFillAmount;
    public bool isUnlockProgressOver;
    public bool isHold;

    /// <summary>
    /// Button state seen in the previous Update; comparing it with the current one turns a
    /// continuous press into single down and up calls.
    /// </summary>
    private bool wasPressed;

    private readonly Resolved<GridGenerator> boardBuilder = new();

    private Animator? Anim => animator ??= GetComponent<Animator>();

    public override void Prepare(object? param)
    {
        gameObject.SetActive(true);
        isUnlockProgressOver = false;
        isHold = false;
        currentFillAmount = PersistenceManager.GetSkinUnlockProgression();
        // A stored 0.5 plus a level step of 0.25 gives a target of 0.75, which takes one second of
        // holding. The clamp drops any excess over a full bar.
        targetFillAmount = Math.Clamp(currentFillAmount + SkinHelper.GetFillAmountForLevel(SkinGift.NextLevel(boardBuilder.optional)), 0f, 1f);
        Refresh();
        // Saved before the hold begins, so the progress counts even if the player never fills the
        // bar. Each call adds a step to the stored value, so prepare the screen once per level
        // end.
        PersistenceManager.SetSkinUnlockProgression(targetFillAmount);
    }

    public void OnDown()
    {
        if (isUnlockProgressOver) return;
        Anim?.Play(bounceState);
        isHold = true;
    }

    public void OnUp()
    {
        if (isUnlockProgressOver) return;
        Anim?.Play(idleState);
        isHold = false;
    }

    protected internal override void Update()
    {
        if (holdButton != null)
        {
            bool pressed = holdButton.isPressed;
            if (pressed && !wasPressed) OnDown();
            else if (!pressed && wasPressed) OnUp();
            wasPressed = pressed;
        }
        if (!isHold || isUnlockProgressOver) return;
        HoldStep(Time.deltaTime);
    }

    /// <summary>One frame of holding.</summary>
    public void HoldStep(float dt)
    {
        currentFillAmount += dt * fillProgressSpeed;
        if (currentFillAmount >= targetFillAmount)
        {
            // A long frame can overshoot, so the fill is set back to the exact target. The flag
            // then stops Update from stepping again and repeating the unlock.
            currentFillAmount = targetFillAmount;
            isUnlockProgressOver = true;
            // Compared with a tolerance, because adding fractions such as 1/3 may not give exactly
            // 1.
            if (SkinGift.IsFull(targetFillAmount)) Unlock();
            else
            {
                Anim?.Play(closeState);
                Tweens.DelayedCall(closeDelay, () =>
                {
                    HideScreen();
                    events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(LevelEndSuccessScreen), null);
                }).SetTarget(this);
            }
        }
        // Also runs after Unlock: the store is already back to 0, but the bar still shows the full
        // amount reached.
        Refresh();
    }

    private void Unlock()
    {
        int kind = PersistenceManager.GetCurrentUnlockProgressItemType();
        int id;
        if (kind == 1)
        {
            // The unlocked count doubles as the next id: with 3 owned, ids 0 to 2, the gift is id
            // 3 and the count becomes 4.
            id = PersistenceManager.GetUnlockedBusSkinCount();
            // There is no skin past the last one to give.
            if (id < Util.totalBusSkinCount) PersistenceManager.SetUnlockedBusSkinCount(id + 1);
            // Flips the stored kind so the next full bar gives a character skin; the other branch
            // flips it back.
            PersistenceManager.SetCurrentUnlockProgressItemType(0);
        }
        else
        {
            id = PersistenceManager.GetUnlockedCharacterSkinCount();
            if (id < Util.totalCharacterSkinCount) PersistenceManager.SetUnlockedCharacterSkinCount(id + 1);
            PersistenceManager.SetCurrentUnlockProgressItemType(1);
        }
        PersistenceManager.SetSkinUnlockProgression(0f);
        Anim?.Play(unboxState);
        var unlock = new SkinUnlockData { index = id, itemType = kind == 1 ? 1 : 0 };
        Tweens.DelayedCall(revealDelay, () =>
        {
            events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(RewardRevealScreen), unlock);
        }).SetTarget(this);
        // Hides later than the reveal request, 1 second against 0.85, so the reveal is requested
        // while this screen is still up.
        Tweens.DelayedCall(unboxFadeDelay, HideScreen).SetTarget(this);
    }

    private void Refresh()
    {
        // The image receives the part still missing: at 0.25 progress its fill is 0.75.
        if (giftFillImage != null) giftFillImage.fillAmount = 1f - currentFillAmount;
        if (giftProgressText != null) giftProgressText.text = BarFillsScreen.Percent(currentFillAmount);
    }
}

/// <summary>The reveal of a skin unlocked by the hold-to-fill gift: claim it, or equip it and claim.</summary>
public sealed class RewardRevealScreen : BaseScreen
{
    public const string newBusText = "New Bus Skin";
    public const string newCharacterText = "New Character Skin";

    public List<string> characterSkinSprites = new();
    public List<string> busSkinSprites = new();
    public Image? unlockedSkinImage;
    public Text? unlockText;
    public Button? claimButton;
    public Button? equipAndClaimButton;

    public int unlockedSkinIndex;
    public int unlockedItemType;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        // Paired with the removal in OnDisable, so enabling the screen again does not make one
        // click run a handler twice.
        claimButton?.onClick.AddListener(OnClaimClicked);
        equipAndClaimButton?.onClick.AddListener(OnEquipAndClaimClicked);
    }

    protected internal override void OnDisable()
    {
        claimButton?.onClick.RemoveListener(OnClaimClicked);
        equipAndClaimButton?.onClick.RemoveListener(OnEquipAndClaimClicked);
    }

    public override void Prepare(object? param)
    {
        if (param is not SkinUnlockData data) return;
        var sprites = data.itemType switch { 1 => busSkinSprites, 0 => characterSkinSprites, _ => null };
        // An unknown kind leaves the earlier index, picture and text untouched.
        if (sprites == null) return;
        unlockedSkinIndex = data.index;
        unlockedItemType = data.itemType;
        // The sprite lists have no entry for id 0, so id 1 uses sprite 0. An id outside the list
        // keeps the current picture, while the text still changes.
        int i = data.index - 1;
        if (unlockedSkinImage != null && i >= 0 && i < sprites.Count) unlockedSkinImage.sprite = sprites[i];
        if (unlockText != null) unlockText.text = data.itemType == 1 ? newBusText : newCharacterText;
    }

    public void OnClaimClicked()
    {
        if (!canvasGroup.interactable) return;
        HideScreen();
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(LevelEndSuccessScreen), null);
    }

    public void OnEquipAndClaimClicked()
    {
        if (!canvasGroup.interactable) return;
        // The equipped id is stored first; the shared claim path then hides the screen and moves
        // on.
        if (unlockedItemType == 1) PersistenceManager.SetCurrentBusSkinId(unlockedSkinIndex);
        else PersistenceManager.SetCurrentCharacterSkinId(unlockedSkinIndex);
        OnClaimClicked();
    }
}
