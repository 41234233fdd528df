namespace Busline.Tests.Board;

/// <summary>Wall and corner pieces around the walkable area and at the ends of pins.</summary>
public class WallTests
{
    private static int Pieces(Cell c, WallDirection side) => c.wallParents[(int)side].childCount;

    private static void AssertTurnedAboutZ(float degrees, Busline.Platform.Transform t)
    {
        var expected = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, degrees * MathF.PI / 180f);
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(expected, t.localRotation)) > 0.9999f, $"{t.name} is turned {t.localRotation}");
    }

    [Fact]
    public void Walls_close_the_board_edges_and_holes_and_leave_the_station_side_open()
    {
        // 5 × 4 board; (1, 0) and (2, 2) are holes.
        var level = new LevelJson { width = 5, height = 4, colorCounts = [18], emptySpace = [(1, 0), (2, 2)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();

        // A row-0 hole touches nothing; its row-0 neighbours wall it off.
        Assert.False(g.grid[1, 0].isNextToStation);
        Assert.Empty(g.grid[1, 0].walls);
        Assert.Contains(WallDirection.Right, g.grid[0, 0].walls);
        Assert.Contains(WallDirection.Left, g.grid[2, 0].walls);

        // Column 0 next to the station: closed to the left, open to the station, no lower-left corner.
        Assert.Equal([WallDirection.Right, WallDirection.Left], g.grid[0, 0].walls.Order());
        Assert.Equal(0, g.grid[0, 0].downLeftCornerParent.childCount);
        Assert.DoesNotContain(Enumerable.Range(0, 5), x => g.grid[x, 0].walls.Contains(WallDirection.Down));

        // The top-left cell: up and left walls meet in an outer corner.
        Assert.Equal([WallDirection.Left, WallDirection.Up], g.grid[0, 3].walls.Order());
        Assert.Equal(1, g.grid[0, 3].upLeftCornerParent.childCount);

        // Around the hole (2, 2): walls facing it, and inner corners where they meet diagonally.
        Assert.Contains(WallDirection.Up, g.grid[2, 1].walls);
        Assert.Contains(WallDirection.Right, g.grid[1, 2].walls);
        Assert.Contains(WallDirection.Left, g.grid[3, 2].walls);
        Assert.Contains(WallDirection.Down, g.grid[2, 3].walls);
        Assert.Equal(1, g.grid[2, 1].upLeftCornerParent.childCount);
        Assert.Equal(1, g.grid[2, 1].upRightCornerParent.childCount);
        AssertTurnedAboutZ(-90f, g.grid[2, 1].upLeftCornerParent);
        AssertTurnedAboutZ(90f, g.grid[2, 1].upRightCornerParent);
        Assert.Equal(1, g.grid[2, 3].downLeftCornerParent.childCount);
        Assert.Equal(1, g.grid[2, 3].downRightCornerParent.childCount);
        Assert.Equal(1, Pieces(g.grid[2, 1], WallDirection.Up));
    }

    [Fact]
    public void A_board_of_one_row_is_closed_at_both_ends_and_at_the_back()
    {
        var level = new LevelJson { width = 3, height = 1, colorCounts = [3] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        Assert.Equal([WallDirection.Left, WallDirection.Up], g.grid[0, 0].walls.Order());
        Assert.Equal([WallDirection.Up], g.grid[1, 0].walls);
        Assert.Equal([WallDirection.Right, WallDirection.Up], g.grid[2, 0].walls.Order());
    }

    [Fact]
    public void A_pin_marks_its_head_and_its_far_end_with_walls_that_belong_to_it()
    {
        // Length 3 held from below at (1, 1): the ends are (1, 1) and (1, 3), walled on their Up side.
        var level = new LevelJson { width = 3, height = 4, colorCounts = [9], pins = [(1, 1, 1, 3)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var g = h.Load();
        var head = g.grid[1, 1];
        var far = g.grid[1, 3];
        Assert.Single(head.pinWallObjects);
        Assert.Single(far.pinWallObjects);
        Assert.Equal(1, Pieces(head, WallDirection.Up));
        Assert.Contains(WallDirection.Up, head.walls);
        // The far end is in the top row: its own edge wall and the pin wall, both on the Up side.
        Assert.Equal(2, Pieces(far, WallDirection.Up));
        Assert.Equal(2, far.walls.Count(w => w == WallDirection.Up));
    }

    [Fact]
    public void A_pin_of_length_one_puts_two_pieces_on_the_same_side_of_its_head()
    {
        var level = new LevelJson { colorCounts = [8], pins = [(1, 1, 1, 1)] };
        using var h = BoardHost.WithLevel(level.ToString());
        var head = h.Load().grid[1, 1];
        Assert.Equal(2, head.pinWallObjects.Count);
        Assert.Equal(2, Pieces(head, WallDirection.Up));
        Assert.Equal(2, head.walls.Count(w => w == WallDirection.Up));
    }
}
