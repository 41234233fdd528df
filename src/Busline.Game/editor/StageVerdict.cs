using System.Globalization;
using Busline.Platform.Headless;

namespace LevelEditor;

/// <summary>
/// How hard the edited stage plays, worked out on a worker thread so the window keeps drawing: the headless
/// simulator's greedy player plays the stage over a run of seeds and the share it wins places the stage in a
/// difficulty band. The worker runs in a world of its own (its own random source and log), never the window's.
/// </summary>
public sealed class StageVerdict
{
    public const int defaultPlays = 100;
    public const int depthLimit = 3;

    /// <summary>Lowest win share of each band, hardest last; below the last is <see cref="LevelTag.SuperHard"/>.</summary>
    private static readonly (double share, LevelTag band)[] bands =
    [
        (0.97, LevelTag.NoBrainer), (0.85, LevelTag.VeryEasy), (0.65, LevelTag.Easy), (0.40, LevelTag.Medium), (0.15, LevelTag.Hard),
    ];

    private readonly Task task;
    private int finished;

    /// <summary>The document version the verdict is for; a later edit makes it out of date.</summary>
    public readonly int version;

    public readonly int plays;

    public int played => Volatile.Read(ref finished);

    public float progress => plays == 0 ? 1f : (float)played / plays;

    public bool isDone => task.IsCompleted;

    /// <summary>The answer, once done: its lines, or why there is none.</summary>
    public IReadOnlyList<string> lines { get; private set; } = [];

    public int wins { get; private set; }

    public LevelTag band { get; private set; }

    private StageVerdict(string levelText, string name, int version, int plays)
    {
        this.version = version;
        this.plays = plays;
        task = Task.Run(() => Run(levelText, name));
    }

    /// <summary>Starts working out the verdict of a stage the checker accepts.</summary>
    public static StageVerdict Start(string levelText, string name, int version, int plays = defaultPlays) =>
        new(levelText, name, version, plays);

    /// <summary>Waits for the worker (tests and tools; the window polls <see cref="isDone"/>).</summary>
    public void Wait() => task.Wait();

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
            if (LogicalGridGenerator.UnplayableReason(level) is { } reason)
            {
                lines = ["the simulator cannot play this stage: " + reason];
                return;
            }
            var net = new BusNet(levelText, depthLimit, plays, name);
            net.TestEnded += _ => Interlocked.Increment(ref finished);
            net.Run(tracePath: null);
            int n = net.results.Count;
            wins = net.successCount;
            double share = n == 0 ? 0 : (double)wins / n;
            band = BandOf(share);
            var result = new List<string>
            {
                Inv($"simulated player: won {wins} of {n} plays ({share * 100:0} %)"),
                $"band: {band}",
            };
            if (net.whatCount > 0) result.Add("the player found no move in one play; the series stopped there");
            lines = result;
        }
        catch (Exception e) when (e is LevelFileException or InvalidOperationException or ArgumentException)
        {
            lines = ["no verdict: " + e.Message];
        }
    }

    public static LevelTag BandOf(double winShare)
    {
        foreach (var (share, band) in bands)
            if (winShare >= share) return band;
        return LevelTag.SuperHard;
    }

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
