using Busline.Platform.Headless;
using Busline.Tests.Platform;
using Tarn.Framework.Analytics;

namespace Busline.Tests.Analytics;

/// <summary>One event as a platform received it: its kind, its name and a copy of its parameters in order.</summary>
internal sealed record ReceivedEvent(bool defined, string name, List<KeyValuePair<string, object>> parameters)
{
    public string[] keys => parameters.Select(p => p.Key).ToArray();
    /// <summary>
    /// Throws when the event has no such parameter, so a missing key fails the test instead of
    /// reading as null.
    /// </summary>
    public object this[string key] => parameters.First(p => p.Key == key).Value;
}

/// <summary>A platform that keeps every event it was handed.</summary>
internal sealed class RecordingPlatform : Tarn.Framework.Analytics.Platform
{
    public readonly List<ReceivedEvent> events = new();
    /// <summary>
    /// Holds the very dictionaries handed in, at the same index as their entry in `events`. That
    /// entry has its own list of the pairs, so adding to or removing from a map later shows here
    /// but not there.
    /// </summary>
    public readonly List<Dictionary<string, object>> maps = new();
    public readonly List<string> calls = new();

    public void Initialize() => calls.Add("Initialize");
    public void Save() => calls.Add("Save");

    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters)
    {
        maps.Add(parameters);
        events.Add(new ReceivedEvent(true, definedEventType.ToString(), parameters.ToList()));
    }

    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters)
    {
        maps.Add(parameters);
        events.Add(new ReceivedEvent(false, eventName, parameters.ToList()));
    }

    public void Update(float deltaTime) { }
    public void DeletePlatformData() => calls.Add("DeletePlatformData");
    public void SetUserId(string id) => calls.Add("SetUserId " + id);
    public void ResumePlatformData() => calls.Add("ResumePlatformData");

    public List<ReceivedEvent> Named(string name) => events.Where(e => e.name == name).ToList();

    /// <summary>FTUE steps as "step_name index".</summary>
    public List<string> Steps() => events.Where(e => e.name == "FTUE_Step").Select(e => $"{e["step_name"]} {e["index"]}").ToList();
}

/// <summary>A platform that fails on everything.</summary>
internal sealed class ThrowingPlatform : Tarn.Framework.Analytics.Platform
{
    public void Initialize() => throw new InvalidOperationException("broken service");
    public void Save() => throw new InvalidOperationException("broken service");
    public void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters) => throw new InvalidOperationException("broken service");
    public void SendCustomEvent(string eventName, Dictionary<string, object> parameters) => throw new InvalidOperationException("broken service");
    public void Update(float deltaTime) => throw new InvalidOperationException("broken service");
    public void DeletePlatformData() => throw new InvalidOperationException("broken service");
    public void SetUserId(string id) => throw new InvalidOperationException("broken service");
    public void ResumePlatformData() => throw new InvalidOperationException("broken service");
}

/// <summary>The event service, answering the readiness check when the test says so.</summary>
internal sealed class FakeEventService : IEventAnalyticsService
{
    /// <summary>
    /// Asynchronous continuations keep `SetResult` from running the platform's continuation inline
    /// on the test's thread, in line with the real check, which completes on a worker thread.
    /// </summary>
    public readonly TaskCompletionSource<DependencyStatus> check = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Runs parallel to `stamps`: `LogEvent` adds to both, so one index gives an event and its
    /// stamp.
    /// </summary>
    public readonly List<(string name, FirebaseParameter[] parameters)> logged = new();
    public readonly List<string> calls = new();
    /// <summary>What the next delivery marks answer.</summary>
    public bool deliver = true;
    /// <summary>
    /// The thread that last called `SetUserId`, or -1 before any call; managed thread ids are
    /// positive, so -1 cannot be mistaken for one.
    /// </summary>
    public int checkThread = -1;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => check.Task;
    public object DefaultInstance { get; } = new object();

    public void SetUserId(string id)
    {
        // Locked because this can run on the readiness continuation's thread while another thread
        // adds to the list.
        lock (calls) calls.Add("setUserId " + id);
        checkThread = Environment.CurrentManagedThreadId;
    }

    public readonly List<EventStamp> stamps = new();

    public void LogEvent(string name, FirebaseParameter[] parameters, EventStamp stamp)
    {
        logged.Add((name, parameters));
        stamps.Add(stamp);
    }
    public void SetAnalyticsCollectionEnabled(bool enabled) { lock (calls) calls.Add("collection " + enabled); }
    public void ResetAnalyticsData() { lock (calls) calls.Add("reset"); }
    /// <summary>
    /// Reads `deliver` at the moment of the call and is already complete, so changing the flag
    /// affects later marks only.
    /// </summary>
    public Task<bool> Delivered() => Task.FromResult(deliver);

