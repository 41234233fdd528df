/// <summary>
/// A <see cref="PathSearchCore"/> for an owner that asks about many starts on a board that changes a little between
/// rounds (the depth update after a move). The owner writes the node values through <see cref="Set"/> between
/// <see cref="BeginRefresh"/> and <see cref="EndRefresh"/>; only values that differ are written, and each node
/// that changed is stamped. Each start keeps its answer with the nodes its searches read: the answer stands while
/// none of those nodes changed, no node's passability did, the search slack is the same, and the path costs did not
/// drop, in sum, by more than the margin of the targets it skipped. Answers are those of the core, path for path.
/// <para>An answer found by one search (every other target skipped) also keeps what that search saw: which nodes it
/// closed, and the cost and entry order of each node it opened. A changed node it opened but never closed leaves the
/// search as it was as long as its new cost still takes it out of the open list only after the start; a change to
/// the target's own prices alone shifts every cost of the search alike. Either way the path is the same, and the
/// answer stands if no other target's lowest possible cost can beat its (new) path cost.</para>
/// <para>A changed node it closed (a passenger leaving next to the station is closed by almost every search) is
/// weighed by <see cref="PathSearchRegion"/>: the answer also stands when the search, outside the nodes whose cost from
/// its target changed, provably runs as it did. From then on the state it keeps is the search's outside that region
/// only, so later changes are weighed by the region alone until the start searches again.</para>
/// </summary>
public sealed class PathSearchKept
{
    public readonly IndexGraph graph;
    public readonly PathSearchCore core;
    private readonly int[] targets;
    private readonly int readWords;
    private readonly int[] lastChanged, lastFreeChanged;
    private readonly ulong[] cacheReads;
    private readonly int[] cacheEpoch, cacheMargin, cacheLength, cacheSlack;
    private readonly long[] cacheDrop;
    private readonly bool[] cacheFound;
    private readonly int[]?[] cachePath;
    // Answers of one search, on boards small enough to keep a copy of its state per start: per node its closing
    // stamp, cost and entry order (n ints each per start), the stamp that marks closed, the answer's place and cost,
    // and how many nodes the search opened.
    private const int exactNodeLimit = 512;
    private readonly bool[] cacheExact;
    private readonly int[] cacheClosedStamp, cacheCostTo, cacheOrder;
    private readonly int[] cacheStamp, cachePlace, cacheCost, cacheOpened;
    // For an answer that stood through a change by its region (see PathSearchRegion): the nodes of that region, whose
    // kept state is not the search's any more (readWords per start).
    private readonly bool[] cacheIsStale;
    private readonly ulong[] cacheStale;
    private readonly PathSearchRegion regions;
    private int epoch, structuralEpoch, next;
    private long dropTotal, drop;
    private bool changed, structural, inBatch;
    // Nodes whose path price fell since the targets' lowest costs were last worked out, whether the passability
    // changed since or they were never worked out (nothing can be carried on then), and how many path prices rose:
    // the costs carried on from before a rise are still lowest possible costs, only lower than need be, so past a few
    // rises (a board filled again, say) they are worked out anew.
    private readonly int[] lowered;
    private readonly bool[] isLowered;
    private int loweredCount;
    private bool boundsReshaped = true;
    private int rises;
    private const int riseLimit = 8;
    private int batchMisses;

    /// <summary>Queries answered from a kept answer, and queries searched.</summary>
    public int hits { get; private set; }

    /// <inheritdoc cref="hits"/>
    public int searches { get; private set; }

    /// <summary>Kept answers among <see cref="hits"/> whose search read a node that changed, kept by its region.</summary>
    public int regionHits { get; private set; }

