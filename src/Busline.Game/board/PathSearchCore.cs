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
/// <item>one cheap sweep from the start (Dijkstra on the reversed relation, a step onto a node costing 1 plus its
/// <see cref="IndexGraph.pathPrice"/>) gives every target the lowest path cost any path to it can have. A target no
/// path reaches is dropped; the others are searched in order of (lowest possible cost, place), and the searching
/// stops once the next one's lowest possible cost cannot beat the best (cost, place) found. Each search is
/// independent of the others, so their order changes no path;</item>
/// <item>with a known search slack (how far a search's own cost can exceed the path cost of what it finds), a search
/// also stops as soon as the cost it has reached, less the slack, cannot win.</item>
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
    private readonly int[] bound, boundStamp, targetStamp;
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
        bestPath = new int[n];
        pathScratch = new int[n];
        // A node enters the open list once plus once per improvement, at most once per neighbour relation.
        open.Reserve(graph.edges.Length + 1);
        sweep.Reserve(graph.edges.Length + 1);
    }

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
        queryStamp++;
        foreach (int t in targets) targetStamp[t] = queryStamp;
        SweepLowestCosts();

        if (candidateKeys.Length < targets.Length) candidateKeys = new long[targets.Length * 2];
        int candidates = 0;
        for (int place = 0; place < targets.Length; place++)
        {
            int t = targets[place];
            if (boundStamp[t] != queryStamp) continue; // no path reaches it, so its search would fail
            long key = ((long)bound[t] << 32) | (uint)place;
            int i = candidates++;
            while (i > 0 && candidateKeys[i - 1] > key)
            {
                candidateKeys[i] = candidateKeys[i - 1];
                i--;
            }
            candidateKeys[i] = key;
        }

        bool found = false;
        int bestPlace = 0;
        for (int c = 0; c < candidates; c++)
        {
            long key = candidateKeys[c];
            int lowest = (int)(key >> 32), place = (int)(uint)key;
            if (found && !Beats(lowest, place, bestCost, bestPlace)) break;
            int length = Search(targets[place], place, found, bestCost, bestPlace, searchSlack, out int cost);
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
        var xs = graph.x;
        var ys = graph.y;
        var g = this.g;
        var parent = this.parent;
        var seq = this.seq;
        var openStamp = this.openStamp;
        var closedStamp = this.closedStamp;
        var orderNode = this.orderNode;
        var open = this.open;
        var stepPriced = this.stepPriced;
        bool freeSteps = graph.hasFreeSteps;
        int start = this.start, startX = xs[start], startY = ys[start];
        int stamp = ++searchStamp;
        int order = 0;
        open.Clear();

        g[target] = graph.targetPrice[target];
        parent[target] = target;
        orderNode[order] = target;
        seq[target] = order++;
        openStamp[target] = stamp;
        open.Push(Key(g[target] + Math.Abs(xs[target] - startX) + Math.Abs(ys[target] - startY), seq[target]));

        while (open.count > 0)
        {
            long key = open.Pop();
            int current = orderNode[(int)(uint)key];
            if (closedStamp[current] == stamp) continue; // an entry left behind by a cost improvement
            // Nodes leave in order of cost, and the start's cost exceeds its path's cost by at most the slack.
            if (haveBest && slack >= 0 && !Beats((int)(key >> 32) - slack, place, bestPathCost, bestPlace)) return -1;
            closedStamp[current] = stamp;
            if (current == start) return ExtractPath(target, out pathCost);

            int gCurrent = g[current], cx = xs[current], cy = ys[current];
            for (int a = edgeStart[current], end = edgeStart[current + 1]; a < end; a++)
            {
                int nb = edges[a];
                if (closedStamp[nb] == stamp || !passable[nb]) continue;

                int nx = xs[nb], ny = ys[nb];
                int step = Math.Abs(cx - nx) + Math.Abs(cy - ny);
                if (nb != start)
                {
                    int uCost = freeSteps && IsFreeStep(current, nb) ? 0 : price[nb];
                    stepPriced?.Invoke(current, nb, uCost);
                    step += uCost;
                }
                int candidate = gCurrent + step;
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
                open.Push(Key(candidate + Math.Abs(nx - startX) + Math.Abs(ny - startY), seq[nb]));
            }
        }
        return -1;
    }

    private bool IsFreeStep(int from, int to)
    {
        int group = graph.freeGroup[to];
        return (group >= 0 && group == graph.freeGroup[from]) || graph.freeLink[to] == from || graph.freeLink[from] == to;
    }

    /// <summary>The lowest possible path cost from the start to every node, for this query.</summary>
    private void SweepLowestCosts()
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
        sweep.Clear();
        bound[start] = 0;
        boundStamp[start] = stamp;
        sweep.Push(start);
        while (sweep.count > 0)
        {
            long key = sweep.Pop();
            int v = (int)(uint)key, d = (int)(key >> 32);
            if (d != bound[v]) continue; // superseded
            if (v != start && !passable[v]) continue; // a target reached as the path's last node only
            for (int a = reverseStart[v], end = reverseStart[v + 1]; a < end; a++)
            {
                int u = reverseEdges[a];
                if (!passable[u] && targetStamp[u] != stamp) continue;
                int nd = d + 1 + pathPrice[u];
                if (boundStamp[u] == stamp && bound[u] <= nd) continue;
                bound[u] = nd;
                boundStamp[u] = stamp;
                sweep.Push(((long)nd << 32) | (uint)u);
            }
        }
    }

    private static long Key(int f, int order) => ((long)f << 32) | (uint)order;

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

    /// <summary>A binary min-heap of longs; no allocation once reserved.</summary>
    private sealed class LongHeap
    {
        private long[] items = new long[16];
        public int count;

        public void Reserve(int capacity)
        {
            if (items.Length < capacity) items = new long[capacity];
        }

        public void Clear() => count = 0;

        public void Push(long key)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            int i = count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                if (items[up] <= key) break;
                items[i] = items[up];
                i = up;
            }
            items[i] = key;
        }

        public long Pop()
        {
            long top = items[0];
            long last = items[--count];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= count) break;
                if (child + 1 < count && items[child + 1] < items[child]) child++;
                if (items[child] >= last) break;
                items[i] = items[child];
                i = child;
            }
            if (count > 0) items[i] = last;
            return top;
        }
    }
}
