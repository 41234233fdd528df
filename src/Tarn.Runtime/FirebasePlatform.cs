using System.Collections;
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
    private const int fileVersion = 1;

    /// <summary>The pending list of this world, oldest first.</summary>
    public static List<(string name, FirebaseParameter[] parameters)> eventList => World.Of<Queue>().events;

    private sealed class Queue
    {
        public readonly List<(string, FirebaseParameter[])> events = new();
    }

    private readonly object lockObj = new();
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
    private List<(string, FirebaseParameter[])>? inFlight;
    private float unsavedSince = -1f;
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

    public void Initialize()
    {
        var check = service.CheckAndFixDependenciesAsync();
        // The continuation runs on a worker of the task system; it touches neither the list nor the file.
        readiness = check.ContinueWith(t => OnDependencies(t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther), TaskScheduler.Default);
        sendInterval = 5f;
        initialSendInterval = 5f;
        LoadEventList();
    }

    private void OnDependencies(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            return;
        }
        app = service.DefaultInstance;
        Log.Info("[analytics] Firebase App Created");
        Volatile.Write(ref initialized, 1);
        var id = Volatile.Read(ref userId);
        if (!string.IsNullOrEmpty(id)) service.SetUserId(id);
    }

    public void SetUserId(string id)
    {
        Volatile.Write(ref userId, id);
        if (isFirebaseInitialized) service.SetUserId(id);
    }

    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters) =>
        SendCustomEvent(definedEventType.ToString(), parameters);

    /// <summary>Converts the parameters and appends the event; nothing is sent here.</summary>
    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters)
    {
        var converted = new FirebaseParameter[parameters.Count];
        int i = 0;
        foreach (var (key, value) in parameters)
        {
            converted[i++] = value switch
            {
                long l => FirebaseParameter.Of(key, l),
                double d => FirebaseParameter.Of(key, d),
                null => throw new ArgumentException($"parameter \"{key}\" of {eventName} has no value", nameof(parameters)),
                _ => FirebaseParameter.Of(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""),
            };
        }
        eventList.Add((eventName, converted));
        if (unsavedSince < 0f) unsavedSince = Now;
    }

    private static float Now => Time.realtimeSinceStartup;

    public void Update(float deltaTime)
    {
        lock (lockObj)
        {
            if (unsavedSince >= 0f && Now - unsavedSince >= saveDelay) SaveEventList();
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
                foreach (var (name, parameters) in batch) service.LogEvent(name, parameters);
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
    public void Save() => SaveEventList();

    private void SaveEventList()
    {
        if (queuePath == null)
        {
            unsavedSince = -1f;
            return;
        }
        lock (lockObj)
        {
            try
            {
                AtomicFile.Write(queuePath, WriteList);
                unsavedSince = -1f;
                if (saveFailing) Log.Info("[analytics] the event list is written again");
                saveFailing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!saveFailing) Log.Error("[analytics] Event List Save Error: " + e.Message);
                saveFailing = true;
                unsavedSince = Now - saveDelay + saveRetryDelay;
            }
        }
    }

    private void WriteList(Stream s)
    {
        using var w = new Utf8JsonWriter(s);
        w.WriteStartObject();
        w.WriteNumber("version", fileVersion);
        w.WriteStartArray("events");
        if (inFlight != null) foreach (var e in inFlight) WriteEvent(w, e);
        foreach (var e in eventList) WriteEvent(w, e);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteEvent(Utf8JsonWriter w, (string name, FirebaseParameter[] parameters) e)
    {
        w.WriteStartObject();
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
                var events = ReadQueueFile(queuePath);
                eventList.Clear();
                eventList.AddRange(events);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
            {
                Log.Warning("[analytics] LoadEventList: " + e.Message);
                if (e is JsonException or FormatException or InvalidOperationException) MoveAside();
            }
        }
    }

    // An unreadable file is kept for a look, out of the way of the next write.
    private void MoveAside()
    {
        var aside = queuePath + ".corrupt-" + WallClock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try { File.Move(queuePath!, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[analytics] LoadEventList: the file could not be moved aside: {e.Message}"); }
    }

    /// <summary>The events a queue file holds, in order; throws when it is not a whole queue file.</summary>
    public static List<(string name, FirebaseParameter[] parameters)> ReadQueueFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.GetInt32() != fileVersion)
            throw new FormatException("not a queue file of version " + fileVersion);
        var list = new List<(string, FirebaseParameter[])>();
        foreach (var e in root.GetProperty("events").EnumerateArray())
        {
            var name = e.GetProperty("name").GetString() ?? throw new FormatException("an event without a name");
            var ps = new List<FirebaseParameter>();
            foreach (var p in e.GetProperty("parameters").EnumerateArray())
            {
                var pn = p.GetProperty("name").GetString() ?? throw new FormatException("a parameter without a name");
                var value = p.GetProperty("value");
                ps.Add(p.GetProperty("kind").GetString() switch
                {
                    "long" => FirebaseParameter.Of(pn, value.GetInt64()),
                    "double" => FirebaseParameter.Of(pn, double.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                    "string" => FirebaseParameter.Of(pn, value.GetString() ?? throw new FormatException("a text parameter without text")),
                    var k => throw new FormatException($"a parameter of unknown kind \"{k}\""),
                });
            }
            list.Add((name, ps.ToArray()));
        }
        return list;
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
