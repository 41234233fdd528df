using static PinBlockerDirection;
using static TileColor;

namespace Busline.Tools.Levels;

/// <summary>The first twelve levels, drawn by hand: each one brings in one thing the player has not met yet
/// (tunnels, hidden passengers, pins, fixed passengers, a pin held by a tunnel exit, the Hater, tunnels with
/// fixed colours, a fixed bus sequence) on a board small enough to read at a glance.</summary>
public static class HandLevels
{
    public const int count = 12;

    private static readonly UndergroundSpawnDirection OutUp = UndergroundSpawnDirection.Up;
    private static readonly UndergroundSpawnDirection OutDown = UndergroundSpawnDirection.Down;
    private static readonly UndergroundSpawnDirection OutRight = UndergroundSpawnDirection.Right;
    private static readonly UndergroundSpawnDirection OutLeft = UndergroundSpawnDirection.Left;

    /// <summary>How many slots an eased drawing may add to its station.</summary>
    private const int roomierStations = 4;

    /// <summary>
    /// The drawing eased <paramref name="attempt"/> steps: the first step lets the fixed colours of each tunnel come
    /// out grouped (same colours one after another); the next few give the station one slot more each; each further
    /// step takes away one colour that nothing on the board asks for by name (fixed passengers, tunnel colours, a bus
    /// sequence), so the same board sorts more easily, down to <paramref name="fewestColors"/>. Attempt 0 is the drawing itself; null once nothing more can be
    /// eased, or for fixed colour counts.
    /// </summary>
    public static StageMap? Variant(StageMap map, int attempt, int fewestColors = 2)
    {
        if (attempt == 0) return map;
        if (map.counts != null) return null;
        var named = new HashSet<TileColor>();
        foreach (var row in map.rows)
            foreach (var c in row)
                if (c is >= '0' and <= '6') named.Add((TileColor)(c - '0'));
        foreach (var t in map.tunnels.Values)
            if (t.colors != null) named.UnionWith(t.colors);
        if (map.busSequence != null) named.UnionWith(map.busSequence);
        bool fixedQueues = map.tunnels.Values.Any(t => t.colors is { Length: > 1 });
        var tunnels = fixedQueues
            ? map.tunnels.ToDictionary(t => t.Key, t => t.Value.colors == null ? t.Value : t.Value with { colors = [.. t.Value.colors.OrderBy(c => c)] })
            : map.tunnels;
        var colors = map.colors.ToList();
        int steps = attempt - (fixedQueues ? 1 : 0);
        // First a roomier station, a slot a step; only then a colour fewer a step.
        int roomier = Math.Min(steps, roomierStations);
        for (int k = 0; k < steps - roomier; k++)
        {
            int drop = colors.FindLastIndex(c => !named.Contains(c));
            if (drop < 0 || colors.Count <= fewestColors) return null;
            colors.RemoveAt(drop);
        }
        return new StageMap
        {
            rows = map.rows,
            stationSize = map.stationSize + roomier,
            colors = [.. colors],
            haters = map.haters,
            tunnels = tunnels,
            pins = map.pins,
            busSequence = map.busSequence,
            tag = map.tag,
            ddrFactor = map.ddrFactor,
            uddrSetting = map.uddrSetting,
        };
    }

