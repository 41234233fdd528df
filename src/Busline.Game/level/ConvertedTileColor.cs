/// <summary>One pair of the colour permutation applied to a replayed stage.</summary>
public struct ConvertedTileColor
{
    public TileColor oldColor;
    public TileColor newColor;

    public ConvertedTileColor(TileColor oldColor, TileColor newColor)
    {
        this.oldColor = oldColor;
        this.newColor = newColor;
    }

    public override readonly string ToString() => $"{oldColor} → {newColor}";
}
