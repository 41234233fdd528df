namespace Busline.Platform;

/// <summary>The engine's global random source: integers in [min, max), floats in [min, max]. Seeded by the host.</summary>
public static class GameRandom
{
    public static void InitState(int seed) => Engine.world.random = new Random(seed);

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Engine.world.random.Next(min, max);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max)
    {
        float k = Engine.world.random.Next(0, int.MaxValue) / (float)(int.MaxValue - 1);
        return min + Math.Min(k, 1f) * (max - min);
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public static float value => Range(0f, 1f);
}

/// <summary>
/// Seam for the one generator that is seeded from the clock when the game first uses it. Hosts set
/// the seed so runs repeat; when none is set the clock decides.
/// </summary>
public static class ClockSeed
{
    public static int? fixedSeed
    {
        get => Engine.world.clockSeed;
        set => Engine.world.clockSeed = value;
    }

    public static int Next() => fixedSeed ?? Environment.TickCount;
}
