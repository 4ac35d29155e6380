/*
 * Renders queued model pictures off screen and hands their pixels back as arrays. MakePictures
 * drains the queue, and MakePicture handles one request: it measures the model in camera space,
 * places a camera that fits it, draws each mesh into a temporary target, then reads the target
 * back. The target and the read-back image live only for one picture and are released in finally
 * blocks.
 */
using System.Numerics;
using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    // Pictures are lit like a shop window: a key light from above and in front, and a bright ambient.
    readonly RenderSettings pictureLight = new() { ambient = new Quellburn.Engine.Color(0.55f, 0.55f, 0.6f), fog = false };

    /// <summary>Makes every picture the peer asked for since the last call. Call outside the frame's drawing.</summary>
    public void MakePictures(PeerContext ctx)
    {
        var queue = ctx.Get<ModelPictures>();
        while (queue.TryTake(out var picture))
        {
            // Catching per picture lets the rest of the queue go on; the failed one has already
            // been taken and is not retried.
            try { MakePicture(picture); }
            catch (Exception ex) { ctx.Log.Write($"Picture '{picture.Name}' failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Draws the model's meshes (active or not) into an off-screen target fitted to them, and keeps the pixels.</summary>
    unsafe void MakePicture(ModelPicture picture)
    {
        // A destroyed model, or one without meshes, leaves the picture without pixels and logs
        // nothing.
        if (picture.Model.IsDestroyed) return;
        var renderers = picture.Model.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        int w = picture.width, h = picture.height;

        // The camera looks at the model's centre from the asked direction, far enough for all of it to fit.
        var toward = -MathX.Normalized(picture.ViewFrom);
        // Yaw 0 looks along +z and positive pitch looks down: a view from straight above has
        // toward.Y = -1 and pitch 90. The clamp below keeps rounding just past 1 from turning Asin
        // into NaN.
        float yaw = MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg;
        float pitch = MathF.Asin(Math.Clamp(-toward.Y, -1f, 1f)) * MathX.Rad2Deg;
        var rotation = MathX.Euler(pitch, yaw, 0);
        // Turns world offsets into camera axes. A rotation can be inverted, so the success flag is
        // ignored.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation), out var toCamera);
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            var m = ViewMath.ShapeMatrix(r.center, r.size, matrices.Get(r.transform));
            // The three bits of i choose the sign on each axis: i = 5 gives (0.5, -0.5, 0.5).
            for (int i = 0; i < 8; i++)
                corners.Add(Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), m));
        }
        // Aggregate without a seed throws on an empty list; the check on renderers guarantees at
        // least eight corners.
        var min = corners.Aggregate(Vector3.Min);
        var max = corners.Aggregate(Vector3.Max);
        var centre = (min + max) / 2;
        // Half extents around the centre along the camera's right, up and depth axes.
        float ex = 0, ey = 0, ez = 0;
        foreach (var c in corners)
        {
            var local = Vector3.Transform(c - centre, toCamera);
            ex = MathF.Max(ex, MathF.Abs(local.X));
            ey = MathF.Max(ey, MathF.Abs(local.Y));
            ez = MathF.Max(ez, MathF.Abs(local.Z));
        }
        const float Fov = 20f;
        float t = MathF.Tan(Fov * MathX.Deg2Rad / 2);
        // Fits the tighter of height and width, adds a 10% margin, then backs off by the half
        // depth so the nearest side fits too. A unit cube seen face on in a square picture gives
        // 0.5 / 0.176 * 1.1 + 0.5, about 3.6.
        float distance = MathF.Max(ey / t, ex / (t * w / h)) * 1.1f + ez;
        var position = centre - toward * distance;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);

        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            // Flushed before the matrices are replaced, because batched vertices are drawn with
            // whatever matrices are set at the flush.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(ViewMath.ToRaylib(ViewMath.Perspective(Fov, w / (float)h, MathF.Max(0.01f, distance - ez * 2), distance + ez * 2)));
            Rlgl.SetMatrixModelView(ViewMath.ToRaylib(ViewMath.View(position, rotation)));
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // Points from the model towards the light: back to the camera, raised, and shifted to
            // the camera's left.
            var key = Vector3.Normalize(-forward + new Vector3(0, 1.2f, 0) + Vector3.Transform(new Vector3(-0.6f, 0, 0), rotation));
            SetFrameUniforms(lit, (key, new Vector3(0.85f), 0), pictureLight, position, QualityLevels.FogFrom, 1f);
            foreach (var r in renderers) DrawDynamic(r, ViewMath.ShapeMatrix(r.center, r.size, matrices.Get(r.transform)), QualityLevels.FogFrom);
            // Pending geometry has to be drawn while the depth test is on and the target is still
            // bound.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();

            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                Raylib.ImageFlipVertical(ref image);
                // The copy loop reads four bytes per pixel, so the format is forced first. The
                // data pointer is fetched afterwards because flipping and converting can replace
                // the buffer.
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var data = new Color32[w * h];
                var src = (byte*)image.Data;
                for (int i = 0; i < data.Length; i++) data[i] = new Color32(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
                picture.SetPixels(data);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(target); }
    }
}
