/// <summary>Who waits in the tunnel whose exit a passenger stands on (the live game's passengers, or a model's).</summary>
public interface IQueuesBehind<T>
{
    /// <summary>Adds the passengers still queued in the tunnel behind <paramref name="blocker"/>, in slot order.</summary>
    void AddQueuedBehind(T blocker, List<T> into);
}

/// <summary>
/// The depth rules of a stage, for every player of it: how many passengers stand between a passenger and the
/// station (the ones on its path, the tunnel queues behind them, itself last, each once), and the order of the
/// depth queue (depth ascending, ties in a freshly drawn order).
/// </summary>
public sealed class DepthRules
{
    /// <summary>
    /// Counts the depth of <paramref name="self"/>, whose path passes <paramref name="onPath"/> (the passengers on it
    /// other than itself, in path order; the list is used as scratch). <paramref name="into"/>, when given, receives
    /// the blockers each once, in the order met, <paramref name="self"/> last.
    /// </summary>
    public static int Depth<T, TQueues>(List<T> onPath, T self, in TQueues queues, List<T>? into) where TQueues : struct, IQueuesBehind<T>
    {
        // Whoever waits in a tunnel behind a blocker on its exit will take the blocker's place.
        int direct = onPath.Count;
        for (int i = 0; i < direct; i++) queues.AddQueuedBehind(onPath[i], onPath);
        onPath.Add(self);
        var same = EqualityComparer<T>.Default;
        int distinct = 0;
        into?.Clear();
        for (int i = 0; i < onPath.Count; i++)
        {
            bool seen = false;
            for (int j = 0; j < i && !seen; j++) seen = same.Equals(onPath[j], onPath[i]);
            if (seen) continue;
            distinct++;
            into?.Add(onPath[i]);
        }
        return distinct - 1;
    }

    /// <summary>The blockers of a passenger no path leads out from: itself alone, at <see cref="StageModel.unreachableDepth"/>.</summary>
    public static int Unreachable<T>(T self, List<T>? into)
    {
        into?.Clear();
        into?.Add(self);
        return StageModel.unreachableDepth;
    }

    private const int placeBits = 16, keyBits = 30, depthBits = 10;
    private const long placeMask = (1L << placeBits) - 1;

    private long[] sortKeys = [];
    private readonly List<(int place, int depth, float key)> orderScratch = [];

    /// <summary>
    /// The depth queue's order: <paramref name="order"/> receives the places (into <paramref name="depths"/> and
    /// <paramref name="keys"/>) by depth ascending, equal depths by their drawn key. The keys are drawn one per
    /// passenger in queue order, in [0, 1].
    /// </summary>
    public void Order(ReadOnlySpan<int> depths, ReadOnlySpan<float> keys, Span<int> order)
    {
        int n = depths.Length;
        if (sortKeys.Length < n) sortKeys = new long[n * 2];
        // Each depth and key packed with its place in one number, sorted as numbers (a key in [0, 1] is a float whose
        // bits rise with it). Only an equal depth with an equal key could come out of the list sort in another order;
        // then the list sort decides, on the passengers in queue order.
        bool packed = n <= 1 << placeBits;
        for (int i = 0; i < n; i++)
        {
            packed &= (uint)depths[i] < 1 << depthBits;
            sortKeys[i] = ((long)depths[i] << (keyBits + placeBits)) | ((long)BitConverter.SingleToInt32Bits(keys[i]) << placeBits) | (uint)i;
        }
        var packedKeys = sortKeys.AsSpan(0, n);
        if (packed)
        {
            packedKeys.Sort();
            for (int i = 1; i < n && packed; i++) packed = packedKeys[i] >> placeBits != packedKeys[i - 1] >> placeBits;
        }
        if (packed)
        {
            for (int i = 0; i < n; i++) order[i] = (int)(packedKeys[i] & placeMask);
            return;
        }
        orderScratch.Clear();
        for (int i = 0; i < n; i++) orderScratch.Add((i, depths[i], keys[i]));
        orderScratch.Sort(static (a, b) =>
        {
            int byDepth = a.depth.CompareTo(b.depth);
            return byDepth != 0 ? byDepth : a.key.CompareTo(b.key);
        });
        for (int i = 0; i < n; i++) order[i] = orderScratch[i].place;
    }

    private int[] depthScratch = [], placeScratch = [];
    private float[] keyScratch = [];
    private readonly List<int> idScratch = [];

    /// <summary>Reorders <paramref name="queue"/> of a model (passenger ids) by <see cref="Order"/>.</summary>
    public void Reorder(List<int> queue, int[] depth, ReadOnlySpan<float> keys)
    {
        int n = queue.Count;
        Grow(n);
        for (int i = 0; i < n; i++) depthScratch[i] = depth[queue[i]];
        Order(depthScratch.AsSpan(0, n), keys, placeScratch);
        idScratch.Clear();
        idScratch.AddRange(queue);
        for (int i = 0; i < n; i++) queue[i] = idScratch[placeScratch[i]];
    }

    /// <summary>Reorders <paramref name="queue"/> of the live scene by <see cref="Order"/>, drawing a key per
    /// passenger in queue order from <paramref name="draw"/>.</summary>
    public void Reorder<T>(List<T> queue, Func<T, int> depthOf, Func<float> draw, List<T> scratch)
    {
        int n = queue.Count;
        Grow(n);
        for (int i = 0; i < n; i++)
        {
            depthScratch[i] = depthOf(queue[i]);
            keyScratch[i] = draw();
        }
        Order(depthScratch.AsSpan(0, n), keyScratch.AsSpan(0, n), placeScratch);
        scratch.Clear();
        scratch.AddRange(queue);
        for (int i = 0; i < n; i++) queue[i] = scratch[placeScratch[i]];
        scratch.Clear();
    }

    private void Grow(int n)
    {
        if (depthScratch.Length >= n) return;
        depthScratch = new int[n * 2];
        placeScratch = new int[n * 2];
        keyScratch = new float[n * 2];
    }
}
