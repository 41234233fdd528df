/*
 * Checks how stored preferences choose the level file and stage, and when the colours of a stage
 * are permuted. A test supplies level files as a dictionary of resource names and sets preferences
 * before the first Load; further Load calls on the same host act as later scene starts and see
 * what the earlier ones stored. The level files differ in passenger count, so GetTotalTilesAtStart
 * reveals which one was read. Refused stages must leave no board behind, and BrokenContentTests
 * covers the later failure, where the level is readable but building it breaks.
 */
using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>Which level and stage the board reads, and the colour shuffle of a replayed stage.</summary>
public class LoadingTests
{
    /// <summary>A one-row board of <paramref name="redCount"/> Red passengers, so each fixture can be told apart.</summary>
    private static string Level(int redCount = 9) => new LevelJson { width = redCount, height = 1, colorCounts = [redCount] }.ToString();

    [Fact]
    public void The_first_run_plays_level_1_stage_1_and_stores_it()
    {
        using var h = BoardHost.WithLevel(Level());
        var g = h.Load();
        Assert.Null(g.loadError);
        // The current indices say what the player sees and the loaded ones which file is used;
        // they are equal until the files start to repeat.
        Assert.Equal((1, 1, 1, 1), (g.currentLevelIndex, g.currentStageIndex, g.loadedLevelIndex, g.loadedStageIndex));
        Assert.Equal(1, h.host.prefs.GetInt(Util.currentLevelPrefKey));
        Assert.Equal(1, h.host.prefs.GetInt(Util.currentStagePrefKey));
        Assert.Equal(1, h.host.prefs.GetInt(Util.maxSeenStageForCurrentLevelPrefKey));
        Assert.Equal("LEVEL 1", g.levelText!.text);
        Assert.Equal("Levels0_v1.7/level1_1", g.loadedResourceName);
    }

    /// <summary>
    /// Past level 74 the file is 14 + (level - 14) % 60. Level 75 gives 14 + 61 % 60 = 15, so the
    /// first repeat begins at 15, and file 14 comes up only at 134, where 120 % 60 is 0. Level 74
    /// still uses its own file.
    /// </summary>
    [Theory]
    [InlineData(74, 74)]
    [InlineData(75, 15)]
    [InlineData(133, 73)]
    [InlineData(134, 14)]
    [InlineData(194, 14)]
    public void After_the_last_level_the_files_of_levels_14_to_73_repeat_while_the_label_keeps_counting(int level, int loaded)
    {
        // Only the expected file exists, so choosing another one would end in a load error.
        var resources = new Dictionary<string, string> { [$"Levels0_v1.7/level{loaded}_1"] = Level() };
        using var h = new BoardHost(resources, p => p.SetInt(Util.currentLevelPrefKey, level));
        var g = h.Load();
        Assert.Null(g.loadError);
        Assert.Equal(level, g.currentLevelIndex);
        Assert.Equal(loaded, g.loadedLevelIndex);
        Assert.Equal("LEVEL " + level, g.levelText!.text);
    }

    [Fact]
    public void A_won_stage_resumes_at_the_next_stage_once_and_a_single_file_level_is_found_without_stage_part()
    {
        var resources = new Dictionary<string, string>
        {
            ["Levels0_v1.7/level5_1"] = Level(),
            ["Levels0_v1.7/level5_2"] = Level(6),
            ["Levels0_v1.7/level6"] = Level(3),
        };
        // The stored stage 2 counts only together with the use flag.
        using var h = new BoardHost(resources, p =>
        {
            p.SetInt(Util.currentLevelPrefKey, 5);
            p.SetInt(Util.currentStagePrefKey, 2);
            p.SetInt(Util.useCurrentStagePrefKey, 1);
        });
        var g = h.Load();
        Assert.Equal(2, g.currentStageIndex);
        Assert.Equal(6, g.GetTotalTilesAtStart());
        // Loading clears the flag, which is why the next start falls back to stage 1 even though
        // stage 2 was stored.
        Assert.Equal(0, h.host.prefs.GetInt(Util.useCurrentStagePrefKey));

        // Any other start of the scene (a retry, say) begins the level again at stage 1.
        g = h.Load();
        Assert.Equal(1, g.currentStageIndex);
        Assert.Equal(1, h.host.prefs.GetInt(Util.currentStagePrefKey));
        Assert.Equal(9, g.GetTotalTilesAtStart());

        // Level 6 has no file with a stage suffix, so this load succeeds only through the name
        // without one.
        h.host.prefs.SetInt(Util.currentLevelPrefKey, 6);
        g = h.Load();
        Assert.Null(g.loadError);
        Assert.Equal("Levels0_v1.7/level6", g.loadedResourceName);
        Assert.Equal(3, g.GetTotalTilesAtStart());
    }

