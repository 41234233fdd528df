namespace Busline.Platform;

public interface IResourceStore
{
    /// <summary>The text of a resource by extension-less path, or null when it does not exist.</summary>
    string? LoadText(string path);
    bool Exists(string path);
}

/// <summary>Resources as files under a content folder: "Levels0_v1.7/level3_1" is "content/Levels0_v1.7/level3_1.json".</summary>
public sealed class FolderResourceStore : IResourceStore
{
    private static readonly string[] extensions = [".json", ".txt", ""];
    public string root { get; }

    public FolderResourceStore(string root) => this.root = Path.GetFullPath(root);

    private string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        // Resource paths come from game code and data; keep every lookup inside the content folder.
        if (rel.Split('/').Any(p => p == "..")) return null;
        foreach (var ext in extensions)
        {
            var full = Path.GetFullPath(Path.Combine(root, rel + ext));
            if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public string? LoadText(string path)
    {
        var f = Resolve(path);
        if (f == null) return null;
        try { return File.ReadAllText(f); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"[Resources] cannot read {path}: {ex.Message}"); return null; }
    }

    public bool Exists(string path) => Resolve(path) != null;

    /// <summary>The content folder beside the binaries, or the first "content" folder found walking up from the current folder.</summary>
    public static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(c)) return c;
        }
        return beside;
    }
}

/// <summary>Resources held in memory (tests).</summary>
public sealed class MemoryResourceStore : IResourceStore
{
    public readonly Dictionary<string, string> texts = new();
    public string? LoadText(string path) => texts.TryGetValue(path, out var t) ? t : null;
    public bool Exists(string path) => texts.ContainsKey(path);
}

/// <summary>Layered lookup: the first store that has the resource answers.</summary>
public sealed class LayeredResourceStore(params IResourceStore[] layers) : IResourceStore
{
    public string? LoadText(string path)
    {
        foreach (var l in layers) { var t = l.LoadText(path); if (t != null) return t; }
        return null;
    }
    public bool Exists(string path) => layers.Any(l => l.Exists(path));
}

public static class Resources
{
    public static IResourceStore store
    {
        get => Engine.world.resources;
        set => Engine.world.resources = value;
    }
    public static string? LoadText(string path) => store.LoadText(path);
    public static bool Exists(string path) => store.Exists(path);
}
