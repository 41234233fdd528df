using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Busline.Desktop.Ui;
using Busline.Platform;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using Transform = Busline.Platform.Transform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the 3D world through the main camera: every active renderer of the scene and of persistent
/// objects at its world transform (with the renderer's mesh offset, scale and rotation on top),
/// opaque first, then see-through ones from far to near, then world text over it all. Opaque meshes that
/// have not changed for a few frames are drawn once into the scenery cache and copied from there each
/// frame, so a still board costs about the same whatever its size.
/// </summary>
internal sealed class WorldRenderer(MeshCache meshes, LitShader shader, TextPainter text) : IDisposable
{
    private static readonly Raylib_cs.Color OutlineColor = new(22, 22, 30, 255);
    private const int CullFront = 0, CullBack = 1;

    private struct Item
    {
        public RlMesh mesh;
        public Matrix4x4 model;
        public Raylib_cs.Color color;
        public bool unlit, mirrored;
        public float outline, depth;
        public MeshRenderer? source;
        public StillMeshes.Track? track;
    }

    private readonly StillMeshes still = new();
    private readonly List<Item> cachedItems = new(), liveItems = new(), instancedLive = new();
    private readonly MergedMeshes merged = new();
    private readonly SceneryCache cache = new();
    private Matrix4x4 capturedView, capturedProjection;
    private uint capturedBackground;
    private int capturedWidth, capturedHeight;
    private readonly bool cacheWanted = Environment.GetEnvironmentVariable("BUSLINE_SCENERY_CACHE") != "off";

    /// <summary>Meshes the last frame took from the scenery cache instead of drawing them.</summary>
    public int cachedDraws { get; private set; }

    private readonly List<Item> opaque = new();
    private readonly List<Item> transparent = new();
    private readonly List<(TextMesh text, Vector3 world, float depth)> texts = new();
    private static readonly Comparison<Item> FarFirst = (a, b) => b.depth.CompareTo(a.depth);
    private static readonly Comparison<(TextMesh, Vector3, float depth)> FarTextFirst = (a, b) => b.depth.CompareTo(a.depth);
    private int frame;
    /// <summary>Screen pixels one world unit spans at unit depth in front of the camera.</summary>
    private float pixelsPerUnit = float.MaxValue;

    /// <summary>Meshes drawn in the last frame (an outline counts as a draw of its own).</summary>
    public int drawCalls { get; private set; }
    private int draws;
    private static readonly Busline.Platform.Material DefaultMaterial = new();

    /// <summary>The camera the world is drawn with this frame, or null when there is no usable main camera.</summary>
    public static Camera? ActiveCamera()
    {
        var cam = Camera.main;
        return cam != null && cam.isActiveAndEnabled ? cam : null;
    }

    /// <summary>Collects and draws the world's meshes over what the target holds (no scenery cache). Call between BeginDrawing and the interface.</summary>
    public void Draw3D(Engine engine) => Draw(engine, null, null);

    /// <summary>
    /// The window's world for this frame: the background and the still scenery from the cache where it holds
    /// them, then everything else. Call right after BeginDrawing, before the interface.
    /// </summary>
    public void DrawFrame3D(Engine engine, Raylib_cs.Color background, FrameTarget target) => Draw(engine, background, target);