    [Fact]
    public void A_test_request_reads_the_backup_file_stores_the_level_and_is_used_once()
    {
        // Both files would fit level 12; the counts 6 and 9 show which one was read. The backup
        // name carries no stage, even though stage 2 is requested.
        var resources = new Dictionary<string, string>
        {
            ["Levels backup/level12"] = Level(6),
            ["Levels0_v1.7/level12_1"] = Level(9),
        };
        using var h = new BoardHost(resources, p =>
        {
            p.SetInt(Util.levelToTestPrefKey, 12);
            p.SetInt(Util.stageToTestPrefKey, 2);
        });
        var g = h.Load();
        Assert.Equal("Levels backup/level12", g.loadedResourceName);
        Assert.Equal((12, 2), (g.currentLevelIndex, g.currentStageIndex));
        Assert.Equal(6, g.GetTotalTilesAtStart());
        Assert.Equal(12, h.host.prefs.GetInt(Util.currentLevelPrefKey));
        Assert.Equal(2, h.host.prefs.GetInt(Util.currentStagePrefKey));
        // The request is reset to 0 on use, but the level it stored stays, so the next load plays
        // level 12 from the regular folder at stage 1.
        Assert.Equal(0, h.host.prefs.GetInt(Util.levelToTestPrefKey));

        g = h.Load();
        Assert.Equal("Levels0_v1.7/level12_1", g.loadedResourceName);
    }

    /// <summary>
    /// The three cases are a missing file, text that is not JSON, and valid JSON without the data a
    /// level needs. The first is reported by level and stage, the others by resource name.
    /// </summary>
    [Theory]
    [InlineData(null, "there is no file for level 1, stage 1")]
    [InlineData("{ not json", "Levels0_v1.7/level1_1")]
    [InlineData("""{"height": 2, "width": 2}""", "Levels0_v1.7/level1_1")]
    public void A_stage_that_cannot_be_read_builds_nothing_hands_nothing_over_and_says_why(string? json, string inMessage)
    {
        var resources = new Dictionary<string, string>();
        if (json != null) resources["Levels0_v1.7/level1_1"] = json;
        using var h = new BoardHost(resources);
        var g = h.Load();
        // Runs on for two more steps, so the checks below also cover anything that would be built
        // after the load itself.
        h.host.Steps(2);
        Assert.NotNull(g.loadError);
        Assert.Contains(inMessage, g.loadError);
        Assert.Contains(Log.Recent, l => l.level == LogLevel.Error && l.text.Contains(inMessage, StringComparison.Ordinal));
        Assert.Empty(g.grid);
        Assert.Empty(g.station);
        Assert.Empty(h.host.FindAll<Cell>(true));
        Assert.Empty(h.host.FindAll<Tile>(true));
        Assert.Empty(Pathfinder.instance.cellsNextToStation);
        // A stage that failed to load must not count as seen, or its first real play would be
        // treated as a replay and get permuted colours.
        Assert.Equal(0, h.host.prefs.GetInt(Util.maxSeenStageForCurrentLevelPrefKey));
    }

    /// <summary>
    /// A level with a colour in each place the shuffle has to reach: counts, a tunnel queue, a
    /// fixed passenger and the bus sequence. Its 12 cells lose one to the tunnel and the queue adds
    /// one, so 4 + 3 + 3 + 2 = 12 passengers fit. A fixed entry is colour, x, y, so (0, 1, 0) puts
    /// Red at (1, 0).
    /// </summary>
    private static string ColourfulLevel() => new LevelJson
    {
        width = 4,
        height = 3,
        colorCounts = [4, 3, 0, 0, 3, 0, 0, 2],
        tunnels = [(3, 2, 1, 1)],
        tunnelColors = [[4]],
        fixedTiles = [(0, 1, 0)],
        busColors = [0, 1, 4],
    }.ToString();

