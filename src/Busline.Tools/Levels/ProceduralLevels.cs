/*
 * Draws one generated stage on a grid of characters and hands it back as a StageMap. TryDraw works
 * in a fixed order: holes, tunnels, pins, free cells, hidden cells, fixed colours, then a
 * passenger count that is trimmed to whole busloads. The helpers share the grid and the reserved
 * set, whose cells tunnels and pins depend on and later steps leave alone. Random choices come
 * from the seeded rng, so adding, dropping or moving a call to it changes the boards that recorded
 * attempt numbers stand for. On null, LevelSet goes on to the next attempt.
 */
namespace Busline.Tools.Levels;

/// <summary>Levels after the hand-drawn ones, drawn from a seeded generator: boards grow from 5 × 6 towards
/// 9 × 10, colours from three towards seven, stations tighten from 7 towards 5, and holes, free cells, tunnels,
/// pins, hidden and fixed passengers and the odd Hater are sprinkled in more often as levels go on. A draw
/// that the checks refuse is thrown away and drawn again with the next attempt number.</summary>
public static class ProceduralLevels
{
    private static readonly TileColor[] BusColors =
        [TileColor.Red, TileColor.Blue, TileColor.Purple, TileColor.Green, TileColor.Orange, TileColor.Yellow, TileColor.Pink];

    /// <summary>
    /// Repeated entries are weights: Down comes up in three picks out of six, each other side in
    /// one.
    /// </summary>
    private static readonly UndergroundSpawnDirection[] TunnelSides =
    [
        UndergroundSpawnDirection.Down, UndergroundSpawnDirection.Down, UndergroundSpawnDirection.Down,
        UndergroundSpawnDirection.Left, UndergroundSpawnDirection.Right, UndergroundSpawnDirection.Up,
    ];

    private static readonly PinBlockerDirection[] PinSides =
        [PinBlockerDirection.Up, PinBlockerDirection.Down, PinBlockerDirection.Left, PinBlockerDirection.Right];

    /// <summary>How many stages a generated level has.</summary>
    public static int StageCount(int level) => level % 5 == 0 ? 3 : level % 3 == 0 ? 2 : 1;

    /// <summary>Draws one stage; null when this attempt drew something that does not fit together.</summary>
    public static StageMap? TryDraw(int level, int stage, int stageCount, SplitMix rng, double ease = 0)
    {
        // Runs from 0 at the first generated level to 1 at the last. An ease of 0.5 then turns 0.8
        // into 0.4.
        var t = Math.Clamp((level - HandLevels.count - 1) / (double)(LevelPaths.levelCount - HandLevels.count - 1), 0, 1);
        // An eased draw takes the features and sizes of an earlier level.
        t *= 1 - Math.Clamp(ease, 0, 1);
        // Earlier stages are smaller: over a three-stage level the height loses 2, 1 and 0 and the
        // width 1, 1 and 0.
        var smaller = stageCount - stage;
        // Next leaves out its upper bound, so width varies by -1 or 0 and height by -1 to 1. At t
        // = 0.5 a last stage is 6 or 7 wide and 7 to 9 high.
        var width = Math.Clamp(5 + (int)Math.Round(t * 4) + rng.Next(-1, 1) - (smaller + 1) / 2, 5, 9);
        var height = Math.Clamp(6 + (int)Math.Round(t * 4) + rng.Next(-1, 2) - smaller, 5, 10);
        var grid = new char[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                grid[x, y] = '.';
            }
        }

        CutHoles(grid, rng, rng.Chance(0.3) ? 'X' : '#');
        if (Enumerable.Range(0, width).Count(x => grid[x, 0] == '.') < 3)
        {
            return null;
        }

        // Holds tunnel cells and their exits, and the cells pins cover or have as blocker. Exits
        // and blockers keep their '.' and so still count as passengers.
        var reserved = new HashSet<GridCoord>();
        var tunnels = new Dictionary<char, MapTunnel>();
        var tunnelCount = rng.Chance(0.3 + 0.4 * t) ? rng.Next(1, 2 + (int)(t * 2.5)) : 0;
        var exits = new List<GridCoord>();
        for (var k = 0; k < tunnelCount; k++)
        {
            if (PlaceTunnel(grid, rng, reserved, t) is not { } placed)
            {
                return null;
            }

            tunnels[(char)('A' + k)] = placed.tunnel;
            // PlaceTunnel only reserves its cells, so the letter is written here; PlacePin writes
            // its own marks.
            grid[placed.cell.x, placed.cell.y] = (char)('A' + k);
            exits.Add(placed.exit);
        }

