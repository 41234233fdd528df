/*
 * Turns a level record into JSON text that LevelReader can parse. Write first collects key and
 * value pairs, with each value already rendered as JSON by the small helpers, and then joins them
 * into one object. The helpers build on each other: numbers go through Num, coordinates through
 * Coord, and lists through Numbers, Coords or Records, depending on their layout. Nothing is
 * validated here, and the required lists must not be null.
 */
using System.Globalization;
using System.Text;

/// <summary>Writes a level record as a level file: pretty-printed, one entry per line for records and
/// several coordinates per line, enumerations as numbers. Optional lists the stage does not use are left
/// out, as the reader allows.</summary>
public static class LevelFileWriter
{
    /// <summary>
    /// Affects layout only: 14 coordinates come out as lines of 6, 6 and 2.
    /// </summary>
    private const int coordsPerLine = 6;

    public static string Write(in LevelData level)
    {
        // The order of this list is the order of keys in the file, which is why the optional keys
        // below are added between the fixed ones rather than at the end.
        var keys = new List<(string key, string value)>
        {
            ("height", Num(level.height)),
            ("width", Num(level.width)),
            ("stationSize", Num(level.stationSize)),
            ("colorCountData", Records(level.colorCountData, c => $"{{ \"tileColor\": {Num((int)c.tileColor)}, \"colorCount\": {Num(c.colorCount)} }}")),
            ("walls", Coords(level.walls)),
            ("cellsNextToStation", Coords(level.cellsNextToStation)),
            ("emptySpaceCells", Coords(level.emptySpaceCells)),
            ("cellsEmptyOnStart", Coords(level.cellsEmptyOnStart)),
            ("cellsEmptyOnStartAndStationAdjacent", Coords(level.cellsEmptyOnStartAndStationAdjacent)),
            ("hiddenCells", Coords(level.hiddenCells)),
            ("undergroundCells", Coords(level.undergroundCells)),
            ("undergroundSpawnAmounts", Numbers(level.undergroundSpawnAmounts)),
            ("undergroundSpawnDirections", Numbers(level.undergroundSpawnDirections.Select(d => (int)d))),
        };
        // Only null leaves the key out. An empty list is written as [], which the reader returns
        // as an empty list, so the two cases stay distinct after a round trip.
        if (level.undergroundPredeterminedTiles is { } queues)
        {
            keys.Add(("undergroundPredeterminedTiles", Records(queues, q => Numbers(q.Select(c => (int)c)))));
        }

        // Casting to int also preserves values the enumeration does not list, which the reader
        // lets through as numbers.
        keys.Add(("ddrFactor", Num((int)level.ddrFactor)));
        keys.Add(("predeterminedTileData", Records(level.predeterminedTileData,
            t => $"{{ \"tileColor\": {Num((int)t.tileColor)}, \"coord\": {Coord(t.coord)} }}")));
        if (level.pinCellData is { } pins)
        {
            keys.Add(("pinCellData", Records(pins,
                p => $"{{ \"coord\": {Coord(p.coord)}, \"pinBlockerDirection\": {Num((int)p.pinBlockerDirection)}, \"length\": {Num(p.length)} }}")));
        }

        keys.Add(("firstBusColor", Num((int)level.firstBusColor)));
        keys.Add(("uddrSetting", Num((int)level.uddrSetting)));
        keys.Add(("levelTag", Num((int)level.levelTag)));
        if (level.predefinedBusColors is { } buses)
        {
            keys.Add(("predefinedBusColors", Numbers(buses)));
        }

        var text = new StringBuilder("{\n");
        for (var i = 0; i < keys.Count; i++)
        {
            text.Append("  \"").Append(keys[i].key).Append("\": ").Append(keys[i].value);
            // The last entry gets no comma, because the reader's JSON options do not accept a
            // trailing one.
            text.Append(i < keys.Count - 1 ? ",\n" : "\n");
        }

        return text.Append("}\n").ToString();
    }

    /// <summary>
    /// The invariant culture keeps the minus sign plain whatever the system locale, so
    /// DDRFactor.AlwaysEasy is written as -2.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Coord(GridCoord c) => $"{{ \"x\": {Num(c.x)}, \"y\": {Num(c.y)} }}";

    private static string Numbers(IEnumerable<int> values)
    {
        var list = values.Select(Num).ToList();
        return list.Count == 0 ? "[]" : $"[ {string.Join(", ", list)} ]";
    }

    private static string Coords(List<GridCoord> coords)
    {
        if (coords.Count == 0)
        {
            return "[]";
        }

        // Entries are indented four spaces and the closing bracket two, to line up with the key
        // that Write indents by two.
        var lines = coords.Select(Coord).Chunk(coordsPerLine).Select(chunk => "    " + string.Join(", ", chunk));
        return "[\n" + string.Join(",\n", lines) + "\n  ]";
    }

    /// <summary>
    /// The callback returns one entry as finished JSON without indentation or comma; both are added
    /// here. It may return a list too, as the underground queues do, giving one queue per line.
    /// </summary>
    private static string Records<T>(List<T> items, Func<T, string> write)
    {
        if (items.Count == 0)
        {
            return "[]";
        }

        return "[\n" + string.Join(",\n", items.Select(i => "    " + write(i))) + "\n  ]";
    }
}
