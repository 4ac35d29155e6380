/*
 * Builds the GUI skin by restyling the engine's default one, and generates its textures from
 * per-pixel functions instead of loading images. Create takes its backgrounds from WindowTexture,
 * ButtonTexture and Panel, which blend colours through Mix, and registers the title style that
 * WindowHeader later looks up by name on the current skin. CloseIcon, LobbyBackground and
 * MapPreview stand apart from the skin and return one texture per call. In the pixel functions y
 * grows downward from the top row, and tests run from the outermost feature inward, so their order
 * decides what covers what.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Our window look, painted in code: slate panels with an ember accent, a header band at the top of
/// every window (where the window titles sit), bold buttons, and round close icons.
/// </summary>
public static class QuellburnSkin
{
    /// <summary>
    /// Shared by the skin's font and the styles that set a size here; only the window title departs
    /// from it, with 18.
    /// </summary>
    public const int FontSize = 15;
    /// <summary>Height of the header band painted at the top of every window.</summary>
    public const int HeaderHeight = 35;

    /// <summary>
    /// The accent: the line under the window header, the slider and scrollbar thumbs, and the
    /// frames of a hovered button and a focused field.
    /// </summary>
    static readonly Color32 Ember = new(232, 132, 48);
    static readonly Color32 EmberLight = new(255, 178, 90);
    static readonly Color32 Text = new(236, 238, 242);

    /// <summary>
    /// Makes a new Font on each call, so code that draws every frame should keep the result.
    /// </summary>
    public static Font KillFeedFont() => new(GuiDefaults.BoldFontName, 22);

    public static GUISkin Create()
    {
        // Each style below starts from the default skin's own, and its initializer replaces only
        // what it names. A state given as a new GUIStyleState is replaced whole, not merged with
        // the default one.
        var skin = GuiDefaults.CreateSkin();
        var font = new Font(GuiDefaults.FontName, FontSize);
        skin.font = font;

        // The top border is 37, so it takes in texture rows 0 to 36 and with them the accent line
        // on rows 34 and 35. The top padding of 39 starts the content below that line. Both follow
        // HeaderHeight, as the texture does.
        skin.window = new GUIStyle(skin.window)
        {
            name = "window",
            normal = new GUIStyleState { background = WindowTexture(), textColor = Text },
            border = new RectOffset(6, 6, HeaderHeight + 2, 6),
            padding = new RectOffset(8, 8, HeaderHeight + 4, 8),
            fontSize = FontSize,
        };

        skin.label = new GUIStyle(skin.label) { name = "label", fontSize = FontSize, normal = new GUIStyleState { textColor = Text } };

        // The panel textures are 8 pixels square, so borders of 3 leave a 2-pixel middle; the
        // frame and the lighter row 1 both fall inside the border.
        skin.box = new GUIStyle(skin.box)
        {
            name = "box",
            normal = new GUIStyleState { background = Panel("qb.box", new Color32(18, 22, 28, 225), new Color32(84, 94, 108, 255), 8), textColor = Text },
            border = new RectOffset(3, 3, 3, 3),
            alignment = TextAnchor.MiddleCenter,
            fontSize = FontSize,
        };

        // The normal and hover gradients run from light to dark downward; the active one runs from
        // dark to light, which makes the button look pressed in.
        skin.button = new GUIStyle(skin.button)
        {
            name = "button",
            fontSize = FontSize,
            fontStyle = FontStyle.Bold,
            alignment = TextAnchor.MiddleCenter,
            border = new RectOffset(4, 4, 4, 4),
            normal = new GUIStyleState { background = ButtonTexture("qb.button", new Color32(62, 70, 84), new Color32(40, 46, 56), new Color32(104, 114, 132)), textColor = Text },
            hover = new GUIStyleState { background = ButtonTexture("qb.button.hover", new Color32(86, 96, 114), new Color32(56, 62, 76), Ember), textColor = Color.white },
            active = new GUIStyleState { background = ButtonTexture("qb.button.active", new Color32(150, 82, 30), new Color32(196, 108, 40), EmberLight), textColor = Color.white },
        };

        skin.textField = new GUIStyle(skin.textField)
        {
            name = "textfield",
            fontSize = FontSize,
            border = new RectOffset(3, 3, 3, 3),
            normal = new GUIStyleState { background = Panel("qb.field", new Color32(10, 12, 16, 240), new Color32(96, 106, 120, 255), 8), textColor = Text },
            hover = new GUIStyleState { background = Panel("qb.field.hover", new Color32(14, 16, 22, 240), new Color32(150, 160, 176, 255), 8), textColor = Text },
            focused = new GUIStyleState { background = Panel("qb.field.focus", new Color32(14, 16, 22, 245), Ember, 8), textColor = Color.white },
        };

        // One track and one thumb texture serve the slider and both scrollbars, so a change here
        // shows in all of them.
        var track = Panel("qb.track", new Color32(10, 12, 16, 230), new Color32(80, 88, 100, 255), 8);
        var thumb = Panel("qb.thumb", Ember, EmberLight, 8);
        var thumbHover = Panel("qb.thumb.hover", EmberLight, new Color32(255, 220, 170), 8);
        skin.horizontalSlider = new GUIStyle(skin.horizontalSlider) { normal = new GUIStyleState { background = track }, fixedHeight = 10 };
        // At 20 high the thumb is taller than the 10-high track.
        skin.horizontalSliderThumb = new GUIStyle(skin.horizontalSliderThumb)
        {
            normal = new GUIStyleState { background = thumb }, hover = new GUIStyleState { background = thumbHover },
            active = new GUIStyleState { background = thumbHover }, fixedWidth = 14, fixedHeight = 20,
        };
        skin.verticalScrollbar = new GUIStyle(skin.verticalScrollbar) { normal = new GUIStyleState { background = track } };
        skin.verticalScrollbarThumb = new GUIStyle(skin.verticalScrollbarThumb) { normal = new GUIStyleState { background = thumb } };
        skin.horizontalScrollbar = new GUIStyle(skin.horizontalScrollbar) { normal = new GUIStyleState { background = track } };
        skin.horizontalScrollbarThumb = new GUIStyle(skin.horizontalScrollbarThumb) { normal = new GUIStyleState { background = thumb } };
        skin.scrollView = new GUIStyle(skin.scrollView)
        {
            normal = new GUIStyleState { background = Panel("qb.scroll", new Color32(12, 15, 20, 200), new Color32(64, 72, 84, 255), 8) },
            border = new RectOffset(3, 3, 3, 3),
        };
        // Replaces the whole array, so a further custom style must be added here. The title style
        // is built from the label restyled above and has to come after it.
        skin.customStyles = new[]
        {
            new GUIStyle(skin.label)
            {
                name = WindowHeader.StyleName, fontSize = 18, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft,
                wordWrap = false, normal = new GUIStyleState { textColor = EmberLight },
            },
        };
        return skin;
    }

    /// <summary>A round close icon: a dark disc with a light cross; the hover icon glows in the accent colour.</summary>
    public static Texture2D CloseIcon(bool hover)
    {
        const int size = 28;
        var disc = hover ? new Color32(214, 84, 60) : new Color32(120, 44, 40);
        var rim = hover ? EmberLight : new Color32(190, 96, 80);
        return Texture2D.Generate(hover ? "qb.close.hover" : "qb.close", size, size, (x, y) =>
        {
            // Offsets are taken from pixel centres: with size 28, columns 13 and 14 give -0.5 and
            // 0.5, which keeps the icon symmetric.
            float cx = x + 0.5f - size / 2f, cy = y + 0.5f - size / 2f;
            float r = MathF.Sqrt(cx * cx + cy * cy);
            const float outer = size / 2f - 2f;
            if (r > outer + 1) return new Color32(0, 0, 0, 0);
            // Softens the outline over one pixel: outer is 12, so a radius up to 12 is opaque,
            // 12.5 gets half the alpha, and beyond 13 was already left transparent.
            float edge = MathX.Clamp01(outer + 1 - r);
            // Distance to either diagonal, for the cross.
            float d = MathF.Min(MathF.Abs(cx - cy), MathF.Abs(cx + cy)) / MathF.Sqrt(2);
            bool inCross = d < 1.6f && MathF.Abs(cx) < 6.5f && MathF.Abs(cy) < 6.5f;
            // The cross is tested first and so lies over the disc; the rim is what lies beyond
            // radius 10.5.
            var c = inCross ? new Color32(250, 246, 240) : r > outer - 1.5f ? rim : disc;
            return c with { a = (byte)(c.a * edge) };
        });
    }

    /// <summary>The lobby's full-screen picture: a dusk sky over a burning skyline.</summary>
    public static Texture2D LobbyBackground()
    {
        const int w = 256, h = 144;
        // The fixed seed repeats the same skyline and lit windows on each call; adding or
        // reordering draws changes the picture.
        var rng = new Random(41);
        var skyline = new int[w];
        int x0 = 0;
        while (x0 < w)
        {
            int width = rng.Next(6, 22), height = rng.Next(18, 62);
            // The last building is cut at the picture's edge. Widths are at least 6, so the loop
            // always advances.
            for (int x = x0; x < Math.Min(w, x0 + width); x++) skyline[x] = height;
            x0 += width;
        }
        var windows = new HashSet<(int, int)>();
        // Candidate lights on rows 84 to 143. Repeated points merge in the set, and those that
        // land in the sky are never looked up.
        for (int i = 0; i < 260; i++) windows.Add((rng.Next(w), rng.Next(h - 60, h)));
        return Texture2D.Generate("qb.lobby.background", w, h, (x, y) =>
        {
            float t = y / (float)h;
            var top = new Color(0.05f, 0.06f, 0.1f);
            var mid = new Color(0.22f, 0.12f, 0.12f);
            var low = new Color(0.62f, 0.3f, 0.12f);
            var sky = t < 0.6f ? Color.Lerp(top, mid, t / 0.6f) : Color.Lerp(mid, low, (t - 0.6f) / 0.4f);
            // A soft glow low on the right, where the fires are.
            float gx = (x - w * 0.7f) / (w * 0.45f), gy = (y - h * 0.95f) / (h * 0.5f);
            float glow = MathX.Clamp01(1 - MathF.Sqrt(gx * gx + gy * gy));
            sky = Color.Lerp(sky, new Color(0.95f, 0.5f, 0.18f), glow * 0.45f);
            // Heights count up from the bottom: a building of 18 covers rows 126 to 143. The test
            // comes after the glow, so walls hide it.
            bool building = h - y <= skyline[x];
            if (building)
            {
                var wall = new Color(0.04f, 0.04f, 0.06f);
                // Columns divisible by 3 stay dark, which breaks up the lights.
                if (windows.Contains((x, y)) && x % 3 != 0) wall = new Color(0.85f, 0.55f, 0.2f);
                return wall;
            }
            return sky;
        });
    }

    /// <summary>A map preview: a top view in the map's own colours with a grid of lanes.</summary>
    public static Texture2D MapPreview(string mapName, Color32 ground, Color32 walls)
    {
        const int w = 200, h = 100;
        int seed = 0;
        // A hash of its own because string.GetHashCode differs between runs, while a map should
        // keep its picture. "ab" gives 97 * 31 + 98 = 3105; an empty name gives 0.
        foreach (char ch in mapName) seed = seed * 31 + ch;
        var rng = new Random(seed);
        var blocks = new List<(int X, int Y, int W, int H)>();
        // Blocks may overlap or reach past the edge; pixels are only tested for being inside one,
        // so no clipping is needed.
        for (int i = 0; i < 14; i++) blocks.Add((rng.Next(w - 20), rng.Next(h - 14), rng.Next(8, 36), rng.Next(6, 22)));
        return Texture2D.Generate("qb.preview." + mapName, w, h, (x, y) =>
        {
            if (x < 2 || y < 2 || x >= w - 2 || y >= h - 2) return walls;
            // The first block that holds the pixel wins. Its left column and top row are 40
            // lighter, capped at 255 because the byte cast would otherwise wrap 270 to 14.
            foreach (var b in blocks)
                if (x >= b.X && x < b.X + b.W && y >= b.Y && y < b.Y + b.H)
                    return x == b.X || y == b.Y ? new Color32((byte)Math.Min(255, walls.r + 40), (byte)Math.Min(255, walls.g + 40), (byte)Math.Min(255, walls.b + 40)) : walls;
            // A repeating grain of 11 steps from 0 to about 0.073, so the ground is scaled by 0.92
            // to 0.993 and never exceeds its own colour.
            float n = ((x * 7 + y * 13) % 11) / 11f * 0.08f;
            return new Color32((byte)(ground.r * (0.92f + n)), (byte)(ground.g * (0.92f + n)), (byte)(ground.b * (0.92f + n)));
        });
    }

    /// <summary>The window: a slate panel whose top band, the header, is darker and underlined in the accent colour.</summary>
    static Texture2D WindowTexture()
    {
        const int w = 48, h = HeaderHeight + 12;
        var frame = new Color32(112, 122, 140, 255);
        var body = new Color32(26, 30, 38, 240);
        var band = new Color32(16, 19, 25, 250);
        return Texture2D.Generate("qb.window", w, h, (x, y) =>
        {
            if (x == 0 || y == 0 || x == w - 1 || y == h - 1) return frame;
            // The accent line stops three pixels short of either side, where the frame colour
            // fills in.
            if (y == HeaderHeight - 1 || y == HeaderHeight) return x > 2 && x < w - 3 ? Ember : frame;
            if (y < HeaderHeight - 1) return y == 1 ? Mix(band, frame, 0.3f) : band;
            return body;
        });
    }

    static Texture2D ButtonTexture(string name, Color32 top, Color32 bottom, Color32 frame)
    {
        const int s = 16;
        return Texture2D.Generate(name, s, s, (x, y) =>
        {
            if (x == 0 || y == 0 || x == s - 1 || y == s - 1) return frame;
            // Dividing by s - 1 makes the last row reach the full bottom colour.
            var c = Mix(top, bottom, y / (float)(s - 1));
            return y == 1 ? Mix(c, new Color32(255, 255, 255), 0.18f) : c;
        });
    }

    static Texture2D Panel(string name, Color32 fill, Color32 frame, int s) =>
        Texture2D.Generate(name, s, s, (x, y) =>
        {
            if (x == 0 || y == 0 || x == s - 1 || y == s - 1) return frame;
            return y == 1 ? Mix(fill, frame, 0.3f) : fill;
        });

    /// <summary>
    /// Does not clamp t: callers pass 0 to 1, which keeps each channel within a byte. Fractions are
    /// cut off, so 18 to 84 at 0.3 gives 37, not 38.
    /// </summary>
    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
}

/// <summary>The title of a window, drawn in the header band.</summary>
public static class WindowHeader
{
    /// <summary>
    /// Create names the title style with this constant and Style looks it up by it, so the two
    /// cannot drift apart.
    /// </summary>
    public const string StyleName = "windowheader";

    /// <summary>The current skin's header style, or its label when the skin has none.</summary>
    public static GUIStyle Style => GUI.skin.GetStyle(StyleName);
}
