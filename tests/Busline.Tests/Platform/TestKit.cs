using System.Reflection;
using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Platform;

/// <summary>What the probes of the current world saw, in order.</summary>
internal static class Journal
{
    public static List<string> lines => World.Of<Lines>().all;

    private sealed class Lines
    {
        public readonly List<string> all = new();
    }

    public static void Add(string line) => lines.Add(line);
    public static void Clear() => lines.Clear();
    public static int IndexOf(string line) => lines.IndexOf(line);
    public static List<string> Matching(string prefix) => lines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>A component that writes its hooks to the journal as "id.Hook" (Update as "id.Update@frame").</summary>
internal sealed class Probe : Component
{
    public string id = "?";
    public Action<Probe>? onStart, onUpdate;
    public int awakeSawValue = -1;
    public int editorValue;
    public int updates;

    protected internal override void Awake() { awakeSawValue = editorValue; Journal.Add(id + ".Awake"); }
    protected internal override void OnEnable() => Journal.Add(id + ".OnEnable");
    protected internal override void Start() { Journal.Add(id + ".Start"); onStart?.Invoke(this); }
    protected internal override void Update() { updates++; Journal.Add($"{id}.Update@{Time.frameCount}"); onUpdate?.Invoke(this); }
    protected internal override void OnDisable() => Journal.Add(id + ".OnDisable");
    protected internal override void OnDestroy() => Journal.Add(id + ".OnDestroy");
}

internal static class Kit
{
    public static HeadlessHost Host(Action? install = null, string? dataDir = null, float frameStep = 1f / 60f)
    {
        // A new host is a new world, so its journal starts empty.
        return new HeadlessHost(new HostOptions { install = install, dataDir = dataDir, frameStep = frameStep });
    }

    /// <summary>A new object with a probe whose fields are set before it wakes.</summary>
    public static Probe Probe(string id, Transform? parent = null, Action<Probe>? setup = null)
    {
        using (Engine.Require().BeginConstruction())
        {
            var go = new GameObject(id, parent);
            var p = go.AddComponent<Probe>();
            p.id = id;
            setup?.Invoke(p);
            return p;
        }
    }

    /// <summary>The dotnet host running the tests, to start the helper programs with.</summary>
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The path of a helper program built beside the tests, found by its metadata <paramref name="key"/>.</summary>
    public static string BuiltBeside(string key, string what) =>
        typeof(Kit).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == key).Value is { Length: > 0 } path && File.Exists(path)
            ? path
            : throw new InvalidOperationException($"the {what} was not built beside the tests");

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
