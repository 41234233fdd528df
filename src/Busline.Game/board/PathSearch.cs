using Busline.Platform;

/// <summary>
/// The live board for <see cref="PathSearchCore"/>: board cells and tunnel queue slots as nodes. It returns exactly
/// the paths of <see cref="PathfinderReference"/>, cell for cell, and a query allocates nothing but the returned
/// list (nothing at all through <see cref="FindPath(Cell, bool, List{Cell})"/>). The search keeps its costs in its
/// own arrays, not in the cells' <c>gCost</c>/<c>hCost</c>/<c>parent</c>.
/// </summary>
/// <remarks>
/// Play mode rewrites its graph from the cells for each query. Depth mode has a graph of its own whose values are
/// compared with the cells (once per <see cref="BeginDepthBatch"/>, else once per query) and rewritten only where
/// the board changed. Within a batch the station cells' sweeps are worked out once (after a tap, carried on from the
/// cells that changed) and most passengers' paths are read off them instead of searched (see
/// <see cref="PathSearchDepth"/>).
/// </remarks>
public sealed class PathSearch
{
    private Cell[,] grid = new Cell[0, 0];
    private Cell[] cells = [];
    private readonly List<Cell> targets = new();
    // Indices of the targets a query may use, in list order.
    private int[] usable = [];
    private bool[] isTargetNode = [];
    private IndexGraph graph = null!;
    private PathSearchCore core = null!;
    private bool depth;

    // Depth mode: its own graph, refreshed where the cells changed.
    private PathSearchDepth depthSearch = null!;
    private bool inBatch;

    /// <summary>Whether a depth batch shares the station cells' sweeps between its queries; off, every query searches
    /// on its own (the benchmark's measure of what the sharing buys).</summary>
    internal bool shareDepthSweeps = true;

    /// <summary>Depth queries answered off the sweeps without a search, and queries searched, since <see cref="Init"/>.</summary>
    public int depthHits => depthSearch.readOffs;

    /// <inheritdoc cref="depthHits"/>
    public int depthSearches => depthSearch.searched;

    private Action<int, int, int> printStep = null!;

    /// <summary>Prints every cost step, like the reference form (skipped targets print nothing).</summary>
    public bool debugCosts;

    /// <summary>The targets in order: row-0 cells next to the station by column, then the extra cells.</summary>
    public IReadOnlyList<Cell> cellsNextToStation => targets;

