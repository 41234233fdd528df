using System.Numerics;
using Busline.Platform;
using Transform = Busline.Platform.Transform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Turns the scene into a <see cref="DrawList"/>: every shown renderer at its world transform (with the
/// renderer's mesh offset, scale and rotation on top), with the GPU mesh the mesh cache picks for its size on
/// screen, and every world label. Walks each tree top down, making each transform's world matrix once from
/// its parent's (as the engine composes it).
/// </summary>
internal sealed class SceneCollector(MeshCache meshes)
{
    private const string outlineProperty = "_OutlineWidth";
    private static readonly Busline.Platform.Material DefaultMaterial = new();

    private DrawList list = null!;
    private Vector3 eye, forward;
    private float pixelsPerUnit;
    private int frame;

    /// <summary>Screen pixels one world unit spans at unit depth in front of <paramref name="camera"/>.</summary>
    public static float PixelsPerUnit(Camera camera) => Screen.height * 0.5f / MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.deg2Rad);

    /// <summary>The world as <paramref name="camera"/> sees it in frame <paramref name="frame"/>, in drawing order.</summary>
    public void CollectWorld(Engine engine, Camera camera, int frame, DrawList into)
    {
        Start(into, camera.transform.position, camera.transform.forward, PixelsPerUnit(camera), frame);
        var all = engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].transform.parent == null) Collect(all[i].transform, Matrix4x4.Identity);
        into.Order();
    }

    /// <summary>
    /// What lies below <paramref name="root"/> (itself shown or not) seen from <paramref name="eye"/> along
    /// <paramref name="forward"/>, in drawing order and without labels, with every round shape at full detail.
    /// </summary>
    public void CollectBelow(Transform root, Vector3 eye, Vector3 forward, int frame, DrawList into)
    {
        Start(into, eye, forward, float.MaxValue, frame);
        var children = root.children;
        var rootWorld = root.localToWorldMatrix;
        for (int i = 0; i < children.Count; i++) Collect(children[i], rootWorld);
        into.texts.Clear();
        into.Order();
    }

    private void Start(DrawList into, Vector3 eye, Vector3 forward, float pixelsPerUnit, int frame)
    {
        into.Clear();
        list = into;
        this.eye = eye;
        this.forward = forward;
        this.pixelsPerUnit = pixelsPerUnit;
        this.frame = frame;
    }

    private void Collect(Transform t, in Matrix4x4 parentWorld)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var world = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition)
            * parentWorld;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.enabled) continue;
            if (c is MeshRenderer r) Add(r, world);
            else if (c is TextMesh tm && tm.text.Length > 0)
            {
                var p = world.Translation;
                list.texts.Add(new WorldText(tm, p, Vector3.Dot(p - eye, forward)));
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], world);
    }

    private void Add(MeshRenderer r, in Matrix4x4 world)
    {
        if (r.mesh == null || r.materials == null || r.materials.Length == 0) return;
        var local = Matrix4x4.CreateScale(r.meshScale) * Matrix4x4.CreateFromQuaternion(r.meshRotation) * Matrix4x4.CreateTranslation(r.meshOffset);
        var game = local * world;
        var scale = new Vector3(Row(game, 0).Length(), Row(game, 1).Length(), Row(game, 2).Length());
        float depth = Vector3.Dot(game.Translation - eye, forward);
        float across = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * pixelsPerUnit / MathF.Max(depth, 0.01f);
        if (!meshes.TryGet(r.mesh, scale, frame, across, out var gpu, out var pre)) return;
        var model = WorldSpace.ToRaylibModel(Matrix4x4.CreateScale(pre) * game);
        var mat = r.materials[0] ?? DefaultMaterial;
        float outline = 0;
        foreach (var m in r.materials)
            if (m != null) outline = MathF.Max(outline, m.GetFloat(outlineProperty));
        var item = new DrawItem
        {
            mesh = gpu,
            model = WorldSpace.ForRaylib(model),
            color = ColorConvert.ToRaylib(mat.color),
            unlit = mat.unlit,
            mirrored = game.GetDeterminant() < 0,
            outline = outline,
            depth = depth,
            source = r,
        };
        if (mat.color.a < 0.999f) list.transparent.Add(item); else list.opaque.Add(item);
    }

    private static Vector3 Row(Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}
