/// <summary>Coordinate and neighbourhood tests on the board.</summary>
public static class GridHelper
{
    private static readonly GridCoord[] fourSides = [GridCoord.up, GridCoord.down, GridCoord.left, GridCoord.right];

    /// <summary>0 ≤ x &lt; first dimension and 0 ≤ y &lt; second dimension.</summary>
    public static bool IsCoordWithinBounds<T>(GridCoord coord, T[,] grid) =>
        coord.x >= 0 && coord.y >= 0 && coord.x < grid.GetLength(0) && coord.y < grid.GetLength(1);

    /// <summary>On the board, free of passengers and walkable (pins are not looked at).</summary>
    internal static bool IsCellTraversable(GridCoord coord, Cell[,] grid)
    {
        if (!IsCoordWithinBounds(coord, grid)) return false;
        var cell = grid[coord.x, coord.y];
        return cell != null && cell.tile == null && !cell.isWall && !cell.isEmptySpace && !cell.isUnderground;
    }

    /// <summary>True when none of the four neighbours can be stepped on.</summary>
    public static bool IsCellSurrounded(GridCoord coord, Cell[,] grid)
    {
        foreach (var side in fourSides)
            if (IsCellTraversable(coord + side, grid)) return false;
        return true;
    }

    /// <summary>The step in which a pin runs from its head: away from its blocker.</summary>
    public static GridCoord GetDirectionForPinExtension(PinBlockerDirection direction) => direction switch
    {
        PinBlockerDirection.Up => GridCoord.down,
        PinBlockerDirection.Down => GridCoord.up,
        PinBlockerDirection.Right => GridCoord.left,
        PinBlockerDirection.Left => GridCoord.right,
        _ => GridCoord.zero,
    };

    /// <summary>The unit step of a wall side.</summary>
    public static GridCoord StepOf(WallDirection side) => side switch
    {
        WallDirection.Up => GridCoord.up,
        WallDirection.Down => GridCoord.down,
        WallDirection.Left => GridCoord.left,
        WallDirection.Right => GridCoord.right,
        _ => GridCoord.zero,
    };
}
