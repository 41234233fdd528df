namespace Busline.Tools.Levels;

/// <summary>One level's place on the curve: the fair planner's win rate for the whole level (every stage in one
/// go) that the level asks for, and its difficulty tag.</summary>
public readonly record struct LevelBand(int level, double low, double high, LevelTag tag)
{
    public double middle => (low + high) / 2;

    /// <summary>The band one stage of a level of <paramref name="stages"/> stages must meet, so that the stages
    /// together meet the level's band.</summary>
    public (double low, double high) StageBand(int stages) =>
        stages <= 1 ? (low, high) : (Math.Pow(low, 1.0 / stages), Math.Pow(high, 1.0 / stages));

    public bool Holds(double rate) => rate >= low - 1e-9 && rate <= high + 1e-9;
}

/// <summary>
/// The difficulty curve of the level set, as data: how often a careful player who sees only the screen (the fair
/// planner) should win each level. Gentle from about 95 % towards about 50 % by the last level; every seventh level
/// from 17 on is a hard one (tagged so the hard-level banner shows), two of them super hard, and the level after a
/// hard one is a breather.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>Levels that are hard, and which of those are super hard.</summary>
    public static readonly int[] hardLevels = [17, 24, 31, 38, 45, 52, 59, 66, 73];
    public static readonly int[] superHardLevels = [45, 66];

    /// <summary>Half the width of a band.</summary>
    public const double halfWidth = 0.1;

    public static LevelBand For(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        // The first levels teach: nearly always won.
        if (level <= 3) return new(level, 0.9, 1.0, level == 1 ? LevelTag.NoBrainer : LevelTag.VeryEasy);
        double t = Math.Clamp((level - 4) / (double)(LevelPaths.levelCount - 4), 0, 1);
        double middle = 0.92 - 0.42 * t;
        var tag = t < 0.15 ? LevelTag.Easy : LevelTag.Medium;
        if (Array.IndexOf(superHardLevels, level) >= 0)
        {
            middle -= 0.3;
            tag = LevelTag.SuperHard;
        }
        else if (Array.IndexOf(hardLevels, level) >= 0)
        {
            middle -= 0.2;
            tag = LevelTag.Hard;
        }
        else if (Array.IndexOf(hardLevels, level - 1) >= 0)
        {
            middle += 0.1;
            tag = LevelTag.Easy;
        }
        double low = Math.Max(0.05, middle - halfWidth), high = Math.Min(1.0, middle + halfWidth);
        // The teaching levels may be won every time.
        if (level <= HandLevels.count) high = 1.0;
        return new(level, low, high, tag);
    }

    public static IEnumerable<LevelBand> All() => Enumerable.Range(1, LevelPaths.levelCount).Select(For);
}
