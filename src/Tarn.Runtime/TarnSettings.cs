using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>One A/B test as the settings list it.</summary>
public sealed class ABTestElement
{
    /// <summary>Share of players in the test, 0 to 1.</summary>
    public float Percent;
    public string Name = "";
    public int GroupCount;
    public bool IsAndroid;
    public bool IsIOS;
    /// <summary>The test applies on the desktop (this build's platform).</summary>
    public bool IsDesktop;
}

/// <summary>The framework's settings, a content file at <see cref="tarnSettingsResource"/>.</summary>
public sealed class TarnSettings
{
    /// <summary>The asset's file name in the project.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The framework's published name.")]
    public const string TarnSettingsPath = "TarnSettings.asset";
    /// <summary>The resource path the hub loads.</summary>
    public const string tarnSettingsResource = "TarnSettings";
    /// <summary>The player's own settings file in the data folder: the attribution key and an endpoint, kept out of the content.</summary>
    public const string localSettingsFile = "tarn_settings.json";
    /// <summary>The environment variable that may carry the attribution developer key.</summary>
    public const string attributionKeyVariable = "TARN_APPSFLYER_DEV_KEY";
    /// <summary>The standard OpenTelemetry variable naming a collector; used when the settings name no endpoint.</summary>
    public const string collectorVariable = "OTEL_EXPORTER_OTLP_ENDPOINT";

    /// <summary>Developer key of the attribution service. A secret: never read from the content, never logged.</summary>
    public string AppsFlyerSDKKey = "";
    public string AppsFlyerAppId = "";
    public List<ABTestElement> ABTests = new();
    /// <summary>An OpenTelemetry collector's OTLP/HTTP address (its base, or the full ".../v1/logs"); the services' calls go
    /// there as OTLP logs. Empty keeps them in the local service logs only.</summary>
    public string ServiceEndpoint = "";

    /// <summary>
    /// The settings from the content, with the secret key and an endpoint taken from the environment or the
    /// player's data folder. Returns null (after an error naming the fault) when the content file is
    /// missing or unusable, including two tests of one name.
    /// </summary>
    public static TarnSettings? Load()
    {
        var text = Resources.LoadText(tarnSettingsResource);
        if (text == null)
        {
            Log.Error($"[analytics] no settings \"{tarnSettingsResource}\"; analytics stays off");
            return null;
        }
        if (!Json.TryFromJson<TarnSettings>(text, out var settings, out var error))
        {
            Log.Error($"[analytics] the settings \"{tarnSettingsResource}\" cannot be read: {error}; analytics stays off");
            return null;
        }
        var refusal = Check(settings!);
        if (refusal != null)
        {
            Log.Error($"[analytics] the settings \"{tarnSettingsResource}\" are refused: {refusal}; analytics stays off");
            return null;
        }
        if (settings!.AppsFlyerSDKKey.Length > 0)
        {
            // The content travels with every copy of the game; a key found there would be public.
            Log.Warning($"[analytics] the settings \"{tarnSettingsResource}\" carry an attribution key; it is ignored (set {attributionKeyVariable} or {localSettingsFile} in the data folder)");
            settings.AppsFlyerSDKKey = "";
        }
        settings.ApplyLocal();
        return settings;
    }

    /// <summary>What is wrong with the test list, or null.</summary>
    public static string? Check(TarnSettings settings)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var twice = new List<string>();
        foreach (var t in settings.ABTests)
        {
            if (t == null) return "an A/B test entry is empty";
            if (string.IsNullOrEmpty(t.Name)) return "an A/B test has no name";
            if (!(t.Percent >= 0f && t.Percent <= 1f)) return $"A/B test \"{t.Name}\" has a share of {t.Percent}, not 0 to 1";
            if (t.GroupCount < 1) return $"A/B test \"{t.Name}\" has {t.GroupCount} groups";
            if (!seen.Add(t.Name) && !twice.Contains(t.Name)) twice.Add(t.Name);
        }
        return twice.Count == 0 ? null : "two A/B tests are named " + string.Join(", ", twice.Select(n => "\"" + n + "\""));
    }

    private void ApplyLocal()
    {
        var key = Environment.GetEnvironmentVariable(attributionKeyVariable);
        var dir = Application.persistentDataPath;
        if (dir != null)
        {
            var path = Path.Combine(dir, localSettingsFile);
            if (File.Exists(path))
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(path));
                    if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                    if (string.IsNullOrEmpty(key) && doc.RootElement.TryGetProperty(nameof(AppsFlyerSDKKey), out var k) && k.ValueKind == JsonValueKind.String)
                        key = k.GetString();
                    if (doc.RootElement.TryGetProperty(nameof(ServiceEndpoint), out var e) && e.ValueKind == JsonValueKind.String)
                        ServiceEndpoint = e.GetString() ?? "";
                }
                catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
                {
                    // The message of a JSON fault may quote the file; only its place is named.
                    Log.Warning($"[analytics] {path} cannot be read ({ex.GetType().Name}); it is not used");
                }
            }
        }
        AppsFlyerSDKKey = key ?? "";
    }
}

/// <summary>One A/B test: the player's draw, kept for good, and the group it gives.</summary>
public sealed class ABTest
{
    public const string percentagePrefKeyPrefix = "abtest_percentage_";

    public readonly string Name;
    public readonly int GroupCount;
    public readonly float ParticipationMaxPercent;
    public readonly bool IsAndroid;
    public readonly bool IsIOS;
    public readonly bool IsDesktop;
    /// <summary>The player's draw, 0 to 1; -1 while not yet known in this run.</summary>
    public float curPercent = -1f;

    public ABTest(ABTestElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Name = element.Name;
        GroupCount = element.GroupCount;
        ParticipationMaxPercent = element.Percent;
        IsAndroid = element.IsAndroid;
        IsIOS = element.IsIOS;
        IsDesktop = element.IsDesktop;
    }

    /// <summary>The draw: made at the first question, stored, and never changed.</summary>
    private float CurPercent
    {
        get
        {
            if (curPercent >= 0f) return curPercent;
            curPercent = PlayerPrefs.GetFloat(percentagePrefKeyPrefix + Name, -1f);
            if (curPercent >= 0f) return curPercent;
            curPercent = GameRandom.Range(0f, 1f);
            PlayerPrefs.SetFloat(percentagePrefKeyPrefix + Name, curPercent);
            return curPercent;
        }
    }

    /// <summary>The test runs on this kind of device (the flag of the running platform).</summary>
    public bool AppliesHere => Utils.runningPlatform switch
    {
        RuntimePlatformKind.Android => IsAndroid,
        RuntimePlatformKind.IOS => IsIOS,
        _ => IsDesktop,
    };

    public bool IsParticipatingInTest() => AppliesHere && CurPercent < ParticipationMaxPercent;

    /// <summary>0 outside the test; participants fall into groups 1 to <see cref="GroupCount"/> by equal slices of their draw.</summary>
    public int GroupId
    {
        get
        {
            if (!AppliesHere) return 0;
            float p = CurPercent;
            if (!(p < ParticipationMaxPercent)) return 0;
            return (int)MathF.Ceiling(p / ParticipationMaxPercent * GroupCount);
        }
    }
}
