/*
 * Adds, scales and compares integer pairs by value, so one type serves both as a cell's position
 * and as a step between cells; nothing here checks board bounds.
 */
using System.Globalization;

/// <summary>A board coordinate: column <see cref="x"/> (0 at the player's left) and row <see cref="y"/>
/// (0 = the row that touches the station).</summary>
public struct GridCoord : IEquatable<GridCoord>
{
    public int x;
    public int y;

    /// <summary>
    /// Rows count away from the station, so up adds 1 to y: (2, 0) + up * 3 is (2, 3), while (2, 0)
    /// + down is (2, -1).
    /// </summary>
    public static readonly GridCoord up = new(0, 1);
    public static readonly GridCoord down = new(0, -1);
    public static readonly GridCoord right = new(1, 0);
    public static readonly GridCoord left = new(-1, 0);
    public static readonly GridCoord zero = new(0, 0);

    public GridCoord(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Manhattan distance: |Δx| + |Δy|.</summary>
    public static int GetDifference(GridCoord a, GridCoord b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y);

    public static GridCoord operator +(GridCoord a, GridCoord b) => new(a.x + b.x, a.y + b.y);
    public static GridCoord operator *(GridCoord a, int factor) => new(a.x * factor, a.y * factor);
    public static GridCoord operator *(int factor, GridCoord a) => new(a.x * factor, a.y * factor);
    public static bool operator ==(GridCoord a, GridCoord b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(GridCoord a, GridCoord b) => !(a == b);

    public readonly bool Equals(GridCoord other) => this == other;
    public override readonly bool Equals(object? obj) => obj is GridCoord other && this == other;
    /// <summary>
    /// Hashes the same two fields that == compares, so equal coordinates hash alike, as
    /// dictionaries and sets require.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>
    /// The invariant culture keeps the minus sign the same under any locale.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}
