/*
 * Pins the saved profile: each preference key's name, its type, its default and the accessors that
 * use it. Two tables drive the key tests, one reading through PersistenceManager on an empty store
 * and one writing through it and then reading PlayerPrefs directly. The remaining tests cover
 * values that are made once and then kept, namely the user id and the A/B group. Renaming a key or
 * changing a default breaks these tests, as it would lose or alter what players have already
 * saved.
 */
using Busline.Platform;
using Managers;

namespace Busline.Tests.Player;

public class ProfileTests
{
    /// <summary>
    /// Each row has a key, a getter and the expected default. The getters are delegates so that
    /// they run inside the test, once its host exists, and not while the table is built. Values are
    /// compared boxed, so a float default has to be written as 0f.
    /// </summary>
    public static TheoryData<string, Func<object>, object> FreshInstallReads => new()
    {
        { "current_level", () => PersistenceManager.GetCurrentLevelIndex(), 0 },
        { "current_stage", () => PersistenceManager.GetCurrentStageIndex(), 1 },
        { "use_current_stage", () => PersistenceManager.GetUseCurrentStage(), 0 },
        { "level_to_test", () => PersistenceManager.GetLevelToTest(), 0 },
        { "stage_to_test", () => PersistenceManager.GetStageToTest(), 0 },
        { "current_attempt_count", () => PersistenceManager.GetCurrentAttemptCount(), 0 },
        { "first_app_launch", () => PersistenceManager.GetFirstAppLaunch(), 1 },
        { "user_id", () => PersistenceManager.GetUserID(), "" },
        { "ab_group_1_8", () => PersistenceManager.GetAbGroup(), -1 },
        { "isSoundOn", () => PersistenceManager.GetIsSoundOn(), 1 },
        { "LifeAmount", () => PersistenceManager.GetLifeAmount(), 5 },
        { "LifeCountdownStartSeconds", () => PersistenceManager.GetLifeCountdownStartSeconds(), 0 },
        { "CoinAmount", () => PersistenceManager.GetInventoryItem(InventoryItemType.Coins), 80 },
        { "ShuffleBoosterAmount", () => PersistenceManager.GetInventoryItem(InventoryItemType.ShuffleBooster), 1 },
        { "UndoBoosterAmount", () => PersistenceManager.GetInventoryItem(InventoryItemType.UndoBooster), 1 },
        { "TilesBackBoosterAmount", () => PersistenceManager.GetInventoryItem(InventoryItemType.TilesBackBooster), 1 },
        { "characterSkinIdCurrent", () => PersistenceManager.GetCurrentCharacterSkinId(), 0 },
        { "busSkinIdCurrent", () => PersistenceManager.GetCurrentBusSkinId(), 0 },
        { "currentSkinUnlockProgression", () => PersistenceManager.GetSkinUnlockProgression(), 0f },
        { "unlockedSkinCountCharacter", () => PersistenceManager.GetUnlockedCharacterSkinCount(), 1 },
        { "unlockedSkinCountBus", () => PersistenceManager.GetUnlockedBusSkinCount(), 1 },
        { "currentUnlockProgressItemType", () => PersistenceManager.GetCurrentUnlockProgressItemType(), 0 },
    };

    [Theory]
    [MemberData(nameof(FreshInstallReads))]
    public void Fresh_install_reads_the_default_of_every_key(string key, Func<object> read, object expected)
    {
        using var _ = new PlayerHost();
        Assert.Equal(expected, read());
        // The default is stated in the key table too and has to agree with what the getter
        // returns. Single also fails if the key is missing from the table or listed twice.
        Assert.Equal(expected, PersistenceManager.keyTable.Single(k => k.key == key).defaultValue);
    }

