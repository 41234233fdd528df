using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace UI;

/// <summary>
/// The keyboard in a level: Escape opens and closes the settings (and closes the top popup), Enter
/// presses the top popup's default button, Ctrl+Z undoes, 1 / 2 / 3 use the boosters, M mutes, R asks
/// to restart. Every key goes through the same guards as the buttons it stands for.
/// </summary>
public sealed class LevelKeyboard : Component
{
    public const string escapeKey = "Escape";
    public const string enterKey = "Return";
    public const string keypadEnterKey = "KeypadEnter";
    public const string undoKey = "Ctrl+Z";
    public const string muteKey = "M";
    public const string restartKey = "R";
    public static readonly string[] boosterKeys = ["Alpha1", "Alpha2", "Alpha3"];
    public static readonly string[] keypadBoosterKeys = ["Keypad1", "Keypad2", "Keypad3"];

    /// <summary>What the settings panel lists.</summary>
    public const string keyList = "Esc  settings      Enter  OK\nCtrl+Z  undo      1 2 3  boosters\nM  mute all      N  music      R  restart";

    public BoostersPanel? boosters;

    private readonly Resolved<GridGenerator> stage = new();
    private readonly Resolved<EventManager> events = new();
    private readonly Resolved<SoundManager> sound = new();
    private readonly Resolved<ScreenManager> screens = new();
    private readonly Resolved<GameController> level = new();

    /// <summary>The scene's level controller while it runs.</summary>
    private GameController? runningLevel => new LevelLink(level.optional).running;

    protected internal override void Update()
    {
        // A level that could not be read shows only its way back to the menu.
        if (stage.optional is { loadError: not null }) return;
        if (Input.GetKeyDown(escapeKey)) OnEscape();
        if (Input.GetKeyDown(enterKey) || Input.GetKeyDown(keypadEnterKey)) OnEnter();
        if (Input.GetKeyDown(undoKey)) boosters?.OnUndoClicked();
        for (int i = 0; i < boosterKeys.Length; i++)
            if (Input.GetKeyDown(boosterKeys[i]) || Input.GetKeyDown(keypadBoosterKeys[i])) UseBooster(i);
        if (Input.GetKeyDown(muteKey)) ToggleMute();
        if (Input.GetKeyDown(restartKey)) OnRestart();
    }

    private void UseBooster(int index)
    {
        if (boosters == null) return;
        switch (index)
        {
            case 0: boosters.OnUndoClicked(); break;
            case 1: boosters.OnThreeTilesBackClicked(); break;
            default: boosters.OnShuffleClicked(); break;
        }
    }

    private void OnEscape()
    {
        var top = TopScreen(screens.optional);
        if (top != null)
        {
            Press(top, top.escapeButton);
            return;
        }
        if (runningLevel is { isGameOver: false })
            events.optional?.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsPanel), null);
    }

    private void OnEnter()
    {
        var top = TopScreen(screens.optional);
        if (top != null) Press(top, top.defaultButton);
    }

    /// <summary>M: sound and music off together, or back on together.</summary>
    public void ToggleMute()
    {
        if (this.sound.optional is not { } sound) return;
        bool anyOn = sound.isSoundEnabled || sound.isMusicEnabled;
        if (sound.isSoundEnabled == anyOn) sound.OnSoundButtonClicked();
        if (sound.isMusicEnabled == anyOn) sound.OnMusicButtonClicked();
    }

    private void OnRestart()
    {
        var top = TopScreen(screens.optional);
        // From the board, or from the settings; never over another question.
        if (top != null && top is not SettingsPanel) return;
        if (runningLevel is not { isGameOver: false }) return;
        var bus = events.optional;
        if (top != null) bus?.TriggerEvent(EventNames.HideScreenRequested, typeof(SettingsPanel), null);
        bus?.TriggerEvent(EventNames.ShowScreenRequested, typeof(SettingsRestartConfirmScreen), null);
    }

    /// <summary>Clicks the button as a tap would: only while it, and its popup, take input.</summary>
    internal static void Press(BaseScreen screen, Button? button)
    {
        if (button == null || !button.interactable || !button.gameObject.activeInHierarchy) return;
        if (!screen.canvasGroup.interactable) return;
        button.onClick.Invoke();
    }

    /// <summary>The open popup drawn on top (the last open one in <paramref name="manager"/>'s tree), or null
    /// (also without a screen manager).</summary>
    public static BaseScreen? TopScreen(ScreenManager? manager)
    {
        if (manager == null) return null;
        BaseScreen? top = null;
        int topIndex = -1;
        foreach (var go in manager.screens)
        {
            if (go == null || !go.activeInHierarchy) continue;
            var screen = go.GetComponent<BaseScreen>();
            if (screen == null || !screen.canvasGroup.interactable) continue;
            var parent = go.transform.parent;
            int index = parent != null ? IndexOf(parent, go.transform) : 0;
            if (index > topIndex) { top = screen; topIndex = index; }
        }
        return top;
    }

    private static int IndexOf(Transform parent, Transform child)
    {
        var children = parent.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] == child) return i;
        return -1;
    }
}
