namespace Busline.Tests.Stage;

/// <summary>The station and depth-queue rules on their own, as the live scene and the stage model both call them.</summary>
public class StationAndDepthRulesTests
{
    /// <summary>A station written as letters, '.' for an empty slot: "RRB..".</summary>
    private struct Letters(string slots) : IStationMoves
    {
        public char[] slots = slots.ToCharArray();
        public readonly int SlotCount => slots.Length;
        public readonly bool IsEmpty(int slot) => slots[slot] == '.';
        public readonly TileColor ColorAt(int slot) => Color(slots[slot]);
        public readonly void Shift(int source, int target) => slots[target] = slots[source];

        public readonly void Move(int source, int target)
        {
            slots[target] = slots[source];
            slots[source] = '.';
        }

        public override readonly string ToString() => new(slots);
    }

    private static TileColor Color(char letter) => letter switch
    {
        'R' => TileColor.Red,
        'G' => TileColor.Green,
        'B' => TileColor.Blue,
        _ => TileColor.Yellow,
    };

    [Theory]
    // Behind its own colour group, those behind stepping back one slot.
    [InlineData("RBB..", 'R', "RRBB.", 1)]
    [InlineData("BRRG.", 'R', "BRRRG", 3)]
    // No group of its colour: the first empty slot.
    [InlineData("RB...", 'G', "RBG..", 2)]
    // Its group is last: the first empty slot, nobody moves.
    [InlineData("BRR..", 'R', "BRRR.", 3)]
    // An empty slot in front of the group is taken first (a gap a booster left).
    [InlineData("R.B..", 'B', "RBB..", 1)]
    // Full, its group last: no slot, nothing moves (callers check for a full station first).
    [InlineData("GBRRR", 'R', "GBRRR", -1)]
    public void A_new_passenger_takes_the_slot_behind_its_colour_group(string before, char color, string after, int slot)
    {
        var station = new Letters(before);
        int seat = StationRules.Seat(ref station, Color(color));
        if (seat >= 0) station.slots[seat] = color;
        Assert.Equal(slot, seat);
        Assert.Equal(after, station.ToString());
    }

    [Theory]
    [InlineData("RBRGR", 'R', "0 2 4")]
    // The third counts only in front of the first empty slot.
    [InlineData("RR.R.", 'R', "")]
    [InlineData("BRRR.", 'R', "1 2 3")]
    // A fourth of the colour waits for the next bus.
    [InlineData("RRRR.", 'R', "0 1 2")]
    [InlineData("RRB..", 'R', "")]
    public void Three_of_the_bus_colour_in_front_of_the_first_gap_board(string slots, char bus, string boarding)
    {
        Span<int> found = stackalloc int[Util.busSeatCount];
        int third = StationRules.FindBoarding(new Letters(slots), Color(bus), found);
        Assert.Equal(boarding, third < 0 ? "" : string.Join(" ", found.ToArray()));
    }

    [Theory]
    [InlineData("R.B.G", "RBG..")]
    [InlineData("..RB.", "RB...")]
    [InlineData("RGB..", "RGB..")]
    public void Closing_ranks_keeps_the_order(string before, string after)
    {
        var station = new Letters(before);
        StationRules.CloseRanks(ref station);
        Assert.Equal(after, station.ToString());
    }

    [Theory]
    [InlineData(5, 7, DDR.Deep)]
    [InlineData(4, 7, DDR.Deep)]
    [InlineData(3, 7, DDR.Trivial)]
    [InlineData(3, 6, DDR.Trivial)]
    [InlineData(4, 6, DDR.Deep)]
    public void The_colour_policy_plays_deep_while_more_than_half_the_station_is_empty(int empty, int slots, DDR expected) =>
        Assert.Equal(expected, StationRules.DdrFor(empty, slots));

    /// <summary>The queue order is the plain sort by depth, then drawn key, whichever way it is computed: many
    /// distinct keys (packed), repeated keys (the list sort decides), and depths too large to pack.</summary>
    [Theory]
    [InlineData(60, 6, 1_000_000, 1)]
    [InlineData(60, 3, 4, 2)]
    [InlineData(40, 2000, 1_000_000, 3)]
    [InlineData(1, 1, 1, 4)]
    public void The_depth_queue_is_ordered_by_depth_then_drawn_key(int count, int depths, int keySteps, int seed)
    {
        var random = new Random(seed);
        var depth = Enumerable.Range(0, count).Select(_ => random.Next(depths)).ToArray();
        depth[0] = StageModel.unreachableDepth;
        var keys = Enumerable.Range(0, count).Select(_ => random.Next(keySteps) / (float)keySteps).ToArray();
        var order = new int[count];
        new DepthRules().Order(depth, keys, order);

        var expected = Enumerable.Range(0, count).Select(i => (place: i, depth: depth[i], key: keys[i])).ToList();
        expected.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.key.CompareTo(b.key));
        Assert.Equal(expected.Select(e => e.place), order);
    }

    private struct Queues(Dictionary<char, string> behind) : IQueuesBehind<char>
    {
        public readonly void AddQueuedBehind(char blocker, List<char> into)
        {
            if (behind.TryGetValue(blocker, out var queued)) into.AddRange(queued);
        }
    }

    [Theory]
    // Each passenger on the path counts once, itself last.
    [InlineData("ab", "", "abs", 2)]
    [InlineData("aba", "", "abs", 2)]
    // A blocker on a tunnel exit brings its queue; one seen twice counts once.
    [InlineData("ab", "a:cd", "abcds", 4)]
    [InlineData("ac", "a:cd", "acds", 3)]
    [InlineData("", "", "s", 0)]
    public void A_depth_counts_the_blockers_and_the_tunnel_queues_behind_them(string path, string tunnels, string blockers, int depth)
    {
        var behind = tunnels.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(t => t[0], t => t[2..]);
        var into = new List<char>();
        Assert.Equal(depth, DepthRules.Depth(path.ToList(), 's', new Queues(behind), into));
        Assert.Equal(blockers, new string([.. into]));
    }
}
