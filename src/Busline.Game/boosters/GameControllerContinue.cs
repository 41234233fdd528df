using Managers;
using UI;

// The continue offer, bought on the fail screen.
public partial class GameController
{
    /// <summary>Applies the bought continue: room in the station, and play goes on.</summary>
    public void OnEGOClicked_3Tiles()
    {
        analytics.ContinueTaken();
        events?.TriggerEvent(EventNames.HideScreenRequested, typeof(LevelEndFailScreen), null);
        if (levelFailv121 != null && levelFailv121.activeSelf)
        {
            var panel = levelFailv121.GetComponent<BaseScreen>();
            if (panel != null) panel.HideScreen();
            else levelFailv121.SetActive(false);
        }
        station?.ApplyEGO_3Tiles();
        UpdateDepthPriorityQueue(false);
        foreach (var t in depthPriorityQueue) t.StandUpAfterFailure();
        isInputEnabled = true;
        // A later failure must be shown again, and the solver must see the level as running.
        // The analytics hear of the payment here.
        rules.ResumeAfterContinue();
        if (UNLEASH_THE_SOLVER && levelSolver != null) levelSolver.SolveLevel();
    }
}
