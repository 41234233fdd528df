/*
 * Checks the arithmetic that turns the current level into an arena, a progress bar and a skin
 * gift. Tests put short lists into ArenaHelper and SkinHelper, or pass null to get the shipped
 * data, and store the level under the preference key these helpers read. The bar tests count which
 * parts are switched on, and the skin tests follow a level through SkinHelper into SkinGift. The
 * lists are set on the helpers and not on the host, so a test has to set the one it relies on.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using LevelEndSuccessFlow;
using Managers;
using UI;

namespace Busline.Tests.Progression;

/// <summary>The arena and skin track computations, on small lists set for the test.</summary>
[Collection("Scenes")]
public class ArenaAndSkinRulesTests
{
    private static HeadlessHost Host(int? currentLevel, params int[] arenaCounts)
    {
        var host = new HeadlessHost();
        // With a null level the key stays unwritten, and the helpers work from its default of 0.
        if (currentLevel is { } l) host.prefs.SetInt(Util.currentLevelPrefKey, l);
        ArenaHelper.SetArenaData(new ArenaData { arenas = arenaCounts.Select(n => new ArenaDataItem { title = "A" + n, levelCount = n }).ToList() });
        return host;
    }

    // Three arenas of 10, 20 and 10 levels.
    [Theory]
    // current_level, arena (no decrement), arena (decrement), progress (no decrement), progress (decrement), menu progress
    [InlineData(13, 1, 1, 3, 2, 2)]
    [InlineData(11, 1, 0, 1, 10, 0)]
    [InlineData(1, 0, 0, 1, 0, 0)]
    [InlineData(null, 0, 0, 0, -1, -1)]
    [InlineData(41, 2, 2, -1, 10, 0)]
    [InlineData(60, 2, 2, -1, -1, -1)]
    [InlineData(40, 2, 2, 10, 9, 9)]
    public void Arena_index_and_progress_follow_the_level(int? level, int arena, int arenaWon, int progress, int progressWon, int menuProgress)
    {
        // The arenas hold levels 1 to 10, 11 to 30 and 31 to 40. Level 13 is 3 into the second;
        // with the decrement it counts as 12, so 2. Level 11 counts as 10 and falls back to the
        // first arena, now full at 10. Past level 40 the index stays at the last arena and the
        // progress is -1.
        using var host = Host(level, 10, 20, 10);
        Assert.Equal(arena, ArenaHelper.GetCurrentArenaIndex(false));
        Assert.Equal(arenaWon, ArenaHelper.GetCurrentArenaIndex(true));
        Assert.Equal(progress, ArenaHelper.GetArenaProgress(false));
        Assert.Equal(progressWon, ArenaHelper.GetArenaProgress(true));
        for (int i = 0; i < 3; i++)
        {
            var (state, p) = ArenaHelper.GetProgressForArena(i);
            // The menu progress is the same for whichever arena is asked about. In these rows it
            // equals the decremented progress, except that a full 10 becomes 0: at level 11 the
            // new arena starts empty.
            Assert.Equal(menuProgress, p);
            Assert.Equal(i < arena ? ArenaState.Passed : i > arena ? ArenaState.Future : ArenaState.Current, state);
        }
    }

    [Fact]
    public void The_shipped_arenas_cover_every_level_in_runs_of_10_and_20_with_a_picture_each()
    {
        using var host = new HeadlessHost();
        ArenaHelper.SetArenaData(null);
        var arenas = ArenaHelper.arenaData.arenas;
        // With fewer levels in the arenas than in the game, the last levels would run off the list
        // and get a progress of -1.
        Assert.True(arenas.Sum(a => a.levelCount) >= LevelPaths.levelCount);
        Assert.All(arenas, a => Assert.True(a.levelCount is 10 or 20));
        Assert.All(arenas, a => Assert.False(string.IsNullOrEmpty(a.title) || string.IsNullOrEmpty(a.sprite)));
    }

    /// <summary>
    /// Head, end and middles together make the length of the bar, so a bar of ten needs 8 middles
    /// and one of twenty needs 18.
    /// </summary>
    private static BarParts Set(int middles)
    {
        var root = new GameObject("Set");
        GameObject Part(string n) => new(n, root.transform);
        var parts = new BarParts { headPart = Part("Head"), endPart = Part("End"), smallBody = Part("Small") };
        for (int i = 0; i < middles; i++) parts.middleParts.Add(Part("M" + i));
        return parts;
    }

    /// <summary>
    /// Writes the visible parts as a short code: "he2" is head, end and two middles, so four
    /// segments, and "s0" is the small body alone.
    /// </summary>
    private static string Shown(BarParts p) =>
        (p.smallBody!.activeSelf ? "s" : "") + (p.headPart!.activeSelf ? "h" : "") + (p.endPart!.activeSelf ? "e" : "") + p.middleParts.Count(m => m.activeSelf);

    /// <summary>
    /// Length 1 uses the small body, and from 2 on head and end are shown with p - 2 middles, so 5
    /// gives "he3". Zero and below show nothing. An arena of 10 uses the first set; 20 and 15 use
    /// the second.
    /// </summary>
    [Theory]
    [InlineData(1, 10, "s0", "he18")]
    [InlineData(2, 10, "he0", "he18")]
    [InlineData(10, 10, "he8", "he18")]
    [InlineData(0, 10, "0", "he18")]
    [InlineData(-1, 10, "0", "he18")]
    [InlineData(5, 20, "he8", "he3")]
    [InlineData(1, 15, "he8", "s0")]
    public void The_bar_shows_the_segments_of_its_length_and_leaves_the_other_set_alone(int p, int arenaLength, string tenSet, string otherSet)
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("Bar").AddComponent<ProgressBar>();
        bar.parts = Set(8);
        bar.parts_20 = Set(18);
        // Both sets start fully shown, so an untouched set is seen as such.
        bar.parts.Show(10);
        bar.parts_20.Show(20);
        bar.SetProgress(p, arenaLength);
        Assert.Equal(tenSet, Shown(bar.parts));
        Assert.Equal(otherSet, Shown(bar.parts_20));
        // The value is kept as given, even when it is -1 and nothing is shown.
        Assert.Equal(p, bar.currentValue);
    }

    [Fact]
    public void The_menu_bar_shows_only_on_the_current_arena()
    {
        using var host = new HeadlessHost();
        var bar = new GameObject("Bar").AddComponent<ProgressBarMenu>();
        bar.parts = Set(8);
        bar.Prepare((ArenaState.Passed, 4), 10);
        Assert.False(bar.gameObject.activeSelf);
        // The bar switched itself off for the passed arena, so this call must also be able to
        // switch it on again.
        bar.Prepare((ArenaState.Current, 4), 10);
        Assert.True(bar.gameObject.activeSelf);
        Assert.Equal("he2", Shown(bar.parts));
    }

    /// <summary>
    /// The skins keep the order they are given in.
    /// </summary>
    private static SkinData Track(params (int id, int level, SkinType type)[] skins) =>
        new() { skins = skins.Select(s => new SkinDataItem { skinId = s.id, unlockLevel = s.level, skinType = s.type }).ToList() };

    [Theory]
    [InlineData(7, 0.2f, 0.2f)]
    [InlineData(10, 0.8f, 0.2f)]
    [InlineData(1, 0f, 0.2f)]
    [InlineData(5, 0.8f, 0.2f)]
    [InlineData(6, 0f, 0.2f)]
    public void The_skin_track_fills_the_gift_bar_level_by_level(int level, float progression, float fill)
    {
        using var host = new HeadlessHost();
        // Unlocks at 0, 5 and 10 make two spans of five levels. Level 7 is the second level after
        // 5, so one fifth was filled before it and it adds another: 0.2 and 0.2. Level 6 opens the
        // span at 0.
        SkinHelper.SetSkinData(Track((0, 0, SkinType.Character), (1, 5, SkinType.Character), (1, 10, SkinType.Bus)));
        Assert.Equal(progression, SkinHelper.GetSkinUnlockProgression(level), 5);
        Assert.Equal(fill, SkinHelper.GetFillAmountForLevel(level), 5);
        var gift = SkinGift.Compute(level);
        // At 5 and 10 the 0.8 from before and the 0.2 of this level fill the bar, which earns the
        // skin.
        Assert.Equal(level is 5 or 10, gift.isEarned);
        if (level == 10) Assert.Equal((1, SkinType.Bus), (gift.unlockedSkin!.skinId, gift.unlockedSkin.skinType));
    }

    /// <summary>
    /// Collects the error texts logged while the action runs. The finally block unhooks the handler
    /// even when an assertion inside the action throws, and the lock guards the list should entries
    /// be written from several threads.
    /// </summary>
    internal static List<string> ErrorsDuring(Action act)
    {
        var errors = new List<string>();
        void OnWritten(LogLevel level, string text) { if (level == LogLevel.Error) lock (errors) errors.Add(text); }
        Log.Written += OnWritten;
        try { act(); }
        finally { Log.Written -= OnWritten; }
        return errors;
    }

    [Fact]
    public void A_level_past_the_track_logs_both_errors_and_gives_a_tenth()
    {
        using var host = new HeadlessHost();
        var errors = ErrorsDuring(() =>
        {
            // The last unlock is at 5, so level 6 lies in no span, and each of the two calls below
            // logs its own error.
            SkinHelper.SetSkinData(Track((0, 0, SkinType.Character), (1, 5, SkinType.Character)));
            Assert.Equal(0.1f, SkinHelper.GetSkinUnlockProgression(6));
            Assert.Equal(0.1f, SkinHelper.GetFillAmountForLevel(6));
        });
        Assert.Contains("SkinHelper.GetSkinUnlockProgression() -- unexpected result", errors);
        Assert.Contains("SkinHelper.GetFillAmountForLevel() -- unexpected result", errors);
    }

    /// <summary>
    /// Level 45 still has its skin to earn while it is the current level; only at 46 is it behind
    /// the player.
    /// </summary>
    [Theory]
    [InlineData(45, false)]
    [InlineData(46, true)]
    public void Everything_counts_as_unlocked_only_past_level_45(int level, bool everything)
    {
        using var host = Host(level);
        Assert.Equal(everything, SkinHelper.HasPlayerUnlockedEverything());
    }

    [Fact]
    public void The_shipped_track_gives_every_skin_once_each_kind_in_id_order_and_the_last_at_45()
    {
        using var host = new HeadlessHost();
        SkinHelper.SetSkinData(null);
        var skins = SkinHelper.skinData.skins;
        Assert.Equal(skins.OrderBy(s => s.unlockLevel).Select(s => s.unlockLevel), skins.Select(s => s.unlockLevel));
        // The first unlock has to lie below level 1, or level 1 would have no span to fill.
        Assert.True(skins[0].unlockLevel < 1);
        // This value is held apart from the list, so a change to the last unlock has to be made in
        // both places.
        Assert.Equal(SkinHelper.lastUnlockLevel, skins[^1].unlockLevel);
        // Comparing with 0, 1, 2 and so on up to the total catches a missing, repeated or
        // misplaced id in one go.
        foreach (var type in new[] { SkinType.Character, SkinType.Bus })
            Assert.Equal(Enumerable.Range(0, SkinHelper.GetTotalCount(type)), skins.Where(s => s.skinType == type).Select(s => s.skinId));
        // Every level a player can reach before everything is unlocked has a span on the track, without errors.
        Assert.Empty(ErrorsDuring(() =>
        {
            for (int level = 1; level <= SkinHelper.lastUnlockLevel; level++) SkinGift.Compute(level);
        }));
    }

    [Fact]
    public void Processing_a_level_twice_grants_its_skin_once()
    {
        using var host = Host(10);
        SkinHelper.SetSkinData(Track((0, 0, SkinType.Character), (0, 0, SkinType.Bus), (1, 5, SkinType.Character), (1, 10, SkinType.Bus)));
        for (int i = 0; i < 2; i++)
        {
            var gift = SkinGift.Process(10)!.Value;
            Assert.True(gift.isEarned);
            // The bus skin with id 1 is the second of its kind, so the count becomes 2 and must
            // still be 2 after the second round. The character count stays at 1, because only the
            // skin unlocked at level 10 itself is granted.
            Assert.Equal(2, PersistenceManager.GetUnlockedBusSkinCount());
            Assert.Equal(1, PersistenceManager.GetUnlockedCharacterSkinCount());
            Assert.Equal(0f, PersistenceManager.GetSkinUnlockProgression());
        }
        PlayerPrefs.SetInt(Util.currentLevelPrefKey, 46);
        PersistenceManager.SetSkinUnlockProgression(0.5f);
        // Once everything is unlocked there is no gift, and the stored progression is left as it
        // was.
        Assert.Null(SkinGift.Process(46));
        Assert.Equal(0.5f, PersistenceManager.GetSkinUnlockProgression());
    }
}
