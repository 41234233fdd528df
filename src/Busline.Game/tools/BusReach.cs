/// <summary>
/// How far the bus at the station is from its load, on a settled stage: the fewest passengers of other colours that
/// must leave before one of the bus's colour can walk out, and which of the passengers that can leave now stand on
/// such a cheapest way. Until the bus fills, every tap takes a station place for good, so a bus whose missing
/// passengers cannot all come within the free places loses the stage: <see cref="CannotFill"/> proves it.
/// The count is a lower bound: pins are taken as already gone, and a blocker is counted once however many ways it
/// blocks, so a stage said lost is lost (taking the first passenger out needs at least that many other taps, and
/// each of them keeps its place until its own bus comes, which is after this one).
/// </summary>
public sealed class BusReach
{
    private const int far = int.MaxValue / 4;

    private StageBoard? board;
    private int[] neighbourStart = [], neighbours = [];
    private int[] toStation = [], fromBus = [], cost = [];
    private int[] deque = [];
    private int dequeMask;

    /// <summary>The fewest passengers of other colours that the last measure found in the way.</summary>
    public int fewestBlockers { get; private set; }

    /// <summary>After a <see cref="CannotFill"/> that answered false for a stage the bound holds on: the free places
    /// the bus can spare beyond its load and the fewest blockers; −1 when the bound does not hold there. With none
    /// to spare, a tap of another colour that stands on no cheapest way loses the stage: the way grows no cheaper
    /// and a place is gone.</summary>
    public int spare { get; private set; } = -1;

    /// <summary>Whether the bus at the station, or one after it whose colour is known, cannot take its load before
    /// the station fills: the stage is lost whatever is tapped. False on a stage with one colour left (a full station does not fail it) or with
    /// passengers in the waiting line. With <paramref name="ways"/> it leaves what <see cref="OnCheapestWay"/> needs
    /// for the bus's colour.</summary>
    public bool CannotFill(StageModel m, bool ways = false)
    {
        spare = -1;
        tightPair = 0;
        fewestBlockers = far;
        if (m.isOver) return false;
        var bus = m.currentBusColor;
        int colours = 0;
        foreach (int n in m.RemainingCounts)
            if (n > 0) colours++;
        int have = 0;
        foreach (int s in m.Station)
            if (s >= 0 && m.ColorOf(s) == bus) have++;
        int missing = Util.busSeatCount - have;
        if (m.WaitingLine.Count > 0 || colours <= 1 || missing <= 0)
        {
            if (ways) Measure(m, bus, ways: true);
            return false;
        }
        if (LaterBusCannotFill(m, colours)) return true;
        Measure(m, bus, ways);
        if (fewestBlockers >= far || missing + fewestBlockers > m.emptyStationSlots) return true;
        spare = m.emptyStationSlots - missing - fewestBlockers;
        return false;
    }

    /// <summary>Buses ahead whose colours are known that the bound looks at: the current one, the next one and,
    /// on a stage with fixed buses, those after it.</summary>
    private const int busesAhead = 6;

    /// <summary>
    /// The buses after this one whose colours are known (the next one; on a stage with fixed buses, those after it
    /// too) must fill in turn before the station does. Until the j-th of them has, the taps take every load of
    /// those buses that the station does not hold yet, and whoever of another colour stands in the way of the
    /// first passenger of the newest colour among them; the places are the free ones and the three that each bus
    /// before it gives back. Each only while a failure can still come then (more than one colour left).
    /// </summary>
    private bool LaterBusCannotFill(StageModel m, int colours)
    {
        if (m.pendingLastBus || m.nextBusColor is not { } next) return false;
        var board = m.board;
        Span<int> held = stackalloc int[8];
        Span<int> loads = stackalloc int[8];
        Span<int> left = stackalloc int[8];
        held.Clear();
        loads.Clear();
        left.Clear();
        foreach (int s in m.Station)
            if (s >= 0) held[(int)m.ColorOf(s)]++;
        for (int c = 0; c < m.RemainingCounts.Count && c < 8; c++) left[c] = m.RemainingCounts[c];
        var previous = m.currentBusColor;
        loads[(int)previous]++;
        int known = 1 << (int)previous;
        // The fixed colours still to be given out follow the next bus.
        int sequenceAt = m.BusSequence.Count;
        for (int j = 2; j <= busesAhead; j++)
        {
            TileColor color;
            if (j == 2) color = next;
            else if (board.fixedBusColors.Length > 0 && sequenceAt + j - 3 < board.fixedBusColors.Length) color = board.fixedBusColors[sequenceAt + j - 3];
            else return false;
            // The bus before this one has gone with its load by now.
            if (left[(int)previous] > 0 && (left[(int)previous] -= Util.busSeatCount) <= 0) colours--;
            if (colours <= 1) return false;
            loads[(int)color]++;
            bool newColor = (known & (1 << (int)color)) == 0;
            known |= 1 << (int)color;
            int taps = 0;
            for (int c = 0; c < 8; c++) taps += Math.Max(0, loads[c] * Util.busSeatCount - held[c]);
            int blockers = 0;
            if (newColor)
            {
                // Only a colour still to come has to be reached: one whose loads wait in the station has no way.
                var widest = color;
                if (loads[(int)color] * Util.busSeatCount > held[(int)color])
                {
                    Measure(m, color, known, ways: false);
                    blockers = fewestBlockers;
                }
                var bus = m.currentBusColor;
                if (j == 2 && loads[(int)bus] * Util.busSeatCount > held[(int)bus])
                {
                    Measure(m, bus, known, ways: false);
                    if (fewestBlockers > blockers) (blockers, widest) = (fewestBlockers, bus);
                }
                int places = m.emptyStationSlots + Util.busSeatCount * (j - 1);
                if (taps + blockers > places) return true;
                // The next bus has no place to spare: a tap of a third colour must bring the way of the colour
                // with the most blockers closer.
                if (j == 2 && blockers > 0 && taps + blockers == places) NoteTightPair(m, widest, known);
            }
            else if (taps > m.emptyStationSlots + Util.busSeatCount * (j - 1)) return true;
            previous = color;
        }
        return false;
    }

