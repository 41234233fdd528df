using Busline.Platform;

namespace UI;

/// <summary>
/// The one place where popups and lives reach the level controller of the running level. Outside a
/// level (the menu) the level steps are skipped, so the same popups work in both scenes.
/// </summary>
public static class LevelLink
{
    /// <summary>The level controller of the active scene, or null when no level is running.</summary>
    public static GameController? running => World.TryGet<GameController>(out var gc) && gc.isActiveAndEnabled ? gc : null;

    public static bool isLevelRunning => running != null;

    /// <summary>
    /// True when the running level was refused for lack of a life and waits behind the no-lives popup.
    /// A level that has not yet come to take its life (its first frame) is not waiting: it takes its own.
    /// </summary>
    public static bool isLevelWaitingForLife
    {
        get
        {
            if (running == null) return false;
            string active = SceneManager.activeSceneName;
            foreach (var s in GameObject.FindObjectsOfType<LifeSystem.NoLifeScreen>())
                if (s.gameObject.scene == active) return true;
            return false;
        }
    }

    public static void SetInputEnabled(bool enabled)
    {
        var gc = running;
        if (gc != null) gc.isInputEnabled = enabled;
    }

    public static void TrySpendStartingLife() => running?.TrySpendStartingLife();

    public static void Retry() => Leave(gc => gc.OnRetryClicked(), GameScenes.gameScene);
    /// <summary>
    /// Leaves a level for the menu as lost: the life it borrowed at its start is not given back, and the menu
    /// no longer counts it among the lives.
    /// </summary>
    public static void LeaveAsLost()
    {
        if (running != null) LifeSystem.LifeHelper.SetBorowedLife(false);
        BackToMenu();
    }

    public static void BackToMenu() => Leave(gc => gc.OnBackToMenuCLicked(), GameScenes.menuScene);
    public static void NextLevel() => Leave(gc => gc.OnNextLevelClicked(), GameScenes.gameScene);
    public static void NextLevelV121() => Leave(gc => gc.OnNextLevelClickedOnV121(), GameScenes.gameScene);

    private static void Leave(Action<GameController> step, string fallbackScene)
    {
        var gc = running;
        if (gc != null) { step(gc); return; }
        // A panel shown without a level behind it (a test bench, a preview) still goes where its button says.
        if (SceneManager.IsRegistered(fallbackScene)) SceneManager.LoadScene(fallbackScene);
        else Log.Warning("[UI] no scene named \"" + fallbackScene + "\"");
    }
}
