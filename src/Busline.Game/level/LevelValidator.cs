using System.Globalization;

/// <summary>What a check of a level record found.</summary>
public sealed class LevelCheck
{
    public readonly List<string> problems = [];
    public readonly List<string> warnings = [];

    public bool isValid => problems.Count == 0;
}

/// <summary>Checks that a level record describes a board that can be built and played: every coordinate on
/// the board, parallel tunnel lists of one length, colour counts in colour order and adding up to the
/// passengers the board places, fixed colours that buses take, pins and tunnels that fit and are held by a
/// passenger, and each cell of one kind only. It also refuses what would quietly break a stage (two fixed
/// passengers on one cell, two tunnels sharing an exit, overlapping pins) and warns about what a designer
/// should look at (a colour count that is not a whole number of busloads, a bus sequence that does not match
/// the passengers).</summary>
public static class LevelValidator
{
    /// <summary>Largest board side we accept, and the largest the editor makes. A 12 × 12 board filled with
    /// passengers still plays at 60 frames a second in the window on software GL; the game's boards are under 10.</summary>
    public const int maxBoardSide = 12;

    /// <summary>Most passengers a stage may have in all (board, tunnels and fixed cells): about three times the
    /// largest stage we ship, and still a board that builds and shuffles at once.</summary>
    public const int maxPassengers = 250;

    public const int minStationSize = 3;
    public const int maxStationSize = 20;

    /// <summary>Largest tunnel queue we accept: a few times the longest queue we ship, so a tunnel empties within a stage.</summary>
    public const int maxSpawnAmount = 30;

    /// <summary>Cells a problem names one by one before the rest are counted.</summary>
    private const int cellsNamed = 5;

    private const int busSeats = 3;
    private const int ordinaryColorCount = 7;

    private static readonly string[] cellListKeys =
    [
        "walls", "emptySpaceCells", "cellsEmptyOnStart", "cellsEmptyOnStartAndStationAdjacent", "hiddenCells",
        "undergroundCells",
    ];

    public static LevelCheck Check(in LevelData level)
    {
        var check = new LevelCheck();
        if (!BoardSizeFits(level, check.problems))
        {
            return check;
        }

        // First phase: the record on its own.
        var record = new RecordChecks(level, check);
        record.CheckStationSize();
        record.ReadRequiredLists();
        record.CheckCoordinatesOnBoard();
        record.CheckEachCellOneKind();
        record.CheckTunnelLists();
        record.CheckTunnelColours();
        record.CheckColourCountOrder();
        record.CheckFixedColours();
        record.CheckBusSequence();
        record.CheckFirstBusColour();

        // Second phase: what needs the board picture.
        var board = new BoardChecks(record, new LevelLayout(level));
        board.CheckFixedPassengersStand();
        board.CheckStationReachable();
        board.CheckPins();
        board.CheckTunnelExits();
        board.CheckPassengerTotals();
        board.CheckPassengerCap();
        board.CheckEveryPassengerCanLeave();

        if (check.isValid)
        {
            AddWarnings(level, record.colorCounts, check.warnings);
        }

        return check;
    }

    private static bool BoardSizeFits(in LevelData level, List<string> problems)
    {
        if (level.width is < 1 or > maxBoardSide || level.height is < 1 or > maxBoardSide)
        {
            problems.Add(Inv($"the board is {level.width} × {level.height}; width and height must each be between 1 and {maxBoardSide}"));
            return false;
        }

        return true;
    }

    /// <summary>The checks that read the record alone: sizes, lists present, coordinates on the board, each cell
    /// one kind, parallel tunnel lists, colours. They note what the second phase relies on.</summary>
    private sealed class RecordChecks(in LevelData level, LevelCheck check)
    {
        public readonly LevelData level = level;
        public readonly List<string> problems = check.problems;
        public readonly List<string> warnings = check.warnings;
        public readonly string board = BoardText(level);
        public readonly List<PinCellData> pins = level.pinCellData ?? [];
        public readonly List<List<TileColor>>? undergroundColors = level.undergroundPredeterminedTiles;

