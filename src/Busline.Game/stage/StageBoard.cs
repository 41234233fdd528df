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
        width = level.width;
        height = level.height;
        boardCells = width * height;
        stationSize = Math.Max(level.stationSize, 0);
        fixedBusColors = level.predefinedBusColors is { Length: > 0 } seq ? Array.ConvertAll(seq, c => (TileColor)c) : [];

        var pins = level.pinCellData ?? [];
        var pinHeads = new HashSet<GridCoord>();
        foreach (var p in pins) pinHeads.Add(p.coord);

        var cellKind = new bool[boardCells];
        walkable = new bool[boardCells];
        emptyOnStart = new bool[boardCells];
        hiddenOnStart = new bool[boardCells];
        tunnelMouth = new bool[boardCells];
        fixedCell = new bool[boardCells];
        var nextToStation = new bool[boardCells];
        var boardPin = new int[boardCells];
        var isPinHead = new bool[boardCells];
        Array.Fill(boardPin, -1);
        var tunnelK = new int[boardCells];
        Array.Fill(tunnelK, -1);
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < height; y++)
            {
                var c = new GridCoord(x, y);
                int i = x * height + y;
                bool empty = level.walls.Contains(c) || level.emptySpaceCells.Contains(c);
                if (y == 0 && !empty && !level.undergroundCells.Contains(c) && !pinHeads.Contains(c)) nextToStation[i] = true;
                if (empty) { }
                else if (level.cellsEmptyOnStart.Contains(c) || level.cellsEmptyOnStartAndStationAdjacent.Contains(c)) emptyOnStart[i] = true;
                else if (level.hiddenCells.Contains(c)) hiddenOnStart[i] = true;
                else if (level.undergroundCells.IndexOf(c) is var k and >= 0)
                {
                    tunnelMouth[i] = true;
                    tunnelK[i] = k;
                }
                walkable[i] = !empty && !tunnelMouth[i];
            }
        }
        foreach (var f in level.predeterminedTileData)
            if (OnBoard(f.coord)) fixedCell[Index(f.coord)] = true;

        pinHead = new int[pins.Count];
        pinHolder = new int[pins.Count];
        for (int p = 0; p < pins.Count; p++)
        {
            var data = pins[p];
            pinHead[p] = -1;
            pinHolder[p] = -1;
            if (!OnBoard(data.coord)) continue;
            int head = Index(data.coord);
            pinHead[p] = head;
            isPinHead[head] = true;
            boardPin[head] = p;
            var step = GridHelper.GetDirectionForPinExtension(data.pinBlockerDirection);
            for (int e = 1; e < data.length; e++)
            {
                var ec = data.coord + step * e;
                if (!OnBoard(ec)) continue;
                int ei = Index(ec);
                nextToStation[ei] = false;
                boardPin[ei] = p;
            }
        }

        // Tunnels as built: the first listing of each mouth that became one.
        var tunnels = new List<int>();
        var tunnelKs = new List<int>();
        for (int k = 0; k < level.undergroundCells.Count; k++)
        {
            var c = level.undergroundCells[k];
            if (!OnBoard(c) || !tunnelMouth[Index(c)] || level.undergroundCells.IndexOf(c) != k) continue;
            tunnels.Add(Index(c));
            tunnelKs.Add(k);
        }

        // The deal's slots: board cells (column by column) that take a dealt passenger.
        tunnelCell = tunnels.ToArray();
        tunnelExit = new int[tunnels.Count];
        tunnelSlots = new int[tunnels.Count][];
        int slotNode = boardCells;
        var slotCounts = new int[tunnels.Count];
        for (int t = 0; t < tunnels.Count; t++)
        {
            int k = tunnelKs[t];
            slotCounts[t] = k < level.undergroundSpawnAmounts.Count ? Math.Max(level.undergroundSpawnAmounts[k], 0) : 0;
        }
        // Queue slots are numbered after the board in the order the search's set-up walks the board.
        var slotStart = new int[tunnels.Count];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int t = tunnels.IndexOf(x * height + y);
                if (t < 0) continue;
                slotStart[t] = slotNode;
                slotNode += slotCounts[t];
            }
        nodeCount = slotNode;
        coord = new GridCoord[nodeCount];
        slotOfTunnel = new int[nodeCount];
        Array.Fill(slotOfTunnel, -1);
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++) coord[x * height + y] = new GridCoord(x, y);
        for (int t = 0; t < tunnels.Count; t++)
        {
            tunnelSlots[t] = new int[slotCounts[t]];
            for (int q = 0; q < slotCounts[t]; q++)
            {
                int n = slotStart[t] + q;
                tunnelSlots[t][q] = n;
                coord[n] = coord[tunnelCell[t]];
                slotOfTunnel[n] = t;
            }
        }

        pinOfCell = new int[nodeCount];
        Array.Fill(pinOfCell, -1);
        Array.Copy(boardPin, pinOfCell, boardCells);

        // The deal, as the board builder does it; which cells get a passenger does not depend on the seed.
        colorOf = DealColors(level);
        dealCells = new List<int>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int i = x * height + y;
                if (!walkable[i] || emptyOnStart[i] || fixedCell[i] || isPinHead[i] || boardPin[i] >= 0) continue;
                dealCells.Add(i);
            }

        exitOfTunnel = new int[boardCells];
        Array.Fill(exitOfTunnel, -1);
        var occupiedAtStart = OccupiedAtStart(out initialCounts);
        for (int t = 0; t < tunnels.Count; t++)
        {
            tunnelExit[t] = -1;
            var dir = tunnelKs[t] < level.undergroundSpawnDirections.Count ? level.undergroundSpawnDirections[tunnelKs[t]] : UndergroundSpawnDirection.Down;
            var exit = coord[tunnelCell[t]] + dir.ToStep();
            if (!OnBoard(exit) || !occupiedAtStart[Index(exit)]) continue;
            // The first tunnel listing an exit takes it.
            if (exitOfTunnel[Index(exit)] >= 0) continue;
            tunnelExit[t] = Index(exit);
            exitOfTunnel[Index(exit)] = t;
        }
        for (int p = 0; p < pins.Count; p++)
        {
            if (pinHead[p] < 0) continue;
            var holder = pins[p].coord + pins[p].pinBlockerDirection.ToStep();
            if (!OnBoard(holder) || !occupiedAtStart[Index(holder)]) continue;
            // A cell holds the first pin listing it.
            bool taken = false;
            for (int q = 0; q < p; q++) taken |= pinHolder[q] == Index(holder);
            if (!taken) pinHolder[p] = Index(holder);
        }

        var xs = new int[nodeCount];
        var ys = new int[nodeCount];
        var neighbours = new List<int>[nodeCount];
        for (int n = 0; n < nodeCount; n++)
        {
            xs[n] = coord[n].x;
            ys[n] = coord[n].y;
            neighbours[n] = Neighbours(n);
        }
        graph = new IndexGraph(xs, ys, neighbours);
        core = new PathSearchCore(graph);
        var targetList = new List<int>();
        isTarget = new bool[nodeCount];
        for (int x = 0; x < width; x++)
            if (height > 0 && nextToStation[x * height])
            {
                targetList.Add(x * height);
                isTarget[x * height] = true;
            }
        targets = targetList.ToArray();
        depthGraph = new DepthGraph(new IndexGraph(xs, ys, neighbours), targets);
        memo = new ArrangementMemo(colorOf.Length);
    }

    private readonly List<int> dealCells;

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

    public bool OnBoard(GridCoord c) => c.x >= 0 && c.y >= 0 && c.x < width && c.y < height;

    public int Index(GridCoord c) => c.x * height + c.y;

    public int passengerCount => colorOf.Length;

    private List<int> Neighbours(int n)
    {
        var list = new List<int>(5);
        int t = slotOfTunnel[n];
        if (t >= 0)
        {
            var queue = tunnelSlots[t];
            int k = Array.IndexOf(queue, n);
            if (k + 1 < queue.Length) list.Add(queue[k + 1]);
            if (k > 0) list.Add(queue[k - 1]);
            else if (tunnelExit[t] >= 0) list.Add(tunnelExit[t]);
            return list;
        }
        int x = coord[n].x, y = coord[n].y;
        if (y + 1 < height) list.Add(n + 1);
        if (y - 1 >= 0) list.Add(n - 1);
        if (x + 1 < width) list.Add(n + height);
        if (x - 1 >= 0) list.Add(n - height);
        if (n < boardCells && exitOfTunnel[n] is var tunnel and >= 0 && tunnelSlots[tunnel].Length > 0) list.Add(tunnelSlots[tunnel][0]);
        return list;
    }

    /// <summary>The passengers' colours in the order the board builder makes them, and the counts per bus colour.</summary>
    private static TileColor[] DealColors(in LevelData level)
    {
        var colors = new List<TileColor>();
        foreach (var entry in level.colorCountData)
            for (int n = 0; n < entry.colorCount; n++) colors.Add(entry.tileColor);
        return colors.ToArray();
    }

    /// <summary>Board cells that hold a passenger when the stage starts (the same for every seed).</summary>
    private bool[] OccupiedAtStart(out int[] counts)
    {
        var occupied = new bool[boardCells];
        counts = new int[BusColorPolicy.busColorCount];
        var placement = Deal(null);
        for (int id = 0; id < placement.Length; id++)
        {
            int node = placement[id];
            if (node < 0) continue;
            if (node < boardCells) occupied[node] = true;
            if ((int)colorOf[id] < counts.Length) counts[(int)colorOf[id]]++;
        }
        return occupied;
    }

    /// <summary>
    /// Where each passenger (by id) stands when the stage starts: the node, or −1 when it found no place. With a
    /// generator the pool is shuffled as the board builder's <see cref="Util.Shuffle{T}"/> does; without one it is
    /// not (the cells taken are the same either way).
    /// </summary>
    public int[] Deal(ModelRandom? shuffle)
    {
        var where = new int[colorOf.Length];
        Array.Fill(where, -1);
        var pool = new List<int>(colorOf.Length);
        for (int id = 0; id < colorOf.Length; id++) pool.Add(id);

        var fixedList = new List<int>();
        foreach (var f in level.predeterminedTileData) TakeFirstOfColor(pool, f.tileColor, fixedList);
        var tunnelList = new List<int>();
        for (int t = 0; t < tunnelCell.Length; t++)
            foreach (var color in QueueColors(t)) TakeFirstOfColor(pool, color, tunnelList);

        if (shuffle != null)
            for (int i = pool.Count; i > 1; i--)
            {
                int j = shuffle.Next(i);
                (pool[i - 1], pool[j]) = (pool[j], pool[i - 1]);
            }

        int next = 0;
        foreach (int cell in dealCells)
        {
            if (next >= pool.Count) break;
            where[pool[next++]] = cell;
        }
        for (int t = 0; t < tunnelCell.Length; t++)
        {
            var colors = QueueColors(t);
            for (int q = 0; q < tunnelSlots[t].Length; q++)
            {
                int id = -1;
                if (q < colors.Count) id = TakeFirstOfColor(tunnelList, colors[q], null);
                else if (next < pool.Count) id = pool[next++];
                if (id >= 0) where[id] = tunnelSlots[t][q];
            }
        }
        foreach (var f in level.predeterminedTileData)
        {
            int id = TakeFirstOfColor(fixedList, f.tileColor, null);
            if (id < 0 || !OnBoard(f.coord)) continue;
            where[id] = Index(f.coord);
        }
        return where;
    }

    private List<TileColor> QueueColors(int t)
    {
        int k = level.undergroundCells.IndexOf(coord[tunnelCell[t]]);
        var all = level.undergroundPredeterminedTiles;
        return all != null && k >= 0 && k < all.Count && all[k] is { Count: > 0 } colors ? colors : [];
    }

    private int TakeFirstOfColor(List<int> from, TileColor color, List<int>? into)
    {
        int index = from.FindIndex(id => colorOf[id] == color);
        if (index < 0) return -1;
        int taken = from[index];
        from.RemoveAt(index);
        into?.Add(taken);
        return taken;
    }
}

