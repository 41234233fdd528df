using Busline.Platform;
using Busline.Platform.Headless;

namespace Busline.Tests.Play;

/// <summary>A level controller, a bus factory and a station on a bare host, with passengers put straight into the depth queue.</summary>
internal sealed class ColourRuleRig : IDisposable
{
    public readonly HeadlessHost host = new(new HostOptions());
    public readonly GameController gc;
    public readonly BusFactory factory;
    public readonly StationController station;

    public ColourRuleRig(int stationSize = 7)
    {
        var root = new GameObject("controller");
        factory = root.AddComponent<BusFactory>();
        gc = root.AddComponent<GameController>();
        factory.busTemplates = [new Template("bus", p =>
        {
            var go = new GameObject("bus", p);
            go.AddComponent<Bus>();
            return go;
        })];
        station = new GameObject("station").AddComponent<StationController>();
        var slots = new StationSlot[stationSize];
        for (int i = 0; i < stationSize; i++) slots[i] = new GameObject("slot " + i).AddComponent<StationSlot>();
        station.Init(slots, [], []);
        gc.AttachStation(station);
        gc.remainingTilesCount = [0, 0, 0, 0, 0, 0, 0];
    }

    /// <summary>Appends passengers to the depth queue, written as colour initial and depth ("R0", "B2") in queue order.</summary>
    public void Queue(params string[] passengers)
    {
        foreach (var p in passengers)
        {
            var color = p[0] switch
            {
                'R' => TileColor.Red, 'B' => TileColor.Blue, 'P' => TileColor.Purple, 'G' => TileColor.Green,
                'O' => TileColor.Orange, 'Y' => TileColor.Yellow, 'K' => TileColor.Pink, _ => TileColor.Hater,
            };
            var tile = new GameObject(p).AddComponent<Tile>();
            tile.tileColor = color;
            tile.depth = int.Parse(p[1..], System.Globalization.CultureInfo.InvariantCulture);
            gc.depthPriorityQueue.Add(tile);
            if (color != TileColor.Hater) gc.remainingTilesCount[(int)color]++;
        }
    }

    public Bus CurrentBus(TileColor color)
    {
        var bus = new GameObject("current").AddComponent<Bus>();
        bus.busColor = color;
        bus.slotCount = Util.busSeatCount;
        return bus;
    }

    /// <summary>Takes the first <paramref name="count"/> station slots with stand-ins.</summary>
    public void FillStation(int count)
    {
        for (int i = 0; i < count; i++) station.station[i].tile = new GameObject("standing " + i).AddComponent<Tile>();
    }

    public void Dispose() => host.Dispose();
}

public class BusColourRuleTests
{
    [Theory]
    [InlineData(7, 4, DDR.Deep)]
    [InlineData(7, 3, DDR.Trivial)]
    [InlineData(6, 4, DDR.Deep)]
    [InlineData(6, 3, DDR.Trivial)]
    [InlineData(7, 7, DDR.Deep)]
    [InlineData(7, 0, DDR.Trivial)]
    public void Difficulty_is_deep_while_more_than_half_the_station_is_empty(int stationSize, int emptySlots, DDR expected)
    {
        using var rig = new ColourRuleRig(stationSize);
        rig.FillStation(stationSize - emptySlots);
        Assert.Equal(expected, rig.gc.GetDDR());
    }

    [Theory]
    // Red 3 left and the red bus takes exactly those: nothing is left for a further bus.
    [InlineData(TileColor.Red, new[] { 3, 0, 0, 0, 0, 0, 0 }, false, new TileColor[0])]
    // Red 6 left: three remain after the red bus.
    [InlineData(TileColor.Red, new[] { 6, 0, 0, 0, 0, 0, 0 }, true, new[] { TileColor.Red })]
    // The current colour drops out only when exactly its load is left.
    [InlineData(TileColor.Blue, new[] { 0, 3, 0, 4, 0, 0, 0 }, true, new[] { TileColor.Green })]
    [InlineData(TileColor.Blue, new[] { 0, 0, 0, 0, 0, 0, 0 }, false, new TileColor[0])]
    public void Valid_colours_are_those_with_passengers_beyond_the_current_load(TileColor current, int[] remaining, bool expectColour, TileColor[] possible)
    {
        using var rig = new ColourRuleRig();
        rig.gc.remainingTilesCount = remaining.ToList();
        var color = rig.factory.GetColorForBus(DDR.Deep, rig.CurrentBus(current), out bool canGetColor);
        Assert.Equal(expectColour, canGetColor);
        if (expectColour) Assert.Contains(color, possible);
        else Assert.Equal(TileColor.Red, color);
    }

    [Fact]
    public void Trivial_rule_passes_over_the_current_bus_load_and_takes_the_first_colour_to_reach_three()
    {
        using var rig = new ColourRuleRig();
        rig.Queue("B0", "B0", "B0", "R0", "B0", "R0", "R0");
        var valid = new List<int> { (int)TileColor.Red, (int)TileColor.Blue };
        Assert.True(rig.factory.TryGetBusColorForTrivialDDR(valid, rig.CurrentBus(TileColor.Blue), out var color));
        Assert.Equal(TileColor.Red, color);
    }

