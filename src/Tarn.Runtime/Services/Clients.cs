/*
 * Turns calls to three analytics services into named JSON lines and passes them to the
 * ServiceChannel each client was built with; nothing here waits for delivery. Each client keeps an
 * on/off switch in memory that drops events before a line is made, while the call that flips the
 * switch is itself sent. The attribution client also needs an order: InitSDK, then StartSDK, and
 * only then events or the device id. Disposing a client disposes its channel, so two clients must
 * not share one.
 */
using System.Globalization;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>The standard client of the event analytics service: its calls go through a <see cref="ServiceChannel"/>.</summary>
public sealed class EventAnalyticsClient(ServiceChannel channel) : IEventAnalyticsService, IDisposable
{
    /// <summary>
    /// Volatile, so a switch made on one thread is seen by LogEvent on another. It starts true:
    /// events pass until collection is turned off.
    /// </summary>
    private volatile bool collecting = true;

    public ServiceChannel channel { get; } = channel;

    /// <summary>
    /// A check that faults or is cancelled ends as UnavailableOther, just like one that answers
    /// false: IsCompletedSuccessfully is tested first, so Result, which would throw, is not read.
    /// The default scheduler keeps the continuation off the caller's own scheduler.
    /// </summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        channel.CheckAsync()
            .ContinueWith(t => t.IsCompletedSuccessfully && t.Result ? DependencyStatus.Available : DependencyStatus.UnavailableOther, TaskScheduler.Default);

    public object DefaultInstance { get; } = new AppHandle(AnalyticsServices.eventServiceName);

    public void SetUserId(string id) => channel.Send(ServiceLine.Of("setUserId", w => w.WriteString("id", id)));

    /// <summary>
    /// The caller supplies the stamp, so the line carries the id and time of the event itself and
    /// not those of this call.
    /// </summary>
    public void LogEvent(string name, FirebaseParameter[] parameters, EventStamp stamp)
    {
        // With collection off the service takes nothing.
        if (!collecting) return;
        using var line = new ServiceLine("logEvent", stamp);
        line.w.WriteString("name", name);
        line.w.WriteStartArray("parameters");
        foreach (var p in parameters)
        {
            line.w.WriteStartObject();
            line.w.WriteString("name", p.name);
            switch (p.kind)
            {
                case FirebaseParameterKind.Long: line.w.WriteString("kind", "long"); line.w.WriteNumber("value", p.longValue); break;
                // JSON has no NaN or infinity and the writer throws on them, so only finite values
                // go out as numbers. The next case sends the others as text under the same kind:
                // 0.5 becomes the number 0.5, NaN the string "NaN". A reader of kind "double" must
                // accept both.
                case FirebaseParameterKind.Double when double.IsFinite(p.doubleValue): line.w.WriteString("kind", "double"); line.w.WriteNumber("value", p.doubleValue); break;
                case FirebaseParameterKind.Double: line.w.WriteString("kind", "double"); line.w.WriteString("value", p.doubleValue.ToString(CultureInfo.InvariantCulture)); break;
                default: line.w.WriteString("kind", "string"); line.w.WriteString("value", p.stringValue); break;
            }
            line.w.WriteEndObject();
        }
        line.w.WriteEndArray();
        channel.Send(line.Finish());
    }

    /// <summary>
    /// Affects later LogEvent calls only; lines already handed to the channel are not withdrawn.
    /// </summary>
    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        collecting = enabled;
        channel.Send(ServiceLine.Of("setAnalyticsCollectionEnabled", w => w.WriteBoolean("enabled", enabled)));
    }

    public void ResetAnalyticsData() => channel.Send(ServiceLine.Of("resetAnalyticsData"));

    public Task<bool> Delivered() => channel.Mark();

    public void Dispose() => channel.Dispose();
}

/// <summary>A service's app handle.</summary>
public sealed record AppHandle(string service);

/// <summary>The standard client of the progression analytics service.</summary>
public sealed class ProgressionAnalyticsClient(ServiceChannel channel) : IProgressionAnalyticsService, IDisposable
{
    private bool submitting = true;

    public ServiceChannel channel { get; } = channel;

    public void Initialize() => channel.Send(ServiceLine.Of("initialize"));

    public void SetCustomId(string id) => channel.Send(ServiceLine.Of("setCustomId", w => w.WriteString("id", id)));

    public void SetEnabledEventSubmission(bool enabled)
    {
        submitting = enabled;
        channel.Send(ServiceLine.Of("setEnabledEventSubmission", w => w.WriteBoolean("enabled", enabled)));
    }