    [Fact]
    public void The_first_play_of_a_stage_keeps_the_file_colours()
    {
        using var h = BoardHost.WithLevel(ColourfulLevel());
        var g = h.Load();
        Assert.Empty(g.convertedTileColors);
        Assert.Equal([TileColor.Red, TileColor.Blue, TileColor.Orange], g.predefinedBusColors!);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => (TileColor)i), g.colorCountData.Select(c => c.tileColor));
        Assert.Equal(TileColor.Red, g.grid[1, 0].tile!.tileColor);
        Assert.Equal(TileColor.Orange, g.grid[3, 2].logicalCellChildren[0].tile!.tileColor);
    }

    [Fact]
    public void A_replayed_stage_permutes_the_ordinary_colours_everywhere_at_once()
    {
        // Stage 1 is already marked as seen, which makes this load a replay; the fixed seed keeps
        // the permutation the same on each run.
        using var h = BoardHost.WithLevel(ColourfulLevel(), p => p.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, 1), seed: 5);
        var g = h.Load();
        // Seven entries and not eight: the Hater takes no part in the exchange.
        Assert.Equal(7, g.convertedTileColors.Count);
        var map = g.convertedTileColors.ToDictionary(c => c.oldColor, c => c.newColor);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (TileColor)i), map.Keys);
        // Sorted, the new colours are again 0 to 6, so no colour is lost or used twice.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (TileColor)i), map.Values.Order());
        // If the permutation left each colour in place, the checks below would pass even without
        // any conversion.
        Assert.Contains(map, kv => kv.Key != kv.Value);

        Assert.Equal(8, g.colorCountData.Count);
        // The counts keep their places while the colour stored beside them changes, so after a
        // shuffle the index in this list is no longer the colour.
        Assert.Equal([4, 3, 0, 0, 3, 0, 0, 2], g.colorCountData.Select(c => c.colorCount));
        for (int i = 0; i < 7; i++) Assert.Equal(map[(TileColor)i], g.colorCountData[i].tileColor);
        Assert.Equal(TileColor.Hater, g.colorCountData[7].tileColor);
        Assert.Equal(map[TileColor.Red], g.predeterminedTileData[0].tileColor);
        Assert.Equal(map[TileColor.Orange], g.undergroundPredeterminedTileData[0][0]);
        Assert.Equal([map[TileColor.Red], map[TileColor.Blue], map[TileColor.Orange]], g.predefinedBusColors!);
        // Expected as plain Red, not looked up in the map like the sequence above.
        Assert.Equal(TileColor.Red, g.firstBusColor);

        // The board is built with the new colours.
        Assert.Equal(map[TileColor.Red], g.grid[1, 0].tile!.tileColor);
        Assert.Equal(map[TileColor.Orange], g.grid[3, 2].logicalCellChildren[0].tile!.tileColor);
        Assert.Equal(3, g.remainingTilesCount[(int)map[TileColor.Blue]]);
        Assert.Equal(2, g.grid.Cast<Cell>().Count(c => c.tile?.tileColor == TileColor.Hater));
    }

    [Theory]
    [InlineData(42)]
    [InlineData(2024)]
    public void The_permutation_sends_old_colour_i_to_the_ith_colour_ordered_by_keys_drawn_in_colour_order(int seed)
    {
        using var h = BoardHost.WithLevel(ColourfulLevel());
        var g = h.Load(); // first play: file colours, and the stage now counts as seen

        GameRandom.InitState(seed);
        // ToArray fixes the seven draws; a lazy sequence would draw new keys each time it was
        // read.
        var keys = Enumerable.Range(0, 7).Select(_ => GameRandom.value).ToArray();
        // Entry i is the colour with the i-th smallest key. With three keys 0.9, 0.2, 0.5 the
        // order is 1, 2, 0, so old colour 0 becomes 1; using the rank of its key instead would
        // make it 2.
        var expected = Enumerable.Range(0, 7).OrderBy(i => keys[i]).Select(i => (TileColor)i).ToArray();
        // A permutation that is its own inverse would not tell the two directions apart.
        Assert.Contains(Enumerable.Range(0, 7), i => expected[(int)expected[i]] != (TileColor)i);

        // Seeding again rewinds the generator, so Shuffle draws the same keys as above.
        GameRandom.InitState(seed);
        // Shuffle returns the old and new pairs and also changes the lists passed to it, which is
        // why the checks below read them from the generator.
        var converted = ReplayColours.Shuffle(g.colorCountData, g.predeterminedTileData, g.undergroundPredeterminedTileData, g.predefinedBusColors);
        Assert.Equal(expected, converted.Select(c => c.newColor));
        Assert.Equal(expected, g.colorCountData.Take(7).Select(c => c.tileColor));
        Assert.Equal(expected[(int)TileColor.Red], g.predeterminedTileData[0].tileColor);
        Assert.Equal(expected[(int)TileColor.Orange], g.undergroundPredeterminedTileData[0][0]);
        Assert.Equal(TileColor.Hater, g.colorCountData[7].tileColor);
    }

    [Fact]
    public void A_shuffle_pads_a_short_colour_list_to_seven_entries()
    {
        using var h = BoardHost.WithLevel(new LevelJson { colorCounts = [3, 3, 3, 0, 0] }.ToString(),
            p => p.SetInt(Util.maxSeenStageForCurrentLevelPrefKey, 4));
        var g = h.Load();
        // Five counts grow to seven entries, the added ones with count 0. The colours are sorted
        // before comparing, so the check does not depend on the permutation drawn.
        Assert.Equal(7, g.colorCountData.Count);
        Assert.Equal([3, 3, 3, 0, 0, 0, 0], g.colorCountData.Select(c => c.colorCount));
        Assert.Equal(Enumerable.Range(0, 7).Select(i => (TileColor)i), g.colorCountData.Select(c => c.tileColor).Order());
    }

    [Fact]
    public void After_a_failed_stage_2_the_level_restarts_permuted_and_a_won_stage_1_leads_to_stage_2_with_file_colours()
    {
        var resources = new Dictionary<string, string>
        {
            ["Levels0_v1.7/level3_1"] = Level(),
            ["Levels0_v1.7/level3_2"] = Level(6),
        };
        using var h = new BoardHost(resources, p =>
        {
            p.SetInt(Util.currentLevelPrefKey, 3);
            p.SetInt(Util.currentStagePrefKey, 2);
            p.SetInt(Util.useCurrentStagePrefKey, 1);
        });
        var g = h.Load();
        Assert.Equal(2, g.currentStageIndex);
        Assert.Empty(g.convertedTileColors);
        // Stage 2 was new, as nothing had been seen yet, so it kept its file colours and raised
        // the highest seen stage to 2.
        Assert.Equal(2, h.host.prefs.GetInt(Util.maxSeenStageForCurrentLevelPrefKey));

        g = h.Load(); // retry after failure: stage 1, replayed
        Assert.Equal(1, g.currentStageIndex);
        Assert.Equal(7, g.convertedTileColors.Count);
        // The restart lowers the highest seen stage from 2 to 1. That is what makes stage 2 new
        // again after stage 1 is won, so the last load below keeps the file colours.
        Assert.Equal(1, h.host.prefs.GetInt(Util.maxSeenStageForCurrentLevelPrefKey));

        h.host.prefs.SetInt(Util.currentStagePrefKey, 2); // stage 1 won
        h.host.prefs.SetInt(Util.useCurrentStagePrefKey, 1);
        g = h.Load();
        Assert.Equal(2, g.currentStageIndex);
        Assert.Empty(g.convertedTileColors);
    }

    [Fact]
    public void An_empty_bus_colour_sequence_counts_as_none()
    {
        // An empty array in the file becomes null, so a null check is enough to tell whether a
        // sequence is given.
        using var h = BoardHost.WithLevel(new LevelJson { busColors = [] }.ToString());
        Assert.Null(h.Load().predefinedBusColors);
    }
}

