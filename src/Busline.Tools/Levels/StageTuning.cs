using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>How a drawn stage measured against the band its level asks for.</summary>
public sealed record TuningVerdict(bool accepted, double fairRate, double winnableShare, double pinShare, string why)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fair {fairRate * 100:0} %, winnable {winnableShare * 100:0} %, longest pin {pinShare * 100:0} %: {why}");
}

/// <summary>
/// The measure a retune accepts a stage by: the fair planner's win rate over <see cref="seeds"/> seeds must fall in
/// the stage's band; no pin may stand for most of a fair game (a part of the board sealed off); and a winning line
/// must be shown for at least 95 % of the seeds (a fair win is one; for the other seeds the strong player searches).
/// </summary>
public static class StageTuning
{
    public const int seeds = 24;
    public const long budget = 4000;
    public const double winnableNeeded = 0.95;

    /// <summary>The longest a pin may stand, as a share of a fair game's taps.</summary>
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
            var standingTaps = new int[board.pinHead.Length];
            int taps = 0;
            while (!m.isOver && taps < 2000)
            {
                for (int p = 0; p < standingTaps.Length; p++)
                    if (m.IsPinStanding(p)) standingTaps[p]++;
                int id = planner.Choose(m);
                if (id < 0) break;
                m.Tap(id);
                taps++;
            }
            if (taps > 0)
                foreach (int s in standingTaps) pinShare = Math.Max(pinShare, (double)s / taps);
            if (m.outcome == StageOutcome.Won) wins++;
            else lostSeeds.Add(seed);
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
