/*
 * Builds a LevelData from the root element of parsed JSON, or gives one worded error. TryRead
 * calls ReadLevel, which collects the top-level keys and passes each value to a reader delegate;
 * list readers call item readers, and those read their fields the same way. A Place travels down
 * with each value and becomes text only when a message is needed. The first format error throws
 * FormatProblem, which unwinds to TryRead, so no partly filled record gets out. Only the shape of
 * the data is tested here; sizes, counts and enum numbers outside the listed values pass through.
 */
using System.Globalization;
using System.Text.Json;

/// <summary>Turns a parsed level file into a record, key by key, and words each format error for the level
/// designer with the place it sits ("the 2nd entry of "walls"").</summary>
internal static class LevelJsonReader
{
    /// <summary>Reads the record from the file's root value; on a format error <paramref name="problem"/> says
    /// what is wrong and where.</summary>
    public static bool TryRead(JsonElement root, out LevelData level, out string problem)
    {
        // Only FormatProblem is caught. The readers therefore have to test ValueKind before they
        // use an element, as JsonElement throws InvalidOperationException when asked for the wrong
        // kind.
        try
        {
            level = ReadLevel(root);
            problem = "";
            return true;
        }
        catch (FormatProblem e)
        {
            level = default;
            problem = e.Message;
            return false;
        }
    }

    private static LevelData ReadLevel(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatProblem($"the file should hold one JSON object {{ ... }}, but it holds {Describe(root)}");
        }

        // The last occurrence of a repeated key wins, as in any reader that fills a record key by key.
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // Names are compared by exact case, so "Width" does not fill "width". Keys that ReadLevel
        // does not ask for are collected but have no effect.
        foreach (var property in root.EnumerateObject())
        {
            keys[property.Name] = property.Value;
        }

