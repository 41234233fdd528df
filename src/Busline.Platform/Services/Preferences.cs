using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Busline.Platform;

/// <summary>Persistent ints, floats and strings by key; absent keys give the caller's default.</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to durable storage (no-op for memory stores).</summary>
    void Save();

    /// <summary>The last save before the host stops: also when a failed write is still waiting for its retry.</summary>
    void SaveNow() => Save();
}

/// <summary>Preferences kept in memory only (tests, the auto-play tools).</summary>
public class MemoryPreferencesStore : IPreferencesStore
{
    protected readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    protected bool dirty;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Int ? v.i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.kind == PrefKind.Float ? v.f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.kind == PrefKind.String ? v.s ?? "" : defaultValue;
    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PrefValue(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }
    public void DeleteAll() { values.Clear(); dirty = true; }
    public virtual void Save() => dirty = false;
    public virtual void SaveNow() => Save();
    public IReadOnlyDictionary<string, PrefValue> All => values;

    private void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(v)) return;
        values[key] = v;
        dirty = true;
    }
}

public enum PrefKind { Int, Float, String }

public readonly record struct PrefValue(PrefKind kind, int i, float f, string? s);

/// <summary>
/// Preferences in one JSON file. Writes land in memory at once and reach the disk atomically
/// (temporary file, fsync, rename, fsync of the folder) when <see cref="Save"/> runs: the frame
/// loop calls it at the end of every frame that changed something, and the host at exit.
/// A file that cannot be read is moved aside and the game starts from defaults.
/// </summary>
public sealed class FilePreferencesStore : MemoryPreferencesStore
{
    public string path { get; }
    public string? movedAsidePath { get; private set; }

    public FilePreferencesStore(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        Load();
    }

