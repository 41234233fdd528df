/*
 * Plays whole levels in a headless scene and checks where passengers stand in the station and the
 * waiting line, and when boarding or failure begins. A test builds a level, starts the play host,
 * taps passengers and steps the clock until the bus or a walker arrives. Slots are assigned at the
 * tap, before the walk ends, so order can be checked at once but positions only after stepping.
 * Long bus arrival times let a test fill the station before the bus can take anyone. The last test
 * skips the play host and fills slots by hand to check the station's queries.
 */
using Busline.Tests.Board;

namespace Busline.Tests.Play;

public class StationTests
{
    /// <summary>
    /// Level fixtures take colours as integers. The same numbers index colorCounts and
    /// remainingTilesCount, so they must agree with the order of TileColor.
    /// </summary>
    private const int r = 0, b = 1, g = 3, y = 5;

    /// <summary>One row of fixed passengers, left to right, all on cells next to the station.</summary>
    private static LevelJson Row(int stationSize, int[] colors, int[] busColors)
    {
        // The array reaches only to the highest colour used, with zeros for gaps: Red, Blue, Red,
        // Green, Blue gives 2, 2, 0, 1. An empty row would throw in Max.
        var counts = new int[colors.Max() + 1];
        foreach (var c in colors) counts[c]++;
        return new LevelJson
        {
            width = colors.Length, height = 1, stationSize = stationSize, colorCounts = counts,
            fixedTiles = colors.Select((c, x) => (c, x, 0)).ToList(),
            busColors = busColors,
        };
    }

    private static void TapRow(PlayHost play, int count)
    {
        // The taps run left to right with no frame between them, so tap order equals column order
        // and the passengers walk at the same time. TileAt throws if a cell holds nobody.
        for (int x = 0; x < count; x++) play.gc.OnTileClicked(play.TileAt(x, 0));
    }

    [Fact]
    public void A_new_passenger_joins_directly_behind_its_colour_group()
    {
        // The only bus is Yellow and nobody in the row is, so no one boards and the order in the
        // station stays as the taps made it.
        using var play = PlayHost.WithLevel(Row(6, [r, b, r, g, b], [y]));
        play.Start();
        // The passengers are collected before the taps, so that later asserts can follow each one
        // by identity after it has left its cell.
        var tiles = Enumerable.Range(0, 5).Select(x => play.TileAt(x, 0)).ToList();
        TapRow(play, 5);
        // Red, Blue; the second Red goes in behind the first and Blue moves back; Green at the end; Blue behind Blue.
        Assert.Equal(new Tile?[] { tiles[0], tiles[2], tiles[1], tiles[4], tiles[3], null }, play.station.station.Select(s => s.tile));
        play.host.StepSeconds(0.5f);
        for (int s = 0; s < 5; s++) PlayHost.AssertAt(play.station.station[s].transform.position, play.station.station[s].tile!.transform.position);
    }

    [Fact]
    public void A_full_station_reports_failure_only_once_the_bus_has_arrived()
    {
        // Three Blue in front fill the station while the Red bus is still driving in.
        var level = new LevelJson
        {
            width = 3, height = 2, stationSize = 3, colorCounts = [3, 3], busColors = [r, b],
            fixedTiles = [(b, 0, 0), (b, 1, 0), (b, 2, 0), (r, 0, 1), (r, 1, 1), (r, 2, 1)],
        };
        // Two seconds of driving leave room for the taps and the half second of walking below. Two
        // colours remain on the board, so the leniency for a last single colour does not apply.
        using var play = PlayHost.WithLevel(level, busArrivalTime: 2f);
        play.Start(waitForBus: false);
        TapRow(play, 3);
        play.host.StepSeconds(0.5f);
        Assert.True(play.station.IsStationFull());
        Assert.All(play.station.station, s => Assert.True(s.tile!.inStation));
        Assert.False(play.gc.levelFailv121!.activeSelf);

        play.FramesUntil(() => play.gc.currentBus!.isInStation);
        // The failure shows in the very frame in which the bus counts as arrived, with no further
        // tap needed. The game is not over at that point.
        Assert.True(play.gc.levelFailv121.activeSelf);
        Assert.False(play.gc.isGameOver);
    }

    [Fact]
    public void Four_of_the_bus_colour_the_three_lowest_board_and_the_rest_move_up_three()
    {
        using var play = PlayHost.WithLevel(Row(7, [r, r, r, b, r], [r, b]), busArrivalTime: 2f);
        play.Start(waitForBus: false);
        var tiles = Enumerable.Range(0, 5).Select(x => play.TileAt(x, 0)).ToList();
        TapRow(play, 5);
        play.host.StepSeconds(0.5f);
        // The fourth Red was tapped last but goes in behind the other Reds, which pushes Blue from
        // slot 3 to slot 4.
        Assert.Equal(new Tile?[] { tiles[0], tiles[1], tiles[2], tiles[4], tiles[3] }, play.station.station.Take(5).Select(s => s.tile));
        Assert.False(play.gc.currentBus!.isInStation);

        play.FramesUntil(() => play.gc.currentBus!.isInStation);
        // The slots are reassigned as soon as the bus arrives, while the walks are still to come:
        // the fourth Red goes from slot 3 to 0 and Blue from slot 4 to 1.
        Assert.Equal(new Tile?[] { tiles[4], tiles[3], null, null, null, null, null }, play.station.station.Select(s => s.tile));
        Assert.True(play.gc.pendingBusFill);
        // Four Red less the three boarding leaves 1.
        Assert.Equal(1, play.gc.remainingTilesCount[r]);
        Assert.DoesNotContain(tiles[0], play.gc.depthPriorityQueue);
        Assert.DoesNotContain(tiles[0], play.gc.clickedTilesStack);
        // The bus already counts as filled although its boarding is still pending.
        Assert.Equal(1, play.gc.filledBusCount);

        play.host.StepSeconds(1f);
        PlayHost.AssertAt(play.station.station[0].transform.position, tiles[4].transform.position);
        PlayHost.AssertAt(play.station.station[1].transform.position, tiles[3].transform.position);
    }

