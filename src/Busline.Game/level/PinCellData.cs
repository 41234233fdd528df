/// <summary>A pin: its head cell, the side on which its holding passenger stands, and how many cells it
/// covers (the head and <c>length − 1</c> cells on the side away from the holder).</summary>
public struct PinCellData : IEquatable<PinCellData>
{
    public GridCoord coord;
    public PinBlockerDirection pinBlockerDirection;
    public int length;

    public PinCellData(GridCoord coord, PinBlockerDirection pinBlockerDirection, int length)
    {
        this.coord = coord;
        this.pinBlockerDirection = pinBlockerDirection;
        this.length = length;
    }

    /// <summary>The cell whose passenger holds the pin.</summary>
    public readonly GridCoord BlockerCoord => coord + pinBlockerDirection.ToStep();

    /// <summary>The cell covered at <paramref name="index"/> (0 = the head).</summary>
    public readonly GridCoord CoveredCell(int index) => coord + pinBlockerDirection.ToStep() * -index;

    public readonly bool Equals(PinCellData other) =>
        coord == other.coord && pinBlockerDirection == other.pinBlockerDirection && length == other.length;

    public override readonly bool Equals(object? obj) => obj is PinCellData other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(coord, pinBlockerDirection, length);
    public static bool operator ==(PinCellData a, PinCellData b) => a.Equals(b);
    public static bool operator !=(PinCellData a, PinCellData b) => !a.Equals(b);
}
