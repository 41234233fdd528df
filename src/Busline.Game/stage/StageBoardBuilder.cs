/// <summary>
/// Works out a <see cref="StageBoard"/> from a level, as the board builder makes the board: the cells, the pins and
/// who holds them, the tunnels with their exits and queue slots (numbered after the board in the order the search's
/// set-up walks it), the deal's cells, and the search graph's nodes, neighbours and targets.
/// </summary>
internal sealed class StageBoardBuilder
{
    private readonly LevelData level;
    public readonly int width, height, boardCells;
    public int nodeCount;

    public readonly bool[] walkable, emptyOnStart, hiddenOnStart, tunnelMouth, fixedCell;
    public GridCoord[] coord = [];
    public int[] pinOfCell = [], pinHead = [], pinHolder = [];
    public int[] tunnelCell = [], tunnelExit = [], exitOfTunnel = [], slotOfTunnel = [];
    public int[][] tunnelSlots = [];
    public int[] targets = [];
    public bool[] isTarget = [];
    public int[] initialCounts = [];
    public StageDeal deal;

    /// <summary>The search graph's node positions and neighbours, for the graphs the board builds on them.</summary>
    public int[] xs = [], ys = [];
    public List<int>[] neighbours = [];

    private readonly bool[] nextToStation, isPinHead;
    private readonly int[] boardPin;

    /// <summary>The level's listing index of each tunnel, in the board builder's order of tunnels.</summary>
    private readonly List<int> tunnelKs = [];

    public StageBoardBuilder(in LevelData level)
    {
        this.level = level;
        width = level.width;
        height = level.height;
        boardCells = width * height;
        walkable = new bool[boardCells];
        emptyOnStart = new bool[boardCells];
        hiddenOnStart = new bool[boardCells];
        tunnelMouth = new bool[boardCells];
        fixedCell = new bool[boardCells];
        nextToStation = new bool[boardCells];
        isPinHead = new bool[boardCells];
        boardPin = new int[boardCells];
        Array.Fill(boardPin, -1);

        var pins = level.pinCellData ?? [];
        Cells(pins);
        Pins(pins);
        var tunnels = Tunnels();
        Nodes(tunnels);
        pinOfCell = new int[nodeCount];
        Array.Fill(pinOfCell, -1);
        Array.Copy(boardPin, pinOfCell, boardCells);

        deal = new StageDeal(level, coord, tunnelCell, tunnelSlots, DealCells());
        var occupiedAtStart = deal.OccupiedAtStart(boardCells, out initialCounts);
        Exits(occupiedAtStart);
        Holders(pins, occupiedAtStart);
        Graph();
    }

    private bool OnBoard(GridCoord c) => StageBoard.OnBoard(c, width, height);

    private int Index(GridCoord c) => c.x * height + c.y;

    /// <summary>Walls and empty spaces, cells empty on start, hidden cells, tunnel mouths and fixed passengers' cells.</summary>
    private void Cells(List<PinCellData> pins)
    {
        var pinHeads = new HashSet<GridCoord>();
        foreach (var p in pins) pinHeads.Add(p.coord);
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
                else if (level.undergroundCells.Contains(c)) tunnelMouth[i] = true;
                walkable[i] = !empty && !tunnelMouth[i];
            }
        }
        foreach (var f in level.predeterminedTileData)
            if (OnBoard(f.coord)) fixedCell[Index(f.coord)] = true;
    }

    /// <summary>Each pin's head and body cells; a body cell is no target.</summary>
    private void Pins(List<PinCellData> pins)
    {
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
    }

    /// <summary>Tunnels as built: the first listing of each mouth that became one.</summary>
    private List<int> Tunnels()
    {
        var tunnels = new List<int>();
        for (int k = 0; k < level.undergroundCells.Count; k++)
        {
            var c = level.undergroundCells[k];
            if (!OnBoard(c) || !tunnelMouth[Index(c)] || level.undergroundCells.IndexOf(c) != k) continue;
            tunnels.Add(Index(c));
            tunnelKs.Add(k);
        }
        return tunnels;
    }

    /// <summary>The nodes: the board cells, then each tunnel's queue slots.</summary>
    private void Nodes(List<int> tunnels)
    {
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
    }

    /// <summary>The deal's cells: board cells (column by column) that take a dealt passenger.</summary>
    private List<int> DealCells()
    {
        var cells = new List<int>();
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
            {
                int i = x * height + y;
                if (!walkable[i] || emptyOnStart[i] || fixedCell[i] || isPinHead[i] || boardPin[i] >= 0) continue;
                cells.Add(i);
            }
        return cells;
    }

    /// <summary>Each tunnel's exit: the cell it lets out onto, when a passenger was dealt there.</summary>
    private void Exits(bool[] occupiedAtStart)
    {
        exitOfTunnel = new int[boardCells];
        Array.Fill(exitOfTunnel, -1);
        for (int t = 0; t < tunnelCell.Length; t++)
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
    }

    /// <summary>Each pin's holder: the cell it points at, when a passenger was dealt there.</summary>
    private void Holders(List<PinCellData> pins, bool[] occupiedAtStart)
    {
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
    }

    /// <summary>The search graph's nodes and neighbours, and its targets: the row-0 cells next to the station.</summary>
    private void Graph()
    {
        xs = new int[nodeCount];
        ys = new int[nodeCount];
        neighbours = new List<int>[nodeCount];
        for (int n = 0; n < nodeCount; n++)
        {
            xs[n] = coord[n].x;
            ys[n] = coord[n].y;
            neighbours[n] = Neighbours(n);
        }
        var targetList = new List<int>();
        isTarget = new bool[nodeCount];
        for (int x = 0; x < width; x++)
            if (height > 0 && nextToStation[x * height])
            {
                targetList.Add(x * height);
                isTarget[x * height] = true;
            }
        targets = targetList.ToArray();
    }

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
}
