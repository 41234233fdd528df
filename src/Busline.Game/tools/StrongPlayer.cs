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

/// <summary>The answer of one search: its verdict, the winning taps when there is one, and the work done: positions
/// expanded, positions found in the table of lost ones, and positions cut off as lost because their bus could not
/// fill (see <see cref="BusReach"/>).</summary>
public readonly record struct LineSearchResult(LineVerdict verdict, int[] line, long states, long transpositionHits, long cutOffs = 0);

/// <summary>
/// Whether a stage can be won for one seed, seeing everything (hidden colours, the buses to come): a depth-first
/// search over settled taps, with a transposition table of positions proven lost. Each depth of the search has a
/// model of its own that the position is copied into before a tap, so a search allocates next to nothing once it is
/// as deep as it goes. A position is everything its future depends on, the random source's place included (on a
/// stage whose buses are fixed nothing that matters draws from it, and the key leaves it out), so a position found
/// lost once is lost on every way to it. Only fully searched positions are stored, and a search that runs out of
/// budget answers <see cref="LineVerdict.Unknown"/>: neither answer is ever given without proof.
/// <para>A position whose bus, or a bus after it whose colour is known, cannot take its load before the station
/// fills is lost without a search of its own, and so is a tap that leaves no way to do it (<see cref="BusReach"/>).
/// The taps are tried in the order a good player would weigh them: the bus's colour, then whoever stands in the
/// way of its nearest passenger, then the next bus's colour, then the colours waiting in the station; in runs that
/// take turns with a plainer order, and from the third run on with the orders shaken a little. Most winnable stages
/// are won on the first line tried, and the others within a few runs.</para>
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
    private readonly BusReach reach = new();
    private byte[] key = [];
    private int[] score = [];
    private long states, hits, cutOffs, runLeft;

    /// <summary>Whether this run orders taps as a good player weighs them, or by colour alone; whether it shakes them.</summary>
    private bool weighed, shaking;
    private ulong shakeState;

    /// <summary>A draw in [0, <see cref="shake"/>) (xorshift), or 0 in a run that does not shake.</summary>
    private int Shake()
    {
        if (!shaking) return 0;
        shakeState ^= shakeState << 13;
        shakeState ^= shakeState >> 7;
        shakeState ^= shakeState << 17;
        return (int)(shakeState % shake);
    }

    public StrongPlayer(long budget = defaultBudget)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(budget, 1);
        this.budget = budget;
    }

    /// <summary>Positions the first runs may expand; each pair of runs doubles it.</summary>
    private const long firstRun = 1000;

    /// <summary>From the third run on, each tap's weight gets a draw below this added: enough to mix taps that the
    /// station's colours and the next bus's set a little apart, never enough to put a blocker of the bus's nearest
    /// passenger, or another colour, before the bus's own.</summary>
    private const int shake = 40;

    public LineSearchResult Search(StageModel start)
    {
        ArgumentNullException.ThrowIfNull(start);
        lost.Clear();
        line.Clear();
        states = hits = cutOffs = 0;
        if (start.outcome == StageOutcome.Won) return new(LineVerdict.Winnable, [], 0, 0);
        if (models.Count > 0 && models[0].board != start.board) models.Clear();
        // Runs of the two orders take turns, each longer than the pair before. A run that ends early leaves behind
        // every position it proved lost, and each run passes over what the others refuted. Past the first two the
        // orders are shaken, so a run that went wrong near the top is not made again: a stage with many winning
        // lines is won on one of them long before a single order would have found its way back up to its mistake.
        long run = firstRun;
        for (int turn = 0; ; turn++)
        {
            weighed = turn % 2 == 0;
            shaking = turn >= 2;
            // A draw of its own for each run, the same every search: answers and their costs repeat.
            shakeState = (ulong)(turn + 1) * 0x9E3779B97F4A7C15UL;
            runLeft = run;
            try
            {
                return Dive(start, 0)
                    ? new(LineVerdict.Winnable, [.. line], states, hits, cutOffs)
                    : new(LineVerdict.Unwinnable, [], states, hits, cutOffs);
            }
            catch (RunSpent)
            {
                if (states > budget) return new(LineVerdict.Unknown, [], states, hits, cutOffs);
                line.Clear();
                if (!weighed) run *= 2;
            }
        }
    }

    private bool Dive(StageModel position, int ply)
    {
        if (position.outcome == StageOutcome.Won) return true;
        if (position.isOver) return false;
        // The table first: a position met again costs a key, not the bound's searches.
        if (lost.IndexOf(Key(position)) >= 0)
        {
            hits++;
            return false;
        }
        if (reach.CannotFill(position, ways: true))
        {
            cutOffs++;
            return false;
        }
        if (++states > budget || --runLeft < 0) throw new RunSpent();

        if (moveLists.Count == ply) moveLists.Add([]);
        var moves = moveLists[ply];
        position.LegalMoves(moves);
        if (reach.tight) DropHopeless(position, moves);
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

    /// <summary>With no place to spare for the bus, or for the next one, the taps that lose for sure (see
    /// <see cref="BusReach.Hopeless"/>) are cut off before they are played.</summary>
    private void DropHopeless(StageModel position, List<int> moves)
    {
        int kept = 0;
        for (int i = 0; i < moves.Count; i++)
        {
            int id = moves[i];
            if (!reach.Hopeless(position, id)) moves[kept++] = id;
        }
        cutOffs += moves.Count - kept;
        moves.RemoveRange(kept, moves.Count - kept);
    }

    /// <summary>The bus's colour first; in a weighed run then the passengers in the way of its nearest one, then the
    /// next bus's colour; then colours already waiting in the station, most first; ties keep their order (in a run
    /// that shakes, weights a little apart may swap). The way is
    /// the one the last bound measured, for the bus's colour.</summary>
    private void Order(StageModel position, List<int> moves)
    {
        Span<int> inStation = stackalloc int[8];
        foreach (int s in position.Station)
            if (s >= 0) inStation[(int)position.ColorOf(s)]++;
        var bus = position.currentBusColor;
        var next = position.nextBusColor;
        if (score.Length < moves.Count) score = new int[Math.Max(16, moves.Count * 2)];
        var ids = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(moves);
        for (int i = 0; i < ids.Length; i++)
        {
            var c = position.ColorOf(ids[i]);
            int sc = weighed
                ? (c == bus ? 1000 : 0) + (reach.OnCheapestWay(position.NodeOf(ids[i])) ? 300 : 0) + (c == next ? 50 : 0) + inStation[(int)c] * 10
                : (c == bus ? 1000 : 0) + inStation[(int)c] * 10;
            sc += Shake();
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
            board.nodeCount + board.stationSize + StageModel.waitingLineSize + m.passengerCount * 2 + board.pinHead.Length + 40);
        for (int n = 0; n < board.nodeCount; n++) w.Passenger(m.OccupantOf(n));
        if (board.fixedBusColors.Length > 0)
        {
            // With the buses' colours fixed, nothing draws on the random source but the order of the depth queue,
            // and nothing reads that order: who stands where, and who can leave, is the position. A passenger off
            // the board is its colour alone, and depths matter only as none (a depth of 0 is kept until the
            // passenger leaves; any other is worked out again after every tap).
            Span<int> off = stackalloc int[8];
            off.Clear();
            foreach (int s in m.Station)
                if (s >= 0) off[(int)m.ColorOf(s)]++;
            foreach (int c in off) w.Byte(c);
            foreach (int q in m.WaitingLine) w.Byte((int)m.ColorOf(q));
            w.Separator();
            for (int n = 0; n < board.nodeCount; n++)
                if (m.OccupantOf(n) is var o and >= 0) w.Byte(m.DepthOf(o) == 0 ? 1 : 0);
        }
        else
        {
            foreach (int s in m.Station) w.Passenger(s);
            foreach (int q in m.WaitingLine) w.Passenger(q);
            w.Separator();
            foreach (int q in m.DepthQueue)
            {
                w.Passenger(q);
                w.Depth(m.DepthOf(q));
            }
            w.Separator();
        }
        w.Byte((int)m.currentBusColor);
        w.Byte(m.nextBusColor is { } next ? (int)next : 0xFF);
        w.Byte(m.pendingLastBus ? 1 : 0);
        for (int p = 0; p < board.pinHead.Length; p++) w.Byte(m.IsPinStanding(p) ? 1 : 0);
        w.Long(m.BusSequence.Count);
        if (board.fixedBusColors.Length == 0) w.Long(m.randomDraws);
        return w.Written;
    }

    /// <summary>The run's share of positions, or the whole budget, is spent.</summary>
    private sealed class RunSpent : Exception;
}
