/*
 * Builds the protobuf bytes by hand with CodedOutputStream instead of generated message classes.
 * Encode parses the lines, groups them, and then descends through ResourceLogs and Record to the
 * attribute writers. Message serialises each nested level completely before its parent writes it,
 * because a length-delimited field starts with its size. The class holds no state between calls.
 * ServiceChannel encodes a batch through it and treats a JSON, format or invalid-operation
 * exception as a refusal of that whole batch.
 */
using System.Text.Json;
using Google.Protobuf;

namespace Tarn.Framework.Analytics;

/// <summary>
/// Turns queued service calls into one OTLP logs request (opentelemetry.proto.collector.logs.v1.ExportLogsServiceRequest,
/// protobuf), the body of a POST to a collector's "/v1/logs". Each call becomes one log record: its time is the
/// time the event happened, its event name the event's (or the call's) name, and its attributes the event id,
/// the service, the call and every argument with its own type (text, integer, double, bool). Calls of one
/// session and A/B group share a resource that carries the service name and version, the session id and
/// the group.
/// </summary>
public static class OtlpLogs
{
    public const string path = "v1/logs";
    public const string contentType = "application/x-protobuf";
    public const string serviceName = "busline";

    // Field numbers of opentelemetry/proto/logs/v1/logs.proto and common/v1/common.proto.
    private const int requestResourceLogs = 1;
    /// <summary>
    /// These numbers are the wire contract: a reader knows a field only by its number, never by the
    /// constant's name. A tag is the number shifted left by 3 plus the wire type, so event name
    /// (12, length-delimited 2) goes out as 98.
    /// </summary>
    private const int resourceLogsResource = 1, resourceLogsScopeLogs = 2;
    private const int resourceAttributes = 1;
    private const int scopeLogsScope = 1, scopeLogsRecords = 2;
    private const int scopeName = 1, scopeVersion = 2;
    private const int recordTime = 1, recordSeverityNumber = 2, recordSeverityText = 3, recordBody = 5, recordAttributes = 6, recordObservedTime = 11, recordEventName = 12;
    private const int keyValueKey = 1, keyValueValue = 2;
    /// <summary>
    /// The alternatives of one value: a value message carries exactly one of these fields, and the
    /// field number tells the receiver the type.
    /// </summary>
    private const int anyString = 1, anyBool = 2, anyInt = 3, anyDouble = 4;
    /// <summary>
    /// Goes with the text "INFO" written in Record; change both together.
    /// </summary>
    private const int severityInfo = 9;

    /// <summary>Fields of a line that are the record's own, not arguments.</summary>
    private static bool IsOwnField(string name) => name is "id" or "time" or "session" or "ab_group" or "call";

    /// <summary>The request for <paramref name="lines"/> (JSON lines as <see cref="ServiceLine"/> writes them) of <paramref name="service"/>.</summary>
    public static byte[] Encode(string service, IReadOnlyList<string> lines, DateTime observedUtc)
    {
        var groups = new List<(string session, string group, List<JsonElement> records)>();
        // A JsonElement reads from its JsonDocument, so the documents must outlive the encoding
        // and are disposed only in the finally. That also covers the ones already parsed when a
        // later line throws.
        var docs = new List<JsonDocument>();
        try
        {
            foreach (var line in lines)
            {
                // One malformed line throws here and abandons the request for the other lines too;
                // no partial result is returned.
                var doc = JsonDocument.Parse(line);
                docs.Add(doc);
                var root = doc.RootElement;
                // A missing or non-string field becomes "", so lines without a session or group
                // share a group of their own rather than failing.
                string session = Text(root, "session"), group = Text(root, "ab_group");
                var g = groups.FindIndex(x => x.session == session && x.group == group);
                if (g < 0)
                {
                    groups.Add((session, group, new List<JsonElement>()));
                    g = groups.Count - 1;
                }
                groups[g].records.Add(root);
            }

            // Taken once, so the records of a request carry the same observed time.
            ulong observed = UnixNanos(observedUtc);
            return Message(o =>
            {
                foreach (var (session, group, records) in groups)
                {
                    o.WriteTag(requestResourceLogs, WireFormat.WireType.LengthDelimited);
                    o.WriteBytes(ResourceLogs(service, session, group, records, observed));
                }
            }).ToByteArray();
        }
        finally
        {
            foreach (var d in docs) d.Dispose();
        }
    }

    /// <summary>An empty request: what the readiness check sends (a collector answers it like any other).</summary>
    public static byte[] Empty() => [];

