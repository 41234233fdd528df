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
/// search over settled taps, with a transposition table of positions proven lost. Each depth of the search has a
/// model of its own that the position is copied into before a tap, so a search allocates next to nothing once it is
/// as deep as it goes. A position is everything its future depends on, the random source's place included, so a
/// position found lost once is lost on every way to it. Only fully searched positions are stored, and a search that
/// runs out of budget answers <see cref="LineVerdict.Unknown"/>: neither answer is ever given without proof.
/// </summary>
public sealed class StrongPlayer
{
    public const long defaultBudget = 1_000_000;

    /// <summary>Positions expanded before the answer is "unknown".</summary>
    public readonly long budget;

    private readonly KeySet lost = new();
    private readonly List<int> line = [];
    private readonly List<StageModel> models = [];
    private readonly List<List<int>> moveLists = [];
    private byte[] key = [];
    private int[] score = [];
    private long states, hits;

    public StrongPlayer(long budget = defaultBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(budget, 1);
        this.budget = budget;
    }

    public LineSearchResult Search(StageModel start)
    {
        ArgumentNullException.ThrowIfNull(start);
        lost.Clear();
        line.Clear();
        states = hits = 0;
        if (start.outcome == StageOutcome.Won) return new(LineVerdict.Winnable, [], 0, 0);
        if (models.Count > 0 && models[0].board != start.board) models.Clear();
        try
        {
            return Dive(start, 0)
                ? new(LineVerdict.Winnable, [.. line], states, hits)
                : new(LineVerdict.Unwinnable, [], states, hits);
        }
        catch (BudgetSpent)
        {
            return new(LineVerdict.Unknown, [], states, hits);
        }
    }

    private bool Dive(StageModel position, int ply)
    {
        if (position.outcome == StageOutcome.Won) return true;
        if (position.isOver) return false;
        var k = Key(position);
        if (lost.IndexOf(k) >= 0)
        {
            hits++;
            return false;
        }
        if (++states > budget) throw new BudgetSpent();

        if (moveLists.Count == ply) moveLists.Add([]);
        var moves = moveLists[ply];
        position.LegalMoves(moves);
        Order(position, moves);
        if (models.Count == ply) models.Add(position.Clone());
        var next = models[ply];
        foreach (int id in moves)
        {
            next.CopyFrom(position);
            next.Tap(id);
            line.Add(id);
            if (Dive(next, ply + 1)) return true;
            line.RemoveAt(line.Count - 1);
        }
        // The key buffer was written over by the deeper positions.
        lost.Add(Key(position));
        return false;
    }

    /// <summary>The bus's colour first, then colours already waiting in the station, most first; ties keep their
    /// order.</summary>
    private void Order(StageModel position, List<int> moves)
    {
        Span<int> inStation = stackalloc int[8];
        foreach (int s in position.Station)
            if (s >= 0) inStation[(int)position.ColorOf(s)]++;
        var bus = position.currentBusColor;
        if (score.Length < moves.Count) score = new int[Math.Max(16, moves.Count * 2)];
        var ids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(moves);
        for (int i = 0; i < ids.Length; i++)
        {
            var c = position.ColorOf(ids[i]);
            int sc = (c == bus ? 100 : 0) + inStation[(int)c] * 10;
            // Insertion from the back, past lower scores only: a stable sort, highest first.
            int j = i;
            int id = ids[i];
            while (j > 0 && score[j - 1] < sc)
            {
                score[j] = score[j - 1];
                ids[j] = ids[j - 1];
                j--;
            }
            score[j] = sc;
            ids[j] = id;
        }
    }

    /// <summary>Everything the future of a settled position depends on, written into the key buffer.</summary>
    private ReadOnlySpan<byte> Key(StageModel m)
    {
        var board = m.board;
        var w = new KeyWriter(board.passengerCount, ref key,
            board.nodeCount + board.stationSize + StageModel.waitingLineSize + m.passengerCount * 2 + board.pinHead.Length + 24);
        for (int n = 0; n < board.nodeCount; n++) w.Passenger(m.OccupantOf(n));
        foreach (int s in m.Station) w.Passenger(s);
        foreach (int q in m.WaitingLine) w.Passenger(q);
        w.Separator();
        foreach (int q in m.DepthQueue)
        {
            w.Passenger(q);
            w.Depth(m.DepthOf(q));
        }
        w.Separator();
        w.Byte((int)m.currentBusColor);
        w.Byte(m.nextBusColor is { } next ? (int)next : 0xFF);
        w.Byte(m.pendingLastBus ? 1 : 0);
        for (int p = 0; p < board.pinHead.Length; p++) w.Byte(m.IsPinStanding(p) ? 1 : 0);
        w.Long(m.BusSequence.Count);
        w.Long(m.randomDraws);
        return w.Written;
    }

    private sealed class BudgetSpent : Exception;
}