        public List<ColorCountData> colorCounts = [];
        public List<GridCoord> tunnels = [];
        public List<int> amounts = [];
        public List<UndergroundSpawnDirection> directions = [];
        public List<PredeterminedTileData> fixedTiles = [];
        public List<GridCoord>[] cellLists = [];
        public List<GridCoord> nextToStation = [];

        /// <summary>The colour counts are in colour order and none is below 0.</summary>
        public bool colorListOk = true;

        /// <summary>Every tunnel has one amount, each in range.</summary>
        public bool tunnelListsMatch = true;

        public bool OnBoard(GridCoord c) => LevelValidator.OnBoard(level, c);

        public void CheckStationSize()
        {
            if (level.stationSize < minStationSize)
            {
                problems.Add(Inv($"\"stationSize\" is {level.stationSize}, but a bus needs {busSeats} passengers waiting in the station, so the station needs at least {minStationSize} slots"));
            }
            else if (level.stationSize > maxStationSize)
            {
                problems.Add(Inv($"\"stationSize\" is {level.stationSize}; the station has room for at most {maxStationSize} slots"));
            }
        }

        public void ReadRequiredLists()
        {
            colorCounts = Required(level.colorCountData, "colorCountData", problems);
            tunnels = Required(level.undergroundCells, "undergroundCells", problems);
            amounts = Required(level.undergroundSpawnAmounts, "undergroundSpawnAmounts", problems);
            directions = Required(level.undergroundSpawnDirections, "undergroundSpawnDirections", problems);
            fixedTiles = Required(level.predeterminedTileData, "predeterminedTileData", problems);
            cellLists =
            [
                Required(level.walls, "walls", problems),
                Required(level.emptySpaceCells, "emptySpaceCells", problems),
                Required(level.cellsEmptyOnStart, "cellsEmptyOnStart", problems),
                Required(level.cellsEmptyOnStartAndStationAdjacent, "cellsEmptyOnStartAndStationAdjacent", problems),
                Required(level.hiddenCells, "hiddenCells", problems),
                tunnels,
            ];
            nextToStation = Required(level.cellsNextToStation, "cellsNextToStation", problems);
        }

        public void CheckCoordinatesOnBoard()
        {
            for (var l = 0; l < cellListKeys.Length; l++)
            {
                foreach (var c in cellLists[l])
                {
                    if (!OnBoard(c))
                    {
                        problems.Add($"\"{cellListKeys[l]}\" lists {c}, which is off the board {board}");
                    }
                }
            }

            foreach (var c in nextToStation)
            {
                if (!OnBoard(c))
                {
                    problems.Add($"\"cellsNextToStation\" lists {c}, which is off the board {board}");
                }
            }

            foreach (var fixedTile in fixedTiles)
            {
                if (fixedTile is null)
                {
                    problems.Add("\"predeterminedTileData\" has an empty entry");
                }
                else if (!OnBoard(fixedTile.coord))
                {
                    problems.Add($"the fixed {ColorName(fixedTile.tileColor)} passenger at {fixedTile.coord} is off the board {board}");
                }
            }

            foreach (var pin in pins)
            {
                if (!OnBoard(pin.coord))
                {
                    problems.Add($"the pin at {pin.coord} is off the board {board}");
                }
            }
        }

        public void CheckEachCellOneKind()
        {
            var listedIn = new Dictionary<GridCoord, int>();
            for (var l = 0; l < cellListKeys.Length; l++)
            {
                var seen = new HashSet<GridCoord>();
                foreach (var c in cellLists[l])
                {
                    if (!seen.Add(c))
                    {
                        if (l == cellListKeys.Length - 1)
                        {
                            problems.Add($"the tunnel at {c} is listed twice in \"undergroundCells\"; each tunnel needs its own cell");
                        }
                        else
                        {
                            warnings.Add($"{c} is listed twice in \"{cellListKeys[l]}\"");
                        }

                        continue;
                    }

                    if (listedIn.TryGetValue(c, out var first) && OnBoard(c))
                    {
                        problems.Add($"{c} is listed in both \"{cellListKeys[first]}\" and \"{cellListKeys[l]}\"; a cell can be only one kind");
                    }
                    else
                    {
                        listedIn.TryAdd(c, l);
                    }
                }
            }
        }

