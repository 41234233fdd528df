namespace Busline.Tools.Levels;

/// <summary>Levels after the hand-drawn ones, drawn from a seeded generator. What a stage is made of (its board,
/// colours and mechanics) comes from the growth curve and is the same for every draw; a draw decides only where
/// things stand and the knobs that make a puzzle easier or harder: the station's size, how many cells start free,
/// which passengers wear hats, what a pin holds and where a tunnel lets out, whether tunnel queues and a few
/// passengers have fixed colours, whether one colour has more busloads than the others, and in which order fixed
/// buses come. A draw that the checks refuse is thrown away and drawn again with the next attempt number.</summary>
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
    public static StageMap? TryDraw(int level, int stage, int stageCount, SplitMix rng)
    {
        var growth = GrowthCurve.For(level, stage, stageCount);
        int width = growth.width, height = growth.height;
        var grid = new char[width, height];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                grid[x, y] = '.';
            }
        }

        // Holes shape the board now and then; they never take much of it.
        if (rng.Chance(0.6))
        {
            CutHoles(grid, rng, rng.Chance(0.3) ? 'X' : '#');
        }

        if (Enumerable.Range(0, width).Count(x => grid[x, 0] == '.') < 3)
        {
            return null;
        }

        var reserved = new HashSet<GridCoord>();
        var tunnels = new Dictionary<char, MapTunnel>();
        var exits = new List<GridCoord>();
        for (var k = 0; k < growth.tunnels; k++)
        {
            var amount = Math.Max(2, growth.tunnelLength + rng.Next(-1, 1));
            if (PlaceTunnel(grid, rng, reserved, amount) is not { } placed)
            {
                return null;
            }

            tunnels[(char)('A' + k)] = placed.tunnel;
            grid[placed.cell.x, placed.cell.y] = (char)('A' + k);
            exits.Add(placed.exit);
        }

        var pins = new Dictionary<char, MapPin>();
        for (var p = 0; p < growth.pins; p++)
        {
            var onExit = p == 0 && growth.mechanics.HasFlag(Mechanics.PinOnExit) && exits.Count > 0;
            if (PlacePin(grid, rng, reserved, onExit ? exits : null, (char)('p' + p)) is not { } placed)
            {
                return null;
            }

            pins[(char)('p' + p)] = placed;
        }

        // Free cells: always some in the front rows, more when the draw wants the board roomier.
        var free = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        var frontFree = free.Where(c => c.y <= 1).ToList();
        rng.Shuffle(frontFree);
        foreach (var c in frontFree.Take(2 + rng.Next(0, 2)))
        {
            grid[c.x, c.y] = 'o';
        }

        var moreFree = (int)(free.Count * (0.03 + 0.1 * rng.NextDouble()));
        var rest = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        rng.Shuffle(rest);
        foreach (var c in rest.Take(moreFree))
        {
            grid[c.x, c.y] = 'o';
        }

        if (growth.mechanics.HasFlag(Mechanics.Hidden))
        {
            var hideable = Cells(grid, '.').Where(c => c.y > 0 && !reserved.Contains(c)).ToList();
            rng.Shuffle(hideable);
            // Hats on the far rows hide what comes late; on the near rows they hide what is wanted now.
            if (rng.Chance(0.5))
            {
                hideable = [.. hideable.OrderByDescending(c => c.y + rng.NextDouble() * 3)];
            }

            foreach (var c in hideable.Take(Math.Max(3, (int)(hideable.Count * (0.12 + 0.18 * rng.NextDouble())))))
            {
                grid[c.x, c.y] = 'h';
            }
        }

        var colorCount = Math.Clamp(growth.colors, 3, BusColors.Length);
        var palette = BusColors.ToList();
        rng.Shuffle(palette);
        palette = palette.Take(colorCount).ToList();

        if (rng.Chance(0.25))
        {
            var fixable = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
            rng.Shuffle(fixable);
            foreach (var c in fixable.Take(rng.Next(2, 6)))
            {
                grid[c.x, c.y] = (char)('0' + (int)rng.Pick(palette));
            }
        }

        foreach (var letter in tunnels.Keys.ToList())
        {
            if (rng.Chance(0.35))
            {
                var tunnel = tunnels[letter];
                tunnels[letter] = tunnel with
                {
                    colors = Enumerable.Range(0, tunnel.amount).Select(_ => rng.Pick(palette)).ToArray(),
                };
            }
        }

        var haters = growth.mechanics.HasFlag(Mechanics.Haters) ? rng.Next(1, 3) : 0;
        var passengers = Cells(grid, '.').Count + Cells(grid, 'h').Count
                         + Cells(grid, c => c is >= '0' and <= '6').Count + tunnels.Values.Sum(s => s.amount);

        // Whole busloads only: let the odd one or two start as free cells instead.
        var spareCells = Cells(grid, '.').Where(c => !reserved.Contains(c)).ToList();
        rng.Shuffle(spareCells);
        foreach (var c in spareCells.Take((passengers - haters) % 3))
        {
            grid[c.x, c.y] = 'o';
            passengers--;
        }

        // A board mostly made of holes, pins and free cells plays like a smaller level.
        if (passengers < 0.7 * width * height || passengers < growth.fewestPassengers || (passengers - haters) / 3 < 2 * colorCount)
        {
            return null;
        }

        // The station is the coarse knob: roomier for many colours, tighter for few.
        int[] stations = colorCount >= 7 ? [9, 10, 10] : colorCount == 6 ? [8, 9, 10] : colorCount == 5 ? [7, 8, 9, 10] : [6, 7, 8, 9];
        if (growth.roomierStations > 0)
        {
            stations = [.. stations, .. Enumerable.Range(stations.Max() + 1, growth.roomierStations)];
        }

        var station = rng.Pick(stations);
        // Haters hold a slot for good: they never get the smallest station.
        if (haters > 0)
        {
            station = Math.Max(station, 6);
        }

        var map = new StageMap
        {
            rows = ToRows(grid),
            colors = [.. palette],
            haters = haters,
            // The colour mix: even, or one colour with a few busloads more, which sorts more easily.
            favouredLoads = rng.Chance(0.5) ? 0 : rng.Next(1, 1 + passengers / 3 / colorCount),
            tunnels = tunnels,
            pins = pins,
            stationSize = station,
            tag = LevelTag.Medium,
            ddrFactor = rng.Chance(0.3) ? DDRFactor.Hard : DDRFactor.Default,
            uddrSetting = level % 7 == 0 ? UDDRSetting.First2Easy : UDDRSetting.EasyWhen3Empty,
        };

        if (growth.mechanics.HasFlag(Mechanics.Sequence))
        {
            map.busSequence = Sequence(map, rng, LevelPaths.GetStageResource(level, stage));
        }

        return map;
    }

    /// <summary>Every bus of the stage in a fixed order: its busloads dealt so that no colour comes three times in a
    /// row, shuffled by the draw.</summary>
    private static TileColor[] Sequence(StageMap map, SplitMix rng, string name)
    {
        var counts = map.Build(name).colorCountData.Where(c => c.tileColor != TileColor.Hater).ToList();
        var loads = new List<TileColor>();
        foreach (var c in counts)
        {
            for (int k = 0; k < c.colorCount / 3; k++)
            {
                loads.Add(c.tileColor);
            }
        }

        for (int tries = 0; tries < 20; tries++)
        {
            rng.Shuffle(loads);
            bool runs = false;
            for (int i = 2; i < loads.Count && !runs; i++)
            {
                runs = loads[i] == loads[i - 1] && loads[i] == loads[i - 2];
            }

            if (!runs)
            {
                break;
            }
        }

        return [.. loads];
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

    private static (GridCoord cell, GridCoord exit, MapTunnel tunnel)? PlaceTunnel(char[,] grid, SplitMix rng,
        HashSet<GridCoord> reserved, int amount)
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
            return (cell, exit, new MapTunnel(side, amount));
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
