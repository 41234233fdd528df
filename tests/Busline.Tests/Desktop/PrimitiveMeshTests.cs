/*
 * Checks the geometry of the generated primitive meshes and the conversion of game triangles into
 * Raylib's space. Named shapes run through shared checks of size, centring, index range, normals
 * and winding, with Make building the mesh and ExpectedSize giving its box. Further tests look at
 * closed surfaces, rounded corners and capsule caps, and at which game meshes are refused. Winding
 * is judged throughout by the cross product of two triangle edges, which points to the side from
 * which the corners run counter-clockwise.
 */
using System.Numerics;
using Busline.Desktop.Rendering;

namespace Busline.Tests.Desktop;

public class PrimitiveMeshTests
{
    /// <summary>
    /// Each name needs an arm in Make, and one in ExpectedSize too unless the shape fills a unit
    /// cube.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "rounded", "plane", "cylinder", "capsule", "sphere", "cone", "tallRounded", "capsuleFewerFacets", "sphereFewestFacets", "capsuleFewestFacets" };

    /// <summary>
    /// The cone is the fallback arm, so a misspelt name builds a cone instead of failing.
    /// </summary>
    private static MeshData Make(string name) => name switch
    {
        "box" => PrimitiveMeshes.Box(),
        "rounded" => PrimitiveMeshes.RoundedBox(Vector3.One, 0.2f),
        "tallRounded" => PrimitiveMeshes.RoundedBox(new Vector3(0.5f, 1f, 0.25f), 0.1f),
        "plane" => PrimitiveMeshes.Plane(),
        "cylinder" => PrimitiveMeshes.Cylinder(),
        "capsule" => PrimitiveMeshes.Capsule(new Vector3(0.5f, 1f, 0.5f)),
        "sphere" => PrimitiveMeshes.Sphere(),
        "capsuleFewerFacets" => PrimitiveMeshes.Capsule(new Vector3(0.5f, 1f, 0.5f), 1),
        "sphereFewestFacets" => PrimitiveMeshes.Sphere(PrimitiveMeshes.fewestFacets),
        "capsuleFewestFacets" => PrimitiveMeshes.Capsule(new Vector3(0.5f, 1f, 0.5f), PrimitiveMeshes.fewestFacets),
        _ => PrimitiveMeshes.Cone(),
    };

    private static Vector3 ExpectedSize(string name) => name switch
    {
        "tallRounded" => new Vector3(0.5f, 1f, 0.25f),
        "capsule" or "capsuleFewerFacets" or "capsuleFewestFacets" => new Vector3(0.5f, 1f, 0.5f),
        "plane" => new Vector3(1, 0, 1),
        _ => Vector3.One,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_fills_its_box_and_faces_outward_counter_clockwise(string name)
    {
        var m = Make(name);
        var (min, max) = m.Bounds();
        var size = ExpectedSize(name);
        Assert.True(Vector3.Distance(max - min, size) < 1e-3f, $"{name} spans {max - min}");
        Assert.True(Vector3.Distance(min + max, Vector3.Zero) < 1e-3f, $"{name} is off centre: {min}..{max}");
        // Keeps every index within 16 bits.
        Assert.True(m.vertexCount <= ushort.MaxValue);
        Assert.All(m.indices, i => Assert.InRange(i, 0, m.vertexCount - 1));
        Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.Equal(m.vertexCount, m.smoothNormals.Count);
        for (int t = 0; t < m.indices.Count; t += 3)
        {
            var (a, b, c) = (m.indices[t], m.indices[t + 1], m.indices[t + 2]);
            var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
            // The cross product's length is twice the triangle's area, so a squared length under
            // 1e-12 means practically no area and no usable direction.
            if (face.LengthSquared() < 1e-12f) continue; // pole triangles of round shapes
            // Serves as the outward direction, which works because the shape was just shown to be
            // centred on the origin. The plane is left out of that check: its centroids lie in its
            // own surface, so the dot product would be 0.
            var centroid = (m.positions[a] + m.positions[b] + m.positions[c]) / 3f;
            // Counter-clockwise from outside: the face normal agrees with the vertex normals...
            Assert.True(Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) > 0, $"{name}: triangle {t / 3} winds against its normals");
            // ...and, every shape being convex, points away from the centre.
            if (name != "plane") Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(PrimitiveMeshes.fewestFacets)]
    public void Round_shapes_at_every_detail_are_closed_and_hold_no_empty_triangle(int detail)
    {
        foreach (var m in new[] { PrimitiveMeshes.Sphere(detail), PrimitiveMeshes.Capsule(new Vector3(0.5f, 1.4f, 0.5f), detail) })
        {
            // Edges by position (the seam repeats its vertices): a closed surface uses each edge exactly twice.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            // Rounds to four decimals so that vertices repeated at the seam, or differing by float
            // error, give the same key.
            Vector3 Key(int i) => new(MathF.Round(m.positions[i].X, 4), MathF.Round(m.positions[i].Y, 4), MathF.Round(m.positions[i].Z, 4));
            for (int t = 0; t < m.indices.Count; t += 3)
            {
                var (a, b, c) = (m.indices[t], m.indices[t + 1], m.indices[t + 2]);
                var face = Vector3.Cross(m.positions[b] - m.positions[a], m.positions[c] - m.positions[a]);
                // Stricter than the shape test, which skips empty triangles at the poles: here
                // they fail.
                Assert.True(face.LengthSquared() > 1e-12f, $"detail {detail}: triangle {t / 3} is empty");
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var (u, v) = (Key(p), Key(q));
                    // Puts the lesser end first, by X, then Y, then Z, so both directions of an
                    // edge share one entry. From (0,1,0) to (0,0,0) is stored as (0,0,0), (0,1,0),
                    // just like the way back.
                    var edge = u.X < v.X || (u.X == v.X && (u.Y < v.Y || (u.Y == v.Y && u.Z < v.Z))) ? (u, v) : (v, u);
                    edges[edge] = edges.GetValueOrDefault(edge) + 1;
                }
            }
            // A count of 1 would be the rim of a hole, and 3 or more would mean surfaces
            // overlapping or meeting along one edge.
            Assert.All(edges, e => Assert.Equal(2, e.Value));
        }
    }

