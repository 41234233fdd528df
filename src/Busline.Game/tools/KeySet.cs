/// <summary>
/// A set of keys (runs of bytes) kept end to end in one buffer and found by open addressing on their hashes; each
/// key gets an index, 0, 1, 2… in the order added, for the owner's arrays beside it. A slot holds the key's hash with
/// its index, so a probe reads the key itself only when the hashes agree. Adding a key allocates only when the
/// buffer or the table grows.
/// </summary>
public sealed class KeySet
{
    private byte[] store = new byte[4096];
    // Where each key starts; key e runs to where key e + 1 starts.
    private int[] start = new int[65];
    // Hash in the high half, index + 1 in the low half, 0 when empty; the table is kept at most half full.
    private long[] slots = new long[128];

    /// <summary>Keys in the set.</summary>
    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        Array.Clear(slots);
    }

    /// <summary>The index of the key, or −1 when it is not in the set.</summary>
    public int IndexOf(ReadOnlySpan<byte> key) => Find(key, Hash(key));

    /// <summary>The index of the key, added first when it is not in the set yet.</summary>
    public int Add(ReadOnlySpan<byte> key) => Add(key, out _);

    /// <inheritdoc cref="Add(ReadOnlySpan{byte})"/>
    /// <param name="key">The key.</param>
    /// <param name="added">Whether it was added now.</param>
    public int Add(ReadOnlySpan<byte> key, out bool added)
    {
        int h = Hash(key);
        int found = Find(key, h);
        added = found < 0;
        if (found >= 0) return found;
        int e = Count, used = start[e];
        if (used + key.Length > store.Length) Array.Resize(ref store, Math.Max(store.Length * 2, used + key.Length));
        if (e + 2 > start.Length) Array.Resize(ref start, start.Length * 2);
        key.CopyTo(store.AsSpan(used));
        start[e + 1] = used + key.Length;
        Count = e + 1;
        if (Count * 2 > slots.Length)
        {
            var old = slots;
            slots = new long[old.Length * 2];
            foreach (long s in old)
                if (s != 0) Place(s);
        }
        Place(Slot(h, e));
        return e;
    }

    private int Find(ReadOnlySpan<byte> key, int h)
    {
        int mask = slots.Length - 1;
        for (int i = h & mask; ; i = (i + 1) & mask)
        {
            long s = slots[i];
            if (s == 0) return -1;
            if ((int)(s >> 32) != h) continue;
            int e = (int)(uint)s - 1;
            if (store.AsSpan(start[e], start[e + 1] - start[e]).SequenceEqual(key)) return e;
        }
    }

    private static long Slot(int h, int e) => ((long)h << 32) | (uint)(e + 1);

    private void Place(long slot)
    {
        int mask = slots.Length - 1;
        int i = (int)(slot >> 32) & mask;
        while (slots[i] != 0) i = (i + 1) & mask;
        slots[i] = slot;
    }

    private static int Hash(ReadOnlySpan<byte> key)
    {
        var h = new HashCode();
        h.AddBytes(key);
        return h.ToHashCode();
    }
}

/// <summary>
/// Writes a key for a <see cref="KeySet"/>: passengers (or none), depths, small values and separators, one byte each
/// on a board of fewer than 250 passengers (a depth is below the passenger count, or unreachable), two otherwise, so
/// two keys of one board are equal exactly when what was written is.
/// </summary>
public ref struct KeyWriter
{
    private const int narrowLimit = 250;
    private readonly Span<byte> buffer;
    private readonly bool wide;
    private int at;

    /// <param name="passengers">The board's passenger count.</param>
    /// <param name="buffer">The buffer, grown to hold <paramref name="values"/> values if it is smaller.</param>
    /// <param name="values">The most values the key will hold (passengers, depths, bytes; a long counts four).</param>
    public KeyWriter(int passengers, ref byte[] buffer, int values)
    {
        wide = passengers >= narrowLimit;
        int size = values * (wide ? 2 : 1) + 32;
        if (buffer.Length < size) buffer = new byte[size];
        this.buffer = buffer;
        at = 0;
    }

    public readonly ReadOnlySpan<byte> Written => buffer[..at];

    /// <summary>A passenger, or −1 for none.</summary>
    public void Passenger(int id) => Value(id + 1);

    /// <summary>A depth: below the passenger count, or <see cref="StageModel.unreachableDepth"/>.</summary>
    public void Depth(int depth) => Value(depth == StageModel.unreachableDepth ? (wide ? 0xFFFE : 0xFE) : depth);

    /// <summary>Ends a run of passengers (or of passengers with their depths) whose length varies.</summary>
    public void Separator() => Value(wide ? 0xFFFF : 0xFF);

    public void Byte(int value) => buffer[at++] = (byte)value;

    public void Long(long value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(buffer[at..], value);
        at += 8;
    }

    private void Value(int v)
    {
        if (wide)
        {
            buffer[at++] = (byte)v;
            buffer[at++] = (byte)(v >> 8);
        }
        else buffer[at++] = (byte)v;
    }
}