    /// <summary>
    /// Nests one resource and one scope block around the records, so what the records share is
    /// written once per group.
    /// </summary>
    private static ByteString ResourceLogs(string service, string session, string group, List<JsonElement> records, ulong observed) => Message(o =>
    {
        o.WriteTag(resourceLogsResource, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(Message(r =>
        {
            Attribute(r, resourceAttributes, "service.name", serviceName);
            Attribute(r, resourceAttributes, "service.version", AnalyticsSession.appVersion);
            Attribute(r, resourceAttributes, "session.id", session);
            Attribute(r, resourceAttributes, "ab_group", group);
            Attribute(r, resourceAttributes, "telemetry.sdk.name", "tarn");
        }));
        o.WriteTag(resourceLogsScopeLogs, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(Message(s =>
        {
            s.WriteTag(scopeLogsScope, WireFormat.WireType.LengthDelimited);
            s.WriteBytes(Message(sc =>
            {
                sc.WriteTag(scopeName, WireFormat.WireType.LengthDelimited);
                sc.WriteString("tarn." + service);
                sc.WriteTag(scopeVersion, WireFormat.WireType.LengthDelimited);
                sc.WriteString(AnalyticsSession.appVersion);
            }));
            foreach (var record in records)
            {
                s.WriteTag(scopeLogsRecords, WireFormat.WireType.LengthDelimited);
                s.WriteBytes(Record(service, record, observed));
            }
        }));
    });

    private static ByteString Record(string service, JsonElement line, ulong observed) => Message(o =>
    {
        var call = Text(line, "call");
        // The first string found wins: "name", then "eventId", then the call. A line with call
        // "track", eventId "start" and no name is called "start".
        var name = line.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()!
            : line.TryGetProperty("eventId", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString()!
            : call;
        // Without a time string the field is left out, and the record carries only its observed
        // time.
        if (line.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String)
        {
            o.WriteTag(recordTime, WireFormat.WireType.Fixed64);
            o.WriteFixed64(UnixNanos(EventStamp.ParseTime(t.GetString()!)));
        }
        o.WriteTag(recordSeverityNumber, WireFormat.WireType.Varint);
        o.WriteEnum(severityInfo);
        o.WriteTag(recordSeverityText, WireFormat.WireType.LengthDelimited);
        o.WriteString("INFO");
        // The body is a typed value, not a bare string, so the name needs a message of its own
        // around it.
        o.WriteTag(recordBody, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(Message(b => { b.WriteTag(anyString, WireFormat.WireType.LengthDelimited); b.WriteString(name); }));
        Attribute(o, recordAttributes, "event.id", Text(line, "id"));
        Attribute(o, recordAttributes, "tarn.service", service);
        Attribute(o, recordAttributes, "tarn.call", call);
        foreach (var p in line.EnumerateObject())
        {
            if (IsOwnField(p.Name) || (p.Name == "name" && name == p.Value.GetString()) || (p.Name == "eventId" && p.Value.ValueKind == JsonValueKind.String)) continue;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Array:
                    // A parameter list: [{ "name", "kind", "value" }, ...], each entry an attribute of its own kind.
                    foreach (var entry in p.Value.EnumerateArray())
                    {
                        // Entries that are not objects or lack a string name are skipped. A
                        // missing kind falls through to Plain, and a missing value becomes an
                        // undefined element, for which nothing is written.
                        if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("name", out var pn) && pn.ValueKind == JsonValueKind.String)
                            Typed(o, pn.GetString()!, entry.TryGetProperty("kind", out var k) ? k.GetString() : null, entry.TryGetProperty("value", out var v) ? v : default);
                    }
                    break;
                case JsonValueKind.Object:
                    // Flattens one level only: {"pos":{"x":1}} gives "pos.x" = 1, while an object
                    // nested deeper reaches Plain and is kept as JSON text.
                    foreach (var inner in p.Value.EnumerateObject()) Plain(o, p.Name + "." + inner.Name, inner.Value);
                    break;
                default:
                    Plain(o, p.Name, p.Value);
                    break;
            }
        }
        o.WriteTag(recordObservedTime, WireFormat.WireType.Fixed64);
        o.WriteFixed64(observed);
        o.WriteTag(recordEventName, WireFormat.WireType.LengthDelimited);
        o.WriteString(name);
    });

    /// <summary>A parameter whose kind its line names.</summary>
    private static void Typed(CodedOutputStream o, string key, string? kind, JsonElement value)
    {
        // The named kind counts only when the value fits it; otherwise Plain decides from the JSON
        // itself. Kind "int" with 2.5 therefore becomes a double, while kind "float" with 3 stays
        // a double where Plain would make it an integer.
        switch (kind)
        {
            case "int" or "long" when value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l):
                Attribute(o, recordAttributes, key, l);
                break;
            case "float" or "double" when value.ValueKind == JsonValueKind.Number:
                Attribute(o, recordAttributes, key, value.GetDouble());
                break;
            // JSON numbers cannot express NaN, so a double may arrive as text such as "NaN". The
            // invariant culture keeps the decimal point independent of the machine's locale.
            case "float" or "double" when value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d):
                Attribute(o, recordAttributes, key, d);
                break;
            case "bool" when value.ValueKind is JsonValueKind.True or JsonValueKind.False:
                Attribute(o, recordAttributes, key, value.GetBoolean());
                break;
            default:
                Plain(o, key, value);
                break;
        }
    }

