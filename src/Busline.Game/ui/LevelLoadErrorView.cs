using Busline.Platform;
using Busline.Platform.UI;

namespace UI;

/// <summary>
/// Shown instead of a level whose file could not be read: the reason, and a way back to the menu. Looks at
/// the board builder once everything has been created.
/// </summary>
public sealed class LevelLoadErrorView : Component
{
    public GameObject panel = null!;
    public Text message = null!;
    public Button menuButton = null!;

    protected internal override void Start()
    {
        var error = GridGenerator.instance?.loadError;
        panel.SetActive(error != null);
        if (error == null) return;
        message.text = error;
        menuButton.onClick.AddListener(OnMenuClicked);
    }

    protected internal override void OnDisable() => menuButton?.onClick.RemoveListener(OnMenuClicked);

    private void OnMenuClicked()
    {
        menuButton.interactable = false;
        SceneManager.LoadScene(GameScenes.menuScene);
    }
}
