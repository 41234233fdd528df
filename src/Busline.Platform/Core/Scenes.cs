namespace Busline.Platform;

/// <summary>Builds the objects of a scene. Runs inside a construction, so Awake waits until the scene is complete.</summary>
public delegate void SceneBuilder();

internal sealed class SceneManagerState
{
    public readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    public string? active;
    public string? pending;
    public string? loading;
    public Action<string>? unloaded;
    public Action<string>? loaded;
}

/// <summary>Scenes loaded by name; the change happens at the start of the next frame.</summary>
public static class SceneManager
{
    private static SceneManagerState S => Engine.Require().scenes;

    /// <summary>Raised after a scene's objects were destroyed, with the scene's name.</summary>
    public static event Action<string>? sceneUnloaded
    {
        add => Engine.world.scenes.unloaded += value;
        remove => Engine.world.scenes.unloaded -= value;
    }

    /// <summary>Raised after a scene was built and its objects woke.</summary>
    public static event Action<string>? sceneLoaded
    {
        add => Engine.world.scenes.loaded += value;
        remove => Engine.world.scenes.loaded -= value;
    }

    public static void Register(string name, SceneBuilder builder) => S.builders[name] = builder;
    public static bool IsRegistered(string name) => S.builders.ContainsKey(name);

    public static string activeSceneName => S.active ?? "";

    /// <summary>Asks for a scene change; it happens at the start of the next frame.</summary>
    public static void LoadScene(string name)
    {
        if (!S.builders.ContainsKey(name)) throw new ArgumentException($"{nameof(LoadScene)}: no scene named \"{name}\" is registered.", nameof(name));
        S.pending = name;
    }

    public static bool hasPendingChange => Engine.Current?.scenes.pending != null;

    /// <summary>Unloads the old scene, tells listeners, builds the new one. Runs in the frame loop.</summary>
    internal static void ApplyPending()
    {
        var e = Engine.Require();
        var s = e.scenes;
        if (s.pending == null) return;
        var name = s.pending;
        s.pending = null;
        var old = s.active;
        if (old != null)
        {
            e.teardown.UnloadSceneObjects();
            s.unloaded?.Invoke(old);
        }
        s.active = name;
        s.loading = name;
        try
        {
            using (e.BeginConstruction()) s.builders[name]();
        }
        finally
        {
            s.loading = null;
        }
        s.loaded?.Invoke(name);
    }
}

/// <summary>An object template: a function that builds an object tree under a parent.</summary>
public sealed class Template(string name, Func<Transform?, GameObject> build)
{
    public string name { get; } = name;

    /// <summary>Builds a new copy under <paramref name="parent"/>; its components wake after the whole tree exists.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        GameObject go;
        using (Engine.Require().BeginConstruction()) go = build(parent);
        return go;
    }

    public GameObject Instantiate(System.Numerics.Vector3 worldPosition, System.Numerics.Quaternion worldRotation, Transform? parent = null)
    {
        GameObject go;
        using (Engine.Require().BeginConstruction())
        {
            go = build(parent);
            go.transform.position = worldPosition;
            go.transform.rotation = worldRotation;
        }
        return go;
    }

    public override string ToString() => name;
}
