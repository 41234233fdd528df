/*
 * Measures the levels in parallel, then prints a table per level and one per band, with a CSV file
 * and a picture on request. Run checks its paths first, fills one array slot per level through
 * LevelReport.MeasureLevel, and stops with an error if a level could not be measured. Only then
 * does it merge the real players' results into the rows, because the tables and files are all made
 * from those merged rows. Levels outside their band are reported but leave the exit code at ok.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Tools.Solving;
using Spectre.Console;

namespace Busline.Tools.Commands;

/// <summary><c>levels-report [--plot FILE.png] [--csv FILE] [--events FOLDER]</c>: one row per level with what it
/// holds and how often the fair planner, the auto-play solver and the simulator win it, a summary per band of
/// levels, and the curve as a picture.</summary>
public static class LevelsReportCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder to measure (default: as for verify-levels).", HelpName = "DIR" };
        var plot = new Option<string?>("--plot") { Description = "Draw the curve into this PNG file.", HelpName = "FILE.png" };
        var csv = new Option<string?>("--csv") { Description = "Write the table as CSV into this file.", HelpName = "FILE" };
        var events = new Option<string?>("--events")
        {
            Description = "A folder of player data folders (or one): their analytics/gameanalytics.jsonl logs give the real players' win rate per level.",
            HelpName = "FOLDER",
        };
        // The ranges differ on purpose in their lower end: the auto-play solver and the simulator
        // accept 0 seeds or tests, while the fair planner needs at least 1, as the band check
        // rests on its figure.
        var seeds = WholeNumberOption.Create("--seeds", "Seeds the fair planner plays per stage (1 to 1000).", 20, 1, 1000);
        var autoplay = WholeNumberOption.Create("--autoplay-seeds", "Seeds the auto-play solver plays per level (0 to 200).", 10, 0, 200);
        var tests = WholeNumberOption.Create("--tests", "Simulator tests per stage (0 to 10000).", 50, 0, 10_000);
        // At most 6 by default, or fewer on a machine with fewer cores: 4 cores give 4, 16 cores
        // give 6.
        var jobs = WholeNumberOption.Create("--jobs", "Levels measured at once (1 to 64).", Math.Min(6, Environment.ProcessorCount), 1, 64);
        var command = new Command("levels-report", "Measure every level with three players and report the difficulty curve.");
        foreach (var o in new Option[] { content, plot, csv, events, seeds, autoplay, tests, jobs }) command.Options.Add(o);
        command.SetAction(parse => Run(parse.GetValue(content), parse.GetValue(plot), parse.GetValue(csv), parse.GetValue(events),
            new LevelReport.Settings(parse.GetValue(seeds), parse.GetValue(autoplay), parse.GetValue(tests), parse.GetValue(jobs)),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// Returns badArguments for a missing folder, failed if a level could not be measured, and ok
    /// otherwise. The command leaves lastLevel at its default; a caller can pass a smaller number
    /// to measure only the first levels.
    /// </summary>
    public static int Run(string? contentOption, string? plotPath, string? csvPath, string? eventsFolder, LevelReport.Settings settings,
        TextWriter output, TextWriter errors, int lastLevel = LevelPaths.levelCount)
    {
        if (VerifyLevelsCommand.ResolveContent(contentOption, errors) is not { } contentDir) return ExitCodes.badArguments;
        if (eventsFolder != null && !Directory.Exists(eventsFolder))
        {
            errors.WriteLine($"{ToolsApp.name}: the events folder '{eventsFolder}' does not exist");
            return ExitCodes.badArguments;
        }
        // Checked before the measuring, so a mistyped folder does not cost the whole run when the
        // files are written at its end. A bare file name resolves to the current folder.
        foreach (var path in new[] { plotPath, csvPath })
        {
            if (path == null) continue;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null && !Directory.Exists(dir))
            {
                errors.WriteLine($"{ToolsApp.name}: the folder of '{path}' does not exist");
                return ExitCodes.badArguments;
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"content: {contentDir}; fair planner {settings.fairSeeds} seeds per stage, autoplay {settings.autoplaySeeds} seeds per level, simulator {settings.simulatorTests} tests per stage, {settings.jobs} at once"));
        // Shared by the levels measured in this run and removed afterwards; the random suffix
        // keeps two runs apart.
        var scratch = Path.Combine(Path.GetTempPath(), "busline-report-" + Guid.NewGuid().ToString("N")[..12]);
        // Level n goes to slot n - 1. Parallel workers write different slots, so no lock is needed
        // and the rows end up in level order whichever finishes first.
        var rows = new LevelRow[lastLevel];
        // Set from the measuring threads; a message that is already there is kept, so one failed
        // level is named and not a list.
        string? failure = null;
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Interactive = InteractionSupport.Detect });
        // The level table has twelve columns, so a narrower console is widened to 140.
        console.Profile.Width = Math.Max(console.Profile.Width, 140);
        void MeasureAll(Action? advance)
        {
            // The upper bound is exclusive, hence the + 1. A level that fails with one of the
            // caught exceptions does not stop the others; other exception types leave the loop,
            // and the finally block below still clears the scratch folder.
            Parallel.For(1, lastLevel + 1, new ParallelOptions { MaxDegreeOfParallelism = settings.jobs }, level =>
            {
                try
                {
                    rows[level - 1] = LevelReport.MeasureLevel(contentDir, level, settings, scratch);
                }
                catch (Exception e) when (e is LevelFileException or IOException or InvalidOperationException)
                {
                    failure ??= string.Create(CultureInfo.InvariantCulture, $"level {level}: {e.Message}");
                }
                // Also called for a failed level, so the bar reaches its end.
                advance?.Invoke();
            });
        }
        try
        {
            if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected)
            {
                console.Progress().AutoClear(true).Start(ctx =>
                {
                    var task = ctx.AddTask("measuring levels", maxValue: lastLevel);
                    MeasureAll(() => task.Increment(1));
                });
            }
            else
            {
                MeasureAll(null);
            }
        }
        finally
        {
            // An IOException while deleting is swallowed, since one thrown from here would replace
            // the exception that is on its way out.
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
        // Has to come before the rows are used: a failed level has left its slot null.
        if (failure != null)
        {
            errors.WriteLine(failure);
            return ExitCodes.failed;
        }

        if (eventsFolder != null)
        {
            // Joined to the rows by level number. 30 won and 10 lost games give a rate of 0.75
            // over 40 games; the cast avoids integer division. Levels with no finished game keep
            // their row as it was, which also avoids dividing by zero.
            var events = LevelReport.ReadEvents(eventsFolder);
            for (int i = 0; i < rows.Length; i++)
                if (events.TryGetValue(rows[i].level, out var e) && e.won + e.lost > 0)
                    rows[i] = rows[i] with { players = (double)e.won / (e.won + e.lost), playerGames = e.won + e.lost };
            // Sums what was read from the logs, including levels that have no row in this report.
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"events: {events.Values.Sum(e => e.won + e.lost)} finished levels read from {eventsFolder}"));
        }

        console.Write(Table(rows));
        console.Write(BandTable(rows));
        // Judged by the fair planner alone; the other win rates are shown for comparison.
        int outside = rows.Count(r => !r.band.Holds(r.fair));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels outside their band (fair planner): {outside} of {rows.Length}"));
        // Written after the merge, so the rows handed over include the players' results.
        if (csvPath != null) File.WriteAllText(csvPath, LevelReport.Csv(rows));
        if (plotPath != null) LevelReport.Plot(rows, plotPath);
        return ExitCodes.ok;
    }

    /// <summary>
    /// Turns a share into a whole percentage without the sign, 0.75 into "75", and null into "-".
    /// </summary>
    private static string P(double? v) => v is { } x ? (x * 100).ToString("0", CultureInfo.InvariantCulture) : "-";

    private static Table Table(IEnumerable<LevelRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        // The order of the headings must match the order of the cells in AddRow below.
        foreach (var c in new[] { "level", "stages", "size", "pass.", "col.", "features", "tag", "band %", "fair %", "autoplay %", "sim %", "players %" })
            table.AddColumn(c);
        foreach (var r in rows)
        {
            // Kept apart because the same text appears either plain or, when the rate is outside
            // the band, in yellow markup.
            var fair = P(r.fair);
            table.AddRow(r.level.ToString(CultureInfo.InvariantCulture), r.stages.ToString(CultureInfo.InvariantCulture), r.size,
                r.passengers.ToString(CultureInfo.InvariantCulture), r.colors.ToString(CultureInfo.InvariantCulture),
                r.features.Length == 0 ? "-" : r.features, r.tag.ToString(), $"{P(r.band.low)}-{P(r.band.high)}",
                r.band.Holds(r.fair) ? fair : $"[yellow]{fair}[/]", P(r.autoplay), P(r.simulator), P(r.players));
        }
        return table;
    }

    /// <summary>Mean win rate per band of levels.</summary>
    public static Table BandTable(IReadOnlyList<LevelRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        foreach (var c in new[] { "levels", "target %", "fair planner %", "autoplay %", "simulator %", "players %" }) table.AddColumn(c);
        // The bands come from LevelReport; both ends belong to the band.
        foreach (var (name, from, to) in LevelReport.bands)
        {
            var part = rows.Where(r => r.level >= from && r.level <= to).ToList();
            // A band can be empty when only the first levels were measured. It gets no row, as
            // there is nothing to average.
            if (part.Count == 0) continue;
            // Only levels with player data enter this mean, so the others do not pull it towards
            // zero. Each level weighs the same however many games it had: 0.5 from 10 games and
            // 0.7 from 1000 give 60.
            var players = part.Where(r => r.players != null).ToList();
            table.AddRow(name, P(part.Average(r => r.band.middle)), P(part.Average(r => r.fair)), P(part.Average(r => r.autoplay)),
                P(part.Average(r => r.simulator)), players.Count == 0 ? "-" : P(players.Average(r => r.players!.Value)));
        }
        return table;
    }
}
