using System.Runtime.CompilerServices;

/// <summary>
/// The cheapest-path search over an <see cref="IndexGraph"/>, shared by the live board and the simulator's board.
/// From each target towards the start it runs the plain search of the game (an A* search whose open list is
/// scanned for the first strictly lowest cost, neighbours taken in graph order) and keeps, among the targets in
/// the order given, the first path of strictly lowest path cost; it returns that path exactly, with less work:
/// <list type="bullet">
/// <item>the open list is a heap keyed on (fCost, order of entry into the open list), packed in one long, which is
/// the order the scan picks in: a node keeps its entry order when its cost drops, so an improvement pushes it again
/// under the same order number and the stale entry, surfacing after the node is closed, is skipped;</item>
/// <item>open and closed marks are stamps, so nothing is cleared between searches or queries;</item>
/// <item>a sweep from the start (Dijkstra on the reversed relation, a step onto a node costing 1 plus its
/// <see cref="IndexGraph.pathPrice"/>) gives the targets the lowest path cost any path to them can have, in rising
/// order. The targets are searched in order of (lowest possible cost, place), the sweep carried on only as far as the
/// next one needs, and the searching stops once the next one's lowest possible cost cannot beat the best (cost,
/// place) found; a target no path reaches is never searched. Each search is independent of the others, so their
/// order changes no path;</item>
/// <item>with a known search slack (how far a search's own cost can exceed the path cost of what it finds), a search
/// also stops as soon as the cost it has reached, less the slack, cannot win;</item>
/// <item>for an owner that asks about many starts on one board, each target's sweeps are worked out once
/// (<see cref="PrepareTargetBounds"/>): the lowest path costs, and the search's own costs from that target. Most
/// targets' answers are then read off the second sweep by walking back from the start, with no search at all.</item>
/// </list>
/// Every array is sized at construction; a query allocates nothing.
/// </summary>
public sealed class PathSearchCore
{
    /// <summary>Search slack not known: every search runs to its end.</summary>
    public const int unknownSlack = -1;

    public readonly IndexGraph graph;

    /// <summary>Called with (from, to, price) for every priced step the search weighs, when set.</summary>
    public Action<int, int, int>? stepPriced;

    private readonly int[] g, parent, seq, openStamp, closedStamp, orderNode;
    private readonly int[] bound, boundStamp, targetStamp, targetPlace;
    private int candidateHead, candidateCount;
    private int[] preparedTargets = [], targetBounds = [], targetReached = [], targetCosts = [];
    private readonly int[] bestPath, pathScratch;
    private long[] candidateKeys = new long[16];
    private readonly LongHeap open = new(), sweep = new();
    private int searchStamp, queryStamp;
    private int start, bestLength, bestCost;

    public PathSearchCore(IndexGraph graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        this.graph = graph;
        int n = graph.nodeCount;
        g = new int[n];
        parent = new int[n];
        seq = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        orderNode = new int[n];
        bound = new int[n];
        boundStamp = new int[n];
        targetStamp = new int[n];
        targetPlace = new int[n];
        bestPath = new int[n];
        pathScratch = new int[n];
        // A node enters the open list once plus once per improvement, at most once per neighbour relation.
        open.Reserve(graph.edges.Length + 1);
        // A sweep carried on from changed nodes starts with up to one entry per node.
        sweep.Reserve(graph.edges.Length + graph.nodeCount + 1);
    }

    /// <summary>Searches the last <see cref="FindBest"/> ran; 0 when every target it weighed had its answer read off
    /// the targets' sweeps (see <see cref="PrepareTargetBounds"/>).</summary>
    public int LastSearches { get; private set; }

    /// <summary>The price the search pays for the step from <paramref name="from"/> onto <paramref name="to"/>
    /// (not the start), beyond its distance.</summary>
    private int StepPrice(int from, int to) => graph.hasFreeSteps && IsFreeStep(from, to) ? 0 : graph.price[to];

    /// <summary>The path of the last successful <see cref="FindBest"/>: from the start's neighbour to the target.</summary>
    public ReadOnlySpan<int> Path => bestPath.AsSpan(0, bestLength);

