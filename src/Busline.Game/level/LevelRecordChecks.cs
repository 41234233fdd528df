/*
 * Checks a level record for faults that show without building the board, and words each one for
 * the level designer. Construction takes the record and the message lists from the running check.
 * ReadRequiredLists must come before the checks that use the lists, because the list fields start
 * empty and the cell checks index cellLists by key. Each check appends its messages and carries
 * on, so one pass can report several faults. Two flags start true and are only ever cleared,
 * recording whether the colour counts and the tunnel amounts can be relied on afterwards.
 */
using static LevelCheckWords;
using static LevelValidator;

/// <summary>The checks that read the record alone: sizes, lists present, coordinates on the board, each cell
/// one kind, parallel tunnel lists, colours. They note what the second phase relies on.</summary>
internal sealed class LevelRecordChecks(in LevelData level, LevelCheck check)
{
    /// <summary>
    /// Runs parallel to cellLists: the key at index l names the list at index l, so both must
    /// change together. "undergroundCells" has to stay last, because CheckEachCellOneKind
    /// recognises the tunnels by the last index.
    /// </summary>
    private static readonly string[] cellListKeys =
    [
        "walls", "emptySpaceCells", "cellsEmptyOnStart", "cellsEmptyOnStartAndStationAdjacent", "hiddenCells",
        "undergroundCells",
    ];

    /// <summary>
    /// The record arrives as an "in" parameter, which instance methods cannot capture, so
    /// everything the checks need from it is held in fields.
    /// </summary>
    public readonly LevelData level = level;
    public readonly List<string> problems = check.problems;
    public readonly List<string> warnings = check.warnings;
    public readonly string board = BoardText(level);
    /// <summary>
    /// Pins are optional: a missing list becomes an empty one here without a problem being noted.
    /// </summary>
    public readonly List<PinCellData> pins = level.pinCellData ?? [];
    /// <summary>
    /// Stays null when the key is absent; CheckTunnelColours treats null and an empty list alike.
    /// </summary>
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

    /// <summary>
    /// Hides the imported two-argument OnBoard inside this class, hence the qualified call.
    /// </summary>
    public bool OnBoard(GridCoord c) => LevelCheckWords.OnBoard(level, c);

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
        // The order must follow cellListKeys, or messages would name the wrong key. The last
        // element is the same list object as tunnels.
        cellLists =
        [
            Required(level.walls, "walls", problems),
            Required(level.emptySpaceCells, "emptySpaceCells", problems),
            Required(level.cellsEmptyOnStart, "cellsEmptyOnStart", problems),
            Required(level.cellsEmptyOnStartAndStationAdjacent, "cellsEmptyOnStartAndStationAdjacent", problems),
            Required(level.hiddenCells, "hiddenCells", problems),
            tunnels,
        ];
        // Kept out of cellLists, so a cell next to the station may also be listed as one of the
        // other kinds; only its coordinates are checked.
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
            // A null entry is reported here, which lets CheckFixedColours skip it silently.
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
        // Maps each cell to the index of the first list that named it. Later lists are compared
        // with that first one: a cell in "walls", "hiddenCells" and "undergroundCells" gives two
        // problems, walls with hiddenCells and walls with undergroundCells.
        var listedIn = new Dictionary<GridCoord, int>();
        for (var l = 0; l < cellListKeys.Length; l++)
        {
            // Starts afresh for each list, so it finds only repeats within one list.
            var seen = new HashSet<GridCoord>();
            foreach (var c in cellLists[l])
            {
                if (!seen.Add(c))
                {
                    // A repeated tunnel is a problem because amounts and directions are matched to
                    // tunnels by position, so one cell would claim two entries. In the other lists
                    // a repeat adds nothing and earns only a warning, which does not refuse the
                    // file.
                    if (l == cellListKeys.Length - 1)
                    {
                        problems.Add($"the tunnel at {c} is listed twice in \"undergroundCells\"; each tunnel needs its own cell");
                    }
                    else
                    {
                        warnings.Add($"{c} is listed twice in \"{cellListKeys[l]}\"");
                    }

                    // Without this, the repeat would find its own list in listedIn and be reported
                    // as being in both "walls" and "walls".
                    continue;
                }

                // A cell off the board already has its message from CheckCoordinatesOnBoard, so it
                // gets no second one here. It then reaches the else branch although it may be in
                // the map, where TryAdd keeps the first entry instead of throwing.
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

        // Leaves tunnelListsMatch alone, since that flag speaks for the amounts only; the added
        // problem is enough to refuse the file.
        if (directions.Count != tunnels.Count)
        {
            problems.Add(Inv($"\"undergroundSpawnDirections\" has {Count(directions.Count, "entry", "entries")}, but there {Are(tunnels.Count, "tunnel")}; each tunnel needs exactly one direction, in the same order"));
        }

        // Runs over the amounts rather than the tunnels, so surplus entries are checked too. With
        // 2 tunnels and 3 amounts, the last has no cell to name and is called "the 3rd tunnel
        // amount".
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
            // Directions may be written as numbers in the file, so a value outside the enumeration
            // can get this far.
            if (!directions[k].IsDefined())
            {
                var where = k < tunnels.Count ? $"the tunnel at {tunnels[k]}" : $"the {LevelReader.Ordinal(k + 1)} tunnel direction";
                problems.Add(Inv($"{where} has direction {(int)directions[k]}, which is not {directionChoices}"));
            }
        }
    }

