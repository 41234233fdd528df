using Busline.Platform;

namespace UI;

/// <summary>
/// The one place where popups and lives reach the level controller of the running level. Outside a
/// level (the menu) the level steps are skipped, so the same popups work in both scenes.
/// </summary>
public static class LevelLink
{
    /// <summary>The level controller of the active scene, or null when no level is running.</summary>
    public static GameController? running => GameController.instance is { isActiveAndEnabled: true } gc ? gc : null;

    public static bool isLevelRunning => running != null;

    public static void SetInputEnabled(bool enabled)
    {
        var gc = running;
        if (gc != null) gc.isInputEnabled = enabled;
    }

    public static void TrySpendStartingLife() => running?.TrySpendStartingLife();

    public static void Retry() => Leave(gc => gc.OnRetryClicked(), GameController.gameSceneName);
    public static void BackToMenu() => Leave(gc => gc.OnBackToMenuCLicked(), GameController.menuSceneName);
    public static void NextLevel() => Leave(gc => gc.OnNextLevelClicked(), GameController.gameSceneName);
    public static void NextLevelV121() => Leave(gc => gc.OnNextLevelClickedOnV121(), GameController.gameSceneName);

    private static void Leave(Action<GameController> step, string fallbackScene)
    {
        var gc = running;
        if (gc != null) { step(gc); return; }
        // A panel shown without a level behind it (a test bench, a preview) still goes where its button says.
        if (SceneManager.IsRegistered(fallbackScene)) SceneManager.LoadScene(fallbackScene);
        else Log.Warning("[UI] no scene named \"" + fallbackScene + "\"");
    }
}
