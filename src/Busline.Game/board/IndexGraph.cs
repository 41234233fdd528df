/// <summary>
/// A board as <see cref="PathSearchCore"/> sees it: nodes by index with a grid position, the neighbours of each
/// in the order the search looks at them, and per node the values the owner rewrites when the board changes.
/// </summary>
/// <remarks>
/// The shape (positions, neighbours) is fixed at construction. The per-node arrays are the owner's to write
/// before a query; the search reads them and writes nothing here, so an owner that knows what changed may
/// update only those entries.
/// </remarks>
public sealed class IndexGraph
{
    public readonly int nodeCount;

    /// <summary>Grid position of each node; the distance of a step and the search's estimate are measured on it.</summary>
    public readonly int[] x, y;

    /// <summary>Neighbours of node i: <see cref="edges"/>[<see cref="edgeStart"/>[i] .. <see cref="edgeStart"/>[i + 1]].</summary>
    public readonly int[] edgeStart, edges;

    /// <summary>|Δx| + |Δy| of each neighbour relation in <see cref="edges"/>: the distance of that step.</summary>
    public readonly int[] edgeLength;

    /// <summary>The reversed relation: the nodes that list node i as a neighbour, in the same layout.</summary>
    public readonly int[] reverseStart, reverseEdges;

    /// <summary>Whether a path may step onto the node (a search's own target is entered whatever this says).</summary>
    public readonly bool[] passable;

    /// <summary>What the search pays for stepping onto the node, beyond the step's distance; never paid for the start.</summary>
    public readonly int[] price;

    /// <summary>What the search pays for a target node as the first node of its search.</summary>
    public readonly int[] targetPrice;

    /// <summary>What the node adds, beyond 1, to the cost a found path is judged by.</summary>
    public readonly int[] pathPrice;

    /// <summary>A step between two nodes of the same group (0 or more) pays no price.</summary>
    public readonly int[] freeGroup;

    /// <summary>A step between a node and its link, either way, pays no price; −1 for none.</summary>
    public readonly int[] freeLink;

    /// <summary>Whether any node has a free group or link; while false the search does not look at them.</summary>
    public bool hasFreeSteps;

    /// <param name="x">Column of each node.</param>
    /// <param name="y">Row of each node.</param>
    /// <param name="neighbours">Neighbours of each node, in search order.</param>
    public IndexGraph(int[] x, int[] y, IReadOnlyList<IReadOnlyList<int>> neighbours)
    {
        ArgumentNullException.ThrowIfNull(x);
        ArgumentNullException.ThrowIfNull(y);
        ArgumentNullException.ThrowIfNull(neighbours);
        nodeCount = x.Length;
        if (y.Length != nodeCount || neighbours.Count != nodeCount)
            throw new ArgumentException("one position and one neighbour list per node");
        this.x = x;
        this.y = y;

        edgeStart = new int[nodeCount + 1];
        for (int i = 0; i < nodeCount; i++) edgeStart[i + 1] = edgeStart[i] + neighbours[i].Count;
        edges = new int[edgeStart[nodeCount]];
        edgeLength = new int[edges.Length];
        var reverseCount = new int[nodeCount + 1];
        for (int i = 0; i < nodeCount; i++)
        {
            int at = edgeStart[i];
            foreach (int n in neighbours[i])
            {
                if ((uint)n >= (uint)nodeCount) throw new ArgumentOutOfRangeException(nameof(neighbours), $"node {i} lists {n}, which is not a node");
                edges[at] = n;
                edgeLength[at++] = Distance(i, n);
                reverseCount[n + 1]++;
            }
        }
        for (int i = 0; i < nodeCount; i++) reverseCount[i + 1] += reverseCount[i];
        reverseStart = reverseCount;
        reverseEdges = new int[edges.Length];
        var fill = (int[])reverseStart.Clone();
        for (int u = 0; u < nodeCount; u++)
            for (int a = edgeStart[u]; a < edgeStart[u + 1]; a++) reverseEdges[fill[edges[a]]++] = u;

        passable = new bool[nodeCount];
        price = new int[nodeCount];
        targetPrice = new int[nodeCount];
        pathPrice = new int[nodeCount];
        freeGroup = new int[nodeCount];
        freeLink = new int[nodeCount];
        Array.Fill(freeGroup, -1);
        Array.Fill(freeLink, -1);
    }

    /// <summary>|Δx| + |Δy| between two nodes.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int Distance(int a, int b) => Math.Abs(x[a] - x[b]) + Math.Abs(y[a] - y[b]);
}
