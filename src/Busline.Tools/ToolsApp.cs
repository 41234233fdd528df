using System.CommandLine;
using Busline.Tools.Commands;

namespace Busline.Tools;

/// <summary>Exit codes shared by every tool command.</summary>
public static class ExitCodes
{
    public const int ok = 0;

    /// <summary>The tool ran and found something wrong (a bad level file, a failed check).</summary>
    public const int failed = 1;

    /// <summary>The command line could not be used (unknown command or option, a folder that is not there).</summary>
    public const int badArguments = 2;
}

/// <summary>The tools' command line. Each command is one static class with a <c>Create()</c> that returns
/// its <see cref="Command"/>; add new ones to <see cref="Commands"/>.</summary>
public static class ToolsApp
{
    public const string name = "Busline.Tools";

    private static IEnumerable<Command> Commands()
    {
        yield return VerifyLevelsCommand.Create();
        yield return MakeLevelsCommand.Create();
        yield return SimulateCommand.Create();
        yield return AutoplayCommand.Create();
        yield return FuzzLevelsCommand.Create();
        yield return SoakCommand.Create();
        yield return SolveCommand.Create();
        yield return LevelsReportCommand.Create();
        yield return ReorderLevelsCommand.Create();
        yield return FunnelCommand.Create();
        yield return PopulationCommand.Create();
    }

    public static RootCommand BuildRoot()
    {
        var root = new RootCommand("Developer and level-design tools for Busline.");
        foreach (var command in Commands())
        {
            root.Subcommands.Add(command);
        }

        return root;
    }

    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var parse = BuildRoot().Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                errors.WriteLine($"{name}: {error.Message}");
            }

            errors.WriteLine($"Run '{name} --help' to see the commands and their options.");
            return ExitCodes.badArguments;
        }

        return parse.Invoke(new InvocationConfiguration { Output = output, Error = errors });
    }
}
