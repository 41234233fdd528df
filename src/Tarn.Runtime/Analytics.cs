using System.Globalization;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>
/// The analytics hub on its persistent host object "TarnAnalytics": forwards every event to each
/// platform, owns the A/B tests, starts the attribution service and sends its retention events, and
/// runs the platforms' per-frame work. Its state belongs to the world of the host it runs in.
/// </summary>
public sealed class Analytics : Component, IAppsFlyerConversionData
{
    public const string hostObjectName = "TarnAnalytics";
    public const string installTimestampPrefKey = "tarn_install_ts";
    public const string lastClusterDatePrefKey = "tarn_last_cluster_date";
    /// <summary>1 while the player shares anonymous play data (the default), 0 after they switched it off.</summary>
    public const string dataSharingPrefKey = "tarn_data_sharing";
    public const string retentionEventPrefix = "mmp_user_retained_d";
    public const int retentionMaxDays = 60;

    private sealed class Hub
    {
        public List<ABTest> abTests = new();
        public Analytics? instance;
        public TarnSettings? settings;
        public readonly List<Platform> platforms = new();
        public bool initialized;
        /// <summary>Retention events that came before the attribution service was started.</summary>
        public readonly List<(string name, int days)> pendingRetention = new();
        public bool quitHooked;
    }

    private static Hub S => World.Of<Hub>();

    public static List<ABTest> abTests => S.abTests;
    public static Analytics? instance => S.instance;
    public static TarnSettings? settings => S.settings;
    public static List<Platform> platforms => S.platforms;
    public static bool isInitialized => S.initialized;

    /// <summary>Whether the player shares anonymous play data.</summary>
    public static bool isDataSharingOn => PlayerPrefs.GetInt(dataSharingPrefKey, 1) != 0;

    /// <summary>Runs once per world, before the first scene: settings, host object, tests.</summary>
    public static void InitInternal()
    {
        Log.Info("[analytics] internal init");
        var s = S;
        s.settings = TarnSettings.Load() ?? new TarnSettings();
        if (s.instance != null) return;
        var host = new GameObject(hostObjectName);
        GameObject.DontDestroyOnLoad(host);
        s.instance = host.AddComponent<Analytics>();
        s.abTests = s.settings.ABTests.Select(e => new ABTest(e)).ToList();
        if (!s.quitHooked)
        {
            s.quitHooked = true;
            Application.quitting += OnQuit;
        }
    }

    /// <summary>Adds and starts the platforms and starts the attribution service. The board builder calls it once per world.</summary>
    public static void Init()
    {
        Log.Info("[analytics] init");
        var s = S;
        var settings = s.settings ?? new TarnSettings();
        AnalyticsServices.MakeMissing(settings);
        var added = new List<Platform>
        {
            new FirebasePlatform(AnalyticsServices.events!, Application.persistentDataPath),
            new GameAnalyticsPlatform(AnalyticsServices.progression!),
        };
        s.platforms.AddRange(added);
        s.initialized = true;
        foreach (var p in s.platforms) Guard(p, "Initialize", () => p.Initialize());
        if (!isDataSharingOn)
        {
            foreach (var p in added) Guard(p, "DeletePlatformData", () => p.DeletePlatformData());
            Log.Info("[analytics] the player does not share play data; nothing is sent");
            return;
        }
        StartAttribution(settings);
    }

    private static void StartAttribution(TarnSettings settings)
    {
        var service = AnalyticsServices.attribution;
        if (service == null || service.isStarted) return;
        if (string.IsNullOrEmpty(settings.AppsFlyerSDKKey))
        {
            Log.Warning($"[analytics] no attribution developer key (set {TarnSettings.attributionKeyVariable} or {TarnSettings.localSettingsFile} in the data folder); the attribution service is not started");
            return;
        }
        try
        {
            service.InitSDK(settings.AppsFlyerSDKKey, null, (IAppsFlyerConversionData?)instance ?? new CallbackLog());
            service.StartSDK();
        }
        catch (Exception e)
        {
            Log.Error($"[analytics] the attribution service could not be started: {e.GetType().Name}");
            return;
        }
        SendPendingRetention();
    }

    public static void SendCustomEvent(string eventName, Dictionary<string, object>? parameters = null)
    {
        parameters ??= new Dictionary<string, object>();
        if (isDataSharingOn)
            foreach (var p in S.platforms) Guard(p, eventName, () => p.SendCustomEvent(eventName, parameters));
        Log.Info("[analytics] Custom Event logged: " + eventName);
    }

