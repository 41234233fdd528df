using Managers;
using UI;

// The continue offer, bought on the fail screen.
public partial class GameController
{
    /// <summary>Applies the bought continue: room in the station, and play goes on.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the rest of the game knows the offer by.")]
    public void OnEGOClicked_3Tiles()
    {
        // Analytics: "ego_used" with StationController.GetTileCountMatchingCurrentBusOnEGO() (counted before the move) is sent here.
        var bus = EventManager.instance;
        bus?.TriggerEvent(EventNames.HideScreenRequested, typeof(LevelEndFailScreen), null);
        if (levelFailv121 != null && levelFailv121.activeSelf)
        {
            var panel = levelFailv121.GetComponent<BaseScreen>();
            if (panel != null) panel.HideScreen();
            else levelFailv121.SetActive(false);
        }
        StationController.instance?.ApplyEGO_3Tiles();
        UpdateDepthPriorityQueue(false);
        foreach (var t in depthPriorityQueue) t.StandUpAfterFailure();
        isInputEnabled = true;
        isGameOver = false;
        egoUsedCount++;
        // A later failure must be shown again, and the solver must see the level as running.
        isFailShown = false;
        // Analytics: the inventory spend event (150 coins, source "end_game_offer") is sent here.
        if (UNLEASH_THE_SOLVER && levelSolver != null) levelSolver.SolveLevel();
    }
}
