using Busline.Platform;

namespace Managers;

public enum SkinCardStates
{
    Lock = 0,
    Unlock = 1,
    Equipped = 2,
}

/// <summary>One skin of the unlock track or of a per-kind list.</summary>
public sealed class SkinDataItem
{
    public int skinId;
    public int unlockLevel;
    public SkinType skinType;

    public override string ToString() => $"{skinType} skin {skinId} (level {unlockLevel})";
}

/// <summary>A list of skins (data assets "SkinData", "Skins/CharacterSkinData", "Skins/BusSkinData").</summary>
public sealed class SkinData
{
    public List<SkinDataItem> skins = new();

    /// <summary>The list at <paramref name="path"/>, or an empty one (with a warning) when it is missing or broken.</summary>
    public static SkinData Load(string path)
    {
        var d = Json.LoadResource<SkinData>(path) ?? new SkinData();
        d.skins ??= new List<SkinDataItem>();
        d.skins.RemoveAll(s => s == null);
        return d;
    }
}

/// <summary>The skin unlock track: which skin a level unlocks and how far the gift bar stands at a level.</summary>
public static class SkinHelper
{
    public const string skinDataPath = "SkinData";
    public const string characterSkinDataPath = "Skins/CharacterSkinData";
    public const string busSkinDataPath = "Skins/BusSkinData";
    /// <summary>Above this "current_level" every skin is unlocked.</summary>
    public const int lastUnlockLevel = 45;

    internal const string progressionError = "SkinHelper.GetSkinUnlockProgression() -- unexpected result";
    internal const string fillError = "SkinHelper.GetFillAmountForLevel() -- unexpected result";
    private const float fallback = 0.1f;

    private sealed class Cache
    {
        public SkinData? track;
    }

    public static SkinData skinData => World.Of<Cache>().track ??= SkinData.Load(skinDataPath);

    /// <summary>Replaces the track (tests); null reads the asset again on next use.</summary>
    public static void SetSkinData(SkinData? value) => World.Of<Cache>().track = value;

    public static SkinDataItem? GetUnlockedSkinForLevel(int level)
    {
        foreach (var s in skinData.skins)
            if (s.unlockLevel == level) return s;
        return null;
    }

    public static bool HasPlayerUnlockedEverything() => PersistenceManager.GetCurrentLevelIndex() > lastUnlockLevel;

    public static float GetSkinUnlockProgression(int level)
    {
        if (!TrySpan(level, out int prev, out int next))
        {
            Log.Error(progressionError);
            return fallback;
        }
        return 1f / (next - prev) * (level - prev - 1);
    }

    public static float GetFillAmountForLevel(int level)
    {
        if (!TrySpan(level, out int prev, out int next))
        {
            Log.Error(fillError);
            return fallback;
        }
        return 1f / (next - prev);
    }

    /// <summary>The unlock levels around <paramref name="level"/>: the first entry at or above it and the one before.
    /// A level at or below the first entry has no previous one; it counts from level 0, as a fresh track does.</summary>
    private static bool TrySpan(int level, out int prev, out int next)
    {
        var skins = skinData.skins;
        prev = next = 0;
        for (int i = 0; i < skins.Count; i++)
        {
            if (skins[i].unlockLevel < level) continue;
            next = skins[i].unlockLevel;
            prev = i > 0 ? skins[i - 1].unlockLevel : 0;
            // Two entries on one level would divide by zero; such a track is broken content.
            return next > prev;
        }
        return false;
    }

    /// <summary>Unlocked skins of a kind (id 0 is always owned).</summary>
    public static int GetUnlockedCount(SkinType type) => type == SkinType.Bus
        ? PersistenceManager.GetUnlockedBusSkinCount()
        : PersistenceManager.GetUnlockedCharacterSkinCount();

    public static int GetEquippedId(SkinType type) => type == SkinType.Bus
        ? PersistenceManager.GetCurrentBusSkinId()
        : PersistenceManager.GetCurrentCharacterSkinId();

    public static int GetTotalCount(SkinType type) => type == SkinType.Bus ? Util.totalBusSkinCount : Util.totalCharacterSkinCount;

    /// <summary>The state of card <paramref name="skinId"/> of a kind with equipped id <paramref name="equipped"/> and
    /// <paramref name="unlocked"/> skins unlocked.</summary>
    public static SkinCardStates CardState(int skinId, int equipped, int unlocked) =>
        skinId == equipped ? SkinCardStates.Equipped : skinId < unlocked ? SkinCardStates.Unlock : SkinCardStates.Lock;

    /// <summary>
    /// Records that <paramref name="skin"/> is owned. The unlocked count of its kind is the next id to unlock, so
    /// it becomes the skin's id + 1 when it was below; a second call for the same skin (a replayed level, a flow
    /// resumed after a restart) changes nothing, so a skin is never granted twice.
    /// </summary>
    public static bool Unlock(SkinDataItem skin)
    {
        int count = GetUnlockedCount(skin.skinType);
        if (count > skin.skinId) return false;
        int value = Math.Min(skin.skinId + 1, GetTotalCount(skin.skinType));
        if (skin.skinType == SkinType.Bus) PersistenceManager.SetUnlockedBusSkinCount(value);
        else PersistenceManager.SetUnlockedCharacterSkinCount(value);
        return true;
    }
}