        public void CheckTunnelLists()
        {
            if (amounts.Count != tunnels.Count)
            {
                problems.Add(Inv($"\"undergroundSpawnAmounts\" has {Count(amounts.Count, "entry", "entries")}, but there {Are(tunnels.Count, "tunnel")}; each tunnel needs exactly one amount, in the same order"));
                tunnelListsMatch = false;
            }

            if (directions.Count != tunnels.Count)
            {
                problems.Add(Inv($"\"undergroundSpawnDirections\" has {Count(directions.Count, "entry", "entries")}, but there {Are(tunnels.Count, "tunnel")}; each tunnel needs exactly one direction, in the same order"));
            }

            for (var k = 0; k < amounts.Count; k++)
            {
                var where = k < tunnels.Count ? $"the tunnel at {tunnels[k]}" : $"the {LevelReader.Ordinal(k + 1)} tunnel amount";
                if (amounts[k] < 0)
                {
                    problems.Add(Inv($"{where} holds {amounts[k]} passengers; a tunnel cannot hold fewer than 0"));
                    tunnelListsMatch = false;
                }
                else if (amounts[k] > maxSpawnAmount)
                {
                    problems.Add(Inv($"{where} holds {amounts[k]} passengers; a tunnel holds at most {maxSpawnAmount}"));
                    tunnelListsMatch = false;
                }
            }

            for (var k = 0; k < directions.Count; k++)
            {
                if (!directions[k].IsDefined())
                {
                    var where = k < tunnels.Count ? $"the tunnel at {tunnels[k]}" : $"the {LevelReader.Ordinal(k + 1)} tunnel direction";
                    problems.Add(Inv($"{where} has direction {(int)directions[k]}, which is not {directionChoices}"));
                }
            }
        }

        public void CheckTunnelColours()
        {
            if (undergroundColors is not { Count: > 0 })
            {
                return;
            }

            if (undergroundColors.Count != tunnels.Count)
            {
                problems.Add(Inv($"\"undergroundPredeterminedTiles\" has {Count(undergroundColors.Count, "list", "lists")}, but there {Are(tunnels.Count, "tunnel")}; give one list per tunnel ([] for a tunnel filled from the pool), or leave the key out"));
            }

            for (var k = 0; k < undergroundColors.Count; k++)
            {
                var queue = undergroundColors[k];
                var where = k < tunnels.Count ? $"the tunnel at {tunnels[k]}" : $"the {LevelReader.Ordinal(k + 1)} tunnel colour list";
                if (queue is null)
                {
                    problems.Add($"{where} has no colour list in \"undergroundPredeterminedTiles\" (null); write [] for a tunnel filled from the pool");
                    continue;
                }

                if (queue.Count > 0 && k < amounts.Count && queue.Count != amounts[k])
                {
                    problems.Add(Inv($"{where} holds {Count(amounts[k], "passenger", "passengers")}, but \"undergroundPredeterminedTiles\" gives it {Count(queue.Count, "colour", "colours")}; give one colour per passenger, or [] to fill it from the pool"));
                }

                foreach (var color in queue)
                {
                    if (!IsOrdinary(color))
                    {
                        problems.Add($"{where} lists the colour {ColorName(color)} in \"undergroundPredeterminedTiles\"; passengers in a tunnel must have one of the seven bus colours (0 to 6)");
                    }
                }
            }
        }

