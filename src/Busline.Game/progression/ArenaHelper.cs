using Busline.Platform;

namespace Managers;

/// <summary>The arena list (data asset "Arena/ArenaData").</summary>
public sealed class ArenaData
{
    public List<ArenaDataItem> arenas = new();
}

/// <summary>One arena: its card title, its picture id and how many consecutive levels it holds.</summary>
public sealed class ArenaDataItem
{
    public string title = "";
    public string sprite = "";
    public int levelCount;
}

/// <summary>
/// Which arena the player is in and how far, computed from "current_level" and the arena list each time;
/// nothing of it is stored. <c>decrementLevelIndex</c> asks about the last level won instead of the next one.
/// </summary>
public static class ArenaHelper
{
    public const string arenaDataPath = "Arena/ArenaData";

    private sealed class Cache
    {
        public ArenaData? data;
    }

    private static ArenaData? data
    {
        get => World.Of<Cache>().data;
        set => World.Of<Cache>().data = value;
    }

    /// <summary>The list, read on first use and kept; an empty list when the asset is missing or broken.</summary>
    public static ArenaData arenaData
    {
        get
        {
            if (data != null) return data;
            data = Json.LoadResource<ArenaData>(arenaDataPath) ?? new ArenaData();
            data.arenas ??= new List<ArenaDataItem>();
            data.arenas.RemoveAll(a => a == null);
            return data;
        }
    }

    /// <summary>Replaces the list (tests, tools); null reads the asset again on next use.</summary>
    public static void SetArenaData(ArenaData? value) => data = value;

    public static int arenaCount => arenaData.arenas.Count;

    private static int Level(bool decrementLevelIndex) =>
        PersistenceManager.GetCurrentLevelIndex() - (decrementLevelIndex ? 1 : 0);

    public static int GetCurrentArenaIndex(bool decrementLevelIndex)
    {
        int level = Level(decrementLevelIndex);
        var arenas = arenaData.arenas;
        if (arenas.Count == 0 || level <= 0) return 0;
        int sum = 0;
        for (int i = 0; i < arenas.Count; i++)
        {
            sum += arenas[i].levelCount;
            if (sum >= level) return i;
        }
        return arenas.Count - 1;
    }

    public static int GetLevelCountInCurrentArena(bool decrementLevelIndex)
    {
        var arenas = arenaData.arenas;
        return arenas.Count == 0 ? 0 : arenas[GetCurrentArenaIndex(decrementLevelIndex)].levelCount;
    }

    /// <summary>The level's place inside its arena, 1 to the arena's level count; 0 or less unchanged; -1 past the last arena.
    /// <paramref name="arenaIndex"/> is not read: every caller passes the current arena.</summary>
    public static int GetArenaProgress(int arenaIndex, bool decrementLevelIndex)
    {
        _ = arenaIndex;
        int level = Level(decrementLevelIndex);
        if (level <= 0) return level;
        foreach (var arena in arenaData.arenas)
        {
            if (level - arena.levelCount <= 0) return level;
            level -= arena.levelCount;
        }
        return -1;
    }

    /// <summary>Short for <c>GetArenaProgress(GetCurrentArenaIndex(d), d)</c>.</summary>
    public static int GetArenaProgress(bool decrementLevelIndex) =>
        GetArenaProgress(GetCurrentArenaIndex(decrementLevelIndex), decrementLevelIndex);

    /// <summary>State and progress of one arena card of the menu; the progress is the same for every card.</summary>
    public static (ArenaState state, int progress) GetProgressForArena(int arenaIndex)
    {
        int won = GetArenaProgress(true);
        int n = GetLevelCountInCurrentArena(true);
        int current = GetCurrentArenaIndex(false);
        // The last win closed its arena: the next one starts empty.
        int progress = won == n ? 0 : won;
        progress = Math.Min(progress, GetLevelCountInCurrentArena(false));
        var state = arenaIndex < current ? ArenaState.Passed : arenaIndex > current ? ArenaState.Future : ArenaState.Current;
        return (state, progress);
    }

    /// <summary>The arena at <paramref name="arenaIndex"/>, or null outside the list.</summary>
    public static ArenaDataItem? GetDataForArena(int arenaIndex)
    {
        var arenas = arenaData.arenas;
        if (arenaIndex < 0 || arenaIndex >= arenas.Count) return null;
        return arenas[arenaIndex];
    }
}
