using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tools.Levels;

namespace Busline.Tools.Commands;

/// <summary><c>simulate LEVEL_FILE [--depth-limit N] [--tests N] [--seed N] [--trace FILE]</c>: plays one level
/// file many times with the headless simulator and a greedy player, prints how each test ended and writes the
/// trace of every move.</summary>
public static class SimulateCommand
{
    /// <summary>How deep the simulated player digs when not told: a blocked passenger with up to three others in
    /// its way is worth freeing, deeper ones are left for later.</summary>
    public const int defaultDepthLimit = 3;

    /// <summary>Far beyond any board; keeps a typo from meaning "dig out everything".</summary>
    public const int maxDepthLimit = 1000;

    public const int maxTests = 100_000;

    public static Command Create()
    {
        var level = new Argument<string>("LEVEL_FILE")
        {
            Description = "The level file to play (JSON, the game's level format).",
        };
        var depthLimit = WholeNumberOption.Create("--depth-limit",
            $"Deepest blocked passenger the player digs out (0 to {maxDepthLimit}).", defaultDepthLimit, 0, maxDepthLimit);
        var tests = WholeNumberOption.Create("--tests", $"Number of tests to play (1 to {maxTests}).",
            BusNet.defaultTestCount, 1, maxTests);
        var seed = WholeNumberOption.Optional("--seed",
            "Seed of the random sources; the same seed repeats a run exactly (default: from the clock, printed).");
        var trace = new Option<string>("--trace")
        {
            Description = $"File the trace of every move is written to (default: {StateSnapshotHelper.defaultFileName} in the current folder).",
            HelpName = "FILE",
            DefaultValueFactory = _ => StateSnapshotHelper.defaultFileName,
        };
        var json = ToolOutput.JsonOption();
        var command = new Command("simulate", "Play one level file many times with the headless simulator and report how often it is won.");
        command.Arguments.Add(level);
        command.Options.Add(depthLimit);
        command.Options.Add(tests);
        command.Options.Add(seed);
        command.Options.Add(trace);
        command.Options.Add(json);
        command.SetAction(parse => Run(parse.GetValue(level)!, parse.GetValue(depthLimit), parse.GetValue(tests),
            parse.GetValue(seed), parse.GetValue(trace)!, parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error,
            parse.GetValue(json)));
        return command;
    }

    public static int Run(string levelFile, int depthLimit, int testCount, int? seed, string tracePath, TextWriter output, TextWriter errors,
        bool json = false)
    {
        if (!TryReadLevelFile(levelFile, errors, out var text)) return ExitCodes.badArguments;
        var name = Path.GetFileName(levelFile);
        if (RefusalOf(text, name) is { } refusal)
        {
            errors.WriteLine(refusal);
            return ExitCodes.badArguments;
        }

        string traceFull;
        try
        {
            traceFull = Path.GetFullPath(tracePath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            errors.WriteLine($"{ToolsApp.name}: --trace '{tracePath}' is not a usable file name: {e.Message}");
            return ExitCodes.badArguments;
        }

        if (Directory.Exists(traceFull) || !Directory.Exists(Path.GetDirectoryName(traceFull)))
        {
            errors.WriteLine($"{ToolsApp.name}: --trace '{tracePath}' must name a file in a folder that exists");
            return ExitCodes.badArguments;
        }

        var usedSeed = seed ?? Environment.TickCount;
        var net = new BusNet(text, depthLimit, testCount, name);
        using var bar = ToolOutput.Progress(errors, "simulate", testCount);
        net.TestEnded += r =>
        {
            bar.Report(r.test, Outcome(r.outcome));
            if (json) return;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"test {r.test}: {Outcome(r.outcome)} ({r.moves} {(r.moves == 1 ? "move" : "moves")}, {r.busesFilled} {(r.busesFilled == 1 ? "bus" : "buses")})"));
        };

        if (!json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level: {levelFile}, depth limit: {depthLimit}, tests: {testCount}, seed: {usedSeed}"));
        }

