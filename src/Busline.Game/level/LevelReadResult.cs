using System.Globalization;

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
