using Busline.Platform;
using Inventory;
using LevelEndSuccessFlow;
using LifeSystem;
using Managers;
using UI;

/// <summary>
/// How a stage ends and what the player sees around it: the starting life, failure and the continue bought
/// after it, success (the next stage or the finished level with its pay and progress), and the panel and HUD
/// buttons that reload the scene or open a screen.
/// </summary>
public sealed class StageEnd
{
    /// <summary>Seconds of real time between a won stage and the next stage's load.</summary>
    public const float nextStageDelay = 0.8f;
    public const string cameraExitState = "cameraExit";

    private readonly GameController level;

    // The scene's panels and counters, set by the scene content.
    public Animator? cameraAnimation;
    public GameObject? coinStat;
    public GameObject? lifeStat;
    public GameObject? settingsQuitButton;
    public GameObject? levelFailv121;
    public GameObject? levelSuccessv121;
    public GameObject? confettiContainer;

    private bool startingLifeTaken;

    public StageEnd(GameController level) => this.level = level;

    private StageRules<Tile> rules => level.rules;
    private int CurrentLevelNumber => level.boardBuilder != null ? level.boardBuilder.currentLevelIndex : 0;

    /// <summary>The HUD at the start of a stage: no life or coin counter, and no quit button for A/B group 0.</summary>
    public void HideHudAtStart()
    {
        if (lifeStat != null) lifeStat.SetActive(false);
        if (coinStat != null) coinStat.SetActive(false);
        if (settingsQuitButton != null && Util.GetABGroup() == 0) settingsQuitButton.SetActive(false);
    }

    /// <summary>The level's life is taken once, on the first frame after the stage started.</summary>
    public void TakeStartingLifeOnce()
    {
        if (startingLifeTaken) return;
        startingLifeTaken = true;
        TrySpendStartingLife();
    }

    /// <summary>However a level is left without a win (retry, menu, a new scene), its life stays spent: no display
    /// may count it as borrowed any more. A won stage has already given it back.</summary>
    public void OnStageLeft()
    {
        if (startingLifeTaken && LifeHelper.borrowedLife != 0) LifeHelper.SetBorowedLife(false);
    }

    /// <summary>Takes the level's life as a borrowed one; without lives the board stays locked behind the no-lives popup.</summary>
    public void TrySpendStartingLife()
    {
        if (level.outcomeSink != null)
        {
            level.isInputEnabled = true;
            return;
        }
        if (LifeHelper.TryUseLife())
        {
            level.isInputEnabled = true;
            return;
        }
        level.isInputEnabled = false;
        LifeHelper.SetBorowedLife(false);
        RequestScreen(typeof(NoLifeScreen));
    }

    /// <summary>The station is full without a ready match; decides whether the stage is lost.</summary>
    public void LevelFail()
    {
        var station = level.station;
        // Everybody in the station must stand in place, so the fail animation is not cut short by a walk; the
        // last of them to arrive reports again, as does every later arrival.
        if (!rules.TryDeclareFailure(level.currentBus is { isInStation: true }, station == null || station.IsSettled(), station != null && station.HoldsHater())) return;

        foreach (var t in level.depthPriorityQueue)
        {
            if (t.depth > 0) break;
            t.PlayFailAnimation();
        }
        if (level.UNLEASH_THE_SOLVER) Log.Info("SOLVER: level " + CurrentLevelNumber + " fail");
        if (level.outcomeSink != null)
        {
            level.outcomeSink.Report(won: false);
            return;
        }
        if (levelFailv121 != null) levelFailv121.SetActive(true);
    }

