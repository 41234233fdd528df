using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>Reads level files. Every key is matched exactly as spelled; keys the record does not know are
/// ignored; enumerations are read as numbers or as names in any letter case. A file that cannot be read, or
/// that describes a board which cannot be built, is refused with a message meant for the level designer that
/// names the resource and what is wrong.</summary>
public static class LevelReader
{
    /// <summary>Level files are a few kilobytes; anything far larger is not a level file. The bound leaves room many
    /// times over for the largest board the checker accepts with every cell listed, and keeps a hostile file from
    /// costing the reader more than a few milliseconds.</summary>
    public const int maxTextLength = 512 * 1024;

    /// <summary>At most this many problems are listed for one file; the rest are counted.</summary>
    public const int maxListedProblems = 12;

    /// <summary>Level files nest three deep; far deeper nesting is refused as not JSON we read.</summary>
    internal const int maxDepth = 16;

    /// <summary>Reads and checks one level file. Never throws for bad input.</summary>
    public static LevelReadResult Read(string resourceName, string? json)
    {
        if (!TryParseText(json, out var level, out var formatProblem))
        {
            return new LevelReadResult(resourceName, level, [formatProblem], []);
        }

        var check = LevelValidator.Check(level);
        return new LevelReadResult(resourceName, level, check.problems, check.warnings);
    }

    /// <summary>Reads and checks one level file; on refusal <paramref name="error"/> says why, one line per
    /// problem, each starting with the resource name.</summary>
    public static bool TryRead(string resourceName, string? json, out LevelData level, out string error)
    {
        var result = Read(resourceName, json);
        level = result.isValid ? result.level : default;
        error = result.error;
        return result.isValid;
    }

    /// <summary>Reads and checks one level file, for tools that stop at the first bad file.</summary>
    /// <exception cref="LevelFileException">The file cannot be read or breaks a rule of the format.</exception>
    public static LevelData Parse(string json, string resourceName = "level file")
    {
        var result = Read(resourceName, json);
        if (!result.isValid)
        {
            throw new LevelFileException(resourceName, result.problems, result.error);
        }

        return result.level;
    }

    /// <summary>Reads the text into a record without checking that the board it describes can be built.
    /// For tests and tools that want to look at a broken file.</summary>
    public static bool TryParseUnchecked(string resourceName, string? json, out LevelData level, out string error)
    {
        if (TryParseText(json, out level, out var problem))
        {
            error = "";
            return true;
        }

        error = $"{resourceName}: {problem}";
        return false;
    }

    private static bool TryParseText(string? json, out LevelData level, out string problem)
    {
        level = default;
        problem = "";

        // Editors on some systems save a byte order mark; it is not part of the JSON.
        json = json?.TrimStart('\uFEFF');
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the file is empty";
            return false;
        }

        if (json.Length > maxTextLength)
        {
            problem = $"the file is {json.Length.ToString("N0", CultureInfo.InvariantCulture)} characters long, " +
                      "far more than any level needs; it is not a level file";
            return false;
        }

        if (LevelTextChecks.BrokenCharacter(json) is { } brokenCharacter)
        {
            problem = brokenCharacter;
            return false;
        }

        var utf8 = Encoding.UTF8.GetBytes(json);
        if (LevelTextChecks.BrokenEscape(utf8) is { } brokenEscape)
        {
            problem = brokenEscape;
            return false;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line
                ? string.Create(CultureInfo.InvariantCulture,
                    $" near line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}")
                : "";
            problem = $"the file is not valid JSON{where}";
            return false;
        }

        using (document)
        {
            try
            {
                level = ReadLevel(document.RootElement);
                return true;
            }
            catch (FormatProblem e)
            {
                problem = e.Message;
                return false;
            }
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
        foreach (var property in root.EnumerateObject())
        {
            keys[property.Name] = property.Value;
        }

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

    private static T Optional<T>(Dictionary<string, JsonElement> keys, string key,
        Func<JsonElement, Place, T> read, T fallback) =>
        keys.TryGetValue(key, out var element) ? read(element, Place.Key(key)) : fallback;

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
            index++;
            list.Add(readItem(item, Place.Entry(what, index)));
        }

