/*
 * Studies one level file for seeds 1 to N and reports which seeds can be won and how often the
 * fair planner wins. Run reads and parses the file, has StageStudies.Study play the seeds, then
 * replays each line the strong player found through ReplaysAsWin before anything is reported. The
 * same study then goes out either as one JSON document or as a table with totals. The exit code
 * speaks of the search and not of the stage: an unwinnable stage still ends with ok, while a line
 * that fails its replay ends with failed.
 */
using System.CommandLine;
using System.Globalization;
using Busline.Tools.Solving;
using Spectre.Console;

namespace Busline.Tools.Commands;

/// <summary><c>solve LEVEL_FILE [--seeds N] [--budget N] [--json]</c>: for each seed, whether a winning line exists (the
/// strong player, seeing everything) and whether the fair planner, seeing what a player sees, wins.</summary>
public static class SolveCommand
{
    public const int maxSeeds = 10_000;
    /// <summary>
    /// Has to fit an int, because the option's value and the budget parameter of Run are ints.
    /// </summary>
    public const int maxBudget = 100_000_000;

    public static Command Create()
    {
        var level = new Argument<string>("LEVEL_FILE") { Description = "The level file to solve (JSON, the game's level format)." };
        var seeds = WholeNumberOption.Create("--seeds", $"Seeds to play, 1 to N (1 to {maxSeeds}).", StageStudies.defaultSeeds, 1, maxSeeds);
        var budget = WholeNumberOption.Create("--budget",
            $"Positions the strong player may expand per seed before it answers \"unknown\" (1 to {maxBudget}).",
            (int)StrongPlayer.defaultBudget, 1, maxBudget);
        var json = ToolOutput.JsonOption();
        var command = new Command("solve", "Whether a stage can be won for each seed, and how often a fair planner wins it.");
        command.Arguments.Add(level);
        command.Options.Add(seeds);
        command.Options.Add(budget);
        command.Options.Add(json);
        command.SetAction(parse => Run(parse.GetValue(level)!, parse.GetValue(seeds), parse.GetValue(budget),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, parse.GetValue(json)));
        return command;
    }

