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
        var command = new Command("verify-levels", $"Check every level file under {LevelPaths.rootFolder} and {LevelPaths.testFolder}.");
        command.Options.Add(content);
        command.Options.Add(simulate);
        command.SetAction(parse => Run(parse.GetValue(content), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, parse.GetValue(simulate) ?? 0));
        return command;
    }

    public static int Run(string? contentOption, TextWriter output, TextWriter errors, int simulate = 0)
    {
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
                output.WriteLine($"FAIL  {result.resourceName}  {result.read.problems[0]}");
                foreach (var problem in result.read.problems.Skip(1).Take(LevelReader.maxListedProblems - 1))
                {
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

        // Later checks that play the levels (a simulation run, for example) take the files that read cleanly:
        // results.Where(r => r.isValid).

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{results.Count} files: {results.Count - failed} ok, {failed} failed, {warned} warnings"));
        return failed > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>The content folder to use, or null after telling why there is none.</summary>
    public static string? ResolveContent(string? contentOption, TextWriter errors)
    {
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