    private void Draw(Engine engine, Raylib_cs.Color? background, FrameTarget? target)
    {
        frame++;
        drawCalls = draws;
        draws = 0;
        cachedDraws = 0;
        var cam = ActiveCamera();
        if (cam == null)
        {
            if (background is { } bg) Raylib.ClearBackground(bg);
            return;
        }
        var camPos = cam.transform.position;
        merged.eye = WorldSpace.ToRaylib(camPos);
        var camForward = cam.transform.forward;
        pixelsPerUnit = Screen.height * 0.5f / MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        opaque.Clear(); transparent.Clear(); texts.Clear();
        var all = engine.AllObjects;
        for (int i = 0; i < all.Count; i++)
            if (all[i].transform.parent == null) Collect(all[i].transform, Matrix4x4.Identity, camPos, camForward);

        Raylib.BeginMode3D(WorldSpace.ToCamera3D(cam));
        UseCameraClipPlanes(cam);
        bool lit = shader.valid;
        if (lit) shader.Begin();
        bool fromCache = background is { } clear && target != null && lit && instanced.valid && cacheWanted && cache.available
            && DrawFromCache(clear, target);
        if (!fromCache)
        {
            if (background is { } bg) Raylib.ClearBackground(bg);
            if (lit) { opaque.Sort(ByState); DrawOpaqueBatched(opaque); }
            else foreach (var it in opaque) DrawItem(it, lit);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort(FarFirst);
            Rlgl.DisableDepthMask();
            if (lit && merged.valid && background != null) DrawTransparentMerged();
            else foreach (var it in transparent) DrawItem(it, lit);
            Rlgl.EnableDepthMask();
        }
        if (lit) shader.End();
        Raylib.EndMode3D();
        meshes.Sweep(frame);
    }

    /// <summary>World text, projected through the same camera and drawn flat so it stays crisp. Call in the pixel-space pass.</summary>
    public void DrawTexts()
    {
        var cam = ActiveCamera();
        if (cam == null || texts.Count == 0) return;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        // Far labels first so near ones end up on top.
        texts.Sort(FarTextFirst);
        foreach (var (tm, world, _) in texts)
        {
            var p = cam.WorldToScreenPoint(world);
            if (p.Z <= cam.nearClipPlane) continue;
            float px = tm.size / (p.Z * tan) * Screen.height * 0.5f;
            // Bold with a dark rim: world labels sit over stone, passengers and grass alike and must read on all.
            var c = ColorConvert.ToRaylib(tm.color);
            text.DrawCentred(tm, tm.text, new Vector2(p.X, p.Y), px, c, true, OutlineColor with { A = c.A });
        }
    }