    /// <summary>A JSON value as the nearest attribute type.</summary>
    private static void Plain(CodedOutputStream o, string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String: Attribute(o, recordAttributes, key, value.GetString()!); break;
            // Must come before the general number case: 5 becomes an integer, while 5.5 or a
            // number beyond the long range falls through to a double.
            case JsonValueKind.Number when value.TryGetInt64(out var l): Attribute(o, recordAttributes, key, l); break;
            case JsonValueKind.Number: Attribute(o, recordAttributes, key, value.GetDouble()); break;
            case JsonValueKind.True or JsonValueKind.False: Attribute(o, recordAttributes, key, value.GetBoolean()); break;
            // Writes no attribute, so the receiver sees the key as absent rather than empty.
            case JsonValueKind.Undefined or JsonValueKind.Null: break;
            // Arrays and objects that get this far are kept as their raw JSON text.
            default: Attribute(o, recordAttributes, key, value.GetRawText()); break;
        }
    }

    /// <summary>
    /// The static type of the value picks the overload, and with it the value field and wire type.
    /// Both must agree: a double takes eight fixed bytes, an integer or bool a varint.
    /// </summary>
    private static void Attribute(CodedOutputStream o, int field, string key, string value) => KeyValue(o, field, key, a => { a.WriteTag(anyString, WireFormat.WireType.LengthDelimited); a.WriteString(value); });
    private static void Attribute(CodedOutputStream o, int field, string key, long value) => KeyValue(o, field, key, a => { a.WriteTag(anyInt, WireFormat.WireType.Varint); a.WriteInt64(value); });
    private static void Attribute(CodedOutputStream o, int field, string key, double value) => KeyValue(o, field, key, a => { a.WriteTag(anyDouble, WireFormat.WireType.Fixed64); a.WriteDouble(value); });
    private static void Attribute(CodedOutputStream o, int field, string key, bool value) => KeyValue(o, field, key, a => { a.WriteTag(anyBool, WireFormat.WireType.Varint); a.WriteBool(value); });

    /// <summary>
    /// The same pair layout serves resource and record attributes; only the parent's field number
    /// differs (1 or 6). The value is written even when it is 0, false or "", so its type still
    /// reaches the receiver.
    /// </summary>
    private static void KeyValue(CodedOutputStream o, int field, string key, Action<CodedOutputStream> any)
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(Message(kv =>
        {
            kv.WriteTag(keyValueKey, WireFormat.WireType.LengthDelimited);
            kv.WriteString(key);
            kv.WriteTag(keyValueValue, WireFormat.WireType.LengthDelimited);
            kv.WriteBytes(Message(any));
        }));
    }

    /// <summary>
    /// Runs the body before returning, so callers' lambdas never outlive the JSON documents they
    /// read.
    /// </summary>
    private static ByteString Message(Action<CodedOutputStream> body)
    {
        using var buffer = new MemoryStream();
        // The stream stays open because its length is read after the writer is disposed.
        using (var o = new CodedOutputStream(buffer, leaveOpen: true))
        {
            body(o);
            o.Flush();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length bounds the copy.
        return ByteString.CopyFrom(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Never returns null, but needs a JSON object: on another kind of element TryGetProperty
    /// throws InvalidOperationException.
    /// </summary>
    private static string Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// A tick is 100 ns, hence the factor: one second after the epoch is 10,000,000 ticks, or
    /// 1,000,000,000 ns. Times before 1970 become 0 instead of wrapping to a huge unsigned number.
    /// A DateTime of unspecified kind is taken as local time.
    /// </summary>
    public static ulong UnixNanos(DateTime utc) => (ulong)Math.Max(0, (utc.ToUniversalTime() - DateTime.UnixEpoch).Ticks) * 100UL;
}