    /// <summary>The two colours of the current and the next bus when the next one has no place to spare (0 when it
    /// has), and per board cell whether its passenger stands on a cheapest way of the colour that needs the most
    /// blockers gone.</summary>
    private int tightPair;
    private bool[] onPairWay = [];

    private void NoteTightPair(StageModel m, TileColor widest, int pair)
    {
        Measure(m, widest, pair, ways: true);
        int cells = m.board.boardCells;
        if (onPairWay.Length != cells) onPairWay = new bool[cells];
        for (int n = 0; n < cells; n++) onPairWay[n] = OnCheapestWay(n);
        tightPair = pair;
    }

    /// <summary>
    /// After a <see cref="CannotFill"/> that answered false, with ways: whether tapping the passenger loses the stage
    /// for sure. With no place to spare for the bus, a tap of another colour off every cheapest way to it does (the
    /// way grows no cheaper and a place is gone); with none to spare for the next bus, a tap of a third colour off
    /// every cheapest way of the colour that needs the most blockers gone does, for the same reason.
    /// </summary>
    public bool Hopeless(StageModel m, int id)
    {
        var color = m.ColorOf(id);
        if (color == m.currentBusColor) return false;
        int node = m.NodeOf(id);
        if (spare == 0 && !OnCheapestWay(node)) return true;
        return tightPair != 0 && (tightPair & (1 << (int)color)) == 0 && !onPairWay[node];
    }

    /// <summary>Whether <see cref="Hopeless"/> can call any tap hopeless.</summary>
    public bool tight => spare == 0 || tightPair != 0;

    /// <summary>Whether the passenger on board cell <paramref name="node"/> stands on a cheapest way out for a
    /// passenger of the colour last measured with ways (it is in the way, and taking it brings one closer).</summary>
    public bool OnCheapestWay(int node) =>
        fewestBlockers < far && cost[node] == 1 && fromBus[node] + toStation[node] - 1 == fewestBlockers;

    /// <summary>Works out <see cref="fewestBlockers"/> for passengers of <paramref name="color"/>; with
    /// <paramref name="ways"/> also what <see cref="OnCheapestWay"/> needs.</summary>
    public void Measure(StageModel m, TileColor color, bool ways) => Measure(m, color, 1 << (int)color, ways);

