using System.Net.Http.Headers;
using System.Text;
using System.Threading.Channels;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>How the HTTP client of the services behaves: per-try timeout, tries, and the wait before the first retry (doubled each time).
/// After a call that failed every try, calls are not tried for <paramref name="pauseAfterFailure"/> (they fail at once),
/// so a dead endpoint costs one series of tries, not one per call.</summary>
public sealed record HttpOptions(TimeSpan timeout, int tries, TimeSpan firstBackoff, TimeSpan pauseAfterFailure)
{
    public static readonly HttpOptions standard = new(TimeSpan.FromSeconds(5), 4, TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(30));
}

/// <summary>
/// Where one service's calls go, one JSON line each, in order, on a worker of its own so no call waits
/// on a disk or a network on the frame's thread. Every call that reaches the service is appended to
/// <c>analytics/&lt;service&gt;.jsonl</c> in the data folder; with an endpoint the line is first posted
/// there (timeouts, retries with backoff) and is written only once the endpoint took it.
/// </summary>
public sealed class ServiceChannel : IDisposable
{
    public const string folderName = "analytics";
    /// <summary>Lines kept in memory for tests and tools (the newest).</summary>
    public const int recentLimit = 4000;

    public string service { get; }
    /// <summary>The service log, or null when the host keeps no data folder.</summary>
    public string? logPath { get; }
    public Uri? endpoint { get; }

    private readonly HttpOptions http;
    private readonly Channel<Item> queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task worker;
    private readonly List<string> recent = new();
    private readonly HttpClient? client;
    private StreamWriter? log;
    private bool failedSinceMark;
    private int dropped;
    private DateTime downUntil = DateTime.MinValue;

    private readonly record struct Item(string? line, TaskCompletionSource<bool>? mark);

    public ServiceChannel(string service, string? dataFolder, string? endpoint, HttpOptions? http = null)
    {
        this.service = service;
        this.http = http ?? HttpOptions.standard;
        if (dataFolder != null) logPath = Path.Combine(dataFolder, folderName, service + ".jsonl");
        if (!string.IsNullOrWhiteSpace(endpoint))
        {
            if (Uri.TryCreate(endpoint.TrimEnd('/') + "/", UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                this.endpoint = new Uri(uri, service);
                client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            }
            else
            {
                Log.Error($"[analytics] the service endpoint \"{endpoint}\" is not an http or https address; {service} calls stay in the local log");
            }
        }
        // The world of the code that made the channel goes with its worker, so its lines reach that world's log.
        worker = Task.Run(Drain);
    }

    /// <summary>The lines that reached the service, oldest first (at most <see cref="recentLimit"/>).</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (recent) return recent.ToList(); }
    }

    /// <summary>Calls that did not reach the service after every try.</summary>
    public int droppedCount => Volatile.Read(ref dropped);

    /// <summary>Queues one call; returns at once.</summary>
    public void Send(string line) => queue.Writer.TryWrite(new Item(line, null));

    /// <summary>Completes once every call queued before it was handled: true when all of them reached the service.</summary>
    public Task<bool> Mark()
    {
        var tcs = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!queue.Writer.TryWrite(new Item(null, tcs))) tcs.TrySetResult(false);
        return tcs.Task;
    }

    /// <summary>The readiness check: the log opens and, with an endpoint, the endpoint answers. Runs on a worker.</summary>
    public Task<bool> CheckAsync(string checkLine) => Task.Run(async () =>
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
        return await Post(checkLine).ConfigureAwait(false);
    });

    private async Task Drain()
    {
        var reader = queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var item))
            {
                if (item.mark != null)
                {
                    try { log?.Flush(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failedSinceMark = true; }
                    item.mark.TrySetResult(!failedSinceMark);
                    failedSinceMark = false;
                    continue;
                }
                bool reached = client == null || (DateTime.UtcNow >= downUntil && await Post(item.line!).ConfigureAwait(false));
                if (!reached)
                {
                    failedSinceMark = true;
                    Interlocked.Increment(ref dropped);
                    continue;
                }
                Write(item.line!);
            }
            try { log?.Flush(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failedSinceMark = true; }
        }
    }

    private void Write(string line)
    {
        lock (recent)
        {
            recent.Add(line);
            if (recent.Count > recentLimit) recent.RemoveRange(0, recent.Count - recentLimit);
        }
        if (logPath == null) return;
        try
        {
            if (log == null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
                log = new StreamWriter(new FileStream(logPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            }
            log.Write(line);
            log.Write('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failedSinceMark = true;
            try { log?.Dispose(); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log = null;
            Log.Warning($"[analytics] {service}: the service log {logPath} cannot be written: {e.Message}");
        }
    }

    /// <summary>Posts one line, trying again after a growing pause; false when no try got a success answer.</summary>
    private async Task<bool> Post(string line)
    {
        var wait = http.firstBackoff;
        string why = "";
        for (int attempt = 1; attempt <= http.tries; attempt++)
        {
            using var cts = new CancellationTokenSource(http.timeout);
            try
            {
                using var content = new StringContent(line, Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var answer = await client!.PostAsync(endpoint, content, cts.Token).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode) return true;
                why = $"answer {(int)answer.StatusCode}";
                // A refusal of the call itself will not change on a retry.
                if ((int)answer.StatusCode is >= 400 and < 500 and not 408 and not 429) break;
            }
            catch (OperationCanceledException) { why = $"no answer within {http.timeout.TotalSeconds:0.##} s"; }
            catch (HttpRequestException e) { why = e.Message; }
            if (attempt < http.tries)
            {
                await Task.Delay(wait).ConfigureAwait(false);
                wait *= 2;
            }
        }
        Log.Warning($"[analytics] {service}: a call did not reach {endpoint} ({why}); calls are not tried for {http.pauseAfterFailure.TotalSeconds:0.##} s");
        downUntil = DateTime.UtcNow + http.pauseAfterFailure;
        return false;
    }

    /// <summary>Stops taking calls and waits (a little) for the queued ones to be handled.</summary>
    public void Dispose()
    {
        queue.Writer.TryComplete();
        bool done;
        try { done = worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { done = true; }
        // A worker still posting keeps its file and client; it ends on its own.
        if (!done) return;
        try { log?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        log = null;
        client?.Dispose();
    }
}
