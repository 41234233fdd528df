/*
 * Covers the life rules: at most five lives, one regained per 1800 seconds, and a life borrowed
 * while a level is played. The state is a stored life count and a countdown start second in
 * preferences, plus the static LifeHelper.borrowedLife. Tests set these, move PlayerHost's clock
 * by hand and call LifeHelper.CheckLifeGain, which turns elapsed time into lives and notifies the
 * observers. LifeTimeTracker shows the time left as text, and LifeManager repeats the check every
 * second of game time.
 */
using Busline.Platform;
using Busline.Platform.UI;
using LifeSystem;
using Managers;

namespace Busline.Tests.Player;

public class LivesTests
{
    /// <summary>
    /// The three numbers are compared together because starting a level moves a life out of the
    /// store but keeps it in the shown count: 5, 0, 5 becomes 4, 1, 5.
    /// </summary>
    private static (int stored, int borrowed, int shown) Lives() =>
        (LifeHelper.GetLifeAmount(), LifeHelper.borrowedLife, LifeHelper.GetShownLifeAmount());

    [Fact]
    public void Fresh_install_has_five_lives_and_a_full_timer()
    {
        using var h = new PlayerHost();
        var text = new GameObject("Timer").AddComponent<Text>();
        text.gameObject.AddComponent<LifeTimeTracker>();
        Assert.Equal((5, 0, 5), Lives());
        LifeHelper.CheckLifeGain();
        Assert.Equal("Full", text.text);
    }

    [Fact]
    public void A_level_borrows_a_life_from_full_lives_starts_the_clock_and_a_win_gives_it_back()
    {
        using var h = new PlayerHost();
        // The clock is moved first, so the start second checked below must be the moment of
        // borrowing and not the moment the host was created.
        h.AdvanceClock(5000);
        Assert.True(LifeHelper.TryUseLife());
        Assert.Equal((4, 1, 5), Lives());
        Assert.Equal(h.epochSeconds, PersistenceManager.GetLifeCountdownStartSeconds());

        // Level won: the controller returns the borrowed life and clears it.
        LifeHelper.AddLife(LifeHelper.borrowedLife);
        // The return must come before this call. AddLife takes its amount from borrowedLife, so
        // clearing first would add 0 and the life would be lost.
        LifeHelper.SetBorowedLife(false);
        Assert.Equal((5, 0, 5), Lives());
    }

    [Fact]
    public void A_lost_level_keeps_the_life_spent_and_the_next_start_takes_another_without_restarting_the_clock()
    {
        using var h = new PlayerHost();
        LifeHelper.TryUseLife();
        int clock = PersistenceManager.GetLifeCountdownStartSeconds();
        h.AdvanceClock(100);
        // The first life was never returned, so the store goes from 4 to 3 while the borrowed
        // count stays at 1. The countdown was already running and keeps its start: 1800 - 100 =
        // 1700 seconds left.
        Assert.True(LifeHelper.TryUseLife());
        Assert.Equal((3, 1, 4), Lives());
        Assert.Equal(clock, PersistenceManager.GetLifeCountdownStartSeconds());
        Assert.Equal((false, 1700), LifeHelper.GetSecondsLeftForNextLife());
    }

    [Fact]
    public void With_no_stored_life_a_start_is_refused_and_nothing_changes()
    {
        using var h = new PlayerHost();
        PersistenceManager.SetLifeAmount(0);
        PersistenceManager.SetLifeCountdownStartSeconds(h.epochSeconds);
        Assert.False(LifeHelper.TryUseLife());
        Assert.Equal((0, 0, 0), Lives());
        Assert.Equal(h.epochSeconds, PersistenceManager.GetLifeCountdownStartSeconds());
    }

    [Fact]
    public void One_life_comes_back_per_1800_seconds_and_the_rest_of_the_period_carries_over()
    {
        using var h = new PlayerHost();
        var timer = new GameObject("Timer").AddComponent<Text>();
        timer.gameObject.AddComponent<LifeTimeTracker>();
        PersistenceManager.SetLifeAmount(2);
        int start = h.epochSeconds;
        PersistenceManager.SetLifeCountdownStartSeconds(start);

        // One second short of a period gives no life, and the timer reads the single second left.
        h.AdvanceClock(1799);
        LifeHelper.CheckLifeGain();
        Assert.Equal(2, LifeHelper.GetLifeAmount());
        Assert.Equal("1", timer.text);

        // 3700 seconds hold two whole periods and 100 seconds more. The start moves on by 3600,
        // not to the present, so those 100 seconds count towards the next life and 1700 remain.
        h.AdvanceClock(3700 - 1799);
        LifeHelper.CheckLifeGain();
        Assert.Equal(4, LifeHelper.GetLifeAmount());
        Assert.Equal(start + 3600, PersistenceManager.GetLifeCountdownStartSeconds());
        Assert.Equal((false, 1700), LifeHelper.GetSecondsLeftForNextLife());
        Assert.Equal("28 : 20", timer.text);
    }

    /// <summary>
    /// The limit applies to stored plus borrowed lives. With 1 stored, 1 borrowed and 2 added, the
    /// store reads 3 and the borrowed life stays; with 4, 1 and 1, the store reaches five and the
    /// borrowed life is cleared.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3, 5)]
    [InlineData(4, 1, 1, 5)]
    [InlineData(1, 0, 40, 5)]
    [InlineData(1, 1, 2, 3)]
    public void Lives_never_pass_five_and_reaching_five_clears_the_borrowed_life(int stored, int borrowed, int add, int storedAfter)
    {
        using var h = new PlayerHost();
        PersistenceManager.SetLifeAmount(stored);
        LifeHelper.borrowedLife = borrowed;
        LifeHelper.AddLife(add);
        Assert.Equal(storedAfter, LifeHelper.GetLifeAmount());
        Assert.Equal(storedAfter == 5 ? 0 : borrowed, LifeHelper.borrowedLife);
    }

