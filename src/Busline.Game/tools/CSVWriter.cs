using System.Globalization;
using System.Text;
using Busline.Platform;
using CsvHelper;

/// <summary>One row of the reorder table: where the level comes from and which new number it gets.</summary>
/// <param name="levelOnePointFive">Level number in the 1.5 level set; empty to take the backup level instead.</param>
/// <param name="newOrder">The level's new number.</param>
/// <param name="levelsBackup">Level number in the backup set, read when the first field is empty.</param>
public sealed record NewLevelOrder(string levelOnePointFive, string newOrder, string levelsBackup);

/// <summary>What one reorder run did, for the designer who ran it.</summary>
public sealed class ReorderReport
{
    /// <summary>Data rows read from the table (the header not counted).</summary>
    public int rowsRead;
    public readonly List<string> filesWritten = new();
    /// <summary>Rows that wrote nothing, each with its line in the table and why.</summary>
    public readonly List<(long line, string reason)> refused = new();
    /// <summary>Why the run stopped before writing anything, or null when it went through the rows.</summary>
    public string? stopped;

    public string Summary()
    {
        var text = new StringBuilder();
        if (stopped != null) text.Append("stopped, nothing written: ").Append(stopped).Append('\n');
        text.Append(string.Create(CultureInfo.InvariantCulture,
            $"{rowsRead} rows read, {filesWritten.Count} files written, {refused.Count} rows refused"));
        foreach (var (line, reason) in refused)
            text.Append('\n').Append(string.Create(CultureInfo.InvariantCulture, $"  line {line}: {reason}"));
        return text.ToString();
    }
}

/// <summary>
/// Rebuilds the level files from the reorder table: each row copies one level of the 1.5 set (or of the
/// backup set) to its new number under "Resources/Levels_New". A developer aid, reached from the debug
/// panel and the tools' reorder-levels command.
/// </summary>
public static class CSVWriter
{
    /// <summary>The reorder table, looked for in the data folder.</summary>
    public const string tableFileName = "level-reorder.csv";
    /// <summary>Where the rebuilt level files go, under the data folder.</summary>
    public const string outputFolder = "Resources/Levels_New";
    public const string newLevelsRoot = "Levels_v1.5/level";
    public const string backupLevelsRoot = "Levels backup/level";
    private const string logPrefix = "UpdateLevelsFromBackup(): ";

    /// <summary>The debug panel's action: the table and the output both under the player's data folder.</summary>
    public static ReorderReport UpdateLevelsFromBackup()
    {
        var dataFolder = Application.persistentDataPath;
        if (dataFolder == null)
        {
            Log.Error(logPrefix + "this host has no data folder to read '" + tableFileName + "' from");
            return new ReorderReport { stopped = "no data folder" };
        }
        var report = UpdateLevelsFromBackup(Path.Combine(dataFolder, tableFileName), Path.Combine(dataFolder, outputFolder), Resources.store);
        // Nothing to tell about a table without rows.
        if (report.rowsRead > 0) Log.Info(logPrefix + report.Summary());
        return report;
    }

    /// <summary>Reads <paramref name="tablePath"/> whole before writing anything, then writes one file per sound
    /// row into <paramref name="outFolder"/>, each replaced atomically. Rows that give the same new number are all
    /// refused: which of them was meant cannot be told, and one would silently overwrite the other.
    /// <paramref name="progress"/> hears (rows done, rows in all) as the rows are written.</summary>
    public static ReorderReport UpdateLevelsFromBackup(string tablePath, string outFolder, IResourceStore resources,
        Action<int, int>? progress = null)
    {
        var report = new ReorderReport();
        var rows = ReadTable(tablePath, report);
        if (rows == null) return report;

        var plans = new List<(long line, string resource, string newNumber)>(rows.Count);
        foreach (var (line, row) in rows)
        {
            if (!TryPlan(row, out var resource, out var newNumber, out var reason))
            {
                RefuseRow(report, line, reason);
                continue;
            }
            plans.Add((line, resource, newNumber));
        }

        var linesOfNumber = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        foreach (var (line, _, newNumber) in plans)
        {
            if (!linesOfNumber.TryGetValue(newNumber, out var lines)) linesOfNumber[newNumber] = lines = new List<long>(1);
            lines.Add(line);
        }

        var outRoot = Path.GetFullPath(outFolder);
        int done = 0;
        foreach (var (line, resource, newNumber) in plans)
        {
            progress?.Invoke(++done, plans.Count);
            var sameNumber = linesOfNumber[newNumber];
            if (sameNumber.Count > 1)
            {
                RefuseRow(report, line, "the new level number " + newNumber + " is given on lines " + Lines(sameNumber) +
                    "; each new number may be given once");
                continue;
            }
            var target = Path.Combine(outRoot, "level" + newNumber + ".txt");
            string? text = resources.LoadText(resource);
            if (text == null)
            {
                Refuse(report, line, "no level resource '" + resource + "'");
                continue;
            }
            try
            {
                Directory.CreateDirectory(outRoot);
                var bytes = new UTF8Encoding(false).GetBytes(text);
                AtomicFile.Write(target, s => s.Write(bytes));
                report.filesWritten.Add(target);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Refuse(report, line, "cannot write '" + target + "': " + ex.Message);
            }
        }
        report.refused.Sort((a, b) => a.line.CompareTo(b.line));
        return report;
    }

