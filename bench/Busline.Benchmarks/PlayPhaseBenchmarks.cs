using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// The steady stretches of play on level 67, each measured apart from the moments that start them (the tap, the
/// boarding's start, the new bus): frames of a passenger walking a path, frames of three passengers climbing into
/// the bus, and frames of the full bus driving off while the next one pulls up. (The station closing ranks walks
/// the same steps as a path, in the first frames of a boarding, among the boarders' starts.)
/// Each operation is one frame. The scene is loaded afresh for every iteration, and the end of each stretch is
/// checked, so a change of timing that moves an event into a stretch fails the run instead of blurring it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class PlayPhaseBenchmarks : IDisposable
{
    public const int level = 67;
    public const int walkFrames = 12;
    /// <summary>From after the first passenger's climb (its sound) up to before the first sits down.</summary>
    public const int boardingSkip = 25, boardingFrames = 28;
    /// <summary>After the new bus's first frames, before it reaches the station.</summary>
    public const int leavingSkip = 3, leavingFrames = 60;

    private HeadlessHost host = null!;
    private GameController gc = null!;
    private Tile? walker;
    private Bus? bus;

    [GlobalSetup]
    public void Setup() => host = BenchPlay.Start(level);

    [IterationSetup(Target = nameof(Walking))]
    public void StartWalk()
    {
        gc = BenchPlay.Load(host);
        var (tile, cells) = BenchPlay.FarthestFree(gc);
        if (tile == null || cells < 3) throw new InvalidOperationException($"no free passenger three cells away (longest {cells})");
        walker = tile;
        gc.OnTileClicked(tile);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = walkFrames)]
    public void Walking()
    {
        for (int f = 0; f < walkFrames; f++) host.Step();
    }

    [IterationCleanup(Target = nameof(Walking))]
    public void CheckWalk()
    {
        if (walker?.followPathRoutine is not { isDone: false }) throw new InvalidOperationException("the walk ended inside the measured frames");
    }

    [IterationSetup(Target = nameof(Boarding))]
    public void StartBoarding()
    {
        gc = BenchPlay.LoadUntilBoarding(host);
        bus = gc.currentBus;
        host.Steps(boardingSkip);
    }

    [Benchmark(OperationsPerInvoke = boardingFrames)]
    public void Boarding()
    {
        for (int f = 0; f < boardingFrames; f++) host.Step();
    }

    [IterationCleanup(Target = nameof(Boarding))]
    public void CheckBoarding()
    {
        if (bus == null || gc.currentBus != bus || bus.passengerCount != 0) throw new InvalidOperationException("a passenger sat down inside the measured frames");
    }

    [IterationSetup(Target = nameof(BusLeaving))]
    public void StartLeaving()
    {
        gc = BenchPlay.LoadUntilBoarding(host);
        var full = gc.currentBus;
        if (!host.StepUntil(() => gc.currentBus != full, 600)) throw new InvalidOperationException("the bus did not fill");
        bus = gc.currentBus;
        host.Steps(leavingSkip);
    }

    [Benchmark(OperationsPerInvoke = leavingFrames)]
    public void BusLeaving()
    {
        for (int f = 0; f < leavingFrames; f++) host.Step();
    }

    [IterationCleanup(Target = nameof(BusLeaving))]
    public void CheckLeaving()
    {
        if (bus == null || bus.isInStation) throw new InvalidOperationException("the next bus arrived inside the measured frames");
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
