using System.CommandLine;
using System.Globalization;
using Busline.Tools.Solving;
using Spectre.Console;

namespace Busline.Tools.Commands;

/// <summary><c>solve LEVEL_FILE [--seeds N] [--budget N]</c>: for each seed, whether a winning line exists (the
/// strong player, seeing everything) and whether the fair planner, seeing what a player sees, wins.</summary>
public static class SolveCommand
{
    public const int maxSeeds = 10_000;
    public const int maxBudget = 100_000_000;

    public static Command Create()
    {
        var level = new Argument<string>("LEVEL_FILE") { Description = "The level file to solve (JSON, the game's level format)." };
        var seeds = WholeNumberOption.Create("--seeds", $"Seeds to play, 1 to N (1 to {maxSeeds}).", StageStudies.defaultSeeds, 1, maxSeeds);
        var budget = WholeNumberOption.Create("--budget",
            $"Positions the strong player may expand per seed before it answers \"unknown\" (1 to {maxBudget}).",
            (int)StrongPlayer.defaultBudget, 1, maxBudget);
        var command = new Command("solve", "Whether a stage can be won for each seed, and how often a fair planner wins it.");
        command.Arguments.Add(level);
        command.Options.Add(seeds);
        command.Options.Add(budget);
        command.SetAction(parse => Run(parse.GetValue(level)!, parse.GetValue(seeds), parse.GetValue(budget),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    public static int Run(string levelFile, int seeds, int budget, TextWriter output, TextWriter errors)
    {
        if (!SimulateCommand.TryReadLevelFile(levelFile, errors, out var json)) return ExitCodes.badArguments;
        var name = Path.GetFileName(levelFile);
        if (!LevelReader.TryRead(name, json, out var level, out var error))
        {
            errors.WriteLine(error);
            return ExitCodes.failed;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: seeds 1-{seeds}, budget {budget} positions per seed"));
        var console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output), Interactive = InteractionSupport.Detect });
        console.Profile.Width = Math.Max(console.Profile.Width, 100);
        StageStudy? study = null;
        if (ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected)
        {
            console.Progress().AutoClear(true).Start(ctx =>
            {
                var task = ctx.AddTask("solving", maxValue: seeds);
                study = StageStudies.Study(level, name, seeds, budget, s =>
                {
                    task.Description = string.Create(CultureInfo.InvariantCulture, $"seed {s}");
                    task.Increment(1);
                });
            });
        }
        else
        {
            study = StageStudies.Study(level, name, seeds, budget);
        }

        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn(new TableColumn("seed").RightAligned());
        table.AddColumn("winning line");
        table.AddColumn(new TableColumn("line taps").RightAligned());
        table.AddColumn(new TableColumn("positions").RightAligned());
        table.AddColumn("fair planner");
        table.AddColumn(new TableColumn("fair taps").RightAligned());
        foreach (var s in study!.seeds)
        {
            var verdict = s.strong.verdict switch
            {
                LineVerdict.Winnable => "[green]exists[/]",
                LineVerdict.Unwinnable => "[red]none[/]",
                _ => "[yellow]unknown[/]",
            };
            table.AddRow(
                s.seed.ToString(CultureInfo.InvariantCulture),
                verdict,
                s.fairWon ? "-" : s.strong.line.Length.ToString(CultureInfo.InvariantCulture),
                s.strong.states.ToString(CultureInfo.InvariantCulture),
                s.fairWon ? "[green]won[/]" : "[yellow]lost[/]",
                s.fairMoves.ToString(CultureInfo.InvariantCulture));
        }
        console.Write(table);
        double rate = study.states / Math.Max(study.seconds, 1e-9);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"winning line: {study.winnable} exist, {study.unwinnable} none, {study.unknown} unknown; fair planner won {study.fairWins} of {seeds} ({StageStudies.Percent(study.fairWinRate)})"));
        // The same bands as the editor's verdict and the level report, from the same planner's share of wins.
        output.WriteLine($"band: {LevelEditor.StageVerdict.BandOf(study.fairWinRate)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time: {study.seconds:0.00} s, {study.states} positions ({rate:0} per second)"));
        return ExitCodes.ok;
    }
}
