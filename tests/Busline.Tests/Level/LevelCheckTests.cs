/*
 * Checks the level checker and the starting layout on small boards. Most tests lay a few JSON
 * overrides on a shared 3 × 2 stage, have LevelReader read it, and look at its validity, warnings
 * or error. The layout tests build LevelLayout straight from level data and ask about single
 * cells. The passenger counts in the JSON are worked out to match the board, so changing a cell,
 * pin or tunnel means counting again.
 */
namespace Busline.Tests.Level;

/// <summary>What the checker accepts, what it only warns about, and how it sees the board at the start.</summary>
public class LevelCheckTests
{
    /// <summary>
    /// The rows to look up in the pin's column: three covered cells, then row 0, where the holder
    /// stands and no pin lies.
    /// </summary>
    private static readonly int[] pinColumnRows = [1, 2, 3, 0];
    private static readonly int[] pinRowColumns = [0, 1, 2];

    [Fact]
    public void Pin_held_by_a_tunnel_exit_is_accepted()
    {
        // 3 × 3: a tunnel at (0, 2) lets passengers out at (0, 1), which also holds the pin lying on (1, 1)–(2, 1).
        var json = LevelFixtures.With("""
            {
              "height": 3,
              "colorCountData": [ { "tileColor": 0, "colorCount": 9 } ],
              "undergroundCells": [ { "x": 0, "y": 2 } ], "undergroundSpawnAmounts": [ 3 ], "undergroundSpawnDirections": [ 1 ],
              "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 3, "length": 2 } ]
            }
            """);

        var result = LevelReader.Read(LevelFixtures.resource, json);

        // The 9 passengers add up: 9 cells less the tunnel and 2 pin cells leave 6, and the tunnel
        // lets out 3 more.
        Assert.True(result.isValid, result.error);
        Assert.Empty(result.warnings);
    }

