namespace Busline.Tests.Board;

/// <summary>
/// A board for path search tests made of bare cells and passengers (no scene objects), linked the way the
/// board builder links them: row-0 station cells, holes, tunnels with queues and exits, pins with blockers.
/// </summary>
internal sealed class SearchBoard
{
    public readonly Cell[,] grid;
    public readonly Cell[] egoCells;
    public readonly int width, height;
    private int pinCount;

    public SearchBoard(int width, int height, int egoCount = 3)
    {
        this.width = width;
        this.height = height;
        grid = new Cell[width, height];
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                grid[x, y] = new Cell { coord = new GridCoord(x, y), isNextToStation = y == 0 };
        egoCells = Enumerable.Range(0, egoCount).Select(_ => new Cell { isEgoCell = true }).ToArray();
    }

    public Cell this[int x, int y] => grid[x, y];

    public SearchBoard Hole(int x, int y)
    {
        grid[x, y].isEmptySpace = true;
        grid[x, y].isNextToStation = false;
        return this;
    }

    public Tile Put(int x, int y) => Put(grid[x, y]);

    public static Tile Put(Cell cell)
    {
        var t = new Tile { cell = cell };
        cell.tile = t;
        return t;
    }

    /// <summary>Parses rows written top row first: '.' free, 'o' passenger, '#' hole.</summary>
    public static SearchBoard FromRows(params string[] rows)
    {
        int h = rows.Length, w = rows[0].Length;
        var b = new SearchBoard(w, h);
        for (int r = 0; r < h; r++)
            for (int x = 0; x < w; x++)
            {
                int y = h - 1 - r;
                switch (rows[r][x])
                {
                    case '#': b.Hole(x, y); break;
                    case 'o': b.Put(x, y); break;
                }
            }
        return b;
    }

    /// <summary>A tunnel at (x, y) with <paramref name="queued"/> passengers out of <paramref name="slots"/>
    /// (the first slots emptied first), its exit one step in <paramref name="direction"/>.</summary>
    public Cell Tunnel(int x, int y, UndergroundSpawnDirection direction, int slots, int queued)
    {
        var tunnel = grid[x, y];
        tunnel.isUnderground = true;
        tunnel.isNextToStation = false;
        tunnel.spawnedTileCount = slots;
        tunnel.underGroundSpawnDirection = direction;
        for (int q = 0; q < slots; q++)
        {
            var slot = new Cell { coord = tunnel.coord, coordZ = q, isLogicalCell = true, logicalParent = tunnel };
            tunnel.logicalCellChildren.Add(slot);
            if (q >= slots - queued) Put(slot).isUnderground = true;
        }
        var e = tunnel.coord + direction.ToStep();
        if (e.x >= 0 && e.y >= 0 && e.x < width && e.y < height && grid[e.x, e.y].blockedUnderGroundCell == null)
        {
            var exit = grid[e.x, e.y];
            exit.blockedUnderGroundCell = tunnel;
            tunnel.blockingCell = exit;
        }
        return tunnel;
    }

    /// <summary>A standing pin with its head at (x, y), held from the <paramref name="direction"/> side.</summary>
    public Cell Pin(int x, int y, PinBlockerDirection direction, int length)
    {
        int id = pinCount++;
        var head = grid[x, y];
        head.isPin = true;
        head.pinID = id;
        head.pinLength = length;
        head.pinBlockerDirection = direction;
        head.isNextToStation = false;
        var step = GridHelper.GetDirectionForPinExtension(direction);
        for (int i = 1; i < length; i++)
        {
            var c = head.coord + step * i;
            if (c.x < 0 || c.y < 0 || c.x >= width || c.y >= height) continue;
            var ext = grid[c.x, c.y];
            ext.isPinExtension = true;
            ext.isNextToStation = false;
            ext.pinID = id;
            ext.pinParent = head;
            head.pinExtensionCells.Add(ext);
        }
        var b = head.coord + direction.ToStep();
        if (b.x >= 0 && b.y >= 0 && b.x < width && b.y < height && grid[b.x, b.y].blockedPinCell == null)
        {
            grid[b.x, b.y].blockedPinCell = head;
            head.blockingPinCell = grid[b.x, b.y];
        }
        return head;
    }

    /// <summary>The pin has gone, as after its blocker left.</summary>
    public static void Vanish(Cell head)
    {
        head.isPin = false;
        head.pinID = -1;
        foreach (var e in head.pinExtensionCells)
        {
            e.isPinExtension = false;
            e.pinID = -1;
        }
    }

    public (PathfinderReference reference, PathSearch fast) Searches()
    {
        var r = new PathfinderReference();
        r.Init(grid, egoCells);
        var f = new PathSearch();
        f.Init(grid, egoCells);
        return (r, f);
    }

    public static string Describe(List<Cell>? path) =>
        path == null ? "none" : string.Join(" ", path.Select(c => c.isLogicalCell ? $"{c.coord}#{c.coordZ}" : c.isEgoCell ? "ego" : c.coord.ToString()));
}
