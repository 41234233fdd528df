using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busline.Platform;

/// <summary>
/// Fills a record from JSON by field name: public fields and settable properties, names exactly as
/// written, keys the text lacks keep the record's own defaults, keys the record lacks are ignored.
/// Only the types the caller names are ever created.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
        NumberHandling = JsonNumberHandling.Strict,
    };

    private static readonly JsonSerializerOptions indentedOptions = new(options) { WriteIndented = true };

    /// <summary>The record in <paramref name="text"/>; throws <see cref="JsonException"/> with the reason when the text is not one.</summary>
    public static T FromJson<T>(string text) where T : class
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, options) ?? throw new JsonException($"{typeof(T).Name}: the text holds null, not an object");
    }

    /// <summary>Like <see cref="FromJson{T}"/> but reports a bad text through <paramref name="error"/> instead of throwing.</summary>
    public static bool TryFromJson<T>(string? text, out T? value, out string error) where T : class
    {
        value = null;
        if (text == null) { error = "no text"; return false; }
        try
        {
            value = FromJson<T>(text);
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
        catch (NotSupportedException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>A data asset from the resource store, or null (with a warning naming the path) when it is missing or unreadable.</summary>
    public static T? LoadResource<T>(string path) where T : class
    {
        var text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Warning($"[Resources] no resource \"{path}\"");
            return null;
        }
        if (TryFromJson<T>(text, out var value, out var error)) return value;
        Log.Warning($"[Resources] \"{path}\" is not a valid {typeof(T).Name}: {error}");
        return null;
    }

    public static string ToJson<T>(T value, bool indented = false) => JsonSerializer.Serialize(value, indented ? indentedOptions : options);
}
