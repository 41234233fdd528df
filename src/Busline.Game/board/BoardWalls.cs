/// <summary>Wall and corner pieces around the walkable area of a built grid.</summary>
public static class BoardWalls
{
    private static readonly WallDirection[] wallOrder = [WallDirection.Up, WallDirection.Down, WallDirection.Left, WallDirection.Right];

    /// <summary>Places the walls of every cell that is not a hole.</summary>
    public static void Generate(Cell[,] grid)
    {
        var sides = new List<WallDirection>(4);
        foreach (var cell in grid)
        {
            if (cell.isEmptySpace) continue;
            sides.Clear();
            foreach (var side in wallOrder) TryPlaceWall(grid, cell.coord + GridHelper.StepOf(side), sides, side, cell.isNextToStation);
            cell.GenerateWalls(sides, false);
        }
    }

    /// <summary>Decides one side of one cell; <paramref name="coord"/> is the neighbour on that side.</summary>
    public static void TryPlaceWall(Cell[,] grid, GridCoord coord, List<WallDirection> walls, WallDirection wallDirection, bool isStationAdjacent)
    {
        if (GridHelper.IsCoordWithinBounds(coord, grid))
        {
            if (grid[coord.x, coord.y].isEmptySpace) walls.Add(wallDirection);
            return;
        }
        if (!isStationAdjacent)
        {
            walls.Add(wallDirection);
            return;
        }
        // A cell next to the station: its station side stays open. The outer side of the first and last
        // columns is closed unless the cell behind it is next to the station too; on a board of one row there
        // is no cell behind, so the edge is closed, and so is the back edge.
        bool singleRow = grid.GetLength(1) == 1;
        switch (wallDirection)
        {
            case WallDirection.Left when coord.x < 0:
                if (singleRow || !grid[0, 1].isNextToStation) walls.Add(wallDirection);
                break;
            case WallDirection.Right when coord.x >= grid.GetLength(0):
                if (singleRow || !grid[grid.GetLength(0) - 1, 1].isNextToStation) walls.Add(wallDirection);
                break;
            case WallDirection.Up when singleRow:
                walls.Add(wallDirection);
                break;
        }
    }

    /// <summary>Closes the inside corners where a wall of this cell meets a wall of a diagonal neighbour.</summary>
    public static void GenerateCorners(Cell[,] grid)
    {
        foreach (var cell in grid)
        {
            int x = cell.coord.x, y = cell.coord.y;
            if (cell.walls.Contains(WallDirection.Up))
            {
                if (HasWall(grid, x - 1, y + 1, WallDirection.Right)) cell.PlaceInnerCornerWall(CornerDirection.UpLeft);
                if (HasWall(grid, x + 1, y + 1, WallDirection.Left)) cell.PlaceInnerCornerWall(CornerDirection.UpRight);
            }
            if (cell.walls.Contains(WallDirection.Down))
            {
                if (HasWall(grid, x - 1, y - 1, WallDirection.Right)) cell.PlaceInnerCornerWall(CornerDirection.DownLeft);
                if (HasWall(grid, x + 1, y - 1, WallDirection.Left)) cell.PlaceInnerCornerWall(CornerDirection.DownRight);
            }
        }
    }

    private static bool HasWall(Cell[,] grid, int x, int y, WallDirection side)
    {
        var coord = new GridCoord(x, y);
        return GridHelper.IsCoordWithinBounds(coord, grid) && grid[x, y] is { } c && c.walls.Contains(side);
    }
}
