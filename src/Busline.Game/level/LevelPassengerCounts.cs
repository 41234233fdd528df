/*
 * Compares the passengers promised by the colour counts with those the board places: pool cells
 * from the layout, tunnel amounts, and fixed passengers. The two instance checks add problems to
 * the record's own list; the static AddWarnings needs neither record nor layout and fills the list
 * it is given. In all three, entry c of the colour counts is taken as the count of colour number
 * c. Sums are kept in long, so large counts in a file do not overflow an int.
 */
using static LevelCheckWords;
using static LevelValidator;

/// <summary>Whether the colour counts add up to the passengers the board places, stay under the cap, and
/// fill whole busloads.</summary>
internal sealed class LevelPassengerCounts(LevelRecordChecks record, LevelLayout layout)
{
    private readonly List<string> problems = record.problems;

    /// <summary>Colour counts add up to the passengers the board places; skipped when the lists they come from are broken.</summary>
    public void CheckPassengerTotals()
    {
        if (!record.colorListOk || !record.tunnelListsMatch)
        {
            return;
        }

        var colorCounts = record.colorCounts;
        var fixedTiles = record.fixedTiles;
        long total = 0;
        foreach (var entry in colorCounts)
        {
            total += entry.colorCount;
        }

        long inTunnels = record.amounts.Sum(a => (long)a);
        // With 10 pool cells, 4 passengers in tunnels and 2 fixed ones, the colour counts have to
        // add up to 16, since they include all three groups.
        var needed = layout.poolCells.Count + inTunnels + fixedTiles.Count;
        if (total != needed)
        {
            problems.Add(Inv($"the colour counts add up to {Count(total, "passenger", "passengers")}, but the board places {needed}: {layout.poolCells.Count} on cells filled from the pool + {inTunnels} in tunnels + {fixedTiles.Count} fixed"));
        }

        // Has one slot more than the ordinary colours, so the colour numbered ordinaryColorCount
        // is tallied too; colours beyond it are skipped to stay inside the array.
        var perColor = new long[ordinaryColorCount + 1];
        foreach (var fixedTile in fixedTiles)
        {
            if (fixedTile is not null && (int)fixedTile.tileColor is >= 0 and <= ordinaryColorCount)
            {
                perColor[(int)fixedTile.tileColor]++;
            }
        }

        foreach (var queue in record.undergroundColors ?? [])
        {
            foreach (var color in queue ?? [])
            {
                if ((int)color is >= 0 and <= ordinaryColorCount)
                {
                    perColor[(int)color]++;
                }
            }
        }

        for (var c = 0; c <= ordinaryColorCount; c++)
        {
            long have = c < colorCounts.Count ? colorCounts[c].colorCount : 0;
            // Only an excess is a problem. When a colour has more passengers than are fixed or
            // queued, the rest are left for the pool cells.
            if (perColor[c] > have)
            {
                problems.Add(Inv($"{ColorName((TileColor)c)} has {Count(have, "passenger", "passengers")} in \"colorCountData\", but {perColor[c]} fixed or tunnel passengers are {ColorName((TileColor)c)}"));
            }
        }
    }

    /// <summary>The stage's passengers in all stay under <see cref="maxPassengers"/>, counted both ways (colour
    /// counts, and the cells and queues that place them) so neither can run away on its own.</summary>
    public void CheckPassengerCap()
    {
        // Nulls and negative counts are left out, so a −500 in one entry cannot cancel a 500 in
        // another and hide that the stage is over the cap. The same goes for the tunnel amounts.
        long byColour = record.colorCounts.Where(e => e is not null && e.colorCount > 0).Sum(e => (long)e.colorCount);
        long inTunnels = record.amounts.Where(a => a > 0).Sum(a => (long)a);
        long placed = layout.poolCells.Count + inTunnels + record.fixedTiles.Count;
        long most = Math.Max(byColour, placed);
        if (most > maxPassengers)
        {
            problems.Add(Inv($"the stage has {most} passengers ({layout.poolCells.Count} on cells filled from the pool + {inTunnels} in tunnels + {record.fixedTiles.Count} fixed; the colour counts add up to {byColour}); a stage holds at most {maxPassengers}"));
        }
    }

    /// <summary>
    /// Expects a record that has already passed the checks: the count entries are used without a
    /// null test, and each bus colour serves directly as an array index.
    /// </summary>
    public static void AddWarnings(in LevelData level, List<ColorCountData> colorCounts, List<string> warnings)
    {
        long ordinaryTotal = 0;
        for (var c = 0; c < colorCounts.Count && c < ordinaryColorCount; c++)
        {
            var count = colorCounts[c].colorCount;
            ordinaryTotal += count;
            // A count of 0 leaves no remainder, so a colour the stage does not use brings no
            // warning.
            if (count % busSeats != 0)
            {
                warnings.Add(Inv($"{ColorName((TileColor)c)} has {count} passengers, which is not a multiple of {busSeats} (each bus seats {busSeats}), so {count % busSeats} can never ride"));
            }
        }

        // The sum covers ordinary colours only, so a stage whose passengers all have other colours
        // is warned about as well.
        if (ordinaryTotal == 0)
        {
            warnings.Add("the stage has no passengers that a bus takes");
        }

        if (level.predefinedBusColors is { Length: > 0 } sequence)
        {
            var buses = new int[ordinaryColorCount];
            foreach (var color in sequence)
            {
                // Each number has to lie between 0 and ordinaryColorCount − 1, or the index
                // throws.
                buses[color]++;
            }

            for (var c = 0; c < ordinaryColorCount; c++)
            {
                var passengers = c < colorCounts.Count ? colorCounts[c].colorCount : 0;
                // Whole-number division drops a part-filled bus, because the leftover passengers
                // have had their own warning above. Both too few and too many buses are reported,
                // including buses of a colour with no passengers.
                if (buses[c] != passengers / busSeats)
                {
                    warnings.Add(Inv($"\"predefinedBusColors\" sends {Count(buses[c], $"{ColorName((TileColor)c)} bus", $"{ColorName((TileColor)c)} buses")}, but the stage has {Count(passengers, $"{ColorName((TileColor)c)} passenger", $"{ColorName((TileColor)c)} passengers")} ({Count(passengers / busSeats, "busload", "busloads")})"));
                }
            }
        }
    }

}
