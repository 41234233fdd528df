using System.Globalization;

namespace Busline.Tools.Solving;

/// <summary>The two answers for one seed of a stage.</summary>
public readonly record struct SeedStudy(int seed, LineSearchResult strong, bool fairWon, int fairMoves);

/// <summary>The answers for a stage over a run of seeds.</summary>
public sealed record StageStudy(string name, IReadOnlyList<SeedStudy> seeds, double seconds)
{
    public int winnable => seeds.Count(s => s.strong.verdict == LineVerdict.Winnable);
    public int unwinnable => seeds.Count(s => s.strong.verdict == LineVerdict.Unwinnable);
    public int unknown => seeds.Count(s => s.strong.verdict == LineVerdict.Unknown);
    public int fairWins => seeds.Count(s => s.fairWon);
    public double fairWinRate => seeds.Count == 0 ? 0 : (double)fairWins / seeds.Count;
    public long states => seeds.Sum(s => s.strong.states);

    /// <summary>Seeds the strong player proved lost, as a share of all seeds.</summary>
    public double provenLostShare => seeds.Count == 0 ? 0 : (double)unwinnable / seeds.Count;

    /// <summary>Seeds with a winning line (a won fair game is one), as a share of all seeds; unknown seeds count as not shown.</summary>
    public double winnableShare => seeds.Count == 0 ? 0 : (double)seeds.Count(s => s.strong.verdict == LineVerdict.Winnable || s.fairWon) / seeds.Count;
}

/// <summary>Runs the strong player and the fair planner over seeds 1..N of one stage.</summary>
public static class StageStudies
{
    public const int defaultSeeds = 20;

    /// <summary>Studies the stage. With <paramref name="budget"/> 0 the strong player is not run (fair planner only).</summary>
    public static StageStudy Study(in LevelData level, string name, int seeds, long budget, Action<int>? seedDone = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var board = new StageBoard(level, name);
        var planner = new FairPlanner();
        var strong = budget > 0 ? new StrongPlayer(budget) : null;
        var list = new List<SeedStudy>(seeds);
        for (int seed = 1; seed <= seeds; seed++)
        {
            var fair = StageModel.Start(board, seed);
            bool won = planner.Play(fair);
            // A fair win is a winning line already; the search is only needed for the others.
            var result = won || strong == null
                ? new LineSearchResult(won ? LineVerdict.Winnable : LineVerdict.Unknown, [], 0, 0)
                : strong.Search(StageModel.Start(board, seed));
            list.Add(new SeedStudy(seed, result, won, fair.moves));
            seedDone?.Invoke(seed);
        }
        return new StageStudy(name, list, clock.Elapsed.TotalSeconds);
    }

    public static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}
