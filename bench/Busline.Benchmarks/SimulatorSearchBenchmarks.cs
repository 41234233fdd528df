using BenchmarkDotNet.Attributes;

namespace Busline.Benchmarks;

/// <summary>
/// The simulator's depth update: one search for every passenger standing on a board cell of the largest board
/// of the game, as dealt at the start of a test.
/// </summary>
[MemoryDiagnoser]
public class SimulatorSearchBenchmarks
{
    private LogicalPathfinder search = null!;
    private LogicalCell[] starts = [];

    [GlobalSetup]
    public void Setup()
    {
        var (name, json) = BenchBoard.LargestContentLevel();
        // The same deal on every run; the seed belongs to a world, and the simulator needs no host.
        Busline.Platform.Engine.StartNew();
        Busline.Platform.ClockSeed.fixedSeed = 1;
        var level = new LogicalGridGenerator().GenerateGridFromJson(json, name);
        search = new LogicalPathfinder(level.grid);
        starts = level.tiles.Where(t => t.isOnBoardCell).Select(t => t.cell!).ToArray();
        Console.WriteLine($"// board {name}: {level.grid.GetLength(0)} x {level.grid.GetLength(1)}, {starts.Length} passengers on board cells");
    }

    private readonly List<LogicalCell> scratch = [];

    [Benchmark]
    public int Simulator()
    {
        int cells = 0;
        foreach (var s in starts)
            if (search.FindPath(s, scratch)) cells += scratch.Count;
        return cells;
    }

    [Benchmark]
    public int SimulatorReturningLists()
    {
        int cells = 0;
        foreach (var s in starts) cells += search.FindPath(s)?.Count ?? 0;
        return cells;
    }
}
