/*
 * Checks the rules that turn level and stage numbers into resource names and back. The lookups
 * take their existence test as a delegate, so the tests pass a HashSet's Contains and touch no
 * disk. The sets hold full resource names with the folder and without an extension, and they match
 * by exact text.
 */
namespace Busline.Tests.Level;

public class LevelPathsTests
{
    /// <summary>
    /// Levels up to 74 load themselves. Beyond that the index runs round the 60 levels 14 to 73:
    /// 133 gives 14 + (133 - 14) % 60 = 73, and 134 gives 14 again. Level 74 is not part of the
    /// loop.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(14, 14)]
    [InlineData(74, 74)]
    [InlineData(75, 15)]
    [InlineData(133, 73)]
    [InlineData(134, 14)]
    [InlineData(135, 15)]
    [InlineData(194, 14)]
    public void Levels_after_the_last_loop_from_level_14(int current, int loaded) =>
        Assert.Equal(loaded, LevelPaths.GetLoadedLevelIndex(current));

    [Fact]
    public void Resource_names_follow_the_level_folders()
    {
        Assert.Equal("Levels0_v1.7/level12_2", LevelPaths.GetStageResource(12, 2));
        Assert.Equal("Levels0_v1.7/level12", LevelPaths.GetLevelResource(12));
        Assert.Equal("Levels backup/level12", LevelPaths.GetTestResource(12));
        Assert.Equal("Levels0_v1.7", LevelPaths.GetRootPathForLevels());
    }

    /// <summary>
    /// Level 5 has stages 1, 2 and 4, so the count stops at the gap and gives 2. Level 7 has only
    /// the file without a stage part, which counts as one stage.
    /// </summary>
    [Fact]
    public void Stages_count_from_one_until_the_first_gap()
    {
        var existing = new HashSet<string>
        {
            "Levels0_v1.7/level5_1", "Levels0_v1.7/level5_2", "Levels0_v1.7/level5_4", "Levels0_v1.7/level7",
        };

        Assert.Equal(2, LevelPaths.CountStages(5, existing.Contains));
        Assert.Equal(1, LevelPaths.CountStages(7, existing.Contains));
        Assert.Equal(0, LevelPaths.CountStages(8, existing.Contains));
        Assert.True(LevelPaths.StageExists(5, 2, existing.Contains));
        Assert.False(LevelPaths.StageExists(5, 3, existing.Contains));
    }

    [Fact]
    public void Missing_stage_falls_back_to_the_file_without_stage_part()
    {
        var existing = new HashSet<string> { "Levels0_v1.7/level3_1", "Levels0_v1.7/level7" };

        Assert.Equal("Levels0_v1.7/level3_1", LevelPaths.ResolveStageResource(3, 1, existing.Contains));
        Assert.Null(LevelPaths.ResolveStageResource(3, 2, existing.Contains));
        Assert.Equal("Levels0_v1.7/level7", LevelPaths.ResolveStageResource(7, 1, existing.Contains));
    }

    /// <summary>
    /// A stage of 0 means the name has no stage part, so a written "_0" is refused, as is level 0.
    /// The test folder takes no stage part, and letter case matters.
    /// </summary>
    [Theory]
    [InlineData("Levels0_v1.7/level12_2", true, 12, 2)]
    [InlineData("Levels0_v1.7/level12", true, 12, 0)]
    [InlineData("Levels backup/level3", true, 3, 0)]
    [InlineData("Levels backup/level3_1", false, 0, 0)]
    [InlineData("Levels0_v1.7/level0_1", false, 0, 0)]
    [InlineData("Levels0_v1.7/level3_0", false, 0, 0)]
    [InlineData("Levels0_v1.7/Level3_1", false, 0, 0)]
    [InlineData("Other/level3_1", false, 0, 0)]
    public void Resource_names_are_recognised(string name, bool isLevel, int level, int stage)
    {
        Assert.Equal(isLevel, LevelPaths.TryParseResourceName(name, out _, out var l, out var s));
        if (isLevel)
        {
            Assert.Equal((level, stage), (l, s));
        }
    }
}
