/*
 * Runs one search per usable station cell, outward from that target until it reaches the
 * passenger's cell, and keeps the path that PathCosts prices lowest. Init must come first, since
 * it sets the grid, the target list and the closed marks that FindPath relies on. GetPathForTarget
 * repeatedly closes the open cell with the lowest fCost and passes its neighbours through
 * ProcessCell, which records costs and parents. Those values live on the shared Cell objects, so
 * two searches over the same board must not interleave.
 */
using Busline.Platform;

/// <summary>
/// The path search in its plain form: linear scans of the open list, every mark cleared for every target.
/// Slow, and kept on purpose: it is the definition the live search (<see cref="PathSearch"/>) must match
/// cell for cell, and the baseline of the benchmark.
/// </summary>
public sealed class PathfinderReference
{
    public Cell[,] grid = new Cell[0, 0];
    public bool[,] checkedData = new bool[0, 0];
    public List<Cell> openList = new();
    public List<Cell> neighbors = new();
    public List<Cell> cellsNextToStation = new();
    public Cell startCell = null!;
    public Cell targetCell = null!;
    public bool debugCosts;
    private bool getDepthData;

    public void Init(Cell[,] grid, Cell[] egoCells)
    {
        // The grid is stored before the targets are gathered, because InitCellsNextToStation reads
        // row 0 from it.
        this.grid = grid;
        InitCellsNextToStation(egoCells);
        checkedData = new bool[grid.GetLength(0), grid.GetLength(1)];
    }

    private void InitCellsNextToStation(Cell[] egoCells)
    {
        cellsNextToStation.Clear();
        for (int x = 0; x < grid.GetLength(0); x++)
            if (grid.GetLength(1) > 0 && grid[x, 0].isNextToStation) cellsNextToStation.Add(grid[x, 0]);
        cellsNextToStation.AddRange(egoCells);
    }

    /// <summary>
    /// Null means no target could be reached. A path leaves out the start cell, except when the
    /// start is itself in the target list and is returned alone.
    /// </summary>
    public List<Cell>? FindPath(Cell startCell, bool getDepthData)
    {
        this.startCell = startCell;
        this.getDepthData = getDepthData;
        if (cellsNextToStation.Contains(startCell)) return [startCell];
        // Only play mode can give up early here; depth mode may still cross whatever surrounds the
        // cell.
        if (!getDepthData && GridHelper.IsCellSurrounded(startCell.coord, grid)) return null;

        List<Cell>? best = null;
        int bestCost = 0;
        foreach (var target in cellsNextToStation)
        {
            if (target.isEgoCell) continue;
            if (!getDepthData && target.tile != null) continue;
            targetCell = target;
            var path = GetPathForTarget();
            if (path != null)
            {
                int cost = PathCosts.GetPathCost(path);
                // The strict comparison lets the earlier target win a tie, so the order of
                // cellsNextToStation affects the result.
                if (best == null || cost < bestCost)
                {
                    best = path;
                    bestCost = cost;
                }
            }
            ResetCells();
        }
        return best;
    }

    private List<Cell>? GetPathForTarget()
    {
        openList.Clear();
        ClearCheckedData();
        // The target pays its own entry cost here, because no step ever leads into it.
        targetCell.gCost = PathCosts.GetUCostForCell(null, targetCell, getDepthData);
        targetCell.hCost = GridCoord.GetDifference(targetCell.coord, startCell.coord);
        targetCell.parent = targetCell;
        openList.Add(targetCell);
        while (openList.Count > 0)
        {
            var current = GetLowestCostCell();
            openList.Remove(current);
            SetClosed(current);
            if (current == startCell) return ExtractPath(current);
            UpdateNeighbors(current);
            foreach (var neighbor in neighbors)
            {
                if (IsClosed(neighbor)) continue;
                if (!openList.Contains(neighbor))
                {
                    // A cell outside the open list may hold values from an earlier search.
                    // Starting again from unreachedCost also covers tunnel queue slots, which
                    // ResetCells doesn't visit.
                    neighbor.parent = null;
                    neighbor.gCost = PathCosts.unreachedCost;
                }
                ProcessCell(current, neighbor);
            }
        }
        return null;
    }

