using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Tools.Commands;
using Busline.Tools.Levels;

namespace Busline.Tools.Solving;

/// <summary>One stage of the report: what it is made of and how often each of the three model players wins it.</summary>
public sealed record StageRow(string name, int level, int stage, int width, int height, int cells, int passengers, int colors,
    Mechanics mechanics, int pinsOnExits, double fair, double greedy, double random)
{
    /// <summary>The mechanics a player meets on it: tunnels, pins, hidden passengers, Haters, buses in a fixed order.</summary>
    public int mechanicCount => Count(Mechanics.Tunnels) + Count(Mechanics.Pins) + Count(Mechanics.Hidden) + Count(Mechanics.Haters) + Count(Mechanics.Sequence);

    private int Count(Mechanics m) => mechanics.HasFlag(m) ? 1 : 0;
}

/// <summary>One level of the report: its stages and how often each player wins it (every stage in one go). A player
/// that was not run, or that refuses the level, leaves its rate null: not measured.</summary>
public sealed record LevelRow(int level, IReadOnlyList<StageRow> stageRows, string features, LevelTag tag,
    double fair, double greedy, double random, double? autoplay, double? simulator, double? players, int playerGames)
{
    public LevelBand band => DifficultyCurve.For(level);
    public int stages => stageRows.Count;
    public string size => string.Create(CultureInfo.InvariantCulture, $"{stageRows.Max(s => s.width)}x{stageRows.Max(s => s.height)}");
    public int passengers => stageRows.Sum(s => s.passengers);
    public int colors => stageRows.Max(s => s.colors);
    public int cells => stageRows.Max(s => s.cells);
    public double mechanicsPerStage => stageRows.Average(s => s.mechanicCount);
}

/// <summary>Measures every level of a content folder with the fair planner, the greedy and the random tapper, the
/// auto-play solver in the live scene and the simulator, and reads real players' outcomes from analytics service logs.</summary>
public static class LevelReport
{
    /// <param name="fairSeeds">How many seeds each model player plays per stage.</param>
    /// <param name="autoplaySeeds">Seeds the auto-play solver plays per level; 0 leaves it not measured.</param>
    /// <param name="simulatorTests">Simulator tests per stage; 0 leaves it not measured.</param>
    /// <param name="jobs">Levels measured at once.</param>
    /// <param name="seedsFrom">The first of the model players' seeds; the retune tunes on seeds 1-20 and accepts on
    /// 101-400, so seeds from 1001 on are ones it never saw.</param>
    public sealed record Settings(int fairSeeds = 20, int autoplaySeeds = 10, int simulatorTests = 50, int jobs = 6, int seedsFrom = 1);

    public static LevelRow MeasureLevel(string contentDir, int level, Settings settings, string scratchDir)
    {
        var loaded = LevelPaths.GetLoadedLevelIndex(level);
        var names = new List<string>();
        for (int s = 1; File.Exists(Path.Combine(contentDir, LevelPaths.GetStageResource(loaded, s) + LevelPaths.fileExtension)); s++)
            names.Add(LevelPaths.GetStageResource(loaded, s));
        if (names.Count == 0 && File.Exists(Path.Combine(contentDir, LevelPaths.GetLevelResource(loaded) + LevelPaths.fileExtension)))
            names.Add(LevelPaths.GetLevelResource(loaded));
        if (names.Count == 0) throw new IOException(string.Create(CultureInfo.InvariantCulture, $"no level file for level {level} in {contentDir}"));

        double fair = 1, greedy = 1, random = 1;
        double? simulator = settings.simulatorTests > 0 ? 1 : null;
        var features = new SortedSet<string>(StringComparer.Ordinal);
        var tag = LevelTag.NA;
        var stageRows = new List<StageRow>();
        foreach (var name in names)
        {
            var json = File.ReadAllText(Path.Combine(contentDir, name + LevelPaths.fileExtension));
            var data = LevelReader.Parse(json, name);
            if (tag == LevelTag.NA) tag = data.levelTag;
            foreach (var f in Features(data)) features.Add(f);
            var row = MeasureStage(data, name, level, stageRows.Count + 1, settings.seedsFrom, settings.fairSeeds);
            stageRows.Add(row);
            fair *= row.fair;
            greedy *= row.greedy;
            random *= row.random;
            if (simulator is { } sim) simulator = SimulatorRate(json, name, settings.simulatorTests) is { } r ? sim * r : null;
        }

        double? autoplay = null;
        if (settings.autoplaySeeds > 0)
        {
            int wins = 0;
            for (int seed = 1; seed <= settings.autoplaySeeds; seed++)
            {
                var result = AutoplayCommand.PlayLevel(level, SolverSettings.defaultDepthLimit, seed, contentDir,
                    Path.Combine(scratchDir, string.Create(CultureInfo.InvariantCulture, $"l{level}s{seed}")));
                if (result.outcome == AutoplayOutcome.Success) wins++;
            }
            autoplay = (double)wins / settings.autoplaySeeds;
        }
        return new LevelRow(level, stageRows, string.Join(" ", features), tag, fair, greedy, random, autoplay, simulator, null, 0);
    }

