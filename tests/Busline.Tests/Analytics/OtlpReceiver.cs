using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;

namespace Busline.Tests.Analytics;

/// <summary>One attribute value as the wire carried it.</summary>
internal readonly record struct OtlpValue(string kind, object value)
{
    public override string ToString() => $"{kind}:{value}";
}

/// <summary>One log record as an OTLP receiver decodes it, with the resource and scope it came under.</summary>
internal sealed record OtlpRecord(
    IReadOnlyDictionary<string, OtlpValue> resource,
    string scope,
    ulong timeUnixNano,
    ulong observedUnixNano,
    string eventName,
    string body,
    IReadOnlyList<KeyValuePair<string, OtlpValue>> attributes)
{
    public string id => (string)Attr("event.id").value;
    public string service => (string)Attr("tarn.service").value;
    public string call => (string)Attr("tarn.call").value;
    public DateTime time => DateTime.UnixEpoch.AddTicks((long)(timeUnixNano / 100));
    public OtlpValue Attr(string key) => attributes.First(a => a.Key == key).Value;
    public bool Has(string key) => attributes.Any(a => a.Key == key);
}

/// <summary>One request the receiver got: its headers, its raw body and the records decoded from it.</summary>
internal sealed record OtlpRequest(string path, string contentType, string userAgent, string headers, byte[] body, IReadOnlyList<OtlpRecord> records, DateTime at, long contentLength, int status);

/// <summary>
/// An OTLP/HTTP logs receiver on a loopback port (plain HTTP/1.1 over a socket of its own, so stopping it is a collector
/// killed: connections reset, nothing answered), decoding the protobuf itself (field by field, written from the
/// OpenTelemetry proto definitions, independent of the game's encoder). Each request takes the next step of its
/// script: an answer code, optionally with Retry-After, or a hang; 200 once the script is empty. It can stop and
/// start again on the same port, as a collector killed and restarted.
/// </summary>
internal sealed class OtlpReceiver : IDisposable
{
    public readonly record struct Step(int status, int? retryAfterSeconds = null, TimeSpan? hang = null);

    public readonly ConcurrentQueue<Step> script = new();
    public readonly ConcurrentQueue<OtlpRequest> requests = new();
    /// <summary>Requests the receiver could not read to the end or answer.</summary>
    public readonly ConcurrentQueue<string> errors = new();
    public readonly int port;
    public readonly string address;
    public string url => $"http://{address}:{port}";
    private TcpListener? listener;
    private Task? loop;
    private readonly List<TcpClient> open = new();
    private readonly object gate = new();

    /// <param name="address">A loopback address of its own keeps a receiver that stops and starts again clear of the
    /// other tests' listeners, which may take its port on 127.0.0.1 while it is down.</param>
    public OtlpReceiver(string address = "127.0.0.1")
    {
        this.address = address;
        var probe = new TcpListener(IPAddress.Parse(address), 0);
        probe.Start();
        port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Start();
    }

    /// <summary>Every record that reached the receiver, whatever it answered.</summary>
    public List<OtlpRecord> Records() => requests.SelectMany(r => r.records).ToList();

    /// <summary>Records of requests that were answered with success.</summary>
    public readonly ConcurrentQueue<OtlpRecord> accepted = new();

    /// <summary>Listens on its port (again).</summary>
    public void Start()
    {
        lock (gate)
        {
            if (listener != null) return;
            var l = new TcpListener(IPAddress.Parse(address), port);
            l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            l.Start();
            listener = l;
            loop = Task.Run(() => Serve(l));
        }
    }

