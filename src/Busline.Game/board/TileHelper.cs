using Busline.Platform;

/// <summary>Colour materials of passengers and buses, each array indexed by <see cref="TileColor"/> (eight
/// entries). Content: the scene sets the arrays.</summary>
public sealed class TileHelper
{
    public Material[] baseMaterials = [];
    public Material[] activeMaterials = [];
    public Material[] busMainMaterials = [];
    public Material[] busTopMaterials = [];
    public Material[] busSeatMaterials = [];

    /// <summary>The passenger's look while it cannot leave, and while it can.</summary>
    public (Material baseMaterial, Material activeMaterial) GetTileMaterials(TileColor color) =>
        (Pick(baseMaterials, color), Pick(activeMaterials, color));

    public (Material main, Material top, Material seat) GetBusMaterials(TileColor color) =>
        (Pick(busMainMaterials, color), Pick(busTopMaterials, color), Pick(busSeatMaterials, color));

    // A missing entry is content gone wrong; a plain material keeps the board playable and the log says why.
    private static Material Pick(Material[] materials, TileColor color)
    {
        int i = (int)color;
        if (i >= 0 && i < materials.Length && materials[i] != null) return materials[i];
        Log.Warning($"[TileHelper] no material for colour {color}");
        return new Material($"missing {color}");
    }
}
