using System.Globalization;

namespace Busline.Tools.Levels;

/// <summary>A tunnel of a stage map: the side its passengers come out on, how many it holds and, optionally,
/// their colours in the order they come out.</summary>
public sealed record MapTunnel(UndergroundSpawnDirection direction, int amount, TileColor[]? colors = null);

/// <summary>A pin of a stage map: the side of its head on which the holding passenger stands, and its length.</summary>
public sealed record MapPin(PinBlockerDirection direction, int length);

/// <summary>One stage drawn as rows of characters, far row first and the row next to the station last:
/// <list type="bullet">
/// <item><c>.</c> a passenger from the shuffled pool; <c>h</c> the same on a hidden cell</item>
/// <item><c>o</c> a cell that starts free</item>
/// <item><c>#</c> a hole ("emptySpaceCells"); <c>X</c> a hole written to "walls"</item>
/// <item><c>0</c>–<c>6</c> a passenger of that fixed colour</item>
/// <item><c>A</c>–<c>F</c> a tunnel, described in <see cref="tunnels"/></item>
/// <item><c>p</c>–<c>u</c> a pin head, described in <see cref="pins"/>; <c>=</c> the further cells it covers</item>
/// </list></summary>
public sealed class StageMap
{
    public required string[] rows;
    public int stationSize = 7;

    /// <summary>Bus colours of the stage, in the order in which spare busloads are handed out.</summary>
    public required TileColor[] colors;

    /// <summary>Fixed colour counts; when null the passengers are spread over <see cref="colors"/> in busloads.</summary>
    public Dictionary<TileColor, int>? counts;

    public int haters;

    /// <summary>Spare busloads the first of <see cref="colors"/> takes before the rest are dealt round the colours.</summary>
    public int favouredLoads;

    public Dictionary<char, MapTunnel> tunnels = [];
    public Dictionary<char, MapPin> pins = [];
    public TileColor[]? busSequence;
    public LevelTag tag = LevelTag.Easy;
    public DDRFactor ddrFactor = DDRFactor.Default;
    public UDDRSetting uddrSetting = UDDRSetting.EasyWhen3Empty;

    public int width => rows[0].Length;
    public int height => rows.Length;

    /// <summary>The map character at a board coordinate.</summary>
    public char At(int x, int y) => rows[height - 1 - y][x];