        public void CheckColourCountOrder()
        {
            if (colorCounts.Count > ordinaryColorCount + 1)
            {
                problems.Add(Inv($"\"colorCountData\" has {colorCounts.Count} entries; there are only 8 colours (Red to Pink, then Hater)"));
                colorListOk = false;
            }

            for (var i = 0; i < colorCounts.Count && i <= ordinaryColorCount; i++)
            {
                var entry = colorCounts[i];
                if (entry is null)
                {
                    problems.Add($"the {LevelReader.Ordinal(i + 1)} entry of \"colorCountData\" is empty");
                    colorListOk = false;
                    continue;
                }

                if ((int)entry.tileColor != i)
                {
                    var hint = i == ordinaryColorCount || entry.tileColor == TileColor.Hater
                        ? "; a stage with Hater passengers lists all seven bus colours first (count 0 for those it does not use) and Hater eighth"
                        : "; list the colours in order Red, Blue, Purple, Green, Orange, Yellow, Pink, Hater, with count 0 for a colour the stage skips";
                    problems.Add($"the {LevelReader.Ordinal(i + 1)} entry of \"colorCountData\" is {ColorName(entry.tileColor)}, but it must be {ColorName((TileColor)i)}{hint}");
                    colorListOk = false;
                }

                if (entry.colorCount < 0)
                {
                    problems.Add(Inv($"{ColorName(entry.tileColor)} has {entry.colorCount} passengers in \"colorCountData\"; a count cannot be below 0"));
                    colorListOk = false;
                }
            }
        }

        public void CheckFixedColours()
        {
            foreach (var fixedTile in fixedTiles)
            {
                if (fixedTile is not null && !IsOrdinary(fixedTile.tileColor))
                {
                    problems.Add($"the fixed passenger at {fixedTile.coord} has the colour {ColorName(fixedTile.tileColor)}; fixed passengers must have one of the seven bus colours (0 to 6)");
                }
            }
        }

        public void CheckBusSequence()
        {
            if (level.predefinedBusColors is not { } sequence)
            {
                return;
            }

            for (var i = 0; i < sequence.Length; i++)
            {
                if (sequence[i] is < 0 or >= ordinaryColorCount)
                {
                    problems.Add(Inv($"the {LevelReader.Ordinal(i + 1)} bus of \"predefinedBusColors\" has colour {sequence[i]}; buses come in colours 0 (Red) to 6 (Pink)"));
                }
            }
        }

        public void CheckFirstBusColour()
        {
            if ((int)level.firstBusColor is < 0 or > ordinaryColorCount)
            {
                problems.Add(Inv($"\"firstBusColor\" is {(int)level.firstBusColor}, which is not a colour (0 to 7)"));
            }
        }
    }

    /// <summary>The checks that need the board picture: where fixed passengers, pins and tunnel exits land, whether
    /// the station can be reached, and whether the colour counts add up to the passengers the board places.</summary>
    private sealed class BoardChecks(RecordChecks record, LevelLayout layout)
    {
        private readonly List<string> problems = record.problems;
        private readonly List<string> warnings = record.warnings;
        private readonly List<PinCellData> pins = record.pins;
        private readonly string board = record.board;

