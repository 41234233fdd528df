/*
 * Measures the levels, several at a time, and prints the rows as tables or JSON, with a CSV file
 * and a picture on request. Create turns the options into settings and calls Run, which checks the
 * paths before the long measuring starts, lets LevelReport fill one row per level, adds the real
 * players' results and then runs the targets over the finished rows. A level that cannot be
 * measured ends the run before anything is reported. The table methods only format the rows, with
 * P as their shared way to print a share as a percentage.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Tools.Solving;
using Spectre.Console;

namespace Busline.Tools.Commands;

/// <summary><c>levels-report [--plot FILE.png] [--csv FILE] [--events FOLDER] [--check] [--json]</c>: one row per
/// level with what it holds and how often the fair planner, the greedy and random tappers, the auto-play solver and
/// the simulator win it, a summary per band of levels, the growth of the level set, and the curve as a picture. With
/// <c>--check</c> it exits with 1 when a target of the level set is missed, and says which.</summary>
public static class LevelsReportCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder to measure (default: as for verify-levels).", HelpName = "DIR" };
        var plot = new Option<string?>("--plot") { Description = "Draw the curve and the growth of the levels into this PNG file.", HelpName = "FILE.png" };
        var csv = new Option<string?>("--csv") { Description = "Write the table as CSV into this file.", HelpName = "FILE" };
        var events = new Option<string?>("--events")
        {
            Description = "A folder of player data folders (or one): their analytics/gameanalytics.jsonl logs give the real players' win rate per level.",
            HelpName = "FOLDER",
        };
        var seeds = WholeNumberOption.Create("--seeds", "Seeds the fair planner and the two tappers play per stage (1 to 1000).", 20, 1, 1000);
        var seedsFrom = WholeNumberOption.Create("--seeds-from",
            "The first of those seeds (1 to 1000000); the retune tunes on 1-20 and accepts on 101-400, so 1001 and on are seeds it never saw.", 1, 1, 1_000_000);
        var autoplay = WholeNumberOption.Create("--autoplay-seeds", "Seeds the auto-play solver plays per level (0 to 200; 0: not measured).", 10, 0, 200);
        var tests = WholeNumberOption.Create("--tests", "Simulator tests per stage (0 to 10000; 0: not measured).", 50, 0, 10_000);
        // The default is the number of cores but at most 6: 4 on a machine with 4 cores, 6 on one
        // with 16.
        var jobs = WholeNumberOption.Create("--jobs", "Levels measured at once (1 to 64).", Math.Min(6, Environment.ProcessorCount), 1, 64);
        var check = new Option<bool>("--check") { Description = "Check the level set's targets (growth, skill, shape, one ruler); exit with 1 when one is missed." };
        var json = ToolOutput.JsonOption();
        var command = new Command("levels-report", "Measure every level with five players and report the difficulty curve and the growth of the levels.");
        foreach (var o in new Option[] { content, plot, csv, events, seeds, seedsFrom, autoplay, tests, jobs, check, json }) command.Options.Add(o);
        // The settings are passed by position, in the order fair seeds, autoplay seeds, simulator
        // tests, jobs, first seed. All are whole numbers, so two swapped ones would still compile.
        command.SetAction(parse => Run(parse.GetValue(content), parse.GetValue(plot), parse.GetValue(csv), parse.GetValue(events),
            new LevelReport.Settings(parse.GetValue(seeds), parse.GetValue(autoplay), parse.GetValue(tests), parse.GetValue(jobs), parse.GetValue(seedsFrom)),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, check: parse.GetValue(check), json: parse.GetValue(json)));
        return command;
    }

    /// <summary>Why an output file cannot be written there, or null: checked before anything is measured. The plot is
    /// always a PNG, so its name must say so.</summary>
    private static string? OutputProblem(string path, string option, string? extension)
    {
        // A path that is a folder skips this test, so that the check below can give the more
        // useful message. Case does not matter: "curve.PNG" passes. A null extension, as for the
        // CSV file, accepts any name.
        if (extension != null && !Directory.Exists(path) && !string.Equals(Path.GetExtension(path), extension, StringComparison.OrdinalIgnoreCase))
            return $"{option} '{path}' does not end in {extension}; the picture is written as PNG";
        return MakeLevelsCommand.WritableFileProblem(path, option);
    }

    /// <summary>
    /// The command leaves lastLevel at its default; a smaller value measures levels 1 to lastLevel
    /// only. Returns badArguments for unusable paths, and failed when a level could not be measured
    /// or, with check set, when a target is missed.
    /// </summary>
    public static int Run(string? contentOption, string? plotPath, string? csvPath, string? eventsFolder, LevelReport.Settings settings,
        TextWriter output, TextWriter errors, int lastLevel = LevelPaths.levelCount, bool check = false, bool json = false)
    {
        if (VerifyLevelsCommand.ResolveContent(contentOption, errors) is not { } contentDir) return ExitCodes.badArguments;
        if (eventsFolder != null && !Directory.Exists(eventsFolder))
        {
            errors.WriteLine($"{ToolsApp.name}: the events folder '{eventsFolder}' does not exist");
            return ExitCodes.badArguments;
        }
        // Both output files are tested before the measuring, so that a long run does not end with
        // a result it cannot save. An option not given has a null path and is skipped.
        foreach (var (path, option, extension) in new[] { (plotPath, "--plot", ".png"), (csvPath, "--csv", (string?)null) })
        {
            if (path != null && OutputProblem(path, option, extension) is { } problem)
            {
                errors.WriteLine($"{ToolsApp.name}: {problem}");
                return ExitCodes.badArguments;
            }
        }

        // The seed range is printed with both ends included, hence the minus one: 300 seeds from
        // 101 are shown as 101-400.
        ToolOutput.Status(errors, string.Create(CultureInfo.InvariantCulture,
            $"content: {contentDir}; fair planner and tappers seeds {settings.seedsFrom}-{settings.seedsFrom + settings.fairSeeds - 1} per stage, autoplay {settings.autoplaySeeds} seeds per level, simulator {settings.simulatorTests} tests per stage, {settings.jobs} at once"));
        // The random part of the name keeps reports that run at the same time out of each other's
        // scratch folder. All levels of this run share the one folder.
        var scratch = Path.Combine(Path.GetTempPath(), "busline-report-" + Guid.NewGuid().ToString("N")[..12]);
        // Level n belongs in slot n - 1. Each parallel task writes only its own slot, so the array
        // needs no lock.
        var rows = new LevelRow[lastLevel];
        string? failure = null;
        var console = ToolOutput.TableConsole(output);
        // Widens a narrow console to 160 columns to give the 16-column table room; a wider one
        // keeps its width.
        console.Profile.Width = Math.Max(console.Profile.Width, 160);
        void MeasureAll(Action? advance)
        {
            // The upper bound of Parallel.For is exclusive, so lastLevel + 1 is needed to include
            // the last level.
            Parallel.For(1, lastLevel + 1, new ParallelOptions { MaxDegreeOfParallelism = settings.jobs }, level =>
            {
                try
                {
                    rows[level - 1] = LevelReport.MeasureLevel(contentDir, level, settings, scratch);
                }
                catch (Exception e) when (e is LevelFileException or IOException or InvalidOperationException)
                {
                    // One message is enough to fail the run. The other levels are still measured,
                    // but this level's slot stays unfilled, so the rows must not be read before
                    // failure has been checked. Exceptions of other kinds leave Parallel.For as an
                    // AggregateException.
                    failure ??= string.Create(CultureInfo.InvariantCulture, $"level {level}: {e.Message}");
                }
                // Also reached after a failure, so that the bar counts every level that was tried.
                advance?.Invoke();
            });
        }
        try
        {
            // Progress goes to the terminal's error stream, so the tables on the output stream can be piped.
            using var bar = ToolOutput.Progress(errors, "measuring levels", lastLevel);
            // The callback comes from several threads at once. Counting and reporting under one
            // lock keeps steps from being lost and the bar from moving backwards.
            var gate = new object();
            int measured = 0;
            MeasureAll(() => { lock (gate) bar.Report(++measured); });
        }
        finally
        {
            // Runs even when the measuring threw. An IOException here is swallowed, as a leftover
            // temporary folder does not change the result and must not hide an earlier error.
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); }
            catch (IOException) { }
        }
        if (failure != null)
        {
            errors.WriteLine(failure);
            return ExitCodes.failed;
        }

        if (eventsFolder != null)
        {
            var events = LevelReport.ReadEvents(eventsFolder);
            // Replaces the players' figures only where finished games exist, which also avoids
            // dividing zero by zero. 30 won and 10 lost give a rate of 0.75 over 40 games.
            for (int i = 0; i < rows.Length; i++)
                if (events.TryGetValue(rows[i].level, out var e) && e.won + e.lost > 0)
                    rows[i] = rows[i] with { players = (double)e.won / (e.won + e.lost), playerGames = e.won + e.lost };
            // The total covers each level found in the logs, including those that have no row in
            // this report.
            ToolOutput.Status(errors, string.Create(CultureInfo.InvariantCulture, $"events: {events.Values.Sum(e => e.won + e.lost)} finished levels read from {eventsFolder}"));
        }

        // Runs after the players' results are merged in, and without --check too, because the JSON
        // output carries the checks either way.
        var checks = LevelTargets.Run(rows);
        if (json)
        {
            output.WriteLine(LevelReport.Json(rows, settings, checks));
        }
        else
        {
            console.Write(Table(rows));
            console.Write(BandTable(rows));
            console.Write(GrowthTable(rows));
            // Uses the same test that colours the fair column yellow in the table, so this count
            // equals the number of yellow cells.
            int outside = rows.Count(r => !r.band.Holds(r.fair));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels outside their band (fair planner): {outside} of {rows.Length}"));
            if (check)
            {
                foreach (var c in checks)
                    output.WriteLine($"{(c.ok ? "ok  " : "MISS")} {c.target}{(c.detail.Length > 0 ? ": " + c.detail : "")}");
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"targets: {checks.Count(c => c.ok)} met, {checks.Count(c => !c.ok)} missed"));
            }
        }
        // The files are written in JSON mode as well, and also when targets are missed, so the
        // picture and table of a failing set can be looked at.
        if (csvPath != null) Busline.Platform.AtomicFile.WriteAllText(csvPath, LevelReport.Csv(rows));
        if (plotPath != null) LevelReport.Plot(rows, plotPath);
        return check && checks.Any(c => !c.ok) ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>
    /// Turns a share into a whole percentage without the sign, 0.756 into "76", and prints "-" for
    /// a value that is null or not a number.
    /// </summary>
    private static string P(double? v) => v is { } x && !double.IsNaN(x) ? (x * 100).ToString("0", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// One row per level. The cells are matched to the headings by position only, so a new column
    /// needs its place in both lists.
    /// </summary>
    private static Table Table(IEnumerable<LevelRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        foreach (var c in new[] { "level", "stages", "size", "cells", "pass.", "col.", "mech.", "features", "tag", "band %", "fair %", "greedy %", "random %", "autoplay %", "sim %", "players %" })
            table.AddColumn(c);
        foreach (var r in rows)
        {
            // The fair figure is wrapped in colour markup when it lies outside the band.
            // Spectre.Console reads square brackets in these cells as markup, so plain text with
            // brackets would need escaping.
            var fair = P(r.fair);
            table.AddRow(r.level.ToString(CultureInfo.InvariantCulture), r.stages.ToString(CultureInfo.InvariantCulture), r.size,
                r.cells.ToString(CultureInfo.InvariantCulture), r.passengers.ToString(CultureInfo.InvariantCulture),
                r.colors.ToString(CultureInfo.InvariantCulture), r.mechanicsPerStage.ToString("0.0", CultureInfo.InvariantCulture),
                r.features.Length == 0 ? "-" : r.features, r.tag.ToString(), $"{P(r.band.low)}-{P(r.band.high)}",
                r.band.Holds(r.fair) ? fair : $"[yellow]{fair}[/]", P(r.greedy), P(r.random), P(r.autoplay), P(r.simulator), P(r.players));
        }
        return table;
    }

    /// <summary>Mean win rate per band of levels; a player not measured on some levels is averaged over the others.</summary>
    public static Table BandTable(IReadOnlyList<LevelRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        foreach (var c in new[] { "levels", "target %", "fair planner %", "ordinary levels %", "greedy %", "random %", "autoplay %", "simulator %", "players %" }) table.AddColumn(c);
        // Looked up by name below, so the names from LevelTargets.Bands must match those in
        // LevelReport.bands; a missing one throws.
        var figures = LevelTargets.Bands(rows).ToDictionary(b => b.name);
        foreach (var (name, from, to) in LevelReport.bands)
        {
            // Both ends of a band belong to it. A band with no measured level, as when lastLevel
            // is small, gets no row.
            var part = rows.Where(r => r.level >= from && r.level <= to).ToList();
            if (part.Count == 0) continue;
            // Autoplay, simulator and players may be unmeasured for a level, so they go through
            // Mean instead of a plain average.
            table.AddRow(name, P(figures[name].target), P(figures[name].fair), P(figures[name].ordinary), P(part.Average(r => r.greedy)),
                P(part.Average(r => r.random)), Mean(part, r => r.autoplay), Mean(part, r => r.simulator), Mean(part, r => r.players));
        }
        return table;
    }

    /// <summary>
    /// Leaves out levels without a value instead of counting them as zero: 0.5, null and 0.7 give
    /// "60", not "40". With no value at all the result is "-".
    /// </summary>
    private static string Mean(List<LevelRow> part, Func<LevelRow, double?> value)
    {
        var measured = part.Select(value).Where(v => v != null).Select(v => v!.Value).ToList();
        return measured.Count == 0 ? "-" : P(measured.Average());
    }

    /// <summary>What the stages of each band are made of.</summary>
    public static Table GrowthTable(IReadOnlyList<LevelRow> rows)
    {
        var table = new Table().Border(TableBorder.Rounded);
        foreach (var c in new[] { "levels", "stages", "passengers (median)", "fewest", "colours (median)", "cells (median)", "mechanics per stage", "2+ mechanics", "tunnels", "pins", "hidden", "Haters", "sequences", "pins on exits" })
            table.AddColumn(c);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        string D(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // Turns a share of the stages back into a count, 0.35 of 20 into 7. Rounding comes first
        // because the cast alone cuts off the fraction, and a product just under 7 would become 6.
        string S(double share, int of) => I((int)Math.Round(share * of));
        foreach (var b in LevelTargets.Bands(rows))
        {
            // The shares of tunnels, pins and hidden go through S, while Haters, sequences and
            // pins on exits are counts already. The order must follow the headings above.
            table.AddRow(b.name, I(b.stages), D(b.medianPassengers), I(b.minPassengers), D(b.medianColors), D(b.medianCells),
                b.mechanicsPerStage.ToString("0.00", CultureInfo.InvariantCulture), $"{S(b.twoOrMoreShare, b.stages)} of {b.stages}",
                S(b.tunnelShare, b.stages), S(b.pinShare, b.stages), S(b.hiddenShare, b.stages), I(b.haterStages), I(b.sequenceStages), I(b.pinsOnExits));
        }
        return table;
    }
}
