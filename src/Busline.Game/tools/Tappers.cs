/// <summary>
/// The two yardsticks a stage's skill is measured against: a player who taps a uniformly random passenger among
/// those that can leave, and a greedy one who taps a passenger of the bus's colour when one can leave (a random one
/// of them) and else a random passenger. A stage that rewards thought lets neither win often. Each draws its taps
/// from a source of its own, seeded apart from the stage, so the same seed repeats the same game.
/// </summary>
public sealed class Tapper(bool greedy)
{
    private readonly List<int> moves = [];
    private readonly List<int> busColored = [];

    public bool greedy { get; } = greedy;

    /// <summary>Plays the stage to its end; true when it is won.</summary>
    public bool Play(StageModel m, int seed, int maxMoves = 2000)
    {
        var pick = new Random(unchecked(seed * 7919 + (greedy ? 17 : 3)));
        while (!m.isOver && maxMoves-- > 0)
        {
            m.LegalMoves(moves);
            if (moves.Count == 0) return false;
            var from = moves;
            if (greedy)
            {
                busColored.Clear();
                foreach (int id in moves)
                    if (m.VisibleColor(id) == m.currentBusColor) busColored.Add(id);
                if (busColored.Count > 0) from = busColored;
            }
            m.Tap(from[pick.Next(from.Count)]);
        }
        return m.outcome == StageOutcome.Won;
    }
}

/// <summary>The fair planner and the two tappers over one run of seeds of a stage: how many games each wins.</summary>
public static class Yardsticks
{
    /// <summary>Games won over seeds <paramref name="seedsFrom"/> onwards; without <paramref name="withTappers"/> only
    /// the planner plays and the tappers' counts stay 0.</summary>
    public static (int fair, int greedy, int random) Wins(StageBoard board, int seedsFrom, int seeds, bool withTappers = true)
    {
        var planner = new FairPlanner();
        var greedyTapper = new Tapper(greedy: true);
        var randomTapper = new Tapper(greedy: false);
        int fair = 0, greedy = 0, random = 0;
        for (int seed = seedsFrom; seed < seedsFrom + seeds; seed++)
        {
            if (planner.Play(StageModel.Start(board, seed))) fair++;
            if (!withTappers) continue;
            if (greedyTapper.Play(StageModel.Start(board, seed), seed)) greedy++;
            if (randomTapper.Play(StageModel.Start(board, seed), seed)) random++;
        }
        return (fair, greedy, random);
    }
}
