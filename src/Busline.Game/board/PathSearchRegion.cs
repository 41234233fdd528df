/// <summary>
/// For <see cref="PathSearchKept"/>: per target, the search cost from the target to every node on the board of two
/// epochs (the last two it was asked about), and the region between them: the nodes that changed, and those whose
/// cost from the target changed. A kept search from that target runs the same on the rest of the board, old board
/// and new, when no node of the region can step onto the rest before the search is over there (see
/// <see cref="Stands"/>); then it reaches its start by the same path.
/// </summary>
/// <remarks>
/// Why that holds: a search confined to the nodes outside the region (the rest) reads only prices and steps that are
/// the same on both boards, so it runs the same on both. The full search, on either board, differs from the confined
/// one only by the region's nodes, which are opened, closed and expanded among the others. Expanding a region node
/// changes nothing the confined search relies on as long as each of its neighbours in the rest is already closed, or
/// already holds its final cost from a node of the rest closed earlier (and the step does not beat it), or never
/// leaves the open list before the start does. Nodes leave the open list in order of (cost plus estimate, entry
/// order), that sum never falling from one node closed to the next, and a region node leaves no earlier than its
/// lowest cost from the target (the sweep below) plus its estimate allows, so comparing sums settles each case. On the
/// old board the kept search shows what closed; a node of the rest it left open is reached no earlier and no cheaper
/// without the region. Entry orders of the rest keep their order among themselves, since region nodes only ever add
/// entries between them. A neighbour that a region node may disturb is taken into the region for that search, and
/// its own neighbours are weighed in turn.
/// </remarks>
internal sealed class PathSearchRegion
{
    private const int none = int.MaxValue;
    private readonly IndexGraph graph;
    private readonly PathSearchCore core;
    private readonly int[] targets;
    private readonly int n, words;
    // Two slots per target, each the costs of one epoch and the region from the other slot's epoch to it; made when a
    // search from that target is first weighed.
    private readonly int[][] cost;
    private readonly int[] costEpoch, regionFrom;
    // Searches weighed against each slot's region, kept and not.
    private readonly int[] successes, failures;
    private readonly ulong[][] region;
    private readonly int[][] edges;
    private readonly int[] edgeCount;
    private readonly int[] current;
    // One entry per improvement, at most one per neighbour relation (and one per node to begin a repair).
    private readonly long[] heap;
    private readonly int[] dirty, queue;
    private readonly ulong[] extra;
    private int dirtyMark;
    // Rounds of taking neighbours into the region before the search is run again instead.
    private const int maxPasses = 4;

    public PathSearchRegion(IndexGraph graph, PathSearchCore core, int[] targets)
    {
        this.graph = graph;
        this.core = core;
        this.targets = targets;
        n = graph.nodeCount;
        words = NodeBits.Words(n);
        int slots = targets.Length * 2;
        cost = new int[slots][];
        region = new ulong[slots][];
        edges = new int[slots][];
        costEpoch = new int[slots];
        regionFrom = new int[slots];
        successes = new int[slots];
        failures = new int[slots];
        edgeCount = new int[slots];
        Array.Fill(costEpoch, -1);
        Array.Fill(regionFrom, -1);
        current = new int[targets.Length];
        heap = new long[graph.edges.Length + n + 1];
        dirty = new int[n];
        queue = new int[n];
        extra = new ulong[words];
    }

