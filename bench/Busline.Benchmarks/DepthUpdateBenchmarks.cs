using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// The depth update after a tap, as the game runs it: a passenger of the front row leaves (or, every other
/// operation, comes back), then every passenger on the board is given its depth path. The literal reference form
/// searches them all; the live form reads the board once and searches again only passengers whose searches saw the
/// changed cell (and not all of those). Boards: level67_1, the largest shipped board (by area, whichever it is now), and a 16 × 16
/// board with every cell taken.
/// </summary>
[MemoryDiagnoser]
public class DepthUpdateBenchmarks
{
    [Params("level67_1", "largest", "full16")]
    public string board = "";

    private HeadlessHost? host;
    private PathfinderReference reference = null!;
    private PathSearch live = null!;
    private Cell[] starts = [];
    private Cell tapped = null!;
    private Tile tappedTile = null!;
    private readonly List<Cell> scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        Cell[,] grid;
        Cell[] ego;
        if (board == "full16")
        {
            grid = new Cell[16, 16];
            for (int x = 0; x < 16; x++)
                for (int y = 0; y < 16; y++)
                {
                    var c = new Cell { coord = new GridCoord(x, y), isNextToStation = y == 0 };
                    c.tile = new Tile { cell = c };
                    grid[x, y] = c;
                }
            ego = [];
        }
        else
        {
            string json = board == "largest"
                ? BenchBoard.LargestContentLevel().json
                : File.ReadAllText(Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, board + ".json"));
            (host, var built) = BenchBoard.Build(json);
            grid = built.grid;
            ego = built.egoCells;
        }
        reference = new PathfinderReference();
        reference.Init(grid, ego);
        live = new PathSearch();
        live.Init(grid, ego);
        int w = grid.GetLength(0);
        // The front-row passenger nearest the middle.
        tapped = Enumerable.Range(0, w).OrderBy(x => Math.Abs(2 * x - (w - 1))).Select(x => grid[x, 0]).FirstOrDefault(c => c.tile != null)
            ?? throw new InvalidOperationException($"{board}: no passenger in the front row to tap");
        tappedTile = tapped.tile!;
        var list = new List<Cell>();
        foreach (var c in grid)
        {
            if (c.tile != null && c != tapped) list.Add(c);
            foreach (var slot in c.logicalCellChildren)
                if (slot.tile != null) list.Add(slot);
        }
        starts = list.ToArray();

        // The two forms must agree, on both boards of the cycle, before their speed means anything.
        for (int round = 0; round < 4; round++)
        {
            Tap();
            live.BeginDepthBatch();
            foreach (var s in starts)
            {
                var a = reference.FindPath(s, true);
                bool any = live.FindPath(s, true, scratch);
                if (a == null != !any || (a != null && !a.SequenceEqual(scratch)))
                    throw new InvalidOperationException($"{board}: the searches disagree at {s.coord}");
            }
            live.EndDepthBatch();
        }
        Console.WriteLine($"// {board}: {grid.GetLength(0)} × {grid.GetLength(1)}, {starts.Length} passengers; live kept {live.depthHits} answers ({live.depthRegionHits} past a changed cell) and searched {live.depthSearches}");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    private void Tap() => tapped.tile = tapped.tile == null ? tappedTile : null;

    [Benchmark(Baseline = true)]
    public int Reference()
    {
        Tap();
        int cells = 0;
        foreach (var s in starts) cells += reference.FindPath(s, true)?.Count ?? 0;
        return cells;
    }

    [Benchmark]
    public int Live()
    {
        Tap();
        int cells = 0;
        live.BeginDepthBatch();
        foreach (var s in starts)
            if (live.FindPath(s, true, scratch)) cells += scratch.Count;
        live.EndDepthBatch();
        return cells;
    }
}
