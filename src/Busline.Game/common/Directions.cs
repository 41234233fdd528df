/// <summary>The side of a tunnel on which its passengers come out.</summary>
public enum UndergroundSpawnDirection
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
}

/// <summary>The side of a pin's head on which the passenger that holds the pin stands.</summary>
public enum PinBlockerDirection
{
    Up = 0,
    Down = 1,
    Right = 2,
    Left = 3,
}

public static class DirectionExtensions
{
    /// <summary>The unit step of a direction; <see cref="GridCoord.zero"/> for a number that names no direction,
    /// so a damaged value can never move a coordinate.</summary>
    public static GridCoord ToStep(this UndergroundSpawnDirection direction) => direction switch
    {
        UndergroundSpawnDirection.Up => GridCoord.up,
        UndergroundSpawnDirection.Down => GridCoord.down,
        UndergroundSpawnDirection.Right => GridCoord.right,
        UndergroundSpawnDirection.Left => GridCoord.left,
        _ => GridCoord.zero,
    };

    /// <inheritdoc cref="ToStep(UndergroundSpawnDirection)"/>
    public static GridCoord ToStep(this PinBlockerDirection direction) => direction switch
    {
        PinBlockerDirection.Up => GridCoord.up,
        PinBlockerDirection.Down => GridCoord.down,
        PinBlockerDirection.Right => GridCoord.right,
        PinBlockerDirection.Left => GridCoord.left,
        _ => GridCoord.zero,
    };

    public static bool IsDefined(this UndergroundSpawnDirection direction) =>
        direction is >= UndergroundSpawnDirection.Up and <= UndergroundSpawnDirection.Left;

    public static bool IsDefined(this PinBlockerDirection direction) =>
        direction is >= PinBlockerDirection.Up and <= PinBlockerDirection.Left;
}
