using System.Numerics;
using System.Runtime.CompilerServices;

/// <summary>Sets of graph nodes as bits, one per node, in words of 64.</summary>
internal static class NodeBits
{
    /// <summary>Words of a set for <paramref name="nodeCount"/> nodes.</summary>
    public static int Words(int nodeCount) => (nodeCount + 63) >> 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Has(ulong[] bits, int v) => (bits[v >> 6] & (1UL << v)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Add(ulong[] bits, int v) => bits[v >> 6] |= 1UL << v;

    /// <summary>The nodes of the set in rising order. Each word is read when the walk comes to it, so nodes added to a
    /// later word on the way are walked too, and those added to the word being walked are not.</summary>
    public static Walker Walk(ReadOnlySpan<ulong> bits) => new(bits);

    public ref struct Walker
    {
        private readonly ReadOnlySpan<ulong> words;
        private int word;
        // The word being walked, less the nodes walked already.
        private ulong bits;

        internal Walker(ReadOnlySpan<ulong> words)
        {
            this.words = words;
            word = -1;
        }

        public readonly Walker GetEnumerator() => this;

        public int Current { get; private set; }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            while (bits == 0)
            {
                if (++word >= words.Length) return false;
                bits = words[word];
            }
            Current = (word << 6) + BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            return true;
        }
    }
}
