using System.Numerics;
using Busline.Platform;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>One mesh of the world as it is to be drawn: which GPU mesh, where, in what colour, with what rim.</summary>
internal struct DrawItem
{
    public RlMesh mesh;
    /// <summary>The model matrix in Raylib's layout (see <see cref="WorldSpace.ForRaylib"/>).</summary>
    public Matrix4x4 model;
    public RlColor color;
    public bool unlit;
    /// <summary>The placement turns the mesh inside out (a negative scale): its faces wind the other way.</summary>
    public bool mirrored;
    /// <summary>How far the outline stands out from the surface; 0 for none.</summary>
    public float outline;
    /// <summary>Distance in front of the camera, along its view.</summary>
    public float depth;
    /// <summary>The renderer this came from: what the scenery cache knows the mesh by.</summary>
    public MeshRenderer? source;
}

/// <summary>A label in the world, drawn flat over the picture at the point it projects to.</summary>
internal readonly record struct WorldText(TextMesh text, Vector3 position, float depth);

/// <summary>
/// What one picture of the world is made of, in the order it is drawn: the opaque meshes (grouped by GPU
/// state, as the depth buffer leaves their order free), then the see-through ones from far to near so each
/// blends over what lies behind it, then the labels from far to near so near ones end up on top. Plain data:
/// making it needs no GPU.
/// </summary>
internal sealed class DrawList
{
    public readonly List<DrawItem> opaque = new();
    public readonly List<DrawItem> transparent = new();
    public readonly List<WorldText> texts = new();

    public void Clear()
    {
        opaque.Clear();
        transparent.Clear();
        texts.Clear();
    }

    /// <summary>Puts the list in drawing order (see the class).</summary>
    public void Order()
    {
        opaque.Sort(ByState);
        transparent.Sort(FarFirst);
        texts.Sort(FarTextFirst);
    }

    /// <summary>Facing, then mesh, then lighting, then colour: runs of one mesh and one facing can go in one call.</summary>
    public static readonly Comparison<DrawItem> ByState = (a, b) =>
    {
        int c = a.mirrored.CompareTo(b.mirrored);
        if (c != 0) return c;
        c = a.mesh.VaoId.CompareTo(b.mesh.VaoId);
        if (c != 0) return c;
        c = a.unlit.CompareTo(b.unlit);
        if (c != 0) return c;
        return Pack(a.color).CompareTo(Pack(b.color));
    };

    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.depth.CompareTo(a.depth);
    private static readonly Comparison<WorldText> FarTextFirst = (a, b) => b.depth.CompareTo(a.depth);

    public static uint Pack(RlColor c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
}
