/// <summary>How many passengers of one colour a stage has, fixed and underground ones included.
/// A reference type on purpose: the replay colour shuffle rewrites <see cref="tileColor"/> in place.</summary>
public sealed class ColorCountData
{
    public TileColor tileColor;
    public int colorCount;

    public ColorCountData()
    {
    }

    public ColorCountData(TileColor tileColor, int colorCount)
    {
        this.tileColor = tileColor;
        this.colorCount = colorCount;
    }

    public override string ToString() => $"{tileColor} × {colorCount}";
}