        return list;
    }

    private static int ReadInt(JsonElement element, Place what)
    {
        if (element.ValueKind == JsonValueKind.Number)
        {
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
            case JsonValueKind.Number when element.TryGetInt32(out var number):
                // Numbers outside the listed values are let through; whether they make sense is the checker's call.
                return (T)Enum.ToObject(typeof(T), number);
            case JsonValueKind.String:
                var name = element.GetString() ?? "";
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
        if (element.ValueKind == JsonValueKind.String)
        {
            throw new FormatProblem(
                $"{what} is the text \"{Shorten(element.GetString() ?? "")}\"; bus colours here must be written as numbers (0 to 6), not names");
        }

        return ReadInt(element, what);
    }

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
        var found = false;
        var value = default(JsonElement);
        foreach (var property in fields.EnumerateObject())
        {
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

        return read(value, Place.Field(what, key));
    }

    private static string EnumChoices<T>() where T : struct, Enum
    {
        var names = Enum.GetValues<T>()
            .Select(v => string.Create(CultureInfo.InvariantCulture, $"{v} ({Convert.ToInt32(v, CultureInfo.InvariantCulture)})"))
            .ToArray();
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

    private static bool IsWholeNumber(string text) => text.TrimStart('-').All(char.IsAsciiDigit);

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..37] + "...";

    private static string Quote(string key) => $"\"{key}\"";

    internal static string Ordinal(int n)
    {
        var suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Where a value sits in the file, in words ("the 2nd entry of "walls""). The words are put
    /// together only for a message: a list of thousands of entries must not format thousands of them.</summary>
    private sealed class Place
    {
        private readonly Place? parent;
        private readonly string? key;
        private readonly int index;

        private Place(Place? parent, string? key, int index)
        {
            this.parent = parent;
            this.key = key;
            this.index = index;
        }

        public static Place Key(string key) => new(null, key, 0);

        public static Place Entry(Place list, int index) => new(list, null, index);

        public static Place Field(Place entry, string key) => new(entry, key, 0);

        public override string ToString() => (parent, key) switch
        {
            (null, _) => Quote(key!),
            (_, null) => $"the {Ordinal(index)} entry of {parent}",
            _ => $"{Quote(key)} of {parent}",
        };
    }

    /// <summary>Unwinds the reader at the first format error; never leaves <see cref="LevelReader"/>.</summary>
    private sealed class FormatProblem(string message) : Exception(message);
}

/// <summary>The outcome of reading one level file.</summary>
public sealed class LevelReadResult
{
    public readonly string resourceName;

    /// <summary>The record as read. Filled as far as the file could be read, even when refused.</summary>
    public readonly LevelData level;

    /// <summary>What makes the file unplayable, in the designer's words; empty when the file is good.</summary>
    public readonly IReadOnlyList<string> problems;

    /// <summary>What a designer should look at although the stage can be built (for example a colour whose
    /// count is not a multiple of 3).</summary>
    public readonly IReadOnlyList<string> warnings;

    public LevelReadResult(string resourceName, LevelData level, IReadOnlyList<string> problems,
        IReadOnlyList<string> warnings)
    {
        this.resourceName = resourceName;
        this.level = level;
        // A problem found twice (two list entries broken the same way) is said once.
        this.problems = problems.Distinct(StringComparer.Ordinal).ToList();
        this.warnings = warnings;
    }

    public bool isValid => problems.Count == 0;

    /// <summary>One line per problem, each starting with the resource name; empty when the file is good.</summary>
    public string error => FormatLines(problems);

    public string FormatLines(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0)
        {
            return "";
        }

        var shown = lines.Take(LevelReader.maxListedProblems).Select(p => $"{resourceName}: {p}");
        var text = string.Join("\n", shown);
        if (lines.Count > LevelReader.maxListedProblems)
        {
            text += $"\n{resourceName}: ... and {(lines.Count - LevelReader.maxListedProblems).ToString(CultureInfo.InvariantCulture)} more";
        }

        return text;
    }
}

/// <summary>Thrown by <see cref="LevelReader.Parse"/> for a file that is refused.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string resourceName, IReadOnlyList<string> problems, string message) : base(message)
    {
        this.resourceName = resourceName;
        this.problems = problems;
    }

    public LevelFileException()
    {
        resourceName = "";
        problems = [];
    }

    public LevelFileException(string message) : base(message)
    {
        resourceName = "";
        problems = [message];
    }

    public LevelFileException(string message, Exception innerException) : base(message, innerException)
    {
        resourceName = "";
        problems = [message];
    }

    public string resourceName { get; }
    public IReadOnlyList<string> problems { get; }
}