    public static StageMap[] Stages(int level) => level switch
    {
        // Tutorial: two colours in three queues with an aisle beside each, so every passenger can leave from the
        // start and whichever one the tutorial points at can walk.
        1 =>
        [
            new StageMap
            {
                rows =
                [
                    ".o.o.",
                    ".o.o.",
                    ".o.o.",
                    ".o.o.",
                ],
                colors = [Red, Blue],
                tag = LevelTag.NoBrainer,
            },
        ],
        2 =>
        [
            new StageMap
            {
                rows =
                [
                    "#...#",
                    ".....",
                    ".o.o.",
                    ".....",
                    "o.o.o",
                ],
                colors = [Blue, Red],
                tag = LevelTag.NoBrainer,
            },
        ],
        // First level with two stages and a third colour.
        3 =>
        [
            new StageMap
            {
                rows =
                [
                    ".....",
                    ".....",
                    ".....",
                    ".o.o.",
                    "o...o",
                ],
                colors = [Red, Blue, Green],
                tag = LevelTag.VeryEasy,
            },
            new StageMap
            {
                rows =
                [
                    "#...#",
                    ".....",
                    ".....",
                    "..o..",
                    ".....",
                    "o.o.o",
                ],
                colors = [Green, Red, Blue],
                tag = LevelTag.VeryEasy,
            },
        ],
        // Tunnels: two queues at the back that empty onto the cell in front of them.
        4 =>
        [
            new StageMap
            {
                rows =
                [
                    "#....#",
                    ".A..B.",
                    "......",
                    "......",
                    ".o..o.",
                    "o....o",
                ],
                colors = [Red, Blue, Yellow],
                tunnels =
                {
                    ['A'] = new(OutDown, 4),
                    ['B'] = new(OutDown, 4),
                },
                tag = LevelTag.VeryEasy,
            },
        ],
        // Hidden passengers in the middle of the board.
        5 =>
        [
            new StageMap
            {
                rows =
                [
                    "#.hh.#",
                    ".h..h.",
                    "..hh..",
                    "......",
                    ".o..o.",
                    "......",
                    "o....o",
                ],
                colors = [Blue, Green, Red, Orange],
                tag = LevelTag.Easy,
            },
        ],
        // Pins: one upright pin held from the station row, one lying pin held from its left.
        6 =>
        [
            new StageMap
            {
                rows =
                [
                    "#....#",
                    "......",
                    "...q=.",
                    ".=....",
                    ".=....",
                    ".p....",
                    "o....o",
                ],
                colors = [Red, Purple, Blue, Yellow],
                pins =
                {
                    ['p'] = new(Down, 3),
                    ['q'] = new(Left, 2),
                },
                tag = LevelTag.Easy,
            },
        ],
        // Fixed passengers on a board with holes.
        7 =>
        [
            new StageMap
            {
                rows =
                [
                    "##...##",
                    "#..o..#",
                    "..1.1..",
                    "...0...",
                    ".3...3.",
                    ".o.o.o.",
                    "o..#..o",
                ],
                colors = [Red, Blue, Green, Pink],
                tag = LevelTag.Easy,
            },
        ],
        // A pin held by the passenger on a tunnel's exit: it opens only when the tunnel is empty.
        8 =>
        [
            new StageMap
            {
                rows =
                [
                    "......",
                    ".A..B.",
                    "..q==.",
                    "......",
                    ".o..o.",
                    "......",
                    "o....o",
                ],
                colors = [Red, Blue, Green, Orange],
                tunnels =
                {
                    ['A'] = new(OutDown, 3),
                    ['B'] = new(OutUp, 3),
                },
                pins = { ['q'] = new(Left, 3) },
                tag = LevelTag.Medium,
            },
            new StageMap
            {
                rows =
                [
                    "#.....#",
                    ".......",
                    ".D.....",
                    "..r....",
                    "..=..E.",
                    "..=....",
                    ".o...o.",
                    "o.....o",
                ],
                colors = [Purple, Red, Blue, Green, Orange],
                tunnels =
                {
                    ['D'] = new(OutRight, 3),
                    ['E'] = new(OutLeft, 3),
                },
                pins = { ['r'] = new(Up, 3) },
                tag = LevelTag.Medium,
            },
        ],
        // A Hater: a passenger no bus takes, so every tap on it costs a station slot for good.
        9 =>
        [
            new StageMap
            {
                rows =
                [
                    "#....#",
                    "......",
                    "......",
                    ".o..o.",
                    "......",
                    ".o..o.",
                    "o....o",
                ],
                colors = [Red, Green, Yellow, Pink],
                haters = 1,
                tag = LevelTag.Medium,
            },
        ],
        // Tunnels whose queues come out in a fixed order of colours; one is filled from the pool.
        10 =>
        [
            new StageMap
            {
                rows =
                [
                    "#......#",
                    "..A..B..",
                    "........",
                    "C.......",
                    "...oo...",
                    ".o....o.",
                    "o......o",
                ],
                colors = [Red, Blue, Green],
                tunnels =
                {
                    ['A'] = new(OutDown, 3, [Blue, Blue, Blue]),
                    ['B'] = new(OutDown, 3),
                    ['C'] = new(OutRight, 3, [Green, Green, Green]),
                },
                tag = LevelTag.Medium,
            },
        ],
        // Every passenger fixed and the buses in a fixed order: a puzzle to plan, not to luck through.
        11 =>
        [
            new StageMap
            {
                rows =
                [
                    "o1310",
                    "3o0o3",
                    "01310",
                    "1o3o0",
                    "o301o",
                ],
                colors = [Red, Blue, Green],
                stationSize = 5,
                busSequence = [Blue, Red, Green, Blue, Red, Green],
                tag = LevelTag.Medium,
            },
        ],
        // Three stages that bring everything together.
        12 =>
        [
            new StageMap
            {
                rows =
                [
                    "#.o..#",
                    ".hh=..",
                    "...p..",
                    "....h.",
                    ".o..o.",
                    "o....o",
                ],
                colors = [Yellow, Red, Blue],
                pins = { ['p'] = new(Down, 2) },
                tag = LevelTag.Medium,
            },
            new StageMap
            {
                rows =
                [
                    "X......X",
                    "...A....",
                    "..2..2..",
                    "........",
                    ".....B..",
                    ".o....o.",
                    "o......o",
                ],
                colors = [Red, Blue, Purple, Green],
                tunnels =
                {
                    ['A'] = new(OutDown, 3),
                    ['B'] = new(OutLeft, 3, [Red, Purple, Red]),
                },
                stationSize = 6,
                tag = LevelTag.Medium,
            },
            new StageMap
            {
                rows =
                [
                    "##.....##",
                    "#..hhh..#",
                    "..A...B..",
                    ".........",
                    "..q...r..",
                    "..=.4.=..",
                    "h...o...h",
                    ".o.....o.",
                    "o...#...o",
                ],
                colors = [Red, Blue, Green, Orange, Pink],
                tunnels =
                {
                    ['A'] = new(OutDown, 3),
                    ['B'] = new(OutDown, 3),
                },
                pins =
                {
                    ['q'] = new(Up, 2),
                    ['r'] = new(Up, 2),
                },
                stationSize = 6,
                tag = LevelTag.Hard,
            },
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(level), level, "only the first levels are drawn by hand"),
    };
}
