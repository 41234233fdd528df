using BenchmarkDotNet.Attributes;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>One frame of the real "Game" scene on a steady board (HUD, boosters bar, colour marks on), nothing
/// tapped: its time and what it allocates.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmarks
{
    private HeadlessHost host = null!;

    [Params(3, 44, 67)]
    public int level;

    [GlobalSetup]
    public void Setup()
    {
        host = StartHost();
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        host.prefs.SetInt(Util.colorMarksOnPrefKey, 1);
        host.LoadScene(GameScenes.gameScene);
        // The bus in, the intro banners gone, counters settled.
        host.StepSeconds(6f);
    }

    private static HeadlessHost StartHost() => new(new HostOptions { install = GameScenes.Install, logToConsole = false });

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

}
