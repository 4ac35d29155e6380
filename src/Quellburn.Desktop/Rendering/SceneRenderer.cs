/*
 * Turns one frame of a scene into GPU draw calls. Render collects the enabled cameras, then
 * RenderCamera runs once per camera: it queues the sky under Raylib's 2D matrices, swaps in its
 * own matrices and depth state, loads light and fog values into both shader programs, draws, and
 * puts the 2D state back. DrawOpaque must come before DrawTransparent, because it fills the
 * transparent list while culling. The lists, light arrays and instance groups are fields reused by
 * each camera in turn, so their contents only hold for the camera being drawn.
 */
using System.Numerics;
using Quellburn.Engine;
using Raylib_cs;
using EColor = Quellburn.Engine.Color;

namespace Quellburn.Desktop.Rendering;

/// <summary>What the last frame cost, for the benchmark and for tuning.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int StaticChunks, int DynamicDrawn, int DynamicCulled);

/// <summary>
/// Draws a peer's scene: every enabled camera by ascending depth (sky or depth-only clear, then the
/// merged static world, dynamic renderers culled by the frustum, transparent surfaces last and back to
/// front). Must run between BeginDrawing and EndDrawing; leaves Raylib's 2D state as it found it.
/// </summary>
public sealed partial class SceneRenderer : IDisposable
{
    readonly GpuMeshes meshes = new();
    readonly PatternTextures textures;
    readonly LitProgram lit;
    /// <summary>
    /// Takes transforms per instance instead of per draw. Uniforms belong to one program, so the
    /// frame's lights and fog have to be set on this one as well as on lit.
    /// </summary>
    readonly LitProgram instancedLit;
    /// <summary>
    /// The key holds what one instanced draw must share: mesh, texture and uniforms. Colours are
    /// left out because they travel with each instance. Groups stay between frames with their
    /// arrays, and only their counts are reset.
    /// </summary>
    readonly Dictionary<(PrimitiveShape Shape, float Aspect, bool Unlit, SurfacePattern Pattern, float PatternScale), InstanceGroup> groups = new();
    readonly WorldMatrixCache matrices = new();
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> dynamic = new();
    readonly List<(float Distance, GpuChunk Chunk)> visibleChunks = new();
    /// <summary>
    /// Exactly one of Renderer and Chunk is set in each entry. Distances are squared, to the centre
    /// of a renderer but to the nearest point of a chunk's box.
    /// </summary>
    readonly List<(float Distance, MeshRenderer? Renderer, GpuChunk? Chunk)> transparent = new();
    /// <summary>
    /// Position in XYZ and range in W. Only the first Points entries returned by GatherLights are
    /// current; later ones may be left from another camera or frame.
    /// </summary>
    readonly Vector4[] pointPositions = new Vector4[LitShader.MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[LitShader.MaxPointLights];
    /// <summary>
    /// The three counters run over the whole frame, so a renderer seen by two cameras counts twice.
    /// </summary>
    int frame, drawCalls, drawn, culled;

    public SceneRenderer()
    {
        textures = new PatternTextures();
        lit = new LitProgram(LitShader.Vertex, textures, instanced: false);
        instancedLit = new LitProgram(LitShader.InstancedVertex, textures, instanced: true);
    }

    public RenderStats LastStats { get; private set; }

    /// <summary>Opaque dynamic parts are drawn instanced, by shape and pattern; off only to compare costs.</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>The plain way, for comparison only: one draw call per part, static parts unmerged, no instancing.</summary>
    public bool Naive { get; set; }

    public void Render(PeerContext ctx, int width, int height)
    {
        frame++;
        drawCalls = drawn = culled = 0;
        GatherRenderers(ctx);
        // The matrix cache is keyed by transform and would keep destroyed ones alive, so it is
        // swept once every 600 frames rather than on each one.
        if (frame % 600 == 0) matrices.Prune();

        cameras.Clear();
        foreach (var c in ctx.Scenes.All<Camera>())
            if (c.isActiveAndEnabled) cameras.Add(c);
        // List.Sort is not stable, so cameras of equal depth have no guaranteed order.
        cameras.Sort((a, b) => a.depth.CompareTo(b.depth));

        var settings = ctx.Get<RenderSettings>();
        if (cameras.Count == 0)
        {
            Raylib.DrawRectangleGradientV(0, 0, width, height, ToRaylib(settings.skyTop), ToRaylib(settings.skyHorizon));
        }
        for (int i = 0; i < cameras.Count; i++) RenderCamera(ctx, cameras[i], settings, width, height, first: i == 0);
        // Chunks are reported as the number that exist, not the number that passed culling.
        LastStats = new RenderStats(cameras.Count, drawCalls, chunks.Count, drawn, culled);
    }

    void RenderCamera(PeerContext ctx, Camera cam, RenderSettings settings, int width, int height, bool first)
    {
        var r = cam.rect;
        // The rect is in fractions of the window: at 1280 wide, X 0.5 and Z 0.5 give vx 640 and vw
        // 640. Sizes are at least one pixel, which keeps the aspect division below from dividing
        // by zero.
        int vx = (int)(MathX.Clamp01(r.X) * width), vy = (int)(MathX.Clamp01(r.Y) * height);
        int vw = Math.Max(1, (int)(MathX.Clamp01(r.Z) * width)), vh = Math.Max(1, (int)(MathX.Clamp01(r.W) * height));
        int quality = ctx.Screen.qualityLevel;
        float distance = QualityLevels.ViewDistance(quality);

        var camTransform = cam.transform;
        var world = matrices.Get(camTransform);
        var position = world.Translation;
        var view = ViewMath.View(position, camTransform.rotation);
        var projection = ViewMath.Perspective(cam.fieldOfView, vw / (float)vh, cam.nearClipPlane, cam.farClipPlane * distance);
        var viewProjection = view * projection;

        // The viewport counts y up from the bottom while the 2D drawing counts down from the top,
        // hence the flip: in a 720-high window, vy 0 and vh 360 put the sky at y 360.
        if (cam.clearToSky) DrawSky(Sky(settings, cam), viewProjection, position, camTransform.forward, vx, height - vy - vh, vw, vh);

        // The sky rectangles are still queued at this point. They must be flushed before the
        // viewport and matrices change, or they would be drawn with the 3D ones.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(vx, vy, vw, vh);
        // Every camera after the first starts from an empty depth buffer inside its viewport.
        if (!first)
        {
            Rlgl.EnableScissorTest();
            // An OpenGL clear ignores the viewport, so only the scissor keeps it from wiping the
            // depth of the rest of the window.
            Rlgl.Scissor(vx, vy, vw, vh);
            GlDepth.Clear();
            Rlgl.DisableScissorTest();
        }
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();

        var lights = GatherLights(ctx, position, quality);
        SetFrameUniforms(lit, lights, settings, position, quality, distance);
        SetFrameUniforms(instancedLit, lights, settings, position, quality, distance);
        var frustum = new Frustum(viewProjection);
        DrawOpaque(cam.cullingMask, frustum, position, quality);
        DrawTransparent(quality);
        DrawParticles(ctx, cam.cullingMask, camTransform, position);

        // Flush again while the camera's matrices and depth test still apply, then restore the
        // saved 2D state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>The scene's sky, or the camera's own colour over it (weather).</summary>
    static (EColor Top, EColor Horizon) Sky(RenderSettings settings, Camera cam) => cam.backgroundColor is { } c
        ? (c, EColor.Lerp(settings.skyHorizon, c, 0.6f))
        : (settings.skyTop, settings.skyHorizon);

    /// <summary>Gradient from the top colour down to the horizon colour at the horizon line the camera sees.</summary>
    static void DrawSky((EColor Top, EColor Horizon) sky, in Matrix4x4 viewProjection, Vector3 position, Vector3 forward, int x, int y, int w, int h)
    {
        // The horizon is found by projecting a point 1000 units ahead at camera height. Looking
        // straight up or down leaves no heading, and then the middle of the viewport is used. An
        // ndc.Y of 0.5 puts the line a quarter of the way down.
        var flat = new Vector3(forward.X, 0, forward.Z);
        float horizon = y + h * 0.5f;
        if (flat.LengthSquared() > 1e-6f && ViewMath.Project(position + Vector3.Normalize(flat) * 1000f, viewProjection) is { } ndc)
            horizon = y + (1f - ndc.Y) * 0.5f * h;
        // The gradient spans 1.1 viewport heights above the horizon. When it starts above the
        // viewport, the top colour is blended to what it has reached at the edge: with y 0, h 1000
        // and horizon 500, top is -600 and the blend is 600 / 1100, about 0.55.
        float top = horizon - h * 1.1f;
        var topColor = sky.Top;
        if (top < y) topColor = EColor.Lerp(sky.Top, sky.Horizon, (y - top) / (horizon - top));
        int hy = (int)MathF.Round(MathX.Clamp(horizon, y, y + h));
        // Below the horizon the window already holds the horizon colour, unless this is a smaller viewport.
        if (y + h < Raylib.GetRenderHeight() || x > 0 || w < Raylib.GetRenderWidth() || y > 0)
            Raylib.DrawRectangle(x, y, w, h, ToRaylib(sky.Horizon));
        if (hy > y) Raylib.DrawRectangleGradientV(x, y, w, hy - y, ToRaylib(topColor), ToRaylib(sky.Horizon));
    }

    /// <summary>The sun (first directional light) and the point lights nearest the camera, into the light arrays.</summary>
    (Vector3 SunToward, Vector3 SunColor, int Points) GatherLights(PeerContext ctx, Vector3 cameraPosition, int quality)
    {
        Light? sun = null;
        int points = 0;
        Span<float> pointDistances = stackalloc float[LitShader.MaxPointLights];
        foreach (var l in ctx.Scenes.All<Light>())
        {
            if (!l.isActiveAndEnabled) continue;
            if (l.kind == LightKind.Directional) { sun ??= l; continue; }
            // Below this quality level point lights are skipped, so Points stays 0 and only the
            // sun is used.
            if (quality < QualityLevels.FogFrom) continue;
            var p = matrices.Get(l.transform).Translation;
            float d = Vector3.DistanceSquared(p, cameraPosition);
            // Free slots are filled first. FarthestSlot is called only when all are taken, so it
            // never reads an unwritten distance.
            int slot = points < LitShader.MaxPointLights ? points++ : FarthestSlot(pointDistances, d);
            if (slot < 0) continue;
            pointDistances[slot] = d;
            pointPositions[slot] = new Vector4(p, MathF.Max(l.range, 0.01f));
            pointColors[slot] = Rgb(l.color) * l.intensity;
        }
        // The shader gets the direction towards the sun, so the light's forward is negated. A
        // scene without a directional light gets a fixed grey sun from above.
        var toward = sun is null ? Vector3.Normalize(new Vector3(-0.35f, 1f, -0.5f)) : -MathX.Normalized(sun.transform.forward);
        var sunColor = sun is null ? new Vector3(0.75f) : Rgb(sun.color) * sun.intensity;
        return (toward, sunColor, points);
    }

    void SetFrameUniforms(LitProgram lit, (Vector3 SunToward, Vector3 SunColor, int Points) lights, RenderSettings settings, Vector3 cameraPosition, int quality, float distance)
    {
        int points = lights.Points;
        lit.Set(lit.SunToward, lights.SunToward);
        lit.Set(lit.SunColor, lights.SunColor);
        lit.Set(lit.Ambient, Rgb(settings.ambient));
        lit.Set(lit.CameraPosition, cameraPosition);
        lit.Set(lit.FogColor, Rgb(settings.fogColor));
        // Fog is scaled by the same factor as the far plane, so it keeps its place within the
        // view: at a factor of 0.5, a range of 40 to 100 becomes 20 to 50.
        lit.Set(lit.FogRange, new Vector2(settings.fogStart, settings.fogEnd) * distance);
        lit.Set(lit.FogOn, settings.fog && quality >= QualityLevels.FogFrom ? 1f : 0f);
        lit.Set(lit.PointCount, points);
        if (points > 0)
        {
            lit.Set(lit.PointPositions, pointPositions, points);
            lit.Set(lit.PointColors, pointColors, points);
        }
    }

    /// <summary>
    /// Returns the slot holding the largest distance above d, or -1 if none is farther. With 4, 25
    /// and 9 held, a light at 16 replaces slot 1, and one at 30 or exactly 25 is dropped.
    /// </summary>
    static int FarthestSlot(Span<float> distances, float d)
    {
        int worst = -1;
        float worstD = d;
        for (int i = 0; i < distances.Length; i++)
            if (distances[i] > worstD) { worstD = distances[i]; worst = i; }
        return worst;
    }

    void DrawOpaque(int mask, in Frustum frustum, Vector3 cameraPosition, int quality)
    {
        transparent.Clear();
        visibleChunks.Clear();
        foreach (var chunk in chunks)
        {
            // Layer 3 is tested against mask bit 8; a mask of 0 draws nothing.
            if ((mask & (1 << (chunk.Layer & 31))) == 0 || !frustum.BoxVisible(chunk.Min, chunk.Max)) continue;
            float d = DistanceSquaredToBox(cameraPosition, chunk.Min, chunk.Max);
            if (chunk.Material.Transparent) transparent.Add((d, null, chunk));
            else visibleChunks.Add((d, chunk));
        }
        // Near to far, so hidden pixels fail the depth test before shading.
        visibleChunks.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, chunk) in visibleChunks) DrawChunk(chunk, quality);
        foreach (var r in dynamic)
        {
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            var m = ViewMath.ShapeMatrix(r.center, r.size, matrices.Get(r.transform));
            var centre = m.Translation;
            // The matrix rows are the shape's edges in world space, so this is half the box
            // diagonal: edges of 3, 4 and 12 give 0.5 * 13 = 6.5.
            float radius = 0.5f * MathF.Sqrt(Row(m, 0) + Row(m, 1) + Row(m, 2));
            if (!frustum.SphereVisible(centre, radius)) { culled++; continue; }
            drawn++;
            var mat = r.material;
            if (mat.transparent)
            {
                transparent.Add((Vector3.DistanceSquared(centre, cameraPosition), r, null));
                continue;
            }
            // An instanced draw has one culling state for all its items, so mirrored shapes go to
            // DrawDynamic, which switches it per mesh. Flat shapes with a zero determinant go
            // there too.
            if (Instancing && !Naive && m.GetDeterminant() > 0)
            {
                // Only capsules need a mesh per proportion. Others use 0 so that their size does
                // not split groups.
                float aspect = r.shape == PrimitiveShape.Capsule ? PrimitiveMeshes.QuantizeCapsuleAspect(MathX.Scale(r.size, r.transform.lossyScale)) : 0f;
                var pattern = quality >= QualityLevels.PatternsFrom ? mat.pattern : SurfacePattern.Plain;
                // A plain surface has its pattern scale forced to 1, so that differing unused
                // scales still share a group.
                var key = (r.shape, aspect, mat.unlit, pattern, pattern == SurfacePattern.Plain ? 1f : mat.patternScale);
                if (!groups.TryGetValue(key, out var group)) groups[key] = group = new InstanceGroup();
                // The colours ride in the transform's unused last column (the shader takes them out again).
                var tinted = m;
                tinted.M14 = mat.color.r;
                tinted.M24 = mat.color.g;
                tinted.M34 = mat.color.b;
                Color32 second = mat.secondaryColor;
                // Packs three 0 to 255 channels into one number: 255, 128, 0 becomes 16744448. The
                // largest value, 16777215, is still exact in a float. Alpha is dropped.
                tinted.M44 = second.r * 65536 + second.g * 256 + second.b;
                group.Add(ViewMath.ToRaylib(tinted));
                continue;
            }
            DrawDynamic(r, m, quality);
        }
        DrawInstanced();
    }

