using BenchmarkDotNet.Attributes;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Benchmarks;

/// <summary>A whole simulator run as the simulate command plays it: 100 tests of level67_1 (the largest board),
/// depth limit 3, seed 1, the trace written out as it is made (encoded into a stream that keeps nothing).</summary>
[MemoryDiagnoser]
public class SimulatorRunBenchmarks
{
    private string json = "";

    [GlobalSetup]
    public void Setup()
    {
        var file = Path.Combine(FolderResourceStore.FindDefaultRoot(), LevelPaths.rootFolder, "level67_1.json");
        json = File.ReadAllText(file);
    }

    [Benchmark]
    public int HundredTests()
    {
        using var host = new HeadlessHost(new HostOptions { seed = 1, logToConsole = false });
        Log.echoToConsole = false;
        var net = new BusNet(json, 3, 100, "level67_1.json");
        using var trace = new StreamWriter(Stream.Null);
        net.traceWriter = trace;
        net.Run(tracePath: null);
        return net.successCount;
    }
}
