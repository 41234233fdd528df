using Busline.Desktop.Host;
using Busline.Desktop.Ui;
using Busline.Platform;

namespace Busline.Tests.Desktop;

public class FrameFiguresTests
{
    [Theory]
    // Warm-up frames (scene load) allocate a lot and are left out; one large frame among a hundred shows in the
    // mean and the largest frame but not in the 99th percentile.
    [InlineData(0L, 5000L, "alloc B/frame: mean 50.0 p99 0 max 5000")]
    [InlineData(64L, 64L, "alloc B/frame: mean 64.0 p99 64 max 64")]
    [InlineData(0L, 0L, "alloc B/frame: mean 0.0 p99 0 max 0")]
    public void The_report_ends_with_the_bytes_each_frame_allocated(long usual, long lastFrame, string expected)
    {
        var stats = new FrameStats(0);
        for (int i = 0; i < FrameStats.warmupFrames; i++) stats.Add(1, 2, 1_000_000);
        for (int i = 0; i < 99; i++) stats.Add(1, 2, usual);
        stats.Add(1, 2, lastFrame);

        var lines = stats.Report().Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("stats: 100 frames (after 60 warm-up frames)", lines[0]);
        Assert.Equal("update ms: mean 1.000 p50 1.000 p95 1.000 p99 1.000", lines[1]);
        Assert.Equal("draw ms: mean 2.000 p50 2.000 p95 2.000 p99 2.000", lines[2]);
        Assert.Equal(expected, lines[3]);
    }

    [Fact]
    public void A_run_too_short_to_measure_says_so()
    {
        var stats = new FrameStats(0);
        stats.Add(1, 2, 100);
        Assert.EndsWith("\nalloc B/frame: no frames measured", stats.Report(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_overlay_shows_the_first_frame_then_the_mean_of_each_half_second()
    {
        Engine.StartNew(); // the font library logs what it loaded
        var overlay = new FrameOverlay(new TextPainter(new FontLibrary(null, FolderResourceStore.FindDefaultRoot())));
        overlay.Record(0.25, 1, 10, 5, 3);
        Assert.Equal("", overlay.line);

        overlay.visible = true;
        overlay.Record(0.02, 1, 10, 5, 3);
        Assert.Equal("20.0 ms a frame  (update 1.00 ms, draw 10.0 ms)   8 draw calls (5 world, 3 interface)", overlay.line);

        overlay.Record(0.25, 2, 20, 7, 4);
        Assert.Equal("20.0 ms a frame  (update 1.00 ms, draw 10.0 ms)   8 draw calls (5 world, 3 interface)", overlay.line);
        overlay.Record(0.25, 3, 30, 9, 6);
        // The mean times of the half second's two frames, the draw calls of the last.
        Assert.Equal("250.0 ms a frame  (update 2.50 ms, draw 25.0 ms)   15 draw calls (9 world, 6 interface)", overlay.line);
    }
}
