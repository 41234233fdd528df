using Busline.Platform;
using Scenes;

/// <summary>The game's two scenes. Hosts call <see cref="Install"/> once the engine has started, then load
/// <see cref="firstScene"/>.</summary>
public static class GameScenes
{
    public const string menuScene = "Menu";
    public const string gameScene = "Game";
    /// <summary>The scene a player starts in.</summary>
    public const string firstScene = menuScene;

    /// <summary>Registers the scene builders with the scene manager and starts the analytics hub's host, before any scene loads.</summary>
    public static void Install()
    {
        SceneManager.Register(menuScene, MenuSceneBuilder.Build);
        SceneManager.Register(gameScene, GameSceneBuilder.Build);
        SceneManager.Register(LevelEditor.EditorSceneBuilder.sceneName, LevelEditor.EditorSceneBuilder.Build);
        Tarn.Framework.Analytics.AnalyticsSession.UseABGroup(() => Util.GetABGroup().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Tarn.Framework.Analytics.Analytics.InitInternal();
    }
}
