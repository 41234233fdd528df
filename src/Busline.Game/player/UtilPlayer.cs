using Busline.Platform;

/// <summary>Profile keys and the player's id and A/B group. Every read and write goes straight to the preferences store.</summary>
public static partial class Util
{
    public const string currentLevelPrefKey = "current_level";
    public const string currentStagePrefKey = "current_stage";
    public const string levelToTestPrefKey = "level_to_test";
    public const string stageToTestPrefKey = "stage_to_test";
    public const string useCurrentStagePrefKey = "use_current_stage";
    public const string firstAppLaunchPrefKey = "first_app_launch";
    public const string userIDPrefKey = "user_id";
    public const string currentAttemptCountPrefKey = "current_attempt_count";
    public const string isSoundOnPrefKey = "isSoundOn";
    public const string isMusicOnPrefKey = "isMusicOn";
    /// <summary>1: every passenger also wears the small shape of its colour.</summary>
    public const string colorMarksOnPrefKey = "colorMarksOn";
    /// <summary>Bits by <c>BoosterType</c> of the boosters whose unlock banner was shown.</summary>
    public const string boosterUnlocksShownPrefKey = "boosterUnlocksShown";
    /// <summary>One bit per mechanic whose card the player has closed.</summary>
    public const string mechanicCardsShownPrefKey = "mechanicCardsShown";
    public const string seenTutorialPrefKey = "seen_tutorial";
    public const string maxSeenStageForCurrentLevelPrefKey = "max_seen_stage_for_current_level";
    public const string abGroupPrefKey = "ab_group_1_8";

    // The remaining profile keys, named once here so no other file spells them.
    public const string lifeAmountPrefKey = "LifeAmount";
    public const string lifeCountdownStartSecondsPrefKey = "LifeCountdownStartSeconds";
    public const string coinAmountPrefKey = "CoinAmount";
    public const string shuffleBoosterAmountPrefKey = "ShuffleBoosterAmount";
    public const string undoBoosterAmountPrefKey = "UndoBoosterAmount";
    public const string tilesBackBoosterAmountPrefKey = "TilesBackBoosterAmount";
    public const string characterSkinIdCurrentPrefKey = "characterSkinIdCurrent";
    public const string busSkinIdCurrentPrefKey = "busSkinIdCurrent";
    public const string currentSkinUnlockProgressionPrefKey = "currentSkinUnlockProgression";
    public const string unlockedSkinCountCharacterPrefKey = "unlockedSkinCountCharacter";
    public const string unlockedSkinCountBusPrefKey = "unlockedSkinCountBus";
    public const string currentUnlockProgressItemTypePrefKey = "currentUnlockProgressItemType";
    /// <summary>Followed by the A/B test's name.</summary>
    public const string abTestPercentagePrefKeyPrefix = "abtest_percentage_";
    public const string installTimestampPrefKey = "tarn_install_ts";
    public const string lastClusterDatePrefKey = "tarn_last_cluster_date";

    /// <summary>The player's id: made once (a random GUID in its 36-character form), then always the stored one.</summary>
    public static string GetUserID()
    {
        var id = PlayerPrefs.GetString(userIDPrefKey, "");
        if (!string.IsNullOrEmpty(id)) return id;
        id = Guid.NewGuid().ToString("D");
        PlayerPrefs.SetString(userIDPrefKey, id);
        return id;
    }

    /// <summary>The player's A/B group: drawn once (0 or 1, even odds) and stored; later calls return the stored group.</summary>
    public static int GetABGroup()
    {
        int group = PlayerPrefs.GetInt(abGroupPrefKey, -1);
        if (group != -1) return group;
        group = GameRandom.value < 0.5f ? 0 : 1;
        SetABGroup(group);
        return group;
    }

    /// <summary>Stores 0, 1 or 2; anything else falls back to group 0.</summary>
    public static void SetABGroup(int abGroup)
    {
        int stored = abGroup is 0 or 1 or 2 ? abGroup : 0;
        PlayerPrefs.SetInt(abGroupPrefKey, stored);
    }
}
