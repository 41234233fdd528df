/// <summary>The simulator's path search: the live depth-mode search, played on the plain board. Every walkable
/// cell of row 0 is a way into the station; occupied cells may be crossed at a price, so the cheapest path
/// tells how many passengers must leave first.</summary>
/// <remarks>The simulator asks for thousands of paths per test, so the search does less work than the plain form
/// (one A* search per target in column order, a scan of the open list, every cell cleared before each search)
/// while giving the same paths: one cheap flood from the start first tells the least path cost each target can
/// reach, targets are searched cheapest first and skipped when they cannot beat the best path so far; a heap keyed
/// on (cost, order of entry) replaces the scan; per-search stamps replace the clearing. Searches do not depend on
/// each other, so their order does not change their paths.</remarks>
public sealed class LogicalPathfinder
{
    /// <summary>Price of a passenger in the way.</summary>
    public const int tileCost = 500;

    /// <summary>Cost of a cell not yet reached: the largest int minus 10,000, so adding a step cannot overflow.</summary>
    public const int unreachedCost = 2147473647;

    private readonly LogicalCell[,] grid;
    private readonly int width;
    private readonly int height;
    private readonly LogicalCell[] cells;

    /// <summary>Walkable neighbours of each cell by index, in the order up, down, right, left.</summary>
    private readonly int[][] neighbours;
    private readonly List<LogicalCell> exitCells = [];

    // Per query: each cell's entry cost, and the least path cost from the start to it.
    private readonly int[] entryCost;
    private readonly int[] leastCost;
    private readonly MinHeap heap = new();

    // Open list of one search: heap keys (fCost, order of entry) give the cell that a scan for the first lowest
    // cost in entry order would give. An improved cell is pushed again under its first entry number; the stale
    // copy comes out later, after the cell is closed, and is skipped.
    private readonly List<int> entryCells = [];
    private int searchStamp;
    private readonly List<(int cost, int x)> targetOrder = [];

    public LogicalPathfinder(LogicalCell[,] _grid)
    {
        grid = _grid;
        width = grid.GetLength(0);
        height = grid.GetLength(1);
        cells = new LogicalCell[width * height];
        neighbours = new int[width * height][];
        entryCost = new int[width * height];
        leastCost = new int[width * height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var cell = grid[x, y];
                cells[Index(x, y)] = cell;
                cell.pathIndex = Index(x, y);
                if (cell.blockedUndergroundCell != null) exitCells.Add(cell);
            }
        }

