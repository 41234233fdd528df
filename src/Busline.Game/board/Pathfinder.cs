using Busline.Platform;

/// <summary>
/// The path search of the "Game" scene: by which cells can the passenger on a cell walk to a cell next to
/// the station? Play mode counts free cells only; depth mode may cross passengers, pins and tunnel queues
/// at a price, so the cheapest path says how many passengers must leave first. The work is done by
/// <see cref="PathSearch"/>, which returns the paths of <see cref="PathfinderReference"/> exactly.
/// </summary>
public sealed class Pathfinder : Component
{
    public static Pathfinder instance { get => World.Require<Pathfinder>(); set => World.Set(value); }

    public Cell[,] grid = new Cell[0, 0];
    /// <summary>The search targets in order: the station cells of row 0 by column, then the extra cells.</summary>
    public List<Cell> cellsNextToStation = new();
    /// <summary>Editor switch: print every cost step.</summary>
    public bool debugCosts;

    private readonly PathSearch search = new();

    protected internal override void Awake() => instance = this;

    /// <summary>Runs once per board, at the board builder's start.</summary>
    public void Init(Cell[,] grid, Cell[] egoCells)
    {
        this.grid = grid;
        search.Init(grid, egoCells);
        cellsNextToStation.Clear();
        cellsNextToStation.AddRange(search.cellsNextToStation);
    }

    /// <summary>The path from the cell next to <paramref name="startCell"/> to a station cell (just the start
    /// cell when it is itself one), or none. <paramref name="getDepthData"/> false = play mode.</summary>
    public List<Cell>? FindPath(Cell startCell, bool getDepthData)
    {
        search.debugCosts = debugCosts;
        return search.FindPath(startCell, getDepthData);
    }

    /// <summary>Depth queries until <see cref="EndDepthBatch"/> read the board once, here; it must not change meanwhile.</summary>
    public void BeginDepthBatch() => search.BeginDepthBatch();

    public void EndDepthBatch() => search.EndDepthBatch();

    /// <summary>The same search into a list the caller reuses; false (and an empty list) when there is no path.</summary>
    public bool FindPath(Cell startCell, bool getDepthData, List<Cell> result)
    {
        search.debugCosts = debugCosts;
        return search.FindPath(startCell, getDepthData, result);
    }
}
