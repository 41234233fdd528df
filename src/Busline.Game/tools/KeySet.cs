/// <summary>
/// A set of keys (runs of 16-bit values) kept end to end in one buffer and found by open addressing on their
/// hashes; each key gets an index, 0, 1, 2… in the order added, for the owner's arrays beside it. Adding a key
/// allocates only when the buffer or the table grows.
/// </summary>
public sealed class KeySet
{
    private ushort[] store = new ushort[1 << 16];
    private int used;
    private int[] start = new int[1024], length = new int[1024], hash = new int[1024];
    // Entry + 1 per slot, 0 when empty; the table is kept at most half full.
    private int[] slots = new int[2048];

    /// <summary>Keys in the set.</summary>
    public int Count { get; private set; }

    /// <summary>16-bit values held by all keys together.</summary>
    public int StoredValues => used;

    public void Clear()
    {
        used = 0;
        Count = 0;
        Array.Clear(slots);
    }

    /// <summary>The index of the key, or −1 when it is not in the set.</summary>
    public int IndexOf(ReadOnlySpan<ushort> key) => Find(key, Hash(key));

    /// <summary>The index of the key, added first when it is not in the set yet.</summary>
    public int Add(ReadOnlySpan<ushort> key)
    {
        int h = Hash(key);
        int found = Find(key, h);
        if (found >= 0) return found;
        if (used + key.Length > store.Length) Array.Resize(ref store, Math.Max(store.Length * 2, used + key.Length));
        int e = Count;
        if (e == start.Length)
        {
            Array.Resize(ref start, e * 2);
            Array.Resize(ref length, e * 2);
            Array.Resize(ref hash, e * 2);
        }
        key.CopyTo(store.AsSpan(used));
        start[e] = used;
        length[e] = key.Length;
        hash[e] = h;
        used += key.Length;
        Count = e + 1;
        if (Count * 2 > slots.Length)
        {
            slots = new int[slots.Length * 2];
            for (int k = 0; k < Count; k++) Place(k);
        }
        else Place(e);
        return e;
    }

    private int Find(ReadOnlySpan<ushort> key, int h)
    {
        int mask = slots.Length - 1;
        for (int i = h & mask; ; i = (i + 1) & mask)
        {
            int e = slots[i] - 1;
            if (e < 0) return -1;
            if (hash[e] == h && length[e] == key.Length && store.AsSpan(start[e], length[e]).SequenceEqual(key)) return e;
        }
    }

    private void Place(int e)
    {
        int mask = slots.Length - 1;
        int i = hash[e] & mask;
        while (slots[i] != 0) i = (i + 1) & mask;
        slots[i] = e + 1;
    }

    private static int Hash(ReadOnlySpan<ushort> key)
    {
        var h = new HashCode();
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(key));
        return h.ToHashCode();
    }
}
