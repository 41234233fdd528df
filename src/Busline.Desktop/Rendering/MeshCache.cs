using System.Numerics;
using Busline.Platform;
using RlMesh = Raylib_cs.Mesh;
using Raylib_cs;

namespace Busline.Desktop.Rendering;

/// <summary>
/// GPU meshes, built once and reused: one per primitive shape, one per drawn proportion of rounded
/// boxes and capsules, and one per mesh the game builds in code (rebuilt when its arrays are
/// replaced, dropped when unused for a while). Uploads go through <paramref name="uploads"/>, so which mesh
/// a renderer gets can be worked out without a window.
/// </summary>
internal sealed class MeshCache(IGpuMeshes? uploads = null) : IDisposable
{
    private readonly IGpuMeshes uploads = uploads ?? RaylibMeshes.shared;

    /// <summary>Proportions are rounded to this many steps so animations that scale evenly reuse one mesh.</summary>
    private const float proportionSteps = 48f;
    private const int maxShapedMeshes = 1024;
    private const int customIdleFrames = 600;

    private readonly Dictionary<PrimitiveShape, RlMesh> unit = new();
    private readonly Dictionary<(PrimitiveShape, int, int, int, int, int), RlMesh> shaped = new();
    private readonly Dictionary<int, RlMesh> spheres = new(), unitCapsules = new();
    private readonly Dictionary<Busline.Platform.Mesh, CustomEntry> custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<Busline.Platform.Mesh> scratch = new();
    private readonly HashSet<string> warned = new();

    /// <summary>A mesh's vertices and triangles as uploaded, for drawing it placed on the processor.</summary>
    public sealed record Kept(Vector3[] positions, Vector3[] normals, ushort[] indices);

    private readonly Dictionary<uint, Kept> kept = new();

    /// <summary>The vertices and triangles of the GPU mesh with vertex array <paramref name="vao"/>.</summary>
    public bool TryKept(uint vao, out Kept mesh) => kept.TryGetValue(vao, out mesh!);

    private sealed class CustomEntry
    {
        public RlMesh gpu;
        public bool drawable;
        public Vector3[]? vertices;
        public Vector3[]? normals;
        public int[]? triangles;
        public int lastUsed;
    }

    /// <summary>
    /// The GPU mesh for a renderer's mesh drawn with <paramref name="scale"/> (the lengths of the
    /// drawn matrix's axes), and the scale to apply first so the mesh fills the unit cube.
    /// False when there is nothing to draw. Round shapes drawn <paramref name="pixels"/> across on screen get
    /// fewer facets when small, where the coarser outline stays within a fraction of a pixel.
    /// </summary>
    public bool TryGet(Busline.Platform.Mesh mesh, Vector3 scale, int frame, float pixels, out RlMesh gpu, out Vector3 preScale)
    {
        preScale = Vector3.One;
        int detail = pixels >= 50f ? 0 : pixels >= 28f ? 1 : pixels >= 12f ? 2 : PrimitiveMeshes.fewestFacets;
        switch (mesh.shape)
        {
            case PrimitiveShape.RoundedBox:
                return TryShaped(mesh, scale, 0, out gpu, out preScale);
            case PrimitiveShape.Capsule:
                return TryShaped(mesh, scale, detail, out gpu, out preScale);
            case PrimitiveShape.Sphere when detail > 0:
                if (!spheres.TryGetValue(detail, out gpu)) spheres[detail] = gpu = Keep(PrimitiveMeshes.Sphere(detail));
                return true;
            case PrimitiveShape.Custom:
                return TryCustom(mesh, frame, out gpu);
            default:
                gpu = Unit(mesh.shape);
                return true;
        }
    }

    private RlMesh Unit(PrimitiveShape shape)
    {
        if (unit.TryGetValue(shape, out var m)) return m;
        var data = shape switch
        {
            PrimitiveShape.Box => PrimitiveMeshes.Box(),
            PrimitiveShape.RoundedBox => PrimitiveMeshes.RoundedBox(Vector3.One, 0.2f),
            PrimitiveShape.Cylinder => PrimitiveMeshes.Cylinder(),
            PrimitiveShape.Capsule => PrimitiveMeshes.Capsule(new Vector3(0.5f, 1f, 0.5f)),
            PrimitiveShape.Sphere => PrimitiveMeshes.Sphere(),
            PrimitiveShape.Plane => PrimitiveMeshes.Plane(),
            PrimitiveShape.Cone => PrimitiveMeshes.Cone(),
            _ => PrimitiveMeshes.Box(),
        };
        m = Keep(data);
        unit[shape] = m;
        return m;
    }

