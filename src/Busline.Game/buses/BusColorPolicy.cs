/// <summary>
/// The difficulty policy for the colour of the next bus, as a pure function of the numbers it looks at. The live
/// <see cref="BusFactory"/> and the simulator's <see cref="LogicalBusFactory"/> both decide through it.
/// </summary>
/// <remarks>
/// Colours are the ordinary colours Red..Pink (0 to 6). The passengers are given in depth order as two parallel
/// spans, their colours and their depths. A colour set is a bit mask (bit c = colour c). Nothing is allocated.
/// </remarks>
public static class BusColorPolicy
{
    /// <summary>The colours a bus can have.</summary>
    public const int busColorCount = 7;

    /// <summary>Passengers of one colour that a rule counts before it calls the colour collectable.</summary>
    public const int matchSize = 3;

    /// <summary>
    /// The colour of the bus after the current one, or false (and Red) when no colour is left for a further bus.
    /// </summary>
    /// <param name="remaining">Passengers of each colour not yet on a bus, indexed by colour.</param>
    /// <param name="currentColor">The current bus's colour; none at level start.</param>
    /// <param name="currentSeats">How many passengers the current bus takes.</param>
    /// <param name="queueColors">Colours of the passengers in depth order.</param>
    /// <param name="queueDepths">Their depths, in the same order.</param>
    /// <param name="ddr"><see cref="DDR.Deep"/> or <see cref="DDR.Trivial"/> pick a rule; other values go straight to the random pick.</param>
    /// <param name="randomRange">A uniform integer in [min, max).</param>
    /// <param name="color">The colour, or Red when there is none.</param>
    /// <param name="drawForLoneDeepCandidate">When the deep rule finds exactly one candidate: false takes it as
    /// it is, true still draws from the random source (over that one) as the simulator does, so the draws that
    /// follow stay where they were.</param>
    public static bool TryChooseColor(ReadOnlySpan<int> remaining, TileColor? currentColor, int currentSeats,
        ReadOnlySpan<TileColor> queueColors, ReadOnlySpan<int> queueDepths, DDR ddr, Func<int, int, int> randomRange,
        out TileColor color, bool drawForLoneDeepCandidate = false)
    {
        int valid = ValidColors(remaining, currentColor, currentSeats);
        color = TileColor.Red;
        if (valid == 0) return false;
        bool found = ddr switch
        {
            DDR.Deep => TryDeepRule(valid, currentColor, queueColors, queueDepths, randomRange, drawForLoneDeepCandidate, out color),
            DDR.Trivial => TryTrivialRule(valid, currentColor, currentSeats, queueColors, out color),
            _ => false,
        };
        if (!found) color = (TileColor)NthColor(valid, randomRange(0, CountColors(valid)));
        return true;
    }

    /// <summary>
    /// The colours with passengers left, except the current bus's colour when exactly its load is left (those
    /// passengers are the ones it will take).
    /// </summary>
    public static int ValidColors(ReadOnlySpan<int> remaining, TileColor? currentColor, int currentSeats)
    {
        int valid = 0;
        for (int c = 0; c < busColorCount && c < remaining.Length; c++)
        {
            if (remaining[c] <= 0) continue;
            if (currentColor is { } current && (int)current == c && remaining[c] == currentSeats) continue;
            valid |= 1 << c;
        }
        return valid;
    }

    /// <summary>
    /// The valid colour that reaches three counted passengers first in depth order, passing over the first
    /// <paramref name="currentSeats"/> passengers of the current bus's colour (its load).
    /// </summary>
    public static bool TryTrivialRule(int valid, TileColor? currentColor, int currentSeats, ReadOnlySpan<TileColor> queueColors, out TileColor color)
    {
        Span<int> counted = stackalloc int[busColorCount];
        counted.Clear();
        int skipped = 0;
        foreach (var tileColor in queueColors)
        {
            if (currentColor == tileColor && skipped < currentSeats)
            {
                skipped++;
                continue;
            }
            int c = (int)tileColor;
            if (!Has(valid, c)) continue;
            if (++counted[c] == matchSize)
            {
                color = tileColor;
                return true;
            }
        }
        color = TileColor.Red;
        return false;
    }

