namespace Busline.Tests.Tools;

/// <summary>The strong player's table of positions and the model's table of board arrangements.</summary>
public sealed class KeySetTests
{
    private static byte[] KeyOf(int i, int length)
    {
        var key = new byte[length];
        for (int b = 0; b < length; b++) key[b] = (byte)(i >> (8 * (b % 3)));
        return key;
    }

    [Fact]
    public void Every_key_added_is_found_again_through_growth_and_no_other_is()
    {
        var set = new KeySet();
        // Enough keys to grow the table and the buffer several times; lengths vary so keys run end to end unevenly.
        const int n = 20_000;
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i, set.Add(KeyOf(i, 3 + i % 5)));
            Assert.Equal(i, set.IndexOf(KeyOf(i, 3 + i % 5)));
        }
        Assert.Equal(n, set.Count);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(i, set.IndexOf(KeyOf(i, 3 + i % 5)));
            // The same values one longer, and a key never added, are other keys.
            Assert.Equal(-1, set.IndexOf(KeyOf(i, 3 + i % 5 + 1 + (i % 5 == 4 ? 1 : 0))));
            Assert.Equal(i, set.Add(KeyOf(i, 3 + i % 5)));
        }
        Assert.Equal(-1, set.IndexOf(KeyOf(n + 1, 3 + (n + 1) % 5)));
        Assert.Equal(n, set.Count);

        set.Clear();
        Assert.Equal(-1, set.IndexOf(KeyOf(7, 3 + 7 % 5)));
        Assert.Equal(0, set.Add(KeyOf(7, 3 + 7 % 5)));
    }

    private static byte[] Written(int passengers, params int[] ids)
    {
        byte[] buffer = [];
        var w = new KeyWriter(passengers, ref buffer, ids.Length + 2);
        foreach (int id in ids) w.Passenger(id);
        w.Separator();
        w.Depth(StageModel.unreachableDepth);
        return w.Written.ToArray();
    }

    [Theory]
    [InlineData(60, 44, 45)]
    [InlineData(249, 248, 247)]
    // From 250 passengers on every value takes two bytes: 300 and 44 agree in their low byte only.
    [InlineData(400, 300, 44)]
    [InlineData(400, 399, 143)]
    public void Keys_of_other_passengers_differ_and_none_reads_as_a_separator_or_an_unreachable_depth(int passengers, int a, int b)
    {
        Assert.NotEqual(Written(passengers, a), Written(passengers, b));
        Assert.NotEqual(Written(passengers, a, -1), Written(passengers, -1, a));
        // A run of passengers ends where the separator stands: a passenger never writes what the separator writes.
        var separator = Written(passengers)[..^(passengers >= 250 ? 2 : 1)];
        var one = Written(passengers, a);
        Assert.False(one.AsSpan(0, separator.Length).SequenceEqual(separator));
    }
}
