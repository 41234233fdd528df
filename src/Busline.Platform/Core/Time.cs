namespace Busline.Platform;

/// <summary>The clocks of one world.</summary>
internal sealed class Clock
{
    // The clocks add up in double: a float sum of 1/60 steps drifts by whole frames within an hour.
    public double gameTime, realTime;
    public float gameDelta, realDelta;
    public int frames;
    public float scale = 1f;
    public float maxDelta = 1f / 3f;
    public int targetFrameRate = -1;

    public void Advance(float realStep)
    {
        if (!(realStep >= 0f) || float.IsInfinity(realStep)) realStep = 0f;
        realDelta = realStep;
        realTime += realStep;
        gameDelta = MathF.Min(realStep, maxDelta) * scale;
        gameTime += gameDelta;
        frames++;
    }
}

/// <summary>Frame clocks of the current world. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    private static Clock C => Engine.world.clock;

    internal static double gameTime => C.gameTime;
    internal static double realTime => C.realTime;

    /// <summary>Game time in seconds since the host started (scaled).</summary>
    public static float time => (float)C.gameTime;
    /// <summary>Game time that passed in this frame (scaled).</summary>
    public static float deltaTime => C.gameDelta;
    public static float unscaledTime => (float)C.realTime;
    public static float unscaledDeltaTime => C.realDelta;
    /// <summary>Real time since the host started, unaffected by <see cref="timeScale"/>.</summary>
    public static float realtimeSinceStartup => (float)C.realTime;
    public static int frameCount => C.frames;

    /// <summary>Speed of game time against real time; 0 pauses game time (real-time waits and delayed calls go on).</summary>
    public static float timeScale
    {
        get => C.scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(timeScale), value, "time scale must be a finite number of 0 or more");
            C.scale = value;
        }
    }

    /// <summary>
    /// Longest step of game time one frame may take (1/3 s unless set). After a hitch (a dragged
    /// window, a slow disk) the game moves on by at most this much instead of jumping; real time
    /// still counts the whole pause.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => C.maxDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(maximumDeltaTime), value, "the longest frame must be a positive number of seconds");
            C.maxDelta = value;
        }
    }

    /// <summary>The frame rate the game asks for; the desktop host caps its loop with it.</summary>
    public static int targetFrameRate
    {
        get => C.targetFrameRate;
        set => C.targetFrameRate = value;
    }

    /// <summary>Slack for "has this moment come": far below a frame, above the rounding of float frame steps.</summary>
    internal const double epsilon = 1e-5;

    internal static void Advance(float realStep) => C.Advance(realStep);
}

/// <summary>Wall-clock seam: game code that needs the date reads it here so tests can set it.</summary>
public static class WallClock
{
    public static DateTime Now => Engine.world.wallClock?.Invoke() ?? DateTime.Now;
    public static DateTime UtcNow => Engine.world.wallClock?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;

    /// <summary>Sets a fixed or scripted clock for the current world; null returns to the system clock.</summary>
    public static void Set(Func<DateTime>? now) => Engine.world.wallClock = now;
}
