using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace UI;

/// <summary>One skin card: its picture and state part per card state, an equip button, and a tooltip on a locked card.</summary>
public sealed class SkinCardItem : Component
{
    public const string openTrigger = "openTrigger";
    public const string closeTrigger = "closeTrigger";
    public const float tooltipSeconds = 2f;

    public int skinId;
    public SkinType cardType;
    /// <summary>By state number: the part shown in that state (lock badge, equip button, equipped mark).</summary>
    public List<GameObject?> states = new();
    /// <summary>By state number: the picture shown in that state.</summary>
    public List<GameObject?> images = new();
    public Animator? tooltipAnimation;
    public Text? tooltipText;
    public Image? frameBackImage;
    public Image? frameFrontImage;
    public Color backColorEquipped;
    public Color frontColorEquipped;
    public Color backColorIdle;
    public Color frontColorIdle;
    public bool isTooltipOpen;
    public Button? equipButton;
    public Button? lockButton;

    public SkinCardStates state { get; private set; }

    /// <summary>
    /// Paired with the removal in OnDisable, so a card shown again does not answer one click twice.
    /// </summary>
    protected internal override void OnEnable()
    {
        equipButton?.onClick.AddListener(OnClickEquipButton);
        lockButton?.onClick.AddListener(OnLockClicked);
    }

    protected internal override void OnDisable()
    {
        equipButton?.onClick.RemoveListener(OnClickEquipButton);
        lockButton?.onClick.RemoveListener(OnLockClicked);
    }

    /// <summary>
    /// The state's number is the index into both lists. State number 1 shows entry 1 of each and
    /// hides the others; a list with no entry at that number shows nothing.
    /// </summary>
    public void Prepare(SkinCardStates newState)
    {
        state = newState;
        int k = (int)newState;
        for (int i = 0; i < states.Count; i++) states[i]?.SetActive(i == k);
        for (int i = 0; i < images.Count; i++) images[i]?.SetActive(i == k);
        bool equipped = newState == SkinCardStates.Equipped;
        if (frameBackImage != null) frameBackImage.color = equipped ? backColorEquipped : backColorIdle;
        if (frameFrontImage != null) frameFrontImage.color = equipped ? frontColorEquipped : frontColorIdle;
    }

    /// <summary>The level that unlocks this card, for its locked tooltip.</summary>
    public void SetUnlockLevel(int level)
    {
        if (tooltipText != null) tooltipText.text = "Unlocks at level " + level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The tooltip of a skin no level opens for this player.</summary>
    public const string lockedText = "Locked";

    public void ShowLocked()
    {
        if (tooltipText != null) tooltipText.text = lockedText;
    }

    private readonly Resolved<EventManager> events = new();

    public void OnClickEquipButton()
    {
        if (state != SkinCardStates.Unlock) return;
        var bus = events.optional;
        if (cardType == SkinType.Bus)
        {
            PersistenceManager.SetCurrentBusSkinId(skinId);
            bus?.TriggerEvent(EventNames.BusSkinChange);
        }
        else
        {
            PersistenceManager.SetCurrentCharacterSkinId(skinId);
            bus?.TriggerEvent(EventNames.CharacterSkinChange);
        }
    }

    public void OnLockClicked()
    {
        // Clicks during the two seconds the tooltip is open are dropped, so they neither restart
        // the animation nor queue a second close.
        if (isTooltipOpen) return;
        isTooltipOpen = true;
        tooltipAnimation?.SetTrigger(openTrigger);
        Tweens.DelayedCall(tooltipSeconds, () =>
        {
            tooltipAnimation?.SetTrigger(closeTrigger);
            isTooltipOpen = false;
        }).SetTarget(this);
    }
}
