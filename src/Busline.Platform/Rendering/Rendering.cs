using System.Numerics;

namespace Busline.Platform;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color grey = new(0.5f, 0.5f, 0.5f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(C(0), C(2), C(4), h.Length >= 8 ? C(6) : 1f);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);
    public static Color Lerp(Color x, Color y, float t) =>
        new(MathUtil.Lerp(x.r, y.r, t), MathUtil.Lerp(x.g, y.g, t), MathUtil.Lerp(x.b, y.b, t), MathUtil.Lerp(x.a, y.a, t));
    public Color Scaled(float k) => new(r * k, g * k, b * k, a);
}

public enum PrimitiveShape { Box, RoundedBox, Cylinder, Capsule, Sphere, Plane, Cone, Custom }

/// <summary>A mesh: a primitive shape of unit size, or triangles built in code.</summary>
public sealed class Mesh
{
    public PrimitiveShape shape;
    /// <summary>Corner radius of a rounded box, as a fraction of its smallest side.</summary>
    public float roundness = 0.2f;
    public Vector3[]? vertices;
    public Vector3[]? normals;
    public int[]? triangles;
    public string name = "";

    public static Mesh Primitive(PrimitiveShape shape, float roundness = 0.2f) => new() { shape = shape, roundness = roundness, name = shape.ToString() };
}

/// <summary>Colour and float properties (such as "_OutlineWidth") that a renderer reads.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    public string name;
    public Color color = Color.white;
    /// <summary>Unlit materials ignore the light (glows, shadows on the ground).</summary>
    public bool unlit;

    public Material(string name = "Material", Color? color = null)
    {
        this.name = name;
        if (color is { } c) this.color = c;
    }

    public Material(Material other)
    {
        name = other.name; color = other.color; unlit = other.unlit;
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
    }

    public void SetFloat(string property, float value) => floats[property] = value;
    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public bool HasProperty(string property) => floats.ContainsKey(property);
}

/// <summary>Draws a mesh with its materials at its object's world transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh = Mesh.Primitive(PrimitiveShape.Box);
    public Material[] materials = [new Material()];
    /// <summary>Offset and size of the drawn mesh relative to the object (kept apart from the transform so colliders and children are not scaled).</summary>
    public Vector3 meshOffset;
    public Vector3 meshScale = Vector3.One;
    public Quaternion meshRotation = Quaternion.Identity;

    public Material material
    {
        get => materials[0];
        set => materials[0] = value;
    }
}

/// <summary>Text drawn in the 3D world, facing the camera (counters on the board).</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Height of a line in world units.</summary>
    public float size = 0.3f;
}

/// <summary>The view into the world. The first camera created becomes the main camera.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 200f;
    public Color backgroundColor = new(0.55f, 0.78f, 0.95f);

    public static Camera? main => Engine.Current?.mainCamera;

    protected internal override void Awake()
    {
        var e = gameObject.engine;
        if (e.mainCamera == null || e.mainCamera.gameObjectOrNull?.IsDestroyed != false) e.mainCamera = this;
    }

    protected internal override void OnDestroy()
    {
        var e = gameObject.engine;
        if (e.mainCamera == this) e.mainCamera = null;
    }

    public float aspect => Screen.height == 0 ? 1 : (float)Screen.width / Screen.height;

    /// <summary>A ray from the camera through a screen point (pixels, origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float ndcX = Screen.width == 0 ? 0 : screen.X / Screen.width * 2f - 1f;
        float ndcY = Screen.height == 0 ? 0 : 1f - screen.Y / Screen.height * 2f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.deg2Rad);
        var t = transform;
        var dir = t.forward + t.right * (ndcX * tan * aspect) + t.up * (ndcY * tan);
        return new Ray(t.position, Vector3.Normalize(dir));
    }

    /// <summary>Screen point (pixels, origin top-left) of a world position; z is the depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        var rel = world - t.position;
        float z = Vector3.Dot(rel, t.forward);
        if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
        float tan = MathF.Tan(fieldOfView * 0.5f * MathUtil.deg2Rad);
        float x = Vector3.Dot(rel, t.right) / (z * tan * aspect);
        float y = Vector3.Dot(rel, t.up) / (z * tan);
        return new Vector3((x + 1f) * 0.5f * Screen.width, (1f - y) * 0.5f * Screen.height, z);
    }
}

/// <summary>The size of the window's drawing area in pixels.</summary>
public static class Screen
{
    private static ScreenState S => Engine.world.screen;

    public static int width
    {
        get => S.width;
        internal set => S.width = value;
    }

    public static int height
    {
        get => S.height;
        internal set => S.height = value;
    }

    public static float dpi
    {
        get => S.dpi;
        internal set => S.dpi = value;
    }

    public static void SetSize(int w, int h)
    {
        var s = S;
        s.width = Math.Max(1, w);
        s.height = Math.Max(1, h);
    }
}

internal sealed class ScreenState
{
    public int width = 540;
    public int height = 960;
    public float dpi = 96f;
}
