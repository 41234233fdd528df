using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>
/// Frames of the real "Game" scene on level 67 during play: each operation taps a free passenger (of the bus's
/// colour when one is free, as a player would) and runs 32 frames of its walk, the boarding and buses coming and
/// going. Divide the allocation by 32 for bytes per frame. The scene is loaded afresh for every iteration so the
/// board never runs dry.
/// </summary>
[MemoryDiagnoser]
public class PlayFrameBenchmarks : IDisposable
{
    public const int framesPerTap = 32;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { install = GameScenes.Install, logToConsole = false, seed = 1 });
        host.prefs.SetInt(Util.currentLevelPrefKey, 67);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
    }

    [IterationSetup]
    public void Load()
    {
        host.LoadScene(GameScenes.gameScene);
        host.StepSeconds(6f);
    }

    [Benchmark]
    [InvocationCount(16)]
    public void TapAndWalk()
    {
        var gc = GameController.instance;
        Tile? pick = null;
        foreach (var t in gc.depthPriorityQueue)
        {
            if (t.depth != 0 || t.cell == null || t.cell.isLogicalCell || t.cell.isEgoCell) continue;
            pick ??= t;
            if (t.tileColor == gc.currentBus?.busColor) { pick = t; break; }
        }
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
