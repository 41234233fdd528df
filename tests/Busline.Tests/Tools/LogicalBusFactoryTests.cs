namespace Busline.Tests.Tools;

/// <summary>The simulator's bus colours. The rules draw from the engine's random source, so these run serially.</summary>
public sealed class LogicalBusFactoryTests
{
    /// <summary>Passengers in queue order, written as trace letter and depth: "R0", "G2".</summary>
    private static List<LogicalTile> Queue(string passengers) =>
        passengers.Split(' ').Select(p => new LogicalTile(SimLevel.ColorOf(p[0])) { depth = p[1] - '0' }).ToList();

    private static List<int> Remaining(List<LogicalTile> tiles)
    {
        var counts = new List<int>(new int[7]);
        foreach (var t in tiles) counts[(int)t.tileColor]++;
        return counts;
    }

    [Theory]
    // The first three of the current bus's colour are its load; Red reaches three before Blue does.
    [InlineData(DDR.Trivial, "B", "B0 B0 B0 R0 B0 R0 R0", TileColor.Red)]
    // Green is the current colour and is dropped; of the rest, Yellow is not all free yet.
    [InlineData(DDR.Deep, "G", "G0 G0 G0 Y0 Y1 Y2 G1 G2 G3", TileColor.Yellow)]
    // Every candidate has three free passengers: removal stops at the last one.
    [InlineData(DDR.Deep, "-", "R0 R0 R0 B0 B0 B0", TileColor.Blue)]
    // Candidates whose three are all free go, front to back, while more than one is left.
    [InlineData(DDR.Deep, "-", "R0 R0 R0 B0 B1 B2 G0 G0 G0", TileColor.Blue)]
    // A single candidate is taken even when it is the current colour.
    [InlineData(DDR.Deep, "R", "R0 R0 R0 R0 R0 R0 B0", TileColor.Red)]
    public void The_rules_pick_the_colour_of_the_game(DDR ddr, string current, string queue, TileColor expected)
    {
        using var host = Sim.Host();
        var tiles = Queue(queue);
        var currentBus = current == "-" ? null : new LogicalBus(SimLevel.ColorOf(current[0]));

        var bus = new LogicalBusFactory().GenerateBusDDRv1(ddr, currentBus, Remaining(tiles), tiles);

        Assert.Equal(expected, bus!.busColor);
    }

    [Theory]
    [InlineData(3, null)]
    [InlineData(6, TileColor.Red)]
    public void The_current_colour_stays_valid_only_while_more_than_its_load_remains(int reds, TileColor? expected)
    {
        using var host = Sim.Host();
        var tiles = Queue(string.Join(' ', Enumerable.Repeat("R0", reds)));

        var bus = new LogicalBusFactory().GenerateBusDDRv1(DDR.Trivial, new LogicalBus(TileColor.Red), Remaining(tiles), tiles);

        Assert.Equal(expected, bus?.busColor);
    }

    [Theory]
    [InlineData("R0 R0 R0", "-", TileColor.Red)]
    [InlineData("R0 R0 R0", "R", null)]
    [InlineData("R0 B0 R0 R0", "R", TileColor.Blue)]
    public void A_restart_picks_a_random_passenger_beyond_the_current_load(string queue, string current, TileColor? expected)
    {
        using var host = Sim.Host();
        var currentBus = current == "-" ? null : new LogicalBus(SimLevel.ColorOf(current[0]));

        var bus = new LogicalBusFactory().GenerateBus(Queue(queue), currentBus);

        Assert.Equal(expected, bus?.busColor);
    }
}