/// <summary>A stage the reader accepts but the scene's content cannot build.</summary>
public class BrokenContentTests
{
    [Fact]
    public void A_board_that_fails_half_way_is_taken_down_and_reported_instead_of_handed_over()
    {
        // The host is set up directly because this test needs its own scene. The level text is a
        // valid default one, so the failure comes from building and not from reading.
        var host = new Busline.Platform.Headless.HeadlessHost(new Busline.Platform.Headless.HostOptions
        {
            extraResources = new Dictionary<string, string> { ["Levels0_v1.7/level1_1"] = new LevelJson().ToString() },
            install = () => SceneManager.Register("Broken", () =>
            {
                BoardTemplates.BuildScene();
                var g = GameObject.Find("Board")!.GetComponent<GridGenerator>()!;
                // Replaces the passenger template with one that makes a bare object without a
                // Tile. It has to be swapped while the scene is being set up, before the board is
                // built from it.
                g.tileTemplates = [new Template("NotAPassenger", p => new GameObject("NotAPassenger", p))];
            }),
        });
        using (host)
        {
            host.prefs.SetInt(Util.abGroupPrefKey, 0);
            host.LoadScene("Broken");
            host.Step();
            var g = GridGenerator.instance;
            Assert.Contains("the board could not be built", g.loadError);
            Assert.Empty(g.grid);
            // Cells made before the failure must be gone too, leaving the same state as a stage
            // that was refused by the reader.
            Assert.Empty(host.FindAll<Cell>(true));
            Assert.Empty(Pathfinder.instance.cellsNextToStation);
        }
    }
}
