using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>How a drawn stage measured against the band its level asks for.</summary>
public sealed record TuningVerdict(bool accepted, double fairRate, double winnableShare, double pinShare, string why)
{
    /// <summary>How often the greedy and the random tapper won on the acceptance seeds (not measured: NaN).</summary>
    public double greedyRate { get; init; } = double.NaN;
    public double randomRate { get; init; } = double.NaN;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"fair {fairRate * 100:0} %, greedy {Percent(greedyRate)}, random {Percent(randomRate)}, winnable {Percent(winnableShare)}, sealed by pins {pinShare * 100:0} % of taps: {why}");

    private static string Percent(double share) => double.IsNaN(share) ? "-" : string.Create(CultureInfo.InvariantCulture, $"{share * 100:0} %");
}

/// <summary>
/// The measure a retune accepts a stage by. A draw is tuned on the first <see cref="seeds"/> seeds (the fair
/// planner's win rate must come near the stage's band) and then accepted on <see cref="acceptanceSeeds"/> others
/// that tuning never looked at, starting at <see cref="acceptanceFrom"/>: there the fair planner's rate must fall
/// in the band and, for a stage that asks for skill, the random tapper must nearly always lose and the greedy tapper
/// win well under the planner's rate. Standing pins may not cut passengers off from the station for most of a fair
/// game, and a winning line must be shown for at least 95 % of the tuning seeds (a fair win is one; for the other
/// seeds the strong player searches). The level report checks the shipped stages on yet other seeds.
/// </summary>
public static class StageTuning
{
    public const int seeds = 20;
    public const int acceptanceFrom = 101;
    public const int acceptanceSeeds = 300;
    public const long budget = 20000;
    public const double winnableNeeded = 0.95;

    /// <summary>How far the tuning seeds may miss the band before the draw is given up without accepting it.</summary>
    public const double tuningSlack = 0.12;

    /// <summary>What a stage that asks for skill must keep to: the random tapper's rate at most this...</summary>
    public const double randomAllowed = 0.03;

    /// <summary>...the greedy tapper's rate at most this share of the fair planner's...</summary>
    public const double greedyShareAllowed = 0.42;

    /// <summary>...and the fair planner's at least this.</summary>
    public const double fairNeeded = 0.35;

    /// <summary>The longest standing pins may cut passengers off from the station, as a share of a fair game's taps.</summary>
    public const double pinShareAllowed = 0.5;

    public static TuningVerdict Judge(in LevelData data, string name, double low, double high, bool skill = false)
    {
        var board = new StageBoard(data, name);
        var planner = new FairPlanner();
        var lostSeeds = new List<int>();
        int wins = 0;
        double pinShare = 0;
        for (int seed = 1; seed <= seeds; seed++)
        {
            var (won, sealedShare) = PlayFair(board, planner, seed);
            pinShare = Math.Max(pinShare, sealedShare);
            if (won) wins++;
            else lostSeeds.Add(seed);
            // Stop as soon as the band can no longer be come near either way.
            double soFar = (double)wins / seed;
            if (lostSeeds.Count > seeds * (1 - low + tuningSlack) + 1e-9) return new(false, soFar, double.NaN, pinShare, tooHard);
            if (wins > seeds * (high + tuningSlack) + 1e-9) return new(false, soFar, double.NaN, pinShare, tooEasy);
        }
        if (pinShare > pinShareAllowed) return new(false, (double)wins / seeds, double.NaN, pinShare, sealedByPin);

        // Acceptance, on seeds the tuning never saw.
        var (fair, greedy, random) = Yardsticks.Wins(board, acceptanceFrom, acceptanceSeeds, withTappers: skill);
        double rate = (double)fair / acceptanceSeeds;
        var verdict = new TuningVerdict(false, rate, double.NaN, pinShare, "")
        {
            greedyRate = skill ? (double)greedy / acceptanceSeeds : double.NaN,
            randomRate = skill ? (double)random / acceptanceSeeds : double.NaN,
        };
        if (rate < low - 1e-9) return verdict with { why = tooHard };
        if (rate > high + 1e-9) return verdict with { why = tooEasy };
        if (skill && rate < fairNeeded) return verdict with { why = "the fair planner loses too often" };
        if (skill && verdict.randomRate > randomAllowed + 1e-9) return verdict with { why = "a random tapper wins" };
        if (skill && verdict.greedyRate > greedyShareAllowed * rate + 1e-9) return verdict with { why = "a greedy tapper wins" };

        int shown = wins, allowedMisses = seeds - (int)Math.Ceiling(winnableNeeded * seeds);
        var strong = new StrongPlayer(budget);
        foreach (int seed in lostSeeds)
        {
            if (strong.Search(StageModel.Start(board, seed)).verdict == LineVerdict.Winnable) shown++;
            else if (--allowedMisses < 0) return verdict with { winnableShare = (double)shown / seeds, why = notWinnable };
        }
        return verdict with { accepted = true, winnableShare = (double)shown / seeds, why = "accepted" };
    }

    /// <summary>How badly a refused draw missed: 1 when only its win rate fell outside the window, 2 when a tapper
    /// wins it or the planner loses it too often, 3 when a pin seals part of the board or it cannot be won often
    /// enough.</summary>
    public static int MissTier(TuningVerdict verdict) => verdict.why switch
    {
        tooHard or tooEasy => 1,
        sealedByPin or notWinnable => 3,
        _ => 2,
    };

    private const string tooHard = "too hard", tooEasy = "too easy", sealedByPin = "a pin seals part of the board",
        notWinnable = "not winnable often enough";

    /// <summary>One fair game: whether it is won, and the share of its taps during which standing pins cut
    /// passengers off from the station.</summary>
    private static (bool won, double sealedShare) PlayFair(StageBoard board, FairPlanner planner, int seed)
    {
        var m = StageModel.Start(board, seed);
        int sealedTaps = 0, taps = 0;
        while (!m.isOver && taps < 2000)
        {
            if (m.SealedByPins() > 0) sealedTaps++;
            int id = planner.Choose(m);
            if (id < 0) break;
            m.Tap(id);
            taps++;
        }
        return (m.outcome == StageOutcome.Won, taps > 0 ? (double)sealedTaps / taps : 0);
    }
}
