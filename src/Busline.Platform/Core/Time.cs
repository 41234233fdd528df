namespace Busline.Platform;

/// <summary>Frame clocks. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    // The clocks add up in double: a float sum of 1/60 steps drifts by whole frames within an hour.
    internal static double gameTime, realTime;
    internal static float gameDelta, realDelta;
    internal static int frames;
    private static float scale = 1f;
    private static float maxDelta = 1f / 3f;

    /// <summary>Game time in seconds since the host started (scaled).</summary>
    public static float time => (float)gameTime;
    /// <summary>Game time that passed in this frame (scaled).</summary>
    public static float deltaTime => gameDelta;
    public static float unscaledTime => (float)realTime;
    public static float unscaledDeltaTime => realDelta;
    /// <summary>Real time since the host started, unaffected by <see cref="timeScale"/>.</summary>
    public static float realtimeSinceStartup => (float)realTime;
    public static int frameCount => frames;

    /// <summary>Speed of game time against real time; 0 pauses game time (real-time waits and delayed calls go on).</summary>
    public static float timeScale
    {
        get => scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(timeScale), value, "time scale must be a finite number of 0 or more");
            scale = value;
        }
    }

    /// <summary>
    /// Longest step of game time one frame may take (1/3 s unless set). After a hitch (a dragged
    /// window, a slow disk) the game moves on by at most this much instead of jumping; real time
    /// still counts the whole pause.
    /// </summary>
    public static float maximumDeltaTime
    {
        get => maxDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(maximumDeltaTime), value, "the longest frame must be a positive number of seconds");
            maxDelta = value;
        }
    }

    /// <summary>The frame rate the game asks for; the desktop host caps its loop with it.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        gameTime = realTime = 0;
        gameDelta = realDelta = 0;
        frames = 0;
        scale = 1f;
        maxDelta = 1f / 3f;
        targetFrameRate = -1;
    }

    /// <summary>Slack for "has this moment come": far below a frame, above the rounding of float frame steps.</summary>
    internal const double Epsilon = 1e-5;

    internal static void Advance(float realStep)
    {
        if (!(realStep >= 0f) || float.IsInfinity(realStep)) realStep = 0f;
        realDelta = realStep;
        realTime += realStep;
        gameDelta = MathF.Min(realStep, maxDelta) * scale;
        gameTime += gameDelta;
        frames++;
    }
}

/// <summary>Wall-clock seam: game code that needs the date reads it here so tests can set it.</summary>
public static class WallClock
{
    private static Func<DateTime>? overrideNow;

    public static DateTime Now => overrideNow?.Invoke() ?? DateTime.Now;
    public static DateTime UtcNow => overrideNow?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;

    /// <summary>Sets a fixed or scripted clock; null returns to the system clock.</summary>
    public static void Set(Func<DateTime>? now) => overrideNow = now;
}
