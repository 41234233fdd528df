using System.Globalization;
using Busline.Platform;
using Busline.Platform.UI;
using Managers;

namespace Menu;

/// <summary>The menu's play button and level label: shows the level the button will start.</summary>
public sealed class PlayButton : Component
{
    public Button playButton = null!;
    public Text levelText = null!;

    protected internal override void OnEnable()
    {
        levelText.text = "LEVEL " + Math.Max(1, PersistenceManager.GetCurrentLevelIndex()).ToString(CultureInfo.InvariantCulture);
        playButton.interactable = true;
        playButton.onClick.AddListener(OnPlayClicked);
    }

    protected internal override void OnDisable() => playButton.onClick.RemoveListener(OnPlayClicked);

    public void OnPlayClicked()
    {
        // One press starts the level; a second before the scene changes must not queue another load.
        playButton.interactable = false;
        SceneManager.LoadScene(GameScenes.gameScene);
    }
}
