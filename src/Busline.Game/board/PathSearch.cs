using Busline.Platform;

/// <summary>
/// The live path search. It returns exactly the paths of <see cref="PathfinderReference"/>, cell for cell,
/// and does less work for them:
/// <list type="bullet">
/// <item>the open list is a heap keyed on (fCost, order of entry into the open list), packed in one long,
/// which is the order the linear scan picks in ("the first strictly lowest"): a cell keeps its entry order
/// when its cost drops, so an improvement pushes it again with the same order number and the stale entry is
/// skipped when it surfaces (the cell is closed by then, as the fresh entry sorts before it);</item>
/// <item>open and closed marks are search stamps, so nothing is cleared between targets;</item>
/// <item>one cheap sweep from the start (Dijkstra on the reversed neighbour relation, each step priced like
/// <see cref="PathCosts.GetPathCost"/>: one per cell, 500 more per passenger or standing pin on it) gives
/// every target the lowest cost any path to it can have. A target that no path reaches is dropped (its search
/// would fail). The reference keeps the first target in list order among those of strictly lowest path
/// cost, that is the least (cost, place in the list); so the targets are searched in order of (lowest
/// possible cost, place), and the searching stops as soon as the next target's lowest possible cost cannot
/// beat the best (cost, place) found. Whatever path a target's search returns costs at least its bound, so
/// the searches left out could not have changed the answer; each search itself is independent of the
/// others;</item>
/// <item>the board's adjacency is worked out once at <see cref="Init"/>, and a query allocates nothing but the
/// returned list (nothing at all through <see cref="FindPath(Cell, bool, List{Cell})"/>).</item>
/// </list>
/// The search keeps its costs in its own arrays, not in the cells' <c>gCost</c>/<c>hCost</c>/<c>parent</c>.
/// </summary>
public sealed class PathSearch
{
    private Cell[,] grid = new Cell[0, 0];
    private Cell[] cells = [];
    private int[] cx = [], cy = [];
    // Candidate neighbours of every cell in the order the search looks at them (up, down, right, left, then
    // the queue slot 0 for an exit cell; for a queue slot: the next slot, then the previous slot or the exit).
    private int[] adjStart = [], adj = [];
    // The reversed relation: for each cell, the cells that list it as a neighbour.
    private int[] radjStart = [], radj = [];
    private readonly List<Cell> targets = new();

    private int[] g = [], parent = [], seq = [];
    private int[] openStamp = [], closedStamp = [];
    private int[] bound = [], boundStamp = [], isTarget = [];
    private long[] candidateKeys = [];
    // The lower-bound sweep: keys ((long)cost << 32 | cell).
    private readonly LongHeap sweep = new();
    private int[] bestPath = [], pathScratch = [];
    private int bestLength;
    // The open list: keys ((long)fCost << 32 | entry order); the entry order names the cell.
    private readonly LongHeap open = new();
    private int[] cellOfOrder = [];
    private int searchStamp, queryStamp;

    private int startIndex;
    private int startX, startY;
    private bool depth;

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
        int n = cells.Length;
        cx = new int[n];
        cy = new int[n];
        for (int i = 0; i < n; i++)
        {
            cx[i] = cells[i].coord.x;
            cy[i] = cells[i].coord.y;
        }
        BuildAdjacency(w, h);
        g = new int[n];
        parent = new int[n];
        seq = new int[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        bound = new int[n];
        boundStamp = new int[n];
        isTarget = new int[n];
        bestPath = new int[n];
        // Each neighbour relation is relaxed at most once per search, so this bounds the pushes.
        open.Reserve(adj.Length + 1);
        sweep.Reserve(adj.Length + 1);
        cellOfOrder = new int[n];
        pathScratch = new int[n];
        searchStamp = 0;
        queryStamp = 0;

        targets.Clear();
        for (int x = 0; x < w; x++)
            if (h > 0 && grid[x, 0].isNextToStation) targets.Add(grid[x, 0]);
        targets.AddRange(egoCells);
        foreach (var t in targets)
            if (!t.isEgoCell) isTarget[t.searchIndex] = 1;
        candidateKeys = new long[targets.Count];
    }