    /// <summary>
    /// Whether the kept search of <paramref name="start"/> from the target at <paramref name="place"/>, made on the
    /// board of epoch <paramref name="at"/> (closed nodes marked <paramref name="stamp"/> in <paramref name="closed"/>,
    /// their costs in <paramref name="costTo"/>), reaches the start by the same path on the board of
    /// <paramref name="epoch"/>, where the nodes changed since are those stamped later than <paramref name="at"/> in
    /// <paramref name="lastChanged"/>. <paramref name="stale"/> holds the nodes whose kept state is not the search's
    /// (those of an earlier region) when <paramref name="isStale"/>; when the answer stands, it is given the nodes of
    /// this one. <paramref name="opened"/>, the nodes the search opened, says what searching again would cost.
    /// </summary>
    public bool Stands(int place, int start, ReadOnlySpan<int> path, int at, int epoch, int[] lastChanged,
        ReadOnlySpan<int> closed, int stamp, ReadOnlySpan<int> costTo, Span<ulong> stale, bool isStale, int opened)
    {
        int slot = Prepare(place, at, epoch, lastChanged);
        if (slot < 0) return false;
        // Weighing more steps out of the region than half the nodes the search opened costs more than searching again.
        int budget = opened / 2 + 4;
        if (edgeCount[slot] / 2 > budget) return false;
        // Where searches from this target were more often not kept past this change than kept, the rest search at once.
        if (failures[slot] > successes[slot]) return false;
        var inRegion = region[slot];
        // Nodes taken into the region for this start alone: those whose kept state is out of date, and those next to
        // the region whose search the region's nodes may disturb (their own neighbours are weighed in turn).
        var extra = this.extra;
        bool anyExtra = false;
        for (int w = 0; w < words; w++)
        {
            extra[w] = isStale ? stale[w] & ~inRegion[w] : 0;
            anyExtra |= extra[w] != 0;
        }
        var check = new EdgeCheck(this, start, closed, stamp, costTo, cost[slot ^ 1], cost[slot], inRegion, lastChanged, at);
        int target = targets[place];
        var edgeList = edges[slot];
        for (int pass = 0; ; pass++)
        {
            if (check.InRegion(start)) return Failed(slot);
            foreach (int x in path)
                if (check.InRegion(x)) return Failed(slot);
            bool grew = false;
            for (int e = 0, count = edgeCount[slot]; e < count; e += 2)
            {
                int z = edgeList[e + 1];
                if (NodeBits.Has(extra, z)) continue;
                if (--budget < 0) return Failed(slot);
                if (check.Holds(edgeList[e], z)) continue;
                if (pass == maxPasses) return Failed(slot);
                NodeBits.Add(extra, z);
                grew = anyExtra = true;
            }
            if (anyExtra)
                foreach (int w in NodeBits.Walk(extra))
                    for (int a = graph.edgeStart[w], end = graph.edgeStart[w + 1]; a < end; a++)
                    {
                        int z = graph.edges[a];
                        if (z == target || !graph.passable[z] || check.InRegion(z)) continue;
                        if (--budget < 0) return Failed(slot);
                        if (check.Holds(w, z)) continue;
                        if (pass == maxPasses) return Failed(slot);
                        NodeBits.Add(extra, z);
                        grew = true;
                    }
            if (!grew) break;
        }
        for (int w = 0; w < words; w++) stale[w] = inRegion[w] | extra[w];
        successes[slot]++;
        return true;
    }

    private bool Failed(int slot)
    {
        failures[slot]++;
        return false;
    }

