/*
 * Starts a headless game in the menu scene with the solver enabled and steps it, with no input
 * from the test, until a bus stands in the station at a stored level of 3 or more, once for each
 * of two A/B groups.
 */
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Tools;

/// <summary>The game as --autoplay runs it: nobody clicks, yet it goes from the menu through won levels and the screens after them.</summary>
[Collection("Scenes")]
public sealed class AutoplayWindowTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void With_the_solver_on_the_game_plays_on_from_the_menu_through_the_win_screens_by_itself(int abGroup)
    {
        using var host = new HeadlessHost(new HostOptions { install = GameScenes.Install, seed = 4 });
        host.prefs.SetInt(Util.abGroupPrefKey, abGroup);
        SolverSettings.enabled = true;
        host.LoadScene(GameScenes.menuScene);
        var scenes = new List<string>();
        bool reached = host.StepUntil(() =>
        {
            // The condition doubles as a recorder while the host steps: a scene is added only when
            // it differs from the last entry, so menu, menu, game leaves two entries.
            if (scenes.Count == 0 || scenes[^1] != SceneManager.activeSceneName) scenes.Add(SceneManager.activeSceneName);
            return PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0) >= 3 && World.Get<GameController>() is { currentBus.isInStation: true };
        }, 60 * 240);
        Assert.True(reached, $"the run stopped at level {PlayerPrefs.GetInt(Util.currentLevelPrefKey, 0)} in {SceneManager.activeSceneName}; scenes {string.Join(", ", scenes)}");
        Assert.Equal(GameScenes.menuScene, scenes[0]);
        Assert.DoesNotContain(Log.Recent, l => l.level == LogLevel.Error);
    }
}
