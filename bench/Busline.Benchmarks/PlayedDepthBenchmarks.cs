using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// The depth update as play makes it, played through: a random passenger that can leave is tapped (the next of its
/// tunnel steps out, the pin it held falls), then every passenger standing on a cell is given its depth path, tap
/// after tap until nobody can leave. One operation plays the whole game from the dealt board. The literal form
/// searches every start from scratch; the live form answers as the game does (the station cells' sweeps shared by
/// the update, most answers read off them); "every start searched" runs the live search's core once per start with
/// nothing shared between them.
/// <para>Boards: late shipped stages, the largest board the game accepts (12 × 12, every cell taken, two tunnels of
/// 20 and a pin), and six random boards played one after the other. The tap sequence is drawn once per board (seed
/// 1), so every form plays the same game, and the forms are checked against the literal form at setup.</para>
/// <para>Extra rows, labelled as such: the old measure, one front-row passenger leaving and coming back over and over,
/// which mostly measures answers that real play rarely keeps.</para>
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PlayedDepthBenchmarks
{
    private const string played = "played through";
    private const string onAndOff = "extra: one front cell on and off";

    [Params("level67_1", "level70_3", "level73_1", "level74_1", "largest12x12", "random")]
    public string board = "";

    private readonly List<HeadlessHost> hosts = [];
    private PlayedGame[] games = [];

    [GlobalSetup]
    public void Setup()
    {
        var boards = new List<(Cell[,] grid, Cell[] ego)>();
        if (board == "random")
        {
            var rng = new Random(1);
            while (boards.Count < 6)
                if (TryBuild(RandomLevelJson(rng)) is { } b) boards.Add(b);
        }
        else
        {
            string json = board == "largest12x12"
                ? LargestLevelJson()
                : File.ReadAllText(Path.Combine(Busline.Platform.FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, board + LevelPaths.fileExtension));
            boards.Add(TryBuild(json) ?? throw new InvalidOperationException($"{board}: the board builder refused it"));
        }
        games = boards.Select(b => new PlayedGame(b.grid, b.ego, new Random(1))).ToArray();
        foreach (var g in games) g.Check();
        Console.WriteLine($"// {board}: {string.Join(", ", games.Select(g => g.Describe()))}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var h in hosts) h.Dispose();
        hosts.Clear();
    }

    private (Cell[,], Cell[])? TryBuild(string json)
    {
        try
        {
            var (host, built) = BenchBoard.Build(json);
            hosts.Add(host);
            return (built.grid, built.egoCells);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory(played)]
    public int Literal() => games.Sum(g => g.Play(PlayedGame.literal));

    [Benchmark, BenchmarkCategory(played)]
    public int Live() => games.Sum(g => g.Play(PlayedGame.live));

    [Benchmark, BenchmarkCategory(played)]
    public int EveryStartSearched() => games.Sum(g => g.Play(PlayedGame.searched));

    [Benchmark(Baseline = true), BenchmarkCategory(onAndOff)]
    public int OnAndOffLiteral() => games.Sum(g => g.OnAndOff(PlayedGame.literal));

    [Benchmark, BenchmarkCategory(onAndOff)]
    public int OnAndOffLive() => games.Sum(g => g.OnAndOff(PlayedGame.live));

    /// <summary>12 × 12, the largest side the game accepts; every cell holds a passenger but the two tunnels and the
    /// pin; each tunnel queues 20.</summary>
    internal static string LargestLevelJson()
    {
        const int side = LevelValidator.maxBoardSide;
        return LevelJson(side, side, holes: [], tunnels: [((3, 6), 1, 20), ((8, 9), 3, 20)], pins: [((6, 3), 0, 2)], emptyOnStart: []);
    }

    /// <summary>A random stage: 5 to 12 a side, a few holes, up to two tunnels and two pins, a few cells empty.</summary>
    internal static string RandomLevelJson(Random rng)
    {
        int w = rng.Next(5, LevelValidator.maxBoardSide + 1), h = rng.Next(5, LevelValidator.maxBoardSide + 1);
        var used = new HashSet<(int, int)>();
        (int, int) Free()
        {
            while (true)
            {
                var c = (rng.Next(w), rng.Next(1, h));
                if (used.Add(c)) return c;
            }
        }
        var holes = Enumerable.Range(0, rng.Next(0, w * h / 10)).Select(_ => Free()).ToArray();
        var tunnels = Enumerable.Range(0, rng.Next(0, 3)).Select(_ => (Free(), 1, rng.Next(2, 8))).ToArray();
        var pins = Enumerable.Range(0, rng.Next(0, 3)).Select(_ => (Free(), 0, 1)).ToArray();
        var empty = Enumerable.Range(0, rng.Next(0, w * h / 8)).Select(_ => Free()).ToArray();
        return LevelJson(w, h, holes, tunnels, pins, empty);
    }

    private static string LevelJson(int w, int h, (int x, int y)[] holes, ((int x, int y) at, int direction, int amount)[] tunnels,
        ((int x, int y) at, int direction, int length)[] pins, (int x, int y)[] emptyOnStart)
    {
        static object C((int x, int y) c) => new { x = c.x, y = c.y };
        int pinCells = pins.Sum(p => p.length);
        int passengers = w * h - holes.Length - tunnels.Length - pinCells - emptyOnStart.Length + tunnels.Sum(t => t.amount);
        // Whole busloads in seven colours, the first colours taking the rest.
        int loads = passengers / 3;
        var counts = Enumerable.Range(0, 7).Select(c => 3 * (loads / 7 + (c < loads % 7 ? 1 : 0))).ToArray();
        counts[0] += passengers - counts.Sum();
        var level = new Dictionary<string, object>
        {
            ["height"] = h,
            ["width"] = w,
            ["stationSize"] = 10,
            ["colorCountData"] = counts.Select((n, c) => new { tileColor = c, colorCount = n }).Where(c => c.colorCount > 0).ToArray(),
            ["walls"] = Array.Empty<object>(),
            ["cellsNextToStation"] = Enumerable.Range(0, w).Select(x => C((x, 0))).ToArray(),
            ["emptySpaceCells"] = holes.Select(C).ToArray(),
            ["cellsEmptyOnStart"] = emptyOnStart.Select(C).ToArray(),
            ["cellsEmptyOnStartAndStationAdjacent"] = Array.Empty<object>(),
            ["hiddenCells"] = Array.Empty<object>(),
            ["undergroundCells"] = tunnels.Select(t => C(t.at)).ToArray(),
            ["undergroundSpawnAmounts"] = tunnels.Select(t => t.amount).ToArray(),
            ["undergroundSpawnDirections"] = tunnels.Select(t => t.direction).ToArray(),
            ["ddrFactor"] = 0,
            ["predeterminedTileData"] = Array.Empty<object>(),
            ["pinCellData"] = pins.Select(p => new { coord = C(p.at), pinBlockerDirection = p.direction, length = p.length }).ToArray(),
            ["firstBusColor"] = 0,
            ["uddrSetting"] = 0,
            ["levelTag"] = 0,
        };
        return JsonSerializer.Serialize(level);
    }
}

/// <summary>One board played through: the taps drawn once, the board put back as dealt before each play.</summary>
internal sealed class PlayedGame
{
    public const int literal = 0, live = 1, searched = 2;

    private readonly Cell[,] grid;
    private readonly Cell[] all;
    private readonly PathfinderReference reference = new();
    private readonly PathSearch[] searches;
    private readonly List<Cell> scratch = [];
    // As dealt: the passenger of every cell, and the pins.
    private readonly Tile?[] dealt;
    private readonly (Cell cell, bool isPin, bool isPinExtension, int pinID)[] dealtPins;
    private readonly Cell[] taps;
    // The passengers standing on a cell before the first tap and after each.
    private readonly Cell[][] rounds;
    private readonly Cell onAndOffCell;
    private readonly Cell[] onAndOffStarts;
    private Tile? onAndOffTile;

    public PlayedGame(Cell[,] grid, Cell[] ego, Random rng)
    {
        this.grid = grid;
        all = grid.Cast<Cell>().SelectMany(c => c.logicalCellChildren.Prepend(c)).Concat(ego).ToArray();
        dealt = all.Select(c => c.tile).ToArray();
        dealtPins = all.Where(c => c.pinID >= 0 || c.isPin || c.isPinExtension).Select(c => (c, c.isPin, c.isPinExtension, c.pinID)).ToArray();
        reference.Init(grid, ego);
        searches = new PathSearch[3];
        for (int f = 1; f < searches.Length; f++)
        {
            searches[f] = new PathSearch();
            searches[f].Init(grid, ego);
        }
        searches[searched].shareDepthSweeps = false;

        var tapList = new List<Cell>();
        var roundList = new List<Cell[]> { Standing() };
        while (true)
        {
            var free = grid.Cast<Cell>().Where(c => c.tile != null && reference.FindPath(c, false) != null).ToList();
            if (free.Count == 0) break;
            var tap = free[rng.Next(free.Count)];
            Leave(tap);
            tapList.Add(tap);
            roundList.Add(Standing());
        }
        taps = tapList.ToArray();
        rounds = roundList.ToArray();
        Restore();

        int w = grid.GetLength(0);
        onAndOffCell = Enumerable.Range(0, w).OrderBy(x => Math.Abs(2 * x - (w - 1))).Select(x => grid[x, 0]).FirstOrDefault(c => c.tile != null)
            ?? throw new InvalidOperationException("no passenger in the front row to tap");
        onAndOffStarts = rounds[0].Where(c => c != onAndOffCell).ToArray();
    }

    public string Describe() => $"{grid.GetLength(0)} × {grid.GetLength(1)}, {rounds[0].Length} passengers standing, {taps.Length} taps, live, in the checking play: {searches[live].depthHits} answers read off the sweeps, {searches[live].depthSearches} searched";

    private Cell[] Standing() => all.Where(c => c.tile != null && !c.isEgoCell).ToArray();

    /// <summary>The passenger leaves its cell: the next of its tunnel steps out onto it, or the pin it held falls.</summary>
    private static void Leave(Cell cell)
    {
        cell.tile = null;
        if (cell.blockedUnderGroundCell is { } tunnel && tunnel.logicalCellChildren.FirstOrDefault(s => s.tile != null) is { } slot)
        {
            cell.tile = slot.tile;
            slot.tile = null;
        }
        else if (cell.blockedPinCell is { isPin: true } pin)
        {
            pin.isPin = false;
            pin.pinID = -1;
            foreach (var e in pin.pinExtensionCells)
            {
                e.isPinExtension = false;
                e.pinID = -1;
            }
        }
    }

    private void Restore()
    {
        for (int i = 0; i < all.Length; i++) all[i].tile = dealt[i];
        foreach (var (cell, isPin, isPinExtension, pinID) in dealtPins)
        {
            cell.isPin = isPin;
            cell.isPinExtension = isPinExtension;
            cell.pinID = pinID;
        }
    }

    /// <summary>Every depth path of one round in one form; the cells of all paths, summed.</summary>
    private int Update(int form, Cell[] starts)
    {
        int cells = 0;
        if (form == literal)
        {
            foreach (var s in starts) cells += reference.FindPath(s, true)?.Count ?? 0;
            return cells;
        }
        var search = searches[form];
        search.BeginDepthBatch();
        foreach (var s in starts)
            if (search.FindPath(s, true, scratch)) cells += scratch.Count;
        search.EndDepthBatch();
        return cells;
    }

    public int Play(int form)
    {
        Restore();
        int cells = Update(form, rounds[0]);
        for (int t = 0; t < taps.Length; t++)
        {
            Leave(taps[t]);
            cells += Update(form, rounds[t + 1]);
        }
        return cells;
    }

    public int OnAndOff(int form)
    {
        if (onAndOffCell.tile != null)
        {
            onAndOffTile = onAndOffCell.tile;
            onAndOffCell.tile = null;
        }
        else onAndOffCell.tile = onAndOffTile;
        return Update(form, onAndOffStarts);
    }

    /// <summary>Every form must give the literal form's paths on every round before its speed means anything.</summary>
    public void Check()
    {
        for (int form = 1; form < searches.Length; form++)
        {
            Restore();
            for (int t = 0; t <= taps.Length; t++)
            {
                if (t > 0) Leave(taps[t - 1]);
                var search = searches[form];
                search.BeginDepthBatch();
                foreach (var s in rounds[t])
                {
                    var expected = reference.FindPath(s, true);
                    bool any = search.FindPath(s, true, scratch);
                    if (expected == null != !any || (expected != null && !expected.SequenceEqual(scratch)))
                        throw new InvalidOperationException($"form {form} disagrees with the literal search at {s.coord} after {t} taps");
                }
                search.EndDepthBatch();
            }
        }
        Restore();
    }
}
