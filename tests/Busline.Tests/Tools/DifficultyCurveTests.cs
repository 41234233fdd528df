using Busline.Tools;
using Busline.Tools.Commands;
using Busline.Tools.Levels;

namespace Busline.Tests.Tools;

/// <summary>The difficulty curve the generator tunes to, the measure it accepts a stage by, and the shipped
/// content as the tuned generator makes it.</summary>
public sealed class DifficultyCurveTests
{
    [Fact]
    public void The_curve_falls_gently_and_every_hard_level_is_tagged_and_followed_by_a_breather()
    {
        var bands = DifficultyCurve.All().ToList();
        Assert.Equal(LevelPaths.levelCount, bands.Count);
        Assert.True(bands[0].low >= 0.9, "the first level is nearly always won");
        Assert.InRange(bands[^1].middle, 0.4, 0.6);
        foreach (var hard in DifficultyCurve.hardLevels)
        {
            var band = DifficultyCurve.For(hard);
            Assert.True(band.tag >= LevelTag.Hard, $"level {hard} is tagged {band.tag}");
            if (hard < LevelPaths.levelCount)
                Assert.True(DifficultyCurve.For(hard + 1).middle > band.middle + 0.15, $"level {hard + 1} is no breather");
        }
        // Away from the hard levels and their breathers, no level is harder than one a few levels later.
        var ordinary = bands.Where(b => b.level > 3 && b.tag < LevelTag.Hard && Array.IndexOf(DifficultyCurve.hardLevels, b.level - 1) < 0).ToList();
        for (int i = 1; i < ordinary.Count; i++) Assert.True(ordinary[i].middle <= ordinary[i - 1].middle + 1e-9, $"level {ordinary[i].level} rises");
    }

    [Fact]
    public void A_stage_is_accepted_only_inside_its_band()
    {
        var easy = LevelReader.Parse(new SimLevel("B", "R", "B", "R", "B", "R").Json(), "fixture");
        Assert.True(StageTuning.Judge(easy, "fixture", 0.9, 1.0).accepted);
        var tooEasy = StageTuning.Judge(easy, "fixture", 0.4, 0.6);
        Assert.Equal((false, "too easy"), (tooEasy.accepted, tooEasy.why));

        var lost = LevelReader.Parse(SimLevel.SevenColourChain().Json(), "fixture");
        var tooHard = StageTuning.Judge(lost, "fixture", 0.4, 0.6);
        Assert.Equal((false, "too hard"), (tooHard.accepted, tooHard.why));
    }

    [Fact]
    public void The_shipped_levels_are_the_tuned_generator_s_output()
    {
        var output = new StringWriter();
        Assert.Equal(ExitCodes.ok, MakeLevelsCommand.Run(Busline.Platform.FolderResourceStore.FindDefaultRoot(), checkOnly: true, list: false, output, new StringWriter()));
    }

    [Fact]
    public void Every_stage_of_a_level_carries_its_place_on_the_curve()
    {
        foreach (var stage in LevelSet.Build().Where(s => s.level > 1))
            Assert.Equal(DifficultyCurve.For(stage.level).tag, stage.data.levelTag);
    }
}
