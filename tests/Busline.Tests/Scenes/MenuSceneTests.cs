/*
 * Runs the menu scene headless, first as a way into the game and then as a picture that must fit
 * the window. The first test sets level 12, reads the texts, taps the play button and follows the
 * change to the game scene. The second projects the outer edges of the bus and the crowd to pixels
 * for three window shapes.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;
using Menu;

namespace Busline.Tests.Scenes;

public sealed class MenuSceneTests
{
    [Fact]
    public void The_menu_shows_the_players_level_and_its_play_button_starts_the_level()
    {
        using var host = SceneHosts.At(12, 1);
        host.LoadScene(GameScenes.firstScene);
        Assert.Equal("Menu", SceneManager.activeSceneName);
        var menu = host.Find<PlayButton>()!;
        Assert.Equal("Level 12", menu.levelText.text);
        // Single throws unless exactly one text object is named "Version", so a missing or doubled
        // label fails here too.
        Assert.Equal("v" + AppInfo.version, host.FindAll<Text>().Single(t => t.gameObject.name == "Version").text);

        host.TapUi(menu.playButton.GetComponent<RectTransform>()!);
        host.Steps(3);
        Assert.Equal("Game", SceneManager.activeSceneName);
        Assert.Equal(12, GridGenerator.instance.currentLevelIndex);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1920)]  // a tall narrow window
    [InlineData(1920, 1080)]
    public void The_menus_bus_and_crowd_stay_in_view_whatever_the_window_shape(int screenWidth, int screenHeight)
    {
        using var host = SceneHosts.At(1, 1, screenWidth: screenWidth, screenHeight: screenHeight);
        host.LoadScene(GameScenes.firstScene);
        host.Steps(2);
        var camera = Camera.main!;
        var bus = host.Find<Bus>()!.transform.position;
        // The ends are taken as crowd[0] and crowd[^1], so this relies on the tiles being in
        // left-to-right order and on there being at least one.
        var crowd = host.Find<MenuCrowd>()!.tiles;
        // The bus's two ends and the outer sides of the first and last waiting passengers.
        Vector3[] edges =
        [
            bus - new Vector3(global::Scenes.Palette.Layout.busLength * 0.5f, -0.4f, 0f), bus + new Vector3(global::Scenes.Palette.Layout.busLength * 0.5f, 0.4f, 0f),
            crowd[0].transform.position + new Vector3(-0.25f, 0.4f, 0f), crowd[^1].transform.position + new Vector3(0.25f, 0.4f, 0f),
        ];
        foreach (var edge in edges)
        {
            var p = camera.WorldToScreenPoint(edge);
            Assert.InRange(p.X, 0f, screenWidth);
            Assert.InRange(p.Y, 0f, screenHeight);
        }
    }
}