    [Fact]
    public void Trivial_rule_fails_when_no_colour_reaches_three()
    {
        using var rig = new ColourRuleRig();
        rig.Queue("R0", "R0", "B0", "B0");
        var valid = new List<int> { (int)TileColor.Red, (int)TileColor.Blue };
        Assert.False(rig.factory.TryGetBusColorForTrivialDDR(valid, null, out _));
    }

    [Theory]
    // Green (3 free) and Yellow (1 free) with a green bus: green drops out as the current colour.
    [InlineData(new[] { "G0", "G0", "G0", "Y0", "Y1", "Y2" }, TileColor.Green, TileColor.Yellow)]
    // Every candidate has three free: removal stops with one left, and that one is chosen.
    [InlineData(new[] { "R0", "R0", "R0", "B0", "B0", "B0" }, TileColor.Pink, TileColor.Blue)]
    // A single candidate is the answer even when it is the current colour.
    [InlineData(new[] { "G0", "G0", "G0", "Y0" }, TileColor.Green, TileColor.Green)]
    // Candidates come in the order they reached three: Red reaches three before Blue here and is dropped for its free three.
    [InlineData(new[] { "B0", "R0", "R0", "R0", "B1", "B2" }, TileColor.Pink, TileColor.Blue)]
    public void Deep_rule_prefers_a_colour_whose_three_are_not_all_free(string[] queue, TileColor current, TileColor expected)
    {
        using var rig = new ColourRuleRig();
        rig.Queue(queue);
        var valid = Enumerable.Range(0, 7).Where(c => rig.gc.remainingTilesCount[c] > 0).ToList();
        Assert.True(rig.factory.TryGetBusColorForDeepDDR(valid, rig.CurrentBus(current), out var color));
        Assert.Equal(expected, color);
    }

    [Fact]
    public void Deep_rule_ignores_colours_that_are_not_valid()
    {
        using var rig = new ColourRuleRig();
        rig.Queue("R0", "R0", "R0", "B1");
        Assert.False(rig.factory.TryGetBusColorForDeepDDR([(int)TileColor.Blue], null, out _));
    }

    [Theory]
    // Empty station of 7: Deep, where Red (three free) drops out for Blue.
    [InlineData(0, TileColor.Blue)]
    // Five of seven taken: Trivial, where Red reaches three first.
    [InlineData(5, TileColor.Red)]
    public void The_station_fill_decides_which_rule_chooses_the_first_bus(int takenSlots, TileColor expected)
    {
        using var rig = new ColourRuleRig();
        rig.Queue("R0", "R0", "R0", "B0", "B1", "B2");
        rig.FillStation(takenSlots);
        rig.gc.busColorsNotSent.AddRange([TileColor.Red, TileColor.Blue]);
        Bus? current = null, next = null;
        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, []);
        Assert.Equal(expected, current!.busColor);
    }

    [Fact]
    public void A_fixed_sequence_gives_buses_in_order_and_ends_in_pending_success()
    {
        using var rig = new ColourRuleRig();
        rig.gc.remainingTilesCount = [9, 9, 9, 9, 9, 9, 9];
        TileColor[] sequence = [TileColor.Green, TileColor.Red, TileColor.Blue, TileColor.Yellow];
        Bus? current = null, next = null;

        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, sequence);
        Assert.Equal(TileColor.Green, current!.busColor);
        Assert.Equal(TileColor.Red, next!.busColor);
        // The next bus waits in view behind the current one.
        Assert.True(next.gameObject.activeSelf);
        Assert.True(next.isWaitingAsNext);

        for (int bus = 2; bus <= 4; bus++)
        {
            Assert.False(rig.gc.pendingLevelSuccess);
            rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, sequence);
            Assert.Equal(sequence[bus - 1], current!.busColor);
            Assert.Equal(Util.busSeatCount, current.slotCount);
        }
        Assert.Null(next);
        Assert.True(rig.gc.pendingLevelSuccess);
        Assert.Equal(sequence, rig.factory.generatedBusColors);
        Assert.Equal(5, rig.gc.currentBusIndex);
    }

    [Fact]
    public void Recording_every_colour_notes_the_bus_number_once()
    {
        using var rig = new ColourRuleRig();
        rig.gc.busColorsNotSent.AddRange([TileColor.Green, TileColor.Red]);
        Bus? current = null, next = null;
        TileColor[] sequence = [TileColor.Green, TileColor.Green, TileColor.Red, TileColor.Green];
        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, sequence);
        Assert.Equal(-1, rig.gc.busNumberWhenAllColorsAreSent);
        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, sequence);
        Assert.Equal(3, rig.gc.busNumberWhenAllColorsAreSent);
        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, sequence);
        Assert.Equal(3, rig.gc.busNumberWhenAllColorsAreSent);
    }

    [Fact]
    public void Logging_the_decision_writes_each_colour()
    {
        using var rig = new ColourRuleRig();
        rig.factory.logDDR = true;
        Bus? current = null, next = null;
        rig.factory.CreateNewBus(UDDRSetting.EasyWhen3Empty, ref current, ref next, [TileColor.Pink, TileColor.Orange]);
        var lines = Log.Recent.Select(l => l.text).Where(l => l.StartsWith("final", StringComparison.Ordinal));
        Assert.Equal(["final bus color: Pink", "final bus color: Orange"], lines);
    }
}
