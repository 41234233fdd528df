using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace Menu;

/// <summary>The menu's play button and level label: shows the level the button will start.</summary>
public sealed class PlayButton : Component
{
    /// <summary>How long the menu stays in view before the auto-play solver presses PLAY itself.</summary>
    public const float autoplayDelay = 1.5f;

    public Button playButton = null!;
    public Text levelText = null!;

    private readonly Resolved<ScreenManager> screens = new();

    protected internal override void OnEnable()
    {
        levelText.text = LevelCaption();
        playButton.interactable = true;
        playButton.onClick.AddListener(OnClick);
        // A designer watching the solver should not have to click through the menu.
        if (SolverSettings.enabled) Tweens.DelayedCall(autoplayDelay, Press, true, owner: this);
    }

    protected internal override void OnDisable() => playButton.onClick.RemoveListener(OnClick);

    public static string LevelCaption() =>
        string.Format(CultureInfo.InvariantCulture, "Level {0}", Math.Max(1, PersistenceManager.GetCurrentLevelIndex()));

    /// <summary>Presses the button as a tap would: only while it takes presses and no popup stands over it.</summary>
    public void Press()
    {
        if (!playButton.interactable || !playButton.gameObject.activeInHierarchy) return;
        if (screens.optional is { } manager && manager.IsAnyScreenOpen()) return;
        playButton.onClick.Invoke();
    }

    public void OnClick()
    {
        // One press starts the level; a second before the scene changes must not queue another load.
        playButton.interactable = false;
        SceneManager.LoadScene(GameScenes.gameScene);
    }
}