/// <summary>
/// What a model works out again and again for one arrangement of its board (who stands on which node, which pins
/// still stand): each passenger's depth answer and whether a tap would find it a way out. Both depend on the
/// arrangement alone, and a search meets the same arrangement on many ways to it (the same passengers gone in
/// another order), with the station, the buses or the random source different; so they are worked out once per
/// arrangement and read back. Past a size limit everything is dropped and worked out anew; <see cref="generation"/>
/// tells a model its arrangement number is out of date.
/// </summary>
internal sealed class ArrangementMemo(int passengers)
{
    public const ushort unknownDepth = ushort.MaxValue;

    /// <summary>Depths kept at most, for all arrangements together, before everything is dropped.</summary>
    private const int depthLimit = 1 << 24;

    private readonly KeySet keys = new();
    private readonly int passengers = passengers;
    private ushort[] depths = [];
    private sbyte[] ways = [];
    private byte[] key = [];

    /// <summary>Counts up each time everything is dropped.</summary>
    public int generation { get; private set; }

    /// <summary>A writer for an arrangement's key of at most <paramref name="values"/> values, for <see cref="Arrangement"/>.</summary>
    public KeyWriter Writer(int values) => new(passengers, ref key, values);

    /// <summary>The number of the arrangement whose key is <paramref name="k"/>.</summary>
    public int Arrangement(ReadOnlySpan<byte> k)
    {
        if ((long)(keys.Count + 1) * passengers > depthLimit && keys.IndexOf(k) < 0)
        {
            keys.Clear();
            Array.Clear(afterKeys);
            afterCount = 0;
            generation++;
        }
        int e = keys.Add(k, out bool added);
        if (!added) return e;
        int need = (e + 1) * passengers;
        if (depths.Length < need)
        {
            int size = Math.Max(need, Math.Max(1024, depths.Length * 2));
            Array.Resize(ref depths, size);
            Array.Resize(ref ways, size);
        }
        depths.AsSpan(e * passengers, passengers).Fill(unknownDepth);
        ways.AsSpan(e * passengers, passengers).Clear();
        return e;
    }

