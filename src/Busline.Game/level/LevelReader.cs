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
            return LevelJsonReader.TryRead(document.RootElement, out level, out problem);
        }
    }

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
}
