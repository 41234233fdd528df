/*
 * Drives the level reorder table by two routes: most tests call CSVWriter.UpdateLevelsFromBackup
 * against an in-memory level store, while two go through the reorder-levels command line and the
 * content folder on disk. The test framework builds a new instance for each case, so each has its
 * own temp folder, with the host's data folder inside it. A test writes a table, runs it, then
 * compares up to three accounts of the outcome: the returned report, the files on disk and the
 * recent log. A refused row must cost only itself, whereas a line that is too short must stop the
 * whole table.
 */
using Busline.Platform;
using Busline.Platform.Headless;
using Busline.Tools;

namespace Busline.Tests.Tools;

/// <summary>The reorder table: rows copy levels to their new numbers, bad rows are refused one by one, a table
/// that is not what it seems writes nothing.</summary>
public sealed class ReorderLevelsTests : IDisposable
{
    private const string header = "Level 1.5,New order,Levels backup\n";
    private readonly string dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host;
    /// <summary>
    /// Stands in for the content folder: keys are resource paths without an extension, and a number
    /// not added in the constructor is a missing level.
    /// </summary>
    private readonly MemoryResourceStore levels = new();

    public ReorderLevelsTests()
    {
        Directory.CreateDirectory(dir);
        host = new HeadlessHost(new HostOptions { dataDir = Path.Combine(dir, "data") });
        // The three bodies differ, so the text of a written file shows which source it was copied
        // from.
        levels.texts["Levels_v1.5/level12"] = "{\"twelve\":1}";
        levels.texts["Levels backup/level40"] = "{\"forty\":1}";
        levels.texts["Levels backup/level7"] = "{\"seven\":1}";
    }

    /// <summary>
    /// The host goes first because its data folder lies inside the folder being deleted, and a file
    /// it still held open could make the delete fail.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The constructor does not create this folder, so tests can take its absence as proof that
    /// nothing was written.
    /// </summary>
    private string Out => Path.Combine(dir, "data", CSVWriter.outputFolder);

    private ReorderReport Run(string table)
    {
        var path = Path.Combine(dir, CSVWriter.tableFileName);
        File.WriteAllText(path, table);
        return CSVWriter.UpdateLevelsFromBackup(path, Out, levels);
    }

    /// <summary>
    /// Paths are relative and sorted so a test can compare the complete list, which makes a stray
    /// file fail it too. GetFiles throws when the root is missing, so tests that expect no output
    /// check Directory.Exists instead.
    /// </summary>
    private string[] AllFilesUnder(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(root, f)).Order().ToArray();

    /// <summary>
    /// Info lines are dropped, so an empty result means no warnings or errors, not an empty log.
    /// </summary>
    private static string[] Logged() => Log.Recent.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToArray();

