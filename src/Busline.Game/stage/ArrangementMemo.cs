/// <summary>
/// What a model works out again and again for one arrangement of its board (who stands on which node, which pins
/// still stand): each passenger's depth answer and whether a tap would find it a way out. Both depend on the
/// arrangement alone, and a search meets the same arrangement on many ways to it (the same passengers gone in
/// another order), with the station, the buses or the random source different; so they are worked out once per
/// arrangement and read back. Past a size limit everything is dropped and worked out anew; <see cref="generation"/>
/// tells a model its arrangement number is out of date.
/// </summary>
internal sealed class ArrangementMemo(int passengers)
{
    public const ushort unknownDepth = ushort.MaxValue;

    /// <summary>Depths kept at most, for all arrangements together, before everything is dropped.</summary>
    private const int depthLimit = 1 << 24;

    private readonly KeySet keys = new();
    private readonly int passengers = passengers;
    private ushort[] depths = [];
    private sbyte[] ways = [];
    private byte[] key = [];

    /// <summary>Counts up each time everything is dropped.</summary>
    public int generation { get; private set; }

    /// <summary>A writer for an arrangement's key of at most <paramref name="values"/> values, for <see cref="Arrangement"/>.</summary>
    public KeyWriter Writer(int values) => new(passengers, ref key, values);

    /// <summary>The number of the arrangement whose key is <paramref name="k"/>.</summary>
    public int Arrangement(ReadOnlySpan<byte> k)
    {
        if ((long)(keys.Count + 1) * passengers > depthLimit && keys.IndexOf(k) < 0)
        {
            keys.Clear();
            Array.Clear(afterKeys);
            afterCount = 0;
            generation++;
        }
        int e = keys.Add(k, out bool added);
        if (!added) return e;
        int need = (e + 1) * passengers;
        if (depths.Length < need)
        {
            int size = Math.Max(need, Math.Max(1024, depths.Length * 2));
            Array.Resize(ref depths, size);
            Array.Resize(ref ways, size);
        }
        depths.AsSpan(e * passengers, passengers).Fill(unknownDepth);
        ways.AsSpan(e * passengers, passengers).Clear();
        return e;
    }

    // The arrangement a tap leads to from another (it depends on the two alone): the key is the arrangement times
    // the passenger count plus the passenger, plus one; 0 marks an empty slot. At most half full.
    private long[] afterKeys = new long[256];
    private int[] afterArrangement = new int[256];
    private int afterCount;
    private const int afterLimit = 1 << 22;

    /// <summary>The arrangement a tap on <paramref name="id"/> led to from <paramref name="arrangement"/>, or −1 when
    /// not noted yet (in this generation).</summary>
    public int After(int arrangement, int id)
    {
        long k = (long)arrangement * passengers + id + 1;
        int mask = afterKeys.Length - 1;
        for (int i = (int)((ulong)(k * -7046029254386353131L) >> 40) & mask; ; i = (i + 1) & mask)
        {
            long at = afterKeys[i];
            if (at == k) return afterArrangement[i];
            if (at == 0) return -1;
        }
    }

    /// <summary>Notes where a tap led (both arrangements of this generation).</summary>
    public void NoteAfter(int arrangement, int id, int next)
    {
        if ((afterCount + 1) * 2 > afterKeys.Length && afterKeys.Length >= afterLimit)
        {
            // A note is only a shortcut: past the limit they are dropped rather than grown.
            Array.Clear(afterKeys);
            afterCount = 0;
        }
        if ((afterCount + 1) * 2 > afterKeys.Length)
        {
            var oldKeys = afterKeys;
            var oldNext = afterArrangement;
            afterKeys = new long[oldKeys.Length * 2];
            afterArrangement = new int[oldKeys.Length * 2];
            afterCount = 0;
            for (int i = 0; i < oldKeys.Length; i++)
                if (oldKeys[i] != 0) Put(oldKeys[i], oldNext[i]);
        }
        Put((long)arrangement * passengers + id + 1, next);
    }

    private void Put(long k, int next)
    {
        int mask = afterKeys.Length - 1;
        int i = (int)((ulong)(k * -7046029254386353131L) >> 40) & mask;
        while (afterKeys[i] != 0 && afterKeys[i] != k) i = (i + 1) & mask;
        if (afterKeys[i] == 0) afterCount++;
        afterKeys[i] = k;
        afterArrangement[i] = next;
    }

    public ref ushort Depth(int arrangement, int id) => ref depths[arrangement * passengers + id];

    /// <summary>Whether a tap finds the passenger a way out: 0 not worked out, 1 yes, −1 no.</summary>
    public ref sbyte Way(int arrangement, int id) => ref ways[arrangement * passengers + id];
}