    private void BuildAdjacency(int w, int h)
    {
        var starts = new int[cells.Length + 1];
        var list = new List<int>(cells.Length * 4);
        for (int i = 0; i < cells.Length; i++)
        {
            starts[i] = list.Count;
            var c = cells[i];
            if (c.isLogicalCell)
            {
                var queue = c.logicalParent!.logicalCellChildren;
                int k = queue.IndexOf(c);
                if (k + 1 < queue.Count) list.Add(queue[k + 1].searchIndex);
                if (k > 0) list.Add(queue[k - 1].searchIndex);
                else if (c.logicalParent.blockingCell is { } exit && exit.searchIndex >= 0) list.Add(exit.searchIndex);
                continue;
            }
            int x = c.coord.x, y = c.coord.y;
            if (y + 1 < h) list.Add(grid[x, y + 1].searchIndex);
            if (y - 1 >= 0) list.Add(grid[x, y - 1].searchIndex);
            if (x + 1 < w) list.Add(grid[x + 1, y].searchIndex);
            if (x - 1 >= 0) list.Add(grid[x - 1, y].searchIndex);
            var tunnel = c.blockedUnderGroundCell;
            if (tunnel != null && tunnel.logicalCellChildren.Count > 0) list.Add(tunnel.logicalCellChildren[0].searchIndex);
        }
        starts[cells.Length] = list.Count;
        adjStart = starts;
        adj = list.ToArray();

        var counts = new int[cells.Length + 1];
        foreach (int v in adj) counts[v + 1]++;
        for (int i = 0; i < cells.Length; i++) counts[i + 1] += counts[i];
        radjStart = (int[])counts.Clone();
        radj = new int[adj.Length];
        var fill = (int[])counts.Clone();
        for (int u = 0; u < cells.Length; u++)
            for (int a = adjStart[u]; a < adjStart[u + 1]; a++) radj[fill[adj[a]]++] = u;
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
        if (targets.Contains(startCell))
        {
            result.Add(startCell);
            return true;
        }
        if (!getDepthData && GridHelper.IsCellSurrounded(startCell.coord, grid)) return false;
        int si = startCell.searchIndex;
        if (si < 0 || si >= cells.Length || cells[si] != startCell)
        {
            Log.Warning($"[Pathfinder] the cell at {startCell.coord} is not part of the board the search was given");
            return false;
        }

        startIndex = si;
        startX = startCell.coord.x;
        startY = startCell.coord.y;
        depth = getDepthData;
        queryStamp++;
        SweepLowestCosts();

        // Candidates in order of their lowest possible cost, then of their place in the target list.
        int candidates = 0;
        for (int k = 0; k < targets.Count; k++)
        {
            var target = targets[k];
            if (target.isEgoCell) continue;
            if (!depth && target.tile != null) continue;
            int ti = target.searchIndex;
            if (boundStamp[ti] != queryStamp) continue; // no path reaches it, so its search would fail
            long key = ((long)bound[ti] << 32) | (uint)k;
            int i = candidates++;
            while (i > 0 && candidateKeys[i - 1] > key)
            {
                candidateKeys[i] = candidateKeys[i - 1];
                i--;
            }
            candidateKeys[i] = key;
        }

        // The reference keeps the first target, in list order, of strictly lowest path cost: the least
        // (cost, place). Every path to a target costs at least its bound, so once the bound of the next
        // candidate cannot beat the best (cost, place) found, no later one can either.
        bool found = false;
        int bestCost = 0, bestPlace = 0;
        for (int c = 0; c < candidates; c++)
        {
            long key = candidateKeys[c];
            int lowest = (int)(key >> 32), place = (int)(uint)key;
            if (found && (lowest > bestCost || (lowest == bestCost && place > bestPlace))) break;
            int length = Search(targets[place].searchIndex, out int cost);
            if (length < 0) continue;
            if (!found || cost < bestCost || (cost == bestCost && place < bestPlace))
            {
                found = true;
                bestCost = cost;
                bestPlace = place;
                bestLength = length;
                Array.Copy(pathScratch, bestPath, length);
            }
        }
        if (!found) return false;
        for (int i = 0; i < bestLength; i++) result.Add(cells[bestPath[i]]);
        return true;
    }

