/// <summary>One square of the simulator's board, or a waiting place of a tunnel's queue. Plain data: nothing of
/// the live board (objects, renderers, pins) is here.</summary>
public sealed class LogicalCell
{
    // Path search costs; fCost = gCost + hCost.
    public int gCost;
    public int hCost;
    public LogicalCell? parent;
    public bool isCellChecked;

    /// <summary>Position; a waiting place carries the position of its underground cell.</summary>
    public GridCoord coord;
    public LogicalTile? tile;
    public bool isEmptyOnStart;

    /// <summary>No ground: empty-space cells and walls of the file.</summary>
    public bool isEmptySpace;
    public bool isUnderground;

    /// <summary>The passenger's colour is not yet known to the player.</summary>
    public bool isHidden;

    /// <summary>Set from the file; lets a reset cover the cell again.</summary>
    public bool isHiddenOnStart;

    /// <summary>An underground cell's number of passengers (its spawn amount in the file).</summary>
    public int spawnedTileCount;
    public UndergroundSpawnDirection spawnDirection;

    /// <summary>A waiting place of an underground queue, not a board cell.</summary>
    public bool isImaginary;

    /// <summary>An underground cell's queue of waiting places, in spawn order.</summary>
    public readonly List<LogicalCell> imaginaryCellChildren = [];
    public LogicalCell? imaginaryParent;

    /// <summary>On an exit cell: the underground cell it blocks.</summary>
    public LogicalCell? blockedUndergroundCell;

    /// <summary>On an underground cell: its exit cell.</summary>
    public LogicalCell? blockingCell;

    /// <summary>The underground cell's index in the file's list of underground cells, from 0.</summary>
    public int undergroundID = -1;

    /// <summary>Node of the cell in the path search's graph.</summary>
    internal int pathIndex;

    public LogicalCell(GridCoord coord) => this.coord = coord;

    public int fCost => gCost + hCost;

    public bool isWalkable => !isEmptySpace && !isUnderground;

    /// <summary>For an underground cell, how many of its waiting places still hold a passenger; else 0.</summary>
    public int undergroundTileCount
    {
        get
        {
            if (!isUnderground) return 0;
            var count = 0;
            foreach (var place in imaginaryCellChildren)
            {
                if (place.tile != null) count++;
            }

            return count;
        }
    }

    /// <summary>The first waiting place that still holds a passenger, or none.</summary>
    public LogicalCell? FirstOccupiedWaitingPlace()
    {
        foreach (var place in imaginaryCellChildren)
        {
            if (place.tile != null) return place;
        }

        return null;
    }
}

/// <summary>A passenger of the simulator.</summary>
public sealed class LogicalTile
{
    public TileColor tileColor;

    /// <summary>The cell or waiting place it stands on; none once it is in the station.</summary>
    public LogicalCell? cell;

    /// <summary>Where it was dealt; resets put it back there.</summary>
    public LogicalCell? cellCache;
    public int depth;
    public List<LogicalTile> blockingTiles = [];

    public LogicalTile(TileColor tileColor) => this.tileColor = tileColor;

    /// <summary>True while it stands on a square of the board (not in the station, not waiting in a tunnel).</summary>
    public bool isOnBoardCell => cell is { isImaginary: false };

    public override string ToString() => $"{tileColor} {(cell is { } c ? c.coord.ToString() : "station")} d{depth}";
}

/// <summary>A bus of the simulator: only its colour matters.</summary>
public sealed class LogicalBus
{
    public TileColor busColor;

    public LogicalBus(TileColor busColor) => this.busColor = busColor;
}
