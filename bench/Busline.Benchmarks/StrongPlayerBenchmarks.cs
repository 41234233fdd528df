using BenchmarkDotNet.Attributes;

namespace Busline.Benchmarks;

/// <summary>
/// The strong player and the fair planner: one stage's search for seed 1 with a fixed budget (positions expanded
/// are printed at setup, so positions per second = positions / mean time), and one fair game. Stages: shipped ones
/// (the late hard ones among them) and two bigger boards of our own under stages/ (8 × 9 with 66 passengers in 7
/// colours, 7 × 9 with 60 in 6; both with two tunnels, pins, one of them held by a tunnel exit, and hidden
/// passengers).
/// </summary>
[MemoryDiagnoser]
public class StrongPlayerBenchmarks
{
    [Params("level4_1", "level12_2", "level30_1", "level45_1", "level45_2", "level45_3", "level59_1", "level60_1",
        "level66_1", "level66_2", "big8x9_a", "big7x9_b")]
    public string stage = "";

    public const long budget = 2000;

    private StageBoard board = null!;

    /// <summary>The file of a stage: a shipped level by name, or one of the bench's own stages.</summary>
    public static string StageFile(string stage)
    {
        var own = Path.Combine(AppContext.BaseDirectory, "stages", stage + ".json");
        return File.Exists(own)
            ? own
            : Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, stage + LevelPaths.fileExtension);
    }

    [GlobalSetup]
    public void Setup()
    {
        board = new StageBoard(LevelReader.Parse(File.ReadAllText(StageFile(stage)), stage), stage);
        var result = new StrongPlayer(budget).Search(StageModel.Start(board, 1));
        Console.WriteLine($"// {stage}: {result.verdict}, {result.states} positions expanded, {result.transpositionHits} table hits");
    }

    [Benchmark]
    public long StrongSearch() => new StrongPlayer(budget).Search(StageModel.Start(board, 1)).states;

    [Benchmark]
    public bool FairGame() => new FairPlanner().Play(StageModel.Start(board, 1));
}
