/// <summary>
/// The depth queue of a <see cref="StageModel"/>: each passenger's depth (how many stand in its way, as the live depth
/// search counts them), the queue of passengers not yet boarding ordered by depth with ties in a drawn order, and who
/// is still hidden. Depths and ways out depend on the arrangement alone, so they are read back from the board's
/// <see cref="ArrangementMemo"/> when the arrangement was met before.
/// </summary>
internal sealed class StageDepths
{
    private readonly StageBoard board;
    private readonly StageOccupancy places;
    private readonly int[] occupant;
    private readonly int[] at;
    private readonly PositionKey key;
    private readonly StagePaths paths;
    private readonly ModelRandom random;

    public readonly int[] depth;
    public readonly bool[] hidden;

    /// <summary>The depth queue: passengers not yet boarding, by depth, ties in a drawn order.</summary>
    public readonly List<int> queue;

    private readonly List<int> blockerScratch = [];

    public StageDepths(StageBoard board, StageOccupancy places, PositionKey key, ModelRandom random)
    {
        this.board = board;
        this.places = places;
        occupant = places.occupant;
        at = places.at;
        this.key = key;
        this.random = random;
        paths = new StagePaths(board, places, key);
        int n = board.passengerCount;
        depth = new int[n];
        hidden = new bool[n];
        queue = new List<int>(n);
    }

    public void CopyFrom(StageDepths from)
    {
        Array.Copy(from.depth, depth, depth.Length);
        Array.Copy(from.hidden, hidden, hidden.Length);
        queue.Clear();
        queue.AddRange(from.queue);
    }

    /// <summary>The queue as the stage starts: passengers dealt onto hidden cells are hidden, every depth is searched.</summary>
    public void Start()
    {
        for (int id = 0; id < at.Length; id++)
            if (at[id] >= 0 && at[id] < board.boardCells) hidden[id] = board.hiddenOnStart[at[id]];
        queue.Clear();
        paths.ExpectDepthSearches(at.Length);
        for (int x = 0; x < board.width; x++)
            for (int y = 0; y < board.height; y++)
            {
                int node = x * board.height + y;
                int t = occupant[node];
                if (t < 0) continue;
                depth[t] = DepthFor(t);
                queue.Add(t);
                int tunnel = board.exitOfTunnel[node];
                if (tunnel < 0) continue;
                foreach (int slot in board.tunnelSlots[tunnel])
                {
                    int q = occupant[slot];
                    if (q < 0) continue;
                    depth[q] = DepthFor(q);
                    queue.Add(q);
                }
            }
        Reorder();
    }

    /// <summary>Depths anew for the board as it stands (those at depth 0 kept when <paramref name="skipZeroDepth"/>),
    /// then the queue reordered.</summary>
    public void Update(bool skipZeroDepth)
    {
        int e = key.Arrangement(), unknown = 0;
        foreach (int t in queue)
            if (at[t] >= 0 && !(depth[t] == 0 && skipZeroDepth) && board.memo.Depth(e, t) == ArrangementMemo.unknownDepth) unknown++;
        paths.ExpectDepthSearches(unknown);
        foreach (int t in queue)
        {
            if (at[t] < 0) continue;
            if (depth[t] == 0 && skipZeroDepth) continue;
            depth[t] = DepthFor(t);
        }
        Reorder();
    }

    private void Reorder()
    {
        int n = queue.Count;
        if (board.drawnKeys.Length < n) board.drawnKeys = new float[n * 2];
        var keys = board.drawnKeys.AsSpan(0, n);
        random.Values(keys);
        board.depthRules.Reorder(queue, depth, keys);
        // The front of the queue at depth 0 shows its colours.
        foreach (int t in queue)
        {
            if (depth[t] != 0) break;
            if (at[t] >= 0) hidden[t] = false;
        }
    }

    /// <summary>The passengers and depths in queue order, as the bus colour policy reads them.</summary>
    public void Fill(DepthOrderedPassengers into)
    {
        into.Reset(queue.Count);
        foreach (int t in queue) into.Add(board.colorOf[t], depth[t]);
    }

    /// <summary>The depth the live search gives the passenger on the board as it stands: it depends on the
    /// arrangement alone, so it is searched once per arrangement.</summary>
    private int DepthFor(int id)
    {
        int e = key.Arrangement();
        int kept = board.memo.Depth(e, id);
        if (kept != ArrangementMemo.unknownDepth) return kept;
        paths.RefreshDepthGraph();
        int found = ComputeDepth(id, null);
        board.memo.Depth(e, id) = (ushort)found;
        return found;
    }

    /// <summary>Whether a tap finds the passenger on <paramref name="node"/> a way out, searched once per arrangement.</summary>
    public bool CanLeave(int id, int node)
    {
        int e = key.Arrangement();
        int kept = board.memo.Way(e, id);
        if (kept != 0) return kept > 0;
        bool way = paths.HasPlayPath(node);
        board.memo.Way(e, id) = way ? (sbyte)1 : (sbyte)-1;
        return way;
    }

    /// <summary>The passengers in the way of <paramref name="id"/> (itself last), as the live depth search finds them.</summary>
    public void Blockers(int id, List<int> into)
    {
        paths.RefreshDepthGraph();
        ComputeDepth(id, into);
    }

    private int ComputeDepth(int id, List<int>? into)
    {
        var found = blockerScratch;
        found.Clear();
        int start = at[id];
        bool path;
        if (start < 0) path = false;
        else if (board.isTarget[start]) path = true;
        else
        {
            path = paths.FindDepthPath(start, out var nodes);
            if (path)
                foreach (int n in nodes)
                    if (occupant[n] is var o and >= 0 && o != id) found.Add(o);
        }
        if (start >= 0 && !path) return DepthRules.Unreachable(id, into);
        return DepthRules.Depth(found, id, new QueuesView(places), into);
    }

    private readonly struct QueuesView(StageOccupancy places) : IQueuesBehind<int>
    {
        public void AddQueuedBehind(int blocker, List<int> into) => places.AddQueuedBehind(blocker, into);
    }
}