    public static void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object>? parameters = null)
    {
        parameters ??= new Dictionary<string, object>();
        if (isDataSharingOn)
            foreach (var p in S.platforms) Guard(p, definedEventType.ToString(), () => p.SendDefinedEvent(definedEventType, parameters));
        Log.Info("[analytics] Defined Event logged: " + definedEventType);
    }

    public static void SendFTUEEvent(string ftue_step, int index) =>
        SendDefinedEvent(DefinedEventType.FTUE_Step, new Dictionary<string, object> { ["step_name"] = ftue_step, ["index"] = index });

    public static void SetUserId(string id)
    {
        foreach (var p in S.platforms) Guard(p, "SetUserId", () => p.SetUserId(id));
    }

    /// <summary>A failing platform is logged and skipped; the game and the other platforms go on.</summary>
    private static void Guard(Platform p, string what, Action call)
    {
        try { call(); }
        catch (Exception e)
        {
            Log.Error($"[analytics] {p.GetType().Name} failed on {what}: {e.GetType().Name}: {e.Message}");
        }
    }

    public static int GetGroupForABTest(string abTestName)
    {
        foreach (var t in S.abTests)
            if (t.Name == abTestName) return t.GroupId;
        Log.Error("AB Test not found: " + abTestName);
        return -1;
    }

    public static List<ABTest> GetABTests() => S.abTests;

    public static Dictionary<string, object> GetABTestParameters()
    {
        var map = new Dictionary<string, object>();
        foreach (var t in S.abTests) map["abtest_" + t.Name] = t.GroupId;
        return map;
    }

    /// <summary>The install time (written at the first request) in the device's local time.</summary>
    public static DateTime GetInstallDate()
    {
        int ts = PlayerPrefs.GetInt(installTimestampPrefKey, -1);
        if (ts < 0)
        {
            ts = (int)Math.Clamp(Math.Truncate((WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds), 0, int.MaxValue);
            PlayerPrefs.SetInt(installTimestampPrefKey, ts);
        }
        return DateTime.UnixEpoch.AddSeconds(ts).ToLocalTime();
    }

    /// <summary>Switches sharing of play data on or off. Off runs <see cref="DeleteAnalyticsData"/> and sends nothing more until it is on again.</summary>
    public static void SetDataSharing(bool on)
    {
        if (on == isDataSharingOn) return;
        PlayerPrefs.SetInt(dataSharingPrefKey, on ? 1 : 0);
        if (!on)
        {
            if (instance != null) instance.DeleteAnalyticsData();
            else DeleteAnalyticsDataNow();
            Log.Info("[analytics] play data sharing is off");
            return;
        }
        foreach (var p in S.platforms) Guard(p, "ResumePlatformData", () => p.ResumePlatformData());
        var attribution = AnalyticsServices.attribution;
        if (attribution is { isStarted: true }) attribution.StopSDK(false);
        else if (S.initialized && S.settings != null) StartAttribution(S.settings);
        Log.Info("[analytics] play data sharing is on");
    }

    /// <summary>Every platform stops collecting and drops its data; the attribution service stops.</summary>
    public void DeleteAnalyticsData() => DeleteAnalyticsDataNow();

    private static void DeleteAnalyticsDataNow()
    {
        foreach (var p in S.platforms) Guard(p, "DeletePlatformData", () => p.DeletePlatformData());
        S.pendingRetention.Clear();
        try { if (AnalyticsServices.attribution is { isStarted: true } a) a.StopSDK(true); }
        catch (Exception e) { Log.Error($"[analytics] the attribution service could not be stopped: {e.GetType().Name}"); }
    }

    /// <summary>The retention event, on the host's first frame.</summary>
    protected internal override void Start() => CheckRetention();

    internal static void CheckRetention()
    {
        if (!isDataSharingOn) return;
        int days = (int)Math.Truncate((WallClock.Now - GetInstallDate()).TotalDays);
        if (days < 1 || days > retentionMaxDays || days == PlayerPrefs.GetInt(lastClusterDatePrefKey, -1)) return;
        var name = retentionEventPrefix + days.ToString(CultureInfo.InvariantCulture);
        var s = S;
        if (s.pendingRetention.Exists(r => r.days == days)) return;
        s.pendingRetention.Add((name, days));
        SendPendingRetention();
    }

    /// <summary>Retention events go once the attribution service runs; the day is stored only when its event went.</summary>
    private static void SendPendingRetention()
    {
        var service = AnalyticsServices.attribution;
        if (service is not { isStarted: true }) return;
        var s = S;
        foreach (var (name, days) in s.pendingRetention)
        {
            try
            {
                service.SendEvent(name, null);
                PlayerPrefs.SetInt(lastClusterDatePrefKey, days);
            }
            catch (Exception e) { Log.Error($"[analytics] {name} could not be sent: {e.GetType().Name}: {e.Message}"); }
        }
        s.pendingRetention.Clear();
    }

    protected internal override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // Every frame: no closure per platform, as the other calls have.
        var platforms = S.platforms;
        for (int i = 0; i < platforms.Count; i++)
        {
            try { platforms[i].Update(dt); }
            catch (Exception e) { Log.Error($"[analytics] {platforms[i].GetType().Name} failed on Update: {e.GetType().Name}: {e.Message}"); }
        }
    }

    private static void OnQuit()
    {
        foreach (var p in S.platforms) Guard(p, "Save", p.Save);
        AnalyticsServices.Close();
    }

    public void onConversionDataSuccess(string conversionData) => ToServiceLog(nameof(onConversionDataSuccess), conversionData);
    public void onConversionDataFail(string error) => ToServiceLog(nameof(onConversionDataFail), error);
    public void onAppOpenAttribution(string attributionData) => ToServiceLog(nameof(onAppOpenAttribution), attributionData);
    public void onAppOpenAttributionFailure(string error) => ToServiceLog(nameof(onAppOpenAttributionFailure), error);

    private static void ToServiceLog(string tag, string message) => AnalyticsServices.attribution?.AFLog(tag, message);

    /// <summary>Receives the callbacks when the hub has no host object.</summary>
    private sealed class CallbackLog : IAppsFlyerConversionData
    {
        public void onConversionDataSuccess(string conversionData) => ToServiceLog(nameof(onConversionDataSuccess), conversionData);
        public void onConversionDataFail(string error) => ToServiceLog(nameof(onConversionDataFail), error);
        public void onAppOpenAttribution(string attributionData) => ToServiceLog(nameof(onAppOpenAttribution), attributionData);
        public void onAppOpenAttributionFailure(string error) => ToServiceLog(nameof(onAppOpenAttributionFailure), error);
    }
}