        var pins = new Dictionary<char, MapPin>();
        var pinCount = rng.Chance(0.25 + 0.35 * t) ? rng.Next(1, width * height >= 36 ? 3 : 2) : 0;
        for (var p = 0; p < pinCount; p++)
        {
            var onExit = exits.Count > 0 && rng.Chance(0.4);
            if (PlacePin(grid, rng, reserved, onExit ? exits : null, (char)('p' + p)) is not { } placed)
            {
                return null;
            }

            pins[(char)('p' + p)] = placed;
        }

        // Free cells: always some in the front rows, more when the board is big.
        var free = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        var frontFree = free.Where(c => c.y <= 1).ToList();
        rng.Shuffle(frontFree);
        foreach (var c in frontFree.Take(2 + rng.Next(0, 2)))
        {
            grid[c.x, c.y] = 'o';
        }

        // Takes 4 to 12 per cent of the cells that were open before the front ones were freed,
        // rounded down: 40 give 1 to 4.
        var moreFree = (int)(free.Count * (0.04 + 0.08 * rng.NextDouble()));
        var rest = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        rng.Shuffle(rest);
        foreach (var c in rest.Take(moreFree))
        {
            grid[c.x, c.y] = 'o';
        }

        if (level >= 14 && rng.Chance(0.2 + 0.4 * t))
        {
            var hideable = Cells(grid, '.').Where(c => c.y > 0 && !reserved.Contains(c)).ToList();
            rng.Shuffle(hideable);
            foreach (var c in hideable.Take((int)(hideable.Count * (0.1 + 0.2 * rng.NextDouble()))))
            {
                grid[c.x, c.y] = 'h';
            }
        }

        // At t = 0 this gives 3, at t = 0.4 it gives 4 or 5, and the upper limit matches the seven
        // BusColors.
        var colorCount = Math.Clamp(3 + (int)(t * 4.2 + rng.NextDouble() * 0.9), 3, 7);
        var palette = BusColors.ToList();
        rng.Shuffle(palette);
        palette = palette.Take(colorCount).ToList();

        if (rng.Chance(0.3))
        {
            var fixable = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
            rng.Shuffle(fixable);
            foreach (var c in fixable.Take(rng.Next(2, 6)))
            {
                // The digit is the colour's enum value. The counts below accept only '0' to '6',
                // so a bus colour with a higher value would drop out of the passenger total.
                grid[c.x, c.y] = (char)('0' + (int)rng.Pick(palette));
            }
        }

        // Runs over a copy of the keys because entries are replaced inside the loop. A chosen
        // tunnel gets one colour for each passenger it holds.
        foreach (var letter in tunnels.Keys.ToList())
        {
            if (rng.Chance(0.3))
            {
                var tunnel = tunnels[letter];
                tunnels[letter] = tunnel with
                {
                    colors = Enumerable.Range(0, tunnel.amount).Select(_ => rng.Pick(palette)).ToArray(),
                };
            }
        }

        // Only a level's last stage can have Haters: one or two when the level number is 16, 27
        // and so on, otherwise with a chance of one in twenty.
        var haters = stage == stageCount && (level % 11 == 5 || rng.Chance(0.05)) ? rng.Next(1, 3) : 0;
        var passengers = Cells(grid, '.').Count + Cells(grid, 'h').Count
                         + Cells(grid, c => c is >= '0' and <= '6').Count + tunnels.Values.Sum(s => s.amount);

        // Whole busloads only: let the odd one or two start as free cells instead.
        var spareCells = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        rng.Shuffle(spareCells);
        // The total includes the Haters, so they are taken off first. With 32 passengers and 1
        // Hater, 31 leaves a remainder of 1: one cell is freed and 30 passengers make ten
        // busloads.
        foreach (var c in spareCells.Take((passengers - haters) % 3))
        {
            grid[c.x, c.y] = 'o';
            passengers--;
        }

        // A board mostly made of holes, pins and free cells plays like a smaller level.
        if (passengers < 0.55 * width * height)
        {
            return null;
        }

