/*
 * Draws the live particles of a peer as textured quads spanned by the camera's right and up
 * vectors. DrawParticles collects the visible systems, then makes two passes: smoke is gathered
 * across systems, sorted and drawn, and additive particles follow unsorted. Both passes go through
 * Quad, which uses the texture SoftDisc creates on first use and UnloadParticles releases. Since
 * rlgl batches vertices, the batch is flushed around each change of render state.
 */
using System.Numerics;
using Quellburn.Engine;
using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;
using Transform = Quellburn.Engine.Transform;

namespace Quellburn.Desktop.Rendering;

// Particles: camera-facing soft discs, drawn after the surfaces with the depth test on and depth writes
// off. Glowing ones add light (order does not matter); smoke covers what is behind, far ones first.
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Both lists are cleared and refilled by each DrawParticles call, so their storage is reused
    /// and their contents mean nothing between calls.
    /// </summary>
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<(float Distance, Vector3 Position, float Size, Raylib_cs.Color Color)> smoke = new();
    Texture2D softDisc;
    bool softDiscLoaded;

    Texture2D SoftDisc()
    {
        if (softDiscLoaded) return softDisc;
        // White fading to transparent, so the vertex colour alone decides the tint.
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        softDisc = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(softDisc, TextureFilter.Bilinear);
        softDiscLoaded = true;
        return softDisc;
    }

    void DrawParticles(PeerContext ctx, int mask, Transform camera, Vector3 cameraPosition)
    {
        particleSystems.Clear();
        // A system is drawn when its layer's bit is set in the mask: layer 3 needs the bit worth
        // 8.
        foreach (var ps in ctx.Scenes.All<ParticleSystem>())
            if (ps.particleCount > 0 && ps.isActiveAndEnabled && (mask & (1 << (ps.gameObject.layer & 31))) != 0) particleSystems.Add(ps);
        // Leaves before any render state is touched, so nothing has to be restored here.
        if (particleSystems.Count == 0) return;

        var right = camera.right;
        var up = camera.up;
        var tex = SoftDisc();
        // Geometry still waiting in the batch must be drawn before depth writes go off, or it
        // would leave no depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Smoke first, far to near; then the glow over it, so fire shows through its own smoke.
        smoke.Clear();
        foreach (var ps in particleSystems)
        {
            if (ps.additive) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var (color, size) = ps.Look(p);
                smoke.Add((Vector3.DistanceSquared(p.position, cameraPosition), p.position, size, ToRaylib(color)));
            }
        }
        // Squared distances sort in the same order as real ones and spare the square root. Sorting
        // one shared list lets overlapping smoke systems interleave correctly.
        smoke.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var (_, position, size, c) in smoke) Quad(tex, position, size * 0.5f, right, up, c);
        Rlgl.DrawRenderBatchActive();

        Raylib.BeginBlendMode(BlendMode.Additive);
        foreach (var ps in particleSystems)
        {
            if (!ps.additive) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var (color, size) = ps.Look(p);
                Quad(tex, p.position, size * 0.5f, right, up, ToRaylib(color));
            }
        }
        // Draws the glow while additive blending is on and depth writes are still off; only then
        // is the state put back for later drawing.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Counts the whole particle pass as one, however many systems it held.
        drawCalls++;
    }

    /// <summary>
    /// Expects right and up to be of unit length; the quad then measures twice half on each side.
    /// </summary>
    static void Quad(Texture2D tex, Vector3 at, float half, Vector3 right, Vector3 up, Raylib_cs.Color c)
    {
        var r = right * half;
        var u = up * half;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // v is 1 at the bottom corners because the image's first row is its top.
        Vertex(at - r - u, 0, 1);
        Vertex(at + r - u, 1, 1);
        Vertex(at + r + u, 1, 0);
        Vertex(at - r + u, 0, 0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        // The coordinate must be set first, since rlgl attaches the current one when the vertex is
        // issued.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void UnloadParticles()
    {
        if (softDiscLoaded) Raylib.UnloadTexture(softDisc);
        // Clearing the flag makes a second call harmless and lets SoftDisc build the texture
        // again.
        softDiscLoaded = false;
    }
}