    /// <summary>A row whose level could not be read or written: the error line says which row and why.</summary>
    private static void Refuse(ReorderReport report, long line, string reason)
    {
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"EXCEPTION: {logPrefix}line {line}: {reason}"));
        report.refused.Add((line, reason));
    }

    /// <summary>A row the table itself gets wrong: refused before anything is read for it.</summary>
    private static void RefuseRow(ReorderReport report, long line, string reason)
    {
        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{logPrefix}line {line} refused: {reason}"));
        report.refused.Add((line, reason));
    }

    private static string Lines(List<long> lines)
    {
        var shown = string.Join(", ", lines.Take(5).Select(l => l.ToString(CultureInfo.InvariantCulture)));
        return lines.Count > 5 ? string.Create(CultureInfo.InvariantCulture, $"{shown} and {lines.Count - 5} more") : shown;
    }

    /// <summary>The rows with their lines in the file, or null (and the reason in the report) when the table
    /// cannot be used at all.</summary>
    private static List<(long line, NewLevelOrder row)>? ReadTable(string tablePath, ReorderReport report)
    {
        string text;
        try
        {
            text = File.ReadAllText(tablePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(logPrefix + "There is no '" + tablePath + "' file");
            report.stopped = "cannot read '" + tablePath + "'";
            return null;
        }

        var rows = new List<(long, NewLevelOrder)>();
        int extra = 0;
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = true,
            DetectSeparatorHint = false,
            TrackLineNumbers = true,
            MalformedData = CsvMalformedDataHandling.Throw,
            MaxRecordSize = 1 << 20,
        };
        try
        {
            using var csv = CsvReader.FromText(text, options);
            while (csv.Read())
            {
                long line = csv.LineNumber;
                if (csv.FieldCount < 3)
                {
                    // A short line means the table is not what we think it is: write nothing at all.
                    var why = string.Create(CultureInfo.InvariantCulture, $"line {line} has {csv.FieldCount} fields, 3 are needed");
                    Log.Error(logPrefix + why);
                    report.stopped = why;
                    report.rowsRead = rows.Count + extra;
                    return null;
                }
                if (csv.FieldCount > 3)
                {
                    // A shifted row: its fields may not mean what their places say, so it writes nothing.
                    RefuseRow(report, line, string.Create(CultureInfo.InvariantCulture,
                        $"it has {csv.FieldCount} fields; a row has 3 (1.5 level, new level, backup level)"));
                    extra++;
                    continue;
                }
                rows.Add((line, new NewLevelOrder(csv.GetString(0), csv.GetString(1), csv.GetString(2))));
            }
        }
        catch (CsvFormatException ex)
        {
            Log.Error(logPrefix + "'" + tablePath + "' is not a readable table: " + ex.Message);
            report.stopped = "malformed table: " + ex.Message;
            report.rowsRead = rows.Count + extra;
            return null;
        }
        report.rowsRead = rows.Count + extra;
        return rows;
    }

    /// <summary>The resource to copy and the new level number of a row, or why the row is refused. The fields end
    /// up in a file name and in resource paths, so each must be a plain level number.</summary>
    public static bool TryPlan(NewLevelOrder row, out string resource, out string newNumber, out string reason)
    {
        resource = newNumber = "";
        if (!TryLevelNumber(row.newOrder, out newNumber))
        {
            reason = "the new level number " + Quote(row.newOrder) + " is not a plain level number";
            return false;
        }
        if (row.levelOnePointFive.Trim().Length == 0)
        {
            if (!TryLevelNumber(row.levelsBackup, out var backup))
            {
                reason = "the backup level " + Quote(row.levelsBackup) + " is not a plain level number";
                return false;
            }
            resource = backupLevelsRoot + backup;
        }
        else
        {
            if (!TryLevelNumber(row.levelOnePointFive, out var level))
            {
                reason = "the 1.5 level " + Quote(row.levelOnePointFive) + " is not a plain level number";
                return false;
            }
            resource = newLevelsRoot + level;
        }
        reason = "";
        return true;
    }

    /// <summary>Digits only, 1 or more; written back without leading zeros so "012" and "12" name one file.</summary>
    private static bool TryLevelNumber(string field, out string number)
    {
        number = "";
        var t = field.Trim();
        if (t.Length == 0 || t.Length > 9) return false;
        foreach (var c in t)
            if (c is < '0' or > '9') return false;
        int value = int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture);
        if (value < 1) return false;
        number = value.ToString(CultureInfo.InvariantCulture);
        return true;
    }

    private static string Quote(string field) => field.Length == 0 ? "(empty)" : "'" + field + "'";
}