        GridCoord[] steps = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
        for (var i = 0; i < cells.Length; i++)
        {
            var list = new List<int>(4);
            foreach (var step in steps)
            {
                var c = cells[i].coord + step;
                if (c.x < 0 || c.y < 0 || c.x >= width || c.y >= height) continue;
                if (grid[c.x, c.y].isWalkable) list.Add(Index(c.x, c.y));
            }

            neighbours[i] = list.ToArray();
        }
    }

    /// <summary>The cheapest path from the start cell into the station: the cells from the start's neighbour to a
    /// cell of row 0 (the start excluded), or the start alone when it is in row 0; none when no way exists.
    /// Path cost = number of cells + 500 per cell with a passenger; among equally cheap paths the one to the
    /// lowest column wins.</summary>
    public List<LogicalCell>? FindPath(LogicalCell _startCell)
    {
        if (_startCell.coord.y == 0) return [_startCell];

        // Walkability is fixed but passengers and tunnel queues change between queries.
        for (var i = 0; i < cells.Length; i++) entryCost[i] = GetEntryCost(cells[i]);
        FloodLeastCosts(_startCell.pathIndex);

        targetOrder.Clear();
        for (var x = 0; x < width; x++)
        {
            // Nobody stands on or crosses a hole or a tunnel mouth, so neither is a way into the station.
            if (!grid[x, 0].isWalkable) continue;
            var least = leastCost[Index(x, 0)];
            if (least != int.MaxValue) targetOrder.Add((least, x));
        }

        targetOrder.Sort();

        // A search's own cost counts the tunnel queues behind occupied exit cells, the path cost does not: the
        // start's search cost exceeds its path cost by at most all of them together.
        var queueSlack = 0;
        foreach (var exit in exitCells)
        {
            if (exit.tile != null) queueSlack += tileCost * exit.blockedUndergroundCell!.undergroundTileCount;
        }

        List<LogicalCell>? best = null;
        var bestCost = int.MaxValue;
        var bestX = int.MaxValue;
        foreach (var (least, x) in targetOrder)
        {
            if (!CanWin(least, x, bestCost, bestX)) continue;
            var path = GetPathForTarget(grid[x, 0], _startCell, queueSlack, bestCost, bestX);
            if (path == null) continue;
            var cost = GetPathCost(path);
            if (CanWin(cost, x, bestCost, bestX))
            {
                best = path;
                bestCost = cost;
                bestX = x;
            }
        }

        return best;
    }

    /// <summary>Number of cells plus 500 per cell that holds a passenger.</summary>
    public static int GetPathCost(List<LogicalCell> path)
    {
        var cost = path.Count;
        foreach (var cell in path)
        {
            if (cell.tile != null) cost += tileCost;
        }

        return cost;
    }

    /// <summary>Price of stepping onto a cell: 0 when free, 500 for its passenger, plus 500 for each passenger
    /// still waiting in the tunnel it blocks.</summary>
    public static int GetEntryCost(LogicalCell cell)
    {
        if (cell.tile == null) return 0;
        var cost = tileCost;
        if (cell.blockedUndergroundCell != null) cost += tileCost * cell.blockedUndergroundCell.undergroundTileCount;
        return cost;
    }

    private int Index(int x, int y) => (x * height) + y;

    /// <summary>Whether a path of this cost to the target in column x beats the best so far: strictly cheaper, or
    /// as cheap and in a lower column (targets tried from column 0 up, earlier ones winning ties).</summary>
    private static bool CanWin(int cost, int x, int bestCost, int bestX) => cost < bestCost || (cost == bestCost && x < bestX);

    /// <summary>Least path cost from the start to every cell (stepping onto a cell costs 1, plus 500 when a
    /// passenger stands there). No search for a target can find a cheaper path than this.</summary>
    private void FloodLeastCosts(int start)
    {
        Array.Fill(leastCost, int.MaxValue);
        heap.Clear();
        leastCost[start] = 0;
        heap.Push(start);
        while (heap.TryPop(out var key))
        {
            var cost = (int)(key >> 32);
            var i = (int)(key & 0xFFFFFFFF);
            if (cost != leastCost[i]) continue;
            foreach (var n in neighbours[i])
            {
                var next = cost + 1 + (cells[n].tile != null ? tileCost : 0);
                if (next >= leastCost[n]) continue;
                leastCost[n] = next;
                heap.Push(((long)next << 32) | (uint)n);
            }
        }
    }

    /// <summary>One A* search from the target toward the start; none when no path exists or when the path it would
    /// find cannot beat the best one so far.</summary>
    private List<LogicalCell>? GetPathForTarget(LogicalCell target, LogicalCell start, int queueSlack, int bestCost, int bestX)
    {
        searchStamp++;
        heap.Clear();
        entryCells.Clear();
        Touch(target);
        target.gCost = entryCost[target.pathIndex];
        target.hCost = GridCoord.GetDifference(target.coord, start.coord);
        target.parent = target;
        Open(target);

        while (heap.TryPop(out var key))
        {
            var f = (int)(key >> 32);
            var current = cells[entryCells[(int)(key & 0xFFFFFFFF)]];
            if (current.isCellChecked || f != current.fCost) continue;

            // Cells come out in order of cost, and the start's final cost exceeds its path cost by at most the
            // queue slack: from here on nothing found could win.
            if (!CanWin(f - queueSlack, target.coord.x, bestCost, bestX)) return null;

            current.isOpen = false;
            current.isCellChecked = true;
            if (current == start) return ExtractPath(start, target);

            foreach (var n in neighbours[current.pathIndex])
            {
                var neighbour = cells[n];
                Touch(neighbour);
                if (neighbour.isCellChecked) continue;

                if (!neighbour.isOpen)
                {
                    neighbour.parent = null;
                    neighbour.gCost = unreachedCost;
                }

                var oldF = neighbour.fCost;
                var stepCost = 1 + (neighbour == start ? 0 : entryCost[n]);
                if (current.gCost + stepCost < neighbour.gCost)
                {
                    neighbour.parent = current;
                    neighbour.gCost = current.gCost + stepCost;
                    neighbour.hCost = GridCoord.GetDifference(neighbour.coord, start.coord);
                }

                if (neighbour.fCost >= oldF) continue;
                if (!neighbour.isOpen) Open(neighbour);
                else heap.Push(Key(neighbour));
            }
        }

        return null;
    }

    /// <summary>First touch of a cell in this search: it starts unchecked, not open, with no parent.</summary>
    private void Touch(LogicalCell cell)
    {
        if (cell.searchStamp == searchStamp) return;
        cell.searchStamp = searchStamp;
        cell.isCellChecked = false;
        cell.isOpen = false;
        cell.parent = null;
        cell.gCost = 0;
    }

    private void Open(LogicalCell cell)
    {
        cell.isOpen = true;
        cell.openEntry = entryCells.Count;
        entryCells.Add(cell.pathIndex);
        heap.Push(Key(cell));
    }

    private static long Key(LogicalCell cell) => ((long)cell.fCost << 32) | (uint)cell.openEntry;

    private static List<LogicalCell> ExtractPath(LogicalCell start, LogicalCell target)
    {
        var path = new List<LogicalCell>();
        var cell = start.parent;
        while (cell != null)
        {
            path.Add(cell);
            if (cell == target) break;
            cell = cell.parent;
        }

        return path;
    }

    /// <summary>A binary min-heap of packed keys (cost in the high half, a tie-breaker in the low half).</summary>
    private sealed class MinHeap
    {
        private long[] items = new long[64];
        private int count;

        public void Clear() => count = 0;

        public void Push(long key)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            var i = count++;
            while (i > 0)
            {
                var parent = (i - 1) >> 1;
                if (items[parent] <= key) break;
                items[i] = items[parent];
                i = parent;
            }

            items[i] = key;
        }

        public bool TryPop(out long key)
        {
            if (count == 0)
            {
                key = 0;
                return false;
            }

            key = items[0];
            var last = items[--count];
            var i = 0;
            while (true)
            {
                var child = (2 * i) + 1;
                if (child >= count) break;
                if (child + 1 < count && items[child + 1] < items[child]) child++;
                if (items[child] >= last) break;
                items[i] = items[child];
                i = child;
            }

            items[i] = last;
            return true;
        }
    }
}
