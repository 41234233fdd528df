using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace UI;

/// <summary>Opens the in-level settings; binds its click while enabled.</summary>
public sealed class SettingsButton : Component
{
    private Button? button;
    private readonly Resolved<EventManager> events = new();

    protected internal override void Awake() => button = GetComponent<Button>();

    protected internal override void OnEnable() => button?.onClick.AddListener(OnClicked);

    protected internal override void OnDisable() => button?.onClick.RemoveAllListeners();

    private void OnClicked() => events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null);
}

/// <summary>
/// The in-level settings: sound and music switches, colour marks, sharing play data, restart, back to menu, and close.
/// The key list of the keyboard is shown here too.
/// </summary>
public sealed class SettingsPanel : BaseScreen
{
    public Button? soundButton;
    public Button? musicButton;
    public Button? colorMarksButton;
    /// <summary>The colour marks switch's state text ("ON" / "OFF").</summary>
    public Text? colorMarksState;
    /// <summary>Sharing anonymous play data with the analytics services, and its state text.</summary>
    public Button? dataSharingButton;
    public Text? dataSharingState;
    public Button? exitButton;
    public Button? restartButton;
    public Button? menuButton;
    /// <summary>The switches' pictures, which the sound manager keeps in step (set in the scene).</summary>
    public Image? soundImage;
    public Image? musicImage;
    /// <summary>The level's name at the top of the panel.</summary>
    public Text? levelLabel;
    public bool isPrepared;

    public const string onText = "ON";
    public const string offText = "OFF";

    /// <summary>Runs when the popup opens; binds the buttons the first time.</summary>
    public override void Prepare(object? param)
    {
        gameObject.SetActive(true);
        UpdateColorMarksState();
        UpdateDataSharingState();
        if (isPrepared) return;
        isPrepared = true;
        exitButton?.onClick.AddListener(HideScreen);
        soundButton?.onClick.AddListener(OnSoundClicked);
        musicButton?.onClick.AddListener(OnMusicClicked);
        restartButton?.onClick.AddListener(OnRestartClicked);
        menuButton?.onClick.AddListener(OnMenuClicked);
        colorMarksButton?.onClick.AddListener(OnColorMarksClicked);
        dataSharingButton?.onClick.AddListener(OnDataSharingClicked);
    }

    private void OnSoundClicked() => sound.optional?.OnSoundButtonClicked();

    private void OnMusicClicked() => sound.optional?.OnMusicButtonClicked();

    /// <summary>Asks before the level starts again from its first stage.</summary>
    public void OnRestartClicked() => Swap(typeof(SettingsRestartConfirmScreen));

    /// <summary>Asks before the level is left as lost.</summary>
    public void OnMenuClicked() => Swap(typeof(LeaveLevelConfirmScreen));

    public void OnColorMarksClicked()
    {
        ColorMarks.SetOn(!ColorMarks.isOn);
        UpdateColorMarksState();
    }

    /// <summary>Off drops what the services hold about the player and sends nothing more until it is on again.</summary>
    public void OnDataSharingClicked()
    {
        Tarn.Framework.Analytics.Analytics.SetDataSharing(!Tarn.Framework.Analytics.Analytics.isDataSharingOn);
        UpdateDataSharingState();
    }

    private void UpdateDataSharingState()
    {
        if (dataSharingState != null) dataSharingState.text = Tarn.Framework.Analytics.Analytics.isDataSharingOn ? onText : offText;
    }

    private void UpdateColorMarksState()
    {
        if (colorMarksState != null) colorMarksState.text = ColorMarks.isOn ? onText : offText;
    }

    private void Swap(Type next)
    {
        var bus = events.optional;
        bus?.TriggerEvent(EventNames.HideScreenRequested, typeof(SettingsPanel), null);
        bus?.TriggerEvent(EventNames.ShowScreenRequested, next, null);
    }
}

/// <summary>Confirms a restart from the settings: the level starts again from stage 1 (its life is spent).</summary>
public sealed class SettingsRestartConfirmScreen : ConfirmScreen
{
    public Button? restartButton;

    protected override Button? ConfirmButton => restartButton;

    public void OnRestartClicked() => Confirm();

    protected override void OnConfirmed()
    {
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        var gc = levelLink.running;
        if (gc != null) gc.OnRestartClickedInHUD();
        else levelLink.Retry();
    }

    /// <summary>Back to the settings.</summary>
    public override void OnCloseClicked()
    {
        HideScreen();
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null);
    }
}

/// <summary>
/// Confirms leaving a level for the menu. Only a confirmed leave counts the level as lost: the life it
/// borrowed at its start is not given back.
/// </summary>
public sealed class LeaveLevelConfirmScreen : ConfirmScreen
{
    public Button? leaveButton;

    protected override Button? ConfirmButton => leaveButton;

    public void OnLeaveClicked() => Confirm();

    protected override void OnConfirmed() => levelLink.LeaveAsLost();

    public override void OnCloseClicked()
    {
        HideScreen();
        events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null);
    }
}

/// <summary>The banner of a hard level: up for three seconds, then gone at once (no fade, no "ScreenClosed").</summary>
public sealed class HardLevelIntroScreen : BaseScreen
{
    public const float showSeconds = 3f;
    public Text? titleText;

    private Sequence? sequence;

    public override void Prepare(object? param)
    {
        if (titleText != null && param is string title) titleText.text = title;
        Tweens.Kill(sequence);
        sequence = Tweens.Sequence()
            .AppendCallback(() => gameObject.SetActive(true))
            .AppendInterval(showSeconds)
            .AppendCallback(() => gameObject.SetActive(false));
    }
}

/// <summary>Opens the hard-level banner on the first stage of a level the content tags hard or super hard.</summary>
public sealed class HardLevelIntro : Component
{
    public const string hardTitle = "HARD LEVEL";
    public const string superHardTitle = "SUPER HARD LEVEL";

    /// <summary>The banner's title for a stage, or null when the stage gets none.</summary>
    public static string? TitleFor(LevelTag tag, int stage) => stage != 1 ? null : tag switch
    {
        LevelTag.Hard => hardTitle,
        LevelTag.SuperHard => superHardTitle,
        _ => null,
    };

    private readonly Resolved<GridGenerator> board = new();
    private readonly Resolved<EventManager> events = new();

    // On the first frame, once the screen manager listens.
    protected internal override void Update()
    {
        enabled = false;
        if (board.optional is not { loadError: null } stage) return;
        var title = TitleFor(stage.levelData.levelTag, stage.loadedStageIndex);
        if (title != null) events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(HardLevelIntroScreen), title);
    }
}
