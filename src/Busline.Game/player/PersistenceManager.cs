using Busline.Platform;

namespace Managers;

/// <summary>
/// Tells which typed call of the store a key belongs to. The boxed default in PrefKeyInfo has to be
/// of the same type, hence 0f and not 0 for the one Float key, since unboxing an int as a float
/// throws.
/// </summary>
public enum PrefType { Int, Float, String }

/// <summary>One profile key: its type and the value a read returns before anything was written.</summary>
public readonly record struct PrefKeyInfo(string key, PrefType type, object defaultValue);

/// <summary>
/// Typed access to the player profile. Nothing is cached: each getter reads the store and each setter
/// writes it at once.
/// </summary>
public static class PersistenceManager
{
    /// <summary>Store key and starting count of every counted inventory kind.</summary>
    public static readonly IReadOnlyDictionary<InventoryItemType, (string key, int defaultValue)> inventoryKeyMap =
        new Dictionary<InventoryItemType, (string, int)>
        {
            // A read gives 80 coins until a count is stored; after SetInventoryItem(Coins, 30) it
            // gives 30. The key table repeats these four defaults.
            [InventoryItemType.Coins] = (Util.coinAmountPrefKey, 80),
            [InventoryItemType.TilesBackBooster] = (Util.tilesBackBoosterAmountPrefKey, 1),
            [InventoryItemType.UndoBooster] = (Util.undoBoosterAmountPrefKey, 1),
            [InventoryItemType.ShuffleBooster] = (Util.shuffleBoosterAmountPrefKey, 1),
        };

    /// <summary>
    /// Every fixed key of the profile with the default its main reader uses (the debug panel reads
    /// "current_level" as 1 and the next-stage probe reads "current_stage" as 0; those readers pass their own).
    /// The per-test A/B draws ("abtest_percentage_" + name, float, -1) are not listed: their names vary.
    /// </summary>
    public static readonly IReadOnlyList<PrefKeyInfo> keyTable =
    [
        new(Util.currentLevelPrefKey, PrefType.Int, 0),
        new(Util.currentStagePrefKey, PrefType.Int, 1),
        new(Util.useCurrentStagePrefKey, PrefType.Int, 0),
        new(Util.levelToTestPrefKey, PrefType.Int, 0),
        new(Util.stageToTestPrefKey, PrefType.Int, 0),
        new(Util.maxSeenStageForCurrentLevelPrefKey, PrefType.Int, 0),
        new(Util.currentAttemptCountPrefKey, PrefType.Int, 0),
        new(Util.firstAppLaunchPrefKey, PrefType.Int, 1),
        new(Util.userIDPrefKey, PrefType.String, ""),
        new(Util.abGroupPrefKey, PrefType.Int, -1),
        new(Util.isSoundOnPrefKey, PrefType.Int, 1),
        new(Util.isMusicOnPrefKey, PrefType.Int, 1),
        new(Util.colorMarksOnPrefKey, PrefType.Int, 0),
        new(Util.boosterUnlocksShownPrefKey, PrefType.Int, 0),
        new(Util.seenTutorialPrefKey, PrefType.Int, 0),
        new(Util.mechanicCardsShownPrefKey, PrefType.Int, 0),
        new(Util.lifeAmountPrefKey, PrefType.Int, 5),
        new(Util.lifeCountdownStartSecondsPrefKey, PrefType.Int, 0),
        new(Util.coinAmountPrefKey, PrefType.Int, 80),
        new(Util.shuffleBoosterAmountPrefKey, PrefType.Int, 1),
        new(Util.undoBoosterAmountPrefKey, PrefType.Int, 1),
        new(Util.tilesBackBoosterAmountPrefKey, PrefType.Int, 1),
        new(Util.characterSkinIdCurrentPrefKey, PrefType.Int, 0),
        new(Util.busSkinIdCurrentPrefKey, PrefType.Int, 0),
        new(Util.currentSkinUnlockProgressionPrefKey, PrefType.Float, 0f),
        new(Util.unlockedSkinCountCharacterPrefKey, PrefType.Int, 1),
        new(Util.unlockedSkinCountBusPrefKey, PrefType.Int, 1),
        new(Util.currentUnlockProgressItemTypePrefKey, PrefType.Int, 0),
        new(Util.installTimestampPrefKey, PrefType.Int, -1),
        new(Util.lastClusterDatePrefKey, PrefType.Int, -1),
    ];