    private bool TryShaped(Busline.Platform.Mesh mesh, Vector3 scale, int detail, out RlMesh gpu, out Vector3 preScale)
    {
        float max = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        preScale = Vector3.One;
        gpu = default;
        if (!(max > 1e-6f)) return false;
        int qa = Quantize(scale.X / max), qb = Quantize(scale.Y / max), qc = Quantize(scale.Z / max);
        int qr = mesh.shape == PrimitiveShape.RoundedBox ? (int)MathF.Round(Math.Clamp(mesh.roundness, 0f, 0.5f) * 100f) : 0;
        var size = new Vector3(qa, qb, qc) / proportionSteps;
        preScale = new Vector3(1f / size.X, 1f / size.Y, 1f / size.Z);
        var key = (mesh.shape, qa, qb, qc, qr, detail);
        if (shaped.TryGetValue(key, out gpu)) return true;
        if (shaped.Count >= maxShapedMeshes)
        {
            // Too many distinct proportions (an uneven squash animation): stretch the unit mesh instead,
            // still with no more facets than its size on screen needs.
            preScale = Vector3.One;
            if (mesh.shape == PrimitiveShape.Capsule && detail > 0)
            {
                if (!unitCapsules.TryGetValue(detail, out gpu)) unitCapsules[detail] = gpu = Keep(PrimitiveMeshes.Capsule(new Vector3(0.5f, 1f, 0.5f), detail));
            }
            else gpu = Unit(mesh.shape);
            return true;
        }
        var data = mesh.shape == PrimitiveShape.RoundedBox
            ? PrimitiveMeshes.RoundedBox(size, qr / 100f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)))
            : PrimitiveMeshes.Capsule(size, detail);
        gpu = Keep(data);
        shaped[key] = gpu;
        return true;
    }

    private static int Quantize(float v) => Math.Max(1, (int)MathF.Round(v * proportionSteps));

    private bool TryCustom(Busline.Platform.Mesh mesh, int frame, out RlMesh gpu)
    {
        gpu = default;
        if (custom.TryGetValue(mesh, out var e))
        {
            if (ReferenceEquals(e.vertices, mesh.vertices) && ReferenceEquals(e.normals, mesh.normals) && ReferenceEquals(e.triangles, mesh.triangles))
            {
                e.lastUsed = frame;
                gpu = e.gpu;
                return e.drawable;
            }
            if (e.drawable) { kept.Remove(e.gpu.VaoId); uploads.Unload(e.gpu); }
            custom.Remove(mesh);
        }
        var data = PrimitiveMeshes.FromGame(mesh.vertices, mesh.normals, mesh.triangles, out var problem);
        e = new CustomEntry { vertices = mesh.vertices, normals = mesh.normals, triangles = mesh.triangles, lastUsed = frame };
        if (data == null)
        {
            if (warned.Add(mesh.name + problem)) Log.Warning($"[Renderer] mesh \"{mesh.name}\" is not drawn: {problem}");
        }
        else
        {
            e.gpu = Keep(data);
            e.drawable = true;
        }
        custom[mesh] = e;
        gpu = e.gpu;
        return e.drawable;
    }

    /// <summary>Frees meshes the game stopped drawing. Runs once per frame after drawing.</summary>
    public void Sweep(int frame)
    {
        if (frame % 120 != 0 || custom.Count == 0) return;
        scratch.Clear();
        foreach (var kv in custom)
            if (frame - kv.Value.lastUsed > customIdleFrames) scratch.Add(kv.Key);
        foreach (var m in scratch)
        {
            if (custom[m].drawable) { kept.Remove(custom[m].gpu.VaoId); uploads.Unload(custom[m].gpu); }
            custom.Remove(m);
        }
        scratch.Clear();
    }

    private RlMesh Keep(MeshData data)
    {
        var uploaded = uploads.Upload(data);
        var idx = new ushort[data.indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)data.indices[i];
        kept[uploaded.VaoId] = new Kept(data.positions.ToArray(), data.normals.ToArray(), idx);
        return uploaded;
    }

    public static RlMesh Upload(MeshData data)
    {
        var m = new RlMesh { VertexCount = data.vertexCount, TriangleCount = data.triangleCount };
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTangents();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        var n = m.NormalsAs<Vector3>();
        var t = m.TangentsAs<Vector4>();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < data.vertexCount; i++)
        {
            v[i] = data.positions[i];
            n[i] = data.normals[i];
            var s = data.smoothNormals.Count == data.vertexCount ? data.smoothNormals[i] : data.normals[i];
            t[i] = new Vector4(s, 1f);
            uv[i] = Vector2.Zero;
        }
        for (int i = 0; i < data.indices.Count; i++) idx[i] = (ushort)data.indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in unit.Values) uploads.Unload(m);
        foreach (var m in shaped.Values) uploads.Unload(m);
        foreach (var m in spheres.Values) uploads.Unload(m);
        foreach (var m in unitCapsules.Values) uploads.Unload(m);
        foreach (var e in custom.Values) if (e.drawable) uploads.Unload(e.gpu);
        unit.Clear(); shaped.Clear(); spheres.Clear(); unitCapsules.Clear(); custom.Clear(); kept.Clear();
    }
}

/// <summary>Where the mesh cache puts the meshes it builds: the GPU in the window, a counter in a test.</summary>
internal interface IGpuMeshes
{
    RlMesh Upload(MeshData data);
    void Unload(RlMesh mesh);
}

/// <summary>Meshes uploaded to the window's GPU through Raylib.</summary>
internal sealed class RaylibMeshes : IGpuMeshes
{
    public static readonly RaylibMeshes shared = new();

    public RlMesh Upload(MeshData data) => MeshCache.Upload(data);

    public void Unload(RlMesh mesh) => Raylib.UnloadMesh(mesh);
}
