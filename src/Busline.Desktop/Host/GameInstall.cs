namespace Busline.Desktop.Host;

/// <summary>Registers the game's scenes and names the one a player starts in.</summary>
internal static class GameInstall
{
    public static string InstallGameScenes()
    {
        GameScenes.Install();
        return GameScenes.firstScene;
    }
}
