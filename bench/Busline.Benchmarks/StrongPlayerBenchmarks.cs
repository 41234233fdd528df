using BenchmarkDotNet.Attributes;

namespace Busline.Benchmarks;

/// <summary>
/// The strong player and the fair planner on shipped stages: one stage's search for seed 1 with a fixed budget
/// (positions expanded are printed at setup, so positions per second = positions / mean time), and one fair game.
/// </summary>
[MemoryDiagnoser]
public class StrongPlayerBenchmarks
{
    [Params("level4_1", "level12_2", "level30_1", "level60_1")]
    public string stage = "";

    public const long budget = 5000;

    private StageBoard board = null!;

    [GlobalSetup]
    public void Setup()
    {
        var json = File.ReadAllText(Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, stage + LevelPaths.fileExtension));
        board = new StageBoard(LevelReader.Parse(json, stage), stage);
        var result = new StrongPlayer(budget).Search(StageModel.Start(board, 1));
        Console.WriteLine($"// {stage}: {result.verdict}, {result.states} positions expanded, {result.transpositionHits} table hits");
    }

    [Benchmark]
    public long StrongSearch() => new StrongPlayer(budget).Search(StageModel.Start(board, 1)).states;

    [Benchmark]
    public bool FairGame() => new FairPlanner().Play(StageModel.Start(board, 1));
}
