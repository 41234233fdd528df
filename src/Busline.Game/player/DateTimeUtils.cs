using Busline.Platform;

/// <summary>Dates and times for the life timer and day counts. The wall clock comes from <see cref="WallClock"/>.</summary>
public static class DateTimeUtils
{
    private static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly DateTime utcEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Universal-time seconds since 1970-01-01 00:00, cut toward zero. A change of time zone or of summer
    /// time does not move it; the life timer's stored start is on this scale.
    /// </summary>
    public static int GetSecondsSinceEpochUTC() => ToInt((WallClock.UtcNow - utcEpoch).TotalSeconds);

    /// <summary>The life-timer text: "0s", then plain seconds, then "m : ss", then "Hh MMm".</summary>
    public static string GetSecondsString(int secondsLeft)
    {
        if (secondsLeft <= 0) return "0s";
        if (secondsLeft < 60) return secondsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (secondsLeft < 3600)
        {
            int minutes = secondsLeft / 60, seconds = secondsLeft % 60;
            return $"{minutes} : {(seconds < 10 ? "0" : "")}{seconds}";
        }
        // The life timer never shows this (a start in the future is taken as now); hours and minutes are enough.
        int hours = secondsLeft / 3600, rest = secondsLeft % 3600 / 60;
        return $"{hours}h {rest:00}m";
    }

    /// <summary>Whole days since 1970-01-01 by the universal clock.</summary>
    public static int GetDayUTC() => ToInt((WallClock.UtcNow - utcEpoch).TotalDays);

    /// <summary>Whole days since 1970-01-01 by the local clock.</summary>
    public static int GetDayLocal() => ToInt((WallClock.Now - epoch).TotalDays);

    /// <summary>Whole days from 1970-01-01 to <paramref name="date"/>.</summary>
    public static int GetDayCountSinceEpoch(DateTime date) => ToInt((date - epoch).TotalDays);

    /// <summary>Time left in the universal day: "Hh Mm", "Mm Ss" or "Ss".</summary>
    public static string GetUntilEndOfDayString()
    {
        var now = WallClock.UtcNow;
        var left = now.Date.AddDays(1) - now;
        if (left.TotalHours >= 1) return $"{(int)left.TotalHours}h {left.Minutes}m";
        if (left.TotalMinutes >= 1) return $"{(int)left.TotalMinutes}m {left.Seconds}s";
        return $"{(int)left.TotalSeconds}s";
    }

    // Past 2038 the int scale runs out; clamp rather than wrap so the timer never jumps to a huge negative.
    private static int ToInt(double value) => (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
}
