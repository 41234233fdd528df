using Busline.Platform;

/// <summary>
/// The live board's depth analysis: how many passengers stand between each passenger and the station (the path
/// search's path in depth mode, counted by <see cref="DepthRules"/>), and the queue of passengers ordered by it.
/// The level controller owns one, hands it the stage's path search, and shows what it finds.
/// </summary>
public sealed class DepthAnalysis
{
    /// <summary>Passengers that have not started boarding, by depth (ties in a fresh random order).</summary>
    public readonly List<Tile> queue = new();

    private Pathfinder? finder;
    private readonly List<Tile> blockerScratch = new();
    private readonly List<Cell> pathScratch = new();
    private readonly DepthRules rules = new();
    private readonly List<Tile> orderScratch = new();

    /// <summary>The stage's path search, once the stage starts.</summary>
    public void Attach(Pathfinder? pathfinder) => finder = pathfinder;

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
    public void Init(Cell[,] grid)
    {
        queue.Clear();
        int w = grid.GetLength(0), h = grid.GetLength(1);
        finder?.BeginDepthBatch();
        try
        {
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                {
                    var cell = grid[x, y];
                    if (cell == null || cell.tile == null) continue;
                    CalculateDepthForTile(cell.tile);
                    queue.Add(cell.tile);
                    var tunnel = cell.blockedUnderGroundCell;
                    if (tunnel == null) continue;
                    foreach (var queued in tunnel.GetUndergroundTiles())
                    {
                        CalculateDepthForTile(queued);
                        queue.Add(queued);
                    }
                }
        }
        finally
        {
            finder?.EndDepthBatch();
        }
        Reorder();
    }

    /// <summary>
    /// Recomputes the passengers standing on a cell (with <paramref name="skipZeroDepthTiles"/> those at depth 0 keep
    /// it without a search; a blocked one goes back to its passive idle) and reorders the queue.
    /// </summary>
    public void Update(bool skipZeroDepthTiles)
    {
        finder?.BeginDepthBatch();
        try
        {
            foreach (var t in queue)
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
        Reorder();
    }

    /// <summary>Depth ascending; equal depths in an order drawn anew (one uniform key per passenger).</summary>
    private void Reorder() => rules.Reorder(queue, static t => t.depth, static () => GameRandom.value, orderScratch);

    /// <summary>The whole queue in a fresh random order, depth not considered (the tutorial's forced move picks from it).</summary>
    public void Shuffle() => rules.Reorder(queue, static _ => 0, static () => GameRandom.value, orderScratch);

    /// <summary>Lights up the depth-0 front of the queue (passengers in the station ignore it).</summary>
    public void ProcessZeroDepthTiles()
    {
        foreach (var t in queue)
        {
            if (t.depth != 0) break;
            t.OnTileBecomeZeroDepth();
        }
    }
}