    /// <summary>As a collector killed: the port closes and every open connection is reset, with no answer to what was under way.</summary>
    public void Stop()
    {
        lock (gate)
        {
            var l = listener;
            listener = null;
            if (l == null) return;
            l.Stop();
            lock (open)
            {
                foreach (var c in open)
                {
                    // A connection that ended on its own has let go of its socket already.
                    try
                    {
                        if (c.Client is { } socket) socket.LingerState = new LingerOption(true, 0);
                        c.Close();
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
                }
                open.Clear();
            }
            try { loop?.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        }
    }

    private async Task Serve(TcpListener l)
    {
        while (true)
        {
            TcpClient client;
            try { client = await l.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            lock (open) open.Add(client);
            _ = Task.Run(() => Connection(client));
        }
    }

    /// <summary>HTTP/1.1 requests one after another on one connection: the request line, the headers, a body of
    /// Content-Length bytes; each answered with the next step of the script once it was read whole.</summary>
    private async Task Connection(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var buffer = new List<byte>();
                var chunk = new byte[16384];
                while (true)
                {
                    int headerEnd;
                    while ((headerEnd = IndexOfHeaderEnd(buffer)) < 0)
                    {
                        int n = await stream.ReadAsync(chunk);
                        if (n == 0) return;
                        buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    }
                    var head = System.Text.Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
                    var lines = head.Split("\r\n");
                    var path = lines[0].Split(' ') is { Length: >= 2 } rl ? rl[1] : "";
                    var headers = lines.Skip(1).Where(x => x.Contains(':', StringComparison.Ordinal))
                        .Select(x => (name: x[..x.IndexOf(':', StringComparison.Ordinal)].Trim(), value: x[(x.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim())).ToList();
                    string Header(string name) => headers.FirstOrDefault(h => string.Equals(h.name, name, StringComparison.OrdinalIgnoreCase)).value ?? "";
                    long length = long.TryParse(Header("Content-Length"), out var cl) ? cl : 0;
                    int bodyStart = headerEnd + 4;
                    while (buffer.Count - bodyStart < length)
                    {
                        int n = await stream.ReadAsync(chunk);
                        if (n == 0) return;
                        buffer.AddRange(chunk.AsSpan(0, n).ToArray());
                    }
                    var bytes = buffer.GetRange(bodyStart, (int)length).ToArray();
                    buffer.RemoveRange(0, bodyStart + (int)length);

                    var step = script.TryDequeue(out var st) ? st : new Step(200);
                    List<OtlpRecord> records;
                    try { records = Decode(bytes); }
                    catch (InvalidProtocolBufferException e)
                    {
                        errors.Enqueue("undecodable body: " + e.Message);
                        records = [];
                    }
                    requests.Enqueue(new OtlpRequest(path, Header("Content-Type"), Header("User-Agent"), string.Join("\n", headers.Select(h => h.name + ": " + h.value)),
                        bytes, records, DateTime.UtcNow, length, step.hang != null ? -1 : step.status));
                    if (step.hang is { } hang)
                    {
                        // No answer; the connection is cut once the wait is over.
                        await Task.Delay(hang);
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    if (step.status is >= 200 and < 300) foreach (var r in records) accepted.Enqueue(r);
                    var answer = $"HTTP/1.1 {step.status} {(step.status < 300 ? "OK" : "Not OK")}\r\nContent-Type: application/x-protobuf\r\nContent-Length: 0\r\n" +
                                 (step.retryAfterSeconds is { } ra ? $"Retry-After: {ra.ToString(System.Globalization.CultureInfo.InvariantCulture)}\r\n" : "") + "\r\n";
                    await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(answer));
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        finally
        {
            lock (open) open.Remove(client);
        }
    }

    private static int IndexOfHeaderEnd(List<byte> b)
    {
        for (int i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    public void Dispose() => Stop();

    // ---- protobuf, by field number (opentelemetry/proto/collector/logs/v1, logs/v1, common/v1, resource/v1) ----

    public static List<OtlpRecord> Decode(byte[] body)
    {
        var records = new List<OtlpRecord>();
        var input = new CodedInputStream(body);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            if (WireFormat.GetTagFieldNumber(tag) == 1) ResourceLogs(input.ReadBytes(), records);
            else input.SkipLastField();
        }
        return records;
    }

    private static void ResourceLogs(ByteString bytes, List<OtlpRecord> records)
    {
        var resource = new Dictionary<string, OtlpValue>();
        var scopes = new List<ByteString>();
        var input = bytes.CreateCodedInput();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1:
                    var r = input.ReadBytes().CreateCodedInput();
                    uint rt;
                    while ((rt = r.ReadTag()) != 0)
                    {
                        if (WireFormat.GetTagFieldNumber(rt) == 1) { var kv = KeyValue(r.ReadBytes()); resource[kv.Key] = kv.Value; }
                        else r.SkipLastField();
                    }
                    break;
                case 2: scopes.Add(input.ReadBytes()); break;
                default: input.SkipLastField(); break;
            }
        }
        foreach (var s in scopes) ScopeLogs(s, resource, records);
    }

    private static void ScopeLogs(ByteString bytes, Dictionary<string, OtlpValue> resource, List<OtlpRecord> records)
    {
        string scope = "";
        var raw = new List<ByteString>();
        var input = bytes.CreateCodedInput();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1:
                    var sc = input.ReadBytes().CreateCodedInput();
                    uint st;
                    while ((st = sc.ReadTag()) != 0)
                    {
                        if (WireFormat.GetTagFieldNumber(st) == 1) scope = sc.ReadString();
                        else sc.SkipLastField();
                    }
                    break;
                case 2: raw.Add(input.ReadBytes()); break;
                default: input.SkipLastField(); break;
            }
        }
        foreach (var r in raw) records.Add(Record(r, resource, scope));
    }

    private static OtlpRecord Record(ByteString bytes, Dictionary<string, OtlpValue> resource, string scope)
    {
        ulong time = 0, observed = 0;
        string name = "", body = "";
        var attributes = new List<KeyValuePair<string, OtlpValue>>();
        var input = bytes.CreateCodedInput();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: time = input.ReadFixed64(); break;
                case 5: body = (string)Any(input.ReadBytes()).value; break;
                case 6: attributes.Add(KeyValue(input.ReadBytes())); break;
                case 11: observed = input.ReadFixed64(); break;
                case 12: name = input.ReadString(); break;
                default: input.SkipLastField(); break;
            }
        }
        return new OtlpRecord(resource, scope, time, observed, name, body, attributes);
    }

    private static KeyValuePair<string, OtlpValue> KeyValue(ByteString bytes)
    {
        string key = "";
        OtlpValue value = new("none", "");
        var input = bytes.CreateCodedInput();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (WireFormat.GetTagFieldNumber(tag))
            {
                case 1: key = input.ReadString(); break;
                case 2: value = Any(input.ReadBytes()); break;
                default: input.SkipLastField(); break;
            }
        }
        return new(key, value);
    }

    private static OtlpValue Any(ByteString bytes)
    {
        var input = bytes.CreateCodedInput();
        uint tag;
        OtlpValue value = new("none", "");
        while ((tag = input.ReadTag()) != 0)
        {
            value = WireFormat.GetTagFieldNumber(tag) switch
            {
                1 => new OtlpValue("string", input.ReadString()),
                2 => new OtlpValue("bool", input.ReadBool()),
                3 => new OtlpValue("int", input.ReadInt64()),
                4 => new OtlpValue("double", input.ReadDouble()),
                _ => Skip(input),
            };
        }
        return value;
    }

    private static OtlpValue Skip(CodedInputStream input)
    {
        input.SkipLastField();
        return new OtlpValue("other", "");
    }
}