    [Fact]
    public void Rows_copy_the_15_level_or_the_backup_level_to_the_new_number_replacing_older_files()
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, "level3.txt"), "old");
        var report = Run(header + "12,3,40\n,4,40\n\"\",0005,7\n");

        Assert.Equal("{\"twelve\":1}", File.ReadAllText(Path.Combine(Out, "level3.txt")));
        Assert.Equal("{\"forty\":1}", File.ReadAllText(Path.Combine(Out, "level4.txt")));
        Assert.Equal("{\"seven\":1}", File.ReadAllText(Path.Combine(Out, "level5.txt")));
        Assert.Equal(["level3.txt", "level4.txt", "level5.txt"], AllFilesUnder(Out));
        Assert.Equal((3, 3, 0), (report.rowsRead, report.filesWritten.Count, report.refused.Count));
        Assert.Empty(Logged());
    }

    [Fact]
    public void A_header_only_table_writes_nothing_and_logs_nothing()
    {
        // Taken after the host has started, so its own start-up lines do not count. Unlike
        // Logged(), this count includes Info lines.
        int logged = Log.Recent.Count;
        var report = Run(header);
        Assert.False(Directory.Exists(Out));
        Assert.Equal(logged, Log.Recent.Count);
        Assert.Equal((0, null), (report.rowsRead, report.stopped));
    }

    [Fact]
    public void A_missing_level_logs_EXCEPTION_and_the_later_rows_are_still_written()
    {
        var report = Run(header + "99,1,40\n,2,98\n12,3,\n");
        Assert.Equal(["level3.txt"], AllFilesUnder(Out));
        // Each error line names the row and what failed, not a bare word.
        var exceptions = Logged().Where(l => l.StartsWith("EXCEPTION", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, exceptions.Length);
        Assert.Contains("line 2: no level resource 'Levels_v1.5/level99'", exceptions[0], StringComparison.Ordinal);
        Assert.Contains("line 3: no level resource 'Levels backup/level98'", exceptions[1], StringComparison.Ordinal);
        Assert.Equal([2L, 3L], report.refused.Select(r => r.line));
        Assert.Contains("Levels_v1.5/level99", report.refused[0].reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Rows_giving_the_same_new_number_are_all_refused_and_the_others_still_written()
    {
        // "05" and "5" name one file: neither may overwrite the other.
        var report = Run(header + "12,5,40\n,6,7\n,05,40\n,5,7\n");

        Assert.Equal(["level6.txt"], AllFilesUnder(Out));
        Assert.Equal([2L, 4L, 5L], report.refused.Select(r => r.line));
        Assert.All(report.refused, r => Assert.Contains("the new level number 5 is given on lines 2, 4, 5", r.reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_with_an_extra_column_is_refused_with_its_line()
    {
        // One field too many refuses only that row, unlike a short line, which stops the table.
        // The refused row still counts in rowsRead.
        var report = Run(header + "12,3,40\n,4,40,9\n,5,7\n");

        Assert.Equal(["level3.txt", "level5.txt"], AllFilesUnder(Out));
        var refusal = Assert.Single(report.refused);
        Assert.Equal(3, refusal.line);
        Assert.Contains("4 fields", refusal.reason, StringComparison.Ordinal);
        Assert.Equal(3, report.rowsRead);
        Assert.Contains(Logged(), l => l.Contains("line 3 refused: it has 4 fields", StringComparison.Ordinal));
    }

    [Fact]
    public void A_big_table_reports_its_progress_to_the_end()
    {
        var rows = string.Concat(Enumerable.Range(1, 500).Select(n => $",{n},7\n"));
        var path = Path.Combine(dir, CSVWriter.tableFileName);
        File.WriteAllText(path, header + rows);
        var heard = new List<(int done, int total)>();

        var report = CSVWriter.UpdateLevelsFromBackup(path, Out, levels, (done, total) => heard.Add((done, total)));

        Assert.Equal(500, report.filesWritten.Count);
        // Progress is heard once per row, in order, from (1, 500) to (500, 500), with no opening
        // call at zero.
        Assert.Equal(Enumerable.Range(1, 500).Select(n => (n, 500)), heard);
    }

    [Fact]
    public void The_tool_draws_its_progress_on_a_terminal_and_writes_none_elsewhere()
    {
        var table = Path.Combine(dir, "order.csv");
        File.WriteAllText(table, header + string.Concat(Enumerable.Range(1, 20).Select(n => $",{n},1\n")));
        // These rows read backup level 1 from the real content folder, so the test depends on that
        // level being there.
        string[] args = ["reorder-levels", table, "--out", Path.Combine(dir, "new"), "--content", FolderResourceStore.FindDefaultRoot()];
        var terminal = new TerminalWriter();
        var piped = new StringWriter();

        Assert.Equal(ExitCodes.ok, ToolsApp.Run(args, new StringWriter(), terminal));
        Assert.Equal(ExitCodes.ok, ToolsApp.Run(args, new StringWriter(), piped));

        Assert.Contains("reorder-levels [", terminal.ToString(), StringComparison.Ordinal);
        Assert.Contains("20/20", terminal.ToString(), StringComparison.Ordinal);
        // Refusals would also reach this writer, so the empty text shows both that no bar was
        // drawn and that no row was refused.
        Assert.Equal("", piped.ToString());
    }

    [Theory]
    [InlineData("12,3\n")]
    [InlineData("12\n")]
    public void A_short_line_anywhere_stops_the_tool_before_any_file_is_written(string shortLine)
    {
        var report = Run(header + "12,3,40\n" + shortLine + ",4,40\n");
        Assert.False(Directory.Exists(Out));
        Assert.NotNull(report.stopped);
        Assert.Contains("line 3", report.stopped, StringComparison.Ordinal);
        Assert.Contains(Logged(), l => l.Contains("line 3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Besides path pieces and blanks, the list holds forms a lenient number parser might accept: a
    /// sign, an exponent, zero, and 12345678901, which is too big for an int. Leading zeros are not
    /// here because 0005 is accepted.
    /// </summary>
    public static TheoryData<string> HostileNumbers() => new()
    {
        "../x", "..", "a/b", "a\\b", "", "  ", "/tmp/busline-escape", "C:\\level", "-3", "0", "1e3", "+4", "12345678901",
    };

    [Theory]
    [MemberData(nameof(HostileNumbers))]
    public void A_new_number_that_is_not_a_plain_level_number_refuses_its_row_and_writes_nothing_outside(string newNumber)
    {
        // Quoted, with inner quotes doubled, so the value arrives as one field whatever it
        // contains. The row for level 6 shows that the run carries on after the refusal.
        var report = Run(header + "12,\"" + newNumber.Replace("\"", "\"\"", StringComparison.Ordinal) + "\",40\n,6,7\n");
        Assert.Equal(["level6.txt"], AllFilesUnder(Out));
        // Besides the table and the host's log, the one good row's file is all there is.
        Assert.Equal([Path.Combine("data", Path.Combine(CSVWriter.outputFolder.Split('/')), "level6.txt"), CSVWriter.tableFileName],
            AllFilesUnder(dir).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)));
        var refusal = Assert.Single(report.refused);
        Assert.Equal(2, refusal.line);
        Assert.Contains(Logged(), l => l.Contains("line 2 refused", StringComparison.Ordinal));
        // Path.Combine drops the folder when its second part is rooted, so an unchecked
        // "/tmp/busline-escape" would land here rather than under Out.
        Assert.False(File.Exists("/tmp/busline-escape.txt"));
    }

    /// <summary>
    /// The last case has a usable backup and is still refused, so a bad first column is not passed
    /// over. The third case names no source at all.
    /// </summary>
    [Theory]
    [InlineData("../12", "40")]
    [InlineData("", "../../level40")]
    [InlineData("", "")]
    [InlineData("/etc/passwd", "40")]
    public void Level_fields_that_would_leave_the_level_folders_refuse_their_row(string level15, string backup)
    {
        var report = Run(header + level15 + ",3," + backup + "\n");
        Assert.False(Directory.Exists(Out));
        Assert.Single(report.refused);
    }

    [Fact]
    public void The_panel_action_reads_the_table_in_the_data_folder_and_says_which_file_it_looked_for()
    {
        // This overload takes no path and finds the table through the running host's data folder.
        // Run() puts its table one folder higher, and this test writes none, so the lookup must
        // fail.
        CSVWriter.UpdateLevelsFromBackup();
        var expected = Path.Combine(dir, "data", CSVWriter.tableFileName);
        Assert.Contains(Logged(), l => l == "UpdateLevelsFromBackup(): There is no '" + expected + "' file");
    }

    [Fact]
    public void The_tool_prints_a_summary_and_fails_when_a_row_was_refused()
    {
        var table = Path.Combine(dir, "order.csv");
        // The good row and the bad one together show that a refusal turns the exit code to failed
        // without holding back level1.txt.
        File.WriteAllText(table, header + ",1,1\n,2,x\n");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = ToolsApp.Run(["reorder-levels", table, "--out", Path.Combine(dir, "new"), "--content", FolderResourceStore.FindDefaultRoot()], output, errors);

        Assert.Equal(ExitCodes.failed, code);
        Assert.True(File.Exists(Path.Combine(dir, "new", "level1.txt")));
        Assert.Contains("2 rows read, 1 files written, 1 rows refused", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("line 3: the backup level 'x' is not a plain level number", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("line 3 refused", errors.ToString(), StringComparison.Ordinal);
    }
}
