using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>The mechanics a stage is drawn with.</summary>
[Flags]
public enum Mechanics
{
    None = 0,
    Tunnels = 1,
    Pins = 2,
    Hidden = 4,
    Haters = 8,
    Sequence = 16,

    /// <summary>One of the pins is held by the passenger on a tunnel's exit (only with <see cref="Tunnels"/> and <see cref="Pins"/>).</summary>
    PinOnExit = 32,
}

/// <summary>What a generated stage is made of, before any difficulty is tuned into it: its board, its colours, its
/// mechanics and how much of each.</summary>
public readonly record struct StageGrowth(int width, int height, int colors, Mechanics mechanics, int tunnels, int tunnelLength,
    int pins)
{
    /// <summary>No stage holds fewer passengers than this: any stage of the late levels, and the last stage of a generated level.</summary>
    public int fewestPassengers { get; init; }

    /// <summary>Station sizes a draw may take beyond the usual ones. The biggest boards and the breathers get two
    /// more, so a draw can be made easy by its station without the board shrinking.</summary>
    public int roomierStations { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width}x{height}, {colors} colours, {mechanics}");
}

/// <summary>
/// How the generated levels grow, as data beside the difficulty curve: the board, the colours and the mechanics of
/// each stage follow the level number and nothing else, so a stage is never made smaller to make it easier. Boards
/// grow from 6 × 7 to 8 × 10, colours from four to six, seven on the last few levels; mechanics come first one at a time, then in pairs, then
/// three together; Haters and fixed bus sequences come back on a few levels of every band. The stages of a level
/// before its last are a warm-up for it: a smaller board, a colour fewer and one mechanic.
/// </summary>
public static class GrowthCurve
{
    /// <summary>Board width, height and colours at a few levels; the levels between take the straight line.</summary>
    private static readonly (int level, double width, double height, double colors)[] anchors =
    [
        (13, 6.0, 7.4, 4.0),
        (26, 6.4, 8.0, 4.4),
        (41, 7.0, 8.6, 5.1),
        (56, 7.2, 8.8, 6.0),
        (74, 8.0, 9.6, 6.6),
    ];

    private const Mechanics t = Mechanics.Tunnels, p = Mechanics.Pins, h = Mechanics.Hidden, x = Mechanics.PinOnExit;

    /// <summary>Per band of levels, the mechanics its stages take in turn.</summary>
    private static readonly (int from, int to, Mechanics[] turns)[] turns =
    [
        (13, 25, [t, p, h, t, h, p]),
        (26, 40, [t | p, h, p | h, t, t | h, p]),
        (41, 55, [t | p, p | h, t | h, t | p | x, t | p | h, p | h, t | h]),
        (56, 74, [t | p | h, t | p | x, p | h, t | h, t | p | x | h, t | p, p | h]),
    ];

    /// <summary>Levels whose last stage holds Haters, and levels whose last stage has its buses in a fixed order.</summary>
    public static readonly int[] haterLevels = [16, 20, 23, 27, 33, 38, 44, 49, 53, 60, 65, 71];
    public static readonly int[] sequenceLevels = [14, 19, 22, 29, 34, 37, 43, 47, 54, 58, 63, 68, 72];

    public static StageGrowth For(int level, int stage, int stageCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, HandLevels.count + 1);
        var (w, h, c) = Interpolate(Math.Min(level, LevelPaths.levelCount));
        // The stages before a level's last are its warm-up: a smaller board, a colour fewer, one mechanic.
        int before = stageCount - stage;
        bool last = before == 0;
        int width = Math.Max(5, (int)Math.Round(w) - (last || level <= 25 ? 0 : 1)), height = Math.Max(6, (int)Math.Round(h) - before);
        var mechanics = Turn(level, stage);
        if (!last)
        {
            // A colour fewer, and no more than a small board sorts well: four on 30 cells, five on 40.
            c = Math.Max(3, Math.Min(Math.Round(c) - 1, width * height / 7.5));
            mechanics = (Mechanics)((int)mechanics & -(int)mechanics) & (Mechanics.Tunnels | Mechanics.Pins | Mechanics.Hidden);
        }

        bool alone = level <= 25;
        // A breather, the level after a hard one, meets one mechanic fewer.
        if (last && DifficultyCurve.IsBreather(level) && Count(mechanics) > 1)
        {
            mechanics &= ~Highest(mechanics & (Mechanics.Tunnels | Mechanics.Pins | Mechanics.Hidden));
            if (!mechanics.HasFlag(Mechanics.Tunnels | Mechanics.Pins)) mechanics &= ~Mechanics.PinOnExit;
        }

        if (last && Array.IndexOf(haterLevels, level) >= 0) mechanics = alone ? Mechanics.Haters : mechanics | Mechanics.Haters;
        if (last && Array.IndexOf(sequenceLevels, level) >= 0) mechanics = alone ? Mechanics.Sequence : mechanics | Mechanics.Sequence;
        int band = level <= 40 ? 0 : level <= 55 ? 1 : 2;
        return new StageGrowth(width, height, (int)Math.Round(c), mechanics,
            tunnels: mechanics.HasFlag(Mechanics.Tunnels) ? 1 + (band == 2 && level % 3 == 1 ? 1 : 0) : 0,
            tunnelLength: 3 + (band == 2 ? level % 2 : 0),
            pins: mechanics.HasFlag(Mechanics.Pins) ? 1 + (band >= 1 && level % 2 == 0 ? 1 : 0) + (band == 2 && level % 3 == 0 ? 1 : 0) : 0)
        {
            // The late levels never shrink below 36 passengers; before them a level's last stage, its puzzle, holds as many.
            fewestPassengers = level >= 56 || (last && level > HandLevels.count) ? 36 : 0,
            roomierStations = last && (level >= 56 || DifficultyCurve.IsBreather(level)) ? 2 : 0,
        };
    }

    private static int Count(Mechanics m) => System.Numerics.BitOperations.PopCount((uint)(m & ~Mechanics.PinOnExit));

    private static Mechanics Highest(Mechanics m) => m == 0 ? 0 : (Mechanics)(1 << (31 - System.Numerics.BitOperations.LeadingZeroCount((uint)m)));

    private static (double width, double height, double colors) Interpolate(int level)
    {
        for (int i = 1; i < anchors.Length; i++)
        {
            var (l0, w0, h0, c0) = anchors[i - 1];
            var (l1, w1, h1, c1) = anchors[i];
            if (level > l1) continue;
            double f = Math.Clamp((level - l0) / (double)(l1 - l0), 0, 1);
            return (w0 + (w1 - w0) * f, h0 + (h1 - h0) * f, c0 + (c1 - c0) * f);
        }
        var a = anchors[^1];
        return (a.width, a.height, a.colors);
    }

    /// <summary>The mechanics of a stage: its band's list taken in turn, counting the band's stages in order.</summary>
    private static Mechanics Turn(int level, int stage)
    {
        foreach (var (from, to, list) in turns)
        {
            if (level < from || level > to) continue;
            int index = stage - 1;
            for (int l = from; l < level; l++) index += LevelSet.StageCount(l);
            return list[index % list.Length];
        }
        return Mechanics.None;
    }
}
