using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>
/// The event analytics platform. Events wait in a pending list that leaves in batches of at most
/// <see cref="batchSize"/>, one batch every <see cref="sendInterval"/> seconds at most, once the service
/// reported itself ready. The list lives in the queue file too: written within <see cref="saveDelay"/>
/// of a new event, after each batch and when the game quits, and read back at start. A batch stays in
/// the file until the service has taken it, so a crash never loses an event that was written.
/// </summary>
public sealed class FirebasePlatform : Platform
{
    public const string queueFileName = "tarn_anx_firebase";
    public const int batchSize = 100;
    /// <summary>Seconds after an event was queued by which the queue file holds it.</summary>
    public const float saveDelay = 0.5f;
    /// <summary>Seconds before a failed write of the queue file is tried again.</summary>
    public const float saveRetryDelay = 2f;
    private const int fileVersion = 2;
    /// <summary>The first wait before the readiness check is tried again after a failure (in this world); doubled each time up to <see cref="readinessMaxBackoff"/>.</summary>
    public static TimeSpan readinessFirstBackoff
    {
        get => World.Of<Readiness>().firstBackoff;
        set => World.Of<Readiness>().firstBackoff = value;
    }

    public static readonly TimeSpan readinessMaxBackoff = TimeSpan.FromSeconds(60);

    private sealed class Readiness
    {
        public TimeSpan firstBackoff = TimeSpan.FromSeconds(1);
    }

    /// <summary>The pending list of this world, oldest first; each event with the id and time it got when it happened.</summary>
    public static List<(string name, FirebaseParameter[] parameters, EventStamp stamp)> eventList => World.Of<Queue>().events;

    private sealed class Queue
    {
        public readonly List<(string, FirebaseParameter[], EventStamp)> events = new();
    }

    private readonly object lockObj = new();
    // Taken around every write of the queue file, so writes from the frames and from the watchdog land in order.
    private readonly object fileLock = new();
    /// <summary>This world's pending list, kept here so the watchdog's thread reaches the same one.</summary>
    private readonly List<(string, FirebaseParameter[], EventStamp)> events = World.Of<Queue>().events;
    private volatile bool retired;
    public float lastSend;
    public float sendInterval = 5f;
    public float initialSendInterval = 5f;
    public bool isWebRequestRunning;
    /// <summary>The service's default app, once it is ready.</summary>
    public object? app;
    private int initialized;
    public string userId = "";

    private readonly IEventAnalyticsService service;
    private readonly string? queuePath;
    /// <summary>The batch handed to the service and not yet confirmed; still written to the file.</summary>
    private List<(string, FirebaseParameter[], EventStamp)>? inFlight;
    private float unsavedSince = -1f;
    // The same deadline on the wall clock: a run whose frames come slowly (a loaded machine, the first frames) still
    // writes the file within the delay of real time.
    private long unsavedWallDue;
    private bool saveFailing;
    private Task? readiness;

    public FirebasePlatform(IEventAnalyticsService service, string? dataFolder)
    {
        this.service = service;
        if (dataFolder != null) queuePath = Path.Combine(dataFolder, queueFileName);
    }

    /// <summary>The service reported its dependencies available (set by a worker thread, read on the main thread).</summary>
    public bool isFirebaseInitialized => Volatile.Read(ref initialized) == 1;

    /// <summary>Completes when the readiness check and its continuation have run (tests).</summary>
    public Task readinessCheck => readiness ?? Task.CompletedTask;

    /// <summary>Readiness checks made so far (the first and every retry).</summary>
    public int readinessAttempts => Volatile.Read(ref checks);
    private int checks;

    public void Initialize()
    {
        readiness = CheckUntilReady();
        sendInterval = 5f;
        initialSendInterval = 5f;
        LoadEventList();
        if (queuePath != null) _ = Task.Run(Watchdog);
    }

    /// <summary>Checks a few times a second that what was queued reaches the file in time, until the game quits.</summary>
    private async Task Watchdog()
    {
        while (!retired)
        {
            await Task.Delay(100).ConfigureAwait(false);
            if (retired) return;
            SaveIfOverdue();
        }
    }

    /// <summary>The readiness check, tried again after a growing pause until the service says it is available.
    /// Runs on workers of the task system; it touches neither the list nor the file.</summary>
    private Task CheckUntilReady()
    {
        var first = readinessFirstBackoff;
        return Task.Run(() => CheckUntilReady(first));
    }

