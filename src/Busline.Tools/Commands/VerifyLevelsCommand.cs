/*
 * Checks the level files of a content folder in up to three passes and fails when any file does
 * not hold up. ResolveContent picks the folder, LevelVerifier reads the files, the valid ones can
 * then be simulated, and the strong player last tries to prove them unwinnable. The findings of
 * the later passes sit in arrays with the same indexes as the results, which is how they meet
 * again in the output. Text lines are written as the passes go, while the JSON document is built
 * at the end from the arrays.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Tools.Levels;

namespace Busline.Tools.Commands;

/// <summary><c>verify-levels [--content DIR] [--simulate N] [--solve-seeds N] [--solve-budget N] [--json]</c>: reads every level file with the game's reader and checker,
/// one line per file, and exits with 1 when any file is refused.</summary>
public static class VerifyLevelsCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content")
        {
            Description = "The content folder to check (default: the content folder of the work tree around the current folder, else the one beside this tool).",
            HelpName = "DIR",
        };
        var simulate = SimulateCommand.VerifyOption();
        var solveSeeds = WholeNumberOption.Create("--solve-seeds",
            "Seeds the strong player tries per stage; a stage it proves unwinnable for most of them fails (0 to 1000, 0 skips it).",
            defaultSolveSeeds, 0, 1000);
        var solveBudget = WholeNumberOption.Create("--solve-budget",
            "Positions the strong player may expand per seed before it answers \"unknown\", which never fails a stage (1 to 10000000).",
            defaultSolveBudget, 1, 10_000_000);
        var command = new Command("verify-levels", $"Check every level file under {LevelPaths.rootFolder} and {LevelPaths.testFolder}.");
        command.Options.Add(content);
        command.Options.Add(simulate);
        command.Options.Add(solveSeeds);
        command.Options.Add(solveBudget);
        var json = ToolOutput.JsonOption();
        command.Options.Add(json);
        // Without the simulate option its value is null, which becomes 0 and skips that pass.
        command.SetAction(parse => Run(parse.GetValue(content), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error,
            parse.GetValue(simulate) ?? 0, parse.GetValue(solveSeeds), parse.GetValue(solveBudget), parse.GetValue(json)));
        return command;
    }

    public const int defaultSolveSeeds = 3;
    /// <summary>
    /// Small, so that checking a whole folder stays quick; a seed this budget cannot settle counts
    /// as unknown and does not speak against the stage.
    /// </summary>
    public const int defaultSolveBudget = 1000;

    public static int Run(string? contentOption, TextWriter output, TextWriter errors, int simulate = 0,
        int solveSeeds = defaultSolveSeeds, int solveBudget = defaultSolveBudget, bool json = false)
    {
        // ResolveContent has already written the reason when it returns null.
        if (ResolveContent(contentOption, errors) is not { } contentDir)
        {
            return ExitCodes.badArguments;
        }

        if (!json) output.WriteLine($"content: {contentDir}");
        var results = LevelVerifier.VerifyFolder(contentDir);
        var failed = 0;
        var warned = 0;
        // An entry stays null when the file was refused or the pass did not run; the text then
        // gets no extra column and the JSON a null.
        var simulations = new SimulateCommand.VerifySimulation?[results.Count];
        if (simulate > 0)
        {
            using var bar = ToolOutput.Progress(errors, "simulating", results.Count);
            for (var i = 0; i < results.Count; i++)
            {
                // Refused files are skipped but still move the bar on, because its total counts
                // every file.
                if (results[i].isValid) simulations[i] = SimulateCommand.VerifySimulate(results[i], simulate);
                bar.Report(i + 1, results[i].resourceName);
            }
        }

        for (var i = 0; i < results.Count; i++)
        {
            var result = results[i];
            if (!result.isValid) failed++;
            warned += result.warnings.Count();
            // The counts above must come before this line, since the JSON totals use them too.
            if (json) continue;
            if (result.isValid)
            {
                output.WriteLine($"ok    {result.resourceName}  {LevelVerifier.Summary(result.read.level)}{simulations[i]?.Column()}");
            }
            else
            {
                // Relies on a refused file having at least one problem. The first one shares this
                // line with the name.
                output.WriteLine($"FAIL  {result.resourceName}  {result.read.problems[0]}");
                // The first problem is already printed, so at most maxListedProblems appear in
                // all. If the limit were 5, a file with 8 problems would show 1 + 4 and then "...
                // and 3 more".
                foreach (var problem in result.read.problems.Skip(1).Take(LevelReader.maxListedProblems - 1))
                {
                    // Six spaces match the width of "FAIL  " and the rest matches the name, so
                    // further problems line up under the first.
                    output.WriteLine($"      {new string(' ', result.resourceName.Length)}  {problem}");
                }

                if (result.read.problems.Count > LevelReader.maxListedProblems)
                {
                    output.WriteLine($"      {new string(' ', result.resourceName.Length)}  ... and {(result.read.problems.Count - LevelReader.maxListedProblems).ToString(CultureInfo.InvariantCulture)} more");
                }
            }

            foreach (var warning in result.warnings)
            {
                output.WriteLine($"      {new string(' ', result.resourceName.Length)}  warning: {warning}");
            }
        }

        // The files that read cleanly are played: a stage the strong player proves lost for most seeds fails.
        var lost = new string?[results.Count];
        var studied = new Solving.StageStudy?[results.Count];
        if (solveSeeds > 0)
        {
            // Maps the loop's index k to the file's index i, so that the bar's total and the
            // parallel work cover only the files that can be played.
            var playable = Enumerable.Range(0, results.Count).Where(i => results[i].isValid).ToList();
            using var bar = ToolOutput.Progress(errors, "solving", playable.Count);
            var done = 0;
            // Each round writes only the entries of its own file in studied and lost, so the
            // arrays need no lock. At most 6 studies run at once, fewer on a machine with fewer
            // cores.
            Parallel.For(0, playable.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, k =>
            {
                var i = playable[k];
                var study = studied[i] = Solving.StageStudies.Study(results[i].read.level, results[i].resourceName, solveSeeds, solveBudget);
                // Needs a strict majority of proofs. With 3 seeds, 2 proofs fail the stage (4 > 3)
                // and 1 does not; with 4 seeds, 2 are not enough (4 > 4 is false). Unknown seeds
                // stay in the total but do not count as proofs.
                if (study.unwinnable * 2 > solveSeeds)
                    lost[i] = string.Create(CultureInfo.InvariantCulture,
                        $"the strong player proved it unwinnable for {study.unwinnable} of {solveSeeds} seeds ({study.unknown} unknown)");
                // The lock covers both the count and the report, so the bar sees the numbers rise
                // one by one although studies end in any order.
                lock (bar) bar.Report(++done);
            });
            // Done after the parallel loop so that the lines come in file order. Such a file
            // already has its "ok" line above and gets a FAIL line as well. It cannot be counted
            // twice in failed, because only files that read cleanly are studied.
            for (var i = 0; i < results.Count; i++)
            {
                if (lost[i] == null) continue;
                failed++;
                if (!json) output.WriteLine($"FAIL  {results[i].resourceName}  {lost[i]}");
            }
        }

        if (json)
        {
            // A file is ok here only if it was read and not proved lost, the same rule that failed
            // follows, so the entries agree with the totals. A refused file lists all its
            // problems, without the limit the text output has.
            ToolOutput.WriteJson(output, new
            {
                content = contentDir,
                files = results.Select((r, i) => new
                {
                    resource = r.resourceName,
                    ok = r.isValid && lost[i] == null,
                    summary = r.isValid ? LevelVerifier.Summary(r.read.level) : null,
                    problems = r.isValid ? (lost[i] is { } why ? [why] : Array.Empty<string>()) : r.read.problems.ToArray(),
                    warnings = r.warnings,
                    simulated = simulations[i] is { } sim
                        ? new { tests = simulate, sim.won, sim.played, wonPercent = sim.wonPercent, sim.stoppedNoMove, sim.notPlayed }
                        : null,
                    solved = studied[i] is { } study
                        ? new { seeds = solveSeeds, exist = study.winnable, none = study.unwinnable, study.unknown }
                        : null,
                }),
                totals = new { files = results.Count, ok = results.Count - failed, failed, warnings = warned },
            });
        }
        else
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{results.Count} files: {results.Count - failed} ok, {failed} failed, {warned} warnings"));
        }

        // Warnings are counted and shown but do not change the exit code.
        return failed > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>The content folder to use, or null after telling why there is none.</summary>
    public static string? ResolveContent(string? contentOption, TextWriter errors)
    {
        // A folder named by the user is used or refused; it does not fall back to the search,
        // which could end up checking a different folder from the one asked for.
        if (contentOption is not null)
        {
            var full = Path.GetFullPath(contentOption);
            if (!Directory.Exists(full))
            {
                errors.WriteLine($"{ToolsApp.name}: the content folder '{contentOption}' does not exist");
                return null;
            }

            // One of the two level folders is enough to pass.
            if (!ContentFolder.LooksLikeContent(full))
            {
                errors.WriteLine($"{ToolsApp.name}: '{contentOption}' holds neither a '{LevelPaths.rootFolder}' nor a '{LevelPaths.testFolder}' folder; is it the content folder?");
                return null;
            }

            return full;
        }

        if (ContentFolder.Find() is { } found)
        {
            return found;
        }

        errors.WriteLine($"{ToolsApp.name}: no content folder found around the current folder or beside the tool; name one with --content DIR");
        return null;
    }
}
