using BenchmarkDotNet.Attributes;

namespace Busline.Benchmarks;

/// <summary>
/// The strong player: one stage's search for one seed with a fixed budget (positions expanded are printed at setup,
/// so positions per second = positions / mean time); a short search (most positions new to it) and a longer one.
/// Each stage is given as "name/seed", the seed one whose fair game is lost so the search has work to do. Every
/// operation builds its board anew: a board keeps what its models worked out, and a search on a board that served
/// the same search before would find it all done. Stages: shipped ones (the late hard ones among them, and the two
/// largest, 73_1 and 74_1 with 69 passengers on 8 × 10) and two bigger boards of our own under stages/ (8 × 9 with 66 passengers in 7
/// colours, 7 × 9 with 60 in 6; both with two tunnels, pins, one of them held by a tunnel exit, and hidden
/// passengers).
/// </summary>
[MemoryDiagnoser]
public class StrongPlayerBenchmarks
{
    [Params("level4_1/10", "level45_1/10", "level45_2/12", "level45_3/6", "level59_1/9", "level60_1/4", "level66_1/1",
        "level66_2/9", "level73_1/3", "level74_1/8", "big8x9_a/2", "big7x9_b/1")]
    public string stage = "";

    [Params(2000, 20000)]
    public long budget;

    private LevelData level;
    private string name = "";
    private int seed;

    /// <summary>The file of a stage: a shipped level by name, or one of the bench's own stages.</summary>
    public static string StageFile(string stage)
    {
        var own = Path.Combine(AppContext.BaseDirectory, "stages", stage + ".json");
        return File.Exists(own)
            ? own
            : Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, stage + LevelPaths.fileExtension);
    }

    /// <summary>The level and seed of a "name/seed" parameter.</summary>
    public static (LevelData level, string name, int seed) Load(string stage)
    {
        var name = stage.Split('/')[0];
        var seed = int.Parse(stage.Split('/')[1], System.Globalization.CultureInfo.InvariantCulture);
        return (LevelReader.Parse(File.ReadAllText(StageFile(name)), name), name, seed);
    }

    [GlobalSetup]
    public void Setup()
    {
        (level, name, seed) = Load(stage);
        var result = new StrongPlayer(budget).Search(StageModel.Start(new StageBoard(level, name), seed));
        Console.WriteLine($"// {stage}, budget {budget}: {result.verdict}, {result.states} positions expanded, {result.transpositionHits} table hits");
    }

    [Benchmark]
    public long StrongSearch() => new StrongPlayer(budget).Search(StageModel.Start(new StageBoard(level, name), seed)).states;
}

/// <summary>
/// The strong player deciding one hard seed at the default budget, start to answer: seeds the fair planner loses and
/// that once ran out of budget. The answer and the positions it took are printed at setup.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class StrongPlayerDecideBenchmarks
{
    [Params("level45_1/19", "level59_1/1", "level66_2/11")]
    public string stage = "";

    private LevelData level;
    private string name = "";
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        (level, name, seed) = StrongPlayerBenchmarks.Load(stage);
        var result = new StrongPlayer().Search(StageModel.Start(new StageBoard(level, name), seed));
        Console.WriteLine($"// {stage}: {result.verdict}, {result.states} positions expanded, {result.transpositionHits} table hits");
    }

    [Benchmark]
    public LineVerdict Decide() => new StrongPlayer().Search(StageModel.Start(new StageBoard(level, name), seed)).verdict;
}

/// <summary>The fair planner's game on the stages of <see cref="StrongPlayerBenchmarks"/> (same seeds).</summary>
[MemoryDiagnoser]
public class FairPlannerBenchmarks
{
    [ParamsSource(nameof(Stages))]
    public string stage = "";

    public static IEnumerable<string> Stages() => ["level45_2/12", "level59_1/9", "level66_2/9", "big8x9_a/2"];

    private LevelData level;
    private string name = "";
    private int seed;

    [GlobalSetup]
    public void Setup()
    {
        (level, name, seed) = StrongPlayerBenchmarks.Load(stage);
    }

    [Benchmark]
    public bool FairGame() => new FairPlanner().Play(StageModel.Start(new StageBoard(level, name), seed));
}
