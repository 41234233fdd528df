/*
 * Builds the parameter maps for the level start, level end and continue events and passes them on
 * for sending. Each map is made anew from the controller's fields, the board, the station and
 * saved preferences, so it shows the state at the moment of the call. A continue gives two events
 * around one action: SendContinueTaken has to run while the station is still as the player left
 * it, SendContinuePaid once the coins are gone. Boards from the level editor send nothing, whether
 * the check sits here or in AnalyticsHelper.
 */
using Busline.Platform;
using Tarn.Framework.Analytics;

// The level controller's analytics: the level start and level end parameter sets and the continue events.
public partial class GameController
{
    public const string levelEndSuccess = "success";
    public const string levelEndFail = "fail";
    public const string levelEndRestart = "restart";

    /// <summary>The level start set, built now.</summary>
    public Dictionary<string, object> GetLevelStartParameters()
    {
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, withLoadedLevel: true);
        map["level_attempt_guid"] = levelAttemptGuid;
        // Without a board these three counts go out as "0", so the set keeps the same keys.
        map["cells_empty_on_start"] = AnalyticsHelper.Text(board != null ? board.GetTotalEmptyCellCountAtStart() : 0);
        map["total_passenger_count"] = AnalyticsHelper.Text(board != null ? board.GetTotalTilesAtStart() : 0);
        map["total_grid_cells"] = AnalyticsHelper.Text(board != null ? board.GetTotalGridCells() : 0);
        // Unlike the board, the grid is read without a null check and must be built by now.
        // Dimension 0 is x and 1 is y: a grid of 6 by 8 sends "6" and "8".
        map["grid_width"] = AnalyticsHelper.Text(grid.GetLength(0));
        map["grid_height"] = AnalyticsHelper.Text(grid.GetLength(1));
        map["color_count"] = AnalyticsHelper.Text(GetColorCountInLevel());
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
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map, withLoadedLevel: true);
        map["level_attempt_guid"] = levelAttemptGuid;
        // The invariant culture keeps the decimal point the same whatever the device's language.
        map["level_time"] = rules.LevelTime(Time.realtimeSinceStartup).ToString(System.Globalization.CultureInfo.InvariantCulture);
        map["level_end_type"] = levelEndType;
        map["empty_station_slots"] = AnalyticsHelper.Text(station != null ? station.GetEmptyStationSlotCount() : 0);
        map["total_moves"] = AnalyticsHelper.Text(moveCount);
        map["completed_bus_count"] = AnalyticsHelper.Text(filledBusCount);
        map["no_space_when_bus_filled_count"] = AnalyticsHelper.Text(busCountFilledWithNoSpaceInStation);
        map["one_space_when_bus_filled_count"] = AnalyticsHelper.Text(busCountFilledWithOneSpaceInStation);
        map["is_near_lose"] = AnalyticsHelper.Text(station != null && station.IsNearLose());
        map["bus_count_when_all_colors_are_sent"] = AnalyticsHelper.Text(busNumberWhenAllColorsAreSent);
        map["play_on_count"] = AnalyticsHelper.Text(egoUsedCount);
        AddLivesAndCoins(map);
        AnalyticsHelper.AddBoosterCounts(map);
        map["ab_group"] = AnalyticsHelper.Text(Util.GetABGroup());
        return map;
    }

    // The level sets name the lives before the coins.
    private static void AddLivesAndCoins(Dictionary<string, object> map)
    {
        // AnalyticsHelper.AddCoinsAndLives writes the same two keys in the other order, so a
        // change to where either value comes from belongs in both.
        map["num_lives"] = AnalyticsHelper.Text(LifeSystem.LifeHelper.GetShownLifeAmount());
        map["num_coins"] = AnalyticsHelper.Text(Inventory.InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
    }

    /// <summary>The FTUE start step (levels up to 20) and "LevelStarted", at the end of every stage's start.</summary>
    private void SendLevelStartEvents()
    {
        // Level 3 sends "level_3_start" with index 60; above level 20 only LevelStarted goes out.
        // The map is built before SendLevelEvent checks for an editor board, so its preconditions
        // hold there too.
        AnalyticsHelper.SendLevelFTUE(CurrentLevelNumber, true);
        AnalyticsHelper.SendLevelEvent(GetLevelStartParameters(), DefinedEventType.LevelStarted);
    }

    /// <summary>"ego_used", before the continue's move: how many of the last three station slots hold the bus colour.</summary>
    private void SendContinueTaken()
    {
        // Checked here because the event goes straight to Analytics, past the helpers that make
        // this check.
        if (AnalyticsHelper.isEditorBoard) return;
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map);
        AnalyticsHelper.AddCoinsAndLives(map);
        map["tile_count_matching_bus"] = AnalyticsHelper.Text(station?.GetTileCountMatchingCurrentBusOnEGO() ?? 0);
        Analytics.SendCustomEvent("ego_used", map);
    }

    /// <summary>"inventory_spend" of the continue's 150 coins, after it was applied.</summary>
    private static void SendContinuePaid()
    {
        var map = new Dictionary<string, object>();
        AnalyticsHelper.AddLevelKeys(map);
        AnalyticsHelper.AddCoinsAndLives(map);
        map["coin_spend"] = AnalyticsHelper.Text(Util.continueCoinCost);
        map["source"] = "end_game_offer";
        // SendInventoryEvent makes the editor check and adds the device id to this map.
        AnalyticsHelper.SendInventoryEvent(map, "inventory_spend");
    }
}