    /// <summary>
    /// Returns badArguments when the file cannot be read or parsed, failed when a found line does
    /// not win again, and ok otherwise, whatever the verdicts are.
    /// </summary>
    public static int Run(string levelFile, int seeds, int budget, TextWriter output, TextWriter errors, bool json = false)
    {
        if (!SimulateCommand.TryReadLevelFile(levelFile, errors, out var text)) return ExitCodes.badArguments;
        // Only the file name goes into the messages, the study and the JSON, so the output does
        // not depend on the folder the file was given with.
        var name = Path.GetFileName(levelFile);
        // A file the game would refuse is a bad argument here, as for simulate: there is nothing to solve.
        if (!LevelReader.TryRead(name, text, out var level, out var error))
        {
            errors.WriteLine(error);
            return ExitCodes.badArguments;
        }

        if (!json) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: seeds 1-{seeds}, budget {budget} positions per seed"));
        StageStudy study;
        // The block ends the progress display before results or replay errors are written.
        using (var bar = ToolOutput.Progress(errors, "solving", seeds))
        {
            study = StageStudies.Study(level, name, seeds, budget, s => bar.Report(s, string.Create(CultureInfo.InvariantCulture, $"seed {s}")));
        }

        // The floor keeps a study too short to measure from dividing by zero; 0 positions in 0
        // seconds gives a rate of 0 instead of NaN, which JSON numbers cannot hold.
        double rate = study.states / Math.Max(study.seconds, 1e-9);
        // Every winning line the search gave is played again on a model of its own: an answer is only as good as
        // its line.
        var replayBoard = new StageBoard(level, name);
        // Three answers per seed: true or false for a line that was replayed, null when there was
        // none to replay, either because the fair planner won or because the search found no win.
        // The board is shared, but each replay starts a model of its own. Seeds must be distinct,
        // as ToDictionary throws on a repeated key.
        var replays = study.seeds.ToDictionary(s => s.seed,
            s => s.strong.verdict == LineVerdict.Winnable && !s.fairWon ? ReplaysAsWin(replayBoard, s.seed, s.strong.line) : (bool?)null);
        // Comparing with false leaves out the null entries, so a seed without a line to replay
        // does not count as broken.
        var broken = replays.Where(r => r.Value == false).Select(r => r.Key).ToList();
        foreach (int seed in broken)
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: seed {seed}: the winning line found does not win when played again"));
        int exit = broken.Count == 0 ? ExitCodes.ok : ExitCodes.failed;
        if (json)
        {
            // Figures that were not measured are written as null rather than 0, so a reader of the
            // JSON can tell "not searched" from "searched and found nothing". The broken seeds
            // appear as lineReplayed false and in linesNotReplayed.
            ToolOutput.WriteJson(output, new
            {
                file = name,
                seeds,
                budget,
                results = study.seeds.Select(s => new
                {
                    s.seed,
                    winningLine = Verdict(s.strong.verdict),
                    // A fair win is the line: the strong player was not asked, so its figures were not measured.
                    lineTaps = s.fairWon ? (int?)null : s.strong.line.Length,
                    positions = s.fairWon ? (long?)null : s.strong.states,
                    lineReplayed = replays[s.seed],
                    fairPlanner = s.fairWon ? "won" : "lost",
                    fairTaps = s.fairMoves,
                }),
                totals = new
                {
                    exist = study.winnable, none = study.unwinnable, unknown = study.unknown, fairWins = study.fairWins,
                    fairWinRate = study.fairWinRate, linesNotReplayed = broken.Count,
                },
                seconds = study.seconds,
                positions = study.states,
                positionsPerSecond = rate,
            });
            return exit;
        }

        var console = ToolOutput.TableConsole(output);
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn(new TableColumn("seed").RightAligned());
        table.AddColumn("winning line");
        table.AddColumn(new TableColumn("line taps").RightAligned());
        table.AddColumn(new TableColumn("positions").RightAligned());
        table.AddColumn("fair planner");
        table.AddColumn(new TableColumn("fair taps").RightAligned());
        foreach (var s in study.seeds)
        {
            // The brackets are Spectre.Console colour markup, which is why Verdict is not used
            // here. Both switches must keep the same words, or the table and the JSON would
            // disagree.
            var verdict = s.strong.verdict switch
            {
                LineVerdict.Winnable => "[green]exists[/]",
                LineVerdict.Unwinnable => "[red]none[/]",
                _ => "[yellow]unknown[/]",
            };
            // A seed won by the fair planner passes null for line taps and positions, for the same
            // reason as in the JSON: the strong player did not search it.
            table.AddRow(
                s.seed.ToString(CultureInfo.InvariantCulture),
                verdict,
                ToolOutput.Cell(s.fairWon ? null : s.strong.line.Length),
                ToolOutput.Cell(s.fairWon ? null : s.strong.states),
                s.fairWon ? "[green]won[/]" : "[yellow]lost[/]",
                s.fairMoves.ToString(CultureInfo.InvariantCulture));
        }
        console.Write(table);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"winning line: {study.winnable} exist, {study.unwinnable} none, {study.unknown} unknown; fair planner won {study.fairWins} of {seeds} ({StageStudies.Percent(study.fairWinRate)})"));
        // The same bands as the editor's verdict and the level report, from the same planner's share of wins.
        output.WriteLine($"band: {LevelEditor.StageVerdict.BandOf(study.fairWinRate)}");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time: {study.seconds:0.00} s, {study.states} positions ({rate:0} per second)"));
        // Counts the lines that were replayed, whether they won or not. With 10 seeds, 7 fair
        // wins, 2 lines found and 1 unknown this is 2, and with none broken the line reads "2 of 2
        // win". It is left out when there was nothing to replay.
        int searched = replays.Count(r => r.Value != null);
        if (searched > 0)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"winning lines played again: {searched - broken.Count} of {searched} win"));
        return exit;
    }

    /// <summary>Whether the taps, played from the seed's start on a model of the board, are all taken and win.</summary>
    public static bool ReplaysAsWin(StageBoard board, int seed, IReadOnlyList<int> line)
    {
        // The model starts from the seed alone and takes nothing from the search, so an error in
        // the search's own state cannot carry over into this check.
        var m = StageModel.Start(board, seed);
        // A refused tap ends the replay as a failure at once; going on would test a different line
        // from the one that was found.
        foreach (int id in line)
            if (!m.Tap(id)) return false;
        // Taking every tap is not enough: a line that leaves the stage undecided fails too, and an
        // empty line passes only if the start already counts as won.
        return m.outcome == StageOutcome.Won;
    }

    /// <summary>
    /// The words used in the JSON. Any verdict that is neither a found win nor a proof against one
    /// reads "unknown", so running out of budget is not shown as unwinnable.
    /// </summary>
    private static string Verdict(LineVerdict verdict) => verdict switch
    {
        LineVerdict.Winnable => "exists",
        LineVerdict.Unwinnable => "none",
        _ => "unknown",
    };
}