    /// <summary>
    /// Among the valid colours with at least three passengers (in the order they reached three), prefer one whose
    /// three are not all free yet. With several, the current bus's colour drops out, then, front to back, those
    /// with three free passengers while more than one is left; a random one of the rest is the answer.
    /// </summary>
    public static bool TryDeepRule(int valid, TileColor? currentColor, ReadOnlySpan<TileColor> queueColors, ReadOnlySpan<int> queueDepths,
        Func<int, int, int> randomRange, bool drawForLoneCandidate, out TileColor color)
    {
        if (queueDepths.Length != queueColors.Length) throw new ArgumentException("one depth per passenger", nameof(queueDepths));
        Span<int> totals = stackalloc int[busColorCount];
        Span<int> free = stackalloc int[busColorCount];
        Span<int> candidates = stackalloc int[busColorCount];
        totals.Clear();
        free.Clear();
        int count = 0;
        for (int i = 0; i < queueColors.Length; i++)
        {
            int c = (int)queueColors[i];
            if (!Has(valid, c)) continue;
            if (queueDepths[i] <= 0) free[c]++;
            // A colour reaches three once only, so it is appended once.
            if (++totals[c] == matchSize) candidates[count++] = c;
        }

        color = TileColor.Red;
        if (count == 0) return false;
        if (count == 1 && !drawForLoneCandidate)
        {
            color = (TileColor)candidates[0];
            return true;
        }
        if (count > 1)
        {
            if (currentColor is { } current) count = Remove(candidates, count, candidates[..count].IndexOf((int)current));
            for (int i = 0; i < count && count > 1;)
            {
                if (free[candidates[i]] >= matchSize) count = Remove(candidates, count, i);
                else i++;
            }
        }
        color = (TileColor)candidates[randomRange(0, count)];
        return true;
    }

    /// <summary>The colour set of a list of colour numbers; numbers outside Red..Pink are left out.</summary>
    public static int ColorSet(IEnumerable<int> colors)
    {
        int set = 0;
        foreach (int c in colors)
            if (c >= 0 && c < busColorCount) set |= 1 << c;
        return set;
    }

    private static bool Has(int set, int c) => c >= 0 && c < busColorCount && (set & (1 << c)) != 0;

    private static int CountColors(int set) => System.Numerics.BitOperations.PopCount((uint)set);

    /// <summary>The n-th colour of the set, in colour order.</summary>
    private static int NthColor(int set, int n)
    {
        for (int c = 0; c < busColorCount; c++)
            if (Has(set, c) && n-- == 0) return c;
        throw new ArgumentOutOfRangeException(nameof(n));
    }

    private static int Remove(Span<int> list, int count, int at)
    {
        if (at < 0) return count;
        list[(at + 1)..count].CopyTo(list[at..]);
        return count - 1;
    }
}

/// <summary>The depth queue as <see cref="BusColorPolicy"/> reads it: colours and depths in two arrays that are
/// reused from one decision to the next.</summary>
public sealed class DepthOrderedPassengers
{
    private TileColor[] colors = [];
    private int[] depths = [];

    public int count { get; private set; }

    public ReadOnlySpan<TileColor> Colors => colors.AsSpan(0, count);

    public ReadOnlySpan<int> Depths => depths.AsSpan(0, count);

    /// <summary>Empties the queue and makes room for <paramref name="capacity"/> passengers.</summary>
    public void Reset(int capacity)
    {
        if (colors.Length < capacity)
        {
            colors = new TileColor[capacity * 2];
            depths = new int[capacity * 2];
        }
        count = 0;
    }

    public void Add(TileColor color, int depth)
    {
        if (count == colors.Length)
        {
            Array.Resize(ref colors, Math.Max(8, count * 2));
            Array.Resize(ref depths, colors.Length);
        }
        colors[count] = color;
        depths[count++] = depth;
    }
}
