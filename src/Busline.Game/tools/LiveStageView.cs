using System.Text;

/// <summary>
/// The live stage in the words of <see cref="StageModel.Describe"/>, so a model and the live scene can be compared
/// line for line. Passengers are numbered by the board builder's making order, as the model numbers them.
/// </summary>
public static class LiveStageView
{
    public static string Describe(StageBoard board, GridGenerator generator, GameController gc, StationController station)
    {
        var ids = new Dictionary<Tile, int>();
        for (int i = 0; i < generator.allTiles.Count; i++) ids[generator.allTiles[i]] = i;
        int Id(Tile? t) => t == null ? -1 : ids.TryGetValue(t, out var id) ? id : -2;

        var grid = generator.grid;
        var sb = new StringBuilder();
        for (int y = board.height - 1; y >= 0; y--)
        {
            for (int x = 0; x < board.width; x++)
            {
                int t = Id(grid[x, y].tile);
                sb.Append(t < 0 ? "  ." : $"{t,3}");
            }
            sb.Append('\n');
        }
        foreach (int mouth in board.tunnelCell)
        {
            var c = board.coord[mouth];
            sb.Append("tunnel ").Append(c).Append(':');
            foreach (var slot in grid[c.x, c.y].logicalCellChildren) sb.Append(' ').Append(Id(slot.tile));
            sb.Append('\n');
        }
        sb.Append("station:");
        foreach (var s in station.station) sb.Append(' ').Append(Id(s.tile));
        sb.Append("\nwaiting:");
        foreach (var t in station.waitingInLine) sb.Append(' ').Append(Id(t));
        sb.Append("\nbus: ").Append(gc.currentBus?.busColor.ToString() ?? "none").Append(", next: ")
            .Append(gc.nextBus?.busColor.ToString() ?? "none")
            .Append(", sequence: ").Append(string.Join(" ", gc.rules.busSequence));
        sb.Append("\ncounts: ").Append(string.Join(" ", gc.remainingTilesCount));
        sb.Append("\nqueue:");
        foreach (var t in gc.depthPriorityQueue)
            sb.Append(' ').Append(Id(t)).Append('d').Append(t.depth).Append(t.isCurrentlyHidden ? "h" : "");
        sb.Append("\npins:");
        for (int p = 0; p < board.pinHead.Length; p++)
        {
            bool up = false;
            if (board.pinHead[p] >= 0)
            {
                var c = board.coord[board.pinHead[p]];
                up = grid[c.x, c.y].pinID == p;
            }
            sb.Append(up ? " up" : " gone");
        }
        sb.Append("\noutcome: ").Append(gc.rules.outcome);
        return sb.ToString();
    }

    /// <summary>Nothing of the stage moves: the bus stands at the station, no boarding is under way and every
    /// passenger has arrived where it is going; or the stage is over.</summary>
    public static bool IsSettled(GridGenerator generator, GameController gc, StationController station)
    {
        if (gc.rules.outcome != StageOutcome.Playing) return true;
        if (gc.currentBus is not { isInStation: true } || gc.pendingBusFill) return false;
        foreach (var s in station.station)
            if (s.tile is { inStation: false }) return false;
        foreach (var t in generator.allTiles)
            if (t.walkRoutine != null || t.followPathRoutine != null) return false;
        return true;
    }
}
