/*
 * Checks that AtomicFile.Write swaps in a whole new file by way of a neighbour named after the
 * target plus ".tmp", and never writes through a link found at either name. Each test plants an
 * obstacle, writes, then inspects both the target and the file a link pointed to. Links lead into
 * a second temporary folder, so a write that strayed would show there. The last test runs the same
 * check through CSVWriter.
 */
using System.Text;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Platform;

/// <summary>What a replacing write does with whatever it finds under its temporary name and at its target.</summary>
public sealed class AtomicFileTests : IDisposable
{
    private readonly string dir = Kit.TempDir();
    private readonly string outside = Kit.TempDir();

    /// <summary>
    /// Runs after each test, as xUnit builds a new instance per test; a folder that cannot be
    /// removed does not fail it.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in new[] { dir, outside })
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
    }

    private static void Write(string path, string text) => AtomicFile.Write(path, s => s.Write(Encoding.UTF8.GetBytes(text)));

    private string Target => Path.Combine(dir, "level2.txt");
    private string Victim => Path.Combine(outside, "victim.txt");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_left_under_the_temporary_name_is_removed_and_the_file_it_points_to_is_untouched(bool dangling)
    {
        if (!dangling) File.WriteAllText(Victim, "keep me");
        File.CreateSymbolicLink(Target + ".tmp", Victim);

        Write(Target, "new level");

        Assert.Equal("new level", File.ReadAllText(Target));
        Assert.Null(new FileInfo(Target).LinkTarget);
        // LinkTarget describes the entry itself, so a leftover link is noticed whatever became of
        // the file it names.
        Assert.False(File.Exists(Target + ".tmp") || new FileInfo(Target + ".tmp").LinkTarget != null);
        // Writing through a dangling link would have created the victim, so its absence is the
        // proof.
        if (dangling) Assert.False(File.Exists(Victim));
        else Assert.Equal("keep me", File.ReadAllText(Victim));
    }

    [Fact]
    public void A_stale_temporary_file_is_replaced_not_appended_to_or_kept()
    {
        // Longer than the new text on purpose: opening the file without emptying it would leave a
        // tail behind.
        File.WriteAllText(Target + ".tmp", "half a save from a crash, longer than the new content");

        Write(Target, "whole");

        Assert.Equal("whole", File.ReadAllText(Target));
        Assert.False(File.Exists(Target + ".tmp"));
    }

    [Fact]
    public void A_link_at_the_target_is_replaced_by_the_file_and_what_it_pointed_to_is_left_alone()
    {
        File.WriteAllText(Victim, "keep me");
        File.CreateSymbolicLink(Target, Victim);

        Write(Target, "new level");

        Assert.Equal("keep me", File.ReadAllText(Victim));
        Assert.Null(new FileInfo(Target).LinkTarget);
        Assert.Equal("new level", File.ReadAllText(Target));
    }

    /// <summary>
    /// The target is replaced only once the temporary file is complete, so failing at that earlier
    /// step leaves "old" in place.
    /// </summary>
    [Fact]
    public void A_folder_under_the_temporary_name_fails_the_write_with_its_name_and_keeps_the_old_file()
    {
        File.WriteAllText(Target, "old");
        Directory.CreateDirectory(Target + ".tmp");

        var e = Assert.ThrowsAny<IOException>(() => Write(Target, "new"));

        Assert.Contains(Target + ".tmp", e.Message);
        Assert.Equal("old", File.ReadAllText(Target));
    }

    [Fact]
    public void A_folder_that_went_away_is_made_again()
    {
        var nested = Path.Combine(dir, "data");
        Directory.CreateDirectory(nested);
        Directory.Delete(nested);

        AtomicFile.Write(Path.Combine(nested, "prefs.json"), s => s.Write(Encoding.UTF8.GetBytes("{}")));

        Assert.Equal("{}", File.ReadAllText(Path.Combine(nested, "prefs.json")));
    }

    [Fact]
    public void Reorder_levels_writes_through_none_of_the_links_planted_beside_its_output()
    {
        using var host = new HeadlessHost(new HostOptions { dataDir = Path.Combine(dir, "data") });
        var levels = new MemoryResourceStore();
        levels.texts["Levels backup/level40"] = "{\"forty\":1}";
        var outDir = Path.Combine(dir, "out");
        Directory.CreateDirectory(outDir);
        File.WriteAllText(Victim, "keep me");
        File.CreateSymbolicLink(Path.Combine(outDir, "level2.txt.tmp"), Victim);
        var table = Path.Combine(dir, "reorder.csv");
        // The row sends backup level 40 to position 2, so the output is level2.txt and its
        // temporary name is the planted link.
        File.WriteAllText(table, "Level 1.5,New order,Levels backup\n,2,40\n");

        var report = CSVWriter.UpdateLevelsFromBackup(table, outDir, levels);

        Assert.Single(report.filesWritten);
        Assert.Equal("keep me", File.ReadAllText(Victim));
        var written = Path.Combine(outDir, "level2.txt");
        Assert.Null(new FileInfo(written).LinkTarget);
        Assert.Equal("{\"forty\":1}", File.ReadAllText(written));
    }
}