    /// <summary>The entries the last load dropped, each with why (a wrong type, a number out of range, an unknown type tag).</summary>
    public IReadOnlyList<string> droppedEntries => dropped;
    private readonly List<string> dropped = [];

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // One bad entry costs that entry only: the rest of the profile is read as it is.
                if (ReadEntry(p.Value, out var value) is { } why)
                {
                    dropped.Add($"\"{p.Name}\": {why}");
                    values.Remove(p.Name);
                    Log.Warning($"[Preferences] the entry \"{p.Name}\" of {path} was dropped ({why}); its default is used");
                    continue;
                }
                values[p.Name] = value;
            }
            // The file on disk still holds the dropped entries; the next save writes it without them.
            if (dropped.Count > 0) dirty = true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            dropped.Clear();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                movedAsidePath = aside;
                Log.Warning($"[Preferences] {path} could not be read ({ex.Message}); it was moved to {aside} and defaults are used");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Preferences] {path} could not be read ({ex.Message}) nor moved aside ({moveError.Message}); defaults are used");
            }
        }
    }

    /// <summary>One entry, {"t": type tag, "v": value}; null when it reads, else why it does not.</summary>
    private static string? ReadEntry(JsonElement o, out PrefValue value)
    {
        value = default;
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("t", out var t) || !o.TryGetProperty("v", out var v))
            return "it is not an object with a type \"t\" and a value \"v\"";
        var tag = t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        switch (tag)
        {
            case "i":
                if (v.ValueKind != JsonValueKind.Number) return $"an integer entry holds {Describe(v)}";
                if (!v.TryGetInt32(out var i)) return $"{v.GetRawText()} is not a whole number from {int.MinValue} to {int.MaxValue}";
                value = new PrefValue(PrefKind.Int, i, 0, null);
                return null;
            case "f":
                if (!TryReadFloat(v, out var f)) return $"a float entry holds {Describe(v)}";
                value = new PrefValue(PrefKind.Float, 0, f, null);
                return null;
            case "s":
                if (v.ValueKind != JsonValueKind.String) return $"a text entry holds {Describe(v)}";
                value = new PrefValue(PrefKind.String, 0, 0, v.GetString() ?? "");
                return null;
            default:
                return $"its type {t.GetRawText()} is none of \"i\", \"f\", \"s\"";
        }
    }

    private static string Describe(JsonElement v)
    {
        var raw = v.GetRawText();
        return v.ValueKind switch
        {
            JsonValueKind.String => $"the text {(raw.Length > 40 ? raw[..40] + "…\"" : raw)}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.True or JsonValueKind.False => $"the value {raw}",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => "a list",
            _ => "an object",
        };
    }

    private static bool TryReadFloat(JsonElement v, out float f)
    {
        f = 0;
        if (v.ValueKind == JsonValueKind.Number) return v.TryGetSingle(out f) && float.IsFinite(f);
        // Non-finite floats are written as text; JSON numbers cannot hold them.
        return v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f);
    }

    /// <summary>Seconds of real time between attempts to write after a write failed.</summary>
    public const double retrySeconds = 2;

    /// <summary>Why the last write failed (a full disk, a folder gone); null while writes succeed. The
    /// changes stay in memory meanwhile, and the file on disk keeps the last good save.</summary>
    public string? saveProblem { get; private set; }

    private double retryAt;

    /// <summary>Creates the temporary file a save is written to (null: the exclusive create of <see cref="AtomicFile"/>);
    /// tests hand in one that fails as a full disk does.</summary>
    internal Func<string, Stream>? createTemp;

    /// <summary>Writes the store if it changed. A failed write is logged once and retried every
    /// <see cref="retrySeconds"/> seconds until one succeeds.</summary>
    public override void Save()
    {
        if (saveProblem != null && Time.realTime < retryAt) return;
        SaveNow();
    }

    public override void SaveNow()
    {
        if (!dirty) return;
        try
        {
            Write();
            dirty = false;
            if (saveProblem != null)
            {
                saveProblem = null;
                Log.Info($"[Preferences] {path} is written again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            retryAt = Time.realTime + retrySeconds;
            if (saveProblem == null)
                Log.Error($"[Preferences] could not write {path}: {ex.Message}; progress is kept in memory and written as soon as the file can be written again");
            saveProblem = ex.Message;
        }
    }

    private void Write()
    {
        AtomicFile.Write(path, fs =>
        {
            using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
            w.WriteStartObject();
            foreach (var (key, v) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(ValidText(key));
                switch (v.kind)
                {
                    case PrefKind.Int: w.WriteString("t", "i"); w.WriteNumber("v", v.i); break;
                    case PrefKind.Float when float.IsFinite(v.f): w.WriteString("t", "f"); w.WriteNumber("v", v.f); break;
                    case PrefKind.Float: w.WriteString("t", "f"); w.WriteString("v", v.f.ToString(CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("t", "s"); w.WriteString("v", ValidText(v.s ?? "")); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }, createTemp);
    }

    /// <summary>The text with any unpaired surrogate replaced, so the JSON writer can encode it.</summary>
    private static string ValidText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text));
        }
        return text;
    }

}

internal static partial class NativeFs
{
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    internal static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    internal static partial int close(int fd);
}

/// <summary>The preferences store the game uses; the host sets it. A <see cref="PreferencesScope"/> opened over it
/// takes every read and write while it lasts, and leaves the host's store as it was.</summary>
public static class PlayerPrefs
{
    /// <summary>The store the game reads and writes now: the open scope's, else the host's.</summary>
    public static IPreferencesStore store
    {
        get => Engine.world.prefsScope?.store ?? Engine.world.prefs;
        set
        {
            var world = Engine.world;
            if (world.prefsScope != null)
                throw new InvalidOperationException("A preferences scope is open in this world: close it before the host's store is replaced.");
            world.prefs = value;
        }
    }

    /// <summary>The host's own store, whether or not a scope is open (the player's profile on disk).</summary>
    public static IPreferencesStore hostStore => Engine.world.prefs;

    /// <summary>Opens a scope in which the game plays on <paramref name="scratch"/>; disposing it ends the scope.
    /// One scope at a time per world.</summary>
    public static PreferencesScope OpenScope(IPreferencesStore scratch)
    {
        ArgumentNullException.ThrowIfNull(scratch);
        var world = Engine.world;
        if (world.prefsScope != null)
            throw new InvalidOperationException("A preferences scope is already open in this world; close it first.");
        var scope = new PreferencesScope(world, scratch);
        world.prefsScope = scope;
        return scope;
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static void Save() => store.Save();
    public static void SaveNow() => store.SaveNow();
}

/// <summary>
/// A profile of its own for a while (the level editor's play-test): the world's reads and writes go to its store
/// until it is disposed. It belongs to the world that opened it, so ending it from any thread ends that world's
/// scope, and the host's store is never taken out of the world.
/// </summary>
public sealed class PreferencesScope : IDisposable
{
    private readonly Engine world;

    public IPreferencesStore store { get; }

    public bool isOpen => ReferenceEquals(world.prefsScope, this);

    internal PreferencesScope(Engine world, IPreferencesStore store)
    {
        this.world = world;
        this.store = store;
    }

    public void Dispose()
    {
        if (isOpen) world.prefsScope = null;
    }
}

/// <summary>Whether the player's progress reaches the disk. The desktop window shows a notice while it does not.</summary>
public static class SaveStatus
{
    /// <summary>Why progress is not being saved, or null while it is.</summary>
    public static string? problem => (PlayerPrefs.hostStore as FilePreferencesStore)?.saveProblem;
}

/// <summary>The per-user data folder of the platform.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Busline");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Busline");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "busline");
    }
}
