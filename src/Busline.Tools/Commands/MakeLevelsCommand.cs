/*
 * Builds the level set in memory, either as LevelSet.Build gives it or from newly measured draws,
 * and then writes it into a content folder or compares it with the files there. Run checks the
 * options, settles the folder, builds the stages and turns them into texts keyed by relative path;
 * WriteOrCheck then does the work on disk. Level files are touched only after all stages are
 * built, so a design that fails leaves them as they were. WritableFileProblem also serves
 * levels-report for its output files.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Busline.Platform;
using Busline.Tools.Levels;

namespace Busline.Tools.Commands;

/// <summary><c>make-levels [--out DIR] [--check] [--list]</c>: writes the game's level set, built the same way
/// every time, into a content folder; with --check only compares it with the files there.</summary>
public static partial class MakeLevelsCommand
{
    public static Command Create()
    {
        var outDir = new Option<string?>("--out")
        {
            Description = "The content folder to write into (default: as for verify-levels).",
            HelpName = "DIR",
        };
        var check = new Option<bool>("--check")
        {
            Description = "Write nothing; exit with 1 when the files in the folder differ from what would be written.",
        };
        var list = new Option<bool>("--list")
        {
            Description = "Also print each stage's map.",
        };
        var retune = new Option<string?>("--retune")
        {
            Description = "Measure each stage's draws with the fair planner and the strong player, keep the first one in its level's band, write the table of chosen draws to FILE (the generator's TunedStages.cs) and the level files made from it.",
            HelpName = "FILE",
        };
        var tries = WholeNumberOption.Create("--tries", "Draws measured per stage by --retune (1 to 1000).", 40, 1, 1000);
        var jobs = WholeNumberOption.Create("--jobs", "Stages measured at once by --retune (1 to 64).", Math.Min(6, Environment.ProcessorCount), 1, 64);
        var levels = new Option<string?>("--levels")
        {
            Description = "With --retune, measure only these levels (FROM-TO or one level); the others keep what FILE holds for them.",
            HelpName = "FROM-TO",
        };
        // Runs while the command line is parsed, so a bad range is refused with its reason before
        // Run is called.
        levels.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !AutoplayCommand.TryParseLevels(r.Tokens[^1].Value, out _, out _, out var why)) r.AddError(why);
        });
        var command = new Command("make-levels", $"Write the level set into {LevelPaths.rootFolder} and {LevelPaths.testFolder}.");
        command.Options.Add(levels);
        command.Options.Add(outDir);
        command.Options.Add(check);
        command.Options.Add(list);
        command.Options.Add(retune);
        command.Options.Add(tries);
        command.Options.Add(jobs);
        // The range is parsed a second time to get its numbers. The validator has already refused
        // bad ones, so a null here means that --levels was not given.
        command.SetAction(parse => Run(parse.GetValue(outDir), parse.GetValue(check), parse.GetValue(list),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error, parse.GetValue(retune), parse.GetValue(tries), parse.GetValue(jobs),
            parse.GetValue(levels) is { } range && AutoplayCommand.TryParseLevels(range, out var from, out var to, out _) ? (from, to) : null));
        return command;
    }

    /// <summary>
    /// Returns badArguments for options or folders that cannot be used, failed when the set cannot
    /// be built or when --check finds a difference, and ok otherwise.
    /// </summary>
    public static int Run(string? outOption, bool checkOnly, bool list, TextWriter output, TextWriter errors,
        string? retuneTable = null, int tries = 40, int jobs = 6, (int from, int to)? retuneLevels = null)
    {
        if (retuneTable != null && checkOnly)
        {
            errors.WriteLine($"{ToolsApp.name}: --retune writes; it cannot be used with --check");
            return ExitCodes.badArguments;
        }
        // Measuring takes minutes: a table that could not be written is said before, not after.
        if (retuneTable != null && WritableFileProblem(retuneTable, "--retune") is { } tableProblem)
        {
            errors.WriteLine($"{ToolsApp.name}: {tableProblem}");
            return ExitCodes.badArguments;
        }

        // Without --retune the range would have no effect, so it is refused instead of being
        // ignored.
        if (retuneLevels != null && retuneTable == null)
        {
            errors.WriteLine($"{ToolsApp.name}: --levels chooses what --retune measures; give --retune FILE too");
            return ExitCodes.badArguments;
        }

        string contentDir;
        if (outOption is not null)
        {
            contentDir = Path.GetFullPath(outOption);
            if (File.Exists(contentDir))
            {
                errors.WriteLine($"{ToolsApp.name}: --out '{outOption}' is a file; name the content folder to write into");
                return ExitCodes.badArguments;
            }

            // Only a comparison needs the folder to exist; when writing, WriteOrCheck creates the
            // folders it needs.
            if (checkOnly && !Directory.Exists(contentDir))
            {
                errors.WriteLine($"{ToolsApp.name}: the content folder '{outOption}' does not exist");
                return ExitCodes.badArguments;
            }
        }
        else if (VerifyLevelsCommand.ResolveContent(null, errors) is { } found)
        {
            contentDir = found;
        }
        else
        {
            return ExitCodes.badArguments;
        }

        List<GeneratedStage> stages;
        try
        {
            if (retuneTable != null)
            {
                var gate = new object();
                // Progress lines can come from several jobs at once, and the lock keeps them
                // whole. The range includes both ends, so 10-12 measures levels 10, 11 and 12; a
                // null filter measures them all.
                var tuned = LevelSet.Tune(jobs, tries, line => { lock (gate) output.WriteLine(line); },
                    retuneLevels is { } only ? level => level >= only.from && level <= only.to : null);
                // Levels left out of this retune keep the draws and the figures the table had for them.
                var table = retuneLevels != null && File.Exists(retuneTable) ? LevelSet.ReadTable(File.ReadAllText(retuneTable)) : [];
                // New draws replace the entries with the same key, and entries not measured now
                // stay. After a full retune the table started empty, so nothing old remains in it.
                foreach (var (key, (attempt, verdict)) in tuned) table[key] = (attempt, verdict.ToString());
                // The table is saved before the stages are built, so if the build fails afterwards
                // the new table is on disk beside the old level files.
                AtomicFile.WriteAllText(retuneTable, LevelSet.TableSource(table));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"retune: {tuned.Values.Count(v => v.verdict.accepted)} of {tuned.Count} stages in their band; table written to {retuneTable}"));
                // The draws are handed over from memory, because the table file is source code
                // that the running program does not pick up.
                stages = LevelSet.Build(table.ToDictionary(t => t.Key, t => t.Value.attempt));
            }
            else
            {
                stages = LevelSet.Build();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            // A design that does not add up: name it and write nothing.
            errors.WriteLine($"{ToolsApp.name}: {e.Message}");
            return ExitCodes.failed;
        }

        // Keys are paths relative to the content folder. Ordinal order makes the writing and the
        // list of differences come out the same under any culture.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var stage in stages)
        {
            var text = LevelFileWriter.Write(stage.data);
            files[Path.Combine(LevelPaths.rootFolder, FileName(stage.level, stage.stage))] = text;
            // The first stage is stored twice with the same text: for level 7 as level7_1 in the
            // root folder and, without a stage number, as level7 in the test folder.
            if (stage.stage == 1)
            {
                files[Path.Combine(LevelPaths.testFolder, FileName(stage.level, 0))] = text;
            }

            // Works together with --check too, since printing the maps changes no file.
            if (list)
            {
                output.WriteLine($"{stage.resourceName}  {LevelVerifier.Summary(stage.data)}");
                foreach (var row in stage.map.rows)
                {
                    output.WriteLine("    " + row);
                }
            }
        }

        try
        {
            return WriteOrCheck(contentDir, files, checkOnly, stages, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that is a file, read-only or gone half way: say so rather than end in a stack trace.
            errors.WriteLine($"{ToolsApp.name}: cannot use the content folder '{outOption ?? contentDir}': {e.Message}");
            return ExitCodes.badArguments;
        }
    }

    /// <summary>
    /// Compares or replaces the level files of the two folders. The texts are complete by now, so
    /// what can still go wrong is access to the disk, which the caller catches.
    /// </summary>
    private static int WriteOrCheck(string contentDir, SortedDictionary<string, string> files, bool checkOnly,
        List<GeneratedStage> stages, TextWriter output)
    {
        // Collects level files on disk that the present set does not make, for example those of a
        // level that was dropped.
        var stale = new List<string>();
        foreach (var folder in new[] { LevelPaths.rootFolder, LevelPaths.testFolder })
        {
            var dir = Path.Combine(contentDir, folder);
            if (Directory.Exists(dir))
            {
                // Only names with the level pattern are considered. Each is joined to its folder
                // just as the keys of files are, so that the lookup can match.
                stale.AddRange(Directory.EnumerateFiles(dir)
                    .Where(f => LevelFileName().IsMatch(Path.GetFileName(f)))
                    .Select(f => Path.Combine(folder, Path.GetFileName(f)))
                    .Where(f => !files.ContainsKey(f)));
            }
        }

        if (checkOnly)
        {
            // A missing file counts as differing. The whole text is compared, so a change in line
            // endings alone is reported too.
            var differing = files.Where(f => !File.Exists(Path.Combine(contentDir, f.Key)) ||
                                             File.ReadAllText(Path.Combine(contentDir, f.Key)) != f.Value)
                .Select(f => f.Key).ToList();
            foreach (var file in differing)
            {
                output.WriteLine($"differs: {file}");
            }

            foreach (var file in stale)
            {
                output.WriteLine($"not made by the generator: {file}");
            }

            // Leftover files count as a difference as well, since a normal run would delete them.
            var clean = differing.Count == 0 && stale.Count == 0;
            output.WriteLine(clean ? "the level files match the generator" : "run make-levels to bring the level files up to date");
            return clean ? ExitCodes.ok : ExitCodes.failed;
        }

        // Only level files of the two level folders are replaced; anything else there is left alone.
        foreach (var file in stale)
        {
            File.Delete(Path.Combine(contentDir, file));
        }

        foreach (var (file, text) in files)
        {
            var path = Path.Combine(contentDir, file);
            // On a first run into an empty place this creates the content folder together with the
            // level folder.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, text);
        }

        var levels = stages.Select(s => s.level).Distinct().Count();
        // Each stage gives one file and each first stage one copy more, so the surplus over the
        // stages is the number of copies: 100 levels of 2 stages make 300 files, 200 stages and
        // 100 copies.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {levels} levels, {stages.Count} stages and {files.Count - stages.Count} test copies to {contentDir}; removed {stale.Count} old files"));
        return ExitCodes.ok;
    }

    /// <summary>Why <paramref name="path"/> cannot be written as a file, or null when it can: a folder, a folder that
    /// is not there, or a file or folder this user may not write. Nothing is left behind by the check.</summary>
    public static string? WritableFileProblem(string path, string option)
    {
        string full;
        try
        {
            // Only resolves the name, without touching the disk; a malformed name is reported here
            // instead of throwing later.
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{option} '{path}' is not a usable file name: {e.Message}";
        }

        if (Directory.Exists(full)) return $"{option} '{path}' is a folder; name the file to write";
        var folder = Path.GetDirectoryName(full);
        // The folder must exist already, since this check creates none.
        if (folder == null || !Directory.Exists(folder)) return $"{option} '{path}': the folder '{folder}' does not exist";
        // Must be noted before the file is opened, because opening creates a missing file. Only a
        // file made by this check is deleted again.
        var existed = File.Exists(full);
        try
        {
            // Opening for writing is the test itself. OpenOrCreate does not truncate, so a file
            // already there keeps its content, and the wide sharing mode lets others keep it open
            // meanwhile.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            if (!existed) File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} '{path}' cannot be written: {e.Message}";
        }
    }

    /// <summary>
    /// Stage 0 stands for a name without a stage number, as used for the test copies; real stages
    /// get "_" and their number.
    /// </summary>
    private static string FileName(int level, int stage) => stage == 0
        ? string.Create(CultureInfo.InvariantCulture, $"level{level}{LevelPaths.fileExtension}")
        : string.Create(CultureInfo.InvariantCulture, $"level{level}_{stage}{LevelPaths.fileExtension}");

    /// <summary>
    /// Decides which files WriteOrCheck may delete, so it has to keep step with FileName.
    /// "level12.json" and "level12_3.json" match; "Level12.json", "level12_.json" and
    /// "level12.json.bak" do not.
    /// </summary>
    [GeneratedRegex(@"^level[0-9]+(_[0-9]+)?\.json$", RegexOptions.CultureInvariant)]
    private static partial Regex LevelFileName();
}
