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
/// hard one is a breather. The hand-drawn levels teach and are nearly always won.
/// </summary>
public static class DifficultyCurve
{
    /// <summary>Levels that are hard, and which of those are super hard.</summary>
    public static readonly int[] hardLevels = [17, 24, 31, 38, 45, 52, 59, 66, 73];
    public static readonly int[] superHardLevels = [45, 66];

    /// <summary>Half the width of a band.</summary>
    public const double halfWidth = 0.1;

    /// <summary>How far a hard and a super hard level sit under the curve, and a breather over it: a super hard level
    /// at most about six tenths of its neighbours, a breather clearly easier than them.</summary>
    public const double hardDrop = 0.2, superHardDrop = 0.34, breatherRise = 0.22;

    /// <summary>The lowest win rate a hard (not super hard) level asks for.</summary>
    public const double hardFloor = 0.4;

    /// <summary>The win rate the curve asks of a level away from its hard levels and breathers.</summary>
    public static double Ordinary(int level) =>
        level <= HandLevels.count ? For(level).middle : 0.92 - 0.42 * Math.Clamp((level - 4) / (double)(LevelPaths.levelCount - 4), 0, 1);

    /// <summary>A breather is the level after a hard one.</summary>
    public static bool IsBreather(int level) => Array.IndexOf(hardLevels, level - 1) >= 0;

    public static LevelBand For(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        // The first levels teach: nearly always won.
        if (level <= 3) return new(level, 0.9, 1.0, level == 1 ? LevelTag.NoBrainer : LevelTag.VeryEasy);
        // The other hand-drawn levels teach one thing each: won most of the time, and may be won every time.
        if (level <= HandLevels.count) return new(level, 0.85, 1.0, level < 10 ? LevelTag.Easy : LevelTag.Medium);
        double t = Math.Clamp((level - 4) / (double)(LevelPaths.levelCount - 4), 0, 1);
        double middle = 0.92 - 0.42 * t;
        var tag = t < 0.15 ? LevelTag.Easy : LevelTag.Medium;
        if (Array.IndexOf(superHardLevels, level) >= 0)
        {
            middle -= superHardDrop;
            tag = LevelTag.SuperHard;
        }
        else if (Array.IndexOf(hardLevels, level) >= 0)
        {
            // Never so low that the planner's single game turns into a coin flip it mostly loses.
            middle = Math.Max(middle - hardDrop, hardFloor);
            tag = LevelTag.Hard;
        }
        else if (IsBreather(level))
        {
            middle += breatherRise;
            tag = LevelTag.Easy;
        }
        double low = Math.Max(0.05, middle - halfWidth), high = Math.Min(1.0, middle + halfWidth);
        return new(level, low, high, tag);
    }

    public static IEnumerable<LevelBand> All() => Enumerable.Range(1, LevelPaths.levelCount).Select(For);
}
