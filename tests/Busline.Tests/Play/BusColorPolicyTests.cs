namespace Busline.Tests.Play;

/// <summary>The colour policy as a pure function: what it draws from the random source, and the inputs where the
/// live game and the simulator differ.</summary>
public class BusColorPolicyTests
{
    /// <summary>Passengers in depth order as colour letter and depth: "R0 B2".</summary>
    private static (TileColor[] colors, int[] depths, int[] remaining) Queue(string passengers)
    {
        var parts = passengers.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var colors = parts.Select(p => Busline.Tests.Tools.SimLevel.ColorOf(p[0])).ToArray();
        var depths = parts.Select(p => p[1] - '0').ToArray();
        var remaining = new int[7];
        foreach (var c in colors) remaining[(int)c]++;
        return (colors, depths, remaining);
    }

    [Theory]
    // A lone deep candidate is the answer; the simulator still draws once over it, the live game does not.
    [InlineData("R0 R0 R0 B0", DDR.Deep, false, true, TileColor.Red, "")]
    [InlineData("R0 R0 R0 B0", DDR.Deep, true, true, TileColor.Red, "0-1")]
    // Two candidates: both draw over what is left (Red drops out for its three free passengers).
    [InlineData("R0 R0 R0 B0 B1 B2", DDR.Deep, false, true, TileColor.Blue, "0-1")]
    // No candidate: the random pick over the valid colours in colour order (Red, Blue; the draw gives the last).
    [InlineData("R0 B0", DDR.Deep, false, true, TileColor.Blue, "0-2")]
    // Other difficulty values go straight to the random pick.
    [InlineData("R0 R0 R0 B0", DDR.Impossible, false, true, TileColor.Blue, "0-2")]
    // The trivial rule draws nothing when it finds a colour.
    [InlineData("B0 R0 R0 R0", DDR.Trivial, true, true, TileColor.Red, "")]
    // Nothing left: no colour and no draw.
    [InlineData("", DDR.Deep, true, false, TileColor.Red, "")]
    public void The_draws_from_the_random_source_are_those_of_the_game(string queue, DDR ddr, bool drawForLone, bool expectColor, TileColor expected, string draws)
    {
        var (colors, depths, remaining) = Queue(queue);
        var seen = new List<string>();
        int Range(int min, int max)
        {
            seen.Add($"{min}-{max}");
            return max - 1;
        }

        bool found = BusColorPolicy.TryChooseColor(remaining, null, 3, colors, depths, ddr, Range, out var color, drawForLone);

        Assert.Equal(expectColor, found);
        Assert.Equal(expected, color);
        Assert.Equal(draws, string.Join(' ', seen));
    }

    [Theory]
    // The current colour drops out when exactly as many are left as the bus takes, whatever that number is.
    [InlineData(3, 3, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 2, true)]
    [InlineData(6, 3, true)]
    public void The_current_bus_seats_decide_whether_its_colour_is_still_valid(int redsLeft, int seats, bool redValid)
    {
        var remaining = new[] { redsLeft, 1, 0, 0, 0, 0, 0 };
        int valid = BusColorPolicy.ValidColors(remaining, TileColor.Red, seats);
        Assert.Equal(redValid, (valid & 1) != 0);
        Assert.True((valid & 2) != 0);
    }

    [Fact]
    public void The_trivial_rule_passes_over_as_many_of_the_current_colour_as_the_bus_takes()
    {
        // With two seats the third Blue counts, and Blue reaches three before Red.
        var (colors, _, _) = Queue("B0 B0 B0 R0 B0 B0 R0 R0");
        int valid = BusColorPolicy.ColorSet([(int)TileColor.Red, (int)TileColor.Blue]);

        Assert.True(BusColorPolicy.TryTrivialRule(valid, TileColor.Blue, 2, colors, out var twoSeats));
        Assert.True(BusColorPolicy.TryTrivialRule(valid, TileColor.Blue, 3, colors, out var threeSeats));

        Assert.Equal(TileColor.Blue, twoSeats);
        Assert.Equal(TileColor.Red, threeSeats);
    }
}
