using Busline.Platform;
using Busline.Platform.UI;
using Scenes;

namespace Busline.Tests.Scenes;

[Collection("Scenes")]
public sealed class MenuSceneTests
{
    [Fact]
    public void The_menu_shows_the_players_level_and_its_play_button_starts_the_level()
    {
        using var host = SceneHosts.At(12, 1);
        host.LoadScene(GameScenes.firstScene);
        Assert.Equal("Menu", SceneManager.activeSceneName);
        var menu = host.Find<MenuPlaceholder>()!;
        Assert.Equal("LEVEL 12", menu.levelText.text);

        host.TapUi(menu.playButton.GetComponent<RectTransform>()!);
        host.Steps(3);
        Assert.Equal("Game", SceneManager.activeSceneName);
        Assert.Equal(12, GridGenerator.instance.currentLevelIndex);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
    }
}
