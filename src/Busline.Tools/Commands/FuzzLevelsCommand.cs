/*
 * Builds the fuzz-levels command and runs it in one of three ways chosen in its action: trying
 * saved inputs again, working off one share as a child process, or running the whole job. The
 * whole job is done in this process when one worker is enough, and otherwise split over processes
 * started through Workers.Run. Children talk to the parent in output lines that start with
 * "progress ", "figures " or "failure "; RunShare writes them and Run parses them, so both must
 * change together. Results are gathered in a FuzzFigures, whose crashes and slow inputs decide the
 * exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Busline.Tools.Stress;

namespace Busline.Tools.Commands;

/// <summary><c>fuzz-levels [--seed N] [--inputs N] [--workers N] [--out DIR] [--replay PATH] [--json]</c>: mutates the shipped
/// level files (most of them reshaped as levels, the rest made hostile), feeds every input to the level reader and
/// plays the accepted ones for a few seconds with random taps and booster presses, in parallel across cores; prints
/// inputs, refused, accepted, played, crashes and slow inputs, and how much of the game the plays reached.</summary>
public static class FuzzLevelsCommand
{
    public const int defaultInputs = 10_000;
    public const int maxWorkers = 256;
    public const string defaultOut = "fuzz-failures";

    public static Command Create()
    {
        var seed = WholeNumberOption.Optional("--seed",
            "Seed of the mutations and the taps; the same seed makes the same inputs (default: from the clock, printed).");
        var inputs = WholeNumberOption.Create("--inputs", "Number of inputs to make and try.",
            defaultInputs, 1, int.MaxValue);
        var workers = WholeNumberOption.Optional("--workers",
            $"Processes that share the inputs (1 to {maxWorkers}; default: one per core, {Environment.ProcessorCount} here).", 1, maxWorkers);
        var outDir = new Option<string>("--out")
        {
            Description = "Folder the failing inputs are saved in, each with a note of what went wrong (relative to the current folder).",
            HelpName = "DIR",
            DefaultValueFactory = _ => defaultOut,
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Try saved inputs again instead of making new ones: one file, or every input in a folder.",
            HelpName = "PATH",
        };
        var worker = Workers.CreateShareOption();
        var json = ToolOutput.JsonOption();

        var command = new Command("fuzz-levels",
            "Feed mutated level files to the reader and play the accepted ones at a level with every booster open, with random taps and booster presses; report crashes and slow inputs.");
        command.Options.Add(seed);
        command.Options.Add(inputs);
        command.Options.Add(workers);
        command.Options.Add(outDir);
        command.Options.Add(replay);
        command.Options.Add(worker);
        command.Options.Add(json);
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var errors = parse.InvocationConfiguration.Error;
            // Replays, shares and whole runs all read the content folder, so it is settled before
            // the mode is chosen.
            if (ContentFolder.FindOrReport(errors) is not { } contentDir) return ExitCodes.badArguments;

            // Replay is chosen before the --out folder is checked because it takes no output
            // folder. Its seed falls back to 1, not to the clock, so a file whose name holds no
            // seed is played with the same seed each time.
            if (parse.GetValue(replay) is { } replayPath) return Replay(replayPath, parse.GetValue(seed) ?? 1, contentDir, output, errors, parse.GetValue(json));
            var usedSeed = parse.GetValue(seed) ?? Environment.TickCount;
            if (FolderProblem(parse.GetValue(outDir)!) is { } problem)
            {
                errors.WriteLine($"{ToolsApp.name}: {problem}");
                return ExitCodes.badArguments;
            }

            // The full path goes into the children's arguments and the failure lines, so neither
            // depends on the current folder.
            var outPath = Path.GetFullPath(parse.GetValue(outDir)!);
            if (parse.GetValue(worker) is { } share && Workers.TryParseShare(share, out var index, out var count))
            {
                return RunShare(usedSeed, parse.GetValue(inputs), index, count, contentDir, outPath, output);
            }

            return Run(usedSeed, parse.GetValue(inputs), parse.GetValue(workers) ?? Environment.ProcessorCount, contentDir, outPath, output, errors,
                parse.GetValue(json));
        });
        return command;
    }

    /// <summary>
    /// Splits the inputs over the workers and merges what they report. Returns badArguments when
    /// there is nothing to mutate, failed when a crash, a slow input or a lost worker was counted,
    /// and ok otherwise.
    /// </summary>
    public static int Run(int seed, int inputs, int workers, string contentDir, string outDir, TextWriter output, TextWriter errors, bool json = false)
    {
        var corpus = LevelMutator.LoadCorpus(contentDir);
        if (corpus.Count == 0)
        {
            errors.WriteLine($"{ToolsApp.name}: no level files in {contentDir}");
            return ExitCodes.badArguments;
        }

        // No worker is left without an input: 3 inputs with 8 workers become 3 workers, which take
        // inputs 0, 1 and 2. A single input therefore runs in this process.
        workers = Math.Min(workers, inputs);
        if (!json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"seed: {seed}, inputs: {inputs}, workers: {workers}, level files: {corpus.Count}, content: {contentDir}, failures: {outDir}"));
        }

        using var bar = ToolOutput.Progress(errors, "fuzz-levels", inputs);
        var clock = Stopwatch.StartNew();
        var total = new FuzzFigures();
        var failures = new List<string>();
        if (workers == 1)
        {
            // Start 0 and step 1 make this one fuzzer take every input; its failures go straight
            // into the list instead of through output lines.
            var fuzzer = new LevelFuzzer(contentDir, outDir);
            fuzzer.Failed += (k, reason) => failures.Add(FailureLine(seed, k, reason, outDir));
            total = fuzzer.Run(new LevelMutator(corpus, seed), seed, 0, inputs, 1, f => bar.Report(f.inputs, Progress(f)));
        }
        else
        {
            // Holds the newest figures of each worker, null until its first report. They are
            // running totals, so a new report replaces the old one instead of being added to it.
            var latest = new FuzzFigures[workers];
            // Set only by a "figures " line, which RunShare writes last, so false after the run
            // means that the child ended early.
            var finished = new bool[workers];
            // The children get the seed already settled here; a child that took its own from the
            // clock would cut its share out of a different series of inputs.
            string[] args = ["fuzz-levels", "--seed", Number(seed), "--inputs", Number(inputs), "--out", outDir];
            var codes = Workers.Run(workers, args, (w, line) =>
            {
                if (line.StartsWith("progress ", StringComparison.Ordinal) && FuzzFigures.TryParseLine(line["progress ".Length..], out var p))
                {
                    latest[w] = p;
                    // The sum is made afresh for each report. With workers at 40 and 35 inputs it
                    // is 75; when the first reports 50 it becomes 85, where adding reports up
                    // would give 125.
                    var sum = new FuzzFigures();
                    foreach (var f in latest) if (f != null) sum.Add(f);
                    bar.Report(sum.inputs, Progress(sum));
                }
                else if (line.StartsWith("figures ", StringComparison.Ordinal) && FuzzFigures.TryParseLine(line["figures ".Length..], out var f))
                {
                    latest[w] = f;
                    finished[w] = true;
                }
                else if (line.StartsWith("failure ", StringComparison.Ordinal))
                {
                    failures.Add(line["failure ".Length..]);
                }
                else
                {
                    // A line with no known prefix, or with figures that do not parse, is kept
                    // under its worker's number, so error text from a child is not lost. It does
                    // not raise the crash count by itself.
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"worker {w}: {line}"));
                }
            }, optimisedFromStart: true);
            for (var w = 0; w < workers; w++)
            {
                // A worker that stopped early still counts with the figures of its last progress
                // line.
                if (latest[w] is { } f) total.Add(f);
                // Counting a lost worker as a crash makes the whole run fail even when the other
                // shares found nothing. The message names the inputs concerned: of 4 workers,
                // worker 1 had inputs 1, 5, 9 and so on.
                if (!finished[w])
                {
                    // Its last progress line says how far it got; the input it was on is lost with it.
                    total.crashes++;
                    failures.Add(string.Create(CultureInfo.InvariantCulture,
                        $"worker {w} stopped with exit code {codes[w]} after {latest[w]?.inputs ?? 0} of its inputs (every {workers}th from input {w}); its share is incomplete"));
                }
            }
        }

        // The bar is ended here, ahead of its using block, because the failure lines go to the
        // same error stream it draws on.
        bar.Dispose();
        // Failures are written to the error stream in JSON mode too, where the JSON object lists
        // them as well.
        foreach (var line in failures) errors.WriteLine(line);
        if (json)
        {
            ToolOutput.WriteJson(output, new
            {
                seed, inputs, workers, levelFiles = corpus.Count, content = contentDir, failuresFolder = outDir,
                figures = Json(total), failures, seconds = clock.Elapsed.TotalSeconds,
            });
        }
        else
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"time: {clock.Elapsed.TotalSeconds:0.0} s, slowest read: {total.slowestRead:0.0} ms of processor time"));
            output.WriteLine(total.Summary());
            output.WriteLine(total.PlaySummary());
        }

        return total.crashes > 0 || total.slow > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>A child's share: every <paramref name="count"/>th input from <paramref name="index"/>, reported as lines
    /// the parent reads.</summary>
    private static int RunShare(int seed, int inputs, int index, int count, string contentDir, string outDir, TextWriter output)
    {
        // Each failure is reported as it happens, so those found before a child dies still reach
        // the parent.
        var fuzzer = new LevelFuzzer(contentDir, outDir);
        fuzzer.Failed += (k, reason) => output.WriteLine("failure " + FailureLine(seed, k, reason, outDir));
        // The child loads the level files itself and numbers the inputs as the parent does,
        // starting at its index and stepping by the count: share 2 of 8 takes inputs 2, 10, 18 and
        // so on.
        var figures = fuzzer.Run(new LevelMutator(LevelMutator.LoadCorpus(contentDir), seed), seed, index, inputs, count,
            f => output.WriteLine("progress " + f.ToLine()));
        // This must stay the last line of a share, as the parent takes it as proof that the share
        // was completed.
        output.WriteLine("figures " + figures.ToLine());
        // The result is ok even when inputs failed: the parent judges by the figures and uses the
        // exit code only to describe a child that stopped early.
        return ExitCodes.ok;
    }

    /// <summary>
    /// Tries each saved input once, in this process, and prints one outcome per file and then the
    /// totals. A path that is neither a file nor a folder gives badArguments.
    /// </summary>
    private static int Replay(string path, int seed, string contentDir, TextWriter output, TextWriter errors, bool json)
    {
        string[] files;
        if (Directory.Exists(path))
        {
            // Takes both kinds of saved input from the folder itself, not from its subfolders, and
            // passes over other files. Ordinal sorting gives the same order under any culture.
            files = Directory.GetFiles(path, "*" + LevelPaths.fileExtension)
                .Concat(Directory.GetFiles(path, "*" + LevelFuzzer.utf16Extension)).Order(StringComparer.Ordinal).ToArray();
        }
        else if (File.Exists(path))
        {
            // A file named directly is tried whatever its extension.
            files = [path];
        }
        else
        {
            errors.WriteLine($"{ToolsApp.name}: --replay '{path}' is neither a file nor a folder");
            return ExitCodes.badArguments;
        }

        var fuzzer = new LevelFuzzer(contentDir, failureDir: null);
        var figures = new FuzzFigures();
        string? reason = null;
        // The handler only stores the reason, so it must be cleared before each file; otherwise
        // one failure would be reported for the files after it as well.
        fuzzer.Failed += (_, r) => reason = r;
        var replayed = new List<object>();
        foreach (var file in files)
        {
            reason = null;
            var name = Path.GetFileName(file);
            // A name that holds the seed and input number gives back the play seed of that input,
            // so the taps are those of the first run. Other names use the seed passed in.
            var playSeed = TryParseSaveName(name, out var savedSeed, out var index) ? LevelFuzzer.PlaySeed(savedSeed, index) : seed;
            // Try adds to figures shared by all the files, so only a rise in this count tells that
            // the present file was refused.
            var before = figures.refused;
            fuzzer.Try(new FuzzInput(0, name, LevelFuzzer.ReadSaved(file), []), playSeed, figures, name);
            // The reason is looked at first, so an input that was refused and also reported as
            // failing is shown as FAILED.
            var outcome = reason != null ? $"FAILED: {reason}" : figures.refused > before ? "refused" : "played";
            if (json) replayed.Add(new { file = name, outcome = reason != null ? "failed" : figures.refused > before ? "refused" : "played", reason, readMilliseconds = fuzzer.lastReadMilliseconds });
            else output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {outcome} (read in {fuzzer.lastReadMilliseconds:0.0} ms)"));
        }

        if (json) ToolOutput.WriteJson(output, new { files = replayed, figures = Json(figures) });
        else output.WriteLine(figures.Summary());
        return figures.crashes > 0 || figures.slow > 0 ? ExitCodes.failed : ExitCodes.ok;
    }

    /// <summary>Why the failures cannot be kept in <paramref name="dir"/>, or null: it is a file, or a folder that
    /// exists and cannot be written. A folder not yet there is made at the first failure.</summary>
    public static string? FolderProblem(string dir)
    {
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--out '{dir}' is not a usable folder name: {e.Message}";
        }

        if (File.Exists(full)) return $"--out '{dir}' is a file; failing inputs are kept in a folder, so name one";
        // Climbs to the nearest ancestor that exists. For a/b/c with only a present, b is passed
        // over and a ends the search; if a were a file, the folder could not be made later.
        for (var up = Path.GetDirectoryName(full); up != null; up = Path.GetDirectoryName(up))
        {
            if (File.Exists(up)) return $"--out '{dir}' lies under '{up}', which is a file";
            if (Directory.Exists(up)) break;
        }

        if (!Directory.Exists(full)) return null;
        // Each child makes this check too, perhaps at the same moment, so the process id keeps
        // their probe names apart.
        var probe = Path.Combine(full, ".busline-write-check-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Creating a file is the test itself. CreateNew refuses to touch a file already there,
            // and DeleteOnClose removes the probe when the block ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--out '{dir}' cannot be written: {e.Message}";
        }
    }

    /// <summary>
    /// Reads the seed and input number back from a saved name: "seed-5-input7.json" is cut at the
    /// first dot, then at "-input", and gives -5 and 7. The sign is allowed because a seed from the
    /// clock can be negative. When it returns false, the out values mean nothing.
    /// </summary>
    private static bool TryParseSaveName(string fileName, out int seed, out long index)
    {
        seed = 0;
        index = 0;
        var stem = fileName.Split('.')[0];
        var parts = stem.Split("-input");
        return parts.Length == 2 && parts[0].StartsWith("seed", StringComparison.Ordinal)
               && int.TryParse(parts[0]["seed".Length..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed)
               && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out index);
    }

    /// <summary>
    /// Only the first line of the reason is kept, because a child sends one failure per output
    /// line; further lines would reach the parent without a prefix.
    /// </summary>
    private static string FailureLine(int seed, long index, string reason, string outDir) => string.Create(CultureInfo.InvariantCulture,
        $"input {index}: {LevelFuzzer.FirstLine(reason)} (saved in {Path.Combine(outDir, LevelFuzzer.SaveName(seed, index))}.*)");

    private static string Progress(FuzzFigures f) => string.Create(CultureInfo.InvariantCulture,
        $"crashes: {f.crashes}, slow inputs: {f.slow}, reached play: {f.playedPercent:0} %");

    /// <summary>
    /// The measured values are passed on together with whether any input ran, since without inputs
    /// there is nothing behind them.
    /// </summary>
    private static object Json(FuzzFigures f) => new
    {
        f.inputs, f.refused, f.accepted, f.played, f.crashes, slowInputs = f.slow,
        reachedPlayPercent = ToolOutput.Measured(f.playedPercent, f.inputs > 0),
        f.boosterPresses, f.boostersUsed, f.shuffles,
        slowestReadMilliseconds = ToolOutput.Measured(f.slowestRead, f.inputs > 0),
    };

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
