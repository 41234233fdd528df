/*
 * Hands LevelReader.TryRead text it must turn down, from input that is not JSON, through split
 * surrogate pairs, to boards that break a rule, and looks for fragments of the error.
 * AssertRefused holds the shared checks; two tests do without it, one for text that must read and
 * one for the cap on listed problems. Fragments are sought in the whole message, so a case may
 * raise more problems than the one it names. Coordinates are (column, row) from 0, and passengers
 * leave through row 0, so each one needs a way to that row.
 */
namespace Busline.Tests.Level;

/// <summary>Broken files are refused with a message that names the resource and the problem in the words of
/// the level designer, and nothing escapes as an exception. Each fixture is the 3 × 2 all-Red board of
/// <see cref="LevelFixtures.minimal"/> with a few keys replaced.</summary>
public class LevelRefusalTests
{
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("   \n ", "the file is empty")]
    [InlineData("{ \"width\": 3,", "not valid JSON near line 1")]
    [InlineData("{\n  \"width\": 3\n  \"height\": 2\n}", "not valid JSON near line 3")]
    [InlineData("[ 1, 2 ]", "should hold one JSON object", "holds a list")]
    [InlineData("level file", "not valid JSON")]
    public void Text_that_is_no_level_object_is_refused(string text, params string[] expected) => AssertRefused(text, expected);

    /// <summary>
    /// The note alone is as long as the limit, and the 14 characters around it push the text over.
    /// The text is well-formed JSON, so the expected message can only come from the length check,
    /// not from a syntax error.
    /// </summary>
    [Fact]
    public void Text_far_longer_than_any_level_is_refused_unread() =>
        AssertRefused("{ \"note\": \"" + new string('x', LevelReader.maxTextLength) + "\" }", ["characters long, far more than any level needs"]);

    /// <summary>
    /// In a raw string the escape stays as six characters, so the reader sees a backslash and not
    /// the surrogate itself. Columns count from 1 and point at that backslash: brace 1, quote 2,
    /// backslash 3.
    /// </summary>
    [Fact]
    public void The_smallest_file_with_half_a_surrogate_pair_is_refused() =>
        AssertRefused("""{"\ud800": 1}""", ["a key at line 1, column 3 holds the escape \"\\ud800\" for half of a character"]);

    /// <summary>Each insert goes in front of the "height" key, on line 2 from column 3.</summary>
    [Theory]
    [InlineData(""" "note\ud800": 0, """, "a key at line 2, column 8 holds the escape \"\\ud800\"")]
    [InlineData(""" "walls": [ { "x": "\udc00", "y": 0 } ], """, "a text value at line 2, column 22 holds the escape \"\\udc00\"")]
    [InlineData(""" "colorCountData": [ { "tileColor": "Red\udc00\ud800", "colorCount": 6 } ], """, "a text value at line 2, column 42 holds the escape \"\\udc00\"")]
    [InlineData(""" "firstBusColor": "\ud800x", """, "a text value at line 2, column 21 holds the escape \"\\ud800\"")]
    public void Half_of_a_surrogate_pair_is_refused_with_its_place(string insert, string expected) =>
        AssertRefused(BeforeHeight(insert), [expected]);

    /// <summary>
    /// Here the C# compiler turns the escape into a real lone surrogate, so the text holds the
    /// broken character itself and the message names it as U+D800. Two spaces, the quoted key, the
    /// colon, a space and the opening quote fill columns 1 to 11, which puts it at column 12.
    /// </summary>
    [Fact]
    public void Text_holding_half_of_a_surrogate_pair_is_refused_with_its_place() =>
        AssertRefused(BeforeHeight(" \"note\": \"\uD800\", "), ["line 2, column 12 holds half of a character (U+D800 without its pair)"]);

    /// <summary>
    /// The counterpart to the refusals above: a high half followed directly by its low half is one
    /// character and must pass. A check that turned down every surrogate escape would fail here.
    /// The "note" key itself is unknown to the reader and ignored.
    /// </summary>
    [Fact]
    public void A_whole_surrogate_pair_reads()
    {
        var json = BeforeHeight(""" "note": "bus \ud83d\ude8c", """);

        Assert.True(LevelReader.TryRead(LevelFixtures.resource, json, out _, out var error), error);
    }

    private static string BeforeHeight(string insert) =>
        LevelFixtures.minimal.Replace("  \"height\": 2,", " " + insert + "\"height\": 2,", StringComparison.Ordinal);

    /// <summary>
    /// Where a row changes "colorCount" too, that usually keeps the totals in step with the board.
    /// The pool fills each cell that is no wall, hole, start-empty cell, tunnel, pin-covered cell
    /// or fixed passenger, so a tunnel of 31 on the 3 × 2 board needs 5 + 31 = 36. A pin's
    /// direction points to its holder, and its length runs the other way starting at its own cell:
    /// at (1, 0) with direction 1 the holder is (1, -1), and length 3 covers (1, 0), (1, 1) and (1,
    /// 2).
    /// </summary>
    [Theory]
    // Values of the wrong type.
    [InlineData("""{ "width": "3" }""", "\"width\" should be a whole number, but it is the text \"3\"")]
    [InlineData("""{ "height": 2.5 }""", "\"height\" should be a whole number, but it is 2.5")]
    [InlineData("""{ "stationSize": 99999999999 }""", "\"stationSize\" is 99999999999, which is too large")]
    [InlineData("""{ "walls": {} }""", "\"walls\" should be a list", "an object")]
    [InlineData("""{ "walls": [ { "x": 1 } ] }""", "the 1st entry of \"walls\" has no \"y\"")]
    [InlineData("""{ "hiddenCells": [ { "x": 0, "y": 0 }, 4 ] }""", "the 2nd entry of \"hiddenCells\" should be a coordinate", "the number 4")]
    [InlineData("""{ "firstBusColor": "Magenta" }""", "\"firstBusColor\" is \"Magenta\", which is not one of Red (0), Blue (1)")]
    [InlineData("""{ "firstBusColor": true }""", "\"firstBusColor\" should be one of", "but it is true")]
    [InlineData("""{ "predefinedBusColors": [ 0, "Red" ] }""", "the 2nd entry of \"predefinedBusColors\" is the text \"Red\"", "as numbers")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0 } ] }""", "has no \"colorCount\"")]
    // Required lists.
    [InlineData("""{ "hiddenCells": "$delete" }""", "\"hiddenCells\" is missing", "written as []")]
    [InlineData("""{ "undergroundSpawnDirections": null }""", "\"undergroundSpawnDirections\" is missing")]
    // Board and station.
    [InlineData("""{ "width": 0 }""", "the board is 0 × 2", "between 1 and 12")]
    [InlineData("""{ "height": 100000 }""", "the board is 3 × 100000")]
    [InlineData("""{ "width": 13, "colorCountData": [ { "tileColor": 0, "colorCount": 26 } ] }""", "the board is 13 × 2", "between 1 and 12")]
    // Passengers in all and per tunnel.
    [InlineData("""{ "width": 12, "height": 12, "colorCountData": [ { "tileColor": 0, "colorCount": 251 } ] }""",
        "the stage has 251 passengers", "at most 250")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 31 ], "undergroundSpawnDirections": [ 3 ], "colorCountData": [ { "tileColor": 0, "colorCount": 36 } ] }""",
        "the tunnel at (1, 1) holds 31 passengers", "at most 30")]
    // Passengers that can never leave: walled in by holes, or behind a pin that only they could open.
    [InlineData("""{ "emptySpaceCells": [ { "x": 0, "y": 0 }, { "x": 1, "y": 1 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 4 } ] }""",
        "the passenger at (0, 1) can never reach the station")]
    [InlineData("""{ "width": 4, "emptySpaceCells": [ { "x": 0, "y": 0 }, { "x": 2, "y": 0 }, { "x": 0, "y": 1 }, { "x": 2, "y": 1 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 3 } ], "pinCellData": [ { "coord": { "x": 1, "y": 0 }, "pinBlockerDirection": 0, "length": 1 } ] }""",
        "the passenger at (1, 1) can never reach the station")]
    [InlineData("""{ "stationSize": 2 }""", "\"stationSize\" is 2", "at least 3 slots")]
    [InlineData("""{ "emptySpaceCells": [ { "x": 0, "y": 0 }, { "x": 1, "y": 0 }, { "x": 2, "y": 0 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 3 } ] }""",
        "no cell of row 0")]
    // Every coordinate on the board.
    [InlineData("""{ "walls": [ { "x": 5, "y": 0 } ] }""", "\"walls\" lists (5, 0), which is off the board (the board is 3 × 2: columns 0 to 2, rows 0 to 1)")]
    [InlineData("""{ "cellsNextToStation": [ { "x": -1, "y": 0 } ] }""", "\"cellsNextToStation\" lists (-1, 0), which is off the board")]
    [InlineData("""{ "predeterminedTileData": [ { "tileColor": 0, "coord": { "x": 0, "y": 9 } } ] }""", "the fixed Red passenger at (0, 9) is off the board")]
    // Tunnel lists in parallel.
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [], "undergroundSpawnDirections": [ 1 ] }""",
        "\"undergroundSpawnAmounts\" has 0 entries, but there is 1 tunnel")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ -1 ], "undergroundSpawnDirections": [ 1 ] }""",
        "the tunnel at (1, 1) holds -1 passengers", "fewer than 0")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 1 ], "undergroundSpawnDirections": [ 9 ] }""",
        "the tunnel at (1, 1) has direction 9, which is not Up (0), Down (1), Right (2) or Left (3)")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 3 ], "undergroundSpawnDirections": [ 1 ], "undergroundPredeterminedTiles": [ [ 0 ] ] }""",
        "the tunnel at (1, 1) holds 3 passengers, but \"undergroundPredeterminedTiles\" gives it 1 colour")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 1 ], "undergroundSpawnDirections": [ 1 ], "undergroundPredeterminedTiles": [ [ 7 ] ] }""",
        "lists the colour Hater", "seven bus colours")]
    // Colour counts.
    [InlineData("""{ "colorCountData": [ { "tileColor": 1, "colorCount": 6 } ] }""", "the 1st entry of \"colorCountData\" is Blue, but it must be Red")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 9 }, { "tileColor": 0, "colorCount": -3 } ] }""",
        "the 2nd entry of \"colorCountData\" is Red, but it must be Blue", "Red has -3 passengers")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 3 }, { "tileColor": 7, "colorCount": 3 } ] }""",
        "the 2nd entry of \"colorCountData\" is Hater, but it must be Blue", "Hater eighth")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 9 } ] }""",
        "the colour counts add up to 9 passengers, but the board places 6: 6 on cells filled from the pool + 0 in tunnels + 0 fixed")]
    [InlineData("""{ "predeterminedTileData": [ { "tileColor": 1, "coord": { "x": 0, "y": 0 } } ], "colorCountData": [ { "tileColor": 0, "colorCount": 6 } ] }""",
        "Blue has 0 passengers in \"colorCountData\", but 1 fixed or tunnel passengers are Blue")]
    // Colours buses take.
    [InlineData("""{ "predeterminedTileData": [ { "tileColor": 7, "coord": { "x": 0, "y": 0 } } ] }""", "the fixed passenger at (0, 0) has the colour Hater")]
    [InlineData("""{ "predefinedBusColors": [ 0, 7 ] }""", "the 2nd bus of \"predefinedBusColors\" has colour 7")]
    [InlineData("""{ "firstBusColor": 12 }""", "\"firstBusColor\" is 12, which is not a colour")]
    // Fixed passengers.
    [InlineData("""{ "emptySpaceCells": [ { "x": 0, "y": 1 } ], "predeterminedTileData": [ { "tileColor": 0, "coord": { "x": 0, "y": 1 } } ] }""",
        "the fixed Red passenger at (0, 1) stands on a hole")]
    [InlineData("""{ "predeterminedTileData": [ { "tileColor": 0, "coord": { "x": 0, "y": 1 } }, { "tileColor": 0, "coord": { "x": 0, "y": 1 } } ] }""",
        "two fixed passengers stand on (0, 1)")]
    // Pins.
    [InlineData("""{ "pinCellData": [ { "coord": { "x": 1, "y": 0 }, "pinBlockerDirection": 1, "length": 1 } ] }""",
        "the pin at (1, 0) is held by (1, -1), which is off the board")]
    [InlineData("""{ "pinCellData": [ { "coord": { "x": 1, "y": 0 }, "pinBlockerDirection": 1, "length": 3 } ] }""",
        "the pin at (1, 0) has length 3 and would reach (1, 2), which is off the board")]
    [InlineData("""{ "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 1, "length": 0 } ] }""",
        "the pin at (1, 1) has length 0")]
    [InlineData("""{ "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 4, "length": 1 } ] }""",
        "the pin at (1, 1) has direction 4")]
    [InlineData("""{ "cellsEmptyOnStartAndStationAdjacent": [ { "x": 1, "y": 0 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 4 } ], "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 1, "length": 1 } ] }""",
        "the pin at (1, 1) is held by (1, 0), but no passenger stands there at the start (listed as empty at the start)")]
    [InlineData("""{ "emptySpaceCells": [ { "x": 2, "y": 1 } ], "colorCountData": [ { "tileColor": 0, "colorCount": 3 } ], "pinCellData": [ { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 3, "length": 2 } ] }""",
        "the pin at (1, 1) covers (2, 1), which is a hole")]
    [InlineData("""{ "colorCountData": [ { "tileColor": 0, "colorCount": 3 } ], "pinCellData": [ { "coord": { "x": 0, "y": 1 }, "pinBlockerDirection": 1, "length": 1 }, { "coord": { "x": 1, "y": 1 }, "pinBlockerDirection": 2, "length": 2 } ] }""",
        "the pins at (0, 1) and (1, 1) both cover (0, 1)")]
    // Tunnels.
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 1 ], "undergroundSpawnDirections": [ 0 ] }""",
        "the tunnel at (1, 1) lets passengers out at (1, 2), which is off the board (the board is 3 × 2")]
    [InlineData("""{ "emptySpaceCells": [ { "x": 1, "y": 0 } ], "undergroundCells": [ { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 2 ], "undergroundSpawnDirections": [ 1 ] }""",
        "the tunnel at (1, 1) lets passengers out at (1, 0), which is a hole")]
    [InlineData("""{ "undergroundCells": [ { "x": 0, "y": 1 }, { "x": 2, "y": 1 } ], "undergroundSpawnAmounts": [ 1, 1 ], "undergroundSpawnDirections": [ 2, 3 ] }""",
        "the tunnels at (0, 1) and (2, 1) both let passengers out at (1, 1)")]
    [InlineData("""{ "undergroundCells": [ { "x": 1, "y": 1 }, { "x": 1, "y": 1 } ], "undergroundSpawnAmounts": [ 1, 1 ], "undergroundSpawnDirections": [ 1, 1 ] }""",
        "the tunnel at (1, 1) is listed twice")]
    // One kind per cell.
    [InlineData("""{ "walls": [ { "x": 0, "y": 1 } ], "hiddenCells": [ { "x": 0, "y": 1 } ] }""",
        "(0, 1) is listed in both \"walls\" and \"hiddenCells\"")]
    [InlineData("""{ "cellsEmptyOnStart": [ { "x": 2, "y": 1 } ], "undergroundCells": [ { "x": 2, "y": 1 } ], "undergroundSpawnAmounts": [ 1 ], "undergroundSpawnDirections": [ 1 ] }""",
        "(2, 1) is listed in both \"cellsEmptyOnStart\" and \"undergroundCells\"")]
    public void Broken_file_is_refused_with_a_message_naming_the_resource_and_the_problem(string overrides, params string[] expected) =>
        AssertRefused(LevelFixtures.With(overrides), expected);

    /// <summary>
    /// Calls TryRead directly with nothing around it to catch, so an exception that escapes the
    /// reader fails the test by itself. That is how the promise to refuse without throwing gets
    /// checked for each text passed in.
    /// </summary>
    private static void AssertRefused(string json, string[] expected)
    {
        var ok = LevelReader.TryRead(LevelFixtures.resource, json, out var level, out var error);

        Assert.False(ok);
        // A refused file must not leak a half-read board: even where the text gives a valid width
        // of 3, the level handed back has to show 0.
        Assert.Equal(default, level.width);
        var lines = error.Split('\n');
        // One line stands for one problem, and each must carry the resource name, so a single line
        // copied out of a log still tells which file is broken. An empty error fails here too, as
        // splitting it yields one empty line.
        Assert.All(lines, line => Assert.StartsWith(LevelFixtures.resource + ": ", line, StringComparison.Ordinal));
        foreach (var fragment in expected)
        {
            // Compared by exact case but as a fragment, so wording around it may change freely.
            // Several fragments may sit on the same line or on different ones, and their order is
            // not checked.
            Assert.Contains(fragment, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Many_problems_are_listed_up_to_a_limit()
    {
        // Gives columns 10 to 39, thirty different cells that all lie beyond column 2 of the
        // board. Being distinct, none of them adds a complaint about a cell listed twice.
        var offBoard = string.Join(", ", Enumerable.Range(10, 30).Select(x => $$"""{ "x": {{x}}, "y": 0 }"""));
        var json = LevelFixtures.With($$"""{ "hiddenCells": [ {{offBoard}} ] }""");

        Assert.False(LevelReader.TryRead(LevelFixtures.resource, json, out _, out var error));

        var lines = error.Split('\n');
        // The extra line is the closing one that counts what was left out.
        Assert.Equal(LevelReader.maxListedProblems + 1, lines.Length);
        // At one problem per cell, 30 less the 18 left out means 12 are listed, so a change to
        // maxListedProblems has to be matched by this number. Only the end is compared because the
        // resource name opens this line as well.
        Assert.EndsWith("... and 18 more", lines[^1], StringComparison.Ordinal);
    }
}