    // The arrangement a tap leads to from another (it depends on the two alone): the key is the arrangement times
    // the passenger count plus the passenger, plus one; 0 marks an empty slot. At most half full.
    private long[] afterKeys = new long[256];
    private int[] afterArrangement = new int[256];
    private int afterCount;
    private const int afterLimit = 1 << 22;

    /// <summary>The arrangement a tap on <paramref name="id"/> led to from <paramref name="arrangement"/>, or −1 when
    /// not noted yet (in this generation).</summary>
    public int After(int arrangement, int id)
    {
        long k = (long)arrangement * passengers + id + 1;
        int mask = afterKeys.Length - 1;
        for (int i = (int)((ulong)(k * -7046029254386353131L) >> 40) & mask; ; i = (i + 1) & mask)
        {
            long at = afterKeys[i];
            if (at == k) return afterArrangement[i];
            if (at == 0) return -1;
        }
    }

    /// <summary>Notes where a tap led (both arrangements of this generation).</summary>
    public void NoteAfter(int arrangement, int id, int next)
    {
        if ((afterCount + 1) * 2 > afterKeys.Length && afterKeys.Length >= afterLimit)
        {
            // A note is only a shortcut: past the limit they are dropped rather than grown.
            Array.Clear(afterKeys);
            afterCount = 0;
        }
        if ((afterCount + 1) * 2 > afterKeys.Length)
        {
            var oldKeys = afterKeys;
            var oldNext = afterArrangement;
            afterKeys = new long[oldKeys.Length * 2];
            afterArrangement = new int[oldKeys.Length * 2];
            afterCount = 0;
            for (int i = 0; i < oldKeys.Length; i++)
                if (oldKeys[i] != 0) Put(oldKeys[i], oldNext[i]);
        }
        Put((long)arrangement * passengers + id + 1, next);
    }

