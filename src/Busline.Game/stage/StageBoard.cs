/// <summary>
/// What never changes in a model of one stage: the cells as the board builder makes them, the path search graph
/// the live board builds from them (same nodes in the same order, same neighbours), the pins and tunnels, the
/// passengers' colours and where the deal puts them for a seed. Shared by every <see cref="StageModel"/> of the
/// stage; its search core is scratch, so one board serves one thread.
/// </summary>
public sealed class StageBoard
{
    public readonly LevelData level;
    public readonly string name;
    public readonly int width, height;

    /// <summary>Board cells are nodes x · height + y; tunnel queue slots follow.</summary>
    public readonly int boardCells, nodeCount;
    public readonly GridCoord[] coord;
    public readonly bool[] walkable, emptyOnStart, hiddenOnStart, tunnelMouth, fixedCell;

    /// <summary>Pin of each node at start (head and body), or −1.</summary>
    public readonly int[] pinOfCell;

    /// <summary>Per pin: its head node and the board cell whose passenger holds it (−1 when off the board).</summary>
    public readonly int[] pinHead, pinHolder;

    /// <summary>Per tunnel (in the board builder's order): its mouth, its exit cell (−1 when no passenger was dealt
    /// there, so it never lets anybody out), and its queue slots in order.</summary>
    public readonly int[] tunnelCell, tunnelExit;
    public readonly int[][] tunnelSlots;

    /// <summary>Tunnel whose exit a board cell is, or −1.</summary>
    public readonly int[] exitOfTunnel;

    /// <summary>Tunnel a queue slot belongs to, or −1 for a board cell.</summary>
    public readonly int[] slotOfTunnel;

    /// <summary>Row-0 cells next to the station, by column: the search's targets.</summary>
    public readonly int[] targets;
    public readonly bool[] isTarget;

    /// <summary>The play-mode graph (a tap's way out) and its search.</summary>
    public readonly IndexGraph graph;
    public readonly PathSearchCore core;

    /// <summary>The depth-mode graph and search the models share.</summary>
    internal readonly DepthGraph depthGraph;

    /// <summary>The state (see <see cref="NewState"/>) the play graph was last written for, or 0.</summary>
    internal long playGraphState;
    private long lastState;

    /// <summary>A number for a model's new state, never given before on this board: a model that changes takes a new
    /// one, a copy takes its source's, so a graph written for a number holds for every model that has it.</summary>
    internal long NewState() => ++lastState;

    /// <summary>The depth answers and ways out worked out per arrangement of the board, for every model of it.</summary>
    internal readonly ArrangementMemo memo;

    public readonly int stationSize;
    public readonly TileColor[] fixedBusColors;

    /// <summary>Passengers in the order the board builder makes them; ids index this.</summary>
    public readonly TileColor[] colorOf;

    /// <summary>Passengers of each bus colour that found a place.</summary>
    public readonly int[] initialCounts;

    public StageBoard(in LevelData level, string name = "level file")
    {
        this.level = level;
        this.name = name;
        stationSize = Math.Max(level.stationSize, 0);
        fixedBusColors = level.predefinedBusColors is { Length: > 0 } seq ? Array.ConvertAll(seq, c => (TileColor)c) : [];

        var built = new StageBoardBuilder(level);
        width = built.width;
        height = built.height;
        boardCells = built.boardCells;
        nodeCount = built.nodeCount;
        coord = built.coord;
        walkable = built.walkable;
        emptyOnStart = built.emptyOnStart;
        hiddenOnStart = built.hiddenOnStart;
        tunnelMouth = built.tunnelMouth;
        fixedCell = built.fixedCell;
        pinOfCell = built.pinOfCell;
        pinHead = built.pinHead;
        pinHolder = built.pinHolder;
        tunnelCell = built.tunnelCell;
        tunnelExit = built.tunnelExit;
        tunnelSlots = built.tunnelSlots;
        exitOfTunnel = built.exitOfTunnel;
        slotOfTunnel = built.slotOfTunnel;
        targets = built.targets;
        isTarget = built.isTarget;
        initialCounts = built.initialCounts;
        deal = built.deal;
        colorOf = deal.colorOf;

        graph = new IndexGraph(built.xs, built.ys, built.neighbours);
        core = new PathSearchCore(graph);
        depthGraph = new DepthGraph(new IndexGraph(built.xs, built.ys, built.neighbours), targets);
        memo = new ArrangementMemo(colorOf.Length);
    }

    private readonly StageDeal deal;

    /// <summary>Scratch for a model's target list; the board serves one thread.</summary>
    internal readonly int[] targetScratch = new int[1024];

    /// <summary>The depth queue's ordering with its scratch, and the keys a reorder draws, shared by the board's models.</summary>
    internal readonly DepthRules depthRules = new();
    internal float[] drawnKeys = [];

    /// <summary>The pin whose holder cell this is, or −1.</summary>
    public int PinHeldBy(int node)
    {
        for (int p = 0; p < pinHolder.Length; p++)
            if (pinHolder[p] == node) return p;
        return -1;
    }

    public bool OnBoard(GridCoord c) => OnBoard(c, width, height);

    public static bool OnBoard(GridCoord c, int width, int height) => c.x >= 0 && c.y >= 0 && c.x < width && c.y < height;

    public int Index(GridCoord c) => c.x * height + c.y;

    public int passengerCount => colorOf.Length;

    /// <summary>
    /// Where each passenger (by id) stands when the stage starts: the node, or −1 when it found no place. With a
    /// generator the pool is shuffled as the board builder's <see cref="Util.Shuffle{T}"/> does; without one it is
    /// not (the cells taken are the same either way).
    /// </summary>
    public int[] Deal(ModelRandom? shuffle) => deal.Deal(shuffle);
}