    public void Init(Cell[,] grid, Cell[] egoCells)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(egoCells);
        this.grid = grid;
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var all = new List<Cell>(w * h);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var c = grid[x, y] ?? throw new ArgumentException($"{nameof(Init)}: the grid has no cell at ({x}, {y}).", nameof(grid));
                c.searchIndex = all.Count;
                all.Add(c);
            }
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var c = grid[x, y];
                if (!c.isUnderground) continue;
                foreach (var slot in c.logicalCellChildren)
                {
                    slot.searchIndex = all.Count;
                    all.Add(slot);
                }
            }
        cells = all.ToArray();
        var neighbours = cells.Select(c => Neighbours(c, w, h)).ToArray();
        graph = new IndexGraph(cells.Select(c => c.coord.x).ToArray(), cells.Select(c => c.coord.y).ToArray(), neighbours);
        core = new PathSearchCore(graph);
        printStep = PrintStep;

        targets.Clear();
        for (int x = 0; x < w; x++)
            if (h > 0 && grid[x, 0].isNextToStation) targets.Add(grid[x, 0]);
        targets.AddRange(egoCells);
        usable = new int[targets.Count];
        isTargetNode = new bool[cells.Length];
        foreach (var t in targets)
            if (IndexOf(t) is var ti and >= 0) isTargetNode[ti] = true;
        var depthTargets = targets.Where(t => !t.isEgoCell).Select(t => t.searchIndex).ToArray();
        depthSearch = new PathSearchDepth(new IndexGraph(graph.x, graph.y, neighbours), depthTargets);
        inBatch = false;
    }

    /// <summary>Depth queries from here to <see cref="EndDepthBatch"/> see the board as it is now: it is read once
    /// here instead of at each query. The board must not change within the batch.</summary>
    public void BeginDepthBatch()
    {
        RefreshDepth();
        inBatch = true;
        if (shareDepthSweeps) depthSearch.BeginBatch();
    }

    public void EndDepthBatch()
    {
        inBatch = false;
        depthSearch.EndBatch();
    }

    /// <summary>The cells a search looks at from <paramref name="c"/>, in order: up, down, right, left, then
    /// queue slot 0 for an exit cell; for a queue slot, the next slot, then the previous slot or the exit.</summary>
    private List<int> Neighbours(Cell c, int w, int h)
    {
        var list = new List<int>(5);
        if (c.isLogicalCell)
        {
            var queue = c.logicalParent!.logicalCellChildren;
            int k = queue.IndexOf(c);
            if (k + 1 < queue.Count) list.Add(queue[k + 1].searchIndex);
            if (k > 0) list.Add(queue[k - 1].searchIndex);
            else if (c.logicalParent.blockingCell is { } exit && exit.searchIndex >= 0) list.Add(exit.searchIndex);
            return list;
        }
        int x = c.coord.x, y = c.coord.y;
        if (y + 1 < h) list.Add(grid[x, y + 1].searchIndex);
        if (y - 1 >= 0) list.Add(grid[x, y - 1].searchIndex);
        if (x + 1 < w) list.Add(grid[x + 1, y].searchIndex);
        if (x - 1 >= 0) list.Add(grid[x - 1, y].searchIndex);
        var tunnel = c.blockedUnderGroundCell;
        if (tunnel != null && tunnel.logicalCellChildren.Count > 0) list.Add(tunnel.logicalCellChildren[0].searchIndex);
        return list;
    }

    /// <summary>The path from the cell next to the start to a station cell, or none.</summary>
    public List<Cell>? FindPath(Cell startCell, bool getDepthData)
    {
        var result = new List<Cell>();
        return FindPath(startCell, getDepthData, result) ? result : null;
    }

    /// <summary>Fills <paramref name="result"/> with the path and returns true, or returns false (list emptied).</summary>
    public bool FindPath(Cell startCell, bool getDepthData, List<Cell> result)
    {
        result.Clear();
        int si = IndexOf(startCell);
        if (si >= 0 ? isTargetNode[si] : targets.Contains(startCell))
        {
            result.Add(startCell);
            return true;
        }
        if (!getDepthData && GridHelper.IsCellSurrounded(startCell.coord, grid)) return false;
        if (si < 0)
        {
            Log.Warning($"[Pathfinder] the cell at {startCell.coord} is not part of the board the search was given");
            return false;
        }

        if (getDepthData) return FindDepthPath(si, result);
        depth = false;
        core.stepPriced = debugCosts ? printStep : null;
        Refresh(si);
        int count = 0;
        foreach (var target in targets)
        {
            if (target.isEgoCell) continue;
            if (!depth && target.tile != null) continue;
            usable[count++] = target.searchIndex;
            graph.targetPrice[target.searchIndex] = PathCosts.GetUCostForCell(null, target, depth);
        }
        if (!core.FindBest(si, usable.AsSpan(0, count))) return false;
        foreach (int i in core.Path) result.Add(cells[i]);
        return true;
    }

    private bool FindDepthPath(int si, List<Cell> result)
    {
        if (!inBatch) RefreshDepth();
        // Printing the steps needs the search itself, which the core runs when told to print.
        var core = depthSearch.core;
        core.stepPriced = debugCosts ? printStep : null;
        bool found = depthSearch.Find(si, PathSearchCore.unknownSlack, out var path);
        core.stepPriced = null;
        foreach (int i in path) result.Add(cells[i]);
        return found;
    }

    /// <summary>The depth graph's values from the cells, written where they changed.</summary>
    private void RefreshDepth()
    {
        bool freeSteps = false;
        depthSearch.BeginRefresh();
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            bool occupied = c.tile != null;
            int pathPrice = (occupied ? PathCosts.tileCost : 0) + (c.pinID >= 0 ? PathCosts.tileCost : 0);
            int link = c.isPin ? IndexOf(c.blockingPinCell) : -1;
            freeSteps |= c.pinID >= 0 || link >= 0;
            depthSearch.Set(i, c.isWalkable, PathCosts.GetEntryCost(c, true), occupied ? PathCosts.tileCost : 0, pathPrice, c.pinID, link);
        }
        depthSearch.EndRefresh(freeSteps);
    }

    /// <summary>The graph's per-node values from the cells as they stand, for a query from <paramref name="start"/>
    /// (the targets' own prices are set with the targets).</summary>
    private void Refresh(int start)
    {
        var passable = graph.passable;
        var price = graph.price;
        var pathPrice = graph.pathPrice;
        var freeGroup = graph.freeGroup;
        var freeLink = graph.freeLink;
        bool freeSteps = false;
        for (int i = 0; i < cells.Length; i++)
        {
            var c = cells[i];
            bool occupied = c.tile != null;
            passable[i] = c.isWalkable && (depth || ((!occupied || i == start) && c.pinID < 0));
            pathPrice[i] = (occupied ? PathCosts.tileCost : 0) + (c.pinID >= 0 ? PathCosts.tileCost : 0);
            price[i] = PathCosts.GetEntryCost(c, depth);
            // Moving inside one pin, or between a standing pin and the passenger that holds it, is paid for by
            // the pin's entry price.
            freeGroup[i] = c.pinID;
            freeLink[i] = c.isPin ? IndexOf(c.blockingPinCell) : -1;
            freeSteps |= c.pinID >= 0 || freeLink[i] >= 0;
        }
        graph.hasFreeSteps = freeSteps;
    }

    /// <summary>The node of a cell of this board, or −1.</summary>
    private int IndexOf(Cell? cell)
    {
        int i = cell?.searchIndex ?? -1;
        return i >= 0 && i < cells.Length && cells[i] == cell ? i : -1;
    }

    private void PrintStep(int from, int to, int uCost) => Log.Info(PathCosts.DebugLine(cells[from], cells[to], uCost));
}
