/*
 * Compares what a level record lists with the board that LevelLayout works out from the same
 * record, and words each conflict for the level designer. The checks do not call each other: each
 * walks one list of the record, asks the layout about the cells involved, and adds its findings to
 * the problem and warning lists it shares with the record checks. The layout settles conflicts
 * between lists by first match, so several tests here compare an entry's own index with the index
 * the layout kept. Entries that lie off the board are passed over before the layout is asked about
 * them.
 */
using static LevelCheckWords;

/// <summary>The checks that need the board picture: where fixed passengers, pins and tunnel exits land, and
/// whether the station can be reached.</summary>
internal sealed class LevelBoardChecks(LevelRecordChecks record, LevelLayout layout)
{
    /// <summary>
    /// These are the record's own list objects, not copies, so whatever is added here shows up in
    /// the record's findings.
    /// </summary>
    private readonly List<string> problems = record.problems;
    private readonly List<string> warnings = record.warnings;
    private readonly List<PinCellData> pins = record.pins;
    private readonly string board = record.board;

    private bool OnBoard(GridCoord c) => record.OnBoard(c);

    /// <summary>
    /// Each entry yields one problem at most, because the tests form an else-if chain: a repeated
    /// cell is reported as such, without also being tested for ground or a pin.
    /// </summary>
    public void CheckFixedPassengersStand()
    {
        var fixedSeen = new HashSet<GridCoord>();
        foreach (var fixedTile in record.fixedTiles)
        {
            if (fixedTile is null || !OnBoard(fixedTile.coord))
            {
                continue;
            }

            var c = fixedTile.coord;
            if (!fixedSeen.Add(c))
            {
                problems.Add($"two fixed passengers stand on {c}; the second would push the first off the board and the stage could never be finished");
            }
            else if (!layout.IsWalkable(c))
            {
                problems.Add($"the fixed {ColorName(fixedTile.tileColor)} passenger at {c} stands on {WhatIs(layout, c)}; fixed passengers need a cell that can be walked on");
            }
            else if (layout.IsPinCell(c))
            {
                // Indexing pins is sound here because IsPinCell has just shown that PinAt is not
                // −1.
                problems.Add($"the fixed {ColorName(fixedTile.tileColor)} passenger at {c} stands under the pin at {pins[layout.PinAt(c)].coord}; pin cells start free");
            }
        }
    }

    public void CheckStationReachable()
    {
        var hasStationCell = false;
        // Stops at the first usable cell. IsStationCell also rules out cells under a pin, so a row
        // 0 that is covered by pins from end to end counts as having none.
        for (var x = 0; x < record.level.width && !hasStationCell; x++)
        {
            hasStationCell = layout.IsStationCell(new GridCoord(x, 0));
        }

        if (!hasStationCell)
        {
            problems.Add("no cell of row 0 (the row next to the station) can be walked on, so no passenger could ever reach the station");
        }
    }

