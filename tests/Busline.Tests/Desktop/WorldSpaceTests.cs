/*
 * Checks that the mirrored world handed to Raylib shows the same picture as the game's own
 * transforms and camera. The tests mostly compute one point along two routes, game maths then
 * conversion and conversion then Raylib-side maths, and compare the results. Tests that make
 * GameObjects create a HeadlessHost first and dispose of it at the end.
 */
using System.Numerics;
using Busline.Desktop.Rendering;
using Busline.Platform;
using Busline.Platform.Headless;
using Raylib_cs;

namespace Busline.Tests.Desktop;

/// <summary>The one conversion from the game's left-handed world to Raylib's right-handed one, and the drawing camera.</summary>
public class WorldSpaceTests
{
    /// <summary>
    /// Compares by distance, as the two routes round differently and would seldom match bit for
    /// bit.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Model_matrix_places_mesh_points_where_the_game_transform_does()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(1, 2, 3);
        parent.transform.rotation = MathUtil.Euler(10, 35, -20);
        // Uneven scale on a turned parent with a turned child gives a skewed matrix, which cannot
        // be rebuilt from a position, rotation and scale. The conversion has to carry the whole
        // matrix to pass.
        parent.transform.localScale = new Vector3(2, 1, 0.5f);
        var child = new GameObject("Child", parent.transform);
        child.transform.localPosition = new Vector3(-1, 0.5f, 2);
        child.transform.localRotation = MathUtil.Euler(-30, 80, 5);

        var model = WorldSpace.ToRaylibModel(child.transform.localToWorldMatrix);
        // The origin tests the translation alone, the unit axes add rotation and scale, and the
        // last point mixes all three axes.
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Vector3(0.3f, -0.7f, 0.5f) })
            Near(WorldSpace.ToRaylib(child.transform.TransformPoint(p)), Vector3.Transform(WorldSpace.ToRaylib(p), model));
        // Mirroring twice keeps the orientation, so culling of unmirrored objects needs no special case.
        Assert.True(model.GetDeterminant() > 0);
    }

    [Fact]
    public void Mirrored_quaternion_turns_mirrored_vectors_the_same_way()
    {
        // The fixed seed repeats the same twenty rotations and vectors, so a failure can be
        // reproduced.
        var rng = new Random(4);
        for (int i = 0; i < 20; i++)
        {
            var q = MathUtil.Euler(rng.Next(-180, 180), rng.Next(-180, 180), rng.Next(-180, 180));
            var v = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            Near(WorldSpace.ToRaylib(MathUtil.Rotate(q, v)), MathUtil.Rotate(WorldSpace.ToRaylib(q), WorldSpace.ToRaylib(v)));
        }
    }

    [Theory]
    [InlineData(540, 960, 0f, 6f, -8f, 60f)]
    [InlineData(1280, 720, 3f, 9f, -12f, 40f)]
    [InlineData(360, 640, -2f, 4f, -5f, 75f)]
    public void Raylib_projects_world_points_where_the_game_camera_does(int width, int height, float cx, float cy, float cz, float fov)
    {
        using var host = new HeadlessHost(new HostOptions { screenWidth = width, screenHeight = height });
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(cx, cy, cz);
        cam.transform.LookAt(new Vector3(0.5f, 0, 1));
        cam.fieldOfView = fov;
        // Converted only after place, aim and field of view are set, as the loop below uses this
        // one result.
        var drawing = WorldSpace.ToCamera3D(cam);

        foreach (var p in new[] { Vector3.Zero, new Vector3(2, 0, 0), new Vector3(-2, 1, 3), new Vector3(1, 0.5f, -2), new Vector3(-3, 0, 5) })
        {
            // Both results are compared without a flip, so the game's screen Y must run the same
            // way as Raylib's. The Z of the game's point is not compared.
            var game = cam.WorldToScreenPoint(p);
            var raylib = Raylib.GetWorldToScreenEx(WorldSpace.ToRaylib(p), drawing, width, height);
            // Allows 1.5 pixels between the two projections.
            Assert.True(Vector2.Distance(new Vector2(game.X, game.Y), raylib) < 1.5f, $"{p}: game {game}, raylib {raylib}");
        }
    }

    [Fact]
    public void Plus_x_is_on_the_right_seen_from_the_station_side()
    {
        using var host = new HeadlessHost(new HostOptions { screenWidth = 540, screenHeight = 960 });
        var cam = new GameObject("Camera").AddComponent<Camera>();
        // The camera keeps its default rotation and stands at z = -10, with both points in front
        // of it at z = 0.
        cam.transform.position = new Vector3(0, 0, -10);
        var drawing = WorldSpace.ToCamera3D(cam);
        var right = Raylib.GetWorldToScreenEx(WorldSpace.ToRaylib(new Vector3(2, 0, 0)), drawing, 540, 960);
        var left = Raylib.GetWorldToScreenEx(WorldSpace.ToRaylib(new Vector3(-2, 0, 0)), drawing, 540, 960);
        // The middle of a 540 wide screen is 270. This pins down the actual side, which a
        // comparison of two routes could miss if both were mirrored alike.
        Assert.True(right.X > 270 && left.X < 270, $"+X at {right.X}, -X at {left.X}");
    }
}
