using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Busline.Tools.Levels;

namespace Busline.Tools.Stress;

/// <summary>Changes a level file the way a designer would, so that the result is still a level the game plays:
/// cells that swap roles, passengers that change colour or become fixed, tunnels that hold one more, a mirrored
/// board, a new row, another station size or bus order, lists in another order, colours written as names. Every
/// step keeps the passenger total matching the board, so most results pass the checker and are played; the
/// byte-level steps of <see cref="LevelMutator"/> test the reader, these test the game.</summary>
public static class LevelShapeMutator
{
    private const int colours = 7;
    private static readonly string[] colourNames = ["red", "Blue", "PURPLE", "green", "Orange", "yellow", "pInK"];

    private static readonly string[] holeLists = ["walls", "emptySpaceCells", "cellsEmptyOnStart", "cellsEmptyOnStartAndStationAdjacent"];

    private static readonly string[] cellLists =
        ["walls", "emptySpaceCells", "cellsEmptyOnStart", "cellsEmptyOnStartAndStationAdjacent", "hiddenCells", "undergroundCells"];

    /// <summary>One step on the text; null when it is not a level object this can work on.</summary>
    public static string? Mutate(string text, SplitMix rng, List<string> steps)
    {
        JsonObject level;
        try
        {
            if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) is not JsonObject o) return null;
            level = o;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON, too deep, or a key twice: nothing here to keep the shape of.
            return null;
        }

        var board = Board.Of(level);
        if (board == null) return null;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var kind = rng.Next(0, 11);
            if (Apply(kind, level, board, rng, steps)) return level.ToJsonString();
        }

        return null;
    }

    private static bool Apply(int kind, JsonObject level, Board board, SplitMix rng, List<string> steps)
    {
        switch (kind)
        {
            case 0:
                Mirror(level, board);
                steps.Add("mirror the board");
                return true;
            case 1 when board.free.Count > 0:
            {
                // A passenger's colour hidden until it can leave.
                var c = rng.Pick(board.free);
                Array(level, "hiddenCells")?.Add(Coord(c));
                steps.Add($"hide {Name(c)}");
                return true;
            }
            case 2 when board.free.Count > 0:
            {
                // A hole and a passenger's cell change places.
                var lists = holeLists.Where(k => Array(level, k) is { Count: > 0 }).ToList();
                if (lists.Count == 0) return false;
                var key = rng.Pick(lists);
                var list = Array(level, key)!;
                var at = rng.Next(0, list.Count);
                var to = rng.Pick(board.free);
                steps.Add($"move {key}[{at}] to {Name(to)}");
                list[at] = Coord(to);
                return true;
            }
            case 3:
            {
                // One pooled passenger of one colour becomes another colour.
                var counts = board.colourCounts;
                var from = Enumerable.Range(0, counts.Length).Where(c => counts[c] > board.reserved[c]).ToList();
                if (from.Count == 0 || counts.Length < 2) return false;
                var a = rng.Pick(from);
                var b = rng.Next(0, Math.Min(counts.Length, colours));
                if (a == b) return false;
                SetCount(level, a, counts[a] - 1);
                SetCount(level, b, counts[b] + 1);
                steps.Add(Inv($"one passenger from colour {a} to {b}"));
                return true;
            }
            case 4 when board.hiddenFree.Count > 0:
            {
                // A pooled cell gets a fixed passenger of a colour the pool still has.
                var counts = board.colourCounts;
                var spare = Enumerable.Range(0, Math.Min(counts.Length, colours)).Where(c => counts[c] > board.reserved[c]).ToList();
                if (spare.Count == 0) return false;
                var c = rng.Pick(board.hiddenFree);
                var colour = rng.Pick(spare);
                Array(level, "predeterminedTileData")?.Add(new JsonObject { ["tileColor"] = colour, ["coord"] = Coord(c) });
                steps.Add(Inv($"fixed colour {colour} at {Name(c)}"));
                return true;
            }
            case 5 when Array(level, "undergroundSpawnAmounts") is { Count: > 0 } amounts:
            {
                // A tunnel holds one more passenger, of a colour the stage has one more of.
                var k = rng.Next(0, amounts.Count);
                var colour = rng.Next(0, Math.Max(1, Math.Min(board.colourCounts.Length, colours)));
                if (colour >= board.colourCounts.Length) return false;
                if (amounts[k] is not JsonValue v || !v.TryGetValue<int>(out var amount) || amount >= 98) return false;
                amounts[k] = amount + 1;
                if (Array(level, "undergroundPredeterminedTiles") is { } queues && k < queues.Count && queues[k] is JsonArray { Count: > 0 } queue)
                {
                    queue.Insert(rng.Next(0, queue.Count + 1), colour);
                }

                SetCount(level, colour, board.colourCounts[colour] + 1);
                steps.Add(Inv($"tunnel {k} holds one more, colour {colour}"));
                return true;
            }
            case 6:
            {
                // A new row away from the station: holes, or ground with nobody on it.
                var key = rng.Chance(0.5) ? "emptySpaceCells" : "cellsEmptyOnStart";
                if (Array(level, key) is not { } list) return false;
                for (var x = 0; x < board.width; x++) list.Add(Coord((x, board.height)));
                level["height"] = board.height + 1;
                steps.Add($"a new top row in {key}");
                return true;
            }
            case 7:
            {
                var size = Math.Clamp(board.stationSize + rng.Next(-2, 3), 3, 9);
                level["stationSize"] = size;
                steps.Add(Inv($"station size {size}"));
                return true;
            }
            case 8:
            {
                // The buses in a set order, from the colours the stage has.
                var present = Enumerable.Range(0, Math.Min(board.colourCounts.Length, colours)).Where(c => board.colourCounts[c] > 0).ToList();
                if (present.Count == 0) return false;
                var buses = new JsonArray();
                var n = rng.Next(1, 16);
                for (var i = 0; i < n; i++) buses.Add(rng.Pick(present));
                level["predefinedBusColors"] = buses;
                steps.Add(Inv($"{n} buses in a set order"));
                return true;
            }
            case 9:
            {
                var keys = cellLists.Append("predeterminedTileData").Where(k => Array(level, k) is { Count: > 1 }).ToList();
                if (keys.Count == 0) return false;
                var key = rng.Pick(keys);
                var list = Array(level, key)!;
                var items = list.Select(n => n?.DeepClone()).ToList();
                rng.Shuffle(items);
                list.Clear();
                foreach (var item in items) list.Add(item);
                steps.Add($"reorder {key}");
                return true;
            }
            case 10:
            {
                // Colours as names, in any case, where the reader takes them.
                var changed = 0;
                foreach (var key in new[] { "colorCountData", "predeterminedTileData" })
                {
                    if (Array(level, key) is not { } list) continue;
                    foreach (var entry in list.OfType<JsonObject>())
                    {
                        if (entry["tileColor"] is JsonValue v && v.TryGetValue<int>(out var c) && c is >= 0 and < colours && rng.Chance(0.5))
                        {
                            entry["tileColor"] = colourNames[c];
                            changed++;
                        }
                    }
                }

                steps.Add(Inv($"{changed} colours as names"));
                return changed > 0;
            }
        }

        return false;
    }

    /// <summary>Left and right swapped, with the sides tunnels and pins face.</summary>
    private static void Mirror(JsonObject level, Board board)
    {
        void Flip(JsonNode? node)
        {
            if (node is JsonObject c && c["x"] is JsonValue v && v.TryGetValue<int>(out var x)) c["x"] = board.width - 1 - x;
        }

        static int Side(int direction) => direction switch { 2 => 3, 3 => 2, _ => direction };
        foreach (var key in cellLists.Append("cellsNextToStation"))
        {
            if (Array(level, key) is { } list) foreach (var c in list) Flip(c);
        }

        foreach (var key in new[] { "predeterminedTileData", "pinCellData" })
        {
            if (Array(level, key) is not { } list) continue;
            foreach (var entry in list.OfType<JsonObject>())
            {
                Flip(entry["coord"]);
                if (entry["pinBlockerDirection"] is JsonValue d && d.TryGetValue<int>(out var dir)) entry["pinBlockerDirection"] = Side(dir);
            }
        }

        if (Array(level, "undergroundSpawnDirections") is { } directions)
        {
            for (var i = 0; i < directions.Count; i++)
            {
                if (directions[i] is JsonValue d && d.TryGetValue<int>(out var dir)) directions[i] = Side(dir);
            }
        }
    }

    private static void SetCount(JsonObject level, int colour, int count)
    {
        if (Array(level, "colorCountData") is { } list && colour < list.Count && list[colour] is JsonObject entry) entry["colorCount"] = count;
    }

    private static JsonArray? Array(JsonObject level, string key) => level[key] as JsonArray;

    private static JsonObject Coord((int x, int y) c) => new() { ["x"] = c.x, ["y"] = c.y };

    private static string Name((int x, int y) c) => Inv($"({c.x}, {c.y})");

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the steps need to know of a level: its size, which cells hold a pooled passenger nobody
    /// depends on, and the colour counts with the part of each held by fixed and tunnel passengers.</summary>
    private sealed class Board
    {
        public int width, height, stationSize;
        public int[] colourCounts = [];
        public int[] reserved = [];

        /// <summary>Pooled cells that are not hidden, not a tunnel's exit and not holding a pin.</summary>
        public readonly List<(int x, int y)> free = [];

        /// <summary>Pooled cells (hidden ones too) that are not a tunnel's exit and not holding a pin.</summary>
        public readonly List<(int x, int y)> hiddenFree = [];

        public static Board? Of(JsonObject level)
        {
            var b = new Board();
            if (!Int(level["width"], out b.width) || !Int(level["height"], out b.height) || b.width is < 1 or > 64 || b.height is < 1 or > 64) return null;
            _ = Int(level["stationSize"], out b.stationSize);
            if (level["colorCountData"] is not JsonArray counts) return null;
            b.colourCounts = new int[counts.Count];
            b.reserved = new int[counts.Count];
            for (var i = 0; i < counts.Count; i++)
            {
                if (counts[i] is not JsonObject e || !Int(e["colorCount"], out b.colourCounts[i])) return null;
            }

            var taken = new HashSet<(int, int)>();
            var hidden = new HashSet<(int, int)>();
            foreach (var key in cellLists)
            {
                if (level[key] is not JsonArray list) continue;
                foreach (var node in list)
                {
                    if (!Xy(node, out var c)) continue;
                    if (key == "hiddenCells") hidden.Add(c);
                    else taken.Add(c);
                }
            }

            if (level["predeterminedTileData"] is JsonArray fixedTiles)
            {
                foreach (var entry in fixedTiles.OfType<JsonObject>())
                {
                    if (Xy(entry["coord"], out var c)) taken.Add(c);
                    if (Int(entry["tileColor"], out var colour) && colour >= 0 && colour < b.reserved.Length) b.reserved[colour]++;
                }
            }

            if (level["undergroundPredeterminedTiles"] is JsonArray queues)
            {
                foreach (var colour in queues.OfType<JsonArray>().SelectMany(q => q))
                {
                    if (Int(colour, out var c) && c >= 0 && c < b.reserved.Length) b.reserved[c]++;
                }
            }

            // Cells others depend on: tunnel exits and pin blockers must keep their passenger, pins their cells.
            if (level["undergroundCells"] is JsonArray tunnels && level["undergroundSpawnDirections"] is JsonArray sides)
            {
                for (var i = 0; i < tunnels.Count && i < sides.Count; i++)
                {
                    if (Xy(tunnels[i], out var t) && Int(sides[i], out var d)) taken.Add(Step(t, d, 1));
                }
            }

            if (level["pinCellData"] is JsonArray pins)
            {
                foreach (var pin in pins.OfType<JsonObject>())
                {
                    if (!Xy(pin["coord"], out var head) || !Int(pin["pinBlockerDirection"], out var d)) continue;
                    _ = Int(pin["length"], out var length);
                    taken.Add(Step(head, d, 1));
                    for (var k = 0; k < Math.Clamp(length, 1, 64); k++) taken.Add(Step(head, d, -k));
                }
            }

            for (var y = 0; y < b.height; y++)
            {
                for (var x = 0; x < b.width; x++)
                {
                    if (taken.Contains((x, y))) continue;
                    b.hiddenFree.Add((x, y));
                    if (!hidden.Contains((x, y))) b.free.Add((x, y));
                }
            }

            return b;
        }

        private static (int x, int y) Step((int x, int y) c, int direction, int times) => direction switch
        {
            0 => (c.x, c.y + times),
            1 => (c.x, c.y - times),
            2 => (c.x + times, c.y),
            _ => (c.x - times, c.y),
        };

        private static bool Xy(JsonNode? node, out (int x, int y) c)
        {
            c = default;
            if (node is not JsonObject o || !Int(o["x"], out var x) || !Int(o["y"], out var y)) return false;
            c = (x, y);
            return true;
        }

        private static bool Int(JsonNode? node, out int value)
        {
            value = 0;
            return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
        }
    }
}