    /// <summary>
    /// The values each integer key can meaningfully hold. A stored value outside them (an edited file, a
    /// value written before a limit existed) is read as the nearest end, with one warning per key and host.
    /// Keys not listed take any value.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (int min, int max)> intRanges = new Dictionary<string, (int, int)>
    {
        [Util.currentLevelPrefKey] = (0, maxLevelNumber),
        [Util.currentStagePrefKey] = (0, maxStageNumber),
        [Util.useCurrentStagePrefKey] = (0, 1),
        [Util.levelToTestPrefKey] = (0, maxLevelNumber),
        [Util.stageToTestPrefKey] = (0, maxStageNumber),
        [Util.maxSeenStageForCurrentLevelPrefKey] = (0, maxStageNumber),
        [Util.currentAttemptCountPrefKey] = (0, int.MaxValue),
        [Util.firstAppLaunchPrefKey] = (0, 1),
        [Util.isSoundOnPrefKey] = (0, 1),
        [Util.isMusicOnPrefKey] = (0, 1),
        [Util.colorMarksOnPrefKey] = (0, 1),
        [Util.seenTutorialPrefKey] = (0, 1),
        [Util.boosterUnlocksShownPrefKey] = (0, int.MaxValue),
        [Util.mechanicCardsShownPrefKey] = (0, int.MaxValue),
        [Util.lifeAmountPrefKey] = (0, LifeSystem.LifeHelper.maxLife),
        [Util.coinAmountPrefKey] = (0, int.MaxValue),
        [Util.shuffleBoosterAmountPrefKey] = (0, int.MaxValue),
        [Util.undoBoosterAmountPrefKey] = (0, int.MaxValue),
        [Util.tilesBackBoosterAmountPrefKey] = (0, int.MaxValue),
        // Skin ids and counts have no upper end here: the skin data decides how many there are.
        [Util.characterSkinIdCurrentPrefKey] = (0, int.MaxValue),
        [Util.busSkinIdCurrentPrefKey] = (0, int.MaxValue),
        [Util.unlockedSkinCountCharacterPrefKey] = (1, int.MaxValue),
        [Util.unlockedSkinCountBusPrefKey] = (1, int.MaxValue),
        [Util.currentUnlockProgressItemTypePrefKey] = (0, 1),
    };

    /// <summary>Far beyond any level a player reaches; keeps the +1 of a won level from wrapping.</summary>
    public const int maxLevelNumber = 100_000_000;

    /// <summary>Far beyond the stages a level file set holds.</summary>
    public const int maxStageNumber = 1000;

    private static ClampWarnings clampWarnings => World.Of<ClampWarnings>();

    private sealed class ClampWarnings
    {
        public readonly HashSet<string> warned = new(StringComparer.Ordinal);
    }

    /// <summary>Reads an integer key: the caller's default when absent, else the stored value held to its range.</summary>
    public static int ReadInt(string key, int defaultValue)
    {
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        int stored = PlayerPrefs.GetInt(key, defaultValue);
        if (!intRanges.TryGetValue(key, out var range) || stored >= range.min && stored <= range.max) return stored;
        int used = Math.Clamp(stored, range.min, range.max);
        if (clampWarnings.warned.Add(key))
            Log.Warning($"[PersistenceManager] \"{key}\" holds {stored}, outside {range.min} to {range.max}; {used} is used");
        return used;
    }

    /// <summary>The skin bar's fill, 0 to 1 (a stored value that is not a number reads as 0).</summary>
    public static float GetSkinUnlockProgression()
    {
        float stored = PlayerPrefs.GetFloat(Util.currentSkinUnlockProgressionPrefKey, 0f);
        return float.IsNaN(stored) ? 0f : Math.Clamp(stored, 0f, 1f);
    }

    /// <summary>The stored count of a counted kind; <see cref="InventoryItemType.Skin"/> is not counted and reads 0.</summary>
    public static int GetInventoryItem(InventoryItemType type)
    {
        if (!inventoryKeyMap.TryGetValue(type, out var entry))
        {
            Log.Warning($"[PersistenceManager] {type} is not a counted inventory item; reading 0");
            return 0;
        }
        return ReadInt(entry.key, entry.defaultValue);
    }

    /// <summary>
    /// Replaces the count, it does not add: to grant 5 coins on top of 80 the caller reads 80 and
    /// passes 85. Negative values are not stopped here, and this method itself notifies no display.
    /// </summary>
    public static void SetInventoryItem(InventoryItemType type, int value)
    {
        // An uncounted kind has no key to write to, so the call is dropped and the caller learns
        // of it only through the log.
        if (!inventoryKeyMap.TryGetValue(type, out var entry))
        {
            Log.Warning($"[PersistenceManager] {type} is not a counted inventory item; nothing stored");
            return;
        }
        PlayerPrefs.SetInt(entry.key, value);
    }

    public static int GetLifeAmount() => ReadInt(Util.lifeAmountPrefKey, 5);
    public static void SetLifeAmount(int value) => PlayerPrefs.SetInt(Util.lifeAmountPrefKey, value);