    /// <summary>One A* search from the target towards the start. Returns the path length (path in
    /// <see cref="pathScratch"/>) and its cost, or −1 when the start cannot be reached.</summary>
    private int Search(int target, out int pathCost)
    {
        pathCost = 0;
        int stamp = ++searchStamp;
        int order = 0;
        open.Clear();

        g[target] = PathCosts.GetUCostForCell(null, cells[target], depth);
        parent[target] = target;
        cellOfOrder[order] = target;
        seq[target] = order++;
        openStamp[target] = stamp;
        open.Push(Key(g[target] + H(target), seq[target]));

        while (open.count > 0)
        {
            int current = cellOfOrder[(int)(uint)open.Pop()];
            if (closedStamp[current] == stamp) continue; // an entry left behind by a cost improvement
            closedStamp[current] = stamp;
            if (current == startIndex) return ExtractPath(target, out pathCost);

            var currentCell = cells[current];
            int gCurrent = g[current];
            for (int a = adjStart[current], end = adjStart[current + 1]; a < end; a++)
            {
                int nb = adj[a];
                if (closedStamp[nb] == stamp) continue;
                var cell = cells[nb];
                if (!Admits(cell, nb)) continue;

                bool isOpen = openStamp[nb] == stamp;
                int step = Math.Abs(cx[current] - cx[nb]) + Math.Abs(cy[current] - cy[nb]);
                if (nb != startIndex)
                {
                    int uCost = PathCosts.GetUCostForCell(currentCell, cell, depth);
                    if (debugCosts) Log.Info(PathCosts.DebugLine(currentCell, cell, uCost));
                    step += uCost;
                }
                int candidate = gCurrent + step;
                if (!isOpen)
                {
                    // A cell not yet open counts as unreached whatever it held before, so it always improves.
                    g[nb] = candidate;
                    parent[nb] = current;
                    cellOfOrder[order] = nb;
                    seq[nb] = order++;
                    openStamp[nb] = stamp;
                    open.Push(Key(candidate + H(nb), seq[nb]));
                }
                else if (candidate < g[nb])
                {
                    g[nb] = candidate;
                    parent[nb] = current;
                    open.Push(Key(candidate + H(nb), seq[nb]));
                }
            }
        }
        return -1;
    }

    /// <summary>The lowest possible path cost from the start to every target, for this query.</summary>
    private void SweepLowestCosts()
    {
        sweep.Clear();
        int stamp = queryStamp;
        bound[startIndex] = 0;
        boundStamp[startIndex] = stamp;
        sweep.Push(startIndex);
        while (sweep.count > 0)
        {
            long key = sweep.Pop();
            int v = (int)(uint)key, d = (int)(key >> 32);
            if (d != bound[v]) continue; // superseded
            if (v != startIndex && !Admits(cells[v], v)) continue; // a target reached as the path's last cell only
            for (int a = radjStart[v], end = radjStart[v + 1]; a < end; a++)
            {
                int u = radj[a];
                var cell = cells[u];
                if (!Admits(cell, u) && isTarget[u] == 0) continue;
                int nd = d + 1 + (cell.tile != null ? PathCosts.tileCost : 0) + (cell.pinID >= 0 ? PathCosts.tileCost : 0);
                if (boundStamp[u] == stamp && bound[u] <= nd) continue;
                bound[u] = nd;
                boundStamp[u] = stamp;
                sweep.Push(((long)nd << 32) | (uint)u);
            }
        }
    }

    private bool Admits(Cell cell, int index)
    {
        if (!cell.isWalkable) return false;
        if (depth) return true;
        return (cell.tile == null || index == startIndex) && cell.pinID < 0;
    }

    private int H(int i) => Math.Abs(cx[i] - startX) + Math.Abs(cy[i] - startY);

    private static long Key(int f, int order) => ((long)f << 32) | (uint)order;

    private int ExtractPath(int target, out int cost)
    {
        int length = 0, blocked = 0;
        int c = startIndex;
        do
        {
            c = parent[c];
            pathScratch[length++] = c;
            var cell = cells[c];
            if (cell.tile != null) blocked++;
            if (cell.pinID >= 0) blocked++;
        } while (c != target);
        cost = PathCosts.tileCost * blocked + length;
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
