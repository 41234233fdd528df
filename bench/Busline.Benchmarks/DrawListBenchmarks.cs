using BenchmarkDotNet.Attributes;
using Busline.Desktop.Rendering;
using Busline.Platform;
using Busline.Platform.Headless;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Benchmarks;

/// <summary>
/// Collecting one frame's draw list from the real "Game" scene on a steady board at the window's size: the walk of
/// the scene, the mesh each renderer gets, the sorting into drawing order. The GPU side is left out (meshes are
/// numbered instead of uploaded), so this is the processor's share of drawing a frame before anything is sent.
/// </summary>
[MemoryDiagnoser]
public class DrawListBenchmarks : IDisposable
{
    private sealed class NumberedMeshes : IGpuMeshes
    {
        private uint next = 1;

        public RlMesh Upload(MeshData data) => new() { VaoId = next++, VertexCount = data.vertexCount, TriangleCount = data.triangleCount };

        public void Unload(RlMesh mesh) { }
    }

    private HeadlessHost host = null!;
    private SceneCollector collector = null!;
    private readonly DrawList list = new();
    private Camera camera = null!;
    private int frame;

    [Params(3, 67)]
    public int level;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HostOptions { install = GameScenes.Install, logToConsole = false, seed = 1, screenWidth = 540, screenHeight = 960 });
        host.prefs.SetInt(Util.currentLevelPrefKey, level);
        host.prefs.SetInt(Util.abGroupPrefKey, 1);
        host.LoadScene(GameScenes.gameScene);
        host.StepSeconds(6f);
        host.engine.MakeCurrent();
        camera = Camera.main!;
        collector = new SceneCollector(new MeshCache(new NumberedMeshes()));
    }

    [Benchmark]
    public int Collect()
    {
        collector.CollectWorld(host.engine, camera, ++frame, list);
        return list.opaque.Count + list.transparent.Count;
    }

    [GlobalCleanup]
    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
