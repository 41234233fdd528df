namespace Busline.Tools.Levels;

/// <summary>A small seeded generator of our own, so the generated level set never changes with the
/// runtime's random number algorithm.</summary>
public sealed class SplitMix
{
    private ulong state;

    public SplitMix(ulong seed) => state = seed;

    public static SplitMix For(int level, int stage, int attempt) =>
        new(0x9E3779B97F4A7C15UL * (ulong)(level * 1009 + stage * 31 + attempt * 7_919 + 1));

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Next(int min, int max) => min + (int)(NextULong() % (ulong)(max - min));

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => NextDouble() < p;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(0, items.Count)];

    public void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count; i > 1; i--)
        {
            var j = Next(0, i);
            (list[i - 1], list[j]) = (list[j], list[i - 1]);
        }
    }
}
