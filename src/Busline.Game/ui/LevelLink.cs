using Busline.Platform;

namespace UI;

/// <summary>
/// The one place where popups reach the level controller of the running level. Outside a level
/// (the menu) every call is a no-op, so the same popups work in both scenes.
/// </summary>
public static class LevelLink
{
    /// <summary>The level controller of the active scene, or null when no level is running.</summary>
    public static GameController? running => GameController.instance is { isActiveAndEnabled: true } gc ? gc : null;

    public static bool isLevelRunning => running != null;

    public static void SetInputEnabled(bool enabled)
    {
        // Wired to the controller's input flag once the play loop offers it.
        _ = running;
        _ = enabled;
    }

    public static void TrySpendStartingLife() { }

    public static void Retry() => SceneManager.LoadScene("Game");
    public static void BackToMenu() => SceneManager.LoadScene("Menu");
    public static void NextLevel() => SceneManager.LoadScene("Game");
    public static void NextLevelV121() => SceneManager.LoadScene("Game");
}