        var clock = Stopwatch.StartNew();
        // The trace goes out as it is made, to a temporary file beside the named one that takes its name once the run is over.
        var partial = traceFull + ".tmp";
        try
        {
            AtomicFile.Write(traceFull, stream =>
            {
                using var writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true);
                net.traceWriter = writer;
                using var host = StartHost(usedSeed);
                net.Run(tracePath: null);
                writer.Write('\n');
            });
        }
        catch (LevelFileException e)
        {
            TryDelete(partial);
            errors.WriteLine(e.Message);
            return ExitCodes.badArguments;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(partial);
            errors.WriteLine($"{ToolsApp.name}: cannot write the trace to '{tracePath}': {e.Message}");
            return ExitCodes.badArguments;
        }

        bar.Dispose();
        if (json)
        {
            ToolOutput.WriteJson(output, new
            {
                level = levelFile, depthLimit, tests = testCount, seed = usedSeed, trace = traceFull,
                results = net.results.Select(r => new { r.test, outcome = Outcome(r.outcome), r.moves, buses = r.busesFilled }),
                success = net.successCount, fail = net.failCount, what = net.whatCount, seconds = clock.Elapsed.TotalSeconds,
            });
            return ExitCodes.ok;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"trace: {traceFull} ({clock.Elapsed.TotalSeconds:0.0} s)"));
        output.WriteLine(Summary(net));
        return ExitCodes.ok;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover partial trace.
        }
    }

    /// <summary>Seed of the simulations of verify-levels: fixed, so two checks of the same files give the same table.</summary>
    public const int verifySeed = 1;

    /// <summary>verify-levels' <c>--simulate N</c>: the simulator's win rate over N tests beside each good file.</summary>
    public static Option<int?> VerifyOption()
    {
        var option = WholeNumberOption.Optional("--simulate",
            $"Also play each good file N times with the simulator (depth limit {defaultDepthLimit}, seed {verifySeed}) and show how often it is won.",
            1, maxTests);
        return option;
    }

    /// <summary>verify-levels' simulation of one good file: how many of the tests were won, or why none was played.</summary>
    public sealed record VerifySimulation(int won, int played, int stoppedNoMove, string? notPlayed)
    {
        public double? wonPercent => played > 0 ? 100.0 * won / played : null;

        /// <summary>The win-rate column of verify-levels.</summary>
        public string Column()
        {
            if (notPlayed != null) return $"  sim: not played ({notPlayed})";
            var whatNote = stoppedNoMove > 0 ? ", stopped: no move found" : "";
            return string.Create(CultureInfo.InvariantCulture, $"  sim: {wonPercent:0}% won ({won}/{played}{whatNote})");
        }
    }

    /// <summary>The simulation of one good file for verify-levels, or null when not asked for.</summary>
    public static VerifySimulation? VerifySimulate(VerifiedLevel level, int tests)
    {
        if (tests <= 0 || level.path == null) return null;
        string text;
        try
        {
            text = File.ReadAllText(level.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new VerifySimulation(0, 0, 0, e.Message);
        }

        if (LogicalGridGenerator.UnplayableReason(level.read.level) is { } reason) return new VerifySimulation(0, 0, 0, reason);
        var net = new BusNet(text, defaultDepthLimit, tests, level.resourceName);
        try
        {
            using var host = StartHost(verifySeed);
            net.Run(tracePath: null);
        }
        catch (LevelFileException e)
        {
            return new VerifySimulation(0, 0, 0, e.Message);
        }

        return new VerifySimulation(net.successCount, net.results.Count, net.whatCount, null);
    }

    /// <summary>The win-rate column of verify-levels for one good file, or nothing when not asked for.</summary>
    public static string VerifyColumn(VerifiedLevel level, int tests) => VerifySimulate(level, tests)?.Column() ?? "";

    /// <summary>The last line of a run.</summary>
    public static string Summary(BusNet net) => string.Create(CultureInfo.InvariantCulture,
        $"success: {net.successCount}, fail: {net.failCount}, what: {net.whatCount}");

    public static string Outcome(BusNetOutcome outcome) => outcome switch
    {
        BusNetOutcome.Success => "SUCCESS",
        BusNetOutcome.Fail => "FAIL",
        _ => "WHAT",
    };

    /// <summary>Why the simulator will not play this file (the reader's or its own reasons, one line each), or null.</summary>
    public static string? RefusalOf(string json, string name)
    {
        if (!LevelReader.TryRead(name, json, out var level, out var error)) return error;
        return LogicalGridGenerator.UnplayableReason(level) is { } reason ? $"{name}: {reason}" : null;
    }

    /// <summary>A bare headless host: a fresh world with the engine's random source and the clock-seeded shuffle
    /// generator seeded, which are all the simulator draws from. The log stays off the console so the command's
    /// own lines are the output.</summary>
    public static HeadlessHost StartHost(int seed)
    {
        var host = new HeadlessHost(new HostOptions { seed = seed, logToConsole = false });
        Log.echoToConsole = false;
        return host;
    }

    internal static bool TryReadLevelFile(string levelFile, TextWriter errors, out string json)
    {
        json = "";
        if (Directory.Exists(levelFile))
        {
            errors.WriteLine($"{ToolsApp.name}: '{levelFile}' is a folder; name a level file");
            return false;
        }

        try
        {
            var info = new FileInfo(levelFile);
            if (!info.Exists)
            {
                errors.WriteLine($"{ToolsApp.name}: the level file '{levelFile}' does not exist");
                return false;
            }

            // Anything far larger than a level is refused before it is read into memory.
            if (info.Length > LevelReader.maxTextLength * 4L)
            {
                errors.WriteLine($"{ToolsApp.name}: '{levelFile}' is {info.Length.ToString("N0", CultureInfo.InvariantCulture)} bytes long; it is not a level file");
                return false;
            }

            json = File.ReadAllText(levelFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"{ToolsApp.name}: cannot read the level file '{levelFile}': {e.Message}");
            return false;
        }
    }
}
