/// <summary>The prices of the path search, shared by the live search and its reference form.</summary>
public static class PathCosts
{
    /// <summary>Price of a passenger in the way (depth mode).</summary>
    public const int tileCost = 500;

    /// <summary>gCost of a cell not yet reached: the largest int minus 10 000, so adding a step never overflows.</summary>
    public const int unreachedCost = int.MaxValue - 10_000;

    /// <summary>Cost of a found path: 500 per cell with a passenger or under a standing pin, plus its length.
    /// Targets are compared by this, not by the search's own costs.</summary>
    public static int GetPathCost(List<Cell> path)
    {
        int blocked = 0;
        foreach (var c in path)
        {
            if (c.tile != null) blocked++;
            if (c.pinID >= 0) blocked++;
        }
        return tileCost * blocked + path.Count;
    }

    /// <summary>Depth-mode price of entering <paramref name="neighbor"/> from <paramref name="current"/>
    /// (none for the target's own price).</summary>
    public static int GetUCostForCell(Cell? current, Cell neighbor, bool getDepthData)
    {
        if (!getDepthData) return 0;
        if (current == null) return neighbor.tile != null ? tileCost : 0;
        // Moving inside one pin, or between a standing pin and the passenger that holds it, is already paid
        // for by the pin's entry price.
        if ((neighbor.pinID >= 0 && neighbor.pinID == current.pinID)
            || (neighbor.isPin && neighbor.blockingPinCell == current)
            || (current.isPin && current.blockingPinCell == neighbor))
            return 0;
        return GetEntryCost(neighbor, getDepthData);
    }

    /// <summary>The price of entering <paramref name="cell"/> from a cell that is neither of its pin nor the
    /// passenger holding it: its passenger and the queue it blocks, or the pin over it.</summary>
    public static int GetEntryCost(Cell cell, bool getDepthData)
    {
        if (!getDepthData) return 0;
        if (cell.tile != null) return CellRules.PassengerEntryPrice(cell.blockedUnderGroundCell?.undergroundTileCount ?? 0);
        if (cell.isPin) return PinEntryCost(cell.blockingPinCell);
        if (cell.isPinExtension) return PinEntryCost(cell.pinParent?.blockingPinCell);
        return 0;
    }

    private static int PinEntryCost(Cell? blocker)
    {
        var tunnel = blocker?.blockedUnderGroundCell;
        return CellRules.PinEntryPrice(tunnel != null, tunnel?.undergroundTileCount ?? 0);
    }

    /// <summary>The debug line of one cost step.</summary>
    public static string DebugLine(Cell current, Cell neighbor, int uCost) =>
        "current: " + current.coord + " neighbor: " + neighbor.coord + " - uCost: " + uCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