    unsafe void DrawInstanced()
    {
        foreach (var ((shape, aspect, unlit, pattern, patternScale), group) in groups)
        {
            if (group.Count == 0) continue;
            instancedLit.Set(instancedLit.UvScale, pattern == SurfacePattern.Plain ? Vector2.Zero : Vector2.One);
            instancedLit.Set(instancedLit.PatternScale, patternScale);
            instancedLit.Set(instancedLit.Unlit, unlit ? 1f : 0f);
            // The array is usually longer than its used part, so the count is passed separately.
            // It is pinned because native code reads it through a pointer.
            fixed (Matrix4x4* items = group.Items)
                Raylib.DrawMeshInstanced(meshes.Get(shape, aspect), instancedLit.For(pattern), items, group.Count);
            drawCalls++;
            // Emptied here so the next camera starts afresh; the array is kept for reuse.
            group.Count = 0;
        }
    }

    void DrawTransparent(int quality)
    {
        if (transparent.Count == 0) return;
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DrawRenderBatchActive();
        // Transparent surfaces are still tested against opaque depth but do not write their own,
        // so they cannot hide one another. The mask must be turned on again afterwards, since
        // opaque drawing relies on it and OpenGL depth clears obey it.
        Rlgl.DisableDepthMask();
        foreach (var (_, r, chunk) in transparent)
        {
            if (chunk is not null) DrawChunk(chunk, quality);
            else if (r is not null) DrawDynamic(r, ViewMath.ShapeMatrix(r.center, r.size, matrices.Get(r.transform)), quality);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    void DrawChunk(GpuChunk chunk, int quality)
    {
        // Chunk vertices are already in world space with the pattern scale baked into their
        // texture coordinates, hence the scale of one and the identity matrix.
        SetMaterial(chunk.Material, Vector2.One, quality);
        Raylib.DrawMesh(chunk.Mesh, lit.For(quality >= QualityLevels.PatternsFrom ? chunk.Material.Pattern : SurfacePattern.Plain), Matrix4x4.Identity);
        drawCalls++;
    }

    void DrawDynamic(MeshRenderer r, in Matrix4x4 m, int quality)
    {
        var mat = r.material;
        var key = MaterialKey.Of(mat);
        var worldSize = MathX.Scale(r.size, r.transform.lossyScale);
        float ps = MathF.Max(mat.patternScale, 1e-3f);
        // Repeats are world size over pattern scale, so patterns keep their size on stretched
        // shapes: a 4 x 2 x 1 box at scale 2 gets (2, 1). A plane lies in X and Z, so it uses
        // those instead. The floor on ps avoids division by zero.
        var uv = new Vector2(MathF.Max(MathF.Abs(worldSize.X), MathF.Abs(worldSize.Z)) / ps, MathF.Abs(worldSize.Y) / ps);
        if (r.shape == PrimitiveShape.Plane) uv = new Vector2(MathF.Abs(worldSize.X) / ps, MathF.Abs(worldSize.Z) / ps);
        SetMaterial(key, uv, quality);
        float aspect = r.shape == PrimitiveShape.Capsule ? PrimitiveMeshes.QuantizeCapsuleAspect(worldSize) : 0f;
        var material = lit.For(quality >= QualityLevels.PatternsFrom ? mat.pattern : SurfacePattern.Plain);
        // A mirroring matrix turns faces inside out: draw those with front-face culling instead.
        bool mirrored = m.GetDeterminant() < 0;
        // Here 0 culls front faces and 1 back faces. Back-face culling must be restored after the
        // draw, because the meshes that follow expect it.
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(0); }
        Raylib.DrawMesh(meshes.Get(r.shape, aspect), material, ViewMath.ToRaylib(m));
        if (mirrored) { Rlgl.DrawRenderBatchActive(); Rlgl.SetCullFace(1); }
        drawCalls++;
    }

    /// <summary>
    /// These uniforms stay in the program until overwritten, so this must run before each mesh
    /// drawn with lit, or the mesh takes the previous one's colours.
    /// </summary>
    void SetMaterial(in MaterialKey m, Vector2 uvScale, int quality)
    {
        lit.Set(lit.BaseColor, new Vector4(m.Color.r, m.Color.g, m.Color.b, m.Color.a));
        lit.Set(lit.SecondColor, new Vector4(m.Secondary.r, m.Secondary.g, m.Secondary.b, 1));
        lit.Set(lit.UvScale, quality >= QualityLevels.PatternsFrom ? uvScale : Vector2.Zero);
        lit.Set(lit.Unlit, m.Unlit ? 1f : 0f);
    }

    /// <summary>
    /// A class, so that adding items and resetting Count act on the instance stored in the
    /// dictionary and not on a copy.
    /// </summary>
    sealed class InstanceGroup
    {
        public Matrix4x4[] Items = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            // Capacity doubles from 64 to 128 and so on, and never shrinks.
            if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
            Items[Count++] = m;
        }
    }

    /// <summary>
    /// Clamping p to the box gives its nearest point, so the result is 0 inside the box. From (5,
    /// 0, 0) to a box from -1 to 1 it is 16.
    /// </summary>
    static float DistanceSquaredToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    /// <summary>
    /// Squared length of a row's first three elements; the fourth column is left out.
    /// </summary>
    static float Row(in Matrix4x4 m, int row) => row switch
    {
        0 => m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        1 => m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
        _ => m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33,
    };

    static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    internal static Raylib_cs.Color ToRaylib(EColor c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// The textures go last because both programs were built on them.
    /// </summary>
    public void Dispose()
    {
        ClearChunks();
        UnloadParticles();
        meshes.Dispose();
        lit.Dispose();
        instancedLit.Dispose();
        textures.Dispose();
    }
}
