using System.Globalization;
using Busline.Platform;
using Inventory;
using LifeSystem;
using Managers;
using Tarn.Framework.Analytics;

/// <summary>The game's analytics events: the FTUE steps, the popup and inventory events and the parameter pieces they share.</summary>
public static class AnalyticsHelper
{
    /// <summary>Level FTUE steps are sent up to this level.</summary>
    public const int lastFTUELevel = 20;
    public const string firstAppLaunchStep = "first_app_launch";
    public const string popupOpenEvent = "popup_open";
    public const string appsFlyerIdKey = "appsflyer_id";
    public const string appsFlyerIdWarning = "Failed to get Appsflyer ID";

    /// <summary>The first-launch step, once per install.</summary>
    public static void CheckFirstAppLaunch()
    {
        if (PlayerPrefs.GetInt(Util.firstAppLaunchPrefKey, 1) != 1) return;
        Analytics.SendFTUEEvent(firstAppLaunchStep, 1);
        PlayerPrefs.SetInt(Util.firstAppLaunchPrefKey, 0);
    }

    /// <summary>The board comes from the level editor: a designer's test play is no player's data, so its events stay home.</summary>
    public static bool isEditorBoard => LevelEditor.EditedStage.isActive;

    public static int GetFTUEIndex(int level, bool isStart) => level * 20 + (isStart ? 0 : 10);

    /// <summary>"level_N_start" or "level_N_complete" for levels up to 20.</summary>
    public static void SendLevelFTUE(int level, bool isStart)
    {
        if (level > lastFTUELevel || isEditorBoard) return;
        Analytics.SendFTUEEvent("level_" + Text(level) + "_" + (isStart ? "start" : "complete"), GetFTUEIndex(level, isStart));
    }

    public static void SendTutorialEvent(int tutorialStepTotal, int level, int tutorialStepInLevel)
    {
        if (isEditorBoard) return;
        Analytics.SendFTUEEvent("tutorial_step_" + Text(tutorialStepTotal), tutorialStepInLevel + level * 20);
    }

    public static void SendLevelEvent(Dictionary<string, object> parameters, DefinedEventType eventType)
    {
        if (isEditorBoard) return;
        Analytics.SendDefinedEvent(eventType, parameters);
    }

    /// <summary>"popup_open" with the request's map and the device id; the screen's path and scene are not sent.</summary>
    public static void SendPopupOpen(string popupPath, string sceneName, Dictionary<string, object>? parameters)
    {
        _ = popupPath;
        _ = sceneName;
        AddAppsFlyerId(parameters);
        Analytics.SendCustomEvent(popupOpenEvent, parameters);
    }

    public static void SendInventoryEvent(Dictionary<string, object>? parameters, string eventKey)
    {
        if (isEditorBoard) return;
        AddAppsFlyerId(parameters);
        Analytics.SendCustomEvent(eventKey, parameters);
    }

    /// <summary>The device id never stops an event: on any failure the warning is logged and the event goes without it.</summary>
    private static void AddAppsFlyerId(Dictionary<string, object>? parameters)
    {
        try
        {
            var service = AnalyticsServices.attribution ?? throw new InvalidOperationException("no attribution service");
            ArgumentNullException.ThrowIfNull(parameters);
            parameters.Add(appsFlyerIdKey, service.GetAppsFlyerId());
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Log.Warning(appsFlyerIdWarning);
        }
    }

    /// <summary>Decimal text without grouping, as every parameter number is sent.</summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Text(bool value) => value ? "True" : "False";

    // ----- the pieces the parameter sets share -----

    /// <summary>"user_id", "level_index", "stage_index", "attempt_count" of the level of <paramref name="board"/> and
    /// <paramref name="gc"/>, or of the stored progress where the scene has none (the menu).</summary>
    internal static void AddLevelKeys(Dictionary<string, object> map, GridGenerator? board, GameController? gc, bool withLoadedLevel = false)
    {
        map["user_id"] = Util.GetUserID();
        map["level_index"] = Text(board != null ? board.currentLevelIndex : PersistenceManager.GetCurrentLevelIndex());
        if (withLoadedLevel) map["loaded_level_index"] = Text(board != null ? board.loadedLevelIndex : PersistenceManager.GetCurrentLevelIndex());
        map["stage_index"] = Text(board != null ? board.currentStageIndex : PlayerPrefs.GetInt(Util.currentStagePrefKey, 1));
        map["attempt_count"] = Text(gc != null ? gc.currentAttemptCount : PlayerPrefs.GetInt(Util.currentAttemptCountPrefKey, 0));
    }

    internal static void AddCoinsAndLives(Dictionary<string, object> map)
    {
        map["num_coins"] = Text(InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        map["num_lives"] = Text(LifeHelper.GetShownLifeAmount());
    }

    internal static void AddBoosterCounts(Dictionary<string, object> map)
    {
        map["undo_count"] = Text(InventoryHelper.GetInventoryItemCount(InventoryItemType.UndoBooster));
        map["three_tiles_back_count"] = Text(InventoryHelper.GetInventoryItemCount(InventoryItemType.TilesBackBooster));
        map["shuffle_count"] = Text(InventoryHelper.GetInventoryItemCount(InventoryItemType.ShuffleBooster));
    }

    /// <summary>The booster set of <paramref name="level"/>, sent as <paramref name="eventName"/> after the booster was paid.</summary>
    public static void SendBoosterEvent(string eventName, GameController? level)
    {
        if (isEditorBoard) return;
        var map = new Dictionary<string, object>();
        AddLevelKeys(map, level?.boardBuilder, level);
        map["level_attempt_guid"] = level?.levelAttemptGuid ?? "";
        map["num_coins"] = Text(InventoryHelper.GetInventoryItemCount(InventoryItemType.Coins));
        map["num_lives"] = Text(LifeHelper.GetShownLifeAmount());
        AddBoosterCounts(map);
        Analytics.SendCustomEvent(eventName, map);
    }

    /// <summary>"buy_life": sent after the coins were taken and before the lives are added; <paramref name="board"/>
    /// and <paramref name="level"/> are the scene's (none in the menu).</summary>
    public static void SendBuyLife(GridGenerator? board, GameController? level)
    {
        var map = new Dictionary<string, object>();
        AddLevelKeys(map, board, level);
        AddCoinsAndLives(map);
        SendInventoryEvent(map, "buy_life");
    }
}
