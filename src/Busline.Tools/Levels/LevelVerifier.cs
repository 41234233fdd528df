/*
 * Checks the level files of a content folder and describes single levels in one line of text.
 * VerifyFolder goes over the set three times: it reads each file through VerifyFile and records
 * which stages exist, then adds notes that need the complete record, then adds entries for levels
 * without a first file to play. Reader errors decide whether a result is valid; stuck passengers
 * and findings about the set only become notes, which show up among the warnings. Summary stands
 * apart and works on a level that has already been read.
 */
using System.Globalization;
using System.Text;

namespace Busline.Tools.Levels;

/// <summary>What the check of one level file found.</summary>
public sealed class VerifiedLevel
{
    public required string resourceName;

    /// <summary>Null for a level that has no file at all (a gap in the level set).</summary>
    public string? path;

    public required LevelReadResult read;

    /// <summary>Findings about the file's place in the level set (a stage nobody reaches, a name the game
    /// never reads), beside what the reader reported.</summary>
    public readonly List<string> notes = [];

    public bool isValid => read.isValid;

    /// <summary>
    /// Joined on each access, so notes that VerifyFolder adds after the file was read are included.
    /// </summary>
    public IEnumerable<string> warnings => read.warnings.Concat(notes);
}

/// <summary>Checks every level file of a content folder with the game's own reader and checker, and the
/// level set as a whole: every level from 1 to the level count has a first stage, stages run on without
/// gaps, and file names are ones the game reads.</summary>
public static class LevelVerifier
{
    /// <summary>Larger files are refused unread.</summary>
    public const long maxFileBytes = 1_000_000;

