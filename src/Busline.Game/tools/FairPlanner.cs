/// <summary>
/// A careful player who sees only what the screen shows: the colours of passengers not hidden, how many wait in
/// each tunnel (not who), the station, the waiting line and the bus at the station; never a hidden colour nor a
/// bus to come. It plays patiently, each tap after the last has settled: the bus's colour when one is free; else
/// it digs towards the nearest visible passenger of the bus's colour while the station has room for the digging;
/// else it takes the free passenger that best joins what already waits in the station, keeping the last places
/// free as long as it can.
/// </summary>
public sealed class FairPlanner
{
    private readonly List<int> moves = [];
    private readonly List<int> blockers = [];

    /// <summary>The tap it makes, or −1 when no passenger can go.</summary>
    public int Choose(StageModel m)
    {
        m.LegalMoves(moves);
        if (moves.Count == 0) return -1;
        var bus = m.currentBusColor;
        Span<int> inStation = stackalloc int[8];
        foreach (int s in m.Station)
            if (s >= 0) inStation[(int)m.ColorOf(s)]++;
        int free = m.emptyStationSlots;
        CountUnblocks(m);

        // A free passenger of the bus's colour: the one that frees most behind it.
        int best = -1, bestScore = int.MinValue;
        foreach (int id in moves)
        {
            if (m.VisibleColor(id) != bus) continue;
            int score = unblocks[id];
            if (score > bestScore) (best, bestScore) = (id, score);
        }
        if (best >= 0) return best;

        // A passenger of the bus's colour with nobody in its way but a pin: let the pin go.
        bool pinnedBusColor = false;
        for (int id = 0; id < m.passengerCount && !pinnedBusColor; id++)
        {
            int node = m.NodeOf(id);
            pinnedBusColor = node >= 0 && node < m.board.boardCells && m.DepthOf(id) == 0 && m.VisibleColor(id) == bus && !moves.Contains(id);
        }
        if (pinnedBusColor && free > 1)
            foreach (int id in moves)
                if (m.HoldsStandingPin(id)) return id;

        // No passenger of the bus's colour shows on the board, yet the bus came for some: the rest wait unseen, in a
        // tunnel or under a hat. Let a tunnel out (tapping the one on its exit), or dig towards a hidden passenger.
        if (!ShowsOnBoard(m, bus) && free > 1)
        {
            int release = -1, releaseScore = int.MinValue;
            foreach (int id in moves)
            {
                if (!LetsTunnelOut(m, id)) continue;
                var c = m.VisibleColor(id);
                int score = (c is { } col ? inStation[(int)col] * 10 : 0) + unblocks[id];
                if (score > releaseScore) (release, releaseScore) = (id, score);
            }
            if (release >= 0) return release;
            int hiddenTarget = -1, hiddenCost = int.MaxValue;
            for (int id = 0; id < m.passengerCount; id++)
            {
                int node = m.NodeOf(id);
                if (node < 0 || node >= m.board.boardCells || m.VisibleColor(id) != null) continue;
                int d = m.DepthOf(id);
                if (d > 0 && d < StageModel.unreachableDepth && d < hiddenCost) (hiddenTarget, hiddenCost) = (id, d);
            }
            if (hiddenTarget >= 0 && hiddenCost < free && DigTowards(m, hiddenTarget, inStation) is var step and >= 0) return step;
        }

        // Dig towards the shallowest visible passenger of the bus's colour, if the station has room for it.
        int target = -1, targetCost = int.MaxValue;
        for (int id = 0; id < m.passengerCount; id++)
        {
            int node = m.NodeOf(id);
            if (node < 0 || node >= m.board.boardCells || m.VisibleColor(id) != bus) continue;
            int d = m.DepthOf(id);
            if (d <= 0 || d >= StageModel.unreachableDepth) continue;
            if (d < targetCost) (target, targetCost) = (id, d);
        }
        // Each blocker takes a place until its own bus comes; the target needs one more.
        if (target >= 0 && targetCost < free && DigTowards(m, target, inStation) is var dig and >= 0) return dig;

        // Otherwise the free passenger that best joins the station's groups, and frees most behind it.
        foreach (int id in moves)
        {
            var c = m.VisibleColor(id) ?? bus;
            int group = inStation[(int)c];
            int score = group switch { 2 => 30, 1 => 20, _ => 0 } + unblocks[id] * 3 - (free <= 2 && group == 0 ? 50 : 0);
            if (c == TileColor.Hater) score -= 100;
            // A standing pin shuts part of the board; its holder is worth moving early.
            if (m.HoldsStandingPin(id)) score += 15;
            if (score > bestScore) (best, bestScore) = (id, score);
        }
        return best;
    }

    /// <summary>The free passenger in the way of <paramref name="target"/> that best joins the station's groups, or −1.</summary>
    private int DigTowards(StageModel m, int target, ReadOnlySpan<int> inStation)
    {
        m.Blockers(target, blockers);
        int dig = -1, digScore = int.MinValue;
        foreach (int b in blockers)
        {
            if (b == target || !moves.Contains(b)) continue;
            var c = m.VisibleColor(b);
            int score = c is { } col ? inStation[(int)col] * 10 : 0;
            if (score > digScore) (dig, digScore) = (b, score);
        }
        return dig;
    }

    /// <summary>Whether the passenger stands on a tunnel's exit with more waiting behind it.</summary>
    private static bool LetsTunnelOut(StageModel m, int id)
    {
        int node = m.NodeOf(id);
        int tunnel = node >= 0 && node < m.board.boardCells ? m.board.exitOfTunnel[node] : -1;
        return tunnel >= 0 && m.QueuedIn(tunnel) > 0;
    }

    /// <summary>Whether a passenger of the colour stands on the board with its colour showing.</summary>
    private static bool ShowsOnBoard(StageModel m, TileColor color)
    {
        for (int id = 0; id < m.passengerCount; id++)
        {
            int node = m.NodeOf(id);
            if (node >= 0 && node < m.board.boardCells && m.VisibleColor(id) == color) return true;
        }
        return false;
    }

    private int[] unblocks = [];

    /// <summary>Per passenger: how many shallow passengers it stands in front of, those of the bus's colour twice.</summary>
    private void CountUnblocks(StageModel m)
    {
        if (unblocks.Length != m.passengerCount) unblocks = new int[m.passengerCount];
        Array.Clear(unblocks);
        var bus = m.currentBusColor;
        for (int other = 0; other < m.passengerCount; other++)
        {
            int node = m.NodeOf(other);
            if (node < 0 || node >= m.board.boardCells || m.DepthOf(other) <= 0 || m.DepthOf(other) > 3) continue;
            m.Blockers(other, blockers);
            int weight = m.VisibleColor(other) == bus ? 2 : 1;
            foreach (int b in blockers)
                if (b != other) unblocks[b] += weight;
        }
    }

    /// <summary>Plays the stage for one seed; true when it is won.</summary>
    public bool Play(StageModel m, int maxMoves = 2000)
    {
        while (!m.isOver && maxMoves-- > 0)
        {
            int id = Choose(m);
            if (id < 0) return false;
            m.Tap(id);
        }
        return m.outcome == StageOutcome.Won;
    }
}
