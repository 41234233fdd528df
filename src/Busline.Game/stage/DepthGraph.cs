/// <summary>
/// A depth-mode search on a graph of its own, written by one model at a time. When many searches are to come on one
/// board state, the lowest possible costs of the targets are worked out once for all of them (a sweep per target),
/// instead of a sweep from each start.
/// </summary>
internal sealed class DepthGraph(IndexGraph graph, int[] targets)
{
    public readonly IndexGraph graph = graph;
    public readonly PathSearchCore core = new(graph);
    public readonly int[] targets = targets;

    /// <summary>The model state (see <see cref="StageBoard.NewState"/>) the graph was last written for, or 0.</summary>
    public long state;
    private bool prepare;

    /// <summary>The graph was written anew: the targets' lowest costs are out of date.</summary>
    public void Written()
    {
        core.ForgetTargetBounds();
        prepare = false;
    }

    /// <summary>About <paramref name="searches"/> searches are to come on the board as written: past four per target
    /// the targets' sweeps pay for themselves.</summary>
    public void Expect(int searches) => prepare = searches >= 4 * targets.Length;

    /// <summary>The live depth search's path from <paramref name="start"/> (see <see cref="PathSearchCore.FindBest"/>).</summary>
    public bool Find(int start, out ReadOnlySpan<int> path)
    {
        if (prepare && !core.TargetBoundsPrepared) core.PrepareTargetBounds(targets);
        bool found = core.FindBest(start, targets);
        path = core.Path;
        return found;
    }
}
