/*
 * Feeds small level files to LevelReader and checks what each JSON key turns into. The text comes
 * from LevelFixtures, where With swaps single keys of a board that already reads, so a failure
 * points at the swapped key. TryRead applies the board rules as well as parsing, while
 * TryParseUnchecked lets through a board that breaks them. Both return an error text, passed on to
 * Assert.True so that a failing test prints the reader's own reason.
 */
namespace Busline.Tests.Level;

public class LevelReaderTests
{
    /// <summary>
    /// The minimal file leaves out seven optional keys. An absent list must come back as null and
    /// an absent setting as its default, whereas "walls", written as [], must be an empty list and
    /// not null; callers can tell the two apart.
    /// </summary>
    [Fact]
    public void Missing_optional_keys_read_as_absent_and_defaults()
    {
        Assert.True(LevelReader.TryRead(LevelFixtures.resource, LevelFixtures.minimal, out var level, out var error), error);

        Assert.Null(level.pinCellData);
        Assert.Null(level.undergroundPredeterminedTiles);
        Assert.Null(level.predefinedBusColors);
        Assert.Equal(DDRFactor.Default, level.ddrFactor);
        Assert.Equal(TileColor.Red, level.firstBusColor);
        Assert.Equal(UDDRSetting.EasyWhen3Empty, level.uddrSetting);
        Assert.Equal(LevelTag.NA, level.levelTag);
        Assert.NotNull(level.walls);
        Assert.Empty(level.walls);
    }

    /// <summary>
    /// Goes through TryParseUnchecked because TryRead refuses a board whose sides are not between 1
    /// and 12, so these zeros would never get past it.
    /// </summary>
    [Fact]
    public void Missing_numbers_default_to_zero()
    {
        Assert.True(LevelReader.TryParseUnchecked(LevelFixtures.resource,
            LevelFixtures.With("""{ "height": "$delete", "width": "$delete", "stationSize": "$delete" }"""),
            out var level, out var error), error);

        Assert.Equal((0, 0, 0), (level.height, level.width, level.stationSize));
    }

    /// <summary>
    /// The counts have to add up or TryRead refuses the file. Of the 9 cells, the wall, the hole,
    /// two start-empty cells, the tunnel, the pin and the fixed passenger take 7, leaving (0, 0)
    /// and (0, 1) for the pool. So 2 from the pool + 3 in the tunnel + 1 fixed = 6, matching 3 Red
    /// + 3 Blue.
    /// </summary>
    [Fact]
    public void Every_key_lands_in_its_field()
    {
        // A 3 × 3 board: a tunnel at (0, 2) empties down onto (0, 1); a pin at (2, 1) is held from (2, 0).
        var json = LevelFixtures.With("""
            {
              "height": 3, "stationSize": 6,
              "colorCountData": [ { "tileColor": "Red", "colorCount": 3 }, { "tileColor": 1, "colorCount": 3 } ],
              "walls": [ { "x": 1, "y": 2 } ],
              "cellsNextToStation": [ { "x": 0, "y": 0 } ],
              "emptySpaceCells": [ { "x": 2, "y": 2 } ],
              "cellsEmptyOnStart": [ { "x": 1, "y": 1 } ],
              "cellsEmptyOnStartAndStationAdjacent": [ { "x": 1, "y": 0 } ],
              "hiddenCells": [ { "x": 0, "y": 0 } ],
              "undergroundCells": [ { "x": 0, "y": 2 } ],
              "undergroundSpawnAmounts": [ 3 ],
              "undergroundSpawnDirections": [ "down" ],
              "undergroundPredeterminedTiles": [ [ 1, "BLUE", 0 ] ],
              "ddrFactor": 1,
              "predeterminedTileData": [ { "tileColor": 1, "coord": { "x": 2, "y": 0 } } ],
              "pinCellData": [ { "coord": { "x": 2, "y": 1 }, "pinBlockerDirection": 1, "length": 1 } ],
              "firstBusColor": 5,
              "uddrSetting": 2,
              "levelTag": "superhard",
              "predefinedBusColors": [ 1, 0 ]
            }
            """);

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);