    /// <summary>The path cost of <see cref="Path"/>: its length plus the <see cref="IndexGraph.pathPrice"/> of its nodes.</summary>
    public int PathCost => bestCost;

    /// <summary>
    /// The cheapest path from <paramref name="startNode"/> to one of <paramref name="targets"/> (earlier targets win
    /// ties) into <see cref="Path"/>; false when none is reached. The graph's per-node values must be current.
    /// </summary>
    /// <param name="startNode">The node the path leads away from; it is not part of the path.</param>
    /// <param name="targets">The nodes a path may end on, in order of preference among equal costs.</param>
    /// <param name="searchSlack">How far a search's own cost to the start can exceed the path cost of the path it
    /// finds, or <see cref="unknownSlack"/>.</param>
    public bool FindBest(int startNode, ReadOnlySpan<int> targets, int searchSlack = unknownSlack)
    {
        if ((uint)startNode >= (uint)graph.nodeCount) throw new ArgumentOutOfRangeException(nameof(startNode));
        start = startNode;
        bestLength = 0;
        bestCost = 0;
        LastSearches = 0;
        int stamp = ++queryStamp;
        for (int place = targets.Length - 1; place >= 0; place--)
        {
            // A target listed twice keeps its first place: the later one could never win a tie against it.
            int t = targets[place];
            targetStamp[t] = stamp;
            targetPlace[t] = place;
        }
        if (candidateKeys.Length < targets.Length) candidateKeys = new long[targets.Length * 2];
        candidateHead = candidateCount = 0;
        bool prepared = TargetBoundsPrepared && targets.SequenceEqual(preparedTargets);
        if (prepared)
        {
            int n = graph.nodeCount;
            for (int place = 0; place < targets.Length; place++)
            {
                int t = targets[place];
                int lowest = t == startNode ? 0 : targetBounds[place * n + startNode];
                if (lowest != int.MaxValue) AddCandidate(lowest, place);
            }
        }
        else StartSweep();

        bool found = false;
        int bestPlace = 0;
        while (true)
        {
            if (!prepared && candidateHead == candidateCount) SweepUntil(int.MaxValue, stopAtTarget: true);
            if (candidateHead == candidateCount) break; // every target reached was searched
            // Every node up to the first one's lowest cost settled, so the targets tied with it are in line too.
            if (!prepared) SweepUntil((int)(candidateKeys[candidateHead] >> 32), stopAtTarget: false);
            long key = candidateKeys[candidateHead];
            int lowest = (int)(key >> 32), place = (int)(uint)key;
            if (found && !Beats(lowest, place, bestCost, bestPlace)) break;
            candidateHead++;
            // With the targets' sweeps at hand most answers are read off them; printing the steps needs the search.
            int cost = 0, length = prepared && stepPriced == null ? ReadOff(place, targets[place], out cost) : -1;
            if (length < 0)
            {
                LastSearches++;
                length = Search(targets[place], place, found, bestCost, bestPlace, searchSlack, out cost);
            }
            if (length < 0) continue;
            if (!found || Beats(cost, place, bestCost, bestPlace))
            {
                found = true;
                bestCost = cost;
                bestPlace = place;
                bestLength = length;
                Array.Copy(pathScratch, bestPath, length);
            }
        }
        return found;
    }

    /// <summary>Puts a target in line for its search, in order of (lowest cost, place).</summary>
    private void AddCandidate(int lowest, int place)
    {
        long key = Key(lowest, place);
        int i = candidateCount++;
        while (i > candidateHead && candidateKeys[i - 1] > key)
        {
            candidateKeys[i] = candidateKeys[i - 1];
            i--;
        }
        candidateKeys[i] = key;
    }

