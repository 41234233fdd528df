using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Platform.UI;
using Busline.Tools.Levels;
using Inventory;

namespace Busline.Tools.Stress;

/// <summary>The figures of a fuzz run (or of one worker's share of it).</summary>
public sealed class FuzzFigures
{
    public long inputs;
    public long refused;
    public long accepted;
    public long played;
    public long crashes;
    public long slow;

    /// <summary>Taps on a booster button while inputs were played, the boosters they used, and the shuffles seen in flight.</summary>
    public long boosterPresses;
    public long boostersUsed;
    public long shuffles;

    /// <summary>The longest first read of any input, in milliseconds of processor time.</summary>
    public double slowestRead;

    public void Add(FuzzFigures other)
    {
        slowestRead = Math.Max(slowestRead, other.slowestRead);
        inputs += other.inputs;
        refused += other.refused;
        accepted += other.accepted;
        played += other.played;
        crashes += other.crashes;
        slow += other.slow;
        boosterPresses += other.boosterPresses;
        boostersUsed += other.boostersUsed;
        shuffles += other.shuffles;
    }

    /// <summary>The share of the inputs the reader accepted and that were played, in per cent.</summary>
    public double playedPercent => inputs == 0 ? 0 : 100.0 * played / inputs;

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"inputs: {inputs}, refused: {refused}, accepted: {accepted}, played: {played}, crashes: {crashes}, slow inputs: {slow}");

    /// <summary>How much of the game the played inputs reached.</summary>
    public string PlaySummary() => string.Create(CultureInfo.InvariantCulture,
        $"reached play: {playedPercent:0.0} %, booster presses: {boosterPresses}, boosters used: {boostersUsed}, shuffles: {shuffles}");

    /// <summary>The line a worker hands its figures back on.</summary>
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{inputs} {refused} {accepted} {played} {crashes} {slow} {boosterPresses} {boostersUsed} {shuffles} {slowestRead:0.0}");

    public static bool TryParseLine(string text, out FuzzFigures figures)
    {
        figures = new FuzzFigures();
        var parts = text.Split(' ');
        var numbers = new long[9];
        if (parts.Length != numbers.Length + 1) return false;
        for (var i = 0; i < numbers.Length; i++)
        {
            if (!long.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return false;
        }

        if (!double.TryParse(parts[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out figures.slowestRead)) return false;
        (figures.inputs, figures.refused, figures.accepted, figures.played, figures.crashes, figures.slow) =
            (numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], numbers[5]);
        (figures.boosterPresses, figures.boostersUsed, figures.shuffles) = (numbers[6], numbers[7], numbers[8]);
        return true;
    }
}

/// <summary>Feeds inputs to the level reader and plays the accepted ones in the real "Game" scene, headless, with
/// random taps. A crash is an exception out of the reader or the game, an error the game logs, or broken
/// bookkeeping of the passengers; a slow input is one the reader spends over <see cref="slowMilliseconds"/> of
/// processor time on, at its first read and at each of a few more.
/// Every failing input is saved for replay.</summary>
public sealed class LevelFuzzer
{
    public const double slowMilliseconds = 100;

    /// <summary>Frames each accepted input is played for: 2.5 s of game time, enough for a few dozen taps.</summary>
    public const int playFrames = 150;

    private const int timingTries = 3;
    private const int warmUpReads = 20;

    private readonly string contentDir;
    private readonly string? failureDir;
    private readonly Func<string, string, LevelReadResult> read;

    /// <summary>Runs with the index and the reason (the first line names it; a stack may follow) of every failing input, once it is saved.</summary>
    public event Action<long, string>? Failed;

    /// <param name="contentDir">The game's content, for the scenes the accepted inputs are played in.</param>
    /// <param name="failureDir">Where failing inputs are saved; null saves nothing (a replay).</param>
    /// <param name="read">The reader under test (the game's own unless a test hands in another).</param>
    public LevelFuzzer(string contentDir, string? failureDir, Func<string, string, LevelReadResult>? read = null)
    {
        this.contentDir = contentDir;
        this.failureDir = failureDir;
        this.read = read ?? LevelReader.Read;
    }

    /// <summary>Inputs <paramref name="first"/>, first + stride, ... below <paramref name="end"/>.</summary>
    public FuzzFigures Run(LevelMutator mutator, int seed, long first, long end, long stride, Action<FuzzFigures>? progress = null)
    {
        // The first reads also compile the reader; that is not the input's time.
        foreach (var (name, text) in mutator.Originals().Take(warmUpReads)) WarmUp(name, text);
        for (var k = first; k < end && k < first + warmUpReads * stride; k += stride) WarmUp("warm-up", mutator.Make(k).text);

        var figures = new FuzzFigures();
        for (var k = first; k < end; k += stride)
        {
            var input = mutator.Make(k);
            Try(input, PlaySeed(seed, k), figures, SaveName(seed, k));
            if (progress != null && figures.inputs % 1000 == 0) progress(figures);
        }

        return figures;
    }

