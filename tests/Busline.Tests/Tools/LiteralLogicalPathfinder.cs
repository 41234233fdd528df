/*
 * Searches backwards, from a walkable row-0 cell towards the start, so following the parent links
 * from the start gives the path in walking order. FindPath runs Search once for each walkable
 * row-0 cell and keeps the cheapest result by LogicalPathfinder.GetPathCost. The searches share
 * one open list and keep costs, parents and checked flags in the grid's own cells, so Search has
 * to clear both before it begins.
 */
namespace Busline.Tests.Tools;

/// <summary>The simulator's path search in its plain form: one A* search per row-0 target from column 0 up, a
/// linear scan of the open list, every cell cleared before each search. The fast search must give the same
/// paths; this one is only here to check that.</summary>
internal sealed class LiteralLogicalPathfinder(LogicalCell[,] grid)
{
    private readonly List<LogicalCell> openList = [];
    private readonly int width = grid.GetLength(0);
    private readonly int height = grid.GetLength(1);

    public List<LogicalCell>? FindPath(LogicalCell start)
    {
        // A start in row 0 is its own one-cell path; from any other row the returned path leaves
        // the start out.
        if (start.coord.y == 0) return [start];
        List<LogicalCell>? best = null;
        var bestCost = 0;
        for (var x = 0; x < width; x++)
        {
            var target = grid[x, 0];
            if (!target.isWalkable) continue;
            var path = Search(target, start);
            if (path == null) continue;
            var cost = LogicalPathfinder.GetPathCost(path);
            // Only a strictly lower cost replaces the best, so ties go to the lowest column: costs
            // 5, 4, 4 in columns 0 to 2 give column 1.
            if (best == null || cost < bestCost)
            {
                best = path;
                bestCost = cost;
            }
        }

        return best;
    }

    private List<LogicalCell>? Search(LogicalCell target, LogicalCell start)
    {
        foreach (var cell in grid)
        {
            cell.parent = null;
            cell.gCost = 0;
            cell.isCellChecked = false;
            foreach (var place in cell.imaginaryCellChildren) place.isCellChecked = false;
        }

        openList.Clear();
        target.gCost = LogicalPathfinder.GetEntryCost(target);
        target.hCost = GridCoord.GetDifference(target.coord, start.coord);
        target.parent = target;
        openList.Add(target);
        while (openList.Count > 0)
        {
            var current = openList[0];
            foreach (var c in openList)
            {
                if (c.fCost < current.fCost) current = c;
            }

            openList.Remove(current);
            current.isCellChecked = true;
            if (current == start)
            {
                var path = new List<LogicalCell>();
                for (var c = start.parent; c != null; c = c.parent)
                {
                    path.Add(c);
                    // The target is its own parent, so without this break the walk back would
                    // never end.
                    if (c == target) break;
                }

                return path;
            }

            foreach (var step in new[] { GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left })
            {
                var p = current.coord + step;
                if (p.x < 0 || p.y < 0 || p.x >= width || p.y >= height) continue;
                var n = grid[p.x, p.y];
                if (!n.isWalkable || n.isCellChecked) continue;
                var open = openList.Contains(n);
                if (!open)
                {
                    n.parent = null;
                    // Clearing left gCost at 0, which no route can undercut, so a cell met for the
                    // first time needs the unreached cost before the comparison.
                    n.gCost = LogicalPathfinder.unreachedCost;
                }

                var oldF = n.fCost;
                // A neighbour with entry cost 2 adds 3, but the start adds only the step itself.
                var stepCost = 1 + (n == start ? 0 : LogicalPathfinder.GetEntryCost(n));
                if (current.gCost + stepCost < n.gCost)
                {
                    n.parent = current;
                    n.gCost = current.gCost + stepCost;
                    n.hCost = GridCoord.GetDifference(n.coord, start.coord);
                }

                if (n.fCost < oldF && !open) openList.Add(n);
            }
        }

        return null;
    }
}