    /// <summary>Answers the check and waits until the platform's continuation ran.</summary>
    public static void Ready(FirebasePlatform platform, FakeEventService service, DependencyStatus status = DependencyStatus.Available)
    {
        // Works once per service, as a second `SetResult` throws. The wait below is needed because
        // the continuation runs on another thread and may not have finished when `SetResult`
        // returns.
        service.check.SetResult(status);
        Assert.True(platform.readinessCheck.Wait(TimeSpan.FromSeconds(10)), "the readiness continuation did not run");
    }
}

internal sealed class FakeProgressionService : IProgressionAnalyticsService
{
    public readonly List<string> calls = new();
    /// <summary>
    /// Only design events add here, so an index counts those alone and does not match an index in
    /// `calls`.
    /// </summary>
    public readonly List<IReadOnlyDictionary<string, object>> fields = new();

    public void Initialize() => calls.Add("initialize");
    public void SetCustomId(string id) => calls.Add("customId " + id);
    public void SetEnabledEventSubmission(bool enabled) => calls.Add("submission " + enabled);
    /// <summary>
    /// Only a null score is left out: Complete, "level_3" and 12 give "progression Complete level_3
    /// 12", while a score of 0 still ends in " 0".
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string progression, int? score) => calls.Add($"progression {status} {progression}{(score is { } s ? " " + s : "")}");

    public void NewDesignEvent(string eventId, IReadOnlyDictionary<string, object> customFields, bool mergeFields)
    {
        calls.Add($"design {eventId} merge={mergeFields}");
        fields.Add(customFields);
    }

    public void NewDesignEvent(string eventId, float eventValue, IReadOnlyDictionary<string, object> customFields, bool mergeFields)
    {
        calls.Add($"design {eventId} value={eventValue} merge={mergeFields}");
        fields.Add(customFields);
    }
}

internal sealed class FakeAttribution : IAttributionService
{
    public readonly List<string> calls = new();
    public string? devKey;
    public bool isStarted { get; private set; }

    /// <summary>
    /// The receiver is not kept, so this fake never raises a conversion callback.
    /// </summary>
    public void InitSDK(string devKey, string? appId, IAppsFlyerConversionData receiver)
    {
        this.devKey = devKey;
        calls.Add("init");
    }

    public void StartSDK() { isStarted = true; calls.Add("start"); }
    /// <summary>
    /// The throw happens while the argument is being worked out, so an event sent before `StartSDK`
    /// leaves no entry in `calls`.
    /// </summary>
    public void SendEvent(string eventName, Dictionary<string, string>? values) => calls.Add(isStarted ? "event " + eventName : throw new InvalidOperationException("not started"));
    public string GetAppsFlyerId() => isStarted ? "device-1" : throw new InvalidOperationException("not started");
    public void AFLog(string tag, string message) => calls.Add($"log {tag}");
    public void StopSDK(bool isStopped) => calls.Add("stop " + isStopped);

    /// <summary>
    /// Cuts the six characters of "event ", so "event level_up" comes back as "level_up"; other
    /// calls are skipped.
    /// </summary>
    public List<string> Events() => calls.Where(c => c.StartsWith("event ", StringComparison.Ordinal)).Select(c => c[6..]).ToList();
}

/// <summary>Hosts with the hub running on fake services.</summary>
internal static class HubHost
{
    public const string settingsWithoutTests = """{ "ABTests": [] }""";

    /// <summary>A host with the given settings (content) and data folder; the hub's host object made, nothing initialised.</summary>
    public static HeadlessHost Make(string? dataDir = null, string settings = settingsWithoutTests, string? key = null)
    {
        // A key needs a data folder too. It goes into the JSON unescaped, so it must hold no
        // quotes or backslashes, and `TarnSettings` prefers a non-empty environment variable over
        // it.
        if (key != null)
        {
            Directory.CreateDirectory(dataDir!);
            File.WriteAllText(Path.Combine(dataDir!, TarnSettings.localSettingsFile), "{ \"AppsFlyerSDKKey\": \"" + key + "\" }");
        }
        var host = new HeadlessHost(new HostOptions
        {
            dataDir = dataDir,
            extraResources = new Dictionary<string, string> { [TarnSettings.tarnSettingsResource] = settings },
        });
        Tarn.Framework.Analytics.Analytics.InitInternal();
        return host;
    }

    /// <summary>Init on fakes: the services the test gives, fakes for the rest.</summary>
    public static (FakeEventService events, FakeProgressionService progression, FakeAttribution attribution) Init(
        FakeEventService? events = null, FakeProgressionService? progression = null, FakeAttribution? attribution = null)
    {
        events ??= new FakeEventService();
        progression ??= new FakeProgressionService();
        attribution ??= new FakeAttribution();
        // Must come before `Init`, which makes a standard client for any service still null; with
        // all three set, no real channel is made.
        AnalyticsServices.Use(events, progression, attribution);
        Tarn.Framework.Analytics.Analytics.Init();
        return (events, progression, attribution);
    }

    /// <summary>
    /// Throws unless the hub holds exactly one such platform.
    /// </summary>
    public static FirebasePlatform Firebase => Tarn.Framework.Analytics.Analytics.platforms.OfType<FirebasePlatform>().Single();

    public static string TempDir() => Kit.TempDir();
}
