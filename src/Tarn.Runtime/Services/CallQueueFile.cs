using System.Globalization;
using System.Text.Json;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>
/// A service's queue on disk: the calls not yet delivered, in order, each the JSON line it will be delivered
/// as (its id and time inside). Replaced whole through <see cref="AtomicFile"/> at each change, so a kill at
/// any moment leaves the old or the new list.
/// </summary>
public static class CallQueueFile
{
    private const int version = 1;

    public static void Write(string path, IReadOnlyList<string> lines)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, s =>
        {
            using var w = new Utf8JsonWriter(s);
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteStartArray("calls");
            foreach (var line in lines) w.WriteRawValue(line, skipInputValidation: true);
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>The calls the file holds. An entry that is not a whole call (no id, time or call name) is left out
    /// and counted in <paramref name="broken"/>; a file that is not a queue at all throws <see cref="FormatException"/>.</summary>
    public static List<string> Read(string path, out int broken)
    {
        int skipped = 0;
        var calls = ReadEnvelope(path, "calls", version, version, (list, _) =>
        {
            var found = new List<string>();
            foreach (var e in list.EnumerateArray())
            {
                if (IsWhole(e)) found.Add(e.GetRawText());
                else skipped++;
            }
            return found;
        });
        broken = skipped;
        return calls;
    }

    /// <summary>Reads a queue file's envelope, <c>{"version": N, "ITEMS": [...]}</c> with N from
    /// <paramref name="lowest"/> to <paramref name="newest"/>, and hands its array and version to
    /// <paramref name="read"/>; throws <see cref="FormatException"/> when the file is not JSON or not such an envelope.</summary>
    public static T ReadEnvelope<T>(string path, string items, int lowest, int newest, Func<JsonElement, int, T> read)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(path)); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number
                || !v.TryGetInt32(out int n) || n < lowest || n > newest || !root.TryGetProperty(items, out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("not a queue file of version " + newest);
            return read(list, n);
        }
    }

    private static bool IsWhole(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString()!.Length > 0
        && e.TryGetProperty("call", out var call) && call.ValueKind == JsonValueKind.String
        && e.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
        && DateTime.TryParseExact(t.GetString(), [EventStamp.timeFormat, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _);

    /// <summary>Moves a file that could not be read whole out of the way of the next write, keeping it for a look.</summary>
    public static string? MoveAside(string path, string who)
    {
        var aside = path + ".corrupt-" + WallClock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[analytics] {who}: {path} could not be kept aside: {e.Message}");
            return null;
        }
    }
}
