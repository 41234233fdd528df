/// <summary>
/// The engine's random source (a seeded <see cref="Random"/>) as a value that can be copied: the same subtractive
/// generator, so a copy taken at any point draws exactly what the original would, and the draws of
/// <see cref="Busline.Platform.GameRandom"/> and <see cref="Util.Shuffle{T}"/> are reproduced number for number.
/// A search branches a stage's future by copying it.
/// </summary>
public sealed class ModelRandom
{
    private const int big = int.MaxValue;
    private const int seedBase = 161803398;

    private readonly int[] seeds = new int[56];
    private int next, nextP;

    /// <summary>Samples drawn so far; two copies of one seed with the same count are in the same state.</summary>
    public long draws { get; private set; }

    public ModelRandom(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = seedBase - subtraction;
        seeds[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            seeds[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += big;
            mj = seeds[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                seeds[i] -= seeds[1 + n];
                if (seeds[i] < 0) seeds[i] += big;
            }
        }
        next = 0;
        nextP = 21;
    }

    private ModelRandom(ModelRandom from)
    {
        Array.Copy(from.seeds, seeds, seeds.Length);
        next = from.next;
        nextP = from.nextP;
        draws = from.draws;
    }

    public ModelRandom Clone() => new(this);

    /// <summary>Takes the state of <paramref name="from"/>: from here on it draws exactly what that one draws.</summary>
    public void CopyFrom(ModelRandom from)
    {
        Array.Copy(from.seeds, seeds, seeds.Length);
        next = from.next;
        nextP = from.nextP;
        draws = from.draws;
    }

    private int Sample()
    {
        int a = next + 1;
        if (a >= 56) a = 1;
        int b = nextP + 1;
        if (b >= 56) b = 1;
        int value = seeds[a] - seeds[b];
        if (value == big) value--;
        if (value < 0) value += big;
        seeds[a] = value;
        next = a;
        nextP = b;
        draws++;
        return value;
    }

    /// <summary>As many <see cref="Value"/> draws as <paramref name="into"/> holds, in order, into it.</summary>
    public void Values(Span<float> into)
    {
        var s = seeds;
        int a = next, b = nextP;
        foreach (ref float k in into)
        {
            if (++a >= 56) a = 1;
            if (++b >= 56) b = 1;
            int value = s[a] - s[b];
            if (value == big) value--;
            if (value < 0) value += big;
            s[a] = value;
            int n = (int)(value * (1.0 / big) * (double)int.MaxValue);
            k = Math.Min(n / (float)(int.MaxValue - 1), 1f);
        }
        next = a;
        nextP = b;
        draws += into.Length;
    }

    /// <summary>As <see cref="Random.Next(int)"/>.</summary>
    public int Next(int maxValue) => (int)(Sample() * (1.0 / big) * maxValue);

    /// <summary>As <see cref="Random.Next(int, int)"/> for ranges that fit an int.</summary>
    public int Next(int minValue, int maxValue)
    {
        long range = (long)maxValue - minValue;
        if (range > int.MaxValue) throw new ArgumentOutOfRangeException(nameof(maxValue), "ranges wider than an int are not used");
        return (int)(Sample() * (1.0 / big) * range) + minValue;
    }

    /// <summary>As <see cref="Busline.Platform.GameRandom.Range(int, int)"/>.</summary>
    public int Range(int min, int max) => max <= min ? min : Next(min, max);

    /// <summary>As <see cref="Busline.Platform.GameRandom.value"/>.</summary>
    public float Value()
    {
        // Next(0, int.MaxValue), written out: a search draws one per passenger per tap.
        int n = (int)(Sample() * (1.0 / big) * (double)int.MaxValue);
        return Math.Min(n / (float)(int.MaxValue - 1), 1f);
    }
}