        private bool OnBoard(GridCoord c) => record.OnBoard(c);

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
                    problems.Add($"the fixed {ColorName(fixedTile.tileColor)} passenger at {c} stands under the pin at {pins[layout.PinAt(c)].coord}; pin cells start free");
                }
            }
        }

        public void CheckStationReachable()
        {
            var hasStationCell = false;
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
            var blockers = new Dictionary<GridCoord, GridCoord>();
            for (var p = 0; p < pins.Count; p++)
            {
                var pin = pins[p];
                if (!OnBoard(pin.coord))
                {
                    continue;
                }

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

                var end = pin.CoveredCell(pin.length - 1);
                if (!OnBoard(end))
                {
                    problems.Add(Inv($"the pin at {pin.coord} has length {pin.length} and would reach {end}, which is off the board {board}"));
                }

                for (var i = 0; i < pin.length; i++)
                {
                    var c = pin.CoveredCell(i);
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
            for (var k = 0; k < tunnels.Count && k < directions.Count; k++)
            {
                var tunnel = tunnels[k];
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
            var needed = layout.poolCells.Count + inTunnels + fixedTiles.Count;
            if (total != needed)
            {
                problems.Add(Inv($"the colour counts add up to {Count(total, "passenger", "passengers")}, but the board places {needed}: {layout.poolCells.Count} on cells filled from the pool + {inTunnels} in tunnels + {fixedTiles.Count} fixed"));
            }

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
            long byColour = record.colorCounts.Where(e => e is not null && e.colorCount > 0).Sum(e => (long)e.colorCount);
            long inTunnels = record.amounts.Where(a => a > 0).Sum(a => (long)a);
            long placed = layout.poolCells.Count + inTunnels + record.fixedTiles.Count;
            long most = Math.Max(byColour, placed);
            if (most > maxPassengers)
            {
                problems.Add(Inv($"the stage has {most} passengers ({layout.poolCells.Count} on cells filled from the pool + {inTunnels} in tunnels + {record.fixedTiles.Count} fixed; the colour counts add up to {byColour}); a stage holds at most {maxPassengers}"));
            }
        }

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

    private static void AddWarnings(in LevelData level, List<ColorCountData> colorCounts, List<string> warnings)
    {
        long ordinaryTotal = 0;
        for (var c = 0; c < colorCounts.Count && c < ordinaryColorCount; c++)
        {
            var count = colorCounts[c].colorCount;
            ordinaryTotal += count;
            if (count % busSeats != 0)
            {
                warnings.Add(Inv($"{ColorName((TileColor)c)} has {count} passengers, which is not a multiple of {busSeats} (each bus seats {busSeats}), so {count % busSeats} can never ride"));
            }
        }

        if (ordinaryTotal == 0)
        {
            warnings.Add("the stage has no passengers that a bus takes");
        }

        if (level.predefinedBusColors is { Length: > 0 } sequence)
        {
            var buses = new int[ordinaryColorCount];
            foreach (var color in sequence)
            {
                buses[color]++;
            }

            for (var c = 0; c < ordinaryColorCount; c++)
            {
                var passengers = c < colorCounts.Count ? colorCounts[c].colorCount : 0;
                if (buses[c] != passengers / busSeats)
                {
                    warnings.Add(Inv($"\"predefinedBusColors\" sends {Count(buses[c], $"{ColorName((TileColor)c)} bus", $"{ColorName((TileColor)c)} buses")}, but the stage has {Count(passengers, $"{ColorName((TileColor)c)} passenger", $"{ColorName((TileColor)c)} passengers")} ({Count(passengers / busSeats, "busload", "busloads")})"));
                }
            }
        }
    }

    /// <summary>Why a cell holds no passenger, or what it is, in words.</summary>
    private static string WhatIs(LevelLayout layout, GridCoord c)
    {
        if (!layout.IsOnBoard(c))
        {
            return "off the board";
        }

        return layout.KindAt(c) switch
        {
            LevelCellKind.Hole => "a hole",
            LevelCellKind.Tunnel => "a tunnel",
            _ when layout.IsPinCell(c) => "a cell covered by a pin",
            LevelCellKind.EmptyOnStart => "listed as empty at the start",
            _ => "a cell with a passenger",
        };
    }

    private static List<T> Required<T>(List<T>? list, string key, List<string> problems)
    {
        if (list is null)
        {
            problems.Add($"\"{key}\" is missing; every level file needs it, written as [] when the stage has none");
            return [];
        }

        return list;
    }

    private static bool OnBoard(in LevelData level, GridCoord c) =>
        c.x >= 0 && c.x < level.width && c.y >= 0 && c.y < level.height;

    private static bool IsOrdinary(TileColor color) => (int)color is >= 0 and < ordinaryColorCount;

    private static string BoardText(in LevelData level) =>
        Inv($"(the board is {level.width} × {level.height}: columns 0 to {level.width - 1}, rows 0 to {level.height - 1})");

    internal static string ColorName(TileColor color) =>
        Enum.IsDefined(color) ? color.ToString() : Inv($"number {(int)color}");

    private const string directionChoices = "Up (0), Down (1), Right (2) or Left (3)";

    private static string Count(long n, string one, string many) => Inv($"{n} {(n == 1 ? one : many)}");

    private static string Are(int n, string thing) => n == 1 ? Inv($"is 1 {thing}") : Inv($"are {n} {thing}s");

    private static string Inv(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
