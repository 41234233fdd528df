/*
 * Checks the difficulty curve on its own, then the generator and the shipped content against it.
 * Win rates run from 0 to 1 and a higher one means an easier level, so the curve falls as levels
 * get harder. StageTuning.Judge is tried with hand-made stages on either side of a band,
 * LevelSet.Candidate is drawn repeatedly to separate what a draw may vary from what GrowthCurve
 * fixes, and the last two tests read the built and the shipped levels.
 */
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
        Assert.InRange(DifficultyCurve.Ordinary(LevelPaths.levelCount), 0.4, 0.6);
        foreach (var hard in DifficultyCurve.hardLevels)
        {
            var band = DifficultyCurve.For(hard);
            Assert.True(band.tag >= LevelTag.Hard, $"level {hard} is tagged {band.tag}");
            // A hard level may be the last one, which has no successor to look up. Otherwise the
            // next band's middle must lie more than 0.15 higher: after 0.40, more than 0.55.
            if (hard < LevelPaths.levelCount)
                Assert.True(DifficultyCurve.For(hard + 1).middle > band.middle + 0.15, $"level {hard + 1} is no breather");
        }
        // Away from the hard levels and their breathers, no level is harder than one a few levels later.
        var ordinary = bands.Where(b => b.level > 3 && b.tag < LevelTag.Hard && Array.IndexOf(DifficultyCurve.hardLevels, b.level - 1) < 0).ToList();
        // Neighbours in this filtered list can be several levels apart, because hard levels and
        // the levels right after them are gone. The 1e-9 lets equal middles pass despite rounding.
        for (int i = 1; i < ordinary.Count; i++) Assert.True(ordinary[i].middle <= ordinary[i - 1].middle + 1e-9, $"level {ordinary[i].level} rises");
    }

    [Fact]
    public void A_stage_is_accepted_only_inside_its_band()
    {
        var easy = LevelReader.Parse(new SimLevel("B", "R", "B", "R", "B", "R").Json(), "fixture");
        Assert.True(StageTuning.Judge(easy, "fixture", 0.9, 1.0).accepted);
        // The stage just accepted at 0.9 to 1.0 is refused here, so the verdict depends on the
        // band and not on the stage alone.
        var tooEasy = StageTuning.Judge(easy, "fixture", 0.4, 0.6);
        Assert.Equal((false, "too easy"), (tooEasy.accepted, tooEasy.why));

        var lost = LevelReader.Parse(SimLevel.SevenColourChain().Json(), "fixture");
        var tooHard = StageTuning.Judge(lost, "fixture", 0.4, 0.6);
        Assert.Equal((false, "too hard"), (tooHard.accepted, tooHard.why));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(45)]
    [InlineData(66)]
    [InlineData(74)]
    public void A_later_draw_changes_the_puzzle_but_never_shrinks_the_stage(int level)
    {
        // Retunes draw again and again; what the stage is made of must not depend on how often.
        int count = LevelSet.StageCount(level);
        var growth = GrowthCurve.For(level, count, count);
        var drawn = Enumerable.Range(0, 60).Select(a => LevelSet.Candidate(level, count, count, a, out _)).OfType<GeneratedStage>().ToList();
        // OfType has dropped the draws that gave null; without this minimum the loop below could
        // pass over an empty list.
        Assert.True(drawn.Count >= 10, $"only {drawn.Count} of 60 draws of level {level} make a stage");
        foreach (var stage in drawn)
        {
            var d = stage.data;
            Assert.Equal((growth.width, growth.height), (d.width, d.height));
            Assert.Equal(growth.colors, d.colorCountData.Count(c => c.colorCount > 0 && c.tileColor != TileColor.Hater));
            // PinOnExit is masked out of the expected side only, so MechanicsOf must not report it
            // even where the growth curve asks for it.
            Assert.Equal(growth.mechanics & ~Mechanics.PinOnExit, Busline.Tools.Solving.LevelReport.MechanicsOf(d));
        }
        Assert.True(drawn.Select(s => s.data.stationSize).Distinct().Count() > 1, "the station is one of the knobs a draw turns");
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
