using Busline.Platform;

/// <summary>
/// Depth analysis: how many passengers stand between each passenger and the station, the queue of
/// passengers ordered by it, the highlight of those that can leave, and the tutorial's forced moves.
/// </summary>
public partial class GameController
{
    /// <summary>Passengers that have not started boarding, by depth (ties in a fresh random order).</summary>
    public readonly List<Tile> depthPriorityQueue = new();
    public bool isMoveForced;

    private readonly List<Tile> blockerScratch = new();
    private readonly List<Cell> pathScratch = new();
    private readonly DepthRules depthRules = new();
    private readonly List<Tile> queueScratch = new();

    /// <summary>Recomputes the passengers in the way of <paramref name="tile"/> and its depth.</summary>
    public void CalculateDepthForTile(Tile tile)
    {
        tile.blockingTiles.Clear();
        var path = tile.cell != null && finder != null && finder.FindPath(tile.cell, true, pathScratch) ? pathScratch : null;
        if (tile.cell != null && path == null)
        {
            // Nothing can ever clear its way; it must never look free.
            Log.Warning("[GameController] no way out for " + tile.gameObject.name + " at " + tile.cell.coord);
            tile.depth = DepthRules.Unreachable(tile, tile.blockingTiles);
            return;
        }

        blockerScratch.Clear();
        if (path != null)
            foreach (var c in path)
                if (c.tile != null && c.tile != tile) blockerScratch.Add(c.tile);
        tile.depth = DepthRules.Depth(blockerScratch, tile, default(TunnelQueues), tile.blockingTiles);
    }

    /// <summary>The passengers queued in the tunnel whose exit a passenger stands on.</summary>
    private readonly struct TunnelQueues : IQueuesBehind<Tile>
    {
        public void AddQueuedBehind(Tile blocker, List<Tile> into)
        {
            var tunnel = blocker.blockedUnderground;
            if (tunnel == null) return;
            foreach (var slot in tunnel.logicalCellChildren)
                if (slot.tile != null) into.Add(slot.tile);
        }
    }

    /// <summary>Builds the queue at level start: board passengers column by column, with the tunnel queues behind exits.</summary>
    public void InitDepthPriorityQueue()
    {
        depthPriorityQueue.Clear();
        int w = grid.GetLength(0), h = grid.GetLength(1);
        finder?.BeginDepthBatch();
        try
        {
            AddBoardToQueue(w, h);
        }
        finally
        {
            finder?.EndDepthBatch();
        }
        ReorderDepthPriorityQueue();
        // With the tutorial's override the highlight waits for its first bus.
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    private void AddBoardToQueue(int w, int h)
    {
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                var cell = grid[x, y];
                if (cell == null || cell.tile == null) continue;
                CalculateDepthForTile(cell.tile);
                depthPriorityQueue.Add(cell.tile);
                var tunnel = cell.blockedUnderGroundCell;
                if (tunnel == null) continue;
                foreach (var queued in tunnel.GetUndergroundTiles())
                {
                    CalculateDepthForTile(queued);
                    depthPriorityQueue.Add(queued);
                }
            }
        }
    }

    /// <summary>
    /// Recomputes the passengers standing on a cell (with <paramref name="skipZeroDepthTiles"/> those at
    /// depth 0 keep it without a search) and reorders the queue.
    /// </summary>
    public void UpdateDepthPriorityQueue(bool skipZeroDepthTiles)
    {
        finder?.BeginDepthBatch();
        try
        {
            foreach (var t in depthPriorityQueue)
            {
                if (t.cell == null) continue;
                if (t.depth == 0 && skipZeroDepthTiles) continue;
                CalculateDepthForTile(t);
                if (t.depth > 0) t.PlayPassiveIdleAnimation();
            }
        }
        finally
        {
            finder?.EndDepthBatch();
        }
        ReorderDepthPriorityQueue();
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    /// <summary>Depth ascending; equal depths in an order drawn anew (one uniform key per passenger).</summary>
    private void ReorderDepthPriorityQueue() =>
        depthRules.Reorder(depthPriorityQueue, static t => t.depth, static () => GameRandom.value, queueScratch);

    /// <summary>Lights up the depth-0 front of the queue (passengers in the station ignore it).</summary>
    public void ProcessZeroDepthTiles()
    {
        foreach (var t in depthPriorityQueue)
        {
            if (t.depth != 0) break;
            t.OnTileBecomeZeroDepth();
        }
    }

    /// <summary>Boarding passengers leave the queue.</summary>
    public void RemoveFromDepthPriorityQueue(List<Tile> tiles)
    {
        foreach (var t in tiles) depthPriorityQueue.Remove(t);
    }

    /// <summary>Deep while more than half of the station is empty; Trivial otherwise.</summary>
    public DDR GetDDR()
    {
        if (station == null) return DDR.Deep;
        return StationRules.DdrFor(station.GetEmptyStationSlotCount(), station.station.Length);
    }

    /// <summary>Only the passenger on <paramref name="clickableCoord"/> can be tapped; (−1, −1) makes none tappable.</summary>
    public void SetClickableTile(GridCoord clickableCoord)
    {
        foreach (var cell in grid)
            if (cell != null && cell.tile != null) cell.tile.SetColliderEnabled(cell.coord == clickableCoord);
    }

    public void MakeAllTilesClickable()
    {
        foreach (var cell in grid)
            if (cell != null && cell.tile != null) cell.tile.SetColliderEnabled(true);
    }

    /// <summary>
    /// Picks the passenger of <paramref name="referenceColor"/> that must be tapped next (in a fresh random
    /// order, depth not considered), makes only its cell tappable and returns it; null when the board has none.
    /// </summary>
    public Tile? ForceMove(TileColor referenceColor)
    {
        // A fresh random order: every depth counts as 0.
        depthRules.Reorder(depthPriorityQueue, static _ => 0, static () => GameRandom.value, queueScratch);

        Tile? chosen = null;
        foreach (var t in depthPriorityQueue)
        {
            // Only a passenger on a board square can be tapped; tunnel queues and extra cells do not count.
            if (t.cell == null || t.cell.isLogicalCell || t.cell.isEgoCell) continue;
            if (t.tileColor != referenceColor) continue;
            chosen = t;
            break;
        }
        if (chosen == null)
        {
            Log.Warning("[GameController] no passenger of colour " + referenceColor + " to force");
            return null;
        }
        var coord = chosen.cell!.coord;
        SetClickableTile(coord);
        isMoveForced = true;
        return board != null ? board.GetCellWithCoord(coord)?.tile ?? chosen : chosen;
    }
}
