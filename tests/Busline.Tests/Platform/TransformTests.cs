/*
 * Checks rotation arithmetic, first on bare quaternions and then on objects in a parent and child
 * hierarchy. The RotationMathTests cases call MathUtil directly, while the TransformTests cases
 * open a host, build GameObjects in it and dispose it when the test ends. Expected values are
 * worked out by hand from one convention: y is up, z is forward, and a yaw of +90 carries +z to
 * +x. Comparisons allow small tolerances, since sines, cosines and normalising leave float
 * rounding.
 */
using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class RotationMathTests
{
    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // q and -q are the same rotation.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        // For unit quaternions |dot| is the cosine of half the angle between the rotations, so
        // 0.99999 allows about half a degree. A NaN fails too, because comparing with NaN gives
        // false.
        Assert.True(dot > 0.99999f, $"expected {expected}, got {actual} (|dot| {dot})");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 350, 5)]
    [InlineData(300, 120, 200)]
    [InlineData(89.5f, 10, 20)]
    [InlineData(270.4f, 33, 71)]
    [InlineData(0, 180, 0)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_survive_a_round_trip_through_a_quaternion(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.ToEuler(q);
        AssertSameRotation(q, MathUtil.Euler(back));
        Assert.InRange(back.X, 0f, 360f);
        // Angles can be compared one by one because each x above lies within 90 degrees of zero
        // (300 counts as -60). Past that, (180 - x, y + 180, z + 180) is the same rotation and an
        // equally valid answer.
        var expected = new Vector3(x, y, z);
        // Takes the shorter way round the circle: 359.99 against 0.01 gives min(359.98, 0.02) =
        // 0.02.
        float Diff(float a, float b) { float d = MathF.Abs(a - b) % 360f; return MathF.Min(d, 360f - d); }
        Assert.True(Diff(back.X, expected.X) < 0.05f && Diff(back.Y, expected.Y) < 0.05f && Diff(back.Z, expected.Z) < 0.05f,
            $"{expected} came back as {back}");
    }

    [Theory]
    [InlineData(90, 0, 0)]
    [InlineData(270, 40, 0)]
    [InlineData(90, 30, 50)]
    public void A_quarter_turn_about_x_still_gives_back_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        // With x at 90 or 270 the y and z turns share one axis, so many y and z pairs give the
        // same rotation. Only the rotations are compared, not the angles.
        AssertSameRotation(q, MathUtil.Euler(MathUtil.ToEuler(q)));
    }

    [Fact]
    public void Euler_angles_turn_about_z_then_x_then_y_with_y_up_and_z_forward()
    {
        Vector3 Turn(float x, float y, float z, Vector3 v) => MathUtil.Rotate(MathUtil.Euler(x, y, z), v);
        AssertClose(Vector3.UnitX, Turn(0, 90, 0, Vector3.UnitZ));   // turning right faces +x
        AssertClose(-Vector3.UnitY, Turn(90, 0, 0, Vector3.UnitZ));  // pitching by +90 looks down
        AssertClose(-Vector3.UnitX, Turn(0, 0, 90, Vector3.UnitY));  // rolling by +90 tips up to the left
        // Pitch takes up to +z, then yaw takes +z to +x. In the other order yaw would leave up
        // alone and the result would be +z.
        AssertClose(Vector3.UnitX, Turn(90, 90, 0, Vector3.UnitY));  // x before y: up goes forward, then right
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Look_rotation_points_forward_at_the_target_and_keeps_up_even_when_looking_straight_up()
    {
        var dir = Vector3.Normalize(new Vector3(3, 0, 4));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        AssertClose(dir, MathUtil.Rotate(q, Vector3.UnitZ));
        AssertClose(Vector3.UnitY, MathUtil.Rotate(q, Vector3.UnitY));

        // Forward and up are parallel in these pairs, so their cross product is zero and
        // normalising it would give NaN. A fallback axis has to be used.
        foreach (var (forward, up) in new[] { (Vector3.UnitY, Vector3.UnitY), (Vector3.UnitX, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitY) })
        {
            var r = MathUtil.LookRotation(forward, up);
            Assert.False(float.IsNaN(r.X) || float.IsNaN(r.W));
            AssertClose(forward, MathUtil.Rotate(r, Vector3.UnitZ));
            Assert.Equal(1f, r.Length(), 4);
        }
    }
}

public class TransformTests
{
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_follow_their_parent_in_world_space()
    {
        using var host = Kit.Host();
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child", parent.transform);
        child.transform.localPosition = new Vector3(0, 1, 1);

        // Local (0, 1, 1) is scaled to (0, 2, 2), yawed to (2, 2, 0), then moved by the parent's
        // (10, 0, 0).
        AssertClose(new Vector3(12, 2, 0), child.transform.position);
        AssertClose(Vector3.UnitX, child.transform.forward);
        AssertClose(new Vector3(2, 2, 2), child.transform.lossyScale);
        AssertClose(new Vector3(0, 1, 1), parent.transform.InverseTransformPoint(child.transform.position));

        child.transform.position = new Vector3(10, 0, -4);
        // Setting the world position runs the same path backwards: the offset (0, 0, -4) unturns
        // to (4, 0, 0) and halves to (2, 0, 0).
        AssertClose(new Vector3(2, 0, 0), child.transform.localPosition);

        // Reparenting keeps the world pose unless told otherwise.
        var other = new GameObject("other");
        other.transform.position = new Vector3(0, 5, 0);
        child.transform.SetParent(other.transform);
        AssertClose(new Vector3(10, 0, -4), child.transform.position);
        AssertClose(Vector3.UnitX, child.transform.forward);
        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local position held under the other parent, (10, -5, -4), is kept as it is, so this
        // time the world pose changes.
        AssertClose(new Vector3(10, 0, -4) - new Vector3(0, 5, 0), child.transform.localPosition);
        // The child already hangs below this parent, so the call would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(child.transform));
    }

    [Fact]
    public void Look_at_and_turning_about_axes_move_forward_where_expected()
    {
        using var host = Kit.Host();
        var go = new GameObject("looker");
        go.transform.position = new Vector3(1, 2, 3);
        go.transform.LookAt(new Vector3(4, 2, 7));
        AssertClose(Vector3.Normalize(new Vector3(3, 0, 4)), go.transform.forward);
        Assert.Equal(0f, go.transform.right.Y, 4);
        Assert.True(go.transform.up.Y > 0.99f);

        go.transform.rotation = Quaternion.Identity;
        go.transform.Rotate(Vector3.UnitY, 90f);
        AssertClose(Vector3.UnitX, go.transform.forward);
        go.transform.Rotate(Vector3.UnitX, 90f);              // local x is now world -z
        AssertClose(-Vector3.UnitY, go.transform.forward);
        go.transform.rotation = MathUtil.Euler(0, 90, 0);
        go.transform.Rotate(Vector3.UnitX, 90f, worldSpace: true);
        // The same turn about the local x axis would have pointed forward down, as it did above.
        AssertClose(Vector3.UnitX, go.transform.forward);     // forward lies on the world x axis

        go.transform.position = new Vector3(2, 0, 0);
        go.transform.rotation = Quaternion.Identity;
        go.transform.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        // The position swings about the origin and the object's own rotation turns by the same 90
        // degrees.
        AssertClose(new Vector3(0, 0, -2), go.transform.position);
        AssertClose(Vector3.UnitX, go.transform.forward);
    }
}