    public static int GetLifeCountdownStartSeconds() => ReadInt(Util.lifeCountdownStartSecondsPrefKey, 0);
    public static void SetLifeCountdownStartSeconds(int value) => PlayerPrefs.SetInt(Util.lifeCountdownStartSecondsPrefKey, value);

    public static int GetCurrentLevelIndex() => ReadInt(Util.currentLevelPrefKey, 0);
    public static void SetCurrentLevelIndex(int value) => PlayerPrefs.SetInt(Util.currentLevelPrefKey, value);

    public static int GetCurrentCharacterSkinId() => ReadInt(Util.characterSkinIdCurrentPrefKey, 0);
    public static void SetCurrentCharacterSkinId(int value) => PlayerPrefs.SetInt(Util.characterSkinIdCurrentPrefKey, value);

    public static int GetCurrentBusSkinId() => ReadInt(Util.busSkinIdCurrentPrefKey, 0);
    public static void SetCurrentBusSkinId(int value) => PlayerPrefs.SetInt(Util.busSkinIdCurrentPrefKey, value);

    public static void SetSkinUnlockProgression(float value) => PlayerPrefs.SetFloat(Util.currentSkinUnlockProgressionPrefKey, value);

    public static int GetUnlockedCharacterSkinCount() => ReadInt(Util.unlockedSkinCountCharacterPrefKey, 1);
    public static void SetUnlockedCharacterSkinCount(int value) => PlayerPrefs.SetInt(Util.unlockedSkinCountCharacterPrefKey, value);

    public static int GetUnlockedBusSkinCount() => ReadInt(Util.unlockedSkinCountBusPrefKey, 1);
    public static void SetUnlockedBusSkinCount(int value) => PlayerPrefs.SetInt(Util.unlockedSkinCountBusPrefKey, value);

    public static int GetCurrentUnlockProgressItemType() => ReadInt(Util.currentUnlockProgressItemTypePrefKey, 0);
    public static void SetCurrentUnlockProgressItemType(int value) => PlayerPrefs.SetInt(Util.currentUnlockProgressItemTypePrefKey, value);

    // The accessors below read with the key table's defaults, so a fresh install reads as a fresh install
    // (sound on, first launch, no A/B group, stage 1) whichever way the profile is reached.
    public static int GetCurrentStageIndex() => ReadInt(Util.currentStagePrefKey, 1);
    public static void SetCurrentStageIndex(int value) => PlayerPrefs.SetInt(Util.currentStagePrefKey, value);

    public static int GetCurrentAttemptCount() => ReadInt(Util.currentAttemptCountPrefKey, 0);
    public static void SetCurrentAttemptCount(int value) => PlayerPrefs.SetInt(Util.currentAttemptCountPrefKey, value);

    public static int GetUseCurrentStage() => ReadInt(Util.useCurrentStagePrefKey, 0);
    public static void SetUseCurrentStage(int value) => PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, value);

    public static int GetFirstAppLaunch() => ReadInt(Util.firstAppLaunchPrefKey, 1);
    public static void SetFirstAppLaunch(int value) => PlayerPrefs.SetInt(Util.firstAppLaunchPrefKey, value);

    public static int GetLevelToTest() => ReadInt(Util.levelToTestPrefKey, 0);
    public static void SetLevelToTest(int value) => PlayerPrefs.SetInt(Util.levelToTestPrefKey, value);

    public static int GetStageToTest() => ReadInt(Util.stageToTestPrefKey, 0);
    public static void SetStageToTest(int value) => PlayerPrefs.SetInt(Util.stageToTestPrefKey, value);

    /// <summary>
    /// Only reads. Util.GetUserID uses the same key but makes and stores a new id when it finds
    /// none, so call that one where an id must exist.
    /// </summary>
    public static string GetUserID() => PlayerPrefs.GetString(Util.userIDPrefKey, "");
    /// <summary>
    /// Null is replaced before it reaches the store. Util.GetUserID treats null and empty alike, so
    /// clearing the id this way makes it draw a new one on its next call.
    /// </summary>
    public static void SetUserID(string value) => PlayerPrefs.SetString(Util.userIDPrefKey, value ?? "");

    public static int GetAbGroup() => ReadInt(Util.abGroupPrefKey, -1);
    public static void SetAbGroup(int value) => PlayerPrefs.SetInt(Util.abGroupPrefKey, value);

    public static int GetIsSoundOn() => ReadInt(Util.isSoundOnPrefKey, 1);
    public static void SetIsSoundOn(int value) => PlayerPrefs.SetInt(Util.isSoundOnPrefKey, value);
}