    /// <summary>Walks a tree top down, making each transform's world matrix once from its parent's (as the engine composes it).</summary>
    private void Collect(Transform t, in Matrix4x4 parentWorld, Vector3 camPos, Vector3 camForward)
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
            if (c is MeshRenderer r) Add(r, world, camPos, camForward);
            else if (c is TextMesh tm && tm.text.Length > 0)
            {
                var p = world.Translation;
                texts.Add((tm, p, Vector3.Dot(p - camPos, camForward)));
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], world, camPos, camForward);
    }

    private void Add(MeshRenderer r, in Matrix4x4 world, Vector3 camPos, Vector3 camForward)
    {
        if (r.mesh == null || r.materials == null || r.materials.Length == 0) return;
        var local = Matrix4x4.CreateScale(r.meshScale) * Matrix4x4.CreateFromQuaternion(r.meshRotation) * Matrix4x4.CreateTranslation(r.meshOffset);
        var game = local * world;
        var scale = new Vector3(Row(game, 0).Length(), Row(game, 1).Length(), Row(game, 2).Length());
        float depth = Vector3.Dot(game.Translation - camPos, camForward);
        float across = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * pixelsPerUnit / MathF.Max(depth, 0.01f);
        if (!meshes.TryGet(r.mesh, scale, frame, across, out var gpu, out var pre)) return;
        var model = WorldSpace.ToRaylibModel(Matrix4x4.CreateScale(pre) * game);
        var mat = r.materials[0] ?? DefaultMaterial;
        float outline = 0;
        foreach (var m in r.materials)
            if (m != null) outline = MathF.Max(outline, m.GetFloat("_OutlineWidth"));
        var item = new Item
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
        if (mat.color.a < 0.999f) transparent.Add(item); else opaque.Add(item);
    }

    /// <summary>
    /// Photographs the models under <paramref name="root"/> (shown or not) into <paramref name="target"/>, from
    /// <paramref name="viewDirection"/> and filling <paramref name="fill"/> of the picture. Call outside BeginDrawing.
    /// </summary>
    public void RenderPortrait(Transform root, Vector3 viewDirection, float fill, RenderTexture2D target)
    {
        opaque.Clear(); transparent.Clear(); texts.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!ShownBelow(r.transform, root) || !r.enabled || r.mesh == null) continue;
            var game = Matrix4x4.CreateScale(r.meshScale) * Matrix4x4.CreateFromQuaternion(r.meshRotation) * Matrix4x4.CreateTranslation(r.meshOffset)
                * r.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), game);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
        }
        if (min.X > max.X) return;
        var centre = (min + max) * 0.5f;
        float radius = MathF.Max(0.05f, (max - min).Length() * 0.5f);
        const float fov = 28f;
        var dir = Vector3.Normalize(viewDirection);
        float distance = radius / MathF.Sin(fov * 0.5f * MathUtil.Deg2Rad) / Math.Clamp(fill, 0.2f, 1f);
        var eye = centre + dir * distance;
        var children = root.children;
        pixelsPerUnit = float.MaxValue;
        var rootWorld = root.localToWorldMatrix;
        for (int i = 0; i < children.Count; i++) Collect(children[i], rootWorld, eye, -dir);
        texts.Clear();

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(WorldSpace.ToCamera3D(eye, -dir, Vector3.UnitY, fov));
        bool lit = shader.valid;
        if (lit) shader.Begin();
        foreach (var it in opaque) DrawItem(it, lit);
        transparent.Sort(FarFirst);
        foreach (var it in transparent) DrawItem(it, lit);
        if (lit) shader.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        opaque.Clear(); transparent.Clear();
    }

    private static bool ShownBelow(Transform t, Transform root)
    {
        for (var p = t; p != null && p != root; p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
    }

    private static Vector3 Row(Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    private static readonly Comparison<Item> ByState = (a, b) =>
    {
        int c = a.mirrored.CompareTo(b.mirrored);
        if (c != 0) return c;
        c = a.mesh.VaoId.CompareTo(b.mesh.VaoId);
        if (c != 0) return c;
        c = a.unlit.CompareTo(b.unlit);
        if (c != 0) return c;
        return Pack(a.color).CompareTo(Pack(b.color));
    };

    private static uint Pack(Raylib_cs.Color c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    /// <summary>
    /// Opaque meshes in runs of one mesh (the depth buffer makes their order free), each run one instanced
    /// call; then every outline the same way with the faces turned. Falls back to a call per mesh when the
    /// instancing shader is not there.
    /// </summary>
    private void DrawOpaqueBatched(List<Item> opaque)
    {
        if (!instanced.valid) { DrawOpaqueOneByOne(); return; }
        int count = opaque.Count, outlined = 0;
        foreach (var it in opaque) if (it.outline > 0) outlined++;
        int need = (count + outlined) * InstancedLitShader.FloatsPerInstance;
        if (instanceData.Length < need) instanceData = new float[need + need / 2];
        int at = 0;
        foreach (var it in opaque)
        {
            InstancedLitShader.Write(instanceData, at, it.model, it.color, 0);
            at += InstancedLitShader.FloatsPerInstance;
        }
        foreach (var it in opaque)
        {
            if (it.outline <= 0) continue;
            InstancedLitShader.Write(instanceData, at, it.model, OutlineColor with { A = it.color.A }, it.outline);
            at += InstancedLitShader.FloatsPerInstance;
        }

        shader.End();
        instanced.Begin(instanceData, at);
        int cull = CullBack;
        for (int i = 0; i < count;)
        {
            var first = opaque[i];
            int j = i + 1;
            while (j < count && opaque[j].mirrored == first.mirrored && opaque[j].mesh.VaoId == first.mesh.VaoId && opaque[j].unlit == first.unlit) j++;
            int want = first.mirrored ? CullFront : CullBack;
            if (want != cull) Rlgl.SetCullFace(cull = want);
            instanced.Draw(first.mesh, i, j - i, first.unlit, false);
            draws++;
            i = j;
        }
        // Outlined items keep the sorted order, so a run of them is one mesh with one facing.
        int slot = count;
        for (int i = 0; i < count;)
        {
            var first = opaque[i];
            if (first.outline <= 0) { i++; continue; }
            int n = 1, j = i + 1;
            for (; j < count && opaque[j].mirrored == first.mirrored && opaque[j].mesh.VaoId == first.mesh.VaoId; j++)
                if (opaque[j].outline > 0) n++;
            // Inverted hull: the pushed-out copy shows only its back faces, a rim around the shape.
            int want = first.mirrored ? CullBack : CullFront;
            if (want != cull) Rlgl.SetCullFace(cull = want);
            instanced.Draw(first.mesh, slot, n, true, true);
            draws++;
            slot += n;
            i = j;
        }
        if (cull != CullBack) Rlgl.SetCullFace(CullBack);
        InstancedLitShader.End();
        shader.Begin();
    }

    /// <summary>
    /// Sorts this frame's opaque meshes into those the scenery cache holds and those drawn live, captures the
    /// cache anew when a mesh it holds changed or left (or, now and then, when more meshes have come to rest),
    /// copies it onto the window and draws the live ones over it. False when the cache cannot serve this
    /// frame, with nothing drawn yet.
    /// </summary>
    private bool DrawFromCache(Raylib_cs.Color background, FrameTarget target)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A minimised window can have no pixels: draw it plainly rather than give the cache up for good.
        if (w <= 0 || h <= 0) return false;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        uint bg = Pack(background);
        still.Begin(view != capturedView || projection != capturedProjection || bg != capturedBackground
            || w != capturedWidth || h != capturedHeight);
        var items = CollectionsMarshal.AsSpan(opaque);
        for (int i = 0; i < items.Length; i++)
        {
            ref var it = ref items[i];
            it.track = still.Observe(it.source!, new MeshLook(it.model, Pack(it.color), it.mesh.VaoId, it.unlit, it.mirrored, it.outline));
        }
        var plan = still.Decide();
        if (plan == StillMeshes.Plan.Whole) return false;
        opaque.Sort(ByState);
        cachedItems.Clear();
        liveItems.Clear();
        foreach (var it in opaque) (it.track!.cached ? cachedItems : liveItems).Add(it);
        if (plan == StillMeshes.Plan.Capture)
        {
            Rlgl.DrawRenderBatchActive();
            if (!cache.BeginCapture(w, h, target)) { still.Lost(); return false; }
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
            Rlgl.ClearScreenBuffers();
            DrawOpaqueBatched(cachedItems);
            Rlgl.DrawRenderBatchActive();
            SceneryCache.EndCapture(target);
            still.Captured();
            capturedView = view; capturedProjection = projection; capturedBackground = bg;
            capturedWidth = w; capturedHeight = h;
        }
        if (!cache.Present(target)) { still.Lost(); return false; }
        cachedDraws = cachedItems.Count;
        if (merged.valid) DrawLiveMerged();
        else DrawOpaqueBatched(liveItems);
        return true;
    }

    /// <summary>
    /// See-through meshes far to near as before, runs of small ones drawn as one mesh each: a draw keeps the
    /// order of its triangles, so blending comes out the same.
    /// </summary>
    private void DrawTransparentMerged()
    {
        merged.Begin();
        shader.End();
        foreach (var it in transparent)
        {
            if (!Mergeable(it, out var kept))
            {
                merged.Flush();
                shader.Begin();
                DrawItem(it, true);
                shader.End();
                continue;
            }
            merged.Add(kept, Matrix4x4.Transpose(it.model), it.color, it.unlit);
        }
        merged.Flush();
        shader.Begin();
        draws += merged.draws;
    }

    /// <summary>Whether an item can go into the merged mesh: small, kept on the processor, without an outline.</summary>
    private bool Mergeable(in Item it, out MeshCache.Kept kept) =>
        meshes.TryKept(it.mesh.VaoId, out kept) && it.outline <= 0 && MergedMeshes.Takes(kept.positions.Length);

    /// <summary>The moving meshes: the small ones placed on the processor and drawn together, the rest instanced.</summary>
    private void DrawLiveMerged()
    {
        instancedLive.Clear();
        merged.Begin();
        shader.End();
        foreach (var it in liveItems)
        {
            if (it.unlit || !Mergeable(it, out var kept))
            {
                instancedLive.Add(it);
                continue;
            }
            merged.Add(kept, Matrix4x4.Transpose(it.model), it.color);
        }
        merged.Flush();
        draws += merged.draws;
        shader.Begin();
        DrawOpaqueBatched(instancedLive);
    }

    /// <summary>One line for the exit report: how often the scenery cache was drawn and how much of the last frame it held.</summary>
    public string CacheReport() => !cacheWanted ? "scenery cache: off (BUSLINE_SCENERY_CACHE=off)"
        : !cache.available ? "scenery cache: off (not available with this driver)"
        : string.Create(CultureInfo.InvariantCulture, $"scenery cache: {still.captures} captures over {frame} frames; the last frame took {cachedDraws} meshes from it and drew {opaque.Count - cachedDraws}");

    private void DrawOpaqueOneByOne()
    {
        int cull = CullBack;
        foreach (var it in opaque)
        {
            int want = it.mirrored ? CullFront : CullBack;
            if (want != cull) Rlgl.SetCullFace(cull = want);
            shader.Draw(it.mesh, it.model, it.color, it.unlit, 0);
            draws++;
        }
        foreach (var it in opaque)
        {
            if (it.outline <= 0) continue;
            // Inverted hull: the pushed-out copy shows only its back faces, a rim around the shape.
            int want = it.mirrored ? CullBack : CullFront;
            if (want != cull) Rlgl.SetCullFace(cull = want);
            shader.Draw(it.mesh, it.model, OutlineColor with { A = it.color.A }, true, it.outline);
            draws++;
        }
        if (cull != CullBack) Rlgl.SetCullFace(CullBack);
    }

    private unsafe void DrawItem(in Item it, bool lit)
    {
        draws += it.outline > 0 && lit ? 2 : 1;
        if (!lit)
        {
            // Without our shader Raylib's default one draws the shapes flat, which still beats nothing.
            fallback.Maps[0].Color = it.color;
            Raylib.DrawMesh(it.mesh, fallback, it.model);
            return;
        }
        if (it.mirrored) Rlgl.SetCullFace(CullFront);
        shader.Draw(it.mesh, it.model, it.color, it.unlit, 0);
        if (it.outline > 0)
        {
            // Inverted hull: the pushed-out copy shows only its back faces, a rim around the shape.
            Rlgl.SetCullFace(it.mirrored ? CullBack : CullFront);
            shader.Draw(it.mesh, it.model, OutlineColor with { A = it.color.A }, true, it.outline);
        }
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>Raylib's 3D mode uses fixed clip distances; use the game camera's instead (the picture is otherwise identical).</summary>
    private static void UseCameraClipPlanes(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        double near = Math.Max(0.01, cam.nearClipPlane), far = Math.Max(near + 1, cam.farClipPlane);
        double top = near * Math.Tan(cam.fieldOfView * 0.5 * Math.PI / 180.0);
        double right = top * cam.aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private readonly Raylib_cs.Material fallback = Raylib.LoadMaterialDefault();
    private readonly InstancedLitShader instanced = new();
    private float[] instanceData = new float[1024 * InstancedLitShader.FloatsPerInstance];

    public void Dispose()
    {
        merged.Dispose();
        cache.Dispose();
        instanced.Dispose();
        Raylib.UnloadMaterial(fallback);
    }
}