    /// <param name="graph">The board; its per-node values are written through <see cref="Set"/> only.</param>
    /// <param name="targets">The targets of every query, in order of preference.</param>
    public PathSearchKept(IndexGraph graph, int[] targets)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(targets);
        this.graph = graph;
        this.targets = targets;
        core = new PathSearchCore(graph);
        int n = graph.nodeCount;
        readWords = core.ReadWords;
        core.reads = new ulong[readWords];
        cacheReads = new ulong[n * readWords];
        cacheEpoch = new int[n];
        Array.Fill(cacheEpoch, -1);
        cacheMargin = new int[n];
        cacheLength = new int[n];
        cacheSlack = new int[n];
        cacheDrop = new long[n];
        cacheFound = new bool[n];
        cachePath = new int[n][];
        cacheExact = new bool[n];
        int kept = n <= exactNodeLimit ? n * n : 0;
        cacheClosedStamp = new int[kept];
        cacheCostTo = new int[kept];
        cacheOrder = new int[kept];
        cacheStamp = new int[n];
        cachePlace = new int[n];
        cacheCost = new int[n];
        cacheOpened = new int[n];
        cacheIsStale = new bool[n];
        cacheStale = new ulong[n <= exactNodeLimit ? n * readWords : 0];
        regions = new PathSearchRegion(graph, core, targets);
        lastChanged = new int[n];
        lastFreeChanged = new int[n];
        lowered = new int[n];
        isLowered = new bool[n];
        // Every node differs from the blank graph, so the first refresh writes them all.
        Array.Fill(graph.price, -1);
    }

    public void BeginRefresh()
    {
        changed = structural = false;
        drop = 0;
        next = epoch + 1;
    }

    /// <summary>The values of node <paramref name="i"/> as the board stands (see <see cref="IndexGraph"/>).</summary>
    public void Set(int i, bool passable, int price, int targetPrice, int pathPrice, int freeGroup = -1, int freeLink = -1)
    {
        var g = graph;
        if (passable == g.passable[i] && pathPrice == g.pathPrice[i] && price == g.price[i] && targetPrice == g.targetPrice[i]
            && freeGroup == g.freeGroup[i] && freeLink == g.freeLink[i])
            return;
        structural |= passable != g.passable[i];
        drop += Math.Max(0, g.pathPrice[i] - pathPrice);
        if (pathPrice < g.pathPrice[i])
        {
            if (!isLowered[i]) lowered[loweredCount++] = i;
            isLowered[i] = true;
        }
        else if (pathPrice > g.pathPrice[i]) rises++;
        if (freeGroup != g.freeGroup[i] || freeLink != g.freeLink[i]) lastFreeChanged[i] = next;
        g.passable[i] = passable;
        g.pathPrice[i] = pathPrice;
        g.price[i] = price;
        g.targetPrice[i] = targetPrice;
        g.freeGroup[i] = freeGroup;
        g.freeLink[i] = freeLink;
        lastChanged[i] = next;
        changed = true;
    }

    public void EndRefresh(bool hasFreeSteps)
    {
        structural |= hasFreeSteps != graph.hasFreeSteps;
        graph.hasFreeSteps = hasFreeSteps;
        if (!changed && !structural) return;
        core.ForgetTargetBounds();
        epoch = next;
        dropTotal += drop;
        if (structural)
        {
            structuralEpoch = epoch;
            boundsReshaped = true;
        }
    }

    /// <summary>Queries until <see cref="EndBatch"/> are on one board (refreshed just before): when many of them
    /// search, the lowest costs are worked out once per target for all of them.</summary>
    public void BeginBatch()
    {
        inBatch = true;
        batchMisses = 0;
    }

    public void EndBatch() => inBatch = false;

    /// <summary>The targets' lowest costs for the board as it is now: carried on from the last ones from the nodes
    /// whose path price fell since (see the fields above).</summary>
    private void PrepareBounds()
    {
        if (!boundsReshaped && rises <= riseLimit)
            core.LowerTargetBounds(targets, lowered.AsSpan(0, loweredCount));
        else
        {
            core.PrepareTargetBounds(targets);
            rises = 0;
        }
        for (int k = 0; k < loweredCount; k++) isLowered[lowered[k]] = false;
        loweredCount = 0;
        boundsReshaped = false;
    }

    /// <summary>The core's answer for this start and slack (see <see cref="PathSearchCore.FindBest"/>), kept or
    /// searched: the path from the start's neighbour to the target, empty when none is reached.</summary>
    public bool Find(int start, int searchSlack, out ReadOnlySpan<int> path)
    {
        if (!Kept(start, searchSlack))
        {
            searches++;
            // Many starts to search on one board: one sweep per target serves them all.
            if (inBatch && !core.TargetBoundsPrepared && ++batchMisses >= Math.Max(2, targets.Length / 2)) PrepareBounds();
            Keep(start, searchSlack, core.FindBest(start, targets, searchSlack));
        }
        else hits++;
        path = cachePath[start].AsSpan(0, cacheLength[start]);
        return cacheFound[start];
    }

    /// <summary>A query that must run the search itself (to print its steps); its start's kept answer is dropped.</summary>
    public bool FindUnkept(int start, int searchSlack)
    {
        cacheEpoch[start] = -1;
        return core.FindBest(start, targets, searchSlack);
    }

    private bool Kept(int si, int slack)
    {
        int at = cacheEpoch[si];
        if (at < 0 || at < structuralEpoch) return false;
        // One search's answer depends on no other search, so on no slack either.
        if (cacheExact[si]) return at == epoch || KeptExact(si, at);
        if (cacheSlack[si] != slack) return false;
        if (dropTotal - cacheDrop[si] > cacheMargin[si]) return false;
        if (at == epoch) return true;
        foreach (int v in NodeBits.Walk(cacheReads.AsSpan(si * readWords, readWords)))
            if (lastChanged[v] > at) return false;
        // Nothing it read changed: it holds at this epoch too.
        cacheEpoch[si] = epoch;
        return true;
    }

    /// <summary>Whether the answer of one search stands on the board as it is now (see the class remarks).</summary>
    private bool KeptExact(int si, int at)
    {
        var path = cachePath[si]!;
        int length = cacheLength[si];
        int target = path[length - 1];
        int offset = si * readWords, n = graph.nodeCount, state = si * n, stamp = cacheStamp[si];
        long startKey = PathSearchCore.Key(cacheCostTo[state + si], cacheOrder[state + si]);
        bool targetPriced = false, regional = cacheIsStale[si];
        // A state partly out of date says nothing about single nodes: the region check is all that can keep it.
        if (!regional)
            foreach (int v in NodeBits.Walk(cacheReads.AsSpan(offset, readWords)))
            {
                if (lastChanged[v] <= at) continue;
                if (cacheClosedStamp[state + v] == stamp)
                {
                    // The search starts at its target and never steps onto it again: a change to its prices, and
                    // not to its free steps, adds the same to every cost of the search.
                    if (v == target && lastFreeChanged[v] <= at)
                    {
                        targetPriced = true;
                        continue;
                    }
                    regional = true;
                    break;
                }
                if (!graph.passable[v]) continue; // weighed, never opened
                if (OpenedKey(si, state, stamp, v) < startKey)
                {
                    regional = true;
                    break;
                }
            }
        if (regional)
        {
            if (!regions.Stands(cachePlace[si], si, path.AsSpan(0, length), at, epoch, lastChanged,
                    cacheClosedStamp.AsSpan(state, n), stamp, cacheCostTo.AsSpan(state, n), cacheStale.AsSpan(offset, readWords), cacheIsStale[si], cacheOpened[si]))
                return false;
            // The path and its cost are the kept search's (its target is outside the region, so not repriced); the
            // region's nodes are not.
            cacheIsStale[si] = true;
            regionHits++;
        }

        int cost = cacheCost[si];
        if (targetPriced)
        {
            cost = 0;
            for (int k = 0; k < length; k++) cost += 1 + graph.pathPrice[path[k]];
        }
        // The margin was measured against the old path cost.
        long margin = cacheMargin[si] == int.MaxValue ? long.MaxValue : (long)cacheMargin[si] - Math.Max(0, cost - cacheCost[si]);
        if (dropTotal - cacheDrop[si] > margin)
        {
            if (!core.TargetBoundsPrepared) PrepareBounds();
            int place = cachePlace[si];
            margin = long.MaxValue;
            for (int p = 0; p < targets.Length; p++)
            {
                if (p == place) continue;
                int lowest = targets[p] == si ? 0 : core.TargetBound(p, si);
                if (lowest == int.MaxValue) continue;
                long m = (long)lowest - cost - (p < place ? 1 : 0);
                if (m < 0) return false; // that target might beat the answer now
                margin = Math.Min(margin, m);
            }
            cacheDrop[si] = dropTotal;
        }
        cacheMargin[si] = (int)Math.Min(margin, int.MaxValue);
        cacheCost[si] = cost;
        cacheEpoch[si] = epoch;
        return true;
    }

    /// <summary>The key (cost to the start's estimate, entry order) a node the kept search opened but did not close
    /// would leave its open list with on the board as it is now: its cheapest step from a node the search closed.</summary>
    private long OpenedKey(int si, int state, int stamp, int v)
    {
        var g = graph;
        int best = int.MaxValue;
        for (int a = g.reverseStart[v], end = g.reverseStart[v + 1]; a < end; a++)
        {
            int u = g.reverseEdges[a];
            if (cacheClosedStamp[state + u] != stamp) continue;
            best = Math.Min(best, cacheCostTo[state + u] + g.Distance(u, v) + core.StepPrice(u, v));
        }
        return best == int.MaxValue ? long.MaxValue : PathSearchCore.Key(best + g.Distance(v, si), cacheOrder[state + v]);
    }

    private void Keep(int si, int slack, bool found)
    {
        var path = core.Path;
        var kept = cachePath[si];
        if (kept == null || kept.Length < path.Length) cachePath[si] = kept = new int[Math.Max(8, path.Length * 2)];
        path.CopyTo(kept);
        cacheLength[si] = found ? path.Length : 0;
        cacheFound[si] = found;
        cacheEpoch[si] = epoch;
        cacheSlack[si] = slack;
        cacheDrop[si] = dropTotal;
        cacheMargin[si] = found ? core.SkipMargin : int.MaxValue;
        core.reads.AsSpan().CopyTo(cacheReads.AsSpan(si * readWords, readWords));
        cacheExact[si] = found && core.LastSearches == 1 && graph.nodeCount <= exactNodeLimit;
        if (cacheExact[si])
        {
            int n = graph.nodeCount;
            cacheStamp[si] = core.CopySearch(cacheClosedStamp.AsSpan(si * n, n), cacheCostTo.AsSpan(si * n, n), cacheOrder.AsSpan(si * n, n));
            cachePlace[si] = core.BestPlace;
            cacheCost[si] = core.PathCost;
            cacheIsStale[si] = false;
            cacheOpened[si] = core.LastOpened;
        }
    }
}
