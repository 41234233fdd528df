using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>How a drawn stage measured against the band its level asks for.</summary>
public sealed record TuningVerdict(bool accepted, double fairRate, double winnableShare, double pinShare, string why)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fair {fairRate * 100:0} %, winnable {winnableShare * 100:0} %, sealed by pins {pinShare * 100:0} % of taps: {why}");
}

/// <summary>
/// The measure a retune accepts a stage by: the fair planner's win rate over <see cref="seeds"/> seeds must fall in
/// the stage's band; standing pins may not cut passengers off from the station for most of a fair game; and a winning line
/// must be shown for at least 95 % of the seeds (a fair win is one; for the other seeds the strong player searches).
/// </summary>
public static class StageTuning
{
    public const int seeds = 20;
    public const long budget = 4000;
    public const double winnableNeeded = 0.95;

    /// <summary>The longest standing pins may cut passengers off from the station, as a share of a fair game's taps.</summary>
    public const double pinShareAllowed = 0.5;

    public static TuningVerdict Judge(in LevelData data, string name, double low, double high)
    {
        var board = new StageBoard(data, name);
        var planner = new FairPlanner();
        var lostSeeds = new List<int>();
        int wins = 0;
        double pinShare = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var m = StageModel.Start(board, seed);
            int sealedTaps = 0;
            int taps = 0;
            while (!m.isOver && taps < 2000)
            {
                if (m.SealedByPins() > 0) sealedTaps++;
                int id = planner.Choose(m);
                if (id < 0) break;
                m.Tap(id);
                taps++;
            }
            if (taps > 0) pinShare = Math.Max(pinShare, (double)sealedTaps / taps);
            if (m.outcome == StageOutcome.Won) wins++;
            else lostSeeds.Add(seed);
            // Stop as soon as the band can no longer be met either way.
            double soFar = (double)wins / seed;
            if (lostSeeds.Count > seeds * (1 - low) + 1e-9) return new(false, soFar, double.NaN, pinShare, "too hard");
            if (wins > seeds * high + 1e-9) return new(false, soFar, double.NaN, pinShare, "too easy");
        }
        double rate = (double)wins / seeds;
        if (rate < low - 1e-9) return new(false, rate, double.NaN, pinShare, "too hard");
        if (rate > high + 1e-9) return new(false, rate, double.NaN, pinShare, "too easy");
        if (pinShare > pinShareAllowed) return new(false, rate, double.NaN, pinShare, "a pin seals part of the board");

        int shown = wins, allowedMisses = seeds - (int)Math.Ceiling(winnableNeeded * seeds);
        var strong = new StrongPlayer(budget);
        foreach (int seed in lostSeeds)
        {
            if (strong.Search(StageModel.Start(board, seed)).verdict == LineVerdict.Winnable) shown++;
            else if (--allowedMisses < 0) return new(false, rate, (double)shown / seeds, pinShare, "not winnable often enough");
        }
        return new(true, rate, (double)shown / seeds, pinShare, "accepted");
    }
}