    /// <summary>Applies the bought continue: room in the station, and play goes on.</summary>
    public void Continue()
    {
        level.analytics.ContinueTaken();
        level.events?.TriggerEvent(EventNames.HideScreenRequested, typeof(LevelEndFailScreen), null);
        if (levelFailv121 != null && levelFailv121.activeSelf)
        {
            var panel = levelFailv121.GetComponent<BaseScreen>();
            if (panel != null) panel.HideScreen();
            else levelFailv121.SetActive(false);
        }
        level.station?.ApplyEGO_3Tiles();
        level.UpdateDepthPriorityQueue(false);
        foreach (var t in level.depthPriorityQueue) t.StandUpAfterFailure();
        level.isInputEnabled = true;
        // A later failure must be shown again, and the solver must see the level as running.
        // The analytics hear of the payment here.
        rules.ResumeAfterContinue();
        if (level.UNLEASH_THE_SOLVER && level.levelSolver != null) level.levelSolver.SolveLevel();
    }

    /// <summary>The last bus is full: the stage is won.</summary>
    public void LevelSuccess()
    {
        if (!rules.TryWin()) return;
        // A play-test from the level editor pays nothing and moves no level on: the editor shows the outcome.
        if (level.outcomeSink != null)
        {
            level.outcomeSink.Report(won: true);
            if (confettiContainer != null) confettiContainer.SetActive(true);
            return;
        }
        LifeHelper.AddLife(LifeHelper.borrowedLife);
        LifeHelper.SetBorowedLife(false);

        var board = level.boardBuilder;
        if (TryNextLevelStage())
        {
            board!.currentStageIndex++;
            PlayerPrefs.SetInt(Util.currentStagePrefKey, board.currentStageIndex);
            PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 1);
            if (cameraAnimation != null) cameraAnimation.Play(cameraExitState);
            Tweens.DelayedCall(nextStageDelay, () => LoadScene(GameScenes.gameScene), true, owner: level);
            return;
        }

        if (level.UNLEASH_THE_SOLVER) Log.Info("SOLVER: level " + CurrentLevelNumber + " success");
        InventoryHelper.AddInventoryItem(InventoryItemType.Coins, InventoryHelper.coinGainForSuccess);
        if (Util.GetABGroup() == 0)
        {
            if (levelSuccessv121 != null) levelSuccessv121.SetActive(true);
        }
        else
        {
            RequestScreen(typeof(LevelEndSuccessScreen));
        }
        if (board != null)
        {
            board.currentLevelIndex++;
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, board.currentLevelIndex);
        }
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        PlayerPrefs.SetInt(Util.currentAttemptCountPrefKey, 0);
        PlayerPrefs.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, 0);
        // The skin gift of the new level is written in this frame, with the level itself, so a quit at any moment
        // of the success screens neither loses the gift nor gives it twice (the bars screen repeats it harmlessly).
        if (Util.GetABGroup() != 0) SkinGift.Process(SkinGift.NextLevel(board));
        if (confettiContainer != null) confettiContainer.SetActive(true);
    }

    /// <summary>Whether the loaded level has a stage after the one on the board.</summary>
    public bool TryNextLevelStage()
    {
        var board = level.boardBuilder;
        if (board == null) return false;
        // The stage on the board, not the stored one: a profile may hold none, or one changed since the load.
        int next = board.loadedStageIndex + 1;
        return Resources.Exists(Util.GetRootPathForLevels() + "/level" + board.loadedLevelIndex + "_" + next);
    }

    /// <summary>Restart from the in-level menu: the level starts again from its first stage.</summary>
    public void OnRestartClickedInHUD()
    {
        PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
        level.analytics.Restarted();
        LoadScene(GameScenes.gameScene);
    }

    public void OnLifeClickedInHUD()
    {
        RequestScreen(typeof(NoLifeScreen));
        level.isInputEnabled = false;
    }

    private void RequestScreen(Type screenType)
    {
        var events = level.events;
        if (events == null)
        {
            Log.Warning("[GameController] no event bus; cannot show " + screenType.Name);
            return;
        }
        events.TriggerEvent(EventNames.ShowScreenRequested, screenType, null);
    }

    /// <summary>Loads a scene by name; a name no scene answers to is logged and nothing changes.</summary>
    public static void LoadScene(string name)
    {
        if (!SceneManager.IsRegistered(name))
        {
            Log.Error("[GameController] no scene named \"" + name + "\"");
            return;
        }
        SceneManager.LoadScene(name);
    }
}
