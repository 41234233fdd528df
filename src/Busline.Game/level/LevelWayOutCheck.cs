using static LevelCheckWords;
using static LevelValidator;

/// <summary>Whether every passenger can reach the station once the others have left.</summary>
internal sealed class LevelWayOutCheck(LevelRecordChecks record, LevelLayout layout)
{
    private readonly List<string> problems = record.problems;
    private readonly List<PinCellData> pins = record.pins;

    /// <summary>Every passenger has a way to the station once the others have left: a chain of cells that can be
    /// walked on from its cell to row 0. Pins count as open once their holder can leave.</summary>
    public void CheckEveryPassengerCanLeave()
    {
        int width = record.level.width, height = record.level.height;
        var reached = new bool[width, height];
        var queue = new Queue<GridCoord>();
        var pinOpen = new bool[pins.Count];

        bool Passable(GridCoord c) => layout.IsWalkable(c) && (layout.PinAt(c) is var p && (p < 0 || pinOpen[p]));
        void Reach(GridCoord c)
        {
            if (!layout.IsOnBoard(c) || reached[c.x, c.y] || !Passable(c)) return;
            reached[c.x, c.y] = true;
            queue.Enqueue(c);
        }

        for (var x = 0; x < width; x++) Reach(new GridCoord(x, 0));
        while (true)
        {
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                Reach(c + GridCoord.up);
                Reach(c + GridCoord.down);
                Reach(c + GridCoord.left);
                Reach(c + GridCoord.right);
            }

            // A pin whose holder can leave opens; its cells may join the way out of others.
            var opened = false;
            for (var p = 0; p < pins.Count; p++)
            {
                var holder = pins[p].BlockerCoord;
                if (pinOpen[p] || !layout.IsOnBoard(holder) || !reached[holder.x, holder.y]) continue;
                pinOpen[p] = opened = true;
                for (var i = 0; i < pins[p].length; i++)
                {
                    var c = pins[p].CoveredCell(i);
                    if (!layout.IsOnBoard(c)) break;
                    foreach (var step in new[] { GridCoord.up, GridCoord.down, GridCoord.left, GridCoord.right })
                    {
                        var n = c + step;
                        if (c.y == 0 || layout.IsOnBoard(n) && reached[n.x, n.y])
                        {
                            Reach(c);
                            break;
                        }
                    }
                }
            }

            if (!opened) break;
        }

        var stuck = new List<GridCoord>();
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var c = new GridCoord(x, y);
                if (layout.HoldsPassengerAtStart(c) && !reached[x, y]) stuck.Add(c);
            }
        }

        if (stuck.Count == 0) return;
        foreach (var c in stuck.Take(cellsNamed))
        {
            problems.Add($"the passenger at {c} can never reach the station: holes, tunnels, closed pins and the board's edge cut its cell off from row 0");
        }

        if (stuck.Count > cellsNamed)
        {
            problems.Add(Inv($"{stuck.Count - cellsNamed} more passengers are cut off from the station the same way"));
        }
    }
}
