using System.Text.Json.Nodes;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Tools;

/// <summary>Small level files drawn as rows, top row first, the way the simulator's trace shows them: a trace
/// letter (R B P G O Y, p for Pink) is a passenger of that fixed colour, "x" a hole, "." a cell empty at start,
/// a digit a tunnel (see <see cref="Tunnel"/>).</summary>
internal sealed class SimLevel
{
    private readonly string[] rows;
    private readonly List<GridCoord> hidden = [];
    private readonly Dictionary<char, (int count, UndergroundSpawnDirection direction, TileColor color)> tunnels = [];

    public SimLevel(params string[] rowsTopFirst) => rows = rowsTopFirst;

    /// <summary>The seven colours three times over in one file of passengers, each behind the one before it: a corridor
    /// of holes winding up a 3 × 11 board from the station (a straight column would be taller than a board may be).
    /// Whatever the bus, the first seven moves fill the station with seven different colours.</summary>
    public static SimLevel SevenColourChain()
    {
        (int x, int y)[] chain =
        [
            (0, 0), (0, 1), (0, 2), (1, 2), (2, 2), (2, 3), (2, 4), (1, 4), (0, 4), (0, 5), (0, 6),
            (1, 6), (2, 6), (2, 7), (2, 8), (1, 8), (0, 8), (0, 9), (0, 10), (1, 10), (2, 10),
        ];
        var grid = new char[11, 3];
        for (int y = 0; y < 11; y++) for (int x = 0; x < 3; x++) grid[y, x] = 'x';
        for (int k = 0; k < chain.Length; k++) grid[chain[k].y, chain[k].x] = "RBPGOYp"[k % 7];
        return new SimLevel([.. Enumerable.Range(0, 11).Reverse().Select(y => new string([grid[y, 0], grid[y, 1], grid[y, 2]]))]);
    }

    public int columns => rows[0].Length;
    public int rowCount => rows.Length;

    /// <summary>The tunnel drawn as <paramref name="id"/> holds <paramref name="count"/> passengers of one colour
    /// (one colour, so the shuffled pool deals them the same way every time).</summary>
    public SimLevel Tunnel(char id, int count, UndergroundSpawnDirection direction, TileColor color)
    {
        tunnels[id] = (count, direction, color);
        return this;
    }

    public SimLevel Hidden(int x, int y)
    {
        hidden.Add(new GridCoord(x, y));
        return this;
    }

    public string Json()
    {
        var counts = new int[7];
        var holes = new JsonArray();
        var empty = new JsonArray();
        var fixedTiles = new JsonArray();
        var tunnelCells = new JsonArray();
        var amounts = new JsonArray();
        var directions = new JsonArray();
        for (var row = 0; row < rowCount; row++)
        {
            var y = rowCount - 1 - row;
            for (var x = 0; x < columns; x++)
            {
                var c = rows[row][x];
                switch (c)
                {
                    case 'x': holes.Add(Coord(x, y)); break;
                    case '.': empty.Add(Coord(x, y)); break;
                    case >= '0' and <= '9':
                        var (count, direction, color) = tunnels[c];
                        tunnelCells.Add(Coord(x, y));
                        amounts.Add(count);
                        directions.Add((int)direction);
                        counts[(int)color] += count;
                        break;
                    default:
                        var tileColor = ColorOf(c);
                        counts[(int)tileColor]++;
                        fixedTiles.Add(new JsonObject { ["tileColor"] = (int)tileColor, ["coord"] = Coord(x, y) });
                        break;
                }
            }
        }

        var last = Array.FindLastIndex(counts, n => n > 0);
        var colorCounts = new JsonArray();
        for (var i = 0; i <= last; i++) colorCounts.Add(new JsonObject { ["tileColor"] = i, ["colorCount"] = counts[i] });

        var hiddenCells = new JsonArray();
        foreach (var h in hidden) hiddenCells.Add(Coord(h.x, h.y));
        var level = new JsonObject
        {
            ["height"] = rowCount,
            ["width"] = columns,
            ["stationSize"] = 7,
            ["colorCountData"] = colorCounts,
            ["walls"] = new JsonArray(),
            ["cellsNextToStation"] = new JsonArray(),
            ["emptySpaceCells"] = holes,
            ["cellsEmptyOnStart"] = empty,
            ["cellsEmptyOnStartAndStationAdjacent"] = new JsonArray(),
            ["hiddenCells"] = hiddenCells,
            ["undergroundCells"] = tunnelCells,
            ["undergroundSpawnAmounts"] = amounts,
            ["undergroundSpawnDirections"] = directions,
            ["predeterminedTileData"] = fixedTiles,
        };
        return level.ToJsonString();
    }

    public static TileColor ColorOf(char letter) => letter switch
    {
        'R' => TileColor.Red,
        'B' => TileColor.Blue,
        'P' => TileColor.Purple,
        'G' => TileColor.Green,
        'O' => TileColor.Orange,
        'Y' => TileColor.Yellow,
        'p' => TileColor.Pink,
        _ => throw new ArgumentException($"'{letter}' is not a passenger letter", nameof(letter)),
    };

    private static JsonObject Coord(int x, int y) => new() { ["x"] = x, ["y"] = y };
}

internal static class Sim
{
    /// <summary>A bare host: a fresh world with both random sources seeded.</summary>
    public static HeadlessHost Host(int seed = 1) =>
        new(new HostOptions { seed = seed, logToConsole = false });

    /// <summary>A started simulator (board dealt, depths and first buses known, first snapshot written).</summary>
    public static BusNet Started(SimLevel level, int depthLimit = 3, int testCount = 1)
    {
        var net = new BusNet(level.Json(), depthLimit, testCount);
        net.Start();
        return net;
    }

    public static LogicalTile TileAt(BusNet net, int x, int y) =>
        net.grid[x, y].tile ?? throw new InvalidOperationException($"no passenger at ({x}, {y})");

    public static string ContentLevel(string resource) =>
        File.ReadAllText(Path.Combine(FolderResourceStore.FindDefaultRoot(), resource + ".json"));

    public static int Occurrences(string text, string part)
    {
        var n = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    public static int LogCount(string line) => Log.Recent.Count(l => l.text == line);
}