    /// <summary>One stage played by the fair planner, the greedy tapper and the random tapper on the same seeds.</summary>
    public static StageRow MeasureStage(in LevelData data, string name, int level, int stage, int seedsFrom, int seeds)
    {
        var board = new StageBoard(data, name);
        var (fair, greedy, random) = Yardsticks.Wins(board, seedsFrom, seeds);
        var holes = new HashSet<GridCoord>(data.walls.Concat(data.emptySpaceCells));
        int cells = data.width * data.height - holes.Count - data.undergroundCells.Count(c => !holes.Contains(c));
        var directions = data.undergroundSpawnDirections;
        var exits = data.undergroundCells.Select((c, k) => c + directions[k].ToStep()).ToHashSet();
        int pinsOnExits = data.pinCellData?.Count(p => exits.Contains(p.BlockerCoord)) ?? 0;
        return new StageRow(name, level, stage, data.width, data.height, cells, data.colorCountData.Sum(c => c.colorCount),
            data.colorCountData.Count(c => c.colorCount > 0 && c.tileColor != TileColor.Hater), MechanicsOf(data), pinsOnExits,
            (double)fair / seeds, (double)greedy / seeds, (double)random / seeds);
    }

    public static Mechanics MechanicsOf(in LevelData d)
    {
        var m = Mechanics.None;
        if (d.undergroundCells.Count > 0) m |= Mechanics.Tunnels;
        if (d.pinCellData is { Count: > 0 }) m |= Mechanics.Pins;
        if (d.hiddenCells.Count > 0) m |= Mechanics.Hidden;
        if (d.colorCountData.Any(c => c.tileColor == TileColor.Hater && c.colorCount > 0)) m |= Mechanics.Haters;
        if (d.predefinedBusColors is { Length: > 0 }) m |= Mechanics.Sequence;
        return m;
    }