    [Fact]
    public void Five_waiting_three_join_their_colour_groups_and_two_move_up_three()
    {
        using var play = PlayHost.WithLevel(Row(3, [r, r, r, b, g, b, g, y], [r, b, g, y]), busArrivalTime: 2f);
        play.Start(waitForBus: false);
        var tiles = Enumerable.Range(0, 8).Select(x => play.TileAt(x, 0)).ToList();
        TapRow(play, 8);
        // Three Reds take the three slots, so the other five queue in tap order. The passenger
        // list and the places of the line must agree.
        Assert.Equal(tiles.Skip(3), play.station.waitingInLine);
        Assert.Equal(tiles.Skip(3).Cast<Tile?>(), play.station.waitingLine.Take(5).Select(s => s.tile));
        play.host.StepSeconds(1f);

        play.FramesUntil(() => play.gc.currentBus!.isInStation);
        // Blue, Green, then the second Blue in behind the first.
        Assert.Equal(new Tile?[] { tiles[3], tiles[5], tiles[4] }, play.station.station.Select(s => s.tile));
        // The line closes up by three: the passengers at places 3 and 4 now hold 0 and 1.
        Assert.Equal([tiles[6], tiles[7]], play.station.waitingInLine);
        Assert.Equal(new Tile?[] { tiles[6], tiles[7], null, null, null }, play.station.waitingLine.Take(5).Select(s => s.tile));

        play.host.StepSeconds(1f);
        PlayHost.AssertAt(play.station.waitingLine[0].transform.position, tiles[6].transform.position);
        PlayHost.AssertAt(play.station.waitingLine[1].transform.position, tiles[7].transform.position);
        Assert.All(tiles.Skip(3).Take(3), t => Assert.True(t.inStation));
        // Standing in the waiting line does not count as being in the station, even after the walk
        // has ended.
        Assert.False(tiles[6].inStation);
    }

    [Fact]
    public void A_walking_passenger_in_front_holds_the_boarding_until_it_arrives()
    {
        // Blue stands two rows back and walks the longest; the three Reds behind it in the station wait for it.
        var level = new LevelJson
        {
            width = 4, height = 3, stationSize = 7, colorCounts = [3, 1], busColors = [r, b],
            emptyOnStart = [(0, 0), (0, 1)],
            emptySpace = [(1, 1), (1, 2), (2, 1), (2, 2), (3, 1), (3, 2)],
            fixedTiles = [(b, 0, 2), (r, 1, 0), (r, 2, 0), (r, 3, 0)],
        };
        using var play = PlayHost.WithLevel(level);
        play.Start();
        var blue = play.TileAt(0, 2);
        // Blue is tapped first and so takes slot 0, ahead of the Reds, although it has the longest
        // way to go. The bus is already there, so only the walk can delay boarding.
        play.gc.OnTileClicked(blue);
        for (int x = 1; x <= 3; x++) play.gc.OnTileClicked(play.TileAt(x, 0));

        play.FramesUntil(() => play.station.station[3].tile!.inStation);
        Assert.False(blue.inStation);
        // The last Red has arrived, but Blue is still walking in front of it, so boarding has not
        // begun.
        Assert.False(play.gc.pendingBusFill);
        play.FramesUntil(() => blue.inStation);
        Assert.True(play.gc.pendingBusFill);
    }

    /// <summary>
    /// Worked rows: in RR-R the match test sees two Reds before the gap and says no, while the
    /// near-lose test counts all three and also says no. In R-R- the last three slots are empty,
    /// Red, empty, which gives 1.
    /// </summary>
    [Theory]
    // Slots from the front, '-' empty; the bus is Red.
    [InlineData("RBRR---", true, false, 0)]
    // The match test stops at the first empty slot; the other two count every slot.
    [InlineData("RR-R", false, false, 2)]
    [InlineData("BRBR", false, true, 2)]
    [InlineData("BBBRRR", true, false, 3)]
    [InlineData("R-R-", false, true, 1)]
    public void Station_queries_count_the_bus_colour(string slots, bool matchImminent, bool nearLose, int matchingInLastThree)
    {
        using var rig = new ColourRuleRig(slots.Length);
        rig.gc.currentBus = rig.CurrentBus(TileColor.Red);
        for (int s = 0; s < slots.Length; s++)
        {
            if (slots[s] == '-') continue;
            var t = new Busline.Platform.GameObject("standing " + s).AddComponent<Tile>();
            // Any character other than R or the dash becomes Blue, which here only means a colour
            // the bus does not take.
            t.tileColor = slots[s] == 'R' ? TileColor.Red : TileColor.Blue;
            // Passengers are put straight into their slots, without taps or walks, so gaps such as
            // R-R- can be set up directly.
            rig.station.station[s].tile = t;
        }
        Assert.Equal(matchImminent, rig.station.IsMatchImminent());
        Assert.Equal(nearLose, rig.station.IsNearLose());
        Assert.Equal(matchingInLastThree, rig.station.GetTileCountMatchingCurrentBusOnEGO());
    }
}
