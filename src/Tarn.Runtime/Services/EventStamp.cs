using System.Globalization;
using Busline.Platform;

namespace Tarn.Framework.Analytics;

/// <summary>
/// What an event gets the moment it happens: a unique id (a receiver drops the copies of an event it got twice
/// by this id), its time, and the session and A/B group it happened in. Every queue keeps all four, so an event
/// sent minutes or runs later still says when and where it happened.
/// </summary>
public readonly record struct EventStamp(string id, DateTime time, string session, string abGroup)
{
    /// <summary>The wire form of a time: UTC to the tick.</summary>
    public const string timeFormat = "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'";

    public static EventStamp Now() => new(Guid.CreateVersion7().ToString(), WallClock.UtcNow, AnalyticsSession.id, AnalyticsSession.abGroup);

    public string timeText => time.ToString(timeFormat, CultureInfo.InvariantCulture);

    public static DateTime ParseTime(string text) =>
        DateTime.ParseExact(text, [timeFormat, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", "o"], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}

/// <summary>The session of this run of the game (a new id per world) and where its A/B group comes from.</summary>
public static class AnalyticsSession
{
    private sealed class State
    {
        public readonly string id = Guid.NewGuid().ToString();
        public Func<string>? abGroup;
    }

    private static State S => World.Of<State>();

    public static string id => S.id;

    /// <summary>The player's A/B group as text, or "" when the game named no source.</summary>
    public static string abGroup
    {
        get
        {
            var source = S.abGroup;
            if (source == null) return "";
            try { return source() ?? ""; }
            catch (Exception e) when (e is not OutOfMemoryException) { return ""; }
        }
    }

    /// <summary>The game names where its A/B group comes from (once, at start).</summary>
    public static void UseABGroup(Func<string> source) => S.abGroup = source;

    /// <summary>The game's version as the services get it.</summary>
    public static string appVersion => AppInfo.version;

    public static string userAgent => string.Create(CultureInfo.InvariantCulture, $"Busline/{AppInfo.version} ({Environment.OSVersion.Platform}; .NET {Environment.Version})");
}
