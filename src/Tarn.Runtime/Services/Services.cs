using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>What the readiness check of the event service answers; only <see cref="Available"/> means ready.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableOther,
}

public enum FirebaseParameterKind
{
    Long,
    Double,
    String,
}

/// <summary>One parameter as the event service takes it: a name and a 64-bit integer, a double or a text.</summary>
public readonly record struct FirebaseParameter(string name, FirebaseParameterKind kind, long longValue, double doubleValue, string stringValue)
{
    public static FirebaseParameter Of(string name, long value) => new(name, FirebaseParameterKind.Long, value, 0, "");
    public static FirebaseParameter Of(string name, double value) => new(name, FirebaseParameterKind.Double, 0, value, "");
    public static FirebaseParameter Of(string name, string value) => new(name, FirebaseParameterKind.String, 0, 0, value);

    public object value => kind switch
    {
        FirebaseParameterKind.Long => longValue,
        FirebaseParameterKind.Double => doubleValue,
        _ => stringValue,
    };
}

/// <summary>The event analytics service ("firebase").</summary>
public interface IEventAnalyticsService
{
    /// <summary>Check and fix dependencies: completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    /// <summary>The service's default app handle.</summary>
    object DefaultInstance { get; }
    void SetUserId(string id);
    /// <summary>Takes one event into the service's delivery, with the id and time it got when it happened.</summary>
    void LogEvent(string name, FirebaseParameter[] parameters, EventStamp stamp);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void ResetAnalyticsData();
    /// <summary>Completes once every event logged before it has reached the service: true when all did.</summary>
    Task<bool> Delivered();
}

public enum GAProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The progression analytics service ("gameanalytics").</summary>
public interface IProgressionAnalyticsService
{
    void Initialize();
    void SetCustomId(string id);
    void SetEnabledEventSubmission(bool enabled);
    void NewProgressionEvent(GAProgressionStatus status, string progression, int? score);
    void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object> customFields, bool mergeFields);
    void NewDesignEvent(string eventId, float eventValue, IReadOnlyDictionary<string, object> customFields, bool mergeFields);
}

/// <summary>The receiver of the attribution service's conversion callbacks.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>The attribution service ("appsflyer").</summary>
public interface IAttributionService
{
    void InitSDK(string devKey, string? appId, IAppsFlyerConversionData receiver);
    void StartSDK();
    bool isStarted { get; }
    void SendEvent(string eventName, Dictionary<string, string>? values);
    /// <summary>This device's id at the service; throws when the service cannot answer.</summary>
    string GetAppsFlyerId();
    void AFLog(string tag, string message);
    /// <summary>Stops (true) or resumes (false) everything the service sends.</summary>
    void StopSDK(bool isStopped);
}

/// <summary>The clients of the three services in one world. <see cref="Analytics.Init"/> makes the standard ones unless a test installed its own.</summary>
public static class AnalyticsServices
{
    public const string eventServiceName = "firebase";
    public const string progressionServiceName = "gameanalytics";
    public const string attributionServiceName = "appsflyer";

    private sealed class State
    {
        public IEventAnalyticsService? events;
        public IProgressionAnalyticsService? progression;
        public IAttributionService? attribution;
        public readonly List<IDisposable> owned = new();
        public HttpOptions? http;
        public Action<ServiceChannel>? channelMade;
    }

    /// <summary>Told of each standard client's channel as this world makes it (test players watch what is queued).</summary>
    public static event Action<ServiceChannel>? ChannelMade
    {
        add => S.channelMade += value;
        remove => S.channelMade -= value;
    }

    private static State S => World.Of<State>();

    public static IEventAnalyticsService? events => S.events;
    public static IProgressionAnalyticsService? progression => S.progression;
    public static IAttributionService? attribution => S.attribution;

    /// <summary>Installs clients (a test's fakes); any left null are made the standard way at <see cref="Analytics.Init"/>.</summary>
    public static void Use(IEventAnalyticsService? events = null, IProgressionAnalyticsService? progression = null, IAttributionService? attribution = null)
    {
        var s = S;
        if (events != null) s.events = events;
        if (progression != null) s.progression = progression;
        if (attribution != null) s.attribution = attribution;
    }

    /// <summary>How the standard clients made in this world deliver to an endpoint (tests shorten the waits).</summary>
    public static void UseHttp(HttpOptions http) => S.http = http;

    /// <summary>The standard clients of this world, for tests and tools that look at their channels.</summary>
    public static IEnumerable<ServiceChannel> Channels() => S.owned.Select(o => o switch
    {
        EventAnalyticsClient e => e.channel,
        ProgressionAnalyticsClient p => p.channel,
        AttributionClient a => a.channel,
        _ => null,
    }).OfType<ServiceChannel>();

    /// <summary>The standard clients: local service logs in the data folder, and the endpoint when the settings name one.</summary>
    internal static void MakeMissing(TarnSettings settings, HttpOptions? http = null)
    {
        var s = S;
        http ??= s.http;
        var dir = Application.persistentDataPath;
        string endpoint = settings.ServiceEndpoint;
        if (string.IsNullOrWhiteSpace(endpoint)) endpoint = Environment.GetEnvironmentVariable(TarnSettings.collectorVariable) ?? "";
        if (s.events == null)
        {
            // The platform keeps this service's events in its own queue file until they are delivered.
            var c = new EventAnalyticsClient(new ServiceChannel(eventServiceName, dir, endpoint, http, durable: false));
            s.owned.Add(c);
            s.events = c;
            Made(s, c.channel);
        }
        if (s.progression == null)
        {
            var c = new ProgressionAnalyticsClient(new ServiceChannel(progressionServiceName, dir, endpoint, http));
            s.owned.Add(c);
            s.progression = c;
            Made(s, c.channel);
        }
        if (s.attribution == null)
        {
            var c = new AttributionClient(new ServiceChannel(attributionServiceName, dir, endpoint, http), dir);
            s.owned.Add(c);
            s.attribution = c;
            Made(s, c.channel);
        }
    }

    private static void Made(State s, ServiceChannel channel) => s.channelMade?.Invoke(channel);

    /// <summary>Ends the clients this world made (the host's end).</summary>
    internal static void Close()
    {
        var s = S;
        foreach (var c in Channels()) c.BeginClose();
        foreach (var c in s.owned) c.Dispose();
        s.owned.Clear();
    }
}
