using Busline.Platform;

namespace Busline.Tests.Platform;

/// <summary>A log that keeps its size: past its cap it moves to ".1", the older ones shift, the oldest beyond the kept count goes.</summary>
public sealed class RotatingFileTests : IDisposable
{
    private readonly string dir = Kit.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // cap in bytes, old files kept, lines of 30 bytes appended -> lines in the current file, then in .1, .2, ...
    [InlineData(100, 2, 10, new[] { 1, 3, 3 })]
    [InlineData(100, 3, 4, new[] { 1, 3 })]
    [InlineData(90, 1, 7, new[] { 1, 3 })]
    [InlineData(100, 0, 5, new[] { 2 })]
    [InlineData(10, 2, 3, new[] { 1, 1, 1 })]
    public void Past_its_cap_the_file_rotates_keeping_the_newest_lines_in_order_and_a_few_old_files(int cap, int keep, int lines, int[] perFile)
    {
        var path = Path.Combine(dir, "x.log");
        using (var file = new RotatingFile(path, cap, keep))
        {
            for (int i = 0; i < lines; i++) file.Append($"line {i:D3} {new string('.', 20)}\n");
        }
        var files = new[] { path }.Concat(Enumerable.Range(1, keep + 1).Select(n => RotatingFile.Older(path, n))).Where(File.Exists).ToList();
        Assert.Equal(perFile, files.Select(f => File.ReadAllLines(f).Length));
        // A line longer than the cap still lands whole, alone in its file.
        Assert.All(files, f => Assert.True(new FileInfo(f).Length <= Math.Max(cap, 30), $"{f} is over the cap"));
        var kept = files.AsEnumerable().Reverse().SelectMany(File.ReadAllLines).Select(l => int.Parse(l[5..8], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(lines - kept.Count, kept.Count), kept);
    }
}