    /// <summary>Pins fit on the board, on ground, apart from each other, and are held by a passenger.</summary>
    public void CheckPins()
    {
        // Maps a holding cell to the head of the first pin held by it, so a later pin with the
        // same holder can name the earlier one.
        var blockers = new Dictionary<GridCoord, GridCoord>();
        for (var p = 0; p < pins.Count; p++)
        {
            var pin = pins[p];
            if (!OnBoard(pin.coord))
            {
                continue;
            }

            // This must come before the cover test: the layout leaves pins with an undefined
            // direction out of its cover, so PinAt would not know this one.
            if (!pin.pinBlockerDirection.IsDefined())
            {
                problems.Add(Inv($"the pin at {pin.coord} has direction {(int)pin.pinBlockerDirection}, which is not {directionChoices}"));
                continue;
            }

            if (pin.length < 1)
            {
                problems.Add(Inv($"the pin at {pin.coord} has length {pin.length}; a pin covers at least its own cell (length 1)"));
                continue;
            }

            // Covered cells are numbered from 0, so a pin of length 3 ends at CoveredCell(2); a
            // length below 1 has been turned away above.
            var end = pin.CoveredCell(pin.length - 1);
            if (!OnBoard(end))
            {
                problems.Add(Inv($"the pin at {pin.coord} has length {pin.length} and would reach {end}, which is off the board {board}"));
            }

            for (var i = 0; i < pin.length; i++)
            {
                var c = pin.CoveredCell(i);
                // Leaving at the first cell off the board keeps a huge length from looping for
                // long, and the overrun itself has already been reported.
                if (!OnBoard(c))
                {
                    break;
                }

                if (!layout.IsWalkable(c))
                {
                    problems.Add($"the pin at {pin.coord} covers {c}, which is {WhatIs(layout, c)}; pins lie on cells that can be walked on");
                }
                else if (layout.PinAt(c) != p)
                {
                    // The layout gives a shared cell to the pin listed first, so only the later
                    // pin reports it: if pins 0 and 2 cross, PinAt gives 0 while p is 2. The index
                    // is never −1 here, since pin p covers the cell too.
                    problems.Add($"the pins at {pins[layout.PinAt(c)].coord} and {pin.coord} both cover {c}; pins must not overlap");
                }
            }

            var blocker = pin.BlockerCoord;
            if (!OnBoard(blocker))
            {
                problems.Add($"the pin at {pin.coord} is held by {blocker}, which is off the board {board}");
            }
            else if (!layout.HoldsPassengerAtStart(blocker))
            {
                problems.Add($"the pin at {pin.coord} is held by {blocker}, but no passenger stands there at the start ({WhatIs(layout, blocker)}), so the pin could never open");
            }

            // Reached even when the holder was refused above. The first head stays in the map, so
            // a third pin on the same holder is also compared with the first.
            if (blockers.TryGetValue(blocker, out var otherHead))
            {
                warnings.Add($"the pins at {otherHead} and {pin.coord} are both held by {blocker}; only the first opens when its passenger leaves");
            }
            else
            {
                blockers[blocker] = pin.coord;
            }
        }
    }

    /// <summary>Tunnels let passengers out onto a cell that starts with a passenger.</summary>
    public void CheckTunnelExits()
    {
        var tunnels = record.tunnels;
        var directions = record.directions;
        var exits = new Dictionary<GridCoord, GridCoord>();
        // The two lists run in parallel, entry k of one belonging to entry k of the other; a
        // surplus in the longer list is not looked at here.
        for (var k = 0; k < tunnels.Count && k < directions.Count; k++)
        {
            var tunnel = tunnels[k];
            // TunnelAt differs from k when the cell was listed earlier as a tunnel, or when a
            // wall, empty or hidden list claimed it first. The board builds no tunnel for such an
            // entry, so it has no exit to check.
            if (!OnBoard(tunnel) || !directions[k].IsDefined() || layout.TunnelAt(tunnel) != k)
            {
                continue;
            }

            var exit = tunnel + directions[k].ToStep();
            if (!OnBoard(exit))
            {
                problems.Add($"the tunnel at {tunnel} lets passengers out at {exit}, which is off the board {board}");
                continue;
            }

            if (!layout.HoldsPassengerAtStart(exit))
            {
                problems.Add($"the tunnel at {tunnel} lets passengers out at {exit}, which is {WhatIs(layout, exit)}; a tunnel's exit must start with a passenger on it");
            }

            // An exit without a passenger does not end the pass, so the same tunnel can also be
            // reported for sharing its exit.
            if (exits.TryGetValue(exit, out var otherTunnel))
            {
                problems.Add($"the tunnels at {otherTunnel} and {tunnel} both let passengers out at {exit}; only the first would ever empty, so the stage could never be finished");
            }
            else
            {
                exits[exit] = tunnel;
            }
        }
    }
}
