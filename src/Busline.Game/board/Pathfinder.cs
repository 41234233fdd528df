using Busline.Platform;

/// <summary>
/// The path search of the "Game" scene: by which cells can the passenger on a cell walk to a cell next to
/// the station? Play mode counts free cells only; depth mode may cross passengers, pins and tunnel queues
/// at a price, so the cheapest path says how many passengers must leave first.
/// </summary>
public sealed class Pathfinder : Component
{
    public static Pathfinder instance = null!;

    static Pathfinder() => Engine.RegisterReset(() => instance = null!);

    public Cell[,] grid = new Cell[0, 0];
    /// <summary>The search targets in order: the station cells of row 0 by column, then the extra cells.</summary>
    public List<Cell> cellsNextToStation = new();
    /// <summary>Editor switch: print every cost step.</summary>
    public bool debugCosts;

    protected internal override void Awake() => instance = this;

    /// <summary>Runs once per board, at the board builder's start.</summary>
    public void Init(Cell[,] grid, Cell[] egoCells)
    {
        this.grid = grid;
        cellsNextToStation.Clear();
    }

    /// <summary>The path from the cell next to <paramref name="startCell"/> to a station cell, or none.</summary>
    public List<Cell>? FindPath(Cell startCell, bool getDepthData) => null;
}