    /// <summary>Turns the map into a level record. Throws <see cref="InvalidOperationException"/> naming the
    /// mistake when the drawing does not add up, so a design error is caught when the files are made.</summary>
    public LevelData Build(string name)
    {
        if (rows.Length == 0 || rows.Any(r => r.Length != rows[0].Length))
        {
            throw Mistake(name, "all rows must have the same length");
        }

        var level = new LevelData
        {
            width = width,
            height = height,
            stationSize = stationSize,
            colorCountData = [],
            walls = [],
            cellsNextToStation = [],
            emptySpaceCells = [],
            cellsEmptyOnStart = [],
            cellsEmptyOnStartAndStationAdjacent = [],
            hiddenCells = [],
            undergroundCells = [],
            undergroundSpawnAmounts = [],
            undergroundSpawnDirections = [],
            predeterminedTileData = [],
            ddrFactor = ddrFactor,
            uddrSetting = uddrSetting,
            levelTag = tag,
        };

        var tunnelCells = new SortedDictionary<char, GridCoord>();
        var pinHeads = new SortedDictionary<char, GridCoord>();
        var pinMarks = new HashSet<GridCoord>();
        var poolCells = 0;
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++)
            {
                var c = new GridCoord(x, y);
                var ch = At(x, y);
                switch (ch)
                {
                    case '.':
                        poolCells++;
                        break;
                    case 'h':
                        poolCells++;
                        level.hiddenCells.Add(c);
                        break;
                    case 'o':
                        (y == 0 ? level.cellsEmptyOnStartAndStationAdjacent : level.cellsEmptyOnStart).Add(c);
                        break;
                    case '#':
                        level.emptySpaceCells.Add(c);
                        break;
                    case 'X':
                        level.walls.Add(c);
                        break;
                    case >= '0' and <= '6':
                        level.predeterminedTileData.Add(new PredeterminedTileData((TileColor)(ch - '0'), c));
                        break;
                    case >= 'A' and <= 'F':
                        tunnelCells.Add(ch, c);
                        break;
                    case >= 'p' and <= 'u':
                        pinHeads.Add(ch, c);
                        break;
                    case '=':
                        pinMarks.Add(c);
                        break;
                    default:
                        throw Mistake(name, $"unknown map character '{ch}' at {c}");
                }
            }
        }

        foreach (var (letter, c) in tunnelCells)
        {
            if (!tunnels.TryGetValue(letter, out var tunnel))
            {
                throw Mistake(name, $"tunnel '{letter}' has no description");
            }

            level.undergroundCells.Add(c);
            level.undergroundSpawnAmounts.Add(tunnel.amount);
            level.undergroundSpawnDirections.Add(tunnel.direction);
        }

        if (tunnels.Keys.Except(tunnelCells.Keys).FirstOrDefault() is var missingTunnel and not '\0')
        {
            throw Mistake(name, $"tunnel '{missingTunnel}' is described but not drawn");
        }

        if (tunnelCells.Keys.Any(k => tunnels[k].colors is not null))
        {
            level.undergroundPredeterminedTiles = tunnelCells.Keys.Select(k => (tunnels[k].colors ?? []).ToList()).ToList();
        }

        if (pinHeads.Count > 0)
        {
            level.pinCellData = [];
            var covered = new HashSet<GridCoord>();
            foreach (var (letter, head) in pinHeads)
            {
                if (!pins.TryGetValue(letter, out var drawn))
                {
                    throw Mistake(name, $"pin '{letter}' has no description");
                }

                var pin = new PinCellData(head, drawn.direction, drawn.length);
                level.pinCellData.Add(pin);
                for (var i = 1; i < drawn.length; i++)
                {
                    covered.Add(pin.CoveredCell(i));
                }
            }

            if (!covered.SetEquals(pinMarks))
            {
                throw Mistake(name, "the '=' marks do not match the cells the pins cover");
            }
        }
        else if (pinMarks.Count > 0)
        {
            throw Mistake(name, "'=' marks without a pin head");
        }

        for (var x = 0; x < width; x++)
        {
            var ch = At(x, 0);
            if (ch is not ('#' or 'X' or '=' or (>= 'A' and <= 'F') or (>= 'p' and <= 'u')))
            {
                level.cellsNextToStation.Add(new GridCoord(x, 0));
            }
        }

        var inTunnels = level.undergroundSpawnAmounts.Sum();
        var fixedCount = level.predeterminedTileData.Count;
        var ordinary = poolCells + inTunnels + fixedCount - haters;
        var colorCounts = counts ?? SpreadInBusloads(name, ordinary, level);
        if (colorCounts.Values.Sum() != ordinary)
        {
            throw Mistake(name, $"the colour counts add up to {colorCounts.Values.Sum()}, the map holds {ordinary} bus passengers");
        }

        var highest = haters > 0 ? 6 : colorCounts.Where(kv => kv.Value > 0).Max(kv => (int)kv.Key);
        for (var c = 0; c <= highest; c++)
        {
            level.colorCountData.Add(new ColorCountData((TileColor)c, colorCounts.GetValueOrDefault((TileColor)c)));
        }

        if (haters > 0)
        {
            level.colorCountData.Add(new ColorCountData(TileColor.Hater, haters));
        }

        level.firstBusColor = busSequence?[0] ?? colors[0];
        level.predefinedBusColors = busSequence?.Select(c => (int)c).ToArray();
        return level;
    }

    /// <summary>Deals the bus passengers out in busloads of three: first what each colour's fixed and tunnel
    /// passengers need, then one busload at a time round the colours.</summary>
    private Dictionary<TileColor, int> SpreadInBusloads(string name, int ordinary, in LevelData level)
    {
        if (ordinary % 3 != 0)
        {
            throw Mistake(name, $"the map holds {ordinary} bus passengers, which is not a whole number of busloads");
        }

        var needed = colors.ToDictionary(c => c, _ => 0);
        var fixedColors = level.predeterminedTileData.Select(t => t.tileColor)
            .Concat(tunnels.Values.SelectMany(tunnel => tunnel.colors ?? []));
        foreach (var color in fixedColors)
        {
            if (!needed.TryGetValue(color, out int count))
            {
                throw Mistake(name, $"a fixed or tunnel passenger is {color}, which is not one of the stage's colours");
            }

            needed[color] = count + 1;
        }

        var loads = colors.ToDictionary(c => c, c => Math.Max(1, (needed[c] + 2) / 3));
        var spare = ordinary / 3 - loads.Values.Sum();
        if (spare < 0)
        {
            throw Mistake(name, $"{colors.Length} colours need more busloads than the {ordinary / 3} the map holds");
        }

        // The colour mix: the first colour may take some spare busloads before they go round.
        for (var k = 0; k < favouredLoads && spare > 0; k++, spare--)
        {
            loads[colors[0]]++;
        }

        for (var i = 0; spare > 0; i = (i + 1) % colors.Length, spare--)
        {
            loads[colors[i]]++;
        }

        return loads.ToDictionary(kv => kv.Key, kv => kv.Value * 3);
    }

    private static InvalidOperationException Mistake(string name, string what) =>
        new(string.Create(CultureInfo.InvariantCulture, $"{name}: {what}"));
}
