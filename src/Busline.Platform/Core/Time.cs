namespace Busline.Platform;

/// <summary>Frame clocks. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public static class Time
{
    internal static float gameTime, gameDelta, realTime, realDelta;
    internal static int frames;

    /// <summary>Game time in seconds since the host started (scaled).</summary>
    public static float time => gameTime;
    /// <summary>Game time that passed in this frame (scaled).</summary>
    public static float deltaTime => gameDelta;
    public static float unscaledTime => realTime;
    public static float unscaledDeltaTime => realDelta;
    /// <summary>Real time since the host started, unaffected by <see cref="timeScale"/>.</summary>
    public static float realtimeSinceStartup => realTime;
    public static int frameCount => frames;
    public static float timeScale { get; set; } = 1f;

    /// <summary>The frame rate the game asks for; the desktop host caps its loop with it.</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        gameTime = gameDelta = realTime = realDelta = 0;
        frames = 0;
        timeScale = 1f;
        targetFrameRate = -1;
    }

    internal static void Advance(float realStep)
    {
        realDelta = realStep;
        realTime += realStep;
        gameDelta = realStep * timeScale;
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
