using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// The depth analysis's work after a move: a depth-mode search for every passenger of the largest board of
/// the game (on the board and queued in tunnels), in the plain reference form and in the live form.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    private HeadlessHost host = null!;
    private PathfinderReference reference = null!;
    private PathSearch live = null!;
    private Cell[] starts = [];
    private readonly List<Cell> scratch = new();

    [GlobalSetup]
    public void Setup()
    {
        var (name, json) = BenchBoard.LargestContentLevel();
        (host, var board) = BenchBoard.Build(json);
        reference = new PathfinderReference();
        reference.Init(board.grid, board.egoCells);
        live = new PathSearch();
        live.Init(board.grid, board.egoCells);
        var list = new List<Cell>();
        foreach (var c in board.grid)
        {
            if (c.tile != null) list.Add(c);
            foreach (var slot in c.logicalCellChildren)
                if (slot.tile != null) list.Add(slot);
        }
        starts = list.ToArray();
        Console.WriteLine($"// board {name}: {board.gridWidth} x {board.gridHeight}, {starts.Length} passengers, {reference.cellsNextToStation.Count(t => !t.isEgoCell)} station cells");

        // The two forms must agree before their speed means anything.
        foreach (var s in starts)
        {
            var a = reference.FindPath(s, true);
            var b = live.FindPath(s, true);
            if (a == null != (b == null) || (a != null && !a.SequenceEqual(b!)))
                throw new InvalidOperationException($"the searches disagree at {s.coord}");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int Reference()
    {
        int cells = 0;
        foreach (var s in starts) cells += reference.FindPath(s, true)?.Count ?? 0;
        return cells;
    }

    [Benchmark]
    public int Live()
    {
        int cells = 0;
        foreach (var s in starts)
            if (live.FindPath(s, true, scratch)) cells += scratch.Count;
        return cells;
    }

    [Benchmark]
    public int LiveReturningLists()
    {
        int cells = 0;
        foreach (var s in starts) cells += live.FindPath(s, true)?.Count ?? 0;
        return cells;
    }
}
