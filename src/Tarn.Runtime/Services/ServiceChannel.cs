using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>How delivery to an endpoint behaves: the time one request may take, the wait after the first failed
/// delivery (doubled after each further one up to <paramref name="maxBackoff"/>; a Retry-After answer waits as
/// long as it says, up to <see cref="retryAfterLimit"/>), and how long calls gather into one batch before it goes.</summary>
public sealed record HttpOptions(TimeSpan timeout, TimeSpan firstBackoff, TimeSpan maxBackoff, TimeSpan linger)
{
    public static readonly HttpOptions standard = new(TimeSpan.FromSeconds(10), TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(5));
    public static readonly TimeSpan retryAfterLimit = TimeSpan.FromMinutes(10);
}

/// <summary>
/// Where one service's calls go, in order, on a worker of its own so nothing waits on a disk or a network on the
/// frame's thread. Calls are delivered in batches of at most <see cref="batchLimit"/>: without an endpoint to the
/// service log <c>analytics/&lt;service&gt;.jsonl</c> in the data folder, with one as one OTLP/HTTP request each
/// (and, once the endpoint took them, to the service log as a record of what left the game).
/// <para>A durable channel keeps its calls in <c>analytics/&lt;service&gt;.queue</c> until they are delivered: the
/// worker writes the file as calls arrive, and a batch leaves it only once delivered, so a kill loses nothing
/// that was queued a moment before. Delivery is at least once: a kill between delivery and the file's next
/// write sends that batch again; each call's id lets a receiver drop the copy.</para>
/// <para>An answer that asks to wait (408, 429, 5xx, no answer) keeps the batch and tries again later, after a
/// growing pause or the Retry-After the endpoint gave. Any other 4xx refuses the batch for good: it is set
/// aside in <c>analytics/&lt;service&gt;.refused.jsonl</c>, counted in the log, and the rest of the queue moves on.</para>
/// </summary>
public sealed class ServiceChannel : IDisposable
{
    public const string folderName = "analytics";
    public const int batchLimit = 100;
    /// <summary>Lines kept in memory for tests and tools (the newest).</summary>
    public const int recentLimit = 4000;
    /// <summary>Bytes a service log may reach before it is rotated, and how many old ones are kept.</summary>
    public const long logCap = 1024 * 1024;
    public const int logsKept = 3;

    public string service { get; }
    /// <summary>The service log, or null when the host keeps no data folder.</summary>
    public string? logPath { get; }
    /// <summary>Where the calls not yet delivered are kept, or null for a channel that keeps them in memory only.</summary>
    public string? queuePath { get; }
    /// <summary>Where refused calls are set aside.</summary>
    public string? refusedPath { get; }
    public Uri? endpoint { get; }

    private readonly HttpOptions http;
    private readonly Channel<Item> inbox = Channel.CreateUnbounded<Item>();
    private readonly Task worker;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<string> recent = new();
    private readonly HttpClient? client;
    private readonly RotatingFile? log;
    private readonly RotatingFile? refused;

    // Worker state.
    private readonly List<string> pending = new();
    private readonly List<(long seq, TaskCompletionSource<bool> done)> marks = new();
    private long queuedSeq;
    private long handledSeq;
    private bool dirty;
    private DateTime gatherSince;
    private DateTime retryAt = DateTime.MinValue;
    private TimeSpan backoff;
    private string? outage;
    private bool logFailing, queueFailing;
    private int pendingCount, inboxCount, refusedCount, requestCount;

    private readonly record struct Item(string? line, TaskCompletionSource<bool>? mark);