    /// <summary>How long the last read took.</summary>
    public double lastReadMilliseconds { get; private set; }

    private void WarmUp(string name, string text)
    {
        try
        {
            _ = read(name, text);
        }
        catch (Exception)
        {
            // Counted when the same input comes up in the run itself.
        }
    }

    /// <summary>Reads one input, plays it when it is accepted, and counts what happened.</summary>
    public void Try(FuzzInput input, int playSeed, FuzzFigures figures, string saveName)
    {
        figures.inputs++;
        LevelReadResult result;
        var started = CpuClock.NowMilliseconds();
        try
        {
            result = read(input.baseName, input.text);
        }
        catch (Exception e)
        {
            figures.crashes++;
            Save(input, saveName, playSeed, $"the reader threw {e}");
            return;
        }

        var ms = lastReadMilliseconds = CpuClock.NowMilliseconds() - started;
        figures.slowestRead = Math.Max(figures.slowestRead, ms);
        if (ms > slowMilliseconds && Retimed(input) > slowMilliseconds)
        {
            figures.slow++;
            Save(input, saveName, playSeed, string.Create(CultureInfo.InvariantCulture, $"the reader took {ms:0} ms of processor time"));
        }

        if (!result.isValid)
        {
            figures.refused++;
            return;
        }

        figures.accepted++;
        var record = PlayRecorded(input.text, playSeed, contentDir);
        var problem = record.problem;
        figures.played++;
        figures.boosterPresses += record.boosterPresses;
        figures.boostersUsed += record.boostersUsed;
        figures.shuffles += record.shuffles;
        if (problem != null)
        {
            figures.crashes++;
            Save(input, saveName, playSeed, problem);
        }
    }

    /// <summary>The fastest of a few more reads: a collection of the garbage that lands on one read is not a slow input.</summary>
    private double Retimed(FuzzInput input)
    {
        var best = double.MaxValue;
        for (var i = 0; i < timingTries; i++)
        {
            var started = CpuClock.NowMilliseconds();
            _ = read(input.baseName, input.text);
            best = Math.Min(best, CpuClock.NowMilliseconds() - started);
        }

        return best;
    }

    public static int PlaySeed(int seed, long index) => (int)(new SplitMix((ulong)(uint)seed * 0x9E3779B97F4A7C15UL + (ulong)index).NextULong() & 0x7FFFFFFF);

    public static string SaveName(int seed, long index) => string.Create(CultureInfo.InvariantCulture, $"seed{seed}-input{index}");

    /// <summary>The level the inputs are played at: the first one where every booster is open.</summary>
    public static int playLevel => Scenes.Hud.boosterItems.Max(b => b.unlockLevel);

    /// <summary>Boosters of each kind and coins the player holds when an input starts: enough for every press.</summary>
    public const int boostersHeld = 1000;

    private static readonly InventoryItemType[] boosterKinds =
        [InventoryItemType.UndoBooster, InventoryItemType.TilesBackBooster, InventoryItemType.ShuffleBooster];

    /// <summary>Chance per frame of a press of one of the three booster buttons (about four presses per input).</summary>
    public const double boosterPressChance = 0.03;

    /// <summary>What a play did, for the figures.</summary>
    public sealed class PlayRecord
    {
        /// <summary>Taps on a booster button.</summary>
        public int boosterPresses;

        /// <summary>Boosters the presses used (taken from the inventory).</summary>
        public int boostersUsed;

        /// <summary>Shuffles seen in flight.</summary>
        public int shuffles;
        public string? problem;
    }

    /// <summary>Plays the text as stage 1 of <see cref="playLevel"/> for <see cref="playFrames"/> frames with random
    /// taps on passengers, on the screen and on the booster buttons. Returns what went wrong, or null.</summary>
    public static string? Play(string text, int seed, string contentDir) => PlayRecorded(text, seed, contentDir).problem;

