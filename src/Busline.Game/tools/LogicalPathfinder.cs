/// <summary>The simulator's path search: the live depth-mode search, played on the plain board. Every walkable
/// cell of row 0 is a way into the station; occupied cells may be crossed at a price, so the cheapest path
/// tells how many passengers must leave first.</summary>
/// <remarks>The plain board for <see cref="PathSearchDepth"/>: its cells as nodes, walkability fixed, the prices
/// compared with the passengers before each query or batch. The search's own cost counts the tunnel queues behind occupied
/// exit cells and the path cost does not, so their sum is the slack that lets a search stop early.</remarks>
public sealed class LogicalPathfinder
{
    /// <summary>Price of a passenger in the way.</summary>
    public const int tileCost = PathCosts.tileCost;

    /// <summary>Cost of a cell not yet reached, as the plain search writes it.</summary>
    public const int unreachedCost = PathCosts.unreachedCost;

    private readonly LogicalCell[,] grid;
    private readonly int height;
    private readonly LogicalCell[] cells;
    private readonly List<LogicalCell> exitCells = [];
    private readonly PathSearchDepth search;
    private bool inBatch;

    /// <summary>The walkable cells of row 0 by column: nobody stands on or crosses a hole or a tunnel mouth, so
    /// neither is a way into the station.</summary>
    private readonly int[] targets;

    public LogicalPathfinder(LogicalCell[,] _grid)
    {
        grid = _grid;
        int width = grid.GetLength(0);
        height = grid.GetLength(1);
        cells = new LogicalCell[width * height];
        var xs = new int[cells.Length];
        var ys = new int[cells.Length];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var cell = grid[x, y];
                var i = Index(x, y);
                cells[i] = cell;
                cell.pathIndex = i;
                xs[i] = x;
                ys[i] = y;
                if (cell.blockedUndergroundCell != null) exitCells.Add(cell);
            }
        }

        GridCoord[] steps = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
        var neighbours = new List<int>[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            neighbours[i] = new List<int>(4);
            foreach (var step in steps)
            {
                var c = cells[i].coord + step;
                if (c.x < 0 || c.y < 0 || c.x >= width || c.y >= height) continue;
                if (grid[c.x, c.y].isWalkable) neighbours[i].Add(Index(c.x, c.y));
            }
        }

        targets = Enumerable.Range(0, width).Where(x => grid[x, 0].isWalkable).Select(x => Index(x, 0)).ToArray();
        search = new PathSearchDepth(new IndexGraph(xs, ys, neighbours), targets);
    }

    /// <summary>Queries until <see cref="EndBatch"/> see the board as it is now, read once here; it must not change
    /// meanwhile. The targets' sweeps made for it serve all of them.</summary>
    public void BeginBatch()
    {
        Refresh();
        inBatch = true;
        search.BeginBatch();
    }

    public void EndBatch()
    {
        inBatch = false;
        search.EndBatch();
    }

    /// <summary>The cheapest path from the start cell into the station: the cells from the start's neighbour to a
    /// cell of row 0 (the start excluded), or the start alone when it is in row 0; none when no way exists.
    /// Path cost = number of cells + 500 per cell with a passenger; among equally cheap paths the one to the
    /// lowest column wins.</summary>
    public List<LogicalCell>? FindPath(LogicalCell _startCell)
    {
        var result = new List<LogicalCell>();
        return FindPath(_startCell, result) ? result : null;
    }

    /// <summary>The same search into a list the caller reuses; false (and an empty list) when there is no path.</summary>
    public bool FindPath(LogicalCell startCell, List<LogicalCell> result)
    {
        result.Clear();
        if (startCell.coord.y == 0)
        {
            result.Add(startCell);
            return true;
        }

        if (!inBatch) Refresh();
        var queueSlack = 0;
        foreach (var exit in exitCells)
        {
            if (exit.tile != null) queueSlack += tileCost * exit.blockedUndergroundCell!.undergroundTileCount;
        }

        if (!search.Find(startCell.pathIndex, queueSlack, out var path)) return false;
        foreach (var i in path) result.Add(cells[i]);
        return true;
    }

    /// <summary>Walkability is fixed but passengers and tunnel queues change between queries.</summary>
    private void Refresh()
    {
        search.BeginRefresh();
        for (var i = 0; i < cells.Length; i++)
        {
            var entry = GetEntryCost(cells[i]);
            search.Set(i, cells[i].isWalkable, entry, entry, cells[i].tile != null ? tileCost : 0);
        }

        search.EndRefresh(hasFreeSteps: false);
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
}