    /// <summary>
    /// Works out, for these targets, the lowest possible path cost from every node and the search's own cost from the
    /// target to every node, two sweeps per target: queries with the same targets then look their lowest costs up
    /// instead of sweeping from their start, and read most answers off the second sweep instead of searching (see
    /// <see cref="ReadOff"/>), which pays off when many starts are asked about on one board. It holds until
    /// <see cref="ForgetTargetBounds"/>, which the owner must call whenever it changes the graph's values.
    /// </summary>
    public void PrepareTargetBounds(ReadOnlySpan<int> targets)
    {
        int n = graph.nodeCount;
        if (preparedTargets.Length != targets.Length) preparedTargets = new int[targets.Length];
        targets.CopyTo(preparedTargets);
        if (targetBounds.Length < targets.Length * n)
        {
            targetBounds = new int[targets.Length * n];
            targetReached = new int[targets.Length * n];
            targetCosts = new int[targets.Length * n];
        }
        for (int place = 0; place < targets.Length; place++)
        {
            var lowest = targetBounds.AsSpan(place * n, n);
            var reached = targetReached.AsSpan(place * n, n);
            lowest.Fill(int.MaxValue);
            reached.Fill(int.MaxValue);
            int target = targets[place];
            reached[target] = 1 + graph.pathPrice[target];
            sweep.count = 0;
            sweep.Push(Key(reached[target], target));
            Sweep(target, lowest, reached);
            SweepCosts(target, targetCosts.AsSpan(place * n, n));
        }
        TargetBoundsPrepared = true;
    }

    /// <summary>The search's own cost from <paramref name="target"/> to every node (each node paying its step price, as
    /// when it is not the start), int.MaxValue where no passable way leads: Dijkstra along the neighbour relation.</summary>
    private void SweepCosts(int target, Span<int> cost)
    {
        cost.Fill(int.MaxValue);
        cost[target] = graph.targetPrice[target];
        sweep.count = 0;
        sweep.Push(Key(cost[target], target));
        SweepCostsOn(target, cost);
    }

    /// <summary>Carries the sweep of search costs on from the nodes in the sweep heap.</summary>
    private void SweepCostsOn(int target, Span<int> cost)
    {
        var passable = graph.passable;
        var edgeStart = graph.edgeStart;
        var edges = graph.edges;
        var edgeLength = graph.edgeLength;
        var heap = sweep.items;
        int count = sweep.count;
        while (count > 0)
        {
            long top = LongHeap.Pop(heap, ref count);
            int u = (int)(uint)top, d = (int)(top >> 32);
            if (d != cost[u]) continue; // superseded
            for (int a = edgeStart[u], end = edgeStart[u + 1]; a < end; a++)
            {
                int w = edges[a];
                if (w == target || !passable[w]) continue;
                int nd = d + edgeLength[a] + StepPrice(u, w);
                if (nd >= cost[w]) continue;
                cost[w] = nd;
                LongHeap.Push(heap, ref count, Key(nd, w));
            }
        }
        sweep.count = 0;
    }

    /// <summary>
    /// The path the search from the target at <paramref name="place"/> would return, read off that target's sweep of
    /// search costs without searching; −1 when the sweep cannot tell. The search closes every node at its lowest cost
    /// (its estimate, the distance to the start, never falls by more than a step costs), and a node's parent is the
    /// first node expanded among those that give it that cost: of these, the one of lowest cost plus estimate, since
    /// the search takes nodes in that order. So walking back from the start along that choice gives its path, as long
    /// as no two of them tie (the search would break the tie by entry order, which the sweep does not know), and no step
    /// of zero length and price could have led the sweep through the start, which the search never leaves.
    /// </summary>
    private int ReadOff(int place, int target, out int pathCost)
    {
        pathCost = 0;
        var g = graph;
        // A start that is its own target is answered by the search, as the start alone.
        if (!g.passable[start] || start == target) return -1;
        int n = g.nodeCount;
        var cost = targetCosts.AsSpan(place * n, n);
        var reverseStart = g.reverseStart;
        var reverseEdges = g.reverseEdges;
        var pathPrice = g.pathPrice;
        int at = start, length = 0;
        while (at != target)
        {
            long best = long.MaxValue;
            int pick = -1;
            bool tie = false;
            for (int a = reverseStart[at], end = reverseStart[at + 1]; a < end; a++)
            {
                int u = reverseEdges[a];
                int cu = cost[u];
                if (cu == int.MaxValue) continue;
                int step = g.Distance(u, at);
                int price = at == start ? 0 : StepPrice(u, at);
                if (step == 0 && g.price[at] == 0) return -1;
                // (cost at this node by u, cost plus estimate of u): both the lowest wins.
                long key = ((long)(cu + step + price) << 32) | (uint)(cu + g.Distance(u, start));
                if (key < best)
                {
                    best = key;
                    pick = u;
                    tie = false;
                }
                else if (key == best) tie = true;
            }
            // The search never expands its start, so a way back through it is one the sweep alone knows.
            if (pick < 0 || pick == start || tie || length == n) return -1;
            pathScratch[length++] = pick;
            pathCost += 1 + pathPrice[pick];
            at = pick;
        }
        return length;
    }

