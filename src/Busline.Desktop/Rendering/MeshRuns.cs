using System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Busline.Desktop.Rendering;

/// <summary>One copy of a mesh in a run: where it is drawn, its colour and how far its surface is pushed out.</summary>
internal readonly record struct MeshInstance(Matrix4x4 model, RlColor color, float outline);

/// <summary>
/// Copies <see cref="first"/> to <see cref="first"/> + <see cref="count"/> - 1 of <see cref="MeshRuns.instances"/>,
/// all of one mesh, lit the same way and leaving out the same faces: what one instanced call draws.
/// </summary>
internal readonly record struct MeshRun(RlMesh mesh, int first, int count, bool unlit, bool outlinePass, int cull);

/// <summary>
/// A list of meshes laid out as the GPU takes them: runs of copies of one mesh, each body followed (in its run
/// or in the outline runs) by the rim of the meshes that have one. Plain data, so what a submit path draws can
/// be checked without a GPU.
/// </summary>
internal sealed class MeshRuns
{
    /// <summary>Values for Rlgl.SetCullFace.</summary>
    public const int cullFront = 0, cullBack = 1;
    public static readonly RlColor OutlineColor = new(22, 22, 30, 255);

    public readonly List<MeshInstance> instances = new();
    public readonly List<MeshRun> runs = new();

    /// <summary>
    /// Meshes whose order is free (opaque ones, which the depth buffer sorts): the bodies in runs of one mesh,
    /// facing and lighting, in the order given; then the outlines in runs of one mesh and facing. A list ordered
    /// by <see cref="DrawList.ByState"/> makes the fewest runs.
    /// </summary>
    public MeshRuns Grouped(IReadOnlyList<DrawItem> items)
    {
        Clear();
        int count = items.Count;
        for (int i = 0; i < count;)
        {
            var first = items[i];
            int j = i + 1;
            while (j < count && items[j].mirrored == first.mirrored && items[j].mesh.VaoId == first.mesh.VaoId && items[j].unlit == first.unlit) j++;
            Bodies(items, i, j);
            i = j;
        }
        for (int i = 0; i < count;)
        {
            var first = items[i];
            if (first.outline <= 0) { i++; continue; }
            int j = i + 1;
            while (j < count && items[j].mirrored == first.mirrored && items[j].mesh.VaoId == first.mesh.VaoId) j++;
            Outlines(items, i, j);
            i = j;
        }
        return this;
    }

    /// <summary>Meshes whose order counts (see-through ones, far to near): each body, then its outline, one by one.</summary>
    public MeshRuns InOrder(IReadOnlyList<DrawItem> items)
    {
        Clear();
        for (int i = 0; i < items.Count; i++)
        {
            Bodies(items, i, i + 1);
            if (items[i].outline > 0) Outlines(items, i, i + 1);
        }
        return this;
    }

    public void Clear()
    {
        instances.Clear();
        runs.Clear();
    }

    /// <summary>Items <paramref name="from"/> to <paramref name="to"/> - 1, all of one mesh, facing and lighting, as one run.</summary>
    private void Bodies(IReadOnlyList<DrawItem> items, int from, int to)
    {
        var first = items[from];
        int start = instances.Count;
        for (int i = from; i < to; i++) instances.Add(new MeshInstance(items[i].model, items[i].color, 0));
        runs.Add(new MeshRun(first.mesh, start, to - from, first.unlit, false, first.mirrored ? cullFront : cullBack));
    }

    /// <summary>
    /// The rims of the outlined items among <paramref name="from"/> to <paramref name="to"/> - 1 (all of one mesh
    /// and facing), as one run. Inverted hull: the mesh again, pushed out along its smoothed normals, flat in the
    /// outline colour (as see-through as the body), with its front faces left out, so only the back of the
    /// pushed-out copy shows as a rim around the shape.
    /// </summary>
    private void Outlines(IReadOnlyList<DrawItem> items, int from, int to)
    {
        var first = items[from];
        int start = instances.Count;
        for (int i = from; i < to; i++)
            if (items[i].outline > 0) instances.Add(new MeshInstance(items[i].model, OutlineColor with { A = items[i].color.A }, items[i].outline));
        runs.Add(new MeshRun(first.mesh, start, instances.Count - start, true, true, first.mirrored ? cullBack : cullFront));
    }
}
