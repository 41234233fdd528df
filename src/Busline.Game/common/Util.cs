using Busline.Platform;

/// <summary>Shared constants and helpers. Player-state functions live in player/UtilPlayer.cs.</summary>
public static partial class Util
{
    public const int levelCount = 74;
    public const int levelLoopStart = 14;
    public const int continueCoinCost = 150;
    public const int refillLifeCost = 10;
    public const int busSeatCount = 3;
    public const int totalCharacterSkinCount = 3;
    public const int totalBusSkinCount = 3;

    public static string GetRootPathForLevels() => "Levels0_v1.7";

    /// <summary>The game's own generator, seeded from the clock on first use (hosts can fix the seed). Only <see cref="Shuffle{T}"/> draws from it.</summary>
    public static Random rng => World.Of<SharedRandom>().rng ??= new Random(ClockSeed.Next());

    private sealed class SharedRandom
    {
        public Random? rng;
    }

    /// <summary>Fisher–Yates in place: for i from n down to 2, swap i − 1 with a uniform j in 0..i − 1.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (int i = list.Count; i > 1; i--)
        {
            int j = rng.Next(i);
            (list[i - 1], list[j]) = (list[j], list[i - 1]);
        }
    }

    /// <summary>Position of the first element that matches, or −1.</summary>
    public static int IndexOf<T>(IEnumerable<T> sequence, Func<T, bool> predicate)
    {
        int i = 0;
        foreach (var item in sequence)
        {
            if (predicate(item)) return i;
            i++;
        }
        return -1;
    }
}
