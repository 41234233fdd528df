/*
 * Checks the operations a level editor calls on a Cell: toggles that flip one flag, change the
 * shown material and clear conflicting flags, and the preview object of a cell with a fixed
 * colour. The toggle tests reach flags and methods by name through reflection, so one table covers
 * them all. They use a bare cell with a renderer and ten materials; only the preview test needs a
 * host and the full cell template.
 */
using Busline.Platform;

namespace Busline.Tests.Board;

/// <summary>The level-editor operations of a cell: flags, looks and the preview passenger.</summary>
public class CellEditorTests
{
    /// <summary>
    /// These are names of public fields of Cell. GetField returns null for a name that is not
    /// there, so renaming a field breaks the tests at run time and not in the build.
    /// </summary>
    private static readonly string[] kinds =
        ["isWall", "isNextToStation", "isEmptySpace", "isEmptyOnStart", "isEmptyOnStartAndNextToStation", "isHidden", "isUnderground", "isPin", "isTilePredetermined"];

    private static bool Get(Cell c, string flag) => (bool)typeof(Cell).GetField(flag)!.GetValue(c)!;
    private static void Set(Cell c, string flag, bool v) => typeof(Cell).GetField(flag)!.SetValue(c, v);

    /// <summary>
    /// Made without a game object, which is enough for flags and looks. The ten materials cover the
    /// numbers 0 to 9 that the tests expect.
    /// </summary>
    private static Cell NewCell()
    {
        var c = new Cell { rend = new MeshRenderer(), materials = BoardTemplates.Materials("m", 10) };
        c.rend.materials = [c.materials[0]];
        return c;
    }

    [Theory]
    [InlineData("ToggleWall", "isWall", 4, "isTilePredetermined isPin isNextToStation isEmptySpace isEmptyOnStart isEmptyOnStartAndNextToStation isHidden isUnderground")]
    [InlineData("ToggleStationAdjacency", "isNextToStation", 3, "isWall isPin isEmptySpace isEmptyOnStart isEmptyOnStartAndNextToStation isHidden isUnderground")]
    [InlineData("ToggleEmptySpace", "isEmptySpace", 2, "isWall isNextToStation isTilePredetermined isPin isEmptyOnStart isEmptyOnStartAndNextToStation isHidden isUnderground")]
    [InlineData("ToggleEmptyOnStart", "isEmptyOnStart", 1, "isWall isNextToStation isEmptySpace isEmptyOnStartAndNextToStation isHidden isUnderground isTilePredetermined isPin")]
    [InlineData("ToggleEmptyOnStartAndStationAdjacency", "isEmptyOnStartAndNextToStation", 5, "isHidden isUnderground isTilePredetermined isPin isWall isNextToStation isEmptySpace isEmptyOnStart")]
    [InlineData("ToggleHiddenCell", "isHidden", 6, "isUnderground isPin isWall isNextToStation isEmptySpace isEmptyOnStart isEmptyOnStartAndNextToStation")]
    [InlineData("ToggleUndergroundCell", "isUnderground", 7, "isTilePredetermined isPin isWall isNextToStation isEmptySpace isEmptyOnStart isEmptyOnStartAndNextToStation isHidden")]
    [InlineData("TogglePin", "isPin", 8, "isTilePredetermined isWall isNextToStation isEmptySpace isEmptyOnStart isEmptyOnStartAndNextToStation isHidden isUnderground")]
    public void An_editor_toggle_flips_its_kind_shows_its_look_and_clears_the_kinds_it_excludes(string op, string flag, int material, string cleared)
    {
        var c = NewCell();
        // Starts with the tested flag off and all others on, so both a flag cleared and a flag
        // left alone can be seen.
        foreach (var k in kinds) Set(c, k, k != flag);
        Invoke(c, op);
        Assert.True(Get(c, flag));
        Assert.Same(c.materials[material], c.rend.materials[0]);
        var clearedSet = cleared.Split(' ');
        // Passes when exactly one of the two holds: still set, or listed as cleared.
        // ToggleHiddenCell does not list isTilePredetermined, so that flag must still be on.
        foreach (var k in kinds.Where(k => k != flag))
            Assert.True(Get(c, k) != clearedSet.Contains(k), $"{k} after {op}");

        // The second call turns the kind off and brings back look 0.
        Invoke(c, op);
        Assert.False(Get(c, flag));
        Assert.Same(c.materials[0], c.rend.materials[0]);
    }

    private static void Invoke(Cell c, string op)
    {
        // Some toggles take a bool and some take nothing. True asks for the editor behaviour; the
        // next test passes false.
        var m = typeof(Cell).GetMethod(op)!;
        m.Invoke(c, m.GetParameters().Length == 1 ? [true] : []);
    }

    [Fact]
    public void Outside_the_editor_the_wall_and_station_toggles_only_flip_their_flag()
    {
        var c = NewCell();
        // A flag that the editor form of ToggleWall would clear; it must outlast both calls here.
        c.isHidden = true;
        c.ToggleWall(false);
        c.ToggleStationAdjacency(false);
        Assert.True(c.isWall);
        Assert.True(c.isNextToStation);
        Assert.True(c.isHidden);
        Assert.Same(c.materials[0], c.rend.materials[0]);
    }

    [Fact]
    public void Pin_extension_length_and_direction_are_stored()
    {
        var c = NewCell();
        c.SetPinExtension(true);
        Assert.True(c.isPinExtension);
        Assert.Same(c.materials[9], c.rend.materials[0]);
        c.SetPinExtension(false);
        Assert.Same(c.materials[0], c.rend.materials[0]);
        // The arguments are the old and the new value, and the second is the one kept: 4, not 1.
        c.OnPinLengthChanged(1, 4);
        c.OnPinDirectionChanged(PinBlockerDirection.Up, PinBlockerDirection.Left);
        Assert.Equal(4, c.pinLength);
        Assert.Equal(PinBlockerDirection.Left, c.pinBlockerDirection);
    }

    [Fact]
    public void The_preview_passenger_follows_the_fixed_colour_and_goes_when_the_cell_is_no_longer_fixed()
    {
        // Instantiating the template makes real game objects, so a host has to be running for the
        // length of the test.
        using var h = new BoardHost();
        var c = BoardTemplates.cell.Instantiate().GetComponent<Cell>()!;
        c.predeterminedTileColor = TileColor.Green;
        c.TogglePredeterminedTile();
        // Held in a variable because the field points to another object after the colour change.
        var first = c.predeterminedTileObject!;
        Assert.Equal("Preview Green", first.name);
        Assert.Same(c.tileContainer, first.transform.parent);

        c.predeterminedTileColor = TileColor.Pink;
        // Setting the colour field alone does not swap the preview; this call destroys the old
        // object and makes the new one.
        c.OnPredeterminedTileChanged();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Preview Pink", c.predeterminedTileObject!.name);

        // Taken before the toggle, so the object can still be asked whether it was destroyed.
        var second = c.predeterminedTileObject;
        c.TogglePredeterminedTile();
        Assert.False(c.isTilePredetermined);
        Assert.True(second.IsDestroyed);
    }
}