    /// <summary>
    /// The status travels as its enum member name, so renaming a member changes what the service
    /// receives. Without a score the field is left out, which keeps "no score" distinct from a
    /// score of 0.
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string progression, int? score)
    {
        if (!submitting) return;
        channel.Send(ServiceLine.Of("newProgressionEvent", w =>
        {
            w.WriteString("status", status.ToString());
            w.WriteString("progression", progression);
            if (score is { } s) w.WriteNumber("score", s);
        }));
    }

    public void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object> customFields, bool mergeFields) =>
        Design(eventId, null, customFields, mergeFields);

    public void NewDesignEvent(string eventId, float eventValue, IReadOnlyDictionary<string, object> customFields, bool mergeFields) =>
        Design(eventId, eventValue, customFields, mergeFields);

    /// <summary>
    /// Shared by both NewDesignEvent overloads. A null value omits the field, while 0 is written as
    /// 0.
    /// </summary>
    private void Design(string eventId, float? value, IReadOnlyDictionary<string, object> fields, bool merge)
    {
        if (!submitting) return;
        using var line = new ServiceLine("newDesignEvent");
        line.w.WriteString("eventId", eventId);
        if (value is { } v) line.w.WriteNumber("value", v);
        line.Fields("customFields", fields);
        line.w.WriteBoolean("mergeFields", merge);
        channel.Send(line.Finish());
    }

    public void Dispose() => channel.Dispose();
}

/// <summary>
/// The standard client of the attribution service. The developer key is kept in memory only: its line
/// says whether one was given, never what it is. The device id is made at the first start and kept
/// in the service's folder.
/// </summary>
public sealed class AttributionClient(ServiceChannel channel, string? dataFolder) : IAttributionService, IDisposable
{
    public const string deviceIdFile = "appsflyer_device_id";

    private string? devKey;
    private IAppsFlyerConversionData? receiver;
    private string? deviceId;
    /// <summary>
    /// Separate from isStarted: a stopped service still counts as started, so it can resume without
    /// another StartSDK.
    /// </summary>
    private bool stopped;

    public ServiceChannel channel { get; } = channel;
    public bool isStarted { get; private set; }

    public void InitSDK(string devKey, string? appId, IAppsFlyerConversionData receiver)
    {
        this.devKey = devKey;
        this.receiver = receiver;
        channel.Send(ServiceLine.Of("initSDK", w =>
        {
            w.WriteBoolean("devKeyGiven", !string.IsNullOrEmpty(devKey));
            if (appId != null) w.WriteString("appId", appId); else w.WriteNull("appId");
        }));
    }

    /// <summary>
    /// Without a key or receiver it only warns and leaves isStarted false, after which SendEvent
    /// and GetAppsFlyerId throw. The receiver is called before this method returns, but after the
    /// id and isStarted are set, so its callback may already use both.
    /// </summary>
    public void StartSDK()
    {
        if (string.IsNullOrEmpty(devKey) || receiver == null)
        {
            Log.Warning("[analytics] appsflyer: start without a developer key; the service stays off");
            return;
        }
        deviceId = LoadOrMakeDeviceId();
        isStarted = true;
        channel.Send(ServiceLine.Of("startSDK"));
        // A device that came from no campaign: the service answers at once.
        receiver.onConversionDataSuccess("{\"af_status\":\"Organic\",\"is_first_launch\":" + (madeDeviceId ? "true" : "false") + "}");
    }

    /// <summary>
    /// Before the start this throws, even if stopped; once started, a stopped service drops the
    /// event silently. Null values are sent as an empty object.
    /// </summary>
    public void SendEvent(string eventName, Dictionary<string, string>? values)
    {
        if (!isStarted) throw new InvalidOperationException("the attribution service was not started");
        if (stopped) return;
        channel.Send(ServiceLine.Of("sendEvent", w =>
        {
            w.WriteString("name", eventName);
            w.WriteStartObject("values");
            if (values != null) foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
        }));
    }

    /// <summary>
    /// Still answers while the service is stopped.
    /// </summary>
    public string GetAppsFlyerId() =>
        isStarted && deviceId != null ? deviceId : throw new InvalidOperationException("the attribution service was not started");

    public void AFLog(string tag, string message) =>
        channel.Send(ServiceLine.Of("afLog", w =>
        {
            w.WriteString("tag", tag);
            w.WriteString("message", message);
        }));

    public void StopSDK(bool isStopped)
    {
        stopped = isStopped;
        channel.Send(ServiceLine.Of("stopSDK", w => w.WriteBoolean("isStopped", isStopped)));
    }

    /// <summary>
    /// Set when this client had to make an id, and reported by StartSDK as is_first_launch. With no
    /// data folder, or a file that cannot be read, that is true again on a later run.
    /// </summary>
    private bool madeDeviceId;

    /// <summary>
    /// Returns the stored id if it can be read and has 1 to 63 characters after trimming; otherwise
    /// makes a new one and tries to store it.
    /// </summary>
    private string LoadOrMakeDeviceId()
    {
        string? path = dataFolder != null ? Path.Combine(dataFolder, ServiceChannel.folderName, deviceIdFile) : null;
        if (path != null)
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    if (text.Length is > 0 and < 64) return text;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[analytics] appsflyer: {path} cannot be read: {e.Message}"); }
        }
        madeDeviceId = true;
        // Clock ticks, a dash and 16 hex digits: with today's 18-digit ticks that is 35
        // characters, within the limit checked on reading. A longer format must stay under 64, or
        // each run would reject the stored id and make another.
        var id = WallClock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..16];
        if (path != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // If the write fails the new id still serves this run, but the next run will not
                // find it.
                AtomicFile.Write(path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(id)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[analytics] appsflyer: {path} cannot be written: {e.Message}"); }
        }
        return id;
    }

    public void Dispose() => channel.Dispose();
}
