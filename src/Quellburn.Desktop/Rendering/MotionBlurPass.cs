using Quellburn.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace Quellburn.Desktop.Rendering;

/// <summary>
/// The motion blur image effect as a post-process pass: while a camera's blur is on, the 3D view is
/// drawn into an off-screen picture and blended into an accumulated one (new = scene × (1 − amount) +
/// old × amount), which is then shown. Off, the scene goes straight to the window and costs nothing.
/// </summary>
public sealed class MotionBlurPass : IDisposable
{
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    RenderTexture2D scene, accumulated;
    int width, height;
    bool loaded, primed;

    /// <summary>Strongest blur among the enabled cameras of the peer, 0 when none.</summary>
    public static float Amount(PeerContext ctx)
    {
        float best = 0;
        foreach (var b in ctx.Scenes.All<MotionBlur>())
        {
            if (b.blurAmount <= best || !b.isActiveAndEnabled) continue;
            if (b.GetComponent<Camera>() is { isActiveAndEnabled: true }) best = b.blurAmount;
        }
        return best;
    }

    /// <summary>Draws the scene through the pass when <paramref name="amount"/> is above zero, else directly.</summary>
    public void Draw(float amount, int w, int h, Action drawScene)
    {
        if (amount <= 0.001f || w <= 0 || h <= 0)
        {
            primed = false;
            drawScene();
            return;
        }
        Ensure(w, h);
        Raylib.BeginTextureMode(scene);
        drawScene();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(accumulated);
        // The first blurred frame starts the trail from the picture itself, on an opaque ground.
        if (!primed) Raylib.ClearBackground(Color.Black);
        byte alpha = primed ? (byte)Math.Clamp((int)MathF.Round((1 - amount) * 255), 1, 255) : (byte)255;
        // Blend the colour only: the accumulated picture stays opaque.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        DrawFlipped(scene.Texture, w, h, new Color((byte)255, (byte)255, (byte)255, alpha));
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        primed = true;

        DrawFlipped(accumulated.Texture, w, h, Color.White);
    }

    // Render textures are stored bottom-up.
    static void DrawFlipped(Texture2D t, int w, int h, Color tint) =>
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, tint);

    void Ensure(int w, int h)
    {
        if (loaded && w == width && h == height) return;
        Unload();
        scene = Raylib.LoadRenderTexture(w, h);
        accumulated = Raylib.LoadRenderTexture(w, h);
        width = w;
        height = h;
        loaded = true;
        primed = false;
    }

    void Unload()
    {
        if (!loaded) return;
        Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadRenderTexture(accumulated);
        loaded = false;
    }

    public void Dispose() => Unload();
}
