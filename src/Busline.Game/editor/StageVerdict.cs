using System.Globalization;
using Busline.Platform.Headless;

namespace LevelEditor;

/// <summary>
/// How the edited stage plays, worked out on a worker thread so the window keeps drawing: for each of a run of
/// seeds, whether the strong player (who sees everything) finds a winning line, and whether the fair planner (who
/// sees only what a player sees) wins; the fair planner's share of wins places the stage in a difficulty band. The
/// worker runs in a world of its own (its own random source and log), never the window's.
/// </summary>
public sealed class StageVerdict
{
    public const int defaultSeeds = 10;

    /// <summary>Positions the strong player may search per seed before it answers "unknown": a tenth of the solve
    /// command's, so a verdict comes within seconds on a hard stage rather than minutes.</summary>
    public const long budget = StrongPlayer.defaultBudget / 10;

    /// <summary>Lowest fair win share of each band, hardest last; below the last is <see cref="LevelTag.SuperHard"/>.</summary>
    private static readonly (double share, LevelTag band)[] bands =
    [
        (0.97, LevelTag.NoBrainer), (0.85, LevelTag.VeryEasy), (0.65, LevelTag.Easy), (0.40, LevelTag.Medium), (0.15, LevelTag.Hard),
    ];

    private readonly Task task;
    private int finished;
    private volatile bool isCancelled;

    /// <summary>The document version the verdict is for; a later edit makes it out of date.</summary>
    public readonly int version;

    public readonly int seeds;

    public int played => Volatile.Read(ref finished);

    public float progress => seeds == 0 ? 1f : (float)played / seeds;

    public bool isDone => task.IsCompleted;

    /// <summary>The answer, once done: its lines, or why there is none.</summary>
    public IReadOnlyList<string> lines { get; private set; } = [];

    /// <summary>Seeds the strong player found a winning line for (a fair win is one).</summary>
    public int winnable { get; private set; }

    public int provenLost { get => Volatile.Read(ref lost); private set => Volatile.Write(ref lost, value); }

    public int fairWins { get => Volatile.Read(ref fair); private set => Volatile.Write(ref fair, value); }

    private int lost, fair;

    public LevelTag band { get; private set; }

    private StageVerdict(string levelText, string name, int version, int seeds)
    {
        this.version = version;
        this.seeds = seeds;
        task = Task.Run(() => Run(levelText, name));
    }

    /// <summary>Starts working out the verdict of a stage the checker accepts.</summary>
    public static StageVerdict Start(string levelText, string name, int version, int seeds = defaultSeeds) =>
        new(levelText, name, version, seeds);

    /// <summary>Waits for the worker (tests and tools; the window polls <see cref="isDone"/>).</summary>
    public void Wait() => task.Wait();

    /// <summary>Stops the worker after the seed it is on (the stage changed, or the editor closes).</summary>
    public void Cancel() => isCancelled = true;

    public bool wasCancelled => isCancelled;

    private void Run(string levelText, string name)
    {
        try
        {
            using var host = new HeadlessHost(new HostOptions { seed = 1, logToConsole = false });
            if (!LevelReader.TryRead(name, levelText, out var level, out var error))
            {
                lines = [error];
                return;
            }
            var board = new StageBoard(level, name);
            var planner = new FairPlanner();
            var strong = new StrongPlayer(budget);
            int unknown = 0;
            for (int seed = 1; seed <= seeds; seed++)
            {
                if (isCancelled)
                {
                    lines = ["stopped"];
                    return;
                }
                bool won = planner.Play(StageModel.Start(board, seed));
                // A fair win is a winning line already; the search is only needed for the others.
                var verdict = won ? LineVerdict.Winnable : strong.Search(StageModel.Start(board, seed)).verdict;
                if (won) fairWins++;
                if (verdict == LineVerdict.Winnable) winnable++;
                else if (verdict == LineVerdict.Unwinnable) provenLost++;
                else unknown++;
                Interlocked.Increment(ref finished);
            }
            double fairShare = (double)fairWins / seeds;
            band = BandOf(fairShare);
            var result = new List<string>
            {
                Inv($"strong player: winnable for {winnable} of {seeds} seeds ({Percent(winnable)})"),
                Inv($"fair planner: won {fairWins} of {seeds} ({Percent(fairWins)})"),
                $"band: {band}",
            };
            if (provenLost > 0 || unknown > 0) result.Insert(1, Inv($"  proven lost: {provenLost}, not settled within the budget: {unknown}"));
            lines = result;
        }
        catch (Exception e) when (e is LevelFileException or InvalidOperationException or ArgumentException)
        {
            lines = ["no verdict: " + e.Message];
        }
    }

    private string Percent(int n) => Inv($"{100.0 * n / seeds:0} %");

    /// <summary>The band of a stage the fair planner wins <paramref name="winShare"/> of the time.</summary>
    public static LevelTag BandOf(double winShare)
    {
        foreach (var (share, band) in bands)
            if (winShare >= share) return band;
        return LevelTag.SuperHard;
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
