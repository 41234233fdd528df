using Busline.Platform;
using Managers;
using UI;

namespace LifeSystem;

/// <summary>
/// Lives and their refill clock. A level takes a life when it starts and marks it borrowed; a won
/// level gives it back, so only a lost level costs one. Lives shown = stored lives + borrowed life.
/// </summary>
public static class LifeHelper
{
    public const int maxLife = 5;
    public const int intervalSeconds = 1800;

    /// <summary>1 while the level being played (or the last one started) holds a life taken from the store; memory only.</summary>
    public static int borrowedLife
    {
        get => lives.borrowed;
        set => lives.borrowed = value;
    }

    /// <summary>Told the lives shown after every change.</summary>
    public static event Action<int>? onLifeCountUpdate
    {
        add => lives.countObservers += value;
        remove => lives.countObservers -= value;
    }

    /// <summary>Told (full, seconds until the next life) after every change and every refill check.</summary>
    public static event Action<bool, int>? onTimeUpdate
    {
        add => lives.timeObservers += value;
        remove => lives.timeObservers -= value;
    }

    private static Lives lives => World.Of<Lives>();

    private sealed class Lives
    {
        public int borrowed;
        public Action<int>? countObservers;
        public Action<bool, int>? timeObservers;
    }

    /// <summary>Stored lives, not counting the borrowed one.</summary>
    public static int GetLifeAmount() => PersistenceManager.GetLifeAmount();

    /// <summary>The lives every display shows: the stored ones and the borrowed one.</summary>
    public static int GetShownLifeAmount() => GetLifeAmount() + borrowedLife;

    /// <summary>Takes one stored life as the borrowed life of the level that starts. False when none is left.</summary>
    public static bool TryUseLife()
    {
        int stored = GetLifeAmount();
        if (stored <= 0) return false;
        PersistenceManager.SetLifeAmount(stored - 1);
        // The refill period starts when the first life goes; while lives were missing it keeps running.
        if (stored >= maxLife) PersistenceManager.SetLifeCountdownStartSeconds(DateTimeUtils.GetSecondsSinceEpochUTC());
        NotifyObservers();
        SetBorowedLife(true);
        return true;
    }

    public static void SetBorowedLife(bool set)
    {
        borrowedLife = set ? 1 : 0;
        NotifyObservers();
    }

    /// <summary>Adds lives; reaching the maximum stores 5 and clears the borrowed life.</summary>
    public static void AddLife(int amount)
    {
        // In long: a huge gain (a clock far ahead) must not wrap round to a negative count.
        long total = (long)GetLifeAmount() + amount;
        if (total < maxLife)
        {
            PersistenceManager.SetLifeAmount((int)Math.Max(0, total));
        }
        else
        {
            SetBorowedLife(false);
            PersistenceManager.SetLifeAmount(maxLife);
        }
        NotifyObservers();
    }

    /// <summary>(true, 0) when the lives shown are full; otherwise the seconds until the running period ends.</summary>
    public static (bool full, int seconds) GetSecondsLeftForNextLife()
    {
        if (GetShownLifeAmount() >= maxLife) return (true, 0);
        int now = DateTimeUtils.GetSecondsSinceEpochUTC();
        // A start in the future (the clock was set back) counts as now: the wait is never above one period.
        int start = Math.Min(PersistenceManager.GetLifeCountdownStartSeconds(), now);
        return (false, (int)Math.Clamp((long)start + intervalSeconds - now, int.MinValue, int.MaxValue));
    }

    /// <summary>The refill step; the life manager runs it once a second, handing over the scene's running level
    /// (none in the menu) and its event bus (which hides the no-lives popup when a life comes back).</summary>
    public static void CheckLifeGain(LevelLink level = default, EventManager? events = null)
    {
        int now = DateTimeUtils.GetSecondsSinceEpochUTC();
        int start = PersistenceManager.GetLifeCountdownStartSeconds();
        if (start > now)
        {
            // The clock went back (or the stored start was written ahead of it): the period starts again now
            // rather than making the player wait for the clock to catch up.
            start = now;
            PersistenceManager.SetLifeCountdownStartSeconds(now);
        }
        long elapsed = (long)now - start;
        if (elapsed >= intervalSeconds)
        {
            int gained = (int)Math.Min(elapsed / intervalSeconds, int.MaxValue / 2);
            if (GetShownLifeAmount() != 0)
            {
                AddLife(gained);
            }
            else
            {
                // Asked before the popup starts to fade out.
                bool levelWaits = level.isLevelWaitingForLife;
                events?.TriggerEvent(EventNames.HideScreenRequested, typeof(NoLifeScreen), null);
                AddLife(gained);
                // The new life goes to the level that was refused for lack of one, which then lets the
                // player play. With no level waiting it stays in the store: in the menu, borrowed, it
                // would be lost at the next level start; in a level that opens this very frame, the
                // level's own start takes it, and taking it here too would cost a second life.
                if (levelWaits) level.TrySpendStartingLife();
            }
            PersistenceManager.SetLifeCountdownStartSeconds((int)Math.Clamp(start + (long)gained * intervalSeconds, int.MinValue, int.MaxValue));
        }
        NotifyObservers();
    }

    /// <summary>Time first, then the count; each only when someone listens.</summary>
    public static void NotifyObservers()
    {
        var time = lives.timeObservers;
        if (time != null)
        {
            var (full, seconds) = GetSecondsLeftForNextLife();
            time(full, seconds);
        }
        lives.countObservers?.Invoke(GetShownLifeAmount());
    }
}
