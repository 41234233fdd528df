using System.Globalization;
using System.Numerics;
using Busline.Platform;

namespace UI;

/// <summary>
/// A model kept hidden in the scene so a host that draws can photograph it once into the picture
/// <see cref="spriteId"/>; skin cards and reward screens show that picture, so they always match the models.
/// A host without drawing shows the picture's plain stand-in.
/// </summary>
public sealed class ModelPortrait : Component
{
    public string spriteId = "";
    /// <summary>Direction from the model towards the camera, in world axes.</summary>
    public Vector3 viewDirection = new(-0.45f, 0.35f, -1f);
    /// <summary>Share of the picture the model fills.</summary>
    public float fill = 0.86f;

    public const string characterPrefix = "portrait_character_";
    public const string busPrefix = "portrait_bus_";

    public static string CharacterSprite(int skinId) => characterPrefix + skinId.ToString(CultureInfo.InvariantCulture);
    public static string BusSprite(int skinId) => busPrefix + skinId.ToString(CultureInfo.InvariantCulture);

    public static bool IsPortrait(string spriteId) =>
        spriteId.StartsWith(characterPrefix, StringComparison.Ordinal) || spriteId.StartsWith(busPrefix, StringComparison.Ordinal);

    /// <summary>The portrait model for a picture id among the world's objects, shown or not; null when the scene has none.</summary>
    public static ModelPortrait? Find(string spriteId)
    {
        foreach (var p in Engine.Require().FindObjectsOfType<ModelPortrait>(includeInactive: true))
            if (p.spriteId == spriteId && !p.gameObject.IsDestroyed) return p;
        return null;
    }
}
