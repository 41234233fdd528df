/// <summary>
/// The live game's two path searches for a <see cref="StageModel"/>: the depth-mode one (its prices for passengers,
/// pins and tunnels in the way) and the tap's play-mode one (a way over free cells). Both run on graphs the board
/// shares among its models, written here for the board as it stands unless they already hold for its state.
/// </summary>
internal sealed class StagePaths(StageBoard board, StageOccupancy places, PositionKey key)
{
    private const int tileCost = PathCosts.tileCost;

    private readonly int[] occupant = places.occupant;
    private readonly int[] pinOn = places.pinOn;

    /// <summary>Tells the depth graph, written for the board as it stands, how many searches are to come.</summary>
    public void ExpectDepthSearches(int searches)
    {
        if (searches == 0) return;
        RefreshDepthGraph();
        board.depthGraph.Expect(searches);
    }

    /// <summary>The live depth search's path from <paramref name="start"/> on the depth graph as last written.</summary>
    public bool FindDepthPath(int start, out ReadOnlySpan<int> nodes) => board.depthGraph.Find(start, out nodes);

    /// <summary>The depth-mode prices of the live search for the board as it stands, unless the depth graph was last
    /// written for this very state.</summary>
    public void RefreshDepthGraph()
    {
        var depthGraph = board.depthGraph;
        long state = key.state;
        if (depthGraph.state == state) return;
        var g = depthGraph.graph;
        bool freeSteps = false;
        for (int n = 0; n < board.nodeCount; n++)
        {
            bool occupied = occupant[n] >= 0;
            int pin = pinOn[n];
            g.passable[n] = n >= board.boardCells || board.walkable[n];
            g.pathPrice[n] = (occupied ? tileCost : 0) + (pin >= 0 ? tileCost : 0);
            g.price[n] = EntryCost(n);
            g.targetPrice[n] = occupied ? tileCost : 0;
            g.freeGroup[n] = pin;
            g.freeLink[n] = pin >= 0 && board.pinHead[pin] == n ? board.pinHolder[pin] : -1;
            freeSteps |= pin >= 0 || g.freeLink[n] >= 0;
        }
        g.hasFreeSteps = freeSteps;
        depthGraph.Written();
        depthGraph.state = state;
    }

    private int EntryCost(int n)
    {
        if (occupant[n] >= 0)
            return CellRules.PassengerEntryPrice(n < board.boardCells && board.exitOfTunnel[n] is var t and >= 0 ? places.QueuedIn(t) : 0);
        int pin = pinOn[n];
        if (pin < 0) return 0;
        int holder = board.pinHolder[pin];
        int tunnel = holder >= 0 ? board.exitOfTunnel[holder] : -1;
        return CellRules.PinEntryPrice(tunnel >= 0, tunnel >= 0 ? places.QueuedIn(tunnel) : 0);
    }

    /// <summary>The live tap's search: a way over free cells, clear of pins, to a free cell next to the station.</summary>
    public bool HasPlayPath(int start)
    {
        if (board.isTarget[start]) return true;
        if (places.Surrounded(start)) return false;
        RefreshPlayGraph();
        var g = board.graph;
        // The start is left by its own passenger, so it is passable for its own search.
        bool before = g.passable[start];
        g.passable[start] = (start >= board.boardCells || board.walkable[start]) && pinOn[start] < 0;
        int count = 0;
        foreach (int tg in board.targets)
            if (occupant[tg] < 0) board.targetScratch[count++] = tg;
        bool found = board.core.FindBest(start, board.targetScratch.AsSpan(0, count));
        g.passable[start] = before;
        return found;
    }

    /// <summary>The play-mode graph for the board as it stands (every passenger's cell closed), unless it was last
    /// written for this very state. A free step changes no price here: every price is 0.</summary>
    private void RefreshPlayGraph()
    {
        long state = key.state;
        if (board.playGraphState == state) return;
        var g = board.graph;
        for (int n = 0; n < board.nodeCount; n++)
        {
            bool occupied = occupant[n] >= 0;
            bool walk = n >= board.boardCells || board.walkable[n];
            int pin = pinOn[n];
            g.passable[n] = walk && !occupied && pin < 0;
            g.pathPrice[n] = (occupied ? tileCost : 0) + (pin >= 0 ? tileCost : 0);
            g.price[n] = 0;
            g.targetPrice[n] = 0;
            g.freeGroup[n] = pin;
            g.freeLink[n] = pin >= 0 && board.pinHead[pin] == n ? board.pinHolder[pin] : -1;
        }
        g.hasFreeSteps = false;
        board.playGraphState = state;
    }
}
