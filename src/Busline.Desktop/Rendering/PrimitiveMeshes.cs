using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>
/// The primitive shapes, built in code. Every shape fills the unit cube centred on the origin
/// (a plane is 1 × 1 in x and z at y = 0, a cylinder, capsule or cone stands along y), so a
/// renderer's mesh scale is simply the size it is drawn at. Rounded boxes and capsules are built
/// for the proportions they are drawn at, so their corners and caps stay round when scaled unevenly.
/// </summary>
public static class PrimitiveMeshes
{
    // Fine enough to read round at any size the game draws, coarse enough for software GL, which
    // shades vertices on the CPU (the vertex count is what a frame costs there).
    private const int slices = 24;
    private const int capRings = 6;
    private const int edgeSegments = 2;

    public static MeshData Box() => RoundedBox(Vector3.One, 0f);

    /// <summary>A box of the given size with edges rounded by <paramref name="radius"/> (clamped to half the smallest side).</summary>
    public static MeshData RoundedBox(Vector3 size, float radius)
    {
        var h = size * 0.5f;
        float r = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(r);
        var coords = new[] { AxisCoords(h.X, r), AxisCoords(h.Y, r), AxisCoords(h.Z, r) };
        var mesh = new MeshData();
        // Each face as (normal, u, v) with u × v = normal, so the grid winds counter-clockwise from outside.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            var cu = coords[Axis(u)];
            var cv = coords[Axis(v)];
            float faceOffset = Component(h, Axis(n));
            int start = mesh.vertexCount;
            for (int i = 0; i < cu.Length; i++)
            for (int j = 0; j < cv.Length; j++)
            {
                var q = n * faceOffset + u * cu[i] + v * cv[j];
                var clamped = Vector3.Clamp(q, -inner, inner);
                var d = q - clamped;
                if (d.LengthSquared() < 1e-12f) mesh.Add(q, n);
                else
                {
                    var dn = Vector3.Normalize(d);
                    mesh.Add(clamped + dn * r, dn);
                }
            }
            for (int i = 0; i + 1 < cu.Length; i++)
            for (int j = 0; j + 1 < cv.Length; j++)
            {
                int a = start + i * cv.Length + j, b = start + (i + 1) * cv.Length + j;
                int c = b + 1, d = a + 1;
                mesh.Triangle(a, b, c);
                mesh.Triangle(a, c, d);
            }
        }
        return mesh.ComputeSmoothNormals();
    }

    /// <summary>Grid coordinates along one axis: flat in the middle, evenly spaced in angle over each rounded edge.</summary>
    private static float[] AxisCoords(float half, float r)
    {
        if (r <= 1e-6f) return [-half, half];
        float inner = half - r;
        var list = new List<float>();
        for (int k = edgeSegments; k >= 1; k--) list.Add(-(inner + r * MathF.Tan(k * MathF.PI / 4f / edgeSegments)));
        list.Add(-inner);
        if (inner > 1e-6f) list.Add(inner);
        for (int k = 1; k <= edgeSegments; k++) list.Add(inner + r * MathF.Tan(k * MathF.PI / 4f / edgeSegments));
        return list.ToArray();
    }

    private static int Axis(Vector3 v) => MathF.Abs(v.X) > 0.5f ? 0 : MathF.Abs(v.Y) > 0.5f ? 1 : 2;
    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>A 1 × 1 square in x and z facing up.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        int a = m.Add(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        int b = m.Add(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        int c = m.Add(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY);
        int d = m.Add(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
        m.Triangle(a, b, c);
        m.Triangle(a, c, d);
        return m.ComputeSmoothNormals();
    }

    public static MeshData Sphere(int detail = 0) => Capsule(Vector3.One, detail);

    /// <summary>The coarsest detail level of round shapes.</summary>
    public const int fewestFacets = 3;

    /// <summary>
    /// Slices and cap rings of round shapes by detail level: full, then for shapes under about 50, 28 and 12
    /// pixels across (see <see cref="MeshCache"/>), where each stays within about half a pixel of the true
    /// outline. Slices come in fours so every level still reaches the sides of its box.
    /// </summary>
    private static (int slices, int capRings) Round(int detail) => detail switch
    {
        0 => (slices, capRings),
        1 => (16, 4),
        2 => (12, 3),
        _ => (8, 2),
    };

    /// <summary>
    /// A capsule standing along y that fills a box of <paramref name="size"/>: caps as round as the
    /// narrower side allows, a straight middle for the rest (a sphere when the box is a cube).
    /// </summary>
    public static MeshData Capsule(Vector3 size, int detail = 0)
    {
        var (slices, capRings) = Round(detail);
        float rx = size.X * 0.5f, rz = size.Z * 0.5f;
        float ry = MathF.Min(MathF.Min(rx, rz), size.Y * 0.5f);
        float shift = size.Y * 0.5f - ry;
        var m = new MeshData();
        int rings = 0;
        for (int half = 0; half < 2; half++)
        for (int k = 0; k <= capRings; k++)
        {
            float theta = (half * capRings + k) * (MathF.PI / 2f) / capRings;
            float centre = half == 0 ? shift : -shift;
            float sin = MathF.Sin(theta), cos = MathF.Cos(theta);
            for (int s = 0; s <= slices; s++)
            {
                float phi = s * 2f * MathF.PI / slices;
                var p = new Vector3(rx * sin * MathF.Cos(phi), centre + ry * cos, rz * sin * MathF.Sin(phi));
                var n = new Vector3(p.X / (rx * rx), (p.Y - centre) / (ry * ry), p.Z / (rz * rz));
                m.Add(p, Vector3.Normalize(n));
            }
            rings++;
        }
        // The first and last rings are the poles, one point each, so their strips need one triangle per
        // slice; a sphere's two equator rings coincide and need no strip between them. Software GL pays
        // for every triangle it is sent, empty or not.
        for (int r = 0; r + 1 < rings; r++)
        {
            if (r == capRings && shift <= 0f) continue;
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1, c = b + 1, d = a + 1;
                if (r != 0) m.Triangle(a, d, c);
                if (r + 2 != rings) m.Triangle(a, c, b);
            }
        }
        return m.ComputeSmoothNormals();
    }

    public static MeshData Cylinder()
    {
        var m = new MeshData();
        int top = m.vertexCount;
        for (int ring = 0; ring < 2; ring++)
        for (int s = 0; s <= slices; s++)
        {
            float phi = s * 2f * MathF.PI / slices;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            m.Add(new Vector3(n.X * 0.5f, ring == 0 ? 0.5f : -0.5f, n.Z * 0.5f), n);
        }
        for (int s = 0; s < slices; s++)
        {
            int a = top + s, b = a + slices + 1, c = b + 1, d = a + 1;
            m.Triangle(a, d, c);
            m.Triangle(a, c, b);
        }
        Disc(m, 0.5f, 0.5f, up: true);
        Disc(m, -0.5f, 0.5f, up: false);
        return m.ComputeSmoothNormals();
    }

    /// <summary>A cone with its base (radius 0.5) at y = −0.5 and its tip at y = 0.5.</summary>
    public static MeshData Cone()
    {
        var m = new MeshData();
        for (int s = 0; s < slices; s++)
        {
            float p0 = s * 2f * MathF.PI / slices, p1 = (s + 1) * 2f * MathF.PI / slices, pm = (p0 + p1) * 0.5f;
            static Vector3 SideNormal(float phi) => Vector3.Normalize(new Vector3(MathF.Cos(phi), 0.5f, MathF.Sin(phi)));
            int tip = m.Add(new Vector3(0, 0.5f, 0), SideNormal(pm));
            int b0 = m.Add(new Vector3(0.5f * MathF.Cos(p0), -0.5f, 0.5f * MathF.Sin(p0)), SideNormal(p0));
            int b1 = m.Add(new Vector3(0.5f * MathF.Cos(p1), -0.5f, 0.5f * MathF.Sin(p1)), SideNormal(p1));
            m.Triangle(tip, b1, b0);
        }
        Disc(m, -0.5f, 0.5f, up: false);
        return m.ComputeSmoothNormals();
    }

    private static void Disc(MeshData m, float y, float radius, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.Add(new Vector3(0, y, 0), n);
        int first = m.vertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float phi = s * 2f * MathF.PI / slices;
            m.Add(new Vector3(radius * MathF.Cos(phi), y, radius * MathF.Sin(phi)), n);
        }
        for (int s = 0; s < slices; s++)
        {
            if (up) m.Triangle(centre, first + s + 1, first + s);
            else m.Triangle(centre, first + s, first + s + 1);
        }
    }

    /// <summary>
    /// A mesh built by the game, converted to Raylib space. Triangles whose order disagrees with the
    /// given normals are turned round; without normals, triangles are taken to wind clockwise seen
    /// from the front (the game's convention) and normals are computed. Returns null with a reason
    /// when the data cannot be drawn.
    /// </summary>
    public static MeshData? FromGame(Vector3[]? vertices, Vector3[]? normals, int[]? triangles, out string? problem)
    {
        problem = null;
        if (vertices == null || vertices.Length == 0 || triangles == null || triangles.Length == 0) { problem = "it has no vertices or no triangles"; return null; }
        if (triangles.Length % 3 != 0) { problem = $"its triangle list has {triangles.Length} entries, not a multiple of 3"; return null; }
        if (vertices.Length > ushort.MaxValue) { problem = $"it has {vertices.Length} vertices; at most {ushort.MaxValue} can be drawn"; return null; }
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) { problem = $"a triangle uses vertex {i} of {vertices.Length}"; return null; }
        bool hasNormals = normals != null && normals.Length == vertices.Length;
        var m = new MeshData();
        for (int i = 0; i < vertices.Length; i++)
            m.Add(WorldSpace.ToRaylib(vertices[i]), hasNormals ? SafeNormal(WorldSpace.ToRaylib(normals![i])) : Vector3.Zero);
        for (int t = 0; t < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
            // Mirroring turns every triangle's winding round; with normals, let them decide instead.
            bool flip = !hasNormals || Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) < 0;
            if (flip) (b, c) = (c, b);
            m.Triangle(a, b, c);
        }
        if (!hasNormals)
        {
            var sums = new Vector3[vertices.Length];
            for (int t = 0; t < m.indices.Count; t += 3)
            {
                int a = m.indices[t], b = m.indices[t + 1], c = m.indices[t + 2];
                var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
                sums[a] += face; sums[b] += face; sums[c] += face;
            }
            for (int i = 0; i < sums.Length; i++) m.normals[i] = SafeNormal(sums[i]);
        }
        return m.ComputeSmoothNormals();
    }

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY;
}