    public static PlayRecord PlayRecorded(string text, int seed, string contentDir)
    {
        var record = new PlayRecord();
        var frame = 0;
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                seed = seed,
                contentDir = contentDir,
                extraResources = new Dictionary<string, string> { [LevelPaths.GetStageResource(playLevel, 1)] = text },
                logToConsole = false,
                install = GameScenes.Install,
            });
            Log.Written += (level, line) =>
            {
                if (level == LogLevel.Error) record.problem ??= string.Create(CultureInfo.InvariantCulture, $"frame {frame}: the game logged an error: {line}");
            };
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, playLevel);
            PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            InventoryHelper.SetInventoryItemCount(InventoryItemType.Coins, boostersHeld);
            foreach (var kind in boosterKinds) InventoryHelper.SetInventoryItemCount(kind, boostersHeld);
            host.LoadScene(GameScenes.gameScene);

            var rng = new SplitMix((ulong)(uint)seed + 1);
            GameController? controller = null;
            BoostersPanel? panel = null;
            var shuffling = false;
            var audit = new PlayAudit();
            for (frame = 0; frame < playFrames && record.problem == null; frame++)
            {
                if (World.Get<GameController>() is { } gc && World.Get<StationController>() is { } station && World.TryGet<GridGenerator>(out var board))
                {
                    if (gc != controller)
                    {
                        controller = gc;
                        panel = GameObject.FindObjectOfType<BoostersPanel>();
                        audit = new PlayAudit();
                    }

                    if (audit.Check(gc, station, board, panel) is { } broken)
                    {
                        record.problem = string.Create(CultureInfo.InvariantCulture, $"frame {frame}: {broken}");
                        break;
                    }
                }

                if (panel is { shuffleInFlight: true } && !shuffling) record.shuffles++;
                shuffling = panel is { shuffleInFlight: true };
                if (panel != null && rng.Chance(boosterPressChance))
                {
                    PressBooster(host, panel, rng, record);
                }
                else if (rng.Chance(0.3))
                {
                    Tap(host, rng);
                }

                host.Step();
            }

            foreach (var kind in boosterKinds) record.boostersUsed += boostersHeld - InventoryHelper.GetInventoryItemCount(kind);
        }
        catch (Exception e)
        {
            record.problem ??= string.Create(CultureInfo.InvariantCulture, $"frame {frame}: the game threw {e}");
        }

        return record;
    }

    /// <summary>Taps one of the booster buttons on the screen, as a player would.</summary>
    private static void PressBooster(HeadlessHost host, BoostersPanel panel, SplitMix rng, PlayRecord record)
    {
        var kind = rng.Next(0, 3);
        var controls = kind switch { 0 => panel.undoControls, 1 => panel.threeTilesBackControls, _ => panel.shuffleControls };
        if (controls?.button.GetComponent<RectTransform>() is not { } rect) return;
        record.boosterPresses++;
        host.TapUi(rect);
    }

    private static void Tap(HeadlessHost host, SplitMix rng)
    {
        if (rng.Chance(0.8) && World.TryGet<GridGenerator>(out var board) && Camera.main != null)
        {
            var tiles = new List<Tile>();
            foreach (var cell in board.grid)
            {
                if (cell?.tile != null) tiles.Add(cell.tile);
            }

            if (tiles.Count > 0)
            {
                host.TapWorld(rng.Pick(tiles).transform.position);
                return;
            }
        }

        host.Tap(new Vector2((float)rng.NextDouble() * host.options.screenWidth, (float)rng.NextDouble() * host.options.screenHeight));
    }

    /// <summary>Writes the input (as the reader got it) and a note of how it was made and what went wrong.</summary>
    private void Save(FuzzInput input, string name, int playSeed, string reason)
    {
        if (failureDir == null)
        {
            Failed?.Invoke(input.index, reason);
            return;
        }

        Directory.CreateDirectory(failureDir);
        var textPath = Path.Combine(failureDir, name + (HasLoneSurrogate(input.text) ? utf16Extension : LevelPaths.fileExtension));
        if (textPath.EndsWith(utf16Extension, StringComparison.Ordinal))
        {
            AtomicFile.WriteAllBytes(textPath, MemoryMarshal.AsBytes(input.text.AsSpan()).ToArray());
        }
        else
        {
            AtomicFile.WriteAllText(textPath, input.text);
        }

        var note = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"from: {input.baseName}")
            .AppendLine(CultureInfo.InvariantCulture, $"steps: {string.Join("; ", input.steps)}")
            .AppendLine(CultureInfo.InvariantCulture, $"play seed: {playSeed}")
            .AppendLine(CultureInfo.InvariantCulture, $"what went wrong: {reason}");
        AtomicFile.WriteAllText(Path.Combine(failureDir, name + ".txt"), note.ToString());
        Failed?.Invoke(input.index, reason);
    }

    /// <summary>Inputs holding half of a surrogate pair cannot be written as UTF-8; they are kept as UTF-16.</summary>
    public const string utf16Extension = ".utf16";

    /// <summary>Reads a saved input back exactly as it was fed to the reader.</summary>
    public static string ReadSaved(string path) => path.EndsWith(utf16Extension, StringComparison.Ordinal)
        ? new string(MemoryMarshal.Cast<byte, char>(File.ReadAllBytes(path)))
        : File.ReadAllText(path);

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return true;
        }

        return false;
    }

    public static string FirstLine(string text)
    {
        var end = text.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? text : text[..end].TrimEnd('\r');
    }
}