    [Fact]
    public void A_passenger_whose_only_way_out_is_under_a_pin_it_does_not_hold_is_accepted()
    {
        // 3 × 2: (1, 1) is walled in but for the pin on (1, 0), which (2, 0) holds and opens when it leaves.
        var json = LevelFixtures.With("""
            {
              "emptySpaceCells": [ { "x": 0, "y": 0 }, { "x": 0, "y": 1 }, { "x": 2, "y": 1 } ],
              "colorCountData": [ { "tileColor": 0, "colorCount": 2 } ],
              "pinCellData": [ { "coord": { "x": 1, "y": 0 }, "pinBlockerDirection": 2, "length": 1 } ]
            }
            """);

        var result = LevelReader.Read(LevelFixtures.resource, json);

        // Warnings are not checked, because 2 passengers are not a multiple of 3 and the checker
        // remarks on that.
        Assert.True(result.isValid, result.error);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void The_largest_stage_is_a_full_board_of_the_largest_side_with_tunnels_up_to_the_passenger_limit(int lastTunnel, bool accepted)
    {
        var json = LargestStage(lastTunnel);

        var result = LevelReader.Read(LevelFixtures.resource, json);

        Assert.Equal(accepted, result.isValid);
        if (!accepted) Assert.Contains("the stage has 251 passengers", result.error, StringComparison.Ordinal);
    }

    /// <summary>12 × 12, four tunnels in the far row (30, 30, 30 and <paramref name="lastTunnel"/> passengers) letting
    /// out towards the station, every other cell a passenger: 250 in all when the last tunnel holds 20.</summary>
    internal static string LargestStage(int lastTunnel)
    {
        // For 20 this is 144 − 4 + 90 + 20 = 250; for 21 it is 251, the number named in the error.
        int side = LevelValidator.maxBoardSide, total = side * side - 4 + 90 + lastTunnel;
        // The remainder is spread over the first colours so that the counts add up to the total:
        // 250 gives five colours 36 and two 35. In these raw strings doubled braces insert a value
        // and single ones belong to the JSON.
        var counts = Enumerable.Range(0, 7).Select(c => $$"""{ "tileColor": {{c}}, "colorCount": {{total / 7 + (c < total % 7 ? 1 : 0)}} }""");
        var tunnels = Enumerable.Range(0, 4).Select(x => $$"""{ "x": {{x}}, "y": {{side - 1}} }""");
        return LevelFixtures.With($$"""
            {
              "width": {{side}}, "height": {{side}}, "stationSize": 7,
              "colorCountData": [ {{string.Join(", ", counts)}} ],
              "undergroundCells": [ {{string.Join(", ", tunnels)}} ],
              "undergroundSpawnAmounts": [ 30, 30, 30, {{lastTunnel}} ], "undergroundSpawnDirections": [ 1, 1, 1, 1 ]
            }
            """);
    }

    [Fact]
    public void Fixed_passenger_on_a_cell_listed_empty_still_holds_a_pin()
    {
        // The board puts fixed passengers on their cells after the pool, whatever the cell's start list says.
        var json = LevelFixtures.With("""
            {
              "cellsEmptyOnStartAndStationAdjacent": [ { "x": 1, "y": 0 } ],
              "predeterminedTileData": [ { "tileColor": 0, "coord": { "x": 1, "y": 0 } } ],
              "colorCountData": [ { "tileColor": 0, "colorCount": 5 } ],
              "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 1, "length": 1 } ]
            }
            """);

        var result = LevelReader.Read(LevelFixtures.resource, json);

        // A fixed passenger is included in the colour count: 6 cells less the pin's own leave 5,
        // one of them fixed on (1, 0), from where the pin is held.
        Assert.True(result.isValid, result.error);
    }

    [Fact]
    public void Hater_stage_lists_all_seven_colours_then_hater()
    {
        // Six of the colours are listed with a count of 0; the 3 of the first and the 3 haters
        // fill the 6 cells.
        var counts = string.Join(", ", Enumerable.Range(0, 7).Select(c => $$"""{ "tileColor": {{c}}, "colorCount": {{(c == 0 ? 3 : 0)}} }"""));
        var json = LevelFixtures.With($$"""{ "colorCountData": [ {{counts}}, { "tileColor": "hater", "colorCount": 3 } ] }""");

        var result = LevelReader.Read(LevelFixtures.resource, json);

        Assert.True(result.isValid, result.error);
        Assert.Empty(result.warnings);
    }

    /// <summary>
    /// Each stage has a total that fits its board, so only the oddity in question is reported and
    /// not a miscount. A wall listed twice takes away one cell (6 − 1 = 5), two pins take two (6 −
    /// 2 = 4), and 6 Red passengers need 6 / 3 = 2 buses.
    /// </summary>
    [Theory]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 4 }, { "tileColor": 1, "colorCount": 2 } ] }""",
        "Red has 4 passengers, which is not a multiple of 3")]
    [InlineData("""{ "predefinedBusColors": [ 0 ] }""", "\"predefinedBusColors\" sends 1 Red bus, but the stage has 6 Red passengers (2 busloads)")]
    [InlineData("""{ "predefinedBusColors": [ 0, 0, 1 ] }""", "sends 1 Blue bus, but the stage has 0 Blue passengers")]
    [InlineData("""{ "walls": [ { "x": 0, "y": 1 }, { "x": 0, "y": 1 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 5 } ] }""",
        "(0, 1) is listed twice in \"walls\"")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 4 } ], "pinCellData": [ { "coord": { "x": 0, "y": 1 }, "pinBlockerDirection": 2, "length": 1 }, { "coord": { "x": 2, "y": 1 }, "pinBlockerDirection": 3, "length": 1 } ] }""",
        "the pins at (0, 1) and (2, 1) are both held by (1, 1)")]
    public void Questionable_but_playable_stages_are_accepted_with_a_warning(string overrides, string expected)
    {
        var result = LevelReader.Read(LevelFixtures.resource, LevelFixtures.With(overrides));

        Assert.True(result.isValid, result.error);
        // Other warnings may come along, as with the 5 Red passengers beside the doubled wall, so
        // the expected one is searched for among all.
        Assert.Contains(result.warnings, w => w.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Layout_follows_the_boards_order_of_cell_kinds()
    {
        // 5 × 4. A pin Down of length 3 at (2, 1) covers (2, 1), (2, 2), (2, 3) and is held from (2, 0).
        var level = new LevelData
        {
            width = 5,
            height = 4,
            stationSize = 5,
            colorCountData = [],
            walls = [new GridCoord(0, 3)],
            cellsNextToStation = [],
            emptySpaceCells = [new GridCoord(4, 3)],
            cellsEmptyOnStart = [new GridCoord(1, 1)],
            cellsEmptyOnStartAndStationAdjacent = [new GridCoord(4, 0)],
            hiddenCells = [new GridCoord(3, 2)],
            undergroundCells = [new GridCoord(0, 2)],
            undergroundSpawnAmounts = [2],
            undergroundSpawnDirections = [UndergroundSpawnDirection.Down],
            predeterminedTileData = [new PredeterminedTileData(TileColor.Blue, new GridCoord(3, 0))],
            pinCellData = [new PinCellData(new GridCoord(2, 1), PinBlockerDirection.Down, 3)],
        };

        var layout = new LevelLayout(level);

        Assert.Equal(LevelCellKind.Hole, layout.KindAt(new GridCoord(0, 3)));
        Assert.Equal(LevelCellKind.Tunnel, layout.KindAt(new GridCoord(0, 2)));
        Assert.Equal(LevelCellKind.Hidden, layout.KindAt(new GridCoord(3, 2)));
        // PinAt gives the pin's index in the level's list, here 0 for the only pin, and −1 where
        // none lies.
        Assert.Equal([0, 0, 0, -1], pinColumnRows.Select(y => layout.PinAt(new GridCoord(2, y))));
        Assert.True(layout.HoldsPassengerAtStart(new GridCoord(2, 0)));
        // A fixed passenger counts as present at the start although its cell is left out of the
        // pool.
        Assert.True(layout.HoldsPassengerAtStart(new GridCoord(3, 0)));
        Assert.False(layout.HoldsPassengerAtStart(new GridCoord(2, 2)));
        Assert.False(layout.HoldsPassengerAtStart(new GridCoord(1, 1)));
        Assert.True(layout.IsStationCell(new GridCoord(2, 0)));
        Assert.True(layout.IsStationCell(new GridCoord(4, 0)));
        // 20 cells − 2 holes − 1 tunnel − 2 empty − 1 fixed − 3 pin cells.
        Assert.Equal(11, layout.poolCells.Count);
        Assert.DoesNotContain(new GridCoord(3, 0), layout.poolCells);
        // A hidden cell still takes its passenger from the pool; only its kind differs.
        Assert.Contains(new GridCoord(3, 2), layout.poolCells);
    }

    [Fact]
    public async Task Pins_of_any_length_are_refused_without_walking_their_whole_length()
    {
        // Ten pins of the largest length: walking each cell by cell took over a minute. The bound only catches
        // that freeze; a sound check takes microseconds.
        var pins = string.Join(", ", Enumerable.Range(0, 10).Select(i =>
            $$"""{ "coord": { "x": {{i % 3}}, "y": 1 }, "pinBlockerDirection": {{i % 4}}, "length": 2147483647 }"""));
        var json = LevelFixtures.With($$"""{ "pinCellData": [ {{pins}} ] }""");

        // The read runs on another thread so that the test can give up after 30 seconds; called
        // directly, a freeze would hang the test itself. The losing read is not stopped, only no
        // longer waited for.
        var read = Task.Run(() => LevelReader.Read(LevelFixtures.resource, json));

        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)) == read, "the checker is still walking the pins");
        // The length is the largest int, so adding even 1 to it overflows; the end of the pin has
        // to be worked out with that in mind.
        Assert.Contains((await read).problems, p => p.Contains("has length 2147483647 and would reach", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pin_longer_than_the_board_covers_the_cells_up_to_the_edge()
    {
        // The normal read refuses such a pin, so the level is parsed without the check to see that
        // the layout copes by itself.
        var level = LevelReader.TryParseUnchecked(LevelFixtures.resource,
            LevelFixtures.With("""{ "pinCellData": [ { "coord": { "x": 0, "y": 1 }, "pinBlockerDirection": 3, "length": 2147483647 } ] }"""),
            out var data, out var error) ? data : throw new Xunit.Sdk.XunitException(error);

        var layout = new LevelLayout(level);

        // Direction 3 runs towards larger x, so from (0, 1) the pin covers x 0, 1 and 2 and stops
        // at the edge of the board.
        Assert.Equal([0, 0, 0], pinRowColumns.Select(x => layout.PinAt(new GridCoord(x, 1))));
        Assert.Equal(-1, layout.PinAt(new GridCoord(0, 0)));
    }
}
