namespace Busline.Tools.Levels;

/// <summary>Can every passenger of a stage reach the station at some point, with the station never full?
/// Leaving only ever frees cells (a tunnel refills its exit, a pin opens for good), so letting every passenger
/// that can leave go, round after round, finds exactly the passengers that can never leave. Bus colours and
/// station room are not considered: that is for the simulator.</summary>
public static class BoardClearCheck
{
    /// <summary>Cells whose passengers can never reach the station (tunnel cells stand for their queues).
    /// Empty when the board can be cleared. The level must have passed <see cref="LevelValidator"/>.</summary>
    public static List<GridCoord> FindStuckPassengers(in LevelData level)
    {
        var layout = new LevelLayout(level);
        int w = level.width, h = level.height;
        var occupied = new bool[w, h];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                occupied[x, y] = layout.HoldsPassengerAtStart(new GridCoord(x, y));
            }
        }

        var queue = level.undergroundSpawnAmounts.ToArray();
        var exitOf = new Dictionary<GridCoord, int>();
        for (var k = 0; k < level.undergroundCells.Count; k++)
        {
            exitOf.TryAdd(level.undergroundCells[k] + level.undergroundSpawnDirections[k].ToStep(), k);
        }

        var pins = level.pinCellData ?? [];
        var pinStanding = pins.Select(_ => true).ToArray();

        bool IsFree(GridCoord c)
        {
            if (!layout.IsWalkable(c) || occupied[c.x, c.y])
            {
                return false;
            }

            var pin = layout.PinAt(c);
            return pin < 0 || !pinStanding[pin];
        }

        var reached = new bool[w, h];
        var frontier = new Queue<GridCoord>();
        bool changed;
        do
        {
            changed = false;
            Array.Clear(reached);
            for (var x = 0; x < w; x++)
            {
                var c = new GridCoord(x, 0);
                if (layout.IsStationCell(c) && IsFree(c))
                {
                    reached[x, 0] = true;
                    frontier.Enqueue(c);
                }
            }

            while (frontier.TryDequeue(out var c))
            {
                foreach (var step in Steps)
                {
                    var n = c + step;
                    if (layout.IsOnBoard(n) && !reached[n.x, n.y] && IsFree(n))
                    {
                        reached[n.x, n.y] = true;
                        frontier.Enqueue(n);
                    }
                }
            }

            for (var x = 0; x < w; x++)
            {
                for (var y = 0; y < h; y++)
                {
                    var c = new GridCoord(x, y);
                    if (!occupied[x, y] || !(layout.IsStationCell(c) || Steps.Any(s => layout.IsOnBoard(c + s) && reached[c.x + s.x, c.y + s.y])))
                    {
                        continue;
                    }

                    changed = true;
                    occupied[x, y] = false;
                    if (exitOf.TryGetValue(c, out var k) && queue[k] > 0)
                    {
                        queue[k]--;
                        occupied[x, y] = true;
                    }

                    for (var p = 0; p < pins.Count; p++)
                    {
                        if (pinStanding[p] && pins[p].BlockerCoord == c && !occupied[x, y])
                        {
                            pinStanding[p] = false;
                        }
                    }
                }
            }
        }
        while (changed);

        var stuck = new List<GridCoord>();
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                if (occupied[x, y])
                {
                    stuck.Add(new GridCoord(x, y));
                }
            }
        }

        for (var k = 0; k < queue.Length; k++)
        {
            if (queue[k] > 0)
            {
                stuck.Add(level.undergroundCells[k]);
            }
        }

        return stuck;
    }

    private static readonly GridCoord[] Steps = [GridCoord.up, GridCoord.down, GridCoord.right, GridCoord.left];
}
