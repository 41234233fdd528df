/*
 * Pins the text and numbers that DateTimeUtils derives from a count of seconds or from the wall
 * clock. The life timer cases pass their seconds in directly. The date cases create a PlayerHost
 * first, because it routes WallClock to its own now field, which each test sets before it calls
 * the helper.
 */
namespace Busline.Tests.Player;

public class LifeTimerTextTests
{
    /// <summary>
    /// Zero or less reads "0s", under a minute is bare seconds, under an hour is minutes and padded
    /// seconds. From 3600 the seconds are dropped: 3725 is 1 h 2 min 5 s and reads "1h 02m".
    /// </summary>
    [Theory]
    [InlineData(-5, "0s")]
    [InlineData(0, "0s")]
    [InlineData(1, "1")]
    [InlineData(45, "45")]
    [InlineData(59, "59")]
    [InlineData(60, "1 : 00")]
    [InlineData(65, "1 : 05")]
    [InlineData(605, "10 : 05")]
    [InlineData(1700, "28 : 20")]
    [InlineData(1800, "30 : 00")]
    [InlineData(3599, "59 : 59")]
    [InlineData(3600, "1h 00m")]
    [InlineData(3725, "1h 02m")]
    [InlineData(36000, "10h 00m")]
    public void Seconds_left_read_as_the_life_timer_shows_them(int seconds, string text) =>
        Assert.Equal(text, DateTimeUtils.GetSecondsString(seconds));
}

public class WallClockDateTests
{
    [Fact]
    public void Epoch_seconds_are_universal_time_seconds_cut_toward_zero()
    {
        using var h = new PlayerHost();
        // 2024-01-02 03:04:05.999 universal: 19724 days after 1970-01-01, plus 11045 s; no rounding up.
        h.now = new DateTime(2024, 1, 2, 3, 4, 5, 999, DateTimeKind.Utc);
        Assert.Equal(19724 * 86400 + 11045, DateTimeUtils.GetSecondsSinceEpochUTC());
    }

    /// <summary>
    /// Only the two largest units are kept, so 22:30:15 leaves 1 h 29 min 45 s and reads "1h 29m".
    /// Exactly midnight counts as a whole day ahead, not zero.
    /// </summary>
    [Theory]
    [InlineData(22, 30, 15, "1h 29m")]
    [InlineData(23, 58, 30, "1m 30s")]
    [InlineData(23, 59, 50, "10s")]
    [InlineData(0, 0, 0, "24h 0m")]
    public void Time_until_the_end_of_the_universal_day(int hour, int minute, int second, string text)
    {
        using var h = new PlayerHost();
        h.now = new DateTime(2024, 3, 10, hour, minute, second, DateTimeKind.Utc);
        Assert.Equal(text, DateTimeUtils.GetUntilEndOfDayString());
    }

    [Fact]
    public void Day_counts_start_at_the_epoch()
    {
        using var h = new PlayerHost();
        h.now = new DateTime(1970, 1, 3, 23, 0, 0, DateTimeKind.Utc);
        Assert.Equal(2, DateTimeUtils.GetDayUTC());
        Assert.Equal(2, DateTimeUtils.GetDayCountSinceEpoch(new DateTime(1970, 1, 3, 23, 59, 0)));
        // Thirty years of 365 days plus seven leap days make 10957.
        h.now = new DateTime(2000, 1, 1, 0, 0, 1, DateTimeKind.Local);
        Assert.Equal(10957, DateTimeUtils.GetDayLocal());
    }
}
