/*
 * Checks ray casts against box colliders placed so that the expected distances can be worked out
 * by hand. One scene is run through a table of changes that hide or exclude the nearer box, a
 * second turns and stretches a box, and a third goes from world to pixel and back to a ray through
 * a camera. Each test holds a host while it creates its objects.
 */
using System.Numerics;
using Busline.Platform;

namespace Busline.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Layer numbers serve as bit positions in a mask: 1 &lt;&lt; 6 is 64, 1 &lt;&lt; 8 is 256, and
    /// both together are 320.
    /// </summary>
    private const int board = 6, ground = 8;

    private static BoxCollider Box(string name, Vector3 at, int layer, Transform? parent = null)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.position = at;
        return go.AddComponent<BoxCollider>();
    }

    public enum Change { None, MaskOutNear, ShortRange, NearInactive, NearParentInactive, NearColliderOff, NearDestroyed, NothingReachable }

    /// <summary>
    /// The ray starts at z = -10 and a box reaches half a unit from its centre, so near at z = 0 is
    /// met at 9.5 and far at z = 5 at 14.5. Rows that expect null return before their distance is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(Change.None, "near", 9.5f)]
    [InlineData(Change.MaskOutNear, "far", 14.5f)]
    [InlineData(Change.ShortRange, null, 0f)]
    [InlineData(Change.NearInactive, "far", 14.5f)]
    [InlineData(Change.NearParentInactive, "far", 14.5f)]
    [InlineData(Change.NearColliderOff, "far", 14.5f)]
    [InlineData(Change.NearDestroyed, "far", 14.5f)]
    [InlineData(Change.NothingReachable, null, 0f)]
    public void A_ray_hits_the_nearest_enabled_collider_of_an_active_object_in_range_and_mask(Change change, string? expected, float distance)
    {
        using var host = Kit.Host();
        var holder = new GameObject("holder");
        var near = Box("near", new Vector3(0, 0, 0), board, holder.transform);
        Box("far", new Vector3(0, 0, 5), ground);
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        int mask = (1 << board) | (1 << ground);
        float range = 100f;
        switch (change)
        {
            case Change.MaskOutNear: mask = 1 << ground; break;
            // 9 ends short of the near face at 9.5, so both boxes are out of reach.
            case Change.ShortRange: range = 9f; break;
            case Change.NearInactive: near.gameObject.SetActive(false); break;
            // Near's own active flag stays set here, so the cast has to take its parent into
            // account.
            case Change.NearParentInactive: holder.SetActive(false); break;
            case Change.NearColliderOff: near.enabled = false; break;
            case Change.NearDestroyed: GameObject.DestroyImmediate(near.gameObject); break;
            case Change.NothingReachable: mask = 1 << 3; break;
        }

        bool hit = Physics.Raycast(ray, out var info, range, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider.gameObject.name);
        Assert.Equal(distance, info.distance, 4);
        Assert.Equal(new Vector3(0, 0, distance - 10f), info.point);
    }

    [Fact]
    public void Hits_are_measured_in_world_units_on_rotated_scaled_boxes_whatever_the_ray_length()
    {
        using var host = Kit.Host();
        var box = Box("box", new Vector3(3, 0, 0), 0);
        box.transform.localScale = new Vector3(1, 1, 4);
        box.transform.localRotation = MathUtil.Euler(0, 90, 0); // long side now along x: from x = 1 to 5
        box.center = new Vector3(0, 0, 0);

        // The direction has length 7, yet the distance must be 1 in world units and not 1/7.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, new Vector3(7, 0, 0)), out var hit));
        Assert.Equal(1f, hit.distance, 4);
        Assert.Equal(1f, hit.point.X, 4);
        // The box is one unit high, so its top is at y = 0.5 and a ray at 0.6 passes over it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0.6f, 0), Vector3.UnitX), out _));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitX), out _));
        // x = 4.9 lies inside only if both scale and rotation count; from y = 5 down to the top at
        // 0.5 is 4.5.
        Assert.True(Physics.Raycast(new Ray(new Vector3(4.9f, 5, 0.4f), -Vector3.UnitY), out hit));
        Assert.Equal(4.5f, hit.distance, 4);
    }

    [Fact]
    public void A_tap_on_the_screen_casts_through_the_main_camera()
    {
        using var host = Kit.Host();
        var camGo = new GameObject("Main Camera");
        camGo.transform.position = new Vector3(0, 8, -8);
        camGo.transform.LookAt(Vector3.Zero);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        Assert.Same(cam, Camera.main);

        var left = Box("left", new Vector3(-2, 0, 0), board);
        var right = Box("right", new Vector3(2, 0, 0), board);

        var leftPx = cam.WorldToScreenPoint(left.transform.position);
        var rightPx = cam.WorldToScreenPoint(right.transform.position);
        Assert.True(leftPx.X < Screen.width / 2f && rightPx.X > Screen.width / 2f); // +x is to the right
        Assert.Equal(Screen.height / 2f, cam.WorldToScreenPoint(Vector3.Zero).Y, 2);

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(rightPx.X, rightPx.Y)), out var hit, 100f, 1 << board));
        Assert.Same(right, hit.collider);
        var ray = cam.ScreenPointToRay(new Vector2(leftPx.X, leftPx.Y));
        // The point on the ray nearest the box centre. The dot product is a distance along the ray
        // only if the direction has unit length, so the check relies on that too.
        var closest = ray.origin + ray.direction * Vector3.Dot(left.transform.position - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(closest, left.transform.position) < 1e-3f);
    }
}
