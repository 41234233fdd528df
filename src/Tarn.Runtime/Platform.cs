using System.Diagnostics.CodeAnalysis;
namespace Tarn.Framework.Analytics;

/// <summary>An adapter to one outside analytics service. The hub calls every platform in the order they were added.</summary>
public interface Platform
{
    /// <summary>Starts the platform (once, from <see cref="Analytics.Init"/>).</summary>
    void Initialize();

    /// <summary>Writes whatever the platform keeps.</summary>
    void Save();

    void SendDefinedEvent(DefinedEventType definedEventType, Dictionary<string, object> parameters);

    void SendCustomEvent(string eventName, Dictionary<string, object> parameters);

    /// <summary>Per-frame work; <paramref name="deltaTime"/> is the frame's duration in seconds.</summary>
    void Update(float deltaTime);

    /// <summary>Stops collecting and drops the service's data about the player.</summary>
    void DeletePlatformData();

    void SetUserId(string id);

    /// <summary>Collection resumes after <see cref="DeletePlatformData"/> (the player switched sharing back on).</summary>
    void ResumePlatformData();
}

/// <summary>Event types the framework knows; platforms use the member names as text.</summary>
public enum DefinedEventType
{
    Install = 0,
    SessionStart = 1,
    AdStarted = 3,
    AdCompleted = 4,
    LevelStarted = 5,
    LevelSucceeded = 6,
    Retention = 7,
    LevelFailed = 8,
    Attribution = 9,
    FTUE_Step = 10,
}

/// <summary>Parameter names the framework publishes for games. Neither the hub nor this game sends them.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The framework's published parameter names.")]
public static class StandardEventProperties
{
    public const string SESSION_ID = "session_id";
    public const string APP_IDENTIFIER = "app_identifier";
    public const string APP_VERSION = "app_version";
    public const string DEVICE_ID = "tarn_device_id";
    public const string MMP_DEVICE_ID = "mmp_device_id";
    public const string IDFA = "idfa";
    public const string IDFV = "idfv";
    public const string GPS_ADID = "gps_adid";
    public const string GOOGLE_UID = "google_uid";
    public const string APPLE_UID = "apple_uid";
    public const string FB_UID = "fb_uid";
    public const string PN_TOKEN = "pn_token";
    public const string BUILD_NUMBER = "build_number";
    public const string LANG_CODE = "lang_code";
    public const string DEVICE_TYPE = "device_type";
    public const string DEVICE_MODEL = "device_model";
    public const string DEVICE_OS_VER = "device_os_ver";
    public const string INSTALL_DATE = "install_date";
    public const string INSTALL_VERSION = "install_version";
    public const string INSTALL_BUILD_NUMBER = "install_build_number";
    public const string INSTALL_SOURCE = "install_source";
    public const string REINSTALL_DATE = "reinstall_date";
    public const string REINSTALL_SOURCE = "reinstall_source";
    public const string SESSION_SOURCE = "session_source";
    public const string SESSION_INDEX = "session_index";
    public const string EXTENDED_SESSION = "extended_session";
    public const string SESSION_TIME = "session_time";
    public const string DAYS_AWAY = "days_away";
    public const string DAYS_PLAYED = "days_played";
    public const string IS_NOTIFICATIONS_ON_OS = "is_notifications_on_os";
    public const string IS_NOTIFICATIONS_ON = "is_notifications_on";
    public const string IS_HAPTIC_SUPPORTED = "is_haptic_supported";
    public const string IS_HAPTIC_ON = "is_haptic_on";
    public const string IS_MUSIC_ON = "is_music_on";
    public const string IS_SFX_ON = "is_sfx_on";
}

/// <summary>The kinds of device the framework's A/B tests tell apart.</summary>
public enum RuntimePlatformKind
{
    Android,
    IOS,
    Desktop,
}

/// <summary>The running platform. This build runs on the desktop; a test may make the world answer as a phone would.</summary>
public static class Utils
{
    public static RuntimePlatformKind runningPlatform
    {
        get => Busline.Platform.World.Of<State>().platform;
        set => Busline.Platform.World.Of<State>().platform = value;
    }

    public static bool IsPlatformAndroid() => runningPlatform == RuntimePlatformKind.Android;

    public static bool IsPlatformIOS() => runningPlatform == RuntimePlatformKind.IOS;

    public static bool IsPlatformDesktop() => runningPlatform == RuntimePlatformKind.Desktop;

    private sealed class State
    {
        public RuntimePlatformKind platform = RuntimePlatformKind.Desktop;
    }
}
