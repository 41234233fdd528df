using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.Framework.Analytics;

/// <summary>Builds the JSON line of one service call: its id, the time it happened, its session and A/B group,
/// the call's name, then its arguments. The line is what the queue keeps and what the service log holds.</summary>
internal sealed class ServiceLine : IDisposable
{
    private readonly MemoryStream buffer = new();
    public readonly Utf8JsonWriter w;

    public ServiceLine(string call, EventStamp? stamp = null)
    {
        var st = stamp ?? EventStamp.Now();
        w = new Utf8JsonWriter(buffer);
        w.WriteStartObject();
        w.WriteString("id", st.id);
        w.WriteString("time", st.timeText);
        w.WriteString("session", st.session);
        w.WriteString("ab_group", st.abGroup);
        w.WriteString("call", call);
    }

    /// <summary>A map's entries in order, each value written as its own JSON kind with the kind's name beside it.</summary>
    public void Fields(string name, IEnumerable<KeyValuePair<string, object>>? fields)
    {
        w.WriteStartArray(name);
        if (fields != null)
        {
            foreach (var (key, value) in fields)
            {
                w.WriteStartObject();
                w.WriteString("name", key);
                Value(value);
                w.WriteEndObject();
            }
        }
        w.WriteEndArray();
    }

    /// <summary>"kind" and "value" of one value: int, long, float, double, bool or string (anything else as its text).</summary>
    public void Value(object? value)
    {
        switch (value)
        {
            case null: w.WriteString("kind", "null"); w.WriteNull("value"); break;
            case int i: w.WriteString("kind", "int"); w.WriteNumber("value", i); break;
            case long l: w.WriteString("kind", "long"); w.WriteNumber("value", l); break;
            case float f when float.IsFinite(f): w.WriteString("kind", "float"); w.WriteNumber("value", f); break;
            case double d when double.IsFinite(d): w.WriteString("kind", "double"); w.WriteNumber("value", d); break;
            case bool b: w.WriteString("kind", "bool"); w.WriteBoolean("value", b); break;
            case string s: w.WriteString("kind", "string"); w.WriteString("value", s); break;
            default: w.WriteString("kind", value.GetType().Name.ToLowerInvariant()); w.WriteString("value", Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    public string Finish()
    {
        w.WriteEndObject();
        w.Flush();
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose()
    {
        w.Dispose();
        buffer.Dispose();
    }

    public static string Of(string call, Action<Utf8JsonWriter>? args = null)
    {
        using var line = new ServiceLine(call);
        args?.Invoke(line.w);
        return line.Finish();
    }
}