    public static List<VerifiedLevel> VerifyFolder(string contentDir)
    {
        var results = new List<VerifiedLevel>();
        // Both tables cover the root folder only: numbered stages here, files without a stage part
        // in singleFile. Test copies must stay out, or they would hide a gap in the real set.
        var stagesByLevel = new Dictionary<int, SortedSet<int>>();
        var singleFile = new HashSet<int>();

        foreach (var folder in new[] { LevelPaths.rootFolder, LevelPaths.testFolder })
        {
            var dir = Path.Combine(contentDir, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            // The directory promises no order, so sorting keeps the report stable and the levels
            // in numeric order.
            var files = Directory.EnumerateFiles(dir, "*" + LevelPaths.fileExtension)
                .OrderBy(f => SortKey(Path.GetFileNameWithoutExtension(f)), StringComparer.Ordinal);
            foreach (var file in files)
            {
                var resource = folder + "/" + Path.GetFileNameWithoutExtension(file);
                var verified = VerifyFile(resource, file);
                if (!LevelPaths.TryParseResourceName(resource, out _, out var level, out var stage))
                {
                    verified.notes.Add(folder == LevelPaths.testFolder
                        ? "the game never reads this file: test copies are named levelN, without a stage part"
                        : "the game never reads this file: level files are named levelN_S or levelN");
                }
                else if (folder == LevelPaths.rootFolder)
                {
                    if (stage == 0)
                    {
                        singleFile.Add(level);
                    }
                    else
                    {
                        (stagesByLevel.TryGetValue(level, out var set) ? set : stagesByLevel[level] = []).Add(stage);
                    }

                    if (level > LevelPaths.levelCount)
                    {
                        verified.notes.Add(string.Create(CultureInfo.InvariantCulture,
                            $"the game plays levels 1 to {LevelPaths.levelCount} only, so it never reads this file"));
                    }
                }

                results.Add(verified);
            }
        }

        // Needs its own loop, because whether a neighbouring stage exists is only known once every
        // file has been recorded.
        foreach (var verified in results)
        {
            if (!LevelPaths.TryParseResourceName(verified.resourceName, out var folder, out var level, out var stage) ||
                folder != LevelPaths.rootFolder)
            {
                continue;
            }

            var stages = stagesByLevel.GetValueOrDefault(level);
            // Only the stage right after a gap gets the note: with stages 1, 3 and 4 present,
            // stage 3 is noted and stage 4 is not, as its own predecessor exists.
            if (stage > 1 && stages is not null && !stages.Contains(stage - 1))
            {
                verified.notes.Add(string.Create(CultureInfo.InvariantCulture,
                    $"stage {stage} is never played because level{level}_{stage - 1} is missing"));
            }
            else if (stage == 0 && stages is { Count: > 0 } && stages.Contains(1))
            {
                verified.notes.Add(string.Create(CultureInfo.InvariantCulture,
                    $"never read: level{level}_1 exists, and the file without stage part is only read when it does not"));
            }
        }

        if (Directory.Exists(Path.Combine(contentDir, LevelPaths.rootFolder)))
        {
            for (var level = 1; level <= LevelPaths.levelCount; level++)
            {
                // A level with no numbered files yields null here, which counts as lacking stage
                // 1. A level that has only level7_2 gets this entry besides the gap note on that
                // file.
                if (stagesByLevel.GetValueOrDefault(level)?.Contains(1) != true && !singleFile.Contains(level))
                {
                    var resource = LevelPaths.GetStageResource(level, 1);
                    results.Add(new VerifiedLevel
                    {
                        resourceName = resource,
                        read = new LevelReadResult(resource, default,
                            [string.Create(CultureInfo.InvariantCulture, $"missing: level {level} has neither level{level}_1 nor level{level}, so it cannot be played")], []),
                    });
                }
            }
        }

        return results;
    }

    public static VerifiedLevel VerifyFile(string resourceName, string path)
    {
        string? text = null;
        string? unreadable = null;
        try
        {
            // The size is taken before reading, so an oversized file is never loaded. A file that
            // has vanished throws here and is caught below as an IOException.
            var size = new FileInfo(path).Length;
            if (size > maxFileBytes)
            {
                unreadable = string.Create(CultureInfo.InvariantCulture, $"the file is {size} bytes, far more than any level needs; it is not a level file");
            }
            else
            {
                // Strict decoding makes invalid bytes throw; the default would silently replace
                // them and the reader would see altered text.
                text = File.ReadAllText(path, new UTF8Encoding(false, throwOnInvalidBytes: true));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            unreadable = e is DecoderFallbackException ? "the file is not UTF-8 text" : $"the file cannot be read ({e.Message})";
        }

        var read = unreadable is null
            ? LevelReader.Read(resourceName, text)
            : new LevelReadResult(resourceName, default, [unreadable], []);
        var verified = new VerifiedLevel { resourceName = resourceName, path = path, read = read };
        if (read.isValid)
        {
            // Needs a board that was read, so invalid results skip it. The finding leaves the file
            // valid, whereas LevelSet.Refusal rejects a generated stage for the same thing.
            var stuck = BoardClearCheck.FindStuckPassengers(read.level);
            if (stuck.Count > 0)
            {
                verified.notes.Add($"passengers at {string.Join(", ", stuck.Take(8))}{(stuck.Count > 8 ? ", ..." : "")} can never reach the station");
            }
        }

        return verified;
    }

    /// <summary>"5×6, 24 passengers, 4 colours, station 7, 2 tunnels, 1 pin".</summary>
    public static string Summary(LevelData level)
    {
        // Haters are in this total but not in the colour count: 22 passengers in 4 colours plus 2
        // Haters give "24 passengers, 4 colours" and, further on, "2 Haters".
        var passengers = level.colorCountData.Sum(c => c.colorCount);
        var colours = level.colorCountData.Count(c => c.tileColor != TileColor.Hater && c.colorCount > 0);
        var haters = level.colorCountData.Where(c => c.tileColor == TileColor.Hater).Sum(c => c.colorCount);
        var parts = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"{level.width}×{level.height}"),
            Count(passengers, "passenger"),
            Count(colours, "colour"),
            string.Create(CultureInfo.InvariantCulture, $"station {level.stationSize}"),
        };
        AddIf(parts, level.undergroundCells.Count, "tunnel");
        AddIf(parts, level.pinCellData?.Count ?? 0, "pin");
        if (level.hiddenCells.Count > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{level.hiddenCells.Count} hidden"));
        }

        if (level.predeterminedTileData.Count > 0)
        {
            parts.Add(string.Create(CultureInfo.InvariantCulture, $"{level.predeterminedTileData.Count} fixed"));
        }

        if (level.undergroundPredeterminedTiles?.Any(q => q.Count > 0) == true)
        {
            parts.Add("fixed tunnel colours");
        }

        AddIf(parts, haters, "Hater");
        if (level.predefinedBusColors is { Length: > 0 } buses)
        {
            // The plural is passed in because adding an s would give "fixed buss".
            parts.Add(Count(buses.Length, "fixed bus", "fixed buses"));
        }

        var pins = level.pinCellData ?? [];
        // Cells and directions are matched by index, so there must be a direction for each tunnel
        // cell. The exit is the cell one step away in that direction.
        var exits = level.undergroundCells.Select((c, k) => c + level.undergroundSpawnDirections[k].ToStep()).ToHashSet();
        if (pins.Any(p => exits.Contains(p.BlockerCoord)))
        {
            parts.Add("pin on a tunnel exit");
        }

        return string.Join(", ", parts);
    }

    private static void AddIf(List<string> parts, int n, string thing)
    {
        if (n > 0)
        {
            parts.Add(Count(n, thing));
        }
    }

    private static string Count(int n, string thing, string? things = null) =>
        string.Create(CultureInfo.InvariantCulture, $"{n} {(n == 1 ? thing : things ?? thing + "s")}");

    /// <summary>Orders level12_2 after level2_1 and level12_10 after level12_9.</summary>
    private static string SortKey(string name)
    {
        var digits = new StringBuilder();
        var key = new StringBuilder();
        // The added null character is a non-digit that flushes a number at the end of the name;
        // without it the stage digits would be lost.
        foreach (var ch in name + "\0")
        {
            if (char.IsAsciiDigit(ch))
            {
                digits.Append(ch);
                continue;
            }

            if (digits.Length > 0)
            {
                // Padding makes text order agree with numeric order: 2 becomes 00000002 and sorts
                // before 00000012. This holds for numbers of up to eight digits.
                key.Append(digits.ToString().PadLeft(8, '0'));
                digits.Clear();
            }

            key.Append(ch);
        }

        return key.ToString();
    }
}
