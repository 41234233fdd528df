using System.Numerics;

namespace Busline.Platform;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

public struct RaycastHit
{
    public BoxCollider collider;
    public float distance;
    public Vector3 point;
    public Transform transform => collider.transform;
}

/// <summary>A box that ray casts can hit, in its object's local space.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    protected internal override void Awake() => gameObject.engine.colliders.Add(this);
    protected internal override void OnDestroy() => gameObject.engine.colliders.Remove(this);
}

public static class Physics
{
    /// <summary>The nearest enabled collider of an active object on a layer in <paramref name="layerMask"/> within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var engine = Engine.Require();
        if (ray.direction.LengthSquared() < 1e-12f || float.IsNaN(maxDistance)) return false;
        // Distances are along the ray in world units, whatever length the caller's direction had.
        ray = new Ray(ray.origin, Vector3.Normalize(ray.direction));
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var c in engine.colliders)
        {
            if (!c.isActiveAndEnabled) continue;
            int layer = c.gameObject.layer;
            if (layer < 0 || layer > 31 || (layerMask & (1 << layer)) == 0) continue;
            if (!Intersect(ray, c, out float d) || d > maxDistance || d >= best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d) };
        }
        return found;
    }

    private static bool Intersect(Ray ray, BoxCollider c, out float distance)
    {
        distance = 0;
        // Test in the collider's local space so rotated and scaled boxes are exact.
        var m = c.transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return false;
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        var min = c.center - c.size * 0.5f;
        var max = c.center + c.size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        if (tmax < 0) return false;
        float tLocal = tmin >= 0 ? tmin : 0;
        var worldPoint = Vector3.Transform(o + d * tLocal, m);
        distance = Vector3.Distance(ray.origin, worldPoint);
        return true;
    }
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen position in pixels, origin top-left.</summary>
    public Vector2 position;
    public TouchPhase phase;
}

/// <summary>Touches of this frame. Hosts feed it before the frame runs; the desktop maps the left mouse button to touch 0.</summary>
public static class Input
{
    private static InputState S => Engine.world.input;

    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];
    public static Vector2 pointerPosition
    {
        get => S.pointerPosition;
        internal set => S.pointerPosition = value;
    }

    public static bool GetKeyDown(string key) => S.keysDown.Contains(key);

    internal static void Set(IReadOnlyList<Touch> now, IEnumerable<string>? keys)
    {
        var s = S;
        s.touches.Clear();
        s.touches.AddRange(now);
        s.keysDown.Clear();
        if (keys != null) foreach (var k in keys) s.keysDown.Add(k);
        if (now.Count > 0) s.pointerPosition = now[0].position;
    }
}

/// <summary>The touches and keys of one world's current frame.</summary>
internal sealed class InputState
{
    public readonly List<Touch> touches = new();
    public readonly HashSet<string> keysDown = new();
    public Vector2 pointerPosition;
}