    /// <summary>The test of one step from a region node onto a node outside it, for one kept search.</summary>
    private readonly ref struct EdgeCheck(PathSearchRegion owner, int start, ReadOnlySpan<int> closed, int stamp,
        ReadOnlySpan<int> costTo, int[] costOld, int[] costNew, ulong[] region, int[] lastChanged, int at)
    {
        private readonly ReadOnlySpan<int> closed = closed, costTo = costTo;
        private readonly int startCost = costTo[start];

        public bool InRegion(int v) => NodeBits.Has(region, v) || NodeBits.Has(owner.extra, v);

        /// <summary>Whether region node <paramref name="w"/> leaves <paramref name="z"/>, outside the region, as the
        /// confined search has it, old board and new.</summary>
        public bool Holds(int w, int z)
        {
            var graph = owner.graph;
            int hw = graph.Distance(w, start);
            bool zClosed = closed[z] == stamp;
            int zKey = zClosed ? costTo[z] + graph.Distance(z, start) : 0;
            // The old board: the kept search closed what it closed there, so only closed neighbours can be disturbed.
            // A changed node's old free steps are gone: its step may have been free.
            if (zClosed && costOld[w] != none && costOld[w] + hw <= zKey)
            {
                int price = lastChanged[w] > at && graph.hasFreeSteps ? 0 : owner.core.StepPrice(w, z);
                if (!Shielded(z, costOld[w] + hw, costOld[w] + graph.Distance(w, z) + price)) return false;
            }
            // The new board: a region node that may leave before the start must find its neighbours closed, or
            // unable to leave before the start themselves.
            if (costNew[w] == none || costNew[w] + hw > startCost) return true;
            if (zClosed)
                return costNew[w] + hw > zKey || Shielded(z, costNew[w] + hw, costNew[w] + graph.Distance(w, z) + owner.core.StepPrice(w, z));
            return costNew[z] == none || costNew[z] + graph.Distance(z, start) > startCost;
        }

        /// <summary>Whether a region node leaving the open list with a sum no lower than <paramref name="wKey"/> and
        /// reaching <paramref name="z"/> for no less than <paramref name="reach"/> leaves <paramref name="z"/> as it
        /// is: a node outside the region that the search closed before that sum has already given it its final cost,
        /// which that step does not beat.</summary>
        private bool Shielded(int z, int wKey, int reach)
        {
            var graph = owner.graph;
            int final = costTo[z];
            if (z == start || reach < final) return false;
            for (int a = graph.reverseStart[z], end = graph.reverseStart[z + 1]; a < end; a++)
            {
                int p = graph.reverseEdges[a];
                if (closed[p] != stamp || InRegion(p) || costTo[p] + graph.Distance(p, start) >= wKey) continue;
                if (costTo[p] + graph.Distance(p, z) + owner.core.StepPrice(p, z) <= final) return true;
            }
            return false;
        }
    }

    /// <summary>The slot of this target with the costs of <paramref name="epoch"/> and the region from
    /// <paramref name="at"/> to it, worked out if need be; −1 when the costs of <paramref name="at"/> are gone.</summary>
    private int Prepare(int place, int at, int epoch, int[] lastChanged)
    {
        int slot = place * 2 + current[place];
        if (cost[slot] == null)
            for (int s = place * 2; s < place * 2 + 2; s++)
            {
                cost[s] = new int[n];
                region[s] = new ulong[words];
                edges[s] = new int[2 * graph.edges.Length];
            }
        if (costEpoch[slot] != epoch)
        {
            // The older slot makes way; the newer one stays as the old board.
            current[place] ^= 1;
            slot ^= 1;
            if (costEpoch[slot ^ 1] != at || !Repair(targets[place], cost[slot ^ 1], cost[slot], at, lastChanged))
                Sweep(targets[place], cost[slot]);
            costEpoch[slot] = epoch;
            regionFrom[slot] = -1;
        }
        if (regionFrom[slot] != at) failures[slot] = successes[slot] = 0;
        if (costEpoch[slot ^ 1] != at) return -1;
        if (regionFrom[slot] != at) BuildRegion(slot, at, lastChanged);
        return slot;
    }

    /// <summary>The region of <paramref name="slot"/> from the board of the other slot (epoch <paramref name="at"/>),
    /// with the steps from it onto the rest.</summary>
    private void BuildRegion(int slot, int at, int[] lastChanged)
    {
        int target = targets[slot >> 1];
        var costNew = cost[slot];
        var costOld = cost[slot ^ 1];
        var bits = region[slot];
        Array.Clear(bits);
        for (int v = 0; v < n; v++)
            if (costNew[v] != costOld[v] || lastChanged[v] > at) NodeBits.Add(bits, v);
        var list = edges[slot];
        int count = 0;
        var passable = graph.passable;
        var edgeStart = graph.edgeStart;
        var graphEdges = graph.edges;
        foreach (int w in NodeBits.Walk(bits))
            for (int a = edgeStart[w], end = edgeStart[w + 1]; a < end; a++)
            {
                int z = graphEdges[a];
                // The target is closed before anything else is expanded.
                if (z == target || !passable[z] || NodeBits.Has(bits, z)) continue;
                list[count++] = w;
                list[count++] = z;
            }
        edgeCount[slot] = count;
        regionFrom[slot] = at;
    }