    private void Put(long k, int next)
    {
        int mask = afterKeys.Length - 1;
        int i = (int)((ulong)(k * -7046029254386353131L) >> 40) & mask;
        while (afterKeys[i] != 0 && afterKeys[i] != k) i = (i + 1) & mask;
        if (afterKeys[i] == 0) afterCount++;
        afterKeys[i] = k;
        afterArrangement[i] = next;
    }

    public ref ushort Depth(int arrangement, int id) => ref depths[arrangement * passengers + id];

    /// <summary>Whether a tap finds the passenger a way out: 0 not worked out, 1 yes, −1 no.</summary>
    public ref sbyte Way(int arrangement, int id) => ref ways[arrangement * passengers + id];
}

/// <summary>
/// A depth-mode search on a graph of its own, written by one model at a time. When many searches are to come on one
/// board state, the lowest possible costs of the targets are worked out once for all of them (a sweep per target),
/// instead of a sweep from each start.
/// </summary>
internal sealed class DepthGraph(IndexGraph graph, int[] targets)
{
    public readonly IndexGraph graph = graph;
    public readonly PathSearchCore core = new(graph);
    public readonly int[] targets = targets;

    /// <summary>The model state (see <see cref="StageBoard.NewState"/>) the graph was last written for, or 0.</summary>
    public long state;
    private bool prepare;

    /// <summary>The graph was written anew: the targets' lowest costs are out of date.</summary>
    public void Written()
    {
        core.ForgetTargetBounds();
        prepare = false;
    }

    /// <summary>About <paramref name="searches"/> searches are to come on the board as written: past four per target
    /// the targets' sweeps pay for themselves.</summary>
    public void Expect(int searches) => prepare = searches >= 4 * targets.Length;

    /// <summary>The live depth search's path from <paramref name="start"/> (see <see cref="PathSearchCore.FindBest"/>).</summary>
    public bool Find(int start, out ReadOnlySpan<int> path)
    {
        if (prepare && !core.TargetBoundsPrepared) core.PrepareTargetBounds(targets);
        bool found = core.FindBest(start, targets);
        path = core.Path;
        return found;
    }
}