    /// <summary>
    /// Among equal fCost values the cell added first wins, so the order in which neighbours are
    /// tried decides between equal routes.
    /// </summary>
    private Cell GetLowestCostCell()
    {
        var best = openList[0];
        for (int i = 1; i < openList.Count; i++)
            if (openList[i].fCost < best.fCost) best = openList[i];
        return best;
    }

    private void ProcessCell(Cell current, Cell neighbor)
    {
        int oldF = neighbor.fCost;
        CalculateCost(current, neighbor);
        if (neighbor.fCost < oldF && !openList.Contains(neighbor)) openList.Add(neighbor);
    }

    private void CalculateCost(Cell current, Cell neighbor)
    {
        int step = GridCoord.GetDifference(current.coord, neighbor.coord);
        // The passenger's own cell adds only the coordinate difference, with no charge for being
        // occupied.
        if (neighbor != startCell)
        {
            int uCost = PathCosts.GetUCostForCell(current, neighbor, getDepthData);
            if (debugCosts) Log.Info(PathCosts.DebugLine(current, neighbor, uCost));
            step += uCost;
        }
        if (current.gCost + step < neighbor.gCost)
        {
            neighbor.parent = current;
            neighbor.gCost = current.gCost + step;
            neighbor.hCost = GridCoord.GetDifference(neighbor.coord, startCell.coord);
        }
    }

    /// <summary>
    /// Queue slots link only along their queue, and slot 0 joins the board through the blocking
    /// cell. In a queue of three, slot 1 gives slots 2 and 0; slot 0 gives slot 1, then the
    /// blocking cell.
    /// </summary>
    private void UpdateNeighbors(Cell cell)
    {
        neighbors.Clear();
        if (cell.isLogicalCell)
        {
            var queue = cell.logicalParent!.logicalCellChildren;
            int index = queue.IndexOf(cell);
            if (index + 1 < queue.Count) CheckNeighbor(queue[index + 1]);
            if (index > 0) CheckNeighbor(queue[index - 1]);
            else if (cell.logicalParent.blockingCell != null) CheckNeighbor(cell.logicalParent.blockingCell);
            return;
        }
        TryNeighbor(cell.coord + GridCoord.up);
        TryNeighbor(cell.coord + GridCoord.down);
        TryNeighbor(cell.coord + GridCoord.right);
        TryNeighbor(cell.coord + GridCoord.left);
        var tunnel = cell.blockedUnderGroundCell;
        if (tunnel != null && tunnel.logicalCellChildren.Count > 0) CheckNeighbor(tunnel.logicalCellChildren[0]);
    }

    private void TryNeighbor(GridCoord c)
    {
        if (GridHelper.IsCoordWithinBounds(c, grid)) CheckNeighbor(grid[c.x, c.y]);
    }

    private void CheckNeighbor(Cell cell)
    {
        // Play mode accepts the start cell although its passenger stands there, otherwise the
        // search could never arrive. It must still be walkable and free of a pin.
        if ((cell.tile == null || cell == startCell || getDepthData) && cell.isWalkable && (getDepthData || cell.pinID < 0))
            neighbors.Add(cell);
    }

    /// <summary>
    /// Parents point towards the target, so following them gives walking order. With S's parent A,
    /// A's parent B and B's parent target T, the result is A, B, T.
    /// </summary>
    private List<Cell> ExtractPath(Cell start)
    {
        var path = new List<Cell>();
        var c = start;
        do
        {
            c = c.parent!;
            path.Add(c);
        } while (c != targetCell);
        return path;
    }

    /// <summary>
    /// Queue slots carry their own closed flag, while checkedData holds one mark per board
    /// coordinate.
    /// </summary>
    private bool IsClosed(Cell c) => c.isLogicalCell ? c.isCellChecked : checkedData[c.coord.x, c.coord.y];

    private void SetClosed(Cell c)
    {
        if (c.isLogicalCell) c.isCellChecked = true;
        else checkedData[c.coord.x, c.coord.y] = true;
    }

    private void ClearCheckedData()
    {
        for (int x = 0; x < checkedData.GetLength(0); x++)
            for (int y = 0; y < checkedData.GetLength(1); y++)
            {
                checkedData[x, y] = false;
                var cell = grid[x, y];
                if (!cell.isUnderground) continue;
                foreach (var slot in cell.logicalCellChildren) slot.isCellChecked = false;
            }
    }

    private void ResetCells()
    {
        foreach (var cell in grid)
        {
            cell.gCost = 0;
            cell.parent = null;
        }
    }
}
