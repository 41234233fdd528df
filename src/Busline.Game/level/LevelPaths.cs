using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>Names of the level resources and the mapping from the player's level number to the files read.
/// Pure functions, so the loader, the stage indicator and the tools agree on them.</summary>
public static partial class LevelPaths
{
    /// <summary>Number of levels that have files.</summary>
    public const int levelCount = 74;

    /// <summary>First level of the loop that replays after the last level.</summary>
    public const int levelLoopStart = 14;

    /// <summary>Folder of the level resources.</summary>
    public const string rootFolder = "Levels0_v1.7";

    /// <summary>Folder of the single-file copies that the developer test request reads.</summary>
    public const string testFolder = "Levels backup";

    /// <summary>Extension of a level resource on disk; resource names carry none.</summary>
    public const string fileExtension = ".json";

    public static string GetRootPathForLevels() => rootFolder;

    /// <summary>The level whose files are read for the player's level: itself up to <see cref="levelCount"/>,
    /// then levels <see cref="levelLoopStart"/> to 73 over and over (a cycle of 60).</summary>
    public static int GetLoadedLevelIndex(int currentLevelIndex)
    {
        if (currentLevelIndex <= levelCount)
        {
            return currentLevelIndex;
        }

        const int cycle = levelCount - levelLoopStart;
        return ((currentLevelIndex - levelLoopStart) % cycle) + levelLoopStart;
    }

    /// <summary>"Levels0_v1.7/level12_2" for level 12, stage 2.</summary>
    public static string GetStageResource(int level, int stage) =>
        string.Create(CultureInfo.InvariantCulture, $"{rootFolder}/level{level}_{stage}");

    /// <summary>"Levels0_v1.7/level12": the resource of a single-stage level written without a stage part.</summary>
    public static string GetLevelResource(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{rootFolder}/level{level}");

    /// <summary>"Levels backup/level12": the resource of a developer test request.</summary>
    public static string GetTestResource(int level) =>
        string.Create(CultureInfo.InvariantCulture, $"{testFolder}/level{level}");

    /// <summary>The resource to read for a stage: the stage resource when it exists, else the level resource
    /// without stage part when that exists, else null.</summary>
    public static string? ResolveStageResource(int level, int stage, Func<string, bool> resourceExists)
    {
        var staged = GetStageResource(level, stage);
        if (resourceExists(staged))
        {
            return staged;
        }

        var single = GetLevelResource(level);
        return resourceExists(single) ? single : null;
    }

    /// <summary>Whether stage <paramref name="stage"/> of the level has its own resource.</summary>
    public static bool StageExists(int level, int stage, Func<string, bool> resourceExists) =>
        resourceExists(GetStageResource(level, stage));

    /// <summary>Number of stages: the consecutive stage resources from stage 1 upwards. A level stored only as
    /// a single file without stage part counts as one stage.</summary>
    public static int CountStages(int level, Func<string, bool> resourceExists)
    {
        var count = 0;
        while (resourceExists(GetStageResource(level, count + 1)))
        {
            count++;
        }

        if (count == 0 && resourceExists(GetLevelResource(level)))
        {
            count = 1;
        }

        return count;
    }

    /// <summary>Splits a resource name such as "Levels0_v1.7/level12_2" into its folder, level and stage
    /// (stage 0 when the name has no stage part). False for a name that is not a level resource.</summary>
    public static bool TryParseResourceName(string resourceName, out string folder, out int level, out int stage)
    {
        folder = "";
        level = 0;
        stage = 0;
        var match = ResourcePattern().Match(resourceName);
        if (!match.Success
            || !int.TryParse(match.Groups["level"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out level)
            || level < 1)
        {
            return false;
        }

        if (match.Groups["stage"].Success
            && (!int.TryParse(match.Groups["stage"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out stage) || stage < 1))
        {
            return false;
        }

        folder = match.Groups["folder"].Value;
        return folder == rootFolder || (folder == testFolder && stage == 0);
    }

    [GeneratedRegex(@"^(?<folder>[^/]+)/level(?<level>[0-9]{1,6})(?:_(?<stage>[0-9]{1,4}))?$", RegexOptions.CultureInvariant)]
    private static partial Regex ResourcePattern();
}
