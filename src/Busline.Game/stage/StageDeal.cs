/// <summary>
/// The deal of a stage's passengers, as the board builder does it: the colours in making order, the fixed passengers
/// and the tunnels' queues taken out of the pool first, the rest shuffled (or not) onto the deal's cells column by
/// column. Which cells get a passenger does not depend on the seed.
/// </summary>
internal sealed class StageDeal
{
    private readonly LevelData level;
    private readonly int height;
    private readonly GridCoord[] coord;
    private readonly int[] tunnelCell;
    private readonly int[][] tunnelSlots;

    /// <summary>Passengers in the order the board builder makes them; ids index this.</summary>
    public readonly TileColor[] colorOf;

    /// <summary>Board cells (column by column) that take a dealt passenger.</summary>
    private readonly List<int> dealCells;

    public StageDeal(in LevelData level, GridCoord[] coord, int[] tunnelCell, int[][] tunnelSlots, List<int> dealCells)
    {
        this.level = level;
        height = level.height;
        this.coord = coord;
        this.tunnelCell = tunnelCell;
        this.tunnelSlots = tunnelSlots;
        this.dealCells = dealCells;
        colorOf = DealColors(level);
    }

    /// <summary>The passengers' colours in the order the board builder makes them.</summary>
    private static TileColor[] DealColors(in LevelData level)
    {
        var colors = new List<TileColor>();
        foreach (var entry in level.colorCountData)
            for (int n = 0; n < entry.colorCount; n++) colors.Add(entry.tileColor);
        return colors.ToArray();
    }

    /// <summary>Board cells that hold a passenger when the stage starts (the same for every seed), and the counts
    /// per bus colour of the passengers that found a place.</summary>
    public bool[] OccupiedAtStart(int boardCells, out int[] counts)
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
            if (id < 0 || !StageBoard.OnBoard(f.coord, level.width, height)) continue;
            where[id] = f.coord.x * height + f.coord.y;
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