    /// <summary>
    /// Every value written here differs from the default of its key, so a write that is lost or
    /// lands under another key cannot pass by reading the default.
    /// </summary>
    public static TheoryData<string, Action, object> WritesLandUnderTheirKey => new()
    {
        { "current_level", () => PersistenceManager.SetCurrentLevelIndex(7), 7 },
        { "current_stage", () => PersistenceManager.SetCurrentStageIndex(3), 3 },
        { "use_current_stage", () => PersistenceManager.SetUseCurrentStage(1), 1 },
        { "level_to_test", () => PersistenceManager.SetLevelToTest(12), 12 },
        { "stage_to_test", () => PersistenceManager.SetStageToTest(2), 2 },
        { "current_attempt_count", () => PersistenceManager.SetCurrentAttemptCount(4), 4 },
        { "first_app_launch", () => PersistenceManager.SetFirstAppLaunch(0), 0 },
        { "user_id", () => PersistenceManager.SetUserID("abc"), "abc" },
        { "ab_group_1_8", () => PersistenceManager.SetAbGroup(1), 1 },
        { "isSoundOn", () => PersistenceManager.SetIsSoundOn(0), 0 },
        { "LifeAmount", () => PersistenceManager.SetLifeAmount(2), 2 },
        { "LifeCountdownStartSeconds", () => PersistenceManager.SetLifeCountdownStartSeconds(99), 99 },
        { "CoinAmount", () => PersistenceManager.SetInventoryItem(InventoryItemType.Coins, 33), 33 },
        { "ShuffleBoosterAmount", () => PersistenceManager.SetInventoryItem(InventoryItemType.ShuffleBooster, 4), 4 },
        { "UndoBoosterAmount", () => PersistenceManager.SetInventoryItem(InventoryItemType.UndoBooster, 5), 5 },
        { "TilesBackBoosterAmount", () => PersistenceManager.SetInventoryItem(InventoryItemType.TilesBackBooster, 6), 6 },
        { "characterSkinIdCurrent", () => PersistenceManager.SetCurrentCharacterSkinId(2), 2 },
        { "busSkinIdCurrent", () => PersistenceManager.SetCurrentBusSkinId(1), 1 },
        { "currentSkinUnlockProgression", () => PersistenceManager.SetSkinUnlockProgression(0.25f), 0.25f },
        { "unlockedSkinCountCharacter", () => PersistenceManager.SetUnlockedCharacterSkinCount(3), 3 },
        { "unlockedSkinCountBus", () => PersistenceManager.SetUnlockedBusSkinCount(2), 2 },
        { "currentUnlockProgressItemType", () => PersistenceManager.SetCurrentUnlockProgressItemType(1), 1 },
    };

    [Theory]
    [MemberData(nameof(WritesLandUnderTheirKey))]
    public void Each_setter_writes_its_own_key_with_its_own_type(string key, Action write, object expected)
    {
        using var _ = new PlayerHost();
        write();
        // The type of the expected value picks the PlayerPrefs call. The fallbacks, "<absent>" and
        // -99, match no expected value, so a key that was never written fails the test.
        object stored = expected switch
        {
            string => PlayerPrefs.GetString(key, "<absent>"),
            float => PlayerPrefs.GetFloat(key, -99f),
            _ => PlayerPrefs.GetInt(key, -99),
        };
        Assert.Equal(expected, stored);
        var info = PersistenceManager.keyTable.Single(k => k.key == key);
        // The type listed in the key table must be the one the setter stores.
        Assert.Equal(expected switch { string => PrefType.String, float => PrefType.Float, _ => PrefType.Int }, info.type);
    }

    [Fact]
    public void Skin_is_not_counted_and_nothing_is_stored_for_it()
    {
        using var _ = new PlayerHost();
        PersistenceManager.SetInventoryItem(InventoryItemType.Skin, 3);
        // The 3 written above is dropped: the count reads 0, and the attempt leaves a warning in
        // the log.
        Assert.Equal(0, PersistenceManager.GetInventoryItem(InventoryItemType.Skin));
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Warning && l.text.Contains("Skin"));
    }

    [Fact]
    public void User_id_is_made_once_in_the_hyphenated_form_and_kept()
    {
        using var _ = new PlayerHost();
        var first = Util.GetUserID();
        // Lowercase hex digits in groups of 8, 4, 4, 4 and 12, the usual text form of a GUID.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        // Read straight from the preferences, which shows that the first call also stored the id;
        // the next call then returns that one.
        Assert.Equal(first, PlayerPrefs.GetString("user_id"));
        Assert.Equal(first, Util.GetUserID());
    }

    [Fact]
    public void AB_group_is_drawn_once_stored_and_then_only_read()
    {
        var seen = new HashSet<int>();
        // Each round opens its own host, so no group is stored yet and the first call has to draw
        // one from the seed.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var h = new PlayerHost();
            // The seed must be set before the first GetABGroup, the only call that draws.
            GameRandom.InitState(seed);
            int group = Util.GetABGroup();
            Assert.InRange(group, 0, 1);
            // The fallback of -1 lies outside the two groups, so a group that was drawn but not
            // stored fails here.
            Assert.Equal(group, PlayerPrefs.GetInt("ab_group_1_8", -1));
            seen.Add(group);
            // Later calls read the stored group, whatever the random source says now.
            for (int s = 100; s < 110; s++)
            {
                // Ten other seeds would sooner or later give another group if the call still drew
                // one.
                GameRandom.InitState(s);
                Assert.Equal(group, Util.GetABGroup());
            }
        }
        // Over the 40 seeds both groups must have come up, so a draw stuck on one value fails.
        Assert.Equal(new HashSet<int> { 0, 1 }, seen);
    }

    /// <summary>
    /// A group of 2 can be set by hand, although the draw gives only 0 or 1. Values outside 0 to 2,
    /// such as 5 and -1, are stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void SetABGroup_keeps_0_1_2_and_maps_the_rest_to_0(int given, int stored)
    {
        using var _ = new PlayerHost();
        Util.SetABGroup(given);
        // The fallback of -7 tells a stored 0 from a key that was never written.
        Assert.Equal(stored, PlayerPrefs.GetInt("ab_group_1_8", -7));
        // The stored group is returned without a new draw, and that includes 2.
        Assert.Equal(stored, Util.GetABGroup());
    }
}
