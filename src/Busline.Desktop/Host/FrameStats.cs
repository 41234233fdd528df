using System.Diagnostics;
using System.Globalization;

namespace Busline.Desktop.Host;

/// <summary>
/// Per-frame update and draw times, kept in arrays sized up front so recording costs no allocation, and
/// summed up once at exit (frames, mean, 50th, 95th and 99th percentile). The first frames (scene load,
/// shader set-up) are left out so the figures describe play.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 60;
    private double[] update, draw;
    private int count, seen;
    private long mark;

    public FrameStats(int expectedFrames)
    {
        int capacity = Math.Max(1024, expectedFrames);
        update = new double[capacity];
        draw = new double[capacity];
    }

    public int frames => count;

    public void BeginUpdate() => mark = Stopwatch.GetTimestamp();

    private double lastUpdate;

    public void EndUpdate() => lastUpdate = Stopwatch.GetElapsedTime(mark).TotalMilliseconds;

    public void BeginDraw() => mark = Stopwatch.GetTimestamp();

    public void EndDraw() => Add(lastUpdate, Stopwatch.GetElapsedTime(mark).TotalMilliseconds);

    /// <summary>Records one frame's times in milliseconds.</summary>
    public void Add(double updateMs, double drawMs)
    {
        if (seen++ < WarmupFrames) return;
        if (count == update.Length)
        {
            // An untimed session that runs long: grow rarely, by doubling.
            Array.Resize(ref update, update.Length * 2);
            Array.Resize(ref draw, draw.Length * 2);
        }
        update[count] = updateMs;
        draw[count] = drawMs;
        count++;
    }

    /// <summary>The report, two lines: "update ms: …" and "draw ms: …".</summary>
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
        return string.Create(inv, $"stats: {count} frames (after {WarmupFrames} warm-up frames)") + "\n"
            + Line("update", update) + "\n" + Line("draw", draw);
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