        // The initialisers run from top to bottom, and that order, not the order in the file,
        // decides which error is reported when there are several.
        var level = new LevelData
        {
            height = Optional(keys, "height", ReadInt, 0),
            width = Optional(keys, "width", ReadInt, 0),
            stationSize = Optional(keys, "stationSize", ReadInt, 0),
            colorCountData = RequiredList(keys, "colorCountData", ReadColorCount),
            walls = RequiredList(keys, "walls", ReadCoord),
            cellsNextToStation = RequiredList(keys, "cellsNextToStation", ReadCoord),
            emptySpaceCells = RequiredList(keys, "emptySpaceCells", ReadCoord),
            cellsEmptyOnStart = RequiredList(keys, "cellsEmptyOnStart", ReadCoord),
            cellsEmptyOnStartAndStationAdjacent = RequiredList(keys, "cellsEmptyOnStartAndStationAdjacent", ReadCoord),
            hiddenCells = RequiredList(keys, "hiddenCells", ReadCoord),
            undergroundCells = RequiredList(keys, "undergroundCells", ReadCoord),
            undergroundSpawnAmounts = RequiredList(keys, "undergroundSpawnAmounts", ReadInt),
            undergroundSpawnDirections = RequiredList(keys, "undergroundSpawnDirections", ReadEnum<UndergroundSpawnDirection>),
            undergroundPredeterminedTiles = OptionalList(keys, "undergroundPredeterminedTiles",
                (e, what) => ReadList(e, what, ReadEnum<TileColor>)),
            ddrFactor = Optional(keys, "ddrFactor", ReadEnum<DDRFactor>, DDRFactor.Default),
            predeterminedTileData = RequiredList(keys, "predeterminedTileData", ReadPredetermined),
            pinCellData = OptionalList(keys, "pinCellData", ReadPin),
            firstBusColor = Optional(keys, "firstBusColor", ReadEnum<TileColor>, TileColor.Red),
            uddrSetting = Optional(keys, "uddrSetting", ReadEnum<UDDRSetting>, UDDRSetting.EasyWhen3Empty),
            levelTag = Optional(keys, "levelTag", ReadEnum<LevelTag>, LevelTag.NA),
            predefinedBusColors = OptionalList(keys, "predefinedBusColors", ReadBusColorNumber)?.ToArray(),
        };
        return level;
    }

    /// <summary>
    /// The fallback is for an absent key only. A key written as null still goes to the reader,
    /// which refuses it, unlike the lists below, where null counts as absent.
    /// </summary>
    private static T Optional<T>(Dictionary<string, JsonElement> keys, string key,
        Func<JsonElement, Place, T> read, T fallback) =>
        keys.TryGetValue(key, out var element) ? read(element, Place.Key(key)) : fallback;

    /// <summary>
    /// An empty list is accepted, while an absent key and null are both refused, so the record's
    /// required lists are not null after a successful read.
    /// </summary>
    private static List<T> RequiredList<T>(Dictionary<string, JsonElement> keys, string key,
        Func<JsonElement, Place, T> readItem)
    {
        if (!keys.TryGetValue(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            throw new FormatProblem($"{Quote(key)} is missing; every level file needs it, written as [] when the stage has none");
        }

        return ReadList(element, Place.Key(key), readItem);
    }

    /// <summary>A missing optional list, or one written as null, is held as null: the stage simply has none.</summary>
    private static List<T>? OptionalList<T>(Dictionary<string, JsonElement> keys, string key,
        Func<JsonElement, Place, T> readItem)
    {
        if (!keys.TryGetValue(key, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        return ReadList(element, Place.Key(key), readItem);
    }

    /// <summary>
    /// Also serves as the item reader for lists within lists, in which case the places nest: the
    /// 3rd entry of the 2nd entry of "undergroundPredeterminedTiles".
    /// </summary>
    private static List<T> ReadList<T>(JsonElement element, Place what, Func<JsonElement, Place, T> readItem)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw new FormatProblem($"{what} should be a list [ ... ], but it is {Describe(element)}");
        }

        var list = new List<T>(element.GetArrayLength());
        var index = 0;
        foreach (var item in element.EnumerateArray())
        {
            // Raised before the item is read, so that places count from 1 as the messages do.
            index++;
            list.Add(readItem(item, Place.Entry(what, index)));
        }

        return list;
    }

    private static int ReadInt(JsonElement element, Place what)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
            // Fails for numbers outside the 32-bit range and for those written with a fraction or
            // exponent. The raw text tells the two apart: 3000000000 is called too large, while
            // 2.5 and 1e3 are called not whole.
            if (element.TryGetInt32(out var value))
            {
                return value;
            }

            var text = element.GetRawText();
            throw new FormatProblem(IsWholeNumber(text)
                ? $"{what} is {text}, which is too large a number"
                : $"{what} should be a whole number, but it is {text}");
        }

        throw new FormatProblem($"{what} should be a whole number, but it is {Describe(element)}");
    }

    private static T ReadEnum<T>(JsonElement element, Place what) where T : struct, Enum
    {
        switch (element.ValueKind)
        {
            // A number that does not fit an int fails the guard and falls to the default arm,
            // which reports it as "the number 2.5".
            case JsonValueKind.Number when element.TryGetInt32(out var number):
                // Numbers outside the listed values are let through; whether they make sense is the checker's call.
                return (T)Enum.ToObject(typeof(T), number);
            case JsonValueKind.String:
                var name = element.GetString() ?? "";
                // Compares with the declared names rather than parsing the file's text directly,
                // because Enum.Parse would also take digits in quotes, such as "3", and names
                // joined by commas. Case is ignored, so "red" matches Red.
                foreach (var candidate in Enum.GetNames<T>())
                {
                    if (string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase))
                    {
                        return Enum.Parse<T>(candidate);
                    }
                }

                throw new FormatProblem($"{what} is \"{Shorten(name)}\", which is not one of {EnumChoices<T>()}");
            default:
                throw new FormatProblem($"{what} should be one of {EnumChoices<T>()}, but it is {Describe(element)}");
        }
    }

    /// <summary>Bus colour sequences take plain numbers only.</summary>
    private static int ReadBusColorNumber(JsonElement element, Place what)
    {
        // Tested ahead of ReadInt only to give a clearer message for colour names. The range in
        // the message is not enforced here: a 9 is returned like any other int.
        if (element.ValueKind == JsonValueKind.String)
        {
            throw new FormatProblem(
                $"{what} is the text \"{Shorten(element.GetString() ?? "")}\"; bus colours here must be written as numbers (0 to 6), not names");
        }

        return ReadInt(element, what);
    }

    /// <summary>
    /// The fields are read in argument order, so an empty object is reported for its missing "x"
    /// first. Negative values and cells off the board are accepted at this stage.
    /// </summary>
    private static GridCoord ReadCoord(JsonElement element, Place what)
    {
        var fields = ObjectFields(element, what, "a coordinate such as {\"x\": 1, \"y\": 0}");
        return new GridCoord(Field(fields, what, "x", ReadInt), Field(fields, what, "y", ReadInt));
    }

    private static ColorCountData ReadColorCount(JsonElement element, Place what)
    {
        var fields = ObjectFields(element, what, "an object such as {\"tileColor\": 0, \"colorCount\": 6}");
        return new ColorCountData(Field(fields, what, "tileColor", ReadEnum<TileColor>),
            Field(fields, what, "colorCount", ReadInt));
    }

    private static PredeterminedTileData ReadPredetermined(JsonElement element, Place what)
    {
        var fields = ObjectFields(element, what, "an object such as {\"tileColor\": 0, \"coord\": {\"x\": 1, \"y\": 0}}");
        return new PredeterminedTileData(Field(fields, what, "tileColor", ReadEnum<TileColor>),
            Field(fields, what, "coord", ReadCoord));
    }

    private static PinCellData ReadPin(JsonElement element, Place what)
    {
        var fields = ObjectFields(element, what,
            "an object such as {\"coord\": {\"x\": 1, \"y\": 1}, \"pinBlockerDirection\": 1, \"length\": 2}");
        return new PinCellData(Field(fields, what, "coord", ReadCoord),
            Field(fields, what, "pinBlockerDirection", ReadEnum<PinBlockerDirection>),
            Field(fields, what, "length", ReadInt));
    }

    /// <summary>
    /// Returns the same element once it is known to be an object; Field relies on this, since
    /// EnumerateObject throws on any other kind. The expected text carries a sample entry into the
    /// message.
    /// </summary>
    private static JsonElement ObjectFields(JsonElement element, Place what, string expected)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new FormatProblem($"{what} should be {expected}, but it is {Describe(element)}");
        }

        return element;
    }

    /// <summary>Keys inside an entry have no sensible default (a coordinate without "y" is a typo, not row 0),
    /// so each one must be there. The last occurrence of a repeated key wins, as for the file's own keys.</summary>
    private static T Field<T>(JsonElement fields, Place what, string key, Func<JsonElement, Place, T> read)
    {
        // Separates an absent key from one written as null: the second counts as found and goes on
        // to the reader, which refuses it with its own message.
        var found = false;
        var value = default(JsonElement);
        foreach (var property in fields.EnumerateObject())
        {
            // There is no early exit after a match, since a later repeat of the key has to replace
            // the earlier value.
            if (property.NameEquals(key))
            {
                value = property.Value;
                found = true;
            }
        }

        if (!found)
        {
            throw new FormatProblem($"{what} has no {Quote(key)}");
        }

        // The place is extended by the key, so an error deeper down names the whole path.
        return read(value, Place.Field(what, key));
    }

    private static string EnumChoices<T>() where T : struct, Enum
    {
        // The invariant culture keeps the minus sign of values such as −2 the same on every
        // machine. GetValues sorts by unsigned value, so negative members come after the positive
        // ones.
        var names = Enum.GetValues<T>()
            .Select(v => string.Create(CultureInfo.InvariantCulture, $"{v} ({Convert.ToInt32(v, CultureInfo.InvariantCulture)})"))
            .ToArray();
        // Joins all but the last name with commas, giving for UDDRSetting "EasyWhen3Empty (0),
        // AlwaysEasy (1) or First2Easy (2)". The wording needs an enum with at least two members.
        return string.Join(", ", names[..^1]) + " or " + names[^1];
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{Shorten(element.GetString() ?? "")}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Expects the raw text of a JSON number, where anything besides digits and a leading minus is
    /// a decimal point or an exponent.
    /// </summary>
    private static bool IsWholeNumber(string text) => text.TrimStart('-').All(char.IsAsciiDigit);

    /// <summary>
    /// Keeps the result within 40 characters: a text of 50 becomes its first 37 plus three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static string Quote(string key) => $"\"{key}\"";


    /// <summary>Where a value sits in the file, in words ("the 2nd entry of "walls""). The words are put
    /// together only for a message: a list of thousands of entries must not format thousands of them.</summary>
    private sealed class Place
    {
        /// <summary>
        /// A place takes one of three forms: a file key has no parent, a list entry has a parent
        /// and an index but no key, and a field has a parent and a key. The index means something
        /// for list entries only.
        /// </summary>
        private readonly Place? parent;
        private readonly string? key;
        private readonly int index;

        /// <summary>
        /// Private so that places come only from the three factories below; ToString depends on
        /// this when it takes the key of a parentless place to be present.
        /// </summary>
        private Place(Place? parent, string? key, int index)
        {
            this.parent = parent;
            this.key = key;
            this.index = index;
        }

        public static Place Key(string key) => new(null, key, 0);

        public static Place Entry(Place list, int index) => new(list, null, index);

        public static Place Field(Place entry, string key) => new(entry, key, 0);

        /// <summary>
        /// The parent's own text is built by the same method, up to the file key.
        /// Field(Entry(Key("walls"), 2), "y") reads as "y" of the 2nd entry of "walls".
        /// </summary>
        public override string ToString() => (parent, key) switch
        {
            (null, _) => Quote(key!),
            (_, null) => $"the {LevelReader.Ordinal(index)} entry of {parent}",
            _ => $"{Quote(key)} of {parent}",
        };
    }

    /// <summary>Unwinds the reader at the first format error; never leaves the reader.</summary>
    private sealed class FormatProblem(string message) : Exception(message);
}