    /// <summary>
    /// <see cref="PrepareTargetBounds"/> again for the same targets, after the owner lowered values of
    /// <paramref name="lowered"/> since the last preparation (their <see cref="IndexGraph.price"/>,
    /// <see cref="IndexGraph.targetPrice"/> or <see cref="IndexGraph.pathPrice"/>) and changed nothing else: no value
    /// rose, passability and free steps stayed. The sweeps carry on from those nodes only, as far as their costs fall,
    /// and come out the same as a new preparation's.
    /// </summary>
    public void LowerTargetBounds(ReadOnlySpan<int> targets, ReadOnlySpan<int> lowered)
    {
        int n = graph.nodeCount;
        if (!targets.SequenceEqual(preparedTargets) || targetReached.Length < targets.Length * n)
        {
            PrepareTargetBounds(targets);
            return;
        }
        var passable = graph.passable;
        var pathPrice = graph.pathPrice;
        var reverseStart = graph.reverseStart;
        var reverseEdges = graph.reverseEdges;
        for (int place = 0; place < targets.Length; place++)
        {
            var reached = targetReached.AsSpan(place * n, n);
            var cost = targetCosts.AsSpan(place * n, n);
            int target = targets[place];
            sweep.count = 0;
            foreach (int v in lowered)
            {
                // The node's own cost falls; the costs of the nodes before it stand.
                int nv = int.MaxValue;
                if (v == target) nv = 1 + pathPrice[v];
                else if (passable[v])
                    for (int a = reverseStart[v], end = reverseStart[v + 1]; a < end; a++)
                    {
                        int d = reached[reverseEdges[a]];
                        if (d != int.MaxValue) nv = Math.Min(nv, d + 1 + pathPrice[v]);
                    }
                if (nv >= reached[v]) continue;
                reached[v] = nv;
                sweep.Push(Key(nv, v));
            }
            if (sweep.count > 0) Sweep(target, targetBounds.AsSpan(place * n, n), reached);

            foreach (int v in lowered)
            {
                int nv = int.MaxValue;
                if (v == target) nv = graph.targetPrice[v];
                else if (passable[v])
                    for (int a = reverseStart[v], end = reverseStart[v + 1]; a < end; a++)
                    {
                        int u = reverseEdges[a];
                        int d = cost[u];
                        if (d != int.MaxValue) nv = Math.Min(nv, d + graph.Distance(u, v) + StepPrice(u, v));
                    }
                if (nv >= cost[v]) continue;
                cost[v] = nv;
                sweep.Push(Key(nv, v));
            }
            if (sweep.count > 0) SweepCostsOn(target, cost);
        }
        TargetBoundsPrepared = true;
    }

    public void ForgetTargetBounds() => TargetBoundsPrepared = false;

    /// <summary>Whether the lowest costs of <see cref="PrepareTargetBounds"/> hold (not forgotten since).</summary>
    public bool TargetBoundsPrepared { get; private set; }

