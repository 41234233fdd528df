using System.Numerics;
using Busline.Platform;

namespace Scenes;

/// <summary>Builds the primitive parts that every model of the game is made of.</summary>
public static class Shapes
{
    public static Material Lit(string name, Color color) => new(name, color);

    public static Material Unlit(string name, Color color) => new(name, color) { unlit = true };

    /// <summary>A child object drawing <paramref name="shape"/> at <paramref name="size"/>, placed at
    /// <paramref name="position"/> (local) and turned by <paramref name="euler"/> degrees.</summary>
    public static MeshRenderer Part(Transform? parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size,
        Material material, Vector3? euler = null, float roundness = 0.25f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Primitive(shape, roundness);
        r.meshScale = size;
        r.materials = [material];
        return r;
    }

    /// <summary>An empty child used as a point or a pivot.</summary>
    public static Transform Point(Transform? parent, string name, Vector3 position, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = position;
        if (euler is { } e) go.transform.localEulerAngles = e;
        return go.transform;
    }

    /// <summary>A part that always shows what <paramref name="source"/> shows in its material slot
    /// <paramref name="slot"/> (one body painted in several colours).</summary>
    public static MeshRenderer LinkedPart(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size,
        MeshRenderer source, int slot = 0, Vector3? euler = null, float roundness = 0.25f)
    {
        var r = Part(parent, name, shape, position, size, source.materials[Math.Clamp(slot, 0, source.materials.Length - 1)], euler, roundness);
        LinkOf(source).parts.Add((r, slot));
        return r;
    }

    /// <summary>A part in its own colour that is shown and hidden together with <paramref name="source"/>.</summary>
    public static MeshRenderer FollowerPart(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size,
        Material material, MeshRenderer source, Vector3? euler = null, float roundness = 0.25f)
    {
        var r = Part(parent, name, shape, position, size, material, euler, roundness);
        LinkOf(source).parts.Add((r, -1));
        return r;
    }

    private static MaterialLink LinkOf(MeshRenderer source)
    {
        var link = source.gameObject.GetComponent<MaterialLink>();
        if (link != null) return link;
        link = source.gameObject.AddComponent<MaterialLink>();
        link.source = source;
        return link;
    }
}
