/*
 * Pins down the small value types the level code shares: grid coordinates, the steps of
 * directions, and the cells a pin covers.
 */
namespace Busline.Tests.Level;

public class SharedTypesTests
{
    [Fact]
    public void Grid_coord_arithmetic_and_text()
    {
        var a = new GridCoord(2, -1);

        Assert.Equal("(2, -1)", a.ToString());
        Assert.Equal(new GridCoord(2, 0), a + GridCoord.up);
        Assert.Equal(new GridCoord(-6, 3), a * -3);
        // The difference adds up both axes: |2 - (-1)| + |-1 - 1| = 3 + 2 = 5.
        Assert.Equal(5, GridCoord.GetDifference(a, new GridCoord(-1, 1)));
        Assert.True(a == new GridCoord(2, -1));
        Assert.True(a != new GridCoord(-1, 2));
    }

    [Theory]
    [InlineData(PinBlockerDirection.Up, 0, 1)]
    [InlineData(PinBlockerDirection.Down, 0, -1)]
    [InlineData(PinBlockerDirection.Right, 1, 0)]
    [InlineData(PinBlockerDirection.Left, -1, 0)]
    public void Directions_map_to_their_unit_steps(PinBlockerDirection direction, int x, int y)
    {
        Assert.Equal(new GridCoord(x, y), direction.ToStep());
        // The cast works only while both direction enumerations use the same numbers.
        Assert.Equal(new GridCoord(x, y), ((UndergroundSpawnDirection)(int)direction).ToStep());
    }

    /// <summary>
    /// The direction points at the holder, so the covered cells run the opposite way, starting with
    /// the pin's own cell.
    /// </summary>
    [Fact]
    public void Pin_covers_cells_away_from_its_holder()
    {
        var pin = new PinCellData(new GridCoord(2, 1), PinBlockerDirection.Down, 3);

        Assert.Equal(new GridCoord(2, 0), pin.BlockerCoord);
        Assert.Equal([new GridCoord(2, 1), new GridCoord(2, 2), new GridCoord(2, 3)], Enumerable.Range(0, 3).Select(pin.CoveredCell));
    }
}
