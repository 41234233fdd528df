/*
 * Checks a content folder's level files in two passes and turns the outcome into an exit code. Run
 * gets the folder from ResolveContent, prints the reader's verdict for each result of
 * LevelVerifier.VerifyFolder, then has the strong player try the valid ones. Both passes add to
 * the same failed count, which decides between failed and ok; warnings are counted but do not
 * affect the exit code. A folder that cannot be resolved ends with badArguments before any level
 * is read.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Tools.Levels;

namespace Busline.Tools.Commands;

/// <summary><c>verify-levels [--content DIR]</c>: reads every level file with the game's reader and checker,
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
        // The simulate option has no value when it is not given, and 0 then stands for it, the
        // same default Run has.
        command.SetAction(parse => Run(parse.GetValue(content), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error,
            parse.GetValue(simulate) ?? 0, parse.GetValue(solveSeeds), parse.GetValue(solveBudget)));
        return command;
    }

    /// <summary>
    /// With three seeds, a stage fails once two of them are proved unwinnable.
    /// </summary>
    public const int defaultSolveSeeds = 3;
    public const int defaultSolveBudget = 1000;

    public static int Run(string? contentOption, TextWriter output, TextWriter errors, int simulate = 0,
        int solveSeeds = defaultSolveSeeds, int solveBudget = defaultSolveBudget)
    {
        // ResolveContent has already written the reason, so nothing more is printed here.
        if (ResolveContent(contentOption, errors) is not { } contentDir)
        {
            return ExitCodes.badArguments;
        }

        output.WriteLine($"content: {contentDir}");
        var results = LevelVerifier.VerifyFolder(contentDir);
        var failed = 0;
        var warned = 0;
        foreach (var result in results)
        {
            if (result.isValid)
            {
                output.WriteLine($"ok    {result.resourceName}  {LevelVerifier.Summary(result.read.level)}{SimulateCommand.VerifyColumn(result, simulate)}");
            }
            else
            {
                failed++;
                // Relies on an invalid result carrying at least one problem.
                output.WriteLine($"FAIL  {result.resourceName}  {result.read.problems[0]}");
                // The first problem is already on the FAIL line, hence Skip(1) and one fewer to
                // take. With a limit of 5, say, and 8 problems, this prints 4 here and the line
                // below reports 3 more.
                foreach (var problem in result.read.problems.Skip(1).Take(LevelReader.maxListedProblems - 1))
                {
                    // Six spaces match the width of "FAIL  ", and the run of spaces matches the
                    // name, so problems line up under the first one.
                    output.WriteLine($"      {new string(' ', result.resourceName.Length)}  {problem}");
                }

                if (result.read.problems.Count > LevelReader.maxListedProblems)
                {
                    output.WriteLine($"      {new string(' ', result.resourceName.Length)}  ... and {(result.read.problems.Count - LevelReader.maxListedProblems).ToString(CultureInfo.InvariantCulture)} more");
                }
            }

            foreach (var warning in result.warnings)
            {
                warned++;
                output.WriteLine($"      {new string(' ', result.resourceName.Length)}  warning: {warning}");
            }
        }

        // The files that read cleanly are played: a stage the strong player proves lost for most seeds fails.
        if (solveSeeds > 0)
        {
            var playable = results.Where(r => r.isValid).ToList();
            // Each parallel iteration writes just the slot of its own index, so no lock is needed,
            // and printing after the loop keeps the report in file order however the studies
            // finish.
            var lost = new string?[playable.Count];
            Parallel.For(0, playable.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(6, Environment.ProcessorCount) }, i =>
            {
                var study = Solving.StageStudies.Study(playable[i].read.level, playable[i].resourceName, solveSeeds, solveBudget);
                // Fails on strictly more than half: 2 of 3 fails (4 > 3), 2 of 4 passes (4 > 4 is
                // false). Unknown seeds are not counted as lost, so a small budget makes this
                // check more lenient.
                if (study.unwinnable * 2 > solveSeeds)
                    lost[i] = string.Create(CultureInfo.InvariantCulture,
                        $"the strong player proved it unwinnable for {study.unwinnable} of {solveSeeds} seeds ({study.unknown} unknown)");
            });
            for (int i = 0; i < playable.Count; i++)
            {
                if (lost[i] == null) continue;
                // These entries passed the first pass, so no file is counted as failed twice and
                // the ok count below stays right. Such a file has both an ok line and a FAIL line.
                failed++;
                output.WriteLine($"FAIL  {playable[i].resourceName}  {lost[i]}");
            }
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} files: {results.Count - failed} ok, {failed} failed, {warned} warnings"));
        return failed > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>The content folder to use, or null after telling why there is none.</summary>
    public static string? ResolveContent(string? contentOption, TextWriter errors)
    {
        // A folder named by the user is used or refused; there is no fallback to the search below,
        // so a mistyped path cannot end up checking another folder.
        if (contentOption is not null)
        {
            var full = Path.GetFullPath(contentOption);
            if (!Directory.Exists(full))
            {
                errors.WriteLine($"{ToolsApp.name}: the content folder '{contentOption}' does not exist");
                return null;
            }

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