    /// <summary>The lowest possible path cost from every node to <paramref name="target"/> into <paramref name="lowest"/>:
    /// the sweep from the start turned around (Dijkstra along the neighbour relation from the target, every node but
    /// the start paying 1 plus its <see cref="IndexGraph.pathPrice"/>, only passable nodes between), carried on from the
    /// nodes in the sweep heap. <paramref name="reached"/> holds the cost of a path from the target up to and including
    /// each node, int.MaxValue where none leads.</summary>
    private void Sweep(int target, Span<int> lowest, Span<int> reached)
    {
        var passable = graph.passable;
        var pathPrice = graph.pathPrice;
        var edgeStart = graph.edgeStart;
        var edges = graph.edges;
        var heap = sweep.items;
        int count = sweep.count;
        while (count > 0)
        {
            long top = LongHeap.Pop(heap, ref count);
            int u = (int)(uint)top, d = (int)(top >> 32);
            if (d != reached[u]) continue; // superseded
            for (int a = edgeStart[u], end = edgeStart[u + 1]; a < end; a++)
            {
                int w = edges[a];
                // As a start, w would pay nothing for itself.
                if (d < lowest[w]) lowest[w] = d;
                if (w == target || !passable[w]) continue;
                int nd = d + 1 + pathPrice[w];
                if (reached[w] <= nd) continue;
                reached[w] = nd;
                LongHeap.Push(heap, ref count, Key(nd, w));
            }
        }
        sweep.count = 0;
    }

    /// <summary>A path of this cost to the target at this place beats the best: cheaper, or as cheap and earlier.</summary>
    private static bool Beats(int cost, int place, int bestCost, int bestPlace) =>
        cost < bestCost || (cost == bestCost && place < bestPlace);

    /// <summary>One search from the target towards the start. Returns the path length (path in
    /// <see cref="pathScratch"/>) and its cost, or −1 when the start is not reached or the path cannot win.</summary>
    private int Search(int target, int place, bool haveBest, int bestPathCost, int bestPlace, int slack, out int pathCost)
    {
        pathCost = 0;
        var graph = this.graph;
        var passable = graph.passable;
        var price = graph.price;
        var edges = graph.edges;
        var edgeStart = graph.edgeStart;
        var edgeLength = graph.edgeLength;
        var xs = graph.x;
        var ys = graph.y;
        var g = this.g;
        var parent = this.parent;
        var seq = this.seq;
        var openStamp = this.openStamp;
        var closedStamp = this.closedStamp;
        var orderNode = this.orderNode;
        var stepPriced = this.stepPriced;
        // The open list, kept in locals while the search runs: it never holds more entries than it was reserved for.
        var heap = open.items;
        int count = 0;
        bool freeSteps = graph.hasFreeSteps;
        int start = this.start, startX = xs[start], startY = ys[start];
        int stamp = ++searchStamp;
        int order = 0;

        g[target] = graph.targetPrice[target];
        parent[target] = target;
        orderNode[order] = target;
        seq[target] = order++;
        openStamp[target] = stamp;
        LongHeap.Push(heap, ref count, Key(g[target] + Math.Abs(xs[target] - startX) + Math.Abs(ys[target] - startY), seq[target]));

        while (count > 0)
        {
            long key = LongHeap.Pop(heap, ref count);
            int current = orderNode[(int)(uint)key];
            if (closedStamp[current] == stamp) continue; // an entry left behind by a cost improvement
            // Nodes leave in order of cost, and the start's cost exceeds its path's cost by at most the slack.
            if (haveBest && slack >= 0 && !Beats((int)(key >> 32) - slack, place, bestPathCost, bestPlace)) return -1;
            closedStamp[current] = stamp;
            if (current == start) return ExtractPath(target, out pathCost);

            int gCurrent = g[current];
            for (int a = edgeStart[current], end = edgeStart[current + 1]; a < end; a++)
            {
                int nb = edges[a];
                if (closedStamp[nb] == stamp) continue;
                if (!passable[nb]) continue;

                int candidate = gCurrent + edgeLength[a];
                if (nb != start)
                {
                    int uCost = freeSteps && IsFreeStep(current, nb) ? 0 : price[nb];
                    stepPriced?.Invoke(current, nb, uCost);
                    candidate += uCost;
                }
                if (openStamp[nb] != stamp)
                {
                    // A node not yet open counts as unreached, so it always improves.
                    g[nb] = candidate;
                    parent[nb] = current;
                    orderNode[order] = nb;
                    seq[nb] = order++;
                    openStamp[nb] = stamp;
                }
                else if (candidate < g[nb])
                {
                    g[nb] = candidate;
                    parent[nb] = current;
                }
                else continue;
                LongHeap.Push(heap, ref count, Key(candidate + Math.Abs(xs[nb] - startX) + Math.Abs(ys[nb] - startY), seq[nb]));
            }
        }
        return -1;
    }

