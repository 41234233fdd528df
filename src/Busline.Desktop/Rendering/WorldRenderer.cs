using System.Globalization;
using System.Numerics;
using Busline.Desktop.Ui;
using Busline.Platform;
using Raylib_cs;
using Transform = Busline.Platform.Transform;

namespace Busline.Desktop.Rendering;

/// <summary>
/// Draws the 3D world through the main camera in two steps: the scene is collected into a
/// <see cref="DrawList"/> (what is drawn, where, in what order), then submitted along the path chosen
/// once, when the renderer starts, from what the driver can do. On the batched path opaque meshes that
/// have not changed for a few frames are drawn once into the scenery cache and copied from there each
/// frame, so a still board costs about the same whatever its size.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private readonly MeshCache meshes;
    private readonly LitShader shader;
    private readonly TextPainter text;
    private readonly SceneCollector collector;
    private readonly InstancedLitShader instanced = new();
    private readonly MergedMeshes merged = new();
    private readonly FlatPainter? flat;
    private readonly MeshSubmit submit, pictures;

    private readonly DrawList frameList = new(), pictureList = new();
    private readonly StillMeshes still = new();
    private readonly List<StillMeshes.Track> tracks = new();
    private readonly List<DrawItem> cachedItems = new(), liveItems = new(), instancedLive = new(), single = new(1);
    private readonly SceneryCache cache = new();
    private Matrix4x4 capturedView, capturedProjection;
    private uint capturedBackground;
    private int capturedWidth, capturedHeight;
    private readonly bool cacheWanted = Environment.GetEnvironmentVariable("BUSLINE_SCENERY_CACHE") != "off";
    /// <summary>Names a plainer way of drawing than the driver allows, to see a fallback on a machine that has it all.</summary>
    private const string pathVariable = "BUSLINE_DRAW_PATH";
    private int frame;

    public WorldRenderer(MeshCache meshes, LitShader shader, TextPainter text)
    {
        this.meshes = meshes;
        this.shader = shader;
        this.text = text;
        collector = new SceneCollector(meshes);
        var asked = Environment.GetEnvironmentVariable(pathVariable);
        if (!string.IsNullOrEmpty(asked) && MeshSubmit.Parse(asked) == null)
            Log.Warning($"[Renderer] {pathVariable}=\"{asked}\" names no way of drawing (batched, one-by-one or flat); drawing the best way the driver allows");
        var path = MeshSubmit.Choose(shader.valid, instanced.valid, merged.valid, MeshSubmit.Parse(asked));
        var single = new SinglePainter(shader);
        submit = path switch
        {
            SubmitPath.Batched => new MeshSubmit(path, new InstancedPainter(shader, instanced), single),
            SubmitPath.OneByOne => new MeshSubmit(path, single, single),
            _ => new MeshSubmit(path, flat = new FlatPainter(), flat),
        };
        // Portraits are taken once each: one call per mesh keeps them exactly as the lit shader draws them.
        pictures = path == SubmitPath.Flat ? submit : new MeshSubmit(SubmitPath.OneByOne, single, single);
        if (path != SubmitPath.Batched)
            Log.Info(path == SubmitPath.Flat && shader.valid ? $"[Renderer] meshes are drawn flat, one by one ({pathVariable})"
                : path == SubmitPath.Flat ? "[Renderer] meshes are drawn flat, one by one"
                : instanced.valid && merged.valid ? $"[Renderer] meshes are drawn one by one ({pathVariable})"
                : "[Renderer] meshes are drawn one by one: the driver did not compile the instancing shaders");
    }

    /// <summary>Meshes the last frame took from the scenery cache instead of drawing them.</summary>
    public int cachedDraws { get; private set; }

    /// <summary>Meshes drawn in the last frame (an outline counts as a draw of its own).</summary>
    public int drawCalls { get; private set; }

    private bool lit => submit.path != SubmitPath.Flat;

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
        drawCalls = submit.draws;
        submit.draws = 0;
        cachedDraws = 0;
        var cam = ActiveCamera();
        if (cam == null)
        {
            if (background is { } bg) Raylib.ClearBackground(bg);
            return;
        }
        merged.eye = WorldSpace.ToRaylib(cam.transform.position);
        collector.CollectWorld(engine, cam, frame, frameList);

        Raylib.BeginMode3D(WorldSpace.ToCamera3D(cam));
        UseCameraClipPlanes(cam);
        if (lit) shader.Begin();
        bool fromCache = background is { } clear && target != null && submit.path == SubmitPath.Batched && cacheWanted && cache.available
            && DrawFromCache(clear, target);
        if (!fromCache)
        {
            if (background is { } bg) Raylib.ClearBackground(bg);
            submit.Opaque(frameList.opaque);
        }
        var transparent = frameList.transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            if (submit.path == SubmitPath.Batched) DrawTransparentMerged(transparent);
            else submit.InOrder(transparent);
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
        if (cam == null || frameList.texts.Count == 0) return;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathUtil.deg2Rad);
        // The list holds them far first, so near labels end up on top.
        foreach (var (tm, world, _) in frameList.texts)
        {
            var p = cam.WorldToScreenPoint(world);
            if (p.Z <= cam.nearClipPlane) continue;
            float px = tm.size / (p.Z * tan) * Screen.height * 0.5f;
            // Bold with a dark rim: world labels sit over stone, passengers and grass alike and must read on all.
            var c = ColorConvert.ToRaylib(tm.color);
            text.DrawCentred(tm, tm.text, new Vector2(p.X, p.Y), px, c, true, MeshRuns.OutlineColor with { A = c.A });
        }
    }

    /// <summary>
    /// Photographs the models under <paramref name="root"/> (shown or not) into <paramref name="target"/>, from
    /// <paramref name="viewDirection"/> and filling <paramref name="fill"/> of the picture. Call outside BeginDrawing.
    /// </summary>
    public void RenderPortrait(Transform root, Vector3 viewDirection, float fill, RenderTexture2D target)
    {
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
        float distance = radius / MathF.Sin(fov * 0.5f * MathUtil.deg2Rad) / Math.Clamp(fill, 0.2f, 1f);
        var eye = centre + dir * distance;
        collector.CollectBelow(root, eye, -dir, frame, pictureList);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.BeginMode3D(WorldSpace.ToCamera3D(eye, -dir, Vector3.UnitY, fov));
        if (lit) shader.Begin();
        pictures.Opaque(pictureList.opaque);
        pictures.InOrder(pictureList.transparent);
        if (pictures != submit)
        {
            // Counted with the frame drawn next, like every other draw.
            submit.draws += pictures.draws;
            pictures.draws = 0;
        }
        if (lit) shader.End();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        pictureList.Clear();
    }

    private static bool ShownBelow(Transform t, Transform root)
    {
        for (var p = t; p != null && p != root; p = p.parent)
            if (!p.gameObject.activeSelf) return false;
        return true;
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
        uint bg = DrawList.Pack(background);
        still.Begin(view != capturedView || projection != capturedProjection || bg != capturedBackground
            || w != capturedWidth || h != capturedHeight);
        var opaque = frameList.opaque;
        tracks.Clear();
        foreach (var it in opaque)
            tracks.Add(still.Observe(it.source!, new MeshLook(it.model, DrawList.Pack(it.color), it.mesh.VaoId, it.unlit, it.mirrored, it.outline)));
        var plan = still.Decide();
        if (plan == StillMeshes.Plan.Whole) return false;
        cachedItems.Clear();
        liveItems.Clear();
        for (int i = 0; i < opaque.Count; i++) (tracks[i].cached ? cachedItems : liveItems).Add(opaque[i]);
        if (plan == StillMeshes.Plan.Capture)
        {
            Rlgl.DrawRenderBatchActive();
            if (!cache.BeginCapture(w, h, target)) { still.Lost(); return false; }
            Rlgl.ClearColor(background.R, background.G, background.B, background.A);
            Rlgl.ClearScreenBuffers();
            submit.Opaque(cachedItems);
            Rlgl.DrawRenderBatchActive();
            SceneryCache.EndCapture(target);
            still.Captured();
            capturedView = view; capturedProjection = projection; capturedBackground = bg;
            capturedWidth = w; capturedHeight = h;
        }
        if (!cache.Present(target)) { still.Lost(); return false; }
        cachedDraws = cachedItems.Count;
        DrawLiveMerged();
        return true;
    }

    /// <summary>
    /// See-through meshes far to near as before, runs of small ones drawn as one mesh each: a draw keeps the
    /// order of its triangles, so blending comes out the same.
    /// </summary>
    private void DrawTransparentMerged(List<DrawItem> transparent)
    {
        merged.Begin();
        shader.End();
        foreach (var it in transparent)
        {
            if (!Mergeable(it, out var kept))
            {
                merged.Flush();
                shader.Begin();
                single.Clear();
                single.Add(it);
                submit.InOrder(single);
                shader.End();
                continue;
            }
            merged.Add(kept, Matrix4x4.Transpose(it.model), it.color, it.unlit);
        }
        merged.Flush();
        shader.Begin();
        submit.draws += merged.draws;
    }

    /// <summary>Whether an item can go into the merged mesh: small, kept on the processor, without an outline.</summary>
    private bool Mergeable(in DrawItem it, out MeshCache.Kept kept) =>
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
        submit.draws += merged.draws;
        shader.Begin();
        submit.Opaque(instancedLive);
    }

    /// <summary>One line for the exit report: how often the scenery cache was drawn and how much of the last frame it held.</summary>
    public string CacheReport() => !cacheWanted ? "scenery cache: off (BUSLINE_SCENERY_CACHE=off)"
        : submit.path != SubmitPath.Batched || !cache.available ? "scenery cache: off (not available with this driver)"
        : string.Create(CultureInfo.InvariantCulture, $"scenery cache: {still.captures} captures over {frame} frames; the last frame took {cachedDraws} meshes from it and drew {frameList.opaque.Count - cachedDraws}");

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

    public void Dispose()
    {
        merged.Dispose();
        cache.Dispose();
        instanced.Dispose();
        flat?.Dispose();
    }
}
