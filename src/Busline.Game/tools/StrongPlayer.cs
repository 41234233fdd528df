/// <summary>What the strong player found for one seed.</summary>
public enum LineVerdict
{
    /// <summary>A winning line exists; <see cref="LineSearchResult.line"/> is one.</summary>
    Winnable,

    /// <summary>Every line was played out: none wins.</summary>
    Unwinnable,

    /// <summary>The budget ran out before either was shown.</summary>
    Unknown,
}

/// <summary>The answer of one search: its verdict, the winning taps when there is one, and the work done.</summary>
public readonly record struct LineSearchResult(LineVerdict verdict, int[] line, long states, long transpositionHits);

/// <summary>
/// Whether a stage can be won for one seed, seeing everything (hidden colours, the buses to come): a depth-first
/// search over settled taps on <see cref="StageModel"/> copies, with a transposition table of positions proven lost.
/// A position is everything its future depends on, the random source's place included, so a position found lost
/// once is lost on every way to it. Only fully searched positions are stored, and a search that runs out of budget
/// answers <see cref="LineVerdict.Unknown"/>: neither answer is ever given without proof.
/// </summary>
public sealed class StrongPlayer
{
    public const long defaultBudget = 200_000;

    /// <summary>Positions expanded before the answer is "unknown".</summary>
    public readonly long budget;

    private readonly HashSet<int[]> lost = new(KeyComparer.instance);
    private readonly List<int> line = [];
    private long states, hits;

    public StrongPlayer(long budget = defaultBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(budget, 1);
        this.budget = budget;
    }

    public LineSearchResult Search(StageModel start)
    {
        lost.Clear();
        line.Clear();
        states = hits = 0;
        if (start.outcome == StageOutcome.Won) return new(LineVerdict.Winnable, [], 0, 0);
        try
        {
            return Dive(start)
                ? new(LineVerdict.Winnable, [.. line], states, hits)
                : new(LineVerdict.Unwinnable, [], states, hits);
        }
        catch (BudgetSpent)
        {
            return new(LineVerdict.Unknown, [], states, hits);
        }
    }

    private bool Dive(StageModel position)
    {
        if (position.outcome == StageOutcome.Won) return true;
        if (position.isOver) return false;
        var key = Key(position);
        if (lost.Contains(key))
        {
            hits++;
            return false;
        }
        if (++states > budget) throw new BudgetSpent();

        var moves = new List<int>();
        position.LegalMoves(moves);
        Order(position, moves);
        foreach (int id in moves)
        {
            var next = position.Clone();
            next.Tap(id);
            line.Add(id);
            if (Dive(next)) return true;
            line.RemoveAt(line.Count - 1);
        }
        lost.Add(key);
        return false;
    }

    /// <summary>The bus's colour first, then colours already waiting in the station, most first.</summary>
    private static void Order(StageModel position, List<int> moves)
    {
        Span<int> inStation = stackalloc int[8];
        foreach (int s in position.Station)
            if (s >= 0) inStation[(int)position.ColorOf(s)]++;
        var bus = position.currentBusColor;
        int[] score = new int[moves.Count];
        for (int i = 0; i < moves.Count; i++)
        {
            var c = position.ColorOf(moves[i]);
            score[i] = (c == bus ? 100 : 0) + inStation[(int)c] * 10;
        }
        var keyed = moves.Select((id, i) => (id, s: score[i], i)).OrderByDescending(t => t.s).ThenBy(t => t.i).Select(t => t.id).ToList();
        moves.Clear();
        moves.AddRange(keyed);
    }

    /// <summary>Everything the future of a settled position depends on.</summary>
    private static int[] Key(StageModel m)
    {
        var board = m.board;
        var key = new List<int>(board.nodeCount + m.passengerCount * 2 + 32);
        for (int n = 0; n < board.nodeCount; n++) key.Add(m.OccupantOf(n));
        foreach (int s in m.Station) key.Add(s);
        key.Add(-7);
        foreach (int w in m.WaitingLine) key.Add(w);
        key.Add(-7);
        foreach (int q in m.DepthQueue)
        {
            key.Add(q);
            key.Add(m.DepthOf(q));
        }
        key.Add(-7);
        key.Add((int)m.currentBusColor);
        key.Add(m.nextBusColor is { } next ? (int)next : -1);
        key.Add(m.BusSequence.Count);
        key.Add(m.pendingLastBus ? 1 : 0);
        for (int p = 0; p < board.pinHead.Length; p++) key.Add(m.IsPinStanding(p) ? 1 : 0);
        long draws = m.randomDraws;
        key.Add((int)draws);
        key.Add((int)(draws >> 32));
        return key.ToArray();
    }

    private sealed class BudgetSpent : Exception;

    private sealed class KeyComparer : IEqualityComparer<int[]>
    {
        public static readonly KeyComparer instance = new();

        public bool Equals(int[]? a, int[]? b) => a.AsSpan().SequenceEqual(b);

        public int GetHashCode(int[] key)
        {
            var h = new HashCode();
            h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(key.AsSpan()));
            return h.ToHashCode();
        }
    }
}