    private bool IsFreeStep(int from, int to)
    {
        int group = graph.freeGroup[to];
        return (group >= 0 && group == graph.freeGroup[from]) || graph.freeLink[to] == from || graph.freeLink[from] == to;
    }

    /// <summary>Starts the sweep of lowest possible path costs from the start (Dijkstra on the reversed relation);
    /// <see cref="SweepUntil"/> carries it on only as far as a query needs.</summary>
    private void StartSweep()
    {
        sweep.Clear();
        bound[start] = 0;
        boundStamp[start] = queryStamp;
        sweep.Push(start);
    }

    /// <summary>Settles the nodes whose lowest possible cost is at most <paramref name="limit"/>, putting the targets
    /// among them in line; with <paramref name="stopAtTarget"/>, only up to the first target settled.</summary>
    private void SweepUntil(int limit, bool stopAtTarget)
    {
        var passable = graph.passable;
        var pathPrice = graph.pathPrice;
        var reverseStart = graph.reverseStart;
        var reverseEdges = graph.reverseEdges;
        var bound = this.bound;
        var boundStamp = this.boundStamp;
        var targetStamp = this.targetStamp;
        var sweep = this.sweep;
        int stamp = queryStamp, start = this.start;
        while (sweep.count > 0)
        {
            long top = sweep.PeekTop();
            int d = (int)(top >> 32);
            if (d > limit) return;
            sweep.Pop();
            int v = (int)(uint)top;
            if (d != bound[v]) continue; // superseded
            bool target = targetStamp[v] == stamp;
            if (target) AddCandidate(d, targetPlace[v]);
            if (v == start || passable[v]) // an impassable target is reached as the path's last node only
            {
                for (int a = reverseStart[v], end = reverseStart[v + 1]; a < end; a++)
                {
                    int u = reverseEdges[a];
                    if (!passable[u] && targetStamp[u] != stamp) continue;
                    int nd = d + 1 + pathPrice[u];
                    if (boundStamp[u] == stamp && bound[u] <= nd) continue;
                    bound[u] = nd;
                    boundStamp[u] = stamp;
                    sweep.Push(Key(nd, u));
                }
            }
            if (target && stopAtTarget) return;
        }
    }

    /// <summary>A heap key: ordered by <paramref name="cost"/>, then by <paramref name="tie"/>.</summary>
    internal static long Key(int cost, int tie) => ((long)cost << 32) | (uint)tie;

    private int ExtractPath(int target, out int cost)
    {
        int length = 0;
        cost = 0;
        int c = start;
        do
        {
            c = parent[c];
            pathScratch[length++] = c;
            cost += 1 + graph.pathPrice[c];
        } while (c != target);
        return length;
    }

    /// <summary>A binary min-heap of longs; no allocation once reserved. The static forms work on an array and a
    /// count held by the caller, with room for every push.</summary>
    internal sealed class LongHeap
    {
        internal long[] items = new long[16];
        public int count;

        public void Reserve(int capacity)
        {
            if (items.Length < capacity) items = new long[capacity];
        }

        public void Clear() => count = 0;

        public long PeekTop() => items[0];

        public void Push(long key)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            Push(items, ref count, key);
        }

        public long Pop() => Pop(items, ref count);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Push(long[] items, ref int count, long key)
        {
            int i = count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                long above = items[up];
                if (above <= key) break;
                items[i] = above;
                i = up;
            }
            items[i] = key;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static long Pop(long[] items, ref int count)
        {
            long top = items[0];
            int n = --count;
            long last = items[n];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                long c = items[child];
                if (child + 1 < n && items[child + 1] < c) c = items[++child];
                if (c >= last) break;
                items[i] = c;
                i = child;
            }
            if (n > 0) items[i] = last;
            return top;
        }
    }
}
