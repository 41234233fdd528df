using System.Numerics;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Triangles in Raylib space (right-handed, counter-clockwise front faces), ready to upload.
/// <see cref="smoothNormals"/> are the normals averaged over vertices that share a position: the
/// outline pass pushes the hull out along them so hard edges do not open gaps.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> positions = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Vector3> smoothNormals = new();
    public readonly List<int> indices = new();

    public int vertexCount => positions.Count;
    public int triangleCount => indices.Count / 3;

    public int Add(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(normal);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>Fills <see cref="smoothNormals"/>: one averaged direction per distinct position.</summary>
    public MeshData ComputeSmoothNormals()
    {
        var sums = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        for (int i = 0; i < positions.Count; i++)
        {
            var k = Key(positions[i]);
            sums[k] = sums.GetValueOrDefault(k) + normals[i];
        }
        smoothNormals.Clear();
        for (int i = 0; i < positions.Count; i++)
        {
            var s = sums[Key(positions[i])];
            smoothNormals.Add(s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : normals[i]);
        }
        return this;
    }

    public (Vector3 min, Vector3 max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }
}
