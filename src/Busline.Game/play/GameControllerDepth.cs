using Busline.Platform;

/// <summary>
/// The level controller's side of the depth analysis (<see cref="DepthAnalysis"/>): the queue it reads, the
/// highlight of those that can leave, the bus colour policy's reading of the station, and the tutorial's forced
/// moves.
/// </summary>
public partial class GameController
{
    /// <summary>The depth analysis of the stage's board.</summary>
    public readonly DepthAnalysis depth = new();

    /// <summary>Passengers that have not started boarding, by depth (ties in a fresh random order).</summary>
    public List<Tile> depthPriorityQueue => depth.queue;
    public bool isMoveForced;

    /// <summary>Recomputes the passengers in the way of <paramref name="tile"/> and its depth.</summary>
    public void CalculateDepthForTile(Tile tile) => depth.CalculateDepthForTile(tile);

    /// <summary>Builds the queue at level start: board passengers column by column, with the tunnel queues behind exits.</summary>
    public void InitDepthPriorityQueue()
    {
        depth.Init(grid);
        // With the tutorial's override the highlight waits for its first bus.
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    /// <summary>
    /// Recomputes the passengers standing on a cell (with <paramref name="skipZeroDepthTiles"/> those at
    /// depth 0 keep it without a search) and reorders the queue.
    /// </summary>
    public void UpdateDepthPriorityQueue(bool skipZeroDepthTiles)
    {
        depth.Update(skipZeroDepthTiles);
        if (!tutorialOverride) ProcessZeroDepthTiles();
    }

    /// <summary>Lights up the depth-0 front of the queue (passengers in the station ignore it).</summary>
    public void ProcessZeroDepthTiles() => depth.ProcessZeroDepthTiles();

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
        depth.Shuffle();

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
