/*
 * Builds the opening screen as one overlay canvas holding a dark backdrop, an emblem drawn in code
 * and a title. Build creates each element under the canvas, places it by anchors, then hands
 * emblem and title to a SplashFade along with the lobby scene to load. The emblem's pixels come
 * from formulas for a ring and a flame, so no image file is read here.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The splash scene (build 0): the emblem and the name fade in and out on black, then the lobby loads.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build()
    {
        var canvasGo = new GameObject("SplashCanvas");
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<CanvasScaler>().scaleFactor = 1;

        var back = Element(canvasGo, "Background").AddComponent<UiImage>();
        back.color = new Color(0.04f, 0.04f, 0.05f);
        Stretch(back.rectTransform);

        var logo = Element(canvasGo, "Emblem").AddComponent<UiImage>();
        logo.sprite = new Sprite("splash.emblem", Emblem());
        // Alpha 0 keeps the emblem unseen at first; the title starts the same way.
        logo.color = new Color(1, 1, 1, 0);
        logo.preserveAspect = true;
        Centre(logo.rectTransform, new Vector2(0, 40), new Vector2(260, 260));

        var title = Element(canvasGo, "Title").AddComponent<UiText>();
        title.text = "QUELLBURN";
        title.font = new Font(GuiDefaults.BoldFontName, 54);
        title.fontSize = 54;
        title.alignment = TextAnchor.MiddleCenter;
        title.color = new Color(0.96f, 0.72f, 0.32f, 0);
        // The title spans -170 to -90 vertically and the emblem -90 to 170, so they meet without
        // overlapping.
        Centre(title.rectTransform, new Vector2(0, -130), new Vector2(600, 80));

        canvasGo.AddComponent(new SplashFade { splashImage = logo, caption = title, loadLevel = GameScenes.Lobby });
    }

    static GameObject Element(GameObject canvas, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(canvas.transform, false);
        return g;
    }

    static void Stretch(RectTransform rt)
    {
        // Anchors on opposite corners with zero offsets make the rectangle follow its parent's
        // size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
    }

    static void Centre(RectTransform rt, Vector2 offset, Vector2 size)
    {
        // With both anchors on one point, sizeDelta is the full size and the offset runs from
        // centre to centre.
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
    }

    // A ring with a flame rising through it.
    static Texture2D Emblem() => Texture2D.Generate("splash.emblem", 256, 256, (x, y) =>
    {
        // Canvas pictures are stored bottom row first.
        float u = (x - 127.5f) / 128f, v = (y - 127.5f) / 128f;
        float r = MathF.Sqrt(u * u + v * v);
        // Opaque at radius 0.82, half at 0.85, gone by 0.76 and 0.88.
        float ring = 1 - MathX.Clamp01(MathF.Abs(r - 0.82f) / 0.06f);
        // The flame: a teardrop whose width narrows towards the top, with an inner tongue.
        float h = (v + 0.7f) / 1.35f;
        // The range check also keeps Pow from a negative base, which would give NaN.
        float width = h is > 0 and < 1 ? 0.42f * MathF.Sin(MathF.PI * MathF.Pow(1 - h, 0.8f)) * (1 - h * 0.35f) : 0;
        float sway = 0.08f * MathF.Sin(h * 5.5f);
        // Without the width test, the 0.03 soft edge would draw a thin streak above and below the
        // flame.
        float flame = width > 0 ? 1 - MathX.Clamp01((MathF.Abs(u - sway) - width) / 0.03f) : 0;
        float inner = width > 0 ? 1 - MathX.Clamp01((MathF.Abs(u - sway * 1.4f) - width * 0.45f) / 0.03f) : 0;
        inner *= h < 0.75f ? 1 : 0;
        var ringColour = new Vector3(0.78f, 0.8f, 0.84f);
        var outer = new Vector3(0.93f, 0.42f, 0.12f);
        var core = new Vector3(1f, 0.82f, 0.36f);
        var c = Vector3.Lerp(outer, core, inner);
        float a = MathF.Max(ring, flame);
        // The stronger shape supplies the whole colour, so ring and flame never blend.
        var rgb = flame >= ring ? c : ringColour;
        return new Color32((byte)(rgb.X * 255), (byte)(rgb.Y * 255), (byte)(rgb.Z * 255), (byte)(MathX.Clamp01(a) * 255));
    });
}