    /// <summary>
    /// The costs of <see cref="Sweep"/> for the board as it is now into <paramref name="now"/>, from those of the board
    /// of epoch <paramref name="at"/> in <paramref name="then"/> (same passability and free steps): only the nodes whose
    /// cheapest cost may have come through a changed node are worked out again, and the costs that fall spread from
    /// them. A node outside them keeps a cheapest path of nothing but unchanged nodes, so its cost stands or falls.
    /// False, with nothing done, when so many nodes are to be worked out again that a new sweep is cheaper.
    /// </summary>
    private bool Repair(int target, int[] then, int[] now, int at, int[] lastChanged)
    {
        int mark = ++dirtyMark, queued = 0;
        var passable = graph.passable;
        var edgeStart = graph.edgeStart;
        var graphEdges = graph.edges;
        var edgeLength = graph.edgeLength;
        for (int v = 0; v < n; v++)
            if (lastChanged[v] > at)
            {
                dirty[v] = mark;
                queue[queued++] = v;
            }
        for (int q = 0; q < queued; q++)
        {
            int u = queue[q], du = then[u];
            if (du == none) continue;
            bool changedNode = lastChanged[u] > at;
            for (int a = edgeStart[u], end = edgeStart[u + 1]; a < end; a++)
            {
                int x = graphEdges[a];
                if (x == target || !passable[x] || dirty[x] == mark || then[x] == none) continue;
                // A changed node's old step prices are gone: any step at least as long might have been the cheapest.
                bool through = changedNode ? then[x] >= du + edgeLength[a] : then[x] == du + edgeLength[a] + core.StepPrice(u, x);
                if (!through) continue;
                dirty[x] = mark;
                queue[queued++] = x;
            }
            if (queued > n / 4) return false;
        }

        then.CopyTo(now);
        var heap = this.heap;
        int count = 0;
        for (int q = 0; q < queued; q++) now[queue[q]] = none;
        for (int q = 0; q < queued; q++)
        {
            int x = queue[q], best = none;
            if (x == target) best = graph.targetPrice[target];
            else if (passable[x])
                for (int a = graph.reverseStart[x], end = graph.reverseStart[x + 1]; a < end; a++)
                {
                    int u = graph.reverseEdges[a];
                    if (dirty[u] == mark || now[u] == none) continue;
                    best = Math.Min(best, now[u] + graph.Distance(u, x) + core.StepPrice(u, x));
                }
            if (best == none) continue;
            now[x] = best;
            PathSearchCore.LongHeap.Push(heap, ref count, PathSearchCore.Key(best, x));
        }
        Relax(target, now, count);
        return true;
    }

    /// <summary>The search cost from <paramref name="target"/> to every node (none where no step leads): the costs the
    /// search itself pays, but with the start's own price paid too, so it is a lowest cost for every start.</summary>
    private void Sweep(int target, int[] lowest)
    {
        Array.Fill(lowest, none);
        int count = 0;
        lowest[target] = graph.targetPrice[target];
        PathSearchCore.LongHeap.Push(heap, ref count, PathSearchCore.Key(lowest[target], target));
        Relax(target, lowest, count);
    }

    /// <summary>Dijkstra from the <paramref name="count"/> nodes in the heap, lowering <paramref name="lowest"/>.</summary>
    private void Relax(int target, int[] lowest, int count)
    {
        var passable = graph.passable;
        var edgeStart = graph.edgeStart;
        var graphEdges = graph.edges;
        var edgeLength = graph.edgeLength;
        while (count > 0)
        {
            long top = PathSearchCore.LongHeap.Pop(heap, ref count);
            int u = (int)(uint)top, d = (int)(top >> 32);
            if (d != lowest[u]) continue;
            for (int a = edgeStart[u], end = edgeStart[u + 1]; a < end; a++)
            {
                int x = graphEdges[a];
                if (x == target || !passable[x]) continue;
                int nd = d + edgeLength[a] + core.StepPrice(u, x);
                if (nd >= lowest[x]) continue;
                lowest[x] = nd;
                PathSearchCore.LongHeap.Push(heap, ref count, PathSearchCore.Key(nd, x));
            }
        }
    }
}
