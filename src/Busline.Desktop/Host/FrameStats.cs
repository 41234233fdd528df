using System.Diagnostics;
using System.Globalization;

namespace Busline.Desktop.Host;

/// <summary>
/// Per-frame update and draw times and the managed bytes the frame allocated, kept in arrays sized up front so
/// recording costs no allocation, and summed up once at exit (frames, mean, 50th, 95th and 99th percentile). The
/// first frames (scene load, shader set-up) are left out so the figures describe play.
/// </summary>
public sealed class FrameStats
{
    public const int warmupFrames = 60;
    private double[] update, draw;
    private long[] allocated;
    private int count, seen;
    private long mark, allocMark;

    public FrameStats(int expectedFrames)
    {
        int capacity = Math.Max(1024, expectedFrames);
        update = new double[capacity];
        draw = new double[capacity];
        allocated = new long[capacity];
    }

    public int frames => count;

    /// <summary>Starts a frame: its clock and its count of allocated bytes (this thread runs both update and draw).</summary>
    public void BeginUpdate()
    {
        allocMark = GC.GetAllocatedBytesForCurrentThread();
        mark = Stopwatch.GetTimestamp();
    }

    private double lastUpdate;

    public void EndUpdate() => lastUpdate = Stopwatch.GetElapsedTime(mark).TotalMilliseconds;

    public void BeginDraw() => mark = Stopwatch.GetTimestamp();

    public void EndDraw()
    {
        double drawMs = Stopwatch.GetElapsedTime(mark).TotalMilliseconds;
        Add(lastUpdate, drawMs, GC.GetAllocatedBytesForCurrentThread() - allocMark);
    }

    /// <summary>Records one frame's times in milliseconds and the bytes it allocated.</summary>
    public void Add(double updateMs, double drawMs, long allocatedBytes = 0)
    {
        if (seen++ < warmupFrames) return;
        if (count == update.Length)
        {
            // An untimed session that runs long: grow rarely, by doubling.
            Array.Resize(ref update, update.Length * 2);
            Array.Resize(ref draw, draw.Length * 2);
            Array.Resize(ref allocated, allocated.Length * 2);
        }
        update[count] = updateMs;
        draw[count] = drawMs;
        allocated[count] = allocatedBytes;
        count++;
    }

    /// <summary>The report, three lines: "update ms: …", "draw ms: …" and "alloc B/frame: …".</summary>
    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        string Line(string what, double[] values)
        {
            if (count == 0) return $"{what} ms: no frames measured";
            var sorted = values.AsSpan(0, count).ToArray();
            Array.Sort(sorted);
            double mean = 0;
            foreach (var v in sorted) mean += v;
            mean /= count;
            return string.Format(inv, "{0} ms: mean {1:F3} p50 {2:F3} p95 {3:F3} p99 {4:F3}", what, mean,
                Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99));
        }
        return string.Create(inv, $"stats: {count} frames (after {warmupFrames} warm-up frames)") + "\n"
            + Line("update", update) + "\n" + Line("draw", draw) + "\n" + AllocLine();
    }

    /// <summary>Managed bytes allocated per frame by update and draw: mean, 99th percentile and the largest frame.</summary>
    private string AllocLine()
    {
        if (count == 0) return "alloc B/frame: no frames measured";
        var sorted = allocated.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        long sum = 0;
        foreach (var v in sorted) sum += v;
        long p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * count) - 1, 0, count - 1)];
        return string.Format(CultureInfo.InvariantCulture, "alloc B/frame: mean {0:F1} p99 {1} max {2}",
            sum / (double)count, p99, sorted[^1]);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
