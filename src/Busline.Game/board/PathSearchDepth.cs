/// <summary>
/// A <see cref="PathSearchCore"/> for an owner that asks about many starts on a board that changes a little between
/// rounds (the depth update after a move). The owner writes the node values through <see cref="Set"/> between
/// <see cref="BeginRefresh"/> and <see cref="EndRefresh"/>; only values that differ are written. Within a batch
/// (<see cref="BeginBatch"/>) the targets' sweeps are worked out once and serve every start, most of which then read
/// their answer off them instead of searching (see <see cref="PathSearchCore.PrepareTargetBounds"/>). When the board
/// only got cheaper since the last sweeps (a passenger left, the next of its tunnel stepped out: prices fell, nothing
/// rose, passability and free steps stayed; a pin that falls changes the free steps), the sweeps are carried on from
/// the nodes that changed instead of made anew. Every answer is the core's, path for path: only the sweeps outlive a
/// query, never an answer.
/// </summary>
public sealed class PathSearchDepth
{
    public readonly IndexGraph graph;
    public readonly PathSearchCore core;
    private readonly int[] targets;
    // Nodes whose values fell since the sweeps were last worked out, and whether anything else changed since (or the
    // sweeps were never worked out), so that they must be made anew.
    private readonly int[] lowered;
    private readonly bool[] isLowered;
    private int loweredCount;
    private bool reshaped = true, changed, inBatch;
    private int batchQueries;

    /// <param name="graph">The board; its per-node values are written through <see cref="Set"/> only.</param>
    /// <param name="targets">The targets of every query, in order of preference.</param>
    public PathSearchDepth(IndexGraph graph, int[] targets)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(targets);
        this.graph = graph;
        this.targets = targets;
        core = new PathSearchCore(graph);
        int n = graph.nodeCount;
        lowered = new int[n];
        isLowered = new bool[n];
        // Every node differs from the blank graph, so the first refresh writes them all.
        Array.Fill(graph.price, -1);
    }

    /// <summary>Queries answered off the targets' sweeps without a search, and queries that searched, since made.</summary>
    public int readOffs { get; private set; }

    /// <inheritdoc cref="readOffs"/>
    public int searched { get; private set; }

    public void BeginRefresh() => changed = false;

    /// <summary>The values of node <paramref name="i"/> as the board stands (see <see cref="IndexGraph"/>).</summary>
    public void Set(int i, bool passable, int price, int targetPrice, int pathPrice, int freeGroup = -1, int freeLink = -1)
    {
        var g = graph;
        if (passable == g.passable[i] && pathPrice == g.pathPrice[i] && price == g.price[i] && targetPrice == g.targetPrice[i]
            && freeGroup == g.freeGroup[i] && freeLink == g.freeLink[i])
            return;
        if (passable != g.passable[i] || freeGroup != g.freeGroup[i] || freeLink != g.freeLink[i]
            || price > g.price[i] || targetPrice > g.targetPrice[i] || pathPrice > g.pathPrice[i])
            reshaped = true;
        else if (!isLowered[i])
        {
            isLowered[i] = true;
            lowered[loweredCount++] = i;
        }
        g.passable[i] = passable;
        g.pathPrice[i] = pathPrice;
        g.price[i] = price;
        g.targetPrice[i] = targetPrice;
        g.freeGroup[i] = freeGroup;
        g.freeLink[i] = freeLink;
        changed = true;
    }

    public void EndRefresh(bool hasFreeSteps)
    {
        if (hasFreeSteps != graph.hasFreeSteps)
        {
            graph.hasFreeSteps = hasFreeSteps;
            reshaped = changed = true;
        }
        if (changed) core.ForgetTargetBounds();
    }

    /// <summary>Queries until <see cref="EndBatch"/> are on one board (refreshed just before): once a few of them
    /// came, the targets' sweeps are worked out for all of them.</summary>
    public void BeginBatch()
    {
        inBatch = true;
        batchQueries = 0;
    }

    public void EndBatch() => inBatch = false;

    /// <summary>The core's answer for this start and slack (see <see cref="PathSearchCore.FindBest"/>): the path from
    /// the start's neighbour to the target, empty when none is reached.</summary>
    public bool Find(int start, int searchSlack, out ReadOnlySpan<int> path)
    {
        // Carrying the sweeps on costs little; making them anew pays off only over several starts.
        if (inBatch && !core.TargetBoundsPrepared && (!reshaped || ++batchQueries >= Math.Max(2, targets.Length / 2))) PrepareBounds();
        bool found = core.FindBest(start, targets, searchSlack);
        if (core.LastSearches == 0) readOffs++;
        else searched++;
        path = found ? core.Path : [];
        return found;
    }

    private void PrepareBounds()
    {
        if (reshaped) core.PrepareTargetBounds(targets);
        else core.LowerTargetBounds(targets, lowered.AsSpan(0, loweredCount));
        for (int k = 0; k < loweredCount; k++) isLowered[lowered[k]] = false;
        loweredCount = 0;
        reshaped = false;
    }
}
