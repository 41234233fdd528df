/// <summary>A passenger of a fixed colour on a fixed cell. A reference type on purpose: the replay colour
/// shuffle rewrites <see cref="tileColor"/> in place.</summary>
public sealed class PredeterminedTileData
{
    public TileColor tileColor;
    public GridCoord coord;

    public PredeterminedTileData()
    {
    }

    public PredeterminedTileData(TileColor tileColor, GridCoord coord)
    {
        this.tileColor = tileColor;
        this.coord = coord;
    }

    public override string ToString() => $"{tileColor} at {coord}";
}