    [Fact]
    public void The_clock_keeps_whole_periods_while_full_and_a_clock_set_back_gains_nothing()
    {
        using var h = new PlayerHost();
        int start = h.epochSeconds;
        PersistenceManager.SetLifeCountdownStartSeconds(start);
        // No life can be gained at five, yet the start still moves by two whole periods, which
        // leaves 10 seconds. Otherwise old waiting time would pay out as soon as a life was spent.
        h.AdvanceClock(2 * 1800 + 10);
        LifeHelper.CheckLifeGain();
        Assert.Equal(5, LifeHelper.GetLifeAmount());
        Assert.Equal(start + 3600, PersistenceManager.GetLifeCountdownStartSeconds());

        PersistenceManager.SetLifeAmount(3);
        // The clock is now 610 seconds after the first start while the saved start is at 3600, so
        // it lies 2990 seconds ahead. That must neither take lives away nor show a wait longer
        // than 1800.
        h.AdvanceClock(-3000);
        LifeHelper.CheckLifeGain();
        Assert.Equal(3, LifeHelper.GetLifeAmount());
        var (full, seconds) = LifeHelper.GetSecondsLeftForNextLife();
        Assert.False(full);
        Assert.Equal(1800, seconds);
    }

    [Fact]
    public void A_refill_start_a_day_ahead_of_the_clock_is_taken_as_now_so_the_wait_is_one_period_at_most()
    {
        using var h = new PlayerHost();
        var text = new GameObject("Timer").AddComponent<Text>();
        text.gameObject.AddComponent<LifeTimeTracker>();
        PersistenceManager.SetLifeAmount(2);
        PersistenceManager.SetLifeCountdownStartSeconds(h.epochSeconds + 86400 + 1740);

        // Before the first check the timer already says one period, not a day and a half hour.
        Assert.Equal((false, 1800), LifeHelper.GetSecondsLeftForNextLife());
        // Reading the time left only treats the future start as now; this check also saves it as
        // now. Without the save, the period below would never begin to run down.
        LifeHelper.CheckLifeGain();
        Assert.Equal("30 : 00", text.text);
        Assert.Equal(h.epochSeconds, PersistenceManager.GetLifeCountdownStartSeconds());

        h.AdvanceClock(1800);
        LifeHelper.CheckLifeGain();
        Assert.Equal(3, LifeHelper.GetLifeAmount());
    }

    /// <summary>
    /// The stored value is brought into range before the addition, so int.MinValue plus 1 gives 1.
    /// Adding 0 still saves and reports the corrected count.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, 5)]
    [InlineData(int.MaxValue, int.MaxValue, 5)]
    [InlineData(4, int.MaxValue, 5)]
    [InlineData(-7, 0, 0)]
    [InlineData(int.MinValue, 1, 1)]
    public void Stored_lives_outside_zero_to_five_read_and_save_back_inside_it(int stored, int add, int after)
    {
        using var h = new PlayerHost();
        PlayerPrefs.SetInt(Util.lifeAmountPrefKey, stored);
        // -1 is outside the range of lives, so an observer that is never called fails the test.
        int seen = -1;
        LifeHelper.onLifeCountUpdate += n => seen = n;

        LifeHelper.AddLife(add);

        Assert.Equal(after, PlayerPrefs.GetInt(Util.lifeAmountPrefKey));
        Assert.Equal(after, seen);
    }

    [Fact]
    public void Observers_hear_the_time_first_then_the_lives_shown()
    {
        using var h = new PlayerHost();
        var heard = new List<string>();
        Action<bool, int> onTime = (full, s) => heard.Add($"time {full} {s}");
        Action<int> onCount = n => heard.Add($"lives {n}");
        LifeHelper.onTimeUpdate += onTime;
        LifeHelper.onLifeCountUpdate += onCount;

        LifeHelper.TryUseLife();
        // The store drops first (4 shown), then the borrowed life is marked (5 shown).
        Assert.Equal(["time False 1800", "lives 4", "time True 0", "lives 5"], heard);

        LifeHelper.onTimeUpdate -= onTime;
        LifeHelper.onLifeCountUpdate -= onCount;
        heard.Clear();
        LifeHelper.CheckLifeGain();
        Assert.Empty(heard);
    }

    [Fact]
    public void The_life_manager_checks_at_once_and_then_every_second()
    {
        using var h = new PlayerHost();
        int checks = 0;
        LifeHelper.onTimeUpdate += (_, _) => checks++;
        PersistenceManager.SetLifeAmount(3);
        PersistenceManager.SetLifeCountdownStartSeconds(h.epochSeconds);
        new GameObject("Lives").AddComponent<LifeManager>();

        h.host.Step();
        Assert.Equal(1, checks);
        // After the check on the first step, 3.5 seconds of game time hold three more, which makes
        // four.
        h.host.StepSeconds(3.5f);
        Assert.Equal(4, checks);

        // A life that came due while the game was closed arrives within a second.
        h.AdvanceClock(1800);
        // Stepping the host does not move the wall clock, so exactly one period has passed and the
        // count goes from 3 to 4.
        h.host.StepSeconds(1f);
        Assert.Equal(4, LifeHelper.GetLifeAmount());
    }
}
