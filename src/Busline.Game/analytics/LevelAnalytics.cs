using Busline.Platform;
using Tarn.Framework.Analytics;

/// <summary>
/// The level's analytics: a listener to its stage's rules that sends the level end sets when the stage is won or
/// lost and the continue's payment when play resumes, plus the two moments the rules do not see (a stage's start,
/// once its first bus is decided; a restart from the in-level menu) and the continue taken, reported by the level
/// controller. Editor boards send nothing (see <see cref="AnalyticsHelper.isEditorBoard"/>).
/// </summary>
public sealed class LevelAnalytics
{
    public const string levelEndSuccess = "success";
    public const string levelEndFail = "fail";
    public const string levelEndRestart = "restart";

    private readonly GameController level;

    /// <summary>Listens to <paramref name="level"/>'s rules from now on.</summary>
    public LevelAnalytics(GameController level)
    {
        this.level = level;
        var rules = level.rules;
        rules.Won += OnWon;
        rules.Failed += OnFailed;
        rules.Resumed += OnResumed;
    }

    private int CurrentLevelNumber => level.boardBuilder is { } board ? board.currentLevelIndex : 0;

    /// <summary>The FTUE start step (levels up to 20) and "LevelStarted", at the end of every stage's start.</summary>
    public void StageStarted()
    {
        AnalyticsHelper.SendLevelFTUE(CurrentLevelNumber, true);
        AnalyticsHelper.SendLevelEvent(GetLevelStartParameters(), DefinedEventType.LevelStarted);
    }

    /// <summary>The level is started again from the in-level menu: it ends as a failure of type "restart".</summary>
    public void Restarted() => AnalyticsHelper.SendLevelEvent(GetLevelEndParameters(levelEndRestart), DefinedEventType.LevelFailed);

    private void OnWon()
    {
        AnalyticsHelper.SendLevelFTUE(CurrentLevelNumber, false);
        AnalyticsHelper.SendLevelEvent(GetLevelEndParameters(levelEndSuccess), DefinedEventType.LevelSucceeded);
    }

    private void OnFailed() => AnalyticsHelper.SendLevelEvent(GetLevelEndParameters(levelEndFail), DefinedEventType.LevelFailed);

    /// <summary>"ego_used", before the continue's move: how many of the last three station slots hold the bus colour.</summary>
    public void ContinueTaken()
    {
        if (AnalyticsHelper.isEditorBoard) return;
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, level.boardBuilder, level);
        AnalyticsHelper.AddCoinsAndLives(map);
        map["tile_count_matching_bus"] = AnalyticsHelper.Text(level.station?.GetTileCountMatchingCurrentBusOnEGO() ?? 0);
        Analytics.SendCustomEvent("ego_used", map);
    }

    /// <summary>"inventory_spend" of the continue's 150 coins, once it was applied and play resumed.</summary>
    private void OnResumed()
    {
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, level.boardBuilder, level);
        AnalyticsHelper.AddCoinsAndLives(map);
        map["coin_spend"] = AnalyticsHelper.Text(Util.continueCoinCost);
        map["source"] = "end_game_offer";
        AnalyticsHelper.SendInventoryEvent(map, "inventory_spend");
    }

    /// <summary>The level start set, built now.</summary>
    public Dictionary<string, object> GetLevelStartParameters()
    {
        var board = level.boardBuilder;
        var grid = level.grid;
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, level.boardBuilder, level, withLoadedLevel: true);
        map["level_attempt_guid"] = level.levelAttemptGuid;
        map["cells_empty_on_start"] = AnalyticsHelper.Text(board != null ? board.GetTotalEmptyCellCountAtStart() : 0);
        map["total_passenger_count"] = AnalyticsHelper.Text(board != null ? board.GetTotalTilesAtStart() : 0);
        map["total_grid_cells"] = AnalyticsHelper.Text(board != null ? board.GetTotalGridCells() : 0);
        map["grid_width"] = AnalyticsHelper.Text(grid.GetLength(0));
        map["grid_height"] = AnalyticsHelper.Text(grid.GetLength(1));
        map["color_count"] = AnalyticsHelper.Text(level.rules.GetColorCountInLevel());
        AddLivesAndCoins(map);
        AnalyticsHelper.AddBoosterCounts(map);
        map["character_skin"] = AnalyticsHelper.Text(PlayerPrefs.GetInt(Util.characterSkinIdCurrentPrefKey, 0));
        map["bus_skin"] = AnalyticsHelper.Text(PlayerPrefs.GetInt(Util.busSkinIdCurrentPrefKey, 0));
        map["ab_group"] = AnalyticsHelper.Text(Util.GetABGroup());
        return map;
    }

    /// <summary>The level end set for "success", "fail" or "restart", built now.</summary>
    public Dictionary<string, object> GetLevelEndParameters(string levelEndType)
    {
        var rules = level.rules;
        var station = level.station;
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, level.boardBuilder, level, withLoadedLevel: true);
        map["level_attempt_guid"] = rules.levelAttemptGuid;
        map["level_time"] = rules.LevelTime(Time.realtimeSinceStartup).ToString(System.Globalization.CultureInfo.InvariantCulture);
        map["level_end_type"] = levelEndType;
        map["empty_station_slots"] = AnalyticsHelper.Text(station != null ? station.GetEmptyStationSlotCount() : 0);
        map["total_moves"] = AnalyticsHelper.Text(rules.moveCount);
        map["completed_bus_count"] = AnalyticsHelper.Text(rules.filledBusCount);
        map["no_space_when_bus_filled_count"] = AnalyticsHelper.Text(rules.busCountFilledWithNoSpaceInStation);
        map["one_space_when_bus_filled_count"] = AnalyticsHelper.Text(rules.busCountFilledWithOneSpaceInStation);
        map["is_near_lose"] = AnalyticsHelper.Text(station != null && station.IsNearLose());
        map["bus_count_when_all_colors_are_sent"] = AnalyticsHelper.Text(rules.busNumberWhenAllColorsAreSent);
        map["play_on_count"] = AnalyticsHelper.Text(rules.egoUsedCount);
        AddLivesAndCoins(map);
        AnalyticsHelper.AddBoosterCounts(map);
        map["ab_group"] = AnalyticsHelper.Text(Util.GetABGroup());
        return map;
    }

    // The level sets name the lives before the coins.
    private static void AddLivesAndCoins(Dictionary<string, object> map)
    {
        map["num_lives"] = AnalyticsHelper.Text(LifeSystem.LifeHelper.GetShownLifeAmount());
        map["num_coins"] = AnalyticsHelper.Text(Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
    }
}
