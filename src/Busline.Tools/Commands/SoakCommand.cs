/*
 * Plays every level once per seed and totals wins, losses and errors. The action that Create sets
 * goes to Run, which owns the tally, or to RunShare when the command line carries a worker's
 * share. With one worker Run plays in its own process; with more it starts this same command
 * through Workers.Run, and those processes end up in RunShare. Both routes play through PlayShare.
 * RunShare writes each outcome as a text line that TryParsePlayLine reads back in Run, so the two
 * must change together, and a closing "done" line marks a share played to its end.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Busline.Tools.Stress;

namespace Busline.Tools.Commands;

/// <summary><c>soak [--seeds A-B] [--workers N] [--json]</c>: the autoplay run of every level for each seed, in parallel across
/// cores, with the station and passenger bookkeeping checked after every frame; prints plays, wins, losses and
/// errors.</summary>
public static class SoakCommand
{
    public const string defaultSeeds = "1-10";
    /// <summary>
    /// Limits how many seeds a range holds, not how high a seed may be: 500000-500010 is accepted.
    /// </summary>
    public const int maxSeeds = 100_000;

    public static Command Create()
    {
        var seeds = new Option<string>("--seeds")
        {
            Description = "The seeds to play every level with, as A-B or a single seed.",
            HelpName = "A-B",
            DefaultValueFactory = _ => defaultSeeds,
        };
        seeds.Validators.Add(r =>
        {
            // The default value brings no tokens and so is not checked here; defaultSeeds itself
            // has to stay a text that TryParseSeeds accepts.
            if (r.Tokens.Count > 0 && !TryParseSeeds(r.Tokens[^1].Value, out _, out _, out var why)) r.AddError(why);
        });
        var workers = WholeNumberOption.Optional("--workers",
            $"Processes that share the plays (1 to {FuzzLevelsCommand.maxWorkers}; default: one per core, {Environment.ProcessorCount} here).",
            1, FuzzLevelsCommand.maxWorkers);
        var worker = Workers.CreateShareOption();
        var json = ToolOutput.JsonOption();

        var command = new Command("soak", "Autoplay every level with each seed, in parallel, checking the play loop's bookkeeping.");
        command.Options.Add(seeds);
        command.Options.Add(workers);
        command.Options.Add(worker);
        command.Options.Add(json);
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var errors = parse.InvocationConfiguration.Error;
            // A worker process passes here too and looks for the folder itself, because the
            // arguments Run hands to the workers name only the seeds.
            if (ContentFolder.FindOrReport(errors) is not { } contentDir) return ExitCodes.badArguments;

            // The option's validator has already refused a range that does not parse.
            _ = TryParseSeeds(parse.GetValue(seeds)!, out var first, out var last, out _);
            // The share is looked at before --workers, so a worker plays its part instead of
            // starting workers of its own.
            if (parse.GetValue(worker) is { } share && Workers.TryParseShare(share, out var index, out var count))
            {
                return RunShare(first, last, index, count, contentDir, output);
            }

            return Run(first, last, parse.GetValue(workers) ?? Environment.ProcessorCount, contentDir, output, errors, parse.GetValue(json));
        });
        return command;
    }

    /// <summary>"1-100" or "7".</summary>
    public static bool TryParseSeeds(string text, out int first, out int last, out string problem)
    {
        // Both values need a start here: when the first half of a range does not parse, the &&
        // below skips the second and last is not written again.
        first = last = 0;
        problem = "";
        // A dash after the first character splits the range; one at the start is the sign of the first seed.
        var dash = text.Length > 1 ? text.IndexOf('-', 1) : -1;
        bool ok;
        if (dash < 0)
        {
            ok = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out first);
            last = first;
        }
        else
        {
            ok = int.TryParse(text[..dash], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out first)
                 && int.TryParse(text[(dash + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out last);
        }

        if (!ok)
        {
            problem = $"--seeds must be A-B or a single seed, such as 1-100, not '{text}'";
            return false;
        }

        // The sum is done in long because the distance between two int seeds can overflow an int.
        // Both ends count: 1-100000 holds exactly maxSeeds seeds and passes, 0-100000 is refused.
        if (last < first || (long)last - first + 1 > maxSeeds)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"--seeds must run upward and hold at most {maxSeeds} seeds, not '{text}'");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The totals of one run. Count raises plays with each outcome, but Run also adds an error for
    /// a worker that stopped early, so errors may include entries that belong to no play.
    /// </summary>
    private sealed class Tally
    {
        public long plays;
        public long wins;
        public long losses;
        public long errors;
        public readonly List<string> problems = [];

        public void Count(AutoplayOutcome outcome, int seed, int level, string? error)
        {
            plays++;
            switch (outcome)
            {
                case AutoplayOutcome.Success: wins++; break;
                case AutoplayOutcome.Fail: losses++; break;
                // Takes Error and any outcome that is neither a win nor a loss, so that wins,
                // losses and errors from here add up to plays.
                default:
                    errors++;
                    problems.Add(string.Create(CultureInfo.InvariantCulture, $"seed {seed}, level {level}: {error ?? "no outcome"}"));
                    break;
            }
        }
    }

    public static int Run(int first, int last, int workers, string contentDir, TextWriter output, TextWriter errors, bool json = false)
    {
        var plays = ((long)last - first + 1) * LevelPaths.levelCount;
        // Lowers the worker count to the number of plays, so that no share is empty. The result is
        // never above the int passed in, which keeps the cast from losing anything.
        workers = (int)Math.Min(workers, plays);
        // With --json the writer gets nothing but the JSON document, so this line and the closing
        // totals are left out.
        if (!json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seeds: {first}-{last}, levels: 1-{LevelPaths.levelCount}, plays: {plays}, workers: {workers}, content: {contentDir}"));
        }

        var clock = Stopwatch.StartNew();
        var tally = new Tally();
        using var bar = ToolOutput.Progress(errors, "soak", plays);
        // Share 0 of 1 is the whole run, so it is played in this process and the outcomes reach
        // the tally without passing through text.
        if (workers == 1)
        {
            PlayShare(first, last, 0, 1, contentDir, (outcome, seed, level, error) =>
            {
                tally.Count(outcome, seed, level, error);
                bar.Report(tally.plays, Progress(tally));
            });
        }
        else
        {
            var finished = new bool[workers];
            var codes = Workers.Run(workers, ["soak", "--seeds", SeedText(first, last)], (w, line) =>
            {
                // A line that is neither "done" nor a play is kept as a problem for the reader,
                // but raises no count and so does not fail the run by itself.
                if (line == "done") finished[w] = true;
                else if (TryParsePlayLine(line, out var seed, out var level, out var outcome, out var error))
                {
                    tally.Count(outcome, seed, level, error);
                    bar.Report(tally.plays, Progress(tally));
                }
                else tally.problems.Add(string.Create(CultureInfo.InvariantCulture, $"worker {w}: {line}"));
            });
            for (var w = 0; w < workers; w++)
            {
                // Judged by the "done" line, not by the exit code. A stopped worker adds one error
                // however many plays it left; those show as plays falling short of the expected
                // number.
                if (finished[w]) continue;
                tally.errors++;
                tally.problems.Add(string.Create(CultureInfo.InvariantCulture, $"worker {w} stopped with exit code {codes[w]} before its share was played"));
            }
        }

        // Ends the progress display before the problems go to the same writer. The using above
        // still disposes it when an exception leaves early, and on the normal path disposes it a
        // second time.
        bar.Dispose();
        foreach (var problem in tally.problems) errors.WriteLine(problem);
        if (json)
        {
            ToolOutput.WriteJson(output, new
            {
                seeds = new { first, last }, levels = new { first = 1, last = LevelPaths.levelCount }, workers, content = contentDir,
                expectedPlays = plays, tally.plays, tally.wins, tally.losses, tally.errors, tally.problems, seconds = clock.Elapsed.TotalSeconds,
            });
        }
        else
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time: {clock.Elapsed.TotalSeconds:0.0} s"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"plays: {tally.plays}, wins: {tally.wins}, losses: {tally.losses}, errors: {tally.errors}"));
        }

        // Losses are a normal result and do not fail the run. The second test catches plays that
        // vanished: with 74 levels, seeds 1-10 expect 740 plays, and 739 counted is a failure.
        return tally.errors > 0 || tally.plays != plays ? ExitCodes.failed : ExitCodes.ok;
    }

    private static string Progress(Tally tally) => string.Create(CultureInfo.InvariantCulture,
        $"wins: {tally.wins}, losses: {tally.losses}, errors: {tally.errors}");

    /// <summary>
    /// Writes "play SEED LEVEL OUTCOME ERROR" for each play. Line breaks in the error become spaces
    /// because the parent reads line by line, and TrimEnd drops the space left when there is no
    /// error, as in "play 3 12 Success".
    /// </summary>
    private static int RunShare(int first, int last, int index, int count, string contentDir, TextWriter output)
    {
        PlayShare(first, last, index, count, contentDir, (outcome, seed, level, error) =>
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"play {seed} {level} {outcome} {(error ?? "").ReplaceLineEndings(" ")}").TrimEnd()));
        // Reached only when PlayShare returned; an exception before this leaves the line out, and
        // the parent then reports the share as unfinished.
        output.WriteLine("done");
        // Failed plays do not change the worker's exit code: the parent counts them from their
        // lines.
        return ExitCodes.ok;
    }

    /// <summary>Play j of the run is level (j mod 74) + 1 with seed first + j / 74; a share takes every
    /// <paramref name="count"/>th play from <paramref name="index"/>, so long and short levels spread evenly.</summary>
    private static void PlayShare(int first, int last, int index, int count, string contentDir, Action<AutoplayOutcome, int, int, string?> played)
    {
        // The random part gives each call a folder of its own, so workers running side by side do
        // not share profiles.
        var dataRoot = Path.Combine(Path.GetTempPath(), "busline-soak-" + Guid.NewGuid().ToString("N")[..12]);
        var plays = ((long)last - first + 1) * LevelPaths.levelCount;
        var kept = false;
        for (var j = (long)index; j < plays; j += count)
        {
            // With 74 levels and first seed 5, play 75 gives seed 5 + 1 = 6 and level 1 + 1 = 2.
            var seed = (int)(first + j / LevelPaths.levelCount);
            var level = (int)(j % LevelPaths.levelCount) + 1;
            var dataDir = Path.Combine(dataRoot, string.Create(CultureInfo.InvariantCulture, $"seed{seed}-level{level}"));
            var result = AutoplayCommand.PlayLevel(level, SolverSettings.defaultDepthLimit, seed, contentDir, dataDir);
            var error = result.error;
            // A failed play keeps its folder, and the message names it so that the log can be
            // found. Other folders go at once, which keeps a long run from filling the disk.
            if (result.outcome == AutoplayOutcome.Error)
            {
                kept = true;
                error = $"{error ?? "no outcome"} (profile and log in {dataDir})";
            }
            else
            {
                TryDelete(dataDir);
            }

            played(result.outcome, seed, level, error);
        }

        // The delete is recursive, so it must wait for a share without errors or it would take the
        // kept folders too.
        if (!kept) TryDelete(dataRoot);
    }

    private static bool TryParsePlayLine(string line, out int seed, out int level, out AutoplayOutcome outcome, out string? error)
    {
        seed = level = 0;
        outcome = AutoplayOutcome.Error;
        error = null;
        // The limit of 5 leaves the spaces inside the error text alone: "play 3 12 Error no route"
        // ends with the part "no route". A play without an error has four parts.
        var parts = line.Split(' ', 5);
        if (parts.Length < 4 || parts[0] != "play"
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out level)
            || !Enum.TryParse(parts[3], out outcome))
        {
            return false;
        }

        error = parts.Length == 5 ? parts[4] : null;
        return true;
    }

    /// <summary>
    /// Has to stay readable by TryParseSeeds in the worker: a single seed 7 becomes "7-7", and -5
    /// to -2 becomes "-5--2".
    /// </summary>
    private static string SeedText(int first, int last) => string.Create(CultureInfo.InvariantCulture, $"{first}-{last}");

    private static void TryDelete(string dir)
    {
        try
        {
            // A folder that was never created is passed over, since Delete would throw for it.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