        // Each colour should get at least two busloads. With 6 colours and 30 passengers besides
        // Haters, 10 is below 12, so the palette shrinks to 5.
        if ((passengers - haters) / 3 < 2 * colorCount)
        {
            colorCount = Math.Max(2, (passengers - haters) / 6);
            palette = [.. palette.Take(colorCount)];
            // Fixed passengers and tunnels picked from the longer palette; if one has a colour
            // that was just dropped, the draw no longer fits together.
            if (Cells(grid, c => c is >= '0' and <= '6').Any(c => !palette.Contains((TileColor)(grid[c.x, c.y] - '0')))
                || tunnels.Values.Any(s => s.colors?.Any(c => !palette.Contains(c)) == true))
            {
                return null;
            }
        }

        // Goes by level number, not by t, so easing a draw does not widen the station. From level
        // 40 on, 6 comes up half the time, 7 and 5 a quarter each.
        var station = level < 20 ? 7 : level < 40 ? rng.Pick([7, 7, 6]) : rng.Pick([7, 6, 6, 5]);
        // Haters hold a slot for good, and many colours need room to sort: neither gets the smallest station.
        if (haters > 0 || colorCount >= 6)
        {
            station = Math.Max(station, 6);
        }

        // LevelSet.Candidate replaces this tag for levels above 1, but ddrFactor below is still
        // chosen from it, and that comparison relies on the order of the enum's values.
        var tag = t switch
        {
            < 0.15 => LevelTag.Easy,
            < 0.5 => LevelTag.Medium,
            < 0.85 => LevelTag.Hard,
            _ => LevelTag.SuperHard,
        };
        return new StageMap
        {
            rows = ToRows(grid),
            colors = [.. palette],
            haters = haters,
            tunnels = tunnels,
            pins = pins,
            stationSize = station,
            tag = tag,
            ddrFactor = tag >= LevelTag.Hard && rng.Chance(0.3) ? DDRFactor.Hard : DDRFactor.Default,
            uddrSetting = level % 7 == 0 ? UDDRSetting.First2Easy : UDDRSetting.EasyWhen3Empty,
        };
    }

    /// <summary>
    /// Cuts one of eight layouts, the first of them without holes. It must run before anything is
    /// placed, as it overwrites cells without looking at them.
    /// </summary>
    private static void CutHoles(char[,] grid, SplitMix rng, char hole)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);

        void Cut(int x, int y)
        {
            if (x >= 0 && x < w && y >= 0 && y < h)
            {
                grid[x, y] = hole;
                grid[w - 1 - x, y] = hole;
            }
        }

        switch (rng.Next(0, 8))
        {
            case 0:
                break;
            case 1: // far corners
                Cut(0, h - 1);
                if (rng.Chance(0.5))
                {
                    Cut(1, h - 1);
                    Cut(0, h - 2);
                }

                break;
            case 2: // pillars inside
                Cut(1 + rng.Next(0, Math.Max(1, w / 2 - 1)), 2 + rng.Next(0, Math.Max(1, h - 4)));
                break;
            case 3: // notches in the sides
                var ny = 2 + rng.Next(0, Math.Max(1, h - 4));
                Cut(0, ny);
                if (rng.Chance(0.5))
                {
                    Cut(0, ny + 1);
                }

                break;
            case 4: // stepped far corners, leaving at least three cells of each row
                // A 9-wide board loses 3, 2 and 1 cells a side from the far row inwards, leaving
                // 3, 5 and 7; a 5-wide one loses 1 a side in each row.
                for (var i = 0; i < Math.Min(3, h - 3); i++)
                {
                    for (var x = 0; x < Math.Min(3 - i, (w - 3) / 2); x++)
                    {
                        Cut(x, h - 1 - i);
                    }
                }

                break;
            case 5: // front corners and far corners
                Cut(0, 0);
                Cut(0, h - 1);
                break;
            case 6: // a gap in the middle of the far rows
                if (w % 2 == 1)
                {
                    // The limit is drawn again on each test. The first two tests always pass and
                    // the third only on a 2, so the gap is two or three cells deep.
                    for (var y = h - 1; y >= h - 1 - rng.Next(1, 3); y--)
                    {
                        grid[w / 2, y] = hole;
                    }
                }
                else
                {
                    Cut(w / 2 - 1, h - 1);
                }

                break;
            default: // a waist: notches on both sides halfway up
                Cut(0, h / 2);
                Cut(0, h / 2 + 1);
                Cut(1, h / 2);
                break;
        }
    }

    /// <summary>
    /// Tries up to 40 random spots for a tunnel whose cell and exit are both open and unreserved,
    /// then reserves both; null makes TryDraw give up the whole draw.
    /// </summary>
    private static (GridCoord cell, GridCoord exit, MapTunnel tunnel)? PlaceTunnel(char[,] grid, SplitMix rng,
        HashSet<GridCoord> reserved, double t)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (var tries = 0; tries < 40; tries++)
        {
            var cell = new GridCoord(rng.Next(0, w), rng.Next(2, h));
            var side = rng.Pick(TunnelSides);
            var exit = cell + side.ToStep();
            if (grid[cell.x, cell.y] != '.' || reserved.Contains(cell) || !Inside(grid, exit) ||
                grid[exit.x, exit.y] != '.' || reserved.Contains(exit))
            {
                continue;
            }

            reserved.Add(cell);
            reserved.Add(exit);
            return (cell, exit, new MapTunnel(side, rng.Next(2, 4 + (int)(t * 3))));
        }

        return null;
    }

    private static MapPin? PlacePin(char[,] grid, SplitMix rng, HashSet<GridCoord> reserved, List<GridCoord>? onExits,
        char letter)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        for (var tries = 0; tries < 60; tries++)
        {
            var side = rng.Pick(PinSides);
            var length = rng.Next(2, 4);
            GridCoord head;
            if (onExits is not null)
            {
                // Starts one step back from the exit, against the pin's direction. This may fall
                // outside the board, which the check on covered cells catches before it indexes
                // the grid.
                head = rng.Pick(onExits) + side.ToStep() * -1;
            }
            else
            {
                head = new GridCoord(rng.Next(0, w), rng.Next(1, h));
            }

            var pin = new PinCellData(head, side, length);
            var blocker = pin.BlockerCoord;
            var covered = Enumerable.Range(0, length).Select(pin.CoveredCell).ToList();
            // Exits are already reserved, so a pin meant for one tests its blocker against the
            // exit list instead of the reserved set.
            var blockerOk = Inside(grid, blocker) && grid[blocker.x, blocker.y] == '.' &&
                            (onExits is not null ? onExits.Contains(blocker) : !reserved.Contains(blocker));
            if (!blockerOk || covered.Any(c => !Inside(grid, c) || grid[c.x, c.y] != '.' || reserved.Contains(c)))
            {
                continue;
            }

            // A pin lying along the station row would take those cells away from the station for good.
            if (covered.Count(c => c.y == 0) > 1)
            {
                continue;
            }

            grid[head.x, head.y] = letter;
            foreach (var c in covered.Skip(1))
            {
                grid[c.x, c.y] = '=';
            }

            reserved.UnionWith(covered);
            reserved.Add(blocker);
            return new MapPin(side, length);
        }

        return null;
    }

    private static bool Inside(char[,] grid, GridCoord c) =>
        c.x >= 0 && c.x < grid.GetLength(0) && c.y >= 0 && c.y < grid.GetLength(1);

    private static List<GridCoord> Cells(char[,] grid, char ch) => Cells(grid, c => c == ch);

    /// <summary>
    /// Lists matches column by column from y = 0. Keep this order: the callers shuffle the list,
    /// and the same seed over another order would pick other cells.
    /// </summary>
    private static List<GridCoord> Cells(char[,] grid, Func<char, bool> match)
    {
        var cells = new List<GridCoord>();
        for (var x = 0; x < grid.GetLength(0); x++)
        {
            for (var y = 0; y < grid.GetLength(1); y++)
            {
                if (match(grid[x, y]))
                {
                    cells.Add(new GridCoord(x, y));
                }
            }
        }

        return cells;
    }

    private static string[] ToRows(char[,] grid)
    {
        int w = grid.GetLength(0), h = grid.GetLength(1);
        var rows = new string[h];
        for (var r = 0; r < h; r++)
        {
            // The station row, y = 0, becomes the last string and the far row the first.
            var y = h - 1 - r;
            rows[r] = new string(Enumerable.Range(0, w).Select(x => grid[x, y]).ToArray());
        }

        return rows;
    }
}