    private async Task CheckUntilReady(TimeSpan first)
    {
        var wait = first;
        while (true)
        {
            Interlocked.Increment(ref checks);
            DependencyStatus status;
            try { status = await service.CheckAndFixDependenciesAsync().ConfigureAwait(false); }
            catch (ObjectDisposedException) { return; }
            catch (Exception e) when (e is not OutOfMemoryException) { status = DependencyStatus.UnavailableOther; }
            if (OnDependencies(status)) return;
            await Task.Delay(wait).ConfigureAwait(false);
            wait = wait * 2 > readinessMaxBackoff ? readinessMaxBackoff : wait * 2;
        }
    }

    private bool OnDependencies(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            // Said at the first failure; the retries that follow stay quiet until one succeeds.
            if (checks == 1) Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status) + "; the check is tried again with a growing pause");
            return false;
        }
        app = service.DefaultInstance;
        Log.Info("[analytics] Firebase App Created");
        Volatile.Write(ref initialized, 1);
        var id = Volatile.Read(ref userId);
        if (!string.IsNullOrEmpty(id)) service.SetUserId(id);
        return true;
    }

    public void SetUserId(string id)
    {
        Volatile.Write(ref userId, id);
        if (isFirebaseInitialized) service.SetUserId(id);
    }

    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters) =>
        SendCustomEvent(definedEventType.ToString(), parameters);

    /// <summary>Converts the parameters, stamps the event with its id and time, and appends it; nothing is sent here.
    /// Integers of every width go as integers, doubles as doubles, anything else as its text.</summary>
    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters)
    {
        var converted = new FirebaseParameter[parameters.Count];
        int i = 0;
        foreach (var (key, value) in parameters)
        {
            converted[i++] = value switch
            {
                long l => FirebaseParameter.Of(key, l),
                int n => FirebaseParameter.Of(key, (long)n),
                short n => FirebaseParameter.Of(key, (long)n),
                sbyte n => FirebaseParameter.Of(key, (long)n),
                byte n => FirebaseParameter.Of(key, (long)n),
                ushort n => FirebaseParameter.Of(key, (long)n),
                uint n => FirebaseParameter.Of(key, (long)n),
                double d => FirebaseParameter.Of(key, d),
                null => throw new ArgumentException($"parameter \"{key}\" of {eventName} has no value", nameof(parameters)),
                _ => FirebaseParameter.Of(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        // Under the lock: the watchdog may be taking a snapshot of the list on another thread.
        lock (lockObj)
        {
            events.Add((eventName, converted, EventStamp.Now()));
            MarkUnsaved(saveDelay);
        }
    }

    private static float Now => Time.realtimeSinceStartup;

    private void MarkUnsaved(float within)
    {
        if (unsavedSince >= 0f) return;
        unsavedSince = Now;
        unsavedWallDue = WallDue(within);
    }

    private static long WallDue(float seconds) => Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    public void Update(float deltaTime)
    {
        lock (lockObj)
        {
            if (unsavedSince >= 0f && (Now - unsavedSince >= saveDelay || Stopwatch.GetTimestamp() >= unsavedWallDue)) SaveEventList();
            if (eventList.Count > 0 && lastSend < Now - sendInterval && !isWebRequestRunning)
            {
                var host = Analytics.instance;
                if (host != null) host.StartCoroutine(SendRoutine());
            }
        }
    }

    private IEnumerator SendRoutine()
    {
        lastSend = Now;
        isWebRequestRunning = true;
        if (!isFirebaseInitialized)
        {
            isWebRequestRunning = false;
            yield break;
        }
        Monitor.Enter(lockObj);
        try
        {
            int n = Math.Min(batchSize, eventList.Count);
            var batch = eventList.GetRange(0, n);
            eventList.RemoveRange(0, n);
            inFlight = batch;
            SaveEventList();
            Task<bool> delivered;
            try
            {
                foreach (var (name, parameters, stamp) in batch) service.LogEvent(name, parameters, stamp);
                delivered = service.Delivered();
            }
            catch (Exception e)
            {
                delivered = Task.FromResult(false);
                Log.Error($"[analytics] Firebase: handing a batch to the service failed: {e.Message}");
            }
            yield return null;
            while (!delivered.IsCompleted) yield return null;
            inFlight = null;
            if (!delivered.IsCompletedSuccessfully || !delivered.Result)
            {
                // Back to the front of the list: the next batch tries them again (the service may see some twice).
                eventList.InsertRange(0, batch);
                Log.Warning($"[analytics] Firebase: {n} event(s) did not all reach the service; they stay queued");
            }
            SaveEventList();
            isWebRequestRunning = false;
            sendInterval = initialSendInterval;
        }
        finally
        {
            if (inFlight != null)
            {
                // The routine was stopped mid-batch (the host went): keep the events.
                eventList.InsertRange(0, inFlight);
                inFlight = null;
                isWebRequestRunning = false;
            }
            Monitor.Exit(lockObj);
        }
    }

    /// <summary>The whole of <see cref="Save"/>: writes the queue file now.</summary>
    /// <summary>At quit the watchdog ends too.</summary>
    public void Save()
    {
        SaveEventList();
        retired = true;
    }

    private void SaveEventList()
    {
        if (queuePath == null)
        {
            lock (lockObj) unsavedSince = -1f;
            return;
        }
        lock (fileLock)
        {
            List<(string, FirebaseParameter[], EventStamp)> snapshot;
            lock (lockObj) snapshot = Snapshot();
            Write(snapshot);
        }
    }

    /// <summary>From the watchdog: writes the file when the frames have not done so in time (the main thread is busy
    /// or stalled). Never waits for the list's lock while holding the file's, so it cannot deadlock with a batch.</summary>
    private void SaveIfOverdue()
    {
        if (queuePath == null) return;
        lock (fileLock)
        {
            if (!Monitor.TryEnter(lockObj)) return;
            List<(string, FirebaseParameter[], EventStamp)> snapshot;
            try
            {
                if (unsavedSince < 0f || Stopwatch.GetTimestamp() < unsavedWallDue) return;
                snapshot = Snapshot();
            }
            finally
            {
                Monitor.Exit(lockObj);
            }
            Write(snapshot);
        }
    }

    /// <summary>What the file is to hold: the batch handed over and not yet confirmed, then the pending list. Under the list's lock.</summary>
    private List<(string, FirebaseParameter[], EventStamp)> Snapshot()
    {
        var all = new List<(string, FirebaseParameter[], EventStamp)>((inFlight?.Count ?? 0) + events.Count);
        if (inFlight != null) all.AddRange(inFlight);
        all.AddRange(events);
        unsavedSince = -1f;
        return all;
    }

    /// <summary>Writes a snapshot; under the file's lock, so a later snapshot always lands later.</summary>
    private void Write(List<(string, FirebaseParameter[], EventStamp)> snapshot)
    {
        try
        {
            AtomicFile.Write(queuePath!, st => WriteList(st, snapshot));
            if (saveFailing) Log.Info("[analytics] the event list is written again");
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!saveFailing) Log.Error("[analytics] Event List Save Error: " + e.Message);
            saveFailing = true;
            lock (lockObj)
            {
                if (unsavedSince < 0f)
                {
                    unsavedSince = Now - saveDelay + saveRetryDelay;
                    unsavedWallDue = WallDue(saveRetryDelay);
                }
            }
        }
    }

    private static void WriteList(Stream s, List<(string, FirebaseParameter[], EventStamp)> snapshot)
    {
        using var w = new Utf8JsonWriter(s);
        w.WriteStartObject();
        w.WriteNumber("version", fileVersion);
        w.WriteStartArray("events");
        foreach (var e in snapshot) WriteEvent(w, e);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteEvent(Utf8JsonWriter w, (string name, FirebaseParameter[] parameters, EventStamp stamp) e)
    {
        w.WriteStartObject();
        w.WriteString("id", e.stamp.id);
        w.WriteString("time", e.stamp.timeText);
        w.WriteString("session", e.stamp.session);
        w.WriteString("ab_group", e.stamp.abGroup);
        w.WriteString("name", e.name);
        w.WriteStartArray("parameters");
        foreach (var p in e.parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.name);
            switch (p.kind)
            {
                case FirebaseParameterKind.Long: w.WriteString("kind", "long"); w.WriteNumber("value", p.longValue); break;
                case FirebaseParameterKind.Double: w.WriteString("kind", "double"); w.WriteString("value", p.doubleValue.ToString("R", CultureInfo.InvariantCulture)); break;
                default: w.WriteString("kind", "string"); w.WriteString("value", p.stringValue); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void LoadEventList()
    {
        if (queuePath == null) return;
        lock (lockObj)
        {
            try
            {
                var events = ReadQueueFile(queuePath, out int broken);
                eventList.Clear();
                eventList.AddRange(events);
                if (broken > 0)
                {
                    // The whole ones stay queued; the file as it was is kept for a look and the next write holds only them.
                    var aside = CallQueueFile.MoveAside(queuePath, "firebase");
                    Log.Warning($"[analytics] LoadEventList: {broken} broken event(s) left out, {events.Count} kept" + (aside != null ? "; the file as it was is kept in " + aside : ""));
                    MarkUnsaved(saveDelay);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Warning("[analytics] LoadEventList: " + e.Message);
                if (e is FormatException && CallQueueFile.MoveAside(queuePath, "firebase") != null)
                {
                    try { File.Delete(queuePath); }
                    catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
                }
            }
        }
    }

    /// <summary>The events a queue file holds, in order; throws <see cref="FormatException"/> when it is not a queue file at all.</summary>
    public static List<(string name, FirebaseParameter[] parameters, EventStamp stamp)> ReadQueueFile(string path) => ReadQueueFile(path, out _);

    /// <summary>The whole events of a queue file, in order; an event with a missing, null or wrong-typed part is
    /// left out and counted in <paramref name="broken"/>. A file of the first version (no ids or times) gets new ones.</summary>
    public static List<(string name, FirebaseParameter[] parameters, EventStamp stamp)> ReadQueueFile(string path, out int broken)
    {
        int skipped = 0;
        var list = CallQueueFile.ReadEnvelope(path, "events", 1, fileVersion, (events, version) =>
        {
            var found = new List<(string, FirebaseParameter[], EventStamp)>();
            foreach (var e in events.EnumerateArray())
            {
                if (TryReadEvent(e, version, out var item)) found.Add(item);
                else skipped++;
            }
            return found;
        });
        broken = skipped;
        return list;
    }

    private static bool TryReadEvent(JsonElement e, int version, out (string, FirebaseParameter[], EventStamp) item)
    {
        item = default;
        if (e.ValueKind != JsonValueKind.Object || !TryText(e, "name", out var name)) return false;
        EventStamp stamp;
        if (version >= 2)
        {
            if (!TryText(e, "id", out var id) || id.Length == 0 || !TryText(e, "time", out var time)) return false;
            DateTime at;
            try { at = EventStamp.ParseTime(time); }
            catch (FormatException) { return false; }
            stamp = new EventStamp(id, at, TryText(e, "session", out var session) ? session : "", TryText(e, "ab_group", out var group) ? group : "");
        }
        else
        {
            stamp = EventStamp.Now();
        }
        if (!e.TryGetProperty("parameters", out var ps) || ps.ValueKind != JsonValueKind.Array) return false;
        var parameters = new List<FirebaseParameter>();
        foreach (var p in ps.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object || !TryText(p, "name", out var pn) || !TryText(p, "kind", out var kind) || !p.TryGetProperty("value", out var value)) return false;
            switch (kind)
            {
                case "long" when value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var l):
                    parameters.Add(FirebaseParameter.Of(pn, l));
                    break;
                case "double" when value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d):
                    parameters.Add(FirebaseParameter.Of(pn, d));
                    break;
                case "string" when value.ValueKind == JsonValueKind.String:
                    parameters.Add(FirebaseParameter.Of(pn, value.GetString()!));
                    break;
                default:
                    return false;
            }
        }
        item = (name, parameters.ToArray(), stamp);
        return true;
    }

    private static bool TryText(JsonElement e, string key, out string text)
    {
        text = "";
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) return false;
        text = v.GetString()!;
        return true;
    }

    /// <summary>Collection stops and the service drops its data. Queued events are dropped too: the player asked that nothing more leaves.</summary>
    public void DeletePlatformData()
    {
        service.SetAnalyticsCollectionEnabled(false);
        service.ResetAnalyticsData();
        lock (lockObj)
        {
            eventList.Clear();
            SaveEventList();
        }
    }

    public void ResumePlatformData() => service.SetAnalyticsCollectionEnabled(true);
}