    /// <summary>
    /// The words must stay free of commas and spaces: MeasureLevel joins them with spaces and Csv
    /// writes the result unquoted into one column. A station size is named only when it differs
    /// from 7, for instance "station5".
    /// </summary>
    public static IEnumerable<string> Features(LevelData d)
    {
        if (d.undergroundCells.Count > 0) yield return "tunnels";
        if (d.pinCellData is { Count: > 0 }) yield return "pins";
        if (d.hiddenCells.Count > 0) yield return "hidden";
        if (d.colorCountData.Any(c => c.tileColor == TileColor.Hater && c.colorCount > 0)) yield return "haters";
        if (d.predeterminedTileData.Count > 0) yield return "fixed";
        if (d.predefinedBusColors is { Length: > 0 }) yield return "sequence";
        if (d.stationSize != 7) yield return "station" + d.stationSize.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The simulator's win rate, or null when it refuses the stage (it plays no Haters).</summary>
    private static double? SimulatorRate(string json, string name, int tests)
    {
        if (SimulateCommand.RefusalOf(json, name) is not null) return null;
        using var host = SimulateCommand.StartHost(1);
        var net = new BusNet(json, SimulateCommand.defaultDepthLimit, tests, name);
        try
        {
            net.Run(tracePath: null);
        }
        catch (LevelFileException)
        {
            return null;
        }
        // A series stops at a test where the player found no move; the tests it did not play count as lost.
        return (double)net.successCount / tests;
    }

    /// <summary>
    /// Real players' win rate per level from the progression service's logs (analytics/gameanalytics.jsonl) in a
    /// folder of player data folders, or in the folder itself: completions over completions and failures.
    /// </summary>
    public static Dictionary<int, (int won, int lost)> ReadEvents(string folder)
    {
        var totals = new Dictionary<int, (int won, int lost)>();
        var logs = Directory.EnumerateFiles(folder, "gameanalytics.jsonl", SearchOption.AllDirectories);
        foreach (var log in logs)
        {
            foreach (var line in File.ReadLines(log))
            {
                // Progression events that are neither a completion nor a failure are skipped, so
                // they do not weigh on the win rate.
                if (!TryReadProgression(line, out int level, out bool? won) || won is not { } w) continue;
                // A level not seen before starts from (0, 0); a failure then turns (2, 1) into (2,
                // 2).
                var (a, b) = totals.GetValueOrDefault(level);
                totals[level] = w ? (a + 1, b) : (a, b + 1);
            }
        }
        return totals;
    }

    /// <summary>One service log line: a progression event's level and whether it is a completion (true), a failure
    /// (false) or neither (null). False for anything else, a broken line included.</summary>
    public static bool TryReadProgression(string line, out int level, out bool? won)
    {
        level = 0;
        won = null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("call", out var call) || call.GetString() != "newProgressionEvent") return false;
            if (!root.TryGetProperty("progression", out var p) || p.ValueKind != JsonValueKind.String) return false;
            // Takes the first run of digits only, so "level012_3" yields "012" and thus level 12.
            var digits = new string(p.GetString()!.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
            // Text without digits gives an empty string, which fails to parse just as a number too
            // large for int does.
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out level) || level < 1) return false;
            var status = root.TryGetProperty("status", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            // The match is case-sensitive; any other or missing status leaves won null, yet the
            // line still counts as read.
            won = status switch { "Complete" => true, "Fail" => false, _ => null };
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Both ends belong to a band: 12 falls in the first and 13 in the second, with no gap or
    /// overlap.
    /// </summary>
    public static readonly (string name, int from, int to)[] bands =
        [("1-12", 1, 12), ("13-25", 13, 25), ("26-40", 26, 40), ("41-55", 41, 55), ("56-74", 56, 74)];

    private static string N(double? v) => v is { } x ? x.ToString("0.000", CultureInfo.InvariantCulture) : "";

    /// <summary>The table as CSV: the first columns as they always were, the growth and skill columns after them. A
    /// rate that was not measured is an empty field.</summary>
    public static string Csv(IEnumerable<LevelRow> rows)
    {
        var sb = new StringBuilder("level,stages,size,passengers,colors,features,tag,band_low,band_high,fair,autoplay,simulator,players,player_games,cells,mechanics_per_stage,greedy,random\n");
        foreach (var r in rows)
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.level},{r.stages},{r.size},{r.passengers},{r.colors},{r.features},{r.tag},{r.band.low:0.000},{r.band.high:0.000},{r.fair:0.000},{N(r.autoplay)},{N(r.simulator)},{N(r.players)},{r.playerGames},{r.cells},{r.mechanicsPerStage:0.00},{r.greedy:0.000},{r.random:0.000}\n"));
        }
        return sb.ToString();
    }

    private static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    /// <summary>Everything the report measured, and its checks, as one JSON document.</summary>
    public static string Json(IReadOnlyList<LevelRow> rows, Settings settings, IReadOnlyList<LevelTargets.Result> checks)
    {
        var doc = new
        {
            seedsFrom = settings.seedsFrom,
            seeds = settings.fairSeeds,
            levels = rows.Select(r => new
            {
                r.level, r.stages, r.size, r.passengers, r.colors, r.cells, r.features, tag = r.tag.ToString(),
                bandLow = r.band.low, bandHigh = r.band.high, r.fair, r.greedy, r.random, r.autoplay, r.simulator, r.players, r.playerGames,
                stageRows = r.stageRows.Select(s => new
                {
                    s.name, s.stage, s.width, s.height, s.cells, s.passengers, s.colors, mechanics = s.mechanics.ToString(),
                    s.mechanicCount, s.pinsOnExits, s.fair, s.greedy, s.random, band = LevelEditor.StageVerdict.BandOf(s.fair).ToString(),
                }),
            }),
            bands = LevelTargets.Bands(rows).Select(b => new
            {
                b.name, b.target, b.fair, b.ordinary, b.medianPassengers, b.medianColors, b.medianCells, b.minPassengers,
                b.mechanicsPerStage, b.twoOrMoreShare, b.tunnelShare, b.pinShare, b.hiddenShare, b.haterStages, b.sequenceStages, b.pinsOnExits,
            }),
            checks = checks.Select(c => new { kind = c.kind.ToString(), c.target, c.ok, c.detail }),
        };
        return JsonSerializer.Serialize(doc, indented);
    }

    /// <summary>Two panels side by side: each player's win rate per level over the band the generator aims at, hard
    /// levels marked; and what each level is made of (passengers, playable cells, colours, mechanics per stage).</summary>
    public static void Plot(IReadOnlyList<LevelRow> rows, string path)
    {
        var plot = new ScottPlot.Plot();
        double[] xs = rows.Select(r => (double)r.level).ToArray();
        var band = plot.Add.FillY(xs, rows.Select(r => r.band.low * 100).ToArray(), rows.Select(r => r.band.high * 100).ToArray());
        band.FillColor = ScottPlot.Colors.LightGreen.WithAlpha(0.35);
        band.LineColor = ScottPlot.Colors.Transparent;
        band.LegendText = "target band";
        foreach (var r in rows.Where(r => r.tag >= LevelTag.Hard))
        {
            var line = plot.Add.VerticalLine(r.level);
            line.Color = (r.tag == LevelTag.SuperHard ? ScottPlot.Colors.DarkRed : ScottPlot.Colors.OrangeRed).WithAlpha(0.35);
            line.LineWidth = 2;
        }
        void Series(ScottPlot.Plot into, string label, Func<LevelRow, double?> value, ScottPlot.Color color, float width, double scale = 100)
        {
            var points = rows.Where(r => value(r) is not null).ToList();
            if (points.Count == 0) return;
            var s = into.Add.Scatter(points.Select(r => (double)r.level).ToArray(), points.Select(r => value(r)!.Value * scale).ToArray());
            s.LegendText = label;
            s.Color = color;
            s.LineWidth = width;
            s.MarkerSize = 5;
        }
        Series(plot, "fair planner", r => r.fair, ScottPlot.Colors.Blue, 3);
        Series(plot, "greedy tapper", r => r.greedy, ScottPlot.Colors.Orange, 1.5f);
        Series(plot, "random tapper", r => r.random, ScottPlot.Colors.Brown, 1);
        Series(plot, "autoplay", r => r.autoplay, ScottPlot.Colors.Gray, 1.5f);
        Series(plot, "simulator", r => r.simulator, ScottPlot.Colors.Purple, 1.5f);
        Series(plot, "players", r => r.players, ScottPlot.Colors.Black, 2);
        plot.Axes.SetLimits(0.5, rows.Count + 0.5, 0, 102);
        plot.Title("Win rate per level (every stage in one go); hard levels marked");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);

        var growth = new ScottPlot.Plot();
        Series(growth, "passengers per stage", r => r.passengers / (double)r.stages, ScottPlot.Colors.Teal, 2, 1);
        Series(growth, "playable cells (largest stage)", r => r.cells, ScottPlot.Colors.SaddleBrown, 1.5f, 1);
        Series(growth, "colours x 10", r => r.colors, ScottPlot.Colors.Magenta, 1.5f, 10);
        Series(growth, "mechanics per stage x 10", r => r.mechanicsPerStage, ScottPlot.Colors.DarkGreen, 2, 10);
        growth.Axes.SetLimits(0.5, rows.Count + 0.5, 0, Math.Max(80, rows.Max(r => Math.Max(r.cells, r.passengers / (double)r.stages)) + 5));
        growth.Title("What each level is made of");
        growth.XLabel("level");
        growth.ShowLegend(ScottPlot.Alignment.UpperLeft);

        var both = new ScottPlot.Multiplot();
        ScottPlot.IMultiplotExtensions.Reset(both, plot);
        ScottPlot.IMultiplotExtensions.AddPlot(both, growth);
        both.Layout = new ScottPlot.MultiplotLayouts.Columns();
        ScottPlot.IMultiplotExtensions.SavePng(both, path, 2800, 800);
    }
}
