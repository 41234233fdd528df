using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// Frames of the real "Game" scene on level 67 during play: each operation taps a free passenger (of the bus's
/// colour when one is free, else of the colour the station holds most of) and runs 32 frames of its walk, the
/// boardings and buses coming and going. Divide the allocation by 32 for bytes per frame; the taps, boardings and
/// new buses are in it (see <see cref="PlayPhaseBenchmarks"/> for the frames between them). The scene is loaded
/// afresh for every iteration so the board never runs dry.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks : IDisposable
{
    public const int framesPerTap = 32;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = BenchPlay.Start(67);

    [IterationSetup]
    public void Load() => BenchPlay.Load(host);

    [Benchmark]
    [InvocationCount(16)]
    public void TapAndWalk()
    {
        var gc = GameController.instance;
        var pick = BenchPlay.Pick(gc);
        if (pick != null && !gc.pendingBooster) gc.OnTileClicked(pick);
        for (int f = 0; f < framesPerTap; f++) host.Step();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
