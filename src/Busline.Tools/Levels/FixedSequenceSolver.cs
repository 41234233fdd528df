namespace Busline.Tools.Levels;

/// <summary>Decides whether a stage whose every passenger has a fixed colour and whose buses come in a fixed
/// sequence can be won, by trying every order of taps (with memory of lost positions). Only for such fully
/// determined stages; for any other the pool shuffle decides colours and this search has nothing to say.</summary>
public static class FixedSequenceSolver
{
    /// <summary>
    /// Counts positions entered across the whole search. Past it each further Try that has not
    /// already won gives up, so a null from Solve can also mean that the search ran out.
    /// </summary>
    private const int nodeLimit = 2_000_000;

    /// <summary>Whether the stage is one this search can decide: buses in a fixed order, every passenger of a fixed
    /// colour (tunnel queues included) and no pins.</summary>
    public static bool Decides(in LevelData level)
    {
        if (level.predefinedBusColors is not { Length: > 0 } || new LevelLayout(level).poolCells.Count > 0)
        {
            return false;
        }

        var queues = level.undergroundPredeterminedTiles;
        if (level.undergroundCells.Count > 0 && (queues is null || queues.Any(q => q.Count == 0)))
        {
            return false;
        }

        return level.pinCellData is not { Count: > 0 };
    }

    /// <summary>A winning order of taps (the cells tapped), or null when none exists or the stage is not fully
    /// determined. The level must have passed <see cref="LevelValidator"/>.</summary>
    public static List<GridCoord>? Solve(in LevelData level)
    {
        if (!Decides(level))
        {
            return null;
        }

        var layout = new LevelLayout(level);
        var sequence = level.predefinedBusColors!;
        var queues = level.undergroundPredeterminedTiles;

        // Each occupied cell holds a stack of passengers: its own, then (on an exit) its tunnel's queue.
        var stacks = new Dictionary<GridCoord, List<TileColor>>();
        foreach (var fixedTile in level.predeterminedTileData)
        {
            stacks[fixedTile.coord] = [fixedTile.tileColor];
        }

        for (var k = 0; k < level.undergroundCells.Count; k++)
        {
            var exit = level.undergroundCells[k] + level.undergroundSpawnDirections[k].ToStep();
            stacks[exit].AddRange(queues![k]);
        }

        var cells = stacks.Keys.ToArray();
        var search = new Search(layout, cells, cells.Select(c => stacks[c].ToArray()).ToArray(), sequence, level.stationSize);
        return search.Run();
    }

    private sealed class Search(LevelLayout layout, GridCoord[] cells, TileColor[][] stacks, int[] sequence, int stationSize)
    {
        /// <summary>
        /// How many passengers have gone from each stack, not how many remain; it is also the index
        /// of the one now standing on the cell.
        /// </summary>
        private readonly int[] left = new int[cells.Length];
        private readonly int[] station = new int[8];
        private readonly HashSet<string> lost = [];
        private readonly List<GridCoord> taps = [];
        private int bus;
        private int inStation;
        private int nodes;

        public List<GridCoord>? Run()
        {
            return Try() ? taps : null;
        }

        private bool Try()
        {
            // Tested before the limit and the memory, so a win is not discarded. Passengers may
            // still be on the board.
            if (bus == sequence.Length)
            {
                return true;
            }

            // The position is marked lost before it is explored. That is sound because each tap
            // raises an entry of left, so a line cannot come back to its own position.
            if (++nodes > nodeLimit || !lost.Add(Key()))
            {
                return false;
            }

            foreach (var i in FreePassengers())
            {
                var color = (int)stacks[i][left[i]];
                var savedBus = bus;
                var savedStation = (int[])station.Clone();
                var savedCount = inStation;

                left[i]++;
                station[color]++;
                inStation++;
                // One tap can send off several buses. With buses 1, 0 next and two of colour 1 and
                // three of colour 0 waiting, tapping a 1 fills both, and inStation goes from 6 to
                // 0.
                while (bus < sequence.Length && station[sequence[bus]] >= 3)
                {
                    station[sequence[bus]] -= 3;
                    inStation -= 3;
                    bus++;
                }

                taps.Add(cells[i]);
                // Room is judged after the buses leave: at size 5, five still waiting is a loss
                // unless the last bus has gone.
                if ((bus == sequence.Length || inStation < stationSize) && Try())
                {
                    return true;
                }

                taps.RemoveAt(taps.Count - 1);
                left[i]--;
                bus = savedBus;
                Array.Copy(savedStation, station, station.Length);
                inStation = savedCount;
            }

            return false;
        }

        /// <summary>
        /// The counts alone identify a position: stack colours are fixed and buses leave as soon as
        /// they fill, so bus and station follow from who has gone, in whatever order. The comma
        /// keeps 1,12 apart from 11,2.
        /// </summary>
        private string Key() => string.Join(",", left);

        /// <summary>
        /// Floods the empty walkable cells from the open station cells in row 0, then picks the
        /// stacks whose front passenger stands on a station cell or beside a flooded one.
        /// </summary>
        private List<int> FreePassengers()
        {
            var occupied = new HashSet<GridCoord>();
            for (var i = 0; i < cells.Length; i++)
            {
                if (left[i] < stacks[i].Length)
                {
                    occupied.Add(cells[i]);
                }
            }

            var reached = new HashSet<GridCoord>();
            var frontier = new Queue<GridCoord>();
            for (var x = 0; x < layout.width; x++)
            {
                var c = new GridCoord(x, 0);
                if (layout.IsStationCell(c) && !occupied.Contains(c))
                {
                    reached.Add(c);
                    frontier.Enqueue(c);
                }
            }

            while (frontier.TryDequeue(out var c))
            {
                foreach (var n in new[] { c + GridCoord.up, c + GridCoord.down, c + GridCoord.right, c + GridCoord.left })
                {
                    // Add returns false for a cell already reached, which keeps the flood from
                    // circling.
                    if (layout.IsWalkable(n) && !occupied.Contains(n) && reached.Add(n))
                    {
                        frontier.Enqueue(n);
                    }
                }
            }

            var free = new List<int>();
            for (var i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                if (occupied.Contains(c) && (layout.IsStationCell(c) || reached.Contains(c + GridCoord.up) ||
                    reached.Contains(c + GridCoord.down) || reached.Contains(c + GridCoord.right) || reached.Contains(c + GridCoord.left)))
                {
                    free.Add(i);
                }
            }

            return free;
        }
    }
}