        Assert.Equal((3, 3, 6), (level.height, level.width, level.stationSize));
        Assert.Equal([(TileColor.Red, 3), (TileColor.Blue, 3)], level.colorCountData.Select(c => (c.tileColor, c.colorCount)));
        Assert.Equal([new GridCoord(1, 2)], level.walls);
        Assert.Equal([new GridCoord(0, 0)], level.cellsNextToStation);
        Assert.Equal([new GridCoord(2, 2)], level.emptySpaceCells);
        Assert.Equal([new GridCoord(1, 1)], level.cellsEmptyOnStart);
        Assert.Equal([new GridCoord(1, 0)], level.cellsEmptyOnStartAndStationAdjacent);
        Assert.Equal([new GridCoord(0, 0)], level.hiddenCells);
        Assert.Equal([new GridCoord(0, 2)], level.undergroundCells);
        Assert.Equal([3], level.undergroundSpawnAmounts);
        Assert.Equal([UndergroundSpawnDirection.Down], level.undergroundSpawnDirections);
        Assert.Equal([TileColor.Blue, TileColor.Blue, TileColor.Red], Assert.Single(level.undergroundPredeterminedTiles!));
        Assert.Equal(DDRFactor.Hard, level.ddrFactor);
        var fixedTile = Assert.Single(level.predeterminedTileData);
        Assert.Equal((TileColor.Blue, new GridCoord(2, 0)), (fixedTile.tileColor, fixedTile.coord));
        Assert.Equal(new PinCellData(new GridCoord(2, 1), PinBlockerDirection.Down, 1), Assert.Single(level.pinCellData!));
        Assert.Equal(TileColor.Yellow, level.firstBusColor);
        Assert.Equal(UDDRSetting.First2Easy, level.uddrSetting);
        Assert.Equal(LevelTag.SuperHard, level.levelTag);
        // Bus colours stay plain numbers, unlike the other colour keys, and their order is the
        // written one.
        Assert.Equal([1, 0], level.predefinedBusColors!);
    }

    /// <summary>
    /// The parameter is pasted into the JSON as it stands, so 3 arrives as a number and the quoted
    /// forms arrive as text; all four must give the same colour.
    /// </summary>
    [Theory]
    [InlineData("3")]
    [InlineData("\"Green\"")]
    [InlineData("\"gReEn\"")]
    [InlineData("\"GREEN\"")]
    public void Colours_read_as_number_or_name_in_any_case(string written)
    {
        var json = LevelFixtures.With($$"""{ "firstBusColor": {{written}} }""");

        Assert.True(LevelReader.TryParseUnchecked(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.Equal(TileColor.Green, level.firstBusColor);
    }

    [Theory]
    [InlineData("-2", DDRFactor.AlwaysEasy)]
    [InlineData("-1", DDRFactor.Easy)]
    [InlineData("\"alwayshard\"", DDRFactor.AlwaysHard)]
    public void Difficulty_factor_reads_negative_numbers_and_names(string written, DDRFactor expected)
    {
        var json = LevelFixtures.With($$"""{ "ddrFactor": {{written}} }""");

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.Equal(expected, level.ddrFactor);
    }

    /// <summary>
    /// These three settings pass the checks with values that have no name, so code that switches on
    /// them must cope with such values. Colours are stricter: TryRead refuses a "firstBusColor" of
    /// 12.
    /// </summary>
    [Fact]
    public void Numbers_outside_an_enumeration_are_kept()
    {
        var json = LevelFixtures.With("""{ "levelTag": 42, "uddrSetting": -7, "ddrFactor": 9 }""");

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.Equal((LevelTag)42, level.levelTag);
        Assert.Equal((UDDRSetting)(-7), level.uddrSetting);
        Assert.Equal((DDRFactor)9, level.ddrFactor);
    }

    [Fact]
    public void Empty_bus_sequence_reads_as_empty_and_is_accepted()
    {
        var json = LevelFixtures.With("""{ "predefinedBusColors": [] }""");

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.NotNull(level.predefinedBusColors);
        Assert.Empty(level.predefinedBusColors);
    }

    /// <summary>
    /// "Width" is added beside "width", not in place of it. If keys were matched without regard to
    /// case, its text value would clash with the number 3.
    /// </summary>
    [Fact]
    public void Unknown_keys_are_ignored()
    {
        var json = LevelFixtures.With("""
            { "editorNote": { "author": "level team", "todo": [ 1, "two", null ] }, "Width": "ignored, keys match exactly" }
            """);

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.Equal(3, level.width);
    }

    [Fact]
    public void Leading_byte_order_mark_is_ignored()
    {
        Assert.True(LevelReader.TryRead(LevelFixtures.resource, "\uFEFF" + LevelFixtures.minimal, out var level, out var error), error);
        Assert.Equal(3, level.width);
    }

    /// <summary>
    /// With keeps a null value as a JSON null, whereas "$delete" removes the key, so this covers a
    /// key that is present but holds nothing. For a required list the same null is refused as
    /// missing.
    /// </summary>
    [Fact]
    public void Optional_list_written_as_null_is_absent()
    {
        var json = LevelFixtures.With("""{ "pinCellData": null, "predefinedBusColors": null }""");

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error), error);
        Assert.Null(level.pinCellData);
        Assert.Null(level.predefinedBusColors);
    }

    /// <summary>
    /// Parse takes the text first and the resource second, the reverse of TryRead. The exception
    /// also carries the resource name on its own, apart from the message.
    /// </summary>
    [Fact]
    public void Parse_throws_the_same_message_try_read_gives()
    {
        var json = LevelFixtures.With("""{ "width": "three" }""");
        LevelReader.TryRead(LevelFixtures.resource, json, out _, out var error);

        var thrown = Assert.Throws<LevelFileException>(() => LevelReader.Parse(json, LevelFixtures.resource));

        Assert.Equal(error, thrown.Message);
        Assert.Equal(LevelFixtures.resource, thrown.resourceName);
    }
}
