/*
 * Measures how often different players win each level and writes the results as a CSV table and a
 * PNG chart. MeasureLevel collects a level's stage files, has three automatic players attempt them
 * and returns one LevelRow without real players' figures. ReadEvents counts real wins and losses
 * per level from log lines that TryReadProgression decodes; a caller has to put those figures into
 * the rows before Csv or Plot can show them. Rates are kept as fractions from 0 to 1, and only the
 * chart turns them into percentages.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Busline.Tools.Commands;
using Busline.Tools.Levels;

namespace Busline.Tools.Solving;

/// <summary>One level of the report: what it holds and how often each player wins it (every stage in one go).</summary>
public sealed record LevelRow(int level, int stages, string size, int passengers, int colors, string features, LevelTag tag,
    double fair, double autoplay, double simulator, double? players, int playerGames)
{
    public LevelBand band => DifficultyCurve.For(level);
}

/// <summary>Measures every level of a content folder with the fair planner, the auto-play solver in the live
/// scene and the simulator, and reads real players' outcomes from analytics service logs.</summary>
public static class LevelReport
{
    public sealed record Settings(int fairSeeds = 20, int autoplaySeeds = 10, int simulatorTests = 50, int jobs = 6);

    /// <summary>
    /// The fair planner and the simulator are measured stage by stage and their rates multiplied,
    /// since a level counts as won only when every stage is: stages at 0.8 and 0.5 give 0.4.
    /// Autoplay is given the whole level at once, so its rate needs no multiplying.
    /// </summary>
    public static LevelRow MeasureLevel(string contentDir, int level, Settings settings, string scratchDir)
    {
        var loaded = LevelPaths.GetLoadedLevelIndex(level);
        var names = new List<string>();
        // Stages are numbered from 1 and the scan ends at the first missing number, so with files
        // for 1, 2 and 4 only the first two are measured.
        for (int s = 1; File.Exists(Path.Combine(contentDir, LevelPaths.GetStageResource(loaded, s) + LevelPaths.fileExtension)); s++)
            names.Add(LevelPaths.GetStageResource(loaded, s));
        // A level without numbered stages falls back to its single level file, which then counts
        // as one stage.
        if (names.Count == 0 && File.Exists(Path.Combine(contentDir, LevelPaths.GetLevelResource(loaded) + LevelPaths.fileExtension)))
            names.Add(LevelPaths.GetLevelResource(loaded));

        double fair = 1, simulator = 1;
        int passengers = 0, colors = 0, maxW = 0, maxH = 0;
        var features = new SortedSet<string>(StringComparer.Ordinal);
        var tag = LevelTag.NA;
        foreach (var name in names)
        {
            var json = File.ReadAllText(Path.Combine(contentDir, name + LevelPaths.fileExtension));
            var data = LevelReader.Parse(json, name);
            // The first stage whose tag is not NA decides the level's tag; later stages cannot
            // change it.
            if (tag == LevelTag.NA) tag = data.levelTag;
            maxW = Math.Max(maxW, data.width);
            maxH = Math.Max(maxH, data.height);
            // Passengers add up over the stages and include haters, whereas the colour count below
            // is that of the most colourful stage and leaves haters out.
            passengers += data.colorCountData.Sum(c => c.colorCount);
            colors = Math.Max(colors, data.colorCountData.Count(c => c.colorCount > 0 && c.tileColor != TileColor.Hater));
            foreach (var f in Features(data)) features.Add(f);
            fair *= StageStudies.Study(data, name, settings.fairSeeds, 0).fairWinRate;
            simulator *= SimulatorRate(json, name, settings.simulatorTests);
        }

        int wins = 0;
        for (int seed = 1; seed <= settings.autoplaySeeds; seed++)
        {
            // Each level and seed gets its own scratch folder, such as l12s3 for level 12 with
            // seed 3, so runs do not share one.
            var result = AutoplayCommand.PlayLevel(level, SolverSettings.defaultDepthLimit, seed, contentDir,
                Path.Combine(scratchDir, string.Create(CultureInfo.InvariantCulture, $"l{level}s{seed}")));
            if (result.outcome == AutoplayOutcome.Success) wins++;
        }
        // Zero seeds report 0 here; the division would otherwise give NaN.
        double autoplay = settings.autoplaySeeds == 0 ? 0 : (double)wins / settings.autoplaySeeds;
        return new LevelRow(level, names.Count, string.Create(CultureInfo.InvariantCulture, $"{maxW}x{maxH}"), passengers, colors,
            string.Join(" ", features), tag, fair, autoplay, simulator, null, 0);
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

    /// <summary>
    /// Returns 0 for a refused or unreadable level as well as for one lost every time, and a single
    /// 0 brings the whole level's simulator rate to 0.
    /// </summary>
    private static double SimulatorRate(string json, string name, int tests)
    {
        if (tests <= 0 || SimulateCommand.RefusalOf(json, name) is not null) return 0;
        using var host = SimulateCommand.StartHost(1);
        var net = new BusNet(json, SimulateCommand.defaultDepthLimit, tests, name);
        try
        {
            net.Run(tracePath: null);
        }
        catch (LevelFileException)
        {
            return 0;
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

    public static string Csv(IEnumerable<LevelRow> rows)
    {
        // The header's column order must match the row template below. The invariant culture keeps
        // a decimal comma from splitting a column, and a level without player data leaves that
        // column blank.
        var sb = new StringBuilder("level,stages,size,passengers,colors,features,tag,band_low,band_high,fair,autoplay,simulator,players,player_games\n");
        foreach (var r in rows)
        {
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"{r.level},{r.stages},{r.size},{r.passengers},{r.colors},{r.features},{r.tag},{r.band.low:0.000},{r.band.high:0.000},{r.fair:0.000},{r.autoplay:0.000},{r.simulator:0.000},{(r.players is { } p ? p.ToString("0.000", CultureInfo.InvariantCulture) : "")},{r.playerGames}\n"));
        }
        return sb.ToString();
    }

    /// <summary>The curve: each player's win rate per level over the band the generator aims at, hard levels marked.</summary>
    public static void Plot(IReadOnlyList<LevelRow> rows, string path)
    {
        var plot = new ScottPlot.Plot();
        double[] xs = rows.Select(r => (double)r.level).ToArray();
        var band = plot.Add.FillY(xs, rows.Select(r => r.band.low * 100).ToArray(), rows.Select(r => r.band.high * 100).ToArray());
        band.FillColor = ScottPlot.Colors.LightGreen.WithAlpha(0.35);
        band.LineColor = ScottPlot.Colors.Transparent;
        band.LegendText = "target band";
        // Relies on LevelTag's declared order, where Hard and whatever follows it count as hard.
        foreach (var r in rows.Where(r => r.tag >= LevelTag.Hard))
        {
            var line = plot.Add.VerticalLine(r.level);
            line.Color = (r.tag == LevelTag.SuperHard ? ScottPlot.Colors.DarkRed : ScottPlot.Colors.OrangeRed).WithAlpha(0.35);
            line.LineWidth = 2;
        }
        // Levels without a value are left out instead of drawn as 0, and a series with no values
        // at all gets no legend entry.
        void Series(string label, Func<LevelRow, double?> value, ScottPlot.Color color, float width)
        {
            var points = rows.Where(r => value(r) is not null).ToList();
            if (points.Count == 0) return;
            var s = plot.Add.Scatter(points.Select(r => (double)r.level).ToArray(), points.Select(r => value(r)!.Value * 100).ToArray());
            s.LegendText = label;
            s.Color = color;
            s.LineWidth = width;
            s.MarkerSize = 5;
        }
        Series("fair planner", r => r.fair, ScottPlot.Colors.Blue, 3);
        Series("autoplay", r => r.autoplay, ScottPlot.Colors.Gray, 1.5f);
        Series("simulator", r => r.simulator, ScottPlot.Colors.Purple, 1.5f);
        Series("players", r => r.players, ScottPlot.Colors.Black, 2);
        // The horizontal range fits rows that hold levels 1 to rows.Count: 74 rows show 0.5 to
        // 74.5. The top at 102 leaves room for markers at 100 %.
        plot.Axes.SetLimits(0.5, rows.Count + 0.5, 0, 102);
        plot.Title("Win rate per level (every stage in one go); hard levels marked");
        plot.XLabel("level");
        plot.YLabel("win rate (%)");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        plot.SavePng(path, 1600, 800);
    }
}