    public ServiceChannel(string service, string? dataFolder, string? endpoint, HttpOptions? http = null, bool durable = true)
    {
        this.service = service;
        this.http = http ?? HttpOptions.standard;
        backoff = this.http.firstBackoff;
        if (dataFolder != null)
        {
            var folder = Path.Combine(dataFolder, folderName);
            logPath = Path.Combine(folder, service + ".jsonl");
            log = new RotatingFile(logPath, logCap, logsKept);
            refusedPath = Path.Combine(folder, service + ".refused.jsonl");
            refused = new RotatingFile(refusedPath, logCap, logsKept);
            if (durable) queuePath = Path.Combine(folder, service + ".queue");
        }
        if (!string.IsNullOrWhiteSpace(endpoint))
        {
            if (Uri.TryCreate(endpoint.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                this.endpoint = LogsAddress(uri);
                client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) }) { Timeout = Timeout.InfiniteTimeSpan };
                client.DefaultRequestHeaders.UserAgent.ParseAdd(AnalyticsSession.userAgent);
            }
            else
            {
                Log.Error($"[analytics] the service endpoint \"{endpoint}\" is not an http or https address; {service} calls stay in the local log");
            }
        }
        // The world that made the channel goes with its worker, so its lines reach that world's log; made outside
        // any world, the channel fails here rather than its worker dying at its first line.
        Engine.Require();
        LoadQueue();
        worker = Task.Run(Run);
    }

    /// <summary>A collector's base address gets the logs path; an address that already ends in it is taken as it is.</summary>
    public static Uri LogsAddress(Uri uri)
    {
        var text = uri.ToString();
        if (text.TrimEnd('/').EndsWith("/" + OtlpLogs.path, StringComparison.Ordinal)) return new Uri(text.TrimEnd('/'));
        return new Uri(new Uri(text.TrimEnd('/') + "/"), OtlpLogs.path);
    }

    /// <summary>The lines delivered, oldest first (at most <see cref="recentLimit"/>).</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (recent) return recent.ToList(); }
    }

    /// <summary>Calls queued and not yet delivered or set aside.</summary>
    public int pendingCalls => Volatile.Read(ref pendingCount) + Volatile.Read(ref inboxCount);

    /// <summary>Calls the endpoint refused and that were set aside.</summary>
    public int refusedCalls => Volatile.Read(ref refusedCount);

    /// <summary>Requests made to the endpoint, readiness checks included.</summary>
    public int requests => Volatile.Read(ref requestCount);

    /// <summary>Told of every call as it is queued, on the caller's thread (test players print them).</summary>
    public event Action<string>? Queued;

    /// <summary>Queues one call (a JSON line with its id and time); returns at once.</summary>
    public void Send(string line)
    {
        Queued?.Invoke(line);
        Interlocked.Increment(ref inboxCount);
        if (!inbox.Writer.TryWrite(new Item(line, null))) Interlocked.Decrement(ref inboxCount);
    }

    /// <summary>Completes once every call queued before it was delivered or set aside: true then; false when the channel closed first.</summary>
    public Task<bool> Mark()
    {
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!inbox.Writer.TryWrite(new Item(null, tcs))) tcs.TrySetResult(false);
        return tcs.Task;
    }

    /// <summary>One readiness check: the service log can be opened and, with an endpoint, the endpoint takes an empty request. Runs on a worker.</summary>
    public Task<bool> CheckAsync() => Task.Run(async () =>
    {
        if (logPath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
                await using var probe = new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[analytics] {service}: the service log {logPath} cannot be opened: {e.Message}");
                return false;
            }
        }
        if (client == null) return true;
        var answer = await Post(OtlpLogs.Empty()).ConfigureAwait(false);
        return answer.kind == Outcome.Delivered;
    });

    private void LoadQueue()
    {
        if (queuePath == null || !File.Exists(queuePath)) return;
        try
        {
            var calls = CallQueueFile.Read(queuePath, out int broken);
            pending.AddRange(calls);
            if (broken > 0)
            {
                var aside = CallQueueFile.MoveAside(queuePath, service);
                Log.Warning($"[analytics] {service}: {broken} broken entr{(broken == 1 ? "y" : "ies")} in {queuePath} left out, {calls.Count} call(s) kept{(aside != null ? "; the file as it was is kept in " + aside : "")}");
                dirty = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning($"[analytics] {service}: the queue {queuePath} cannot be read: {e.Message}");
            if (e is FormatException) CallQueueFile.MoveAside(queuePath, service);
        }
        queuedSeq = pending.Count;
        Volatile.Write(ref pendingCount, pending.Count);
        // What waited from an earlier run goes at once.
        gatherSince = DateTime.MinValue;
    }

    private async Task Run()
    {
        var reader = inbox.Reader;
        var token = stopping.Token;
        bool open = true;
        // One delivery at a time; while it is under way the worker goes on taking calls into the queue file.
        Task<Answer>? flight = null;
        List<string>? flightBatch = null;
        Task<bool>? readWait = null;
        try
        {
            while (!token.IsCancellationRequested)
            {
                open &= Take(reader);
                SaveQueue();
                CompleteMarks();
                if (flight is { IsCompleted: true })
                {
                    Answer answer;
                    try { answer = await flight.ConfigureAwait(false); }
                    catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
                    {
                        // Whatever went wrong, the worker goes on and the batch stays queued.
                        answer = new Answer(Outcome.Failed, e.GetType().Name + ": " + e.Message);
                    }
                    Apply(flightBatch!, answer);
                    flight = null;
                    continue;
                }
                if (flight == null && pending.Count == 0 && !open) break;
                TimeSpan? wait = null;
                if (flight == null && pending.Count > 0)
                {
                    var now = DateTime.UtcNow;
                    var due = retryAt;
                    if (client != null && pending.Count < batchLimit && open)
                    {
                        var gathered = gatherSince + http.linger;
                        if (gathered > due) due = gathered;
                    }
                    if (now >= due)
                    {
                        flightBatch = pending.GetRange(0, Math.Min(batchLimit, pending.Count));
                        flight = Attempt(flightBatch);
                        continue;
                    }
                    // Closing while the endpoint asked to wait: what is left stays in the queue file.
                    if (!open) break;
                    wait = due - now;
                }
                var waits = new List<Task>(3);
                if (open)
                {
                    readWait ??= reader.WaitToReadAsync(token).AsTask();
                    waits.Add(readWait);
                }
                if (flight != null) waits.Add(flight);
                if (wait is { } w) waits.Add(Task.Delay(w, token));
                var first = await Task.WhenAny(waits).ConfigureAwait(false);
                if (readWait is { IsCompleted: true })
                {
                    if (!await readWait.ConfigureAwait(false)) open = false;
                    readWait = null;
                }
                if (first.IsCanceled) break;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Said once: from here the calls of this run wait in the queue file (as far as it was written) for the next run.
            Log.Error($"[analytics] {service}: the delivery worker stopped: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            SaveQueue();
            foreach (var (_, done) in marks) done.TrySetResult(false);
            while (reader.TryRead(out var item)) item.mark?.TrySetResult(false);
        }
    }

    /// <summary>Moves what arrived into the pending list; false once the inbox is closed and empty.</summary>
    private bool Take(ChannelReader<Item> reader)
    {
        while (reader.TryRead(out var item))
        {
            if (item.mark != null)
            {
                marks.Add((queuedSeq, item.mark));
                continue;
            }
            if (pending.Count == 0) gatherSince = DateTime.UtcNow;
            pending.Add(item.line!);
            Interlocked.Decrement(ref inboxCount);
            queuedSeq++;
            dirty = true;
        }
        Volatile.Write(ref pendingCount, pending.Count);
        return !reader.Completion.IsCompleted;
    }

    private void CompleteMarks()
    {
        for (int i = marks.Count - 1; i >= 0; i--)
        {
            if (marks[i].seq > handledSeq) continue;
            marks[i].done.TrySetResult(true);
            marks.RemoveAt(i);
        }
    }

    private void SaveQueue()
    {
        if (!dirty || queuePath == null) return;
        try
        {
            CallQueueFile.Write(queuePath, pending);
            dirty = false;
            if (queueFailing) Log.Info($"[analytics] {service}: the queue {queuePath} is written again");
            queueFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The calls stay in memory and the file is tried again at the next change.
            if (!queueFailing) Log.Error($"[analytics] {service}: the queue {queuePath} cannot be written: {e.Message}; calls wait in memory");
            queueFailing = true;
        }
    }

    private enum Outcome { Delivered, Refused, Failed }

    private readonly record struct Answer(Outcome kind, string why, TimeSpan? retryAfter = null);

    /// <summary>One try at delivering <paramref name="batch"/> (the head of the queue).</summary>
    private async Task<Answer> Attempt(List<string> batch)
    {
        if (client == null)
            return WriteLog(batch, required: true) ? new Answer(Outcome.Delivered, "") : new Answer(Outcome.Failed, "the service log cannot be written");
        byte[]? body = null;
        string? encodeError = null;
        try { body = OtlpLogs.Encode(service, batch, DateTime.UtcNow); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException) { encodeError = e.Message; }
        // A line that cannot be read cannot be sent either; it goes aside with its batch.
        var answer = body == null ? new Answer(Outcome.Refused, "a call that is not whole JSON: " + encodeError) : await Post(body).ConfigureAwait(false);
        if (answer.kind == Outcome.Delivered) WriteLog(batch, required: false);
        return answer;
    }

    /// <summary>What a try's answer does to the queue.</summary>
    private void Apply(List<string> batch, Answer answer)
    {
        int n = batch.Count;
        switch (answer.kind)
        {
            case Outcome.Delivered:
                Done(n);
                if (outage != null && client != null) Log.Info($"[analytics] {service}: calls reach {Where} again");
                outage = null;
                backoff = http.firstBackoff;
                retryAt = DateTime.MinValue;
                break;
            case Outcome.Refused:
                if (!SetAside(batch))
                {
                    retryAt = DateTime.UtcNow + http.maxBackoff;
                    break;
                }
                Done(n);
                Interlocked.Add(ref refusedCount, n);
                Log.Warning($"[analytics] {service}: {Where} refused {n} call(s) ({answer.why}); they are set aside in {refusedPath ?? "memory"} ({refusedCalls} so far) and the rest of the queue goes on");
                break;
            default:
                var wait = backoff;
                if (answer.retryAfter is { } ra) wait = ra > HttpOptions.retryAfterLimit ? HttpOptions.retryAfterLimit : ra;
                retryAt = DateTime.UtcNow + wait;
                backoff = backoff * 2 > http.maxBackoff ? http.maxBackoff : backoff * 2;
                // The service log says for itself that it cannot be written.
                if (outage == null && client != null)
                    Log.Warning($"[analytics] {service}: {n} call(s) did not reach {Where} ({answer.why}); they stay queued and are tried again");
                outage = answer.why;
                break;
        }
    }

    private string Where => endpoint?.ToString() ?? logPath ?? "the service";

    private void Done(int n)
    {
        pending.RemoveRange(0, n);
        handledSeq += n;
        dirty = true;
        Volatile.Write(ref pendingCount, pending.Count);
        SaveQueue();
        CompleteMarks();
    }

    /// <summary>Appends the batch to the service log in one write; false (reported once until it works again) when it cannot be written.</summary>
    private bool WriteLog(List<string> batch, bool required)
    {
        lock (recent)
        {
            recent.AddRange(batch);
            if (recent.Count > recentLimit) recent.RemoveRange(0, recent.Count - recentLimit);
        }
        if (log == null) return true;
        var text = new StringBuilder();
        foreach (var line in batch) text.Append(line).Append('\n');
        try
        {
            log.Append(text.ToString());
            if (logFailing) Log.Info($"[analytics] {service}: the service log {logPath} is written again");
            logFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (required)
            {
                lock (recent) recent.RemoveRange(Math.Max(0, recent.Count - batch.Count), Math.Min(batch.Count, recent.Count));
            }
            if (!logFailing)
                Log.Warning($"[analytics] {service}: the service log {logPath} cannot be written: {e.Message}; {(required ? "the calls wait in the queue" : "the endpoint has them")}");
            logFailing = true;
            return false;
        }
    }

    private bool SetAside(List<string> batch)
    {
        if (refused == null) return true;
        var text = new StringBuilder();
        foreach (var line in batch) text.Append(line).Append('\n');
        try
        {
            refused.Append(text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[analytics] {service}: refused calls cannot be set aside in {refusedPath}: {e.Message}; they stay queued");
            return false;
        }
    }

    /// <summary>One OTLP request. Which answers mean "try again later" and which "never" is decided here.</summary>
    private async Task<Answer> Post(byte[] body)
    {
        Interlocked.Increment(ref requestCount);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cts.CancelAfter(http.timeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(OtlpLogs.contentType);
            using var answer = await client!.PostAsync(endpoint, content, cts.Token).ConfigureAwait(false);
            int code = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode) return new Answer(Outcome.Delivered, "");
            var why = string.Create(CultureInfo.InvariantCulture, $"answer {code}");
            if (code is >= 400 and < 500 and not 408 and not 429) return new Answer(Outcome.Refused, why);
            return new Answer(Outcome.Failed, why, RetryAfter(answer));
        }
        catch (OperationCanceledException) when (!stopping.IsCancellationRequested)
        {
            return new Answer(Outcome.Failed, string.Create(CultureInfo.InvariantCulture, $"no answer within {http.timeout.TotalSeconds:0.##} s"));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // A connection reset, refused or cut part way: the batch stays and goes again.
            return new Answer(Outcome.Failed, e.Message);
        }
    }

    private static TimeSpan? RetryAfter(HttpResponseMessage answer)
    {
        var ra = answer.Headers.RetryAfter;
        if (ra == null) return null;
        if (ra.Delta is { } d) return d < TimeSpan.Zero ? TimeSpan.Zero : d;
        if (ra.Date is { } at)
        {
            var wait = at - DateTimeOffset.UtcNow;
            return wait < TimeSpan.Zero ? TimeSpan.Zero : wait;
        }
        return null;
    }

    /// <summary>Stops taking calls; the worker delivers what it can without waiting out a pause (several channels close side by side).</summary>
    public void BeginClose() => inbox.Writer.TryComplete();

    /// <summary>Stops taking calls, gives the worker a moment to deliver what is queued, then ends it. Calls not
    /// delivered stay in the queue file (a durable channel) for the next run.</summary>
    public void Dispose()
    {
        BeginClose();
        bool done;
        try { done = worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { done = true; }
        if (!done)
        {
            stopping.Cancel();
            try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        }
        log?.Dispose();
        refused?.Dispose();
        client?.Dispose();
    }
}