    /// <summary>As <see cref="Measure(StageModel, TileColor, bool)"/>, with passengers of the colours in
    /// <paramref name="freeColors"/> (a bit per colour) not counted as blockers.</summary>
    private void Measure(StageModel m, TileColor color, int freeColors, bool ways)
    {
        Bind(m.board);
        var b = m.board;
        int cells = b.boardCells;
        for (int n = 0; n < cells; n++)
        {
            int o = m.OccupantOf(n);
            cost[n] = o >= 0 && (freeColors & (1 << (int)b.colorOf[o])) == 0 ? 1 : 0;
            toStation[n] = far;
        }

        // Fewest blockers from each cell to the station, the cell's own passenger included.
        int head = 0, tail = 0;
        foreach (int t in b.targets)
        {
            toStation[t] = cost[t];
            deque[tail++ & dequeMask] = t;
        }
        Spread(toStation, head, tail);

        int best = far;
        for (int id = 0; id < b.passengerCount; id++)
        {
            if (b.colorOf[id] != color) continue;
            int node = m.NodeOf(id);
            if (node < 0 || node >= cells) continue;
            best = Math.Min(best, WayOut(node));
        }
        for (int t = 0; t < b.tunnelSlots.Length; t++)
        {
            int exit = b.tunnelExit[t];
            if (exit < 0 || m.OccupantOf(exit) < 0) continue;
            // The queue comes out onto the exit one by one, each after the one before has left it.
            int ahead = cost[exit];
            int fromExit = WayOut(exit);
            foreach (int slot in b.tunnelSlots[t])
            {
                int q = m.OccupantOf(slot);
                if (q < 0) continue;
                if (b.colorOf[q] == color)
                {
                    best = Math.Min(best, ahead + fromExit);
                    break;
                }
                ahead++;
            }
        }
        fewestBlockers = best;
        if (!ways || best >= far) return;

        // Fewest blockers from a passenger of the colour to each cell, the cell's own passenger included.
        head = tail = 0;
        for (int n = 0; n < cells; n++) fromBus[n] = far;
        for (int id = 0; id < b.passengerCount; id++)
        {
            if (b.colorOf[id] != color) continue;
            int node = m.NodeOf(id);
            if (node < 0 || node >= cells || b.isTarget[node]) continue;
            for (int e = neighbourStart[node]; e < neighbourStart[node + 1]; e++)
            {
                int n = neighbours[e];
                if (cost[n] >= fromBus[n]) continue;
                fromBus[n] = cost[n];
                deque[tail++ & dequeMask] = n;
            }
        }
        for (int t = 0; t < b.tunnelSlots.Length; t++)
        {
            int exit = b.tunnelExit[t];
            if (exit < 0 || m.OccupantOf(exit) < 0) continue;
            int ahead = 0;
            foreach (int slot in b.tunnelSlots[t])
            {
                int q = m.OccupantOf(slot);
                if (q < 0) continue;
                if (b.colorOf[q] == color)
                {
                    int at = ahead + cost[exit];
                    if (at < fromBus[exit])
                    {
                        fromBus[exit] = at;
                        deque[tail++ & dequeMask] = exit;
                    }
                    break;
                }
                ahead++;
            }
        }
        Spread(fromBus, head, tail);
    }

    /// <summary>Fewest blockers on a way from the passenger on <paramref name="node"/> to the station, itself not counted.</summary>
    private int WayOut(int node)
    {
        if (board!.isTarget[node]) return 0;
        int best = far;
        for (int e = neighbourStart[node]; e < neighbourStart[node + 1]; e++) best = Math.Min(best, toStation[neighbours[e]]);
        return best;
    }

    /// <summary>A 0-1 breadth-first search from what the deque holds: entering a cell costs its passenger, if any.</summary>
    private void Spread(int[] dist, int head, int tail)
    {
        while (head != tail)
        {
            int u = deque[head++ & dequeMask];
            int du = dist[u];
            for (int e = neighbourStart[u]; e < neighbourStart[u + 1]; e++)
            {
                int v = neighbours[e];
                int dv = du + cost[v];
                if (dv >= dist[v]) continue;
                dist[v] = dv;
                if (tail - head == deque.Length) Grow(ref head, ref tail);
                if (cost[v] == 0) deque[--head & dequeMask] = v;
                else deque[tail++ & dequeMask] = v;
            }
        }
    }

    /// <summary>Doubles the deque, keeping what it holds in order. Sources of several distances make the search
    /// correct labels more than once, so it may hold more than the board's cells.</summary>
    private void Grow(ref int head, ref int tail)
    {
        var bigger = new int[deque.Length * 2];
        int n = tail - head;
        for (int i = 0; i < n; i++) bigger[i] = deque[(head + i) & dequeMask];
        deque = bigger;
        dequeMask = bigger.Length - 1;
        head = 0;
        tail = n;
    }

    private void Bind(StageBoard b)
    {
        if (board == b) return;
        board = b;
        int cells = b.boardCells;
        neighbourStart = new int[cells + 1];
        var list = new List<int>();
        ReadOnlySpan<GridCoord> sides = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
        for (int n = 0; n < cells; n++)
        {
            neighbourStart[n] = list.Count;
            foreach (var side in sides)
            {
                var c = b.coord[n] + side;
                if (b.OnBoard(c) && b.walkable[b.Index(c)]) list.Add(b.Index(c));
            }
        }
        neighbourStart[cells] = list.Count;
        neighbours = [.. list];
        toStation = new int[cells];
        fromBus = new int[cells];
        cost = new int[cells];
        // Each cell enters at most once per way its distance falls; the deque wraps around a power of two.
        int size = 1;
        while (size < (list.Count + cells) * 2 + 8) size <<= 1;
        deque = new int[size];
        dequeMask = size - 1;
    }
}
