using Busline.Platform;

namespace UI;

/// <summary>
/// The one place where popups and lives reach the level controller of the running level. A popup hands over
/// the controller it resolved (none in the menu); outside a level the level steps are skipped, so the same
/// popups work in both scenes.
/// </summary>
public readonly struct LevelLink(GameController? level)
{
    /// <summary>The level controller handed over, while it runs (active and enabled), else null.</summary>
    public GameController? running => level is { isActiveAndEnabled: true } ? level : null;

    public bool isLevelRunning => running != null;

    /// <summary>
    /// True when the running level was refused for lack of a life and waits behind the no-lives popup.
    /// A level that has not yet come to take its life (its first frame) is not waiting: it takes its own.
    /// </summary>
    public bool isLevelWaitingForLife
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

    public void SetInputEnabled(bool enabled)
    {
        var gc = running;
        if (gc != null) gc.isInputEnabled = enabled;
    }

    public void TrySpendStartingLife() => running?.TrySpendStartingLife();

    public void Retry() => Leave(gc => gc.OnRetryClicked(), GameScenes.gameScene);
    /// <summary>
    /// Leaves a level for the menu as lost: the life it borrowed at its start is not given back, and the menu
    /// no longer counts it among the lives.
    /// </summary>
    public void LeaveAsLost()
    {
        if (running != null) LifeSystem.LifeHelper.SetBorowedLife(false);
        BackToMenu();
    }

    public void BackToMenu() => Leave(gc => gc.OnBackToMenuCLicked(), GameScenes.menuScene);
    public void NextLevel() => Leave(gc => gc.OnNextLevelClicked(), GameScenes.gameScene);
    public void NextLevelV121() => Leave(gc => gc.OnNextLevelClickedOnV121(), GameScenes.gameScene);

    private void Leave(Action<GameController> step, string fallbackScene)
    {
        var gc = running;
        if (gc != null) { step(gc); return; }
        // A panel shown without a level behind it (a test bench, a preview) still goes where its button says.
        if (SceneManager.IsRegistered(fallbackScene)) SceneManager.LoadScene(fallbackScene);
        else Log.Warning("[UI] no scene named \"" + fallbackScene + "\"");
    }
}
