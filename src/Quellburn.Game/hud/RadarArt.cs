/*
 * Paints the radar's six textures pixel by pixel instead of loading them. Each property reads a
 * Lazy field, so the first read runs the painter and later reads return the same texture. The
 * painters hand Texture2D.Generate a function from pixel to colour; the round ones measure from
 * the pixel's midpoint to the centre and fade their edges through Cover.
 */
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The radar's pictures, painted in code once per process and shared by every peer.</summary>
public static class RadarArt
{
    /// <summary>
    /// Lazy also keeps an exception: if a painter throws, later reads rethrow it without painting
    /// again.
    /// </summary>
    static readonly Lazy<Texture2D> background = new(() => Backdrop("radar.bg", 256));
    static readonly Lazy<Texture2D> compass = new(() => Arrow("radar.compass", 18));
    static readonly Lazy<Texture2D> friend = new(() => Dot("radar.friend", 10, new Color32(82, 214, 58), new Color32(16, 40, 12)));
    static readonly Lazy<Texture2D> enemy = new(() => Dot("radar.enemy", 10, new Color32(230, 64, 52), new Color32(60, 10, 8)));
    static readonly Lazy<Texture2D> site = new(() => Ring("radar.site", 14, new Color32(255, 233, 91)));
    static readonly Lazy<Texture2D> bomb = new(() => Dot("radar.bomb", 12, new Color32(255, 150, 40), new Color32(255, 240, 200)));

    /// <summary>The round backdrop with its range rings and cross.</summary>
    public static Texture2D Background => background.Value;
    /// <summary>The player's own symbol, pointing up.</summary>
    public static Texture2D Compass => compass.Value;
    public static Texture2D Friend => friend.Value;
    public static Texture2D Enemy => enemy.Value;
    public static Texture2D Site => site.Value;
    public static Texture2D Bomb => bomb.Value;

    /// <summary>
    /// Opacity across a one-pixel edge: 1 up to r - 0.5, one half at r, 0 from r + 0.5 on.
    /// </summary>
    static float Cover(float d, float r) => Math.Clamp(r - d + 0.5f, 0, 1);

    static Texture2D Backdrop(string name, int size)
    {
        // At size 256, r is 127, so the fade ends at 127.5, inside the half-width of 128.
        float c = size / 2f, r = c - 1;
        return Texture2D.Generate(name, size, size, (x, y) =>
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c, d = MathF.Sqrt(dx * dx + dy * dy);
            float inside = Cover(d, r);
            if (inside <= 0) return new Color32(0, 0, 0, 0);
            bool rim = d > r - 3;
            bool ring = MathF.Abs(d - r * 0.5f) < 0.8f;
            // With an even size the midpoints nearest the axis lie at ±0.5, so each line is two
            // pixels wide.
            bool cross = MathF.Abs(dx) < 0.7f || MathF.Abs(dy) < 0.7f;
            var col = rim ? new Color32(200, 220, 200, 200) : ring || cross ? new Color32(120, 160, 120, 150) : new Color32(12, 22, 16, 150);
            return col with { a = (byte)(col.a * inside) };
        });
    }

    static Texture2D Dot(string name, int size, Color32 fill, Color32 rim)
    {
        float c = size / 2f, r = c - 0.5f;
        return Texture2D.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            var col = d > r - 1.5f ? rim : fill;
            return col with { a = (byte)(255 * Cover(d, r)) };
        });
    }

    static Texture2D Ring(string name, int size, Color32 color)
    {
        float c = size / 2f, r = c - 0.5f;
        return Texture2D.Generate(name, size, size, (x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            // The second factor cuts the hole: at size 14 opacity rises from 4 to 5 pixels out,
            // stays full to 6 and is gone at 7.
            float a = Cover(d, r) * Math.Clamp(d - (r - 2.5f), 0, 1);
            return color with { a = (byte)(255 * a) };
        });
    }

    // An upward arrow head: inside when below both slanted edges and above the notch.
    static Texture2D Arrow(string name, int size) => Texture2D.Generate(name, size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size;
        // The half-width grows from 0 at v = 0.05 to 0.45 at 0.95, where the notch takes the
        // middle 0.225 each side.
        bool inside = v >= 0.05f && v <= 0.95f && MathF.Abs(u) <= (v - 0.05f) * 0.5f && !(v > 0.7f && MathF.Abs(u) < (v - 0.7f) * 0.9f);
        return inside ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 0);
    });
}