    public void CheckTunnelColours()
    {
        // Matches null as well as an empty list; either way no tunnel has fixed colours and there
        // is nothing to compare.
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

            // An empty queue means the tunnel is filled from the pool, so it fits any amount. For
            // an amount of 5, a queue of 3 colours is a problem and [] is not. The bound on k
            // guards the lookup when there are more queues than amounts.
            if (queue.Count > 0 && k < amounts.Count && queue.Count != amounts[k])
            {
                problems.Add(Inv($"{where} holds {Count(amounts[k], "passenger", "passengers")}, but \"undergroundPredeterminedTiles\" gives it {Count(queue.Count, "colour", "colours")}; give one colour per passenger, or [] to fill it from the pool"));
            }

            foreach (var color in queue)
            {
                // Two wrong entries of the same colour in one queue produce identical messages,
                // which LevelReadResult reduces to one.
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

        // Stops after eight entries, as there is no colour to expect beyond that and the surplus
        // was reported above. A shorter list passes as long as it has no gaps.
        for (var i = 0; i < colorCounts.Count && i <= ordinaryColorCount; i++)
        {
            var entry = colorCounts[i];
            if (entry is null)
            {
                problems.Add($"the {LevelReader.Ordinal(i + 1)} entry of \"colorCountData\" is empty");
                colorListOk = false;
                continue;
            }

            // The position must equal the colour's number. Red followed by Purple fails at i = 1,
            // where Blue is due, and the entries after a skipped colour usually fail as well.
            if ((int)entry.tileColor != i)
            {
                // Hater out of place, or another colour in eighth place, gets the hint about
                // listing all seven bus colours first; other mix-ups get the full order.
                var hint = i == ordinaryColorCount || entry.tileColor == TileColor.Hater
                    ? "; a stage with Hater passengers lists all seven bus colours first (count 0 for those it does not use) and Hater eighth"
                    : "; list the colours in order Red, Blue, Purple, Green, Orange, Yellow, Pink, Hater, with count 0 for a colour the stage skips";
                problems.Add($"the {LevelReader.Ordinal(i + 1)} entry of \"colorCountData\" is {ColorName(entry.tileColor)}, but it must be {ColorName((TileColor)i)}{hint}");
                colorListOk = false;
            }

            // Tested separately from the order, so one entry can yield both problems.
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
        // The sequence is optional; without one there is nothing to check.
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
        // Unlike the bus sequence, this accepts 7 (Hater), hence the comparison with > instead of
        // >=.
        if ((int)level.firstBusColor is < 0 or > ordinaryColorCount)
        {
            problems.Add(Inv($"\"firstBusColor\" is {(int)level.firstBusColor}, which is not a colour (0 to 7)"));
        }
    }
}
