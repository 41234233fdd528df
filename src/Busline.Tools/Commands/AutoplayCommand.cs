/*
 * Plays a range of levels through the real game scene without a window, with a solver making the
 * moves, and reports how each level ended. The command's action parses the range and calls Run,
 * which plays the levels one after another through PlayLevel and then prints a table or JSON.
 * PlayLevel starts a headless host per level and hands it to a LevelRunState, which steps frames
 * and audits the board until there is an outcome or an error. The outcome arrives only through the
 * game's log, so the log handler must be attached before the scene loads.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Busline.Platform;
using Busline.Platform.Headless;
using Spectre.Console;

namespace Busline.Tools.Commands;

/// <summary>How one level of an autoplay run ended.</summary>
public enum AutoplayOutcome
{
    /// <summary>
    /// Set when the solver's success line for this level appears in the log and no error was
    /// recorded, before or after it.
    /// </summary>
    Success,
    /// <summary>
    /// A lost level is a valid result: it is counted in the totals but leaves the exit code at ok.
    /// </summary>
    Fail,

    /// <summary>The run broke: an exception, a stage that never ended, or broken bookkeeping.</summary>
    Error,
}

/// <summary>One level of an autoplay run.</summary>
public sealed record AutoplayLevelResult(int level, int stagesPlayed, int stageCount, AutoplayOutcome outcome,
    int taps, int buses, double gameSeconds, string? error);

/// <summary><c>autoplay [--levels FROM-TO] [--depth-limit N] [--seed N] [--json]</c>: plays the real "Game" scene headless
/// with the auto-play solver, every stage of each level, each level on a fresh profile, checking the station and
/// the passengers' bookkeeping after every frame.</summary>
public static class AutoplayCommand
{
    /// <summary>A stage that has not ended after this many frames (ten minutes of game time) counts as broken.</summary>
    public const int maxFramesPerStage = 60 * 60 * 10;

    /// <summary>The last level with files of its own; the game plays later numbers from the same files again.</summary>
    public const int maxLevel = LevelPaths.levelCount;

    public static Command Create()
    {
        var levels = new Option<string>("--levels")
        {
            Description = $"The levels to play, as FROM-TO or a single level (default: 1-{LevelPaths.levelCount}).",
            HelpName = "FROM-TO",
            DefaultValueFactory = _ => string.Create(CultureInfo.InvariantCulture, $"1-{LevelPaths.levelCount}"),
        };
        // Refuses a bad range while the command line is parsed, so the action never starts with
        // one. With no tokens the default applies and there is nothing to check.
        levels.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !TryParseLevels(r.Tokens[^1].Value, out _, out _, out var why)) r.AddError(why);
        });
        var depthLimit = WholeNumberOption.Create("--depth-limit",
            $"Deepest blocked passenger the solver digs out (0 to {SimulateCommand.maxDepthLimit}).",
            SolverSettings.defaultDepthLimit, 0, SimulateCommand.maxDepthLimit);
        var seed = WholeNumberOption.Optional("--seed",
            "Seed of the random sources for every level; the same seed repeats a run (default: from the clock, printed).");
        var json = ToolOutput.JsonOption();
        var command = new Command("autoplay", "Play levels headless with the auto-play solver and check the play loop's bookkeeping.");
        command.Options.Add(levels);
        command.Options.Add(depthLimit);
        command.Options.Add(seed);
        command.Options.Add(json);
        command.SetAction(parse =>
        {
            // The option's validator has already refused a range that does not parse.
            _ = TryParseLevels(parse.GetValue(levels)!, out var from, out var to, out _);
            return Run(from, to, parse.GetValue(depthLimit), parse.GetValue(seed), parse.InvocationConfiguration.Output,
                parse.InvocationConfiguration.Error, parse.GetValue(json));
        });
        return command;
    }

    /// <summary>"3-12" or "7"; levels count from 1.</summary>
    public static bool TryParseLevels(string text, out int from, out int to, out string problem)
    {
        // Both numbers get a value first because the && chain below stops at the first part that
        // fails, which can leave the later TryParse uncalled.
        from = to = 0;
        problem = "";
        var parts = text.Split('-');
        // A single number is both first and last part, so "7" gives 7 to 7. NumberStyles.None
        // takes digits only: "1 - 3" fails on its spaces, "-3" on the empty part before the dash,
        // and "1-2-3" on having three parts. A number too large for an int fails here too.
        var ok = parts.Length is 1 or 2
                 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from)
                 && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out to);
        if (!ok)
        {
            problem = $"--levels must be FROM-TO or a single level number, such as 1-12, not '{text}'";
            return false;
        }

        // Catches well-formed but unusable ranges, such as "0" or "12-3".
        if (from < 1 || to < from)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"--levels must run upward from level 1, not '{text}'");
            return false;
        }

        // Since from is at most to by now, testing the upper end covers both.
        if (to > maxLevel)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"--levels goes up to level {maxLevel}, the last with files of its own (later levels replay levels {LevelPaths.levelLoopStart}-{maxLevel - 1}), not '{text}'");
            return false;
        }

        return true;
    }

    /// <summary>
    /// Plays the levels from..to, both included, and returns the exit code. Results go to the
    /// output stream; progress, errors and timing go to the error stream, so the output can be
    /// piped.
    /// </summary>
    public static int Run(int from, int to, int depthLimit, int? seed, TextWriter output, TextWriter errors, bool json = false)
    {
        if (ContentFolder.FindOrReport(errors) is not { } contentDir) return ExitCodes.badArguments;

        // Without a given seed the clock supplies one, fixed here once so that all levels share it
        // and the heading or the JSON can name it for a repeat run.
        var usedSeed = seed ?? Environment.TickCount;
        // The random part keeps simultaneous runs out of each other's folders; each level gets a
        // subfolder below this one.
        var dataRoot = Path.Combine(Path.GetTempPath(), "busline-autoplay-" + Guid.NewGuid().ToString("N")[..12]);
        var heading = string.Create(CultureInfo.InvariantCulture, $"levels: {from}-{to}, depth limit: {depthLimit}, seed: {usedSeed}, content: {contentDir}");
        // In JSON mode the heading is left out, as it would make the output invalid JSON; its
        // values are fields of the document instead.
        if (!json) output.WriteLine(heading);

        var results = new List<AutoplayLevelResult>();
        var clock = Stopwatch.StartNew();
        // The bar only where someone watches the error stream; the output gets the table alone.
        using (var bar = ToolOutput.Progress(errors, "autoplay", to - from + 1))
        {
            for (var level = from; level <= to; level++)
            {
                // Reports the levels already finished: for 5-7 the bar shows 0, 1 and 2 as each
                // level starts, and 3 after the loop.
                bar.Report(level - from, string.Create(CultureInfo.InvariantCulture, $"level {level}"));
                results.Add(PlayLevel(level, depthLimit, usedSeed, contentDir, Path.Combine(dataRoot, "level" + level.ToString(CultureInfo.InvariantCulture))));
            }

            bar.Report(to - from + 1);
        }

        var success = results.Count(r => r.outcome == AutoplayOutcome.Success);
        var fail = results.Count(r => r.outcome == AutoplayOutcome.Fail);
        var errorCount = results.Count(r => r.outcome == AutoplayOutcome.Error);
        foreach (var broken in results.Where(r => r.error != null))
        {
            errors.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {broken.level}: {broken.error}"));
        }

        // One broken level keeps the whole folder, the profiles of the levels that ended well
        // included.
        if (errorCount > 0)
        {
            errors.WriteLine($"the profiles and logs of the broken levels are kept in {dataRoot}");
        }
        else
        {
            TryDelete(dataRoot);
        }

        if (json)
        {
            // Here gameSeconds is time inside the game, while seconds is the real time of the
            // whole run.
            ToolOutput.WriteJson(output, new
            {
                levels = new { from, to },
                depthLimit,
                seed = usedSeed,
                content = contentDir,
                results = results.Select(r => new
                {
                    r.level, r.stagesPlayed, r.stageCount, r.outcome, r.taps, r.buses,
                    gameSeconds = ToolOutput.Measured(r.gameSeconds, r.stagesPlayed > 0), r.error,
                }),
                totals = new { levels = results.Count, success, fail, errors = errorCount },
                seconds = clock.Elapsed.TotalSeconds,
            });
        }
        else
        {
            var console = ToolOutput.TableConsole(output);
            console.Write(BuildTable(results));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels: {results.Count}, success: {success}, fail: {fail}, errors: {errorCount}"));
        }

        ToolOutput.Status(errors, string.Create(CultureInfo.InvariantCulture, $"time: {clock.Elapsed.TotalSeconds:0.0} s"));
        // Only broken levels make the run fail, so a script can tell a faulty play loop from a
        // level the solver merely lost.
        return errorCount > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>Plays every stage of one level on a fresh profile in <paramref name="dataDir"/>, with resources from
    /// <paramref name="contentDir"/> and <paramref name="extraResources"/> (which win: small level fixtures). Never
    /// throws: what goes wrong is the result's error.</summary>
    public static AutoplayLevelResult PlayLevel(int level, int depthLimit, int seed, string contentDir, string dataDir,
        Dictionary<string, string>? extraResources = null)
    {
        // Looks for stages where the game will: a fixture is keyed by the resource path without
        // extension, a content file has the extension added.
        var stageCount = LevelPaths.CountStages(LevelPaths.GetLoadedLevelIndex(level),
            r => extraResources?.ContainsKey(r) == true || File.Exists(Path.Combine(contentDir, r + LevelPaths.fileExtension)));
        // Created outside the try so that whatever was counted before an exception still reaches
        // the result.
        var run = new LevelRunState(level);
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                seed = seed,
                dataDir = dataDir,
                contentDir = contentDir,
                extraResources = extraResources,
                logToConsole = false,
                install = () => InstallWithSolver(depthLimit),
            });
            Log.echoToConsole = false;
            // Attached before LoadScene, so an error logged while the scene is loading also counts
            // against the level.
            Log.Written += run.OnLog;
            // The starting point, stage 1 of this level, has to be written before the scene is
            // loaded.
            PlayerPrefs.SetInt(Util.currentLevelPrefKey, level);
            PlayerPrefs.SetInt(Util.currentStagePrefKey, 1);
            PlayerPrefs.SetInt(Util.useCurrentStagePrefKey, 0);
            host.LoadScene(GameScenes.gameScene);
            run.Play(host);
        }
        catch (Exception e)
        {
            // An error recorded earlier is kept, since it is likely nearer to the cause than the
            // exception that followed.
            run.error ??= $"{e.GetType().Name}: {e.Message}";
        }

        return run.Result(stageCount);
    }

    /// <summary>The game's scenes; the "Game" scene hands the solver settings to its level controller.</summary>
    private static void InstallWithSolver(int depthLimit)
    {
        // Runs as the host's install callback, which takes no arguments; the depth limit comes in
        // through the lambda that PlayLevel passes.
        GameScenes.Install();
        SolverSettings.enabled = true;
        SolverSettings.depthLimit = depthLimit;
    }

    /// <summary>
    /// Gathers one level's progress over all its stages. Play drives the frames, OnLog is called
    /// back from inside them, and either one can end the loop by setting outcome or error.
    /// </summary>
    private sealed class LevelRunState(int level)
    {
        public string? error;
        /// <summary>
        /// Null while the level is still being played; the first verdict logged stays.
        /// </summary>
        private AutoplayOutcome? outcome;
        private int stagesPlayed;
        private int taps;
        private int buses;
        private double gameSeconds;
        /// <summary>
        /// The controller of the stage being counted, or null when none is open. A different
        /// instance in the world marks the start of a new stage.
        /// </summary>
        private GameController? stageController;
        private PlayAudit audit = new();
        /// <summary>
        /// Frames since the stage began. It also runs before the first controller appears, so a
        /// scene that never creates one still hits the limit.
        /// </summary>
        private int stageFrames;

        /// <summary>
        /// The match is on the exact text, level number included, such as "SOLVER: level 3
        /// success". Rewording that line in the solver would leave the outcome unset, and the level
        /// would end as an error.
        /// </summary>
        public void OnLog(LogLevel logLevel, string text)
        {
            if (text == $"SOLVER: level {level.ToString(CultureInfo.InvariantCulture)} success") outcome ??= AutoplayOutcome.Success;
            else if (text == $"SOLVER: level {level.ToString(CultureInfo.InvariantCulture)} fail") outcome ??= AutoplayOutcome.Fail;
            else if (logLevel == LogLevel.Error) error ??= "the game logged an error: " + text;
        }

        public void Play(HeadlessHost host)
        {
            while (outcome == null && error == null)
            {
                var gc = World.Get<GameController>();
                if (gc != null && gc != stageController) BeginStage(gc);
                // The audit waits until controller, station and board all exist, as they may not
                // while a scene is being set up.
                if (stageController != null && World.Get<StationController>() is { } station && World.TryGet<GridGenerator>(out var board))
                {
                    var problem = audit.Check(stageController, station, board);
                    if (problem != null)
                    {
                        error = string.Create(CultureInfo.InvariantCulture, $"stage {stagesPlayed}, frame {stageFrames}: {problem}");
                        break;
                    }
                }

                // Counted before the step: with a limit of 36000 the stage gets 36000 steps, and
                // the next pass reports it. The message must be built before EndStage, which
                // clears the controller that DescribeStage reads.
                if (++stageFrames > maxFramesPerStage)
                {
                    error = string.Create(CultureInfo.InvariantCulture,
                        $"stage {stagesPlayed} did not end within {maxFramesPerStage} frames ({maxFramesPerStage / 60} s of game time); {DescribeStage()}");
                    break;
                }

                host.Step();
            }

            // BeginStage closes only the stage before it, so the last one is closed here. The game
            // clock is read now, while the host is still alive.
            EndStage();
            gameSeconds = Time.time;
        }

        /// <summary>What the stage looks like, for a stage that never ends.</summary>
        private string DescribeStage()
        {
            var gc = stageController;
            if (gc == null) return "no level controller";
            var station = World.Get<StationController>();
            var bus = gc.currentBus;
            // One entry per slot in station order: a dot for an empty slot, otherwise the first
            // two letters of the tile's colour.
            var slots = station == null ? "none" : string.Join(" ", station.station.Select(s => s.tile == null ? "." : s.tile.tileColor.ToString()[..2]));
            var last = lastTapped.Count == 0 ? "none" : string.Join(", ", lastTapped);
            return string.Create(CultureInfo.InvariantCulture,
                $"bus {(bus == null ? "none" : $"{bus.busColor}{(bus.isInStation ? " in the station" : " not yet in")}")}, " +
                $"boarding pending {gc.pendingBusFill}, solver waiting for a bus {gc.levelSolver?.pendingNewBus}, " +
                $"station [{slots}], waiting line {station?.waitingInLine.Count}, last taps: {last}");
        }

        /// <summary>
        /// The latest taps, at most six, oldest first. The queue carries on across stages.
        /// </summary>
        private readonly Queue<string> lastTapped = new();

        private void RememberTap(Tile tile)
        {
            if (lastTapped.Count == 6) lastTapped.Dequeue();
            // Turned into text at once, because the tile's cell and depth can change after the
            // tap.
            lastTapped.Enqueue(string.Create(CultureInfo.InvariantCulture,
                $"{tile.tileColor} at {(tile.cell == null ? "none" : tile.cell.coord.ToString() + (tile.cell.isLogicalCell ? " (tunnel)" : ""))} depth {tile.depth}"));
        }

        private void BeginStage(GameController gc)
        {
            // Must come first: it adds up the previous controller's counts, which the next line
            // would lose.
            EndStage();
            stageController = gc;
            stagesPlayed++;
            stageFrames = 0;
            audit = new PlayAudit();
            // Without a solver nobody would tap, so the error ends the loop at its next test
            // instead of waiting for the frame limit.
            if (gc.levelSolver == null) error ??= "the level controller has no solver";
            else gc.levelSolver.TileTapped += RememberTap;
        }

        private void EndStage()
        {
            // Makes a call with no open stage do nothing. Clearing the controller at the end
            // likewise keeps a second call from adding the same taps and buses twice.
            if (stageController == null) return;
            taps += stageController.levelSolver?.tapCount ?? 0;
            buses += stageController.filledBusCount;
            stageController = null;
        }

        /// <summary>
        /// An error outweighs the outcome: a level that logged success and then an error is
        /// reported as Error. Having neither also counts as Error.
        /// </summary>
        public AutoplayLevelResult Result(int stageCount) => new(level, stagesPlayed, stageCount,
            error != null ? AutoplayOutcome.Error : outcome ?? AutoplayOutcome.Error, taps, buses, gameSeconds, error);
    }

    private static Table BuildTable(List<AutoplayLevelResult> results)
    {
        var table = new Table().Border(TableBorder.Rounded);
        table.AddColumn("level");
        table.AddColumn("stages");
        table.AddColumn("outcome");
        table.AddColumn(new TableColumn("taps").RightAligned());
        table.AddColumn(new TableColumn("buses").RightAligned());
        table.AddColumn(new TableColumn("game s").RightAligned());
        foreach (var r in results)
        {
            // The square brackets are Spectre.Console markup, which AddRow parses; free text such
            // as an error message would need escaping before it could go into a cell.
            var outcome = r.outcome switch
            {
                AutoplayOutcome.Success => "[green]success[/]",
                AutoplayOutcome.Fail => "[yellow]fail[/]",
                _ => "[red]error[/]",
            };
            // With no stage started there is no meaningful game time, so the last cell is given
            // null instead of 0.
            table.AddRow(
                r.level.ToString(CultureInfo.InvariantCulture),
                string.Create(CultureInfo.InvariantCulture, $"{r.stagesPlayed}/{r.stageCount}"),
                outcome,
                r.taps.ToString(CultureInfo.InvariantCulture),
                r.buses.ToString(CultureInfo.InvariantCulture),
                ToolOutput.Cell(r.stagesPlayed > 0 ? r.gameSeconds : null, "0.0"));
        }

        return table;
    }

    /// <summary>
    /// Cleans up as far as it can: a file still locked must not change the exit code of a run that
    /// went well.
    /// </summary>
    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind is harmless.
        }
    }
}
