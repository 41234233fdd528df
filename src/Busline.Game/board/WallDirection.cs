/// <summary>The side of a cell that carries a wall piece. <see cref="Up"/> faces higher rows (away from the
/// station), <see cref="Down"/> faces the station.</summary>
public enum WallDirection
{
    Right = 0,
    Left = 1,
    Up = 2,
    Down = 3,
}

/// <summary>A corner of a cell where a corner piece can stand.</summary>
public enum CornerDirection
{
    UpRight = 0,
    UpLeft = 1,
    DownRight = 2,
    DownLeft = 3,
}
