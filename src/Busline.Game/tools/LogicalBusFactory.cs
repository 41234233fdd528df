using Busline.Platform;

/// <summary>Bus colours for the simulator: the game's difficulty policy applied to the logical passengers, and a
/// plain random pick used when a test restarts.</summary>
public sealed class LogicalBusFactory
{
    private const int seats = Util.busSeatCount;

    /// <summary>The difficulty policy: the deep rule prefers a colour whose passengers are not all free yet, the
    /// trivial rule the colour that can be completed first; a random valid colour when the rule finds none.
    /// None when no colour is left for a bus.</summary>
    public LogicalBus? GenerateBusDDRv1(DDR ddr, LogicalBus? currentBus, List<int> remainingTilesCount, List<LogicalTile> tiles)
    {
        var valid = new List<int>();
        for (var c = 0; c < remainingTilesCount.Count && c < LogicalGridGenerator.busColorCount; c++)
        {
            if (remainingTilesCount[c] <= 0) continue;
            // Those three are exactly the current bus's load.
            if (currentBus != null && (int)currentBus.busColor == c && remainingTilesCount[c] == seats) continue;
            valid.Add(c);
        }

        if (valid.Count == 0) return null;

        var found = ddr switch
        {
            DDR.Deep => TryDeep(valid, currentBus, tiles),
            DDR.Trivial => TryTrivial(valid, currentBus, tiles),
            _ => null,
        };
        return new LogicalBus(found ?? (TileColor)valid[GameRandom.Range(0, valid.Count)]);
    }

    /// <summary>A random passenger's colour, after setting aside the three the current bus takes. None when no
    /// passenger is left beyond that load.</summary>
    public LogicalBus? GenerateBus(List<LogicalTile> tiles, LogicalBus? currentBus)
    {
        // Without a current bus nothing is set aside, so one passenger is enough for a bus; a level of exactly
        // three passengers must still get its first bus when a test restarts.
        var needed = currentBus == null ? 1 : seats + 1;
        if (tiles.Count < needed) return null;

        var copy = new List<LogicalTile>(tiles);
        if (currentBus != null)
        {
            var removed = 0;
            for (var i = 0; i < copy.Count && removed < seats;)
            {
                if (copy[i].tileColor == currentBus.busColor)
                {
                    copy.RemoveAt(i);
                    removed++;
                }
                else
                {
                    i++;
                }
            }
        }

        return new LogicalBus(copy[GameRandom.Range(0, copy.Count)].tileColor);
    }

    private static TileColor? TryTrivial(List<int> valid, LogicalBus? currentBus, List<LogicalTile> tiles)
    {
        var counts = new int[LogicalGridGenerator.busColorCount + 1];
        var skipped = 0;
        foreach (var tile in tiles)
        {
            if (currentBus != null && tile.tileColor == currentBus.busColor && skipped < seats)
            {
                skipped++;
                continue;
            }

            var c = (int)tile.tileColor;
            if (!valid.Contains(c)) continue;
            if (++counts[c] == seats) return tile.tileColor;
        }

        return null;
    }

    private static TileColor? TryDeep(List<int> valid, LogicalBus? currentBus, List<LogicalTile> tiles)
    {
        var totals = new int[LogicalGridGenerator.busColorCount + 1];
        var free = new int[LogicalGridGenerator.busColorCount + 1];
        var candidates = new List<int>();
        foreach (var tile in tiles)
        {
            var c = (int)tile.tileColor;
            if (!valid.Contains(c)) continue;
            totals[c]++;
            if (tile.depth <= 0) free[c]++;
            if (totals[c] == seats && !candidates.Contains(c)) candidates.Add(c);
        }

        if (candidates.Count == 0) return null;
        if (candidates.Count > 1)
        {
            if (currentBus != null) candidates.Remove((int)currentBus.busColor);
            for (var i = 0; i < candidates.Count && candidates.Count > 1;)
            {
                if (free[candidates[i]] >= seats) candidates.RemoveAt(i);
                else i++;
            }
        }

        return (TileColor)candidates[GameRandom.Range(0, candidates.Count)];
    }
}