    [Fact]
    public void Rounded_box_keeps_flat_faces_and_cuts_its_corners()
    {
        var m = PrimitiveMeshes.RoundedBox(Vector3.One, 0.2f);
        // The corner sphere's centre lies at 0.5 − 0.2 = 0.3 on each axis, so the farthest point
        // is 0.3√3 + 0.2 ≈ 0.720 from the origin.
        float farthest = m.positions.Max(p => p.Length());
        // A sharp corner would sit at √0.75 ≈ 0.866; the rounded one is pulled in by r(√3 − 1).
        Assert.InRange(farthest, 0.3f * MathF.Sqrt(3) + 0.2f - 1e-3f, 0.3f * MathF.Sqrt(3) + 0.2f + 1e-3f);
        // The flat part of the +x face reaches 0.3 from its middle in y and z; the extra 0.0001
        // absorbs float error.
        Assert.Contains(m.positions, p => MathF.Abs(p.X - 0.5f) < 1e-5f && MathF.Abs(p.Y) <= 0.3001f && MathF.Abs(p.Z) <= 0.3001f);
    }

    [Fact]
    public void Capsule_has_round_caps_and_a_straight_middle()
    {
        // Radius 0.25 and half height 0.75 put the cap centres at y = ±0.5, the limits used below.
        var m = PrimitiveMeshes.Capsule(new Vector3(0.5f, 1.5f, 0.5f));
        foreach (var p in m.positions)
        {
            float radial = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (MathF.Abs(p.Y) <= 0.5f) Assert.True(radial <= 0.25f + 1e-4f);
            else
            {
                // On a cap: a sphere of radius 0.25 around (0, ±0.5, 0).
                var centre = new Vector3(0, MathF.Sign(p.Y) * 0.5f, 0);
                Assert.InRange(Vector3.Distance(p, centre), 0.2499f, 0.2501f);
            }
        }
        // Some vertex must sit where side and cap meet, at full radius; otherwise the straight
        // middle would be cut short.
        Assert.Contains(m.positions, p => MathF.Abs(p.Y - 0.5f) < 1e-4f && MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - 0.25f) < 1e-4f);
    }

    [Fact]
    public void Game_triangles_are_mirrored_and_wind_front_counter_clockwise()
    {
        // A triangle facing the camera (normal −z in the game), wound clockwise as seen from the camera.
        Vector3[] v = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // Normals, when given, decide the front, so both index orders must come out alike; without
        // them the order itself is taken as clockwise. In these positions 0, 1, 2 gives a face z
        // of −1 and 0, 2, 1 gives +1, so the first has to be turned round.
        foreach (var (normals, tris) in new (Vector3[]?, int[])[] { (n, [0, 1, 2]), (n, [0, 2, 1]), (null, [0, 1, 2]) })
        {
            var m = PrimitiveMeshes.FromGame(v, normals, tris, out var problem);
            Assert.NotNull(m);
            Assert.Null(problem);
            var face = Vector3.Cross(m!.positions[m.indices[1]] - m.positions[m.indices[0]], m.positions[m.indices[2]] - m.positions[m.indices[0]]);
            // In Raylib space the camera side is +z, so the front face must point there.
            Assert.True(face.Z > 0, $"normals given: {normals != null}, order {string.Join(",", tris)}");
            Assert.True(m.normals[0].Z > 0.99f);
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    [InlineData(new[] { 0, 1, 7 }, "vertex 7")]
    [InlineData(new int[0], "no vertices or no triangles")]
    public void Broken_game_meshes_are_refused_with_a_reason(int[] triangles, string reason)
    {
        // Three vertices make 0 to 2 the valid indices, so each row breaks one rule: an incomplete
        // triangle, an index past the end, or no triangles.
        Vector3[] v = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        Assert.Null(PrimitiveMeshes.FromGame(v, null, triangles, out var problem));
        Assert.Contains(reason, problem);
    }
}
