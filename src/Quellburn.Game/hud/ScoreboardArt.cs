using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The scoreboard's pictures, painted in code: the two team buttons, the leaving screen and a close
/// icon for when the skin brings none. Made once per process on first use; nothing writes to them.
/// </summary>
public static class ScoreboardArt
{
    public const int TeamWidth = 350, TeamHeight = 247;

    static readonly Lazy<Texture2D> counter = new(() => Team("scoreboard.counter", Shield,
        top: new Color32(18, 36, 70, 255), bottom: new Color32(52, 112, 178, 255),
        emblem: new Color32(120, 182, 240, 255), rim: new Color32(235, 244, 255, 255)));

    static readonly Lazy<Texture2D> terror = new(() => Team("scoreboard.terror", Burst,
        top: new Color32(24, 44, 20, 255), bottom: new Color32(66, 140, 58, 255),
        emblem: new Color32(132, 226, 110, 255), rim: new Color32(240, 255, 232, 255)));

    static readonly Lazy<Texture2D> leaving = new(() => Texture2D.Generate("scoreboard.leaving", 320, 180, (x, y) =>
    {
        float u = x / 319f - 0.5f, v = y / 179f - 0.5f;
        float vignette = 1 - MathF.Min(1, (u * u + v * v) * 2.2f);
        bool grid = x % 16 == 0 || y % 16 == 0;
        float k = 0.35f + 0.65f * vignette;
        byte Shade(float c) => (byte)Math.Clamp(c * k + (grid ? 6 : 0), 0, 255);
        return new Color32(Shade(22), Shade(28), Shade(40), 255);
    }));

    static readonly Lazy<Texture2D> close = new(() => CloseIcon("scoreboard.close", new Color32(150, 40, 44, 235)));
    static readonly Lazy<Texture2D> closeHover = new(() => CloseIcon("scoreboard.close.hover", new Color32(205, 62, 66, 250)));

    public static Texture2D CounterPicture => counter.Value;
    public static Texture2D TerrorPicture => terror.Value;
    public static Texture2D LeavingBackground => leaving.Value;
    public static Texture2D CloseIconNormal => close.Value;
    public static Texture2D CloseIconHover => closeHover.Value;

    /// <summary>A team picture: a vertical gradient with faint diagonal stripes and an outlined emblem in the middle.</summary>
    static Texture2D Team(string name, Func<float, float, float, bool> inside, Color32 top, Color32 bottom, Color32 emblem, Color32 rim) =>
        Texture2D.Generate(name, TeamWidth, TeamHeight, (x, y) =>
        {
            float t = y / (float)(TeamHeight - 1);
            var c = Mix(top, bottom, t);
            if ((x + y) / 9 % 2 == 0) c = Mix(c, Color.black, 0.08f);
            // Emblem space: a square of side 1.6 × half the height around the centre, y down.
            float scale = TeamHeight * 0.36f;
            float body = Coverage(x, y, scale, (u, v) => inside(u, v, 0.86f));
            float outer = Coverage(x, y, scale, (u, v) => inside(u, v, 1f));
            c = Mix(c, rim, outer);
            c = Mix(c, emblem, body);
            return c;
        });

    // 3 × 3 samples per pixel keep the emblem's edges smooth.
    static float Coverage(int x, int y, float scale, Func<float, float, bool> inside)
    {
        int hits = 0;
        for (int sy = 0; sy < 3; sy++)
            for (int sx = 0; sx < 3; sx++)
            {
                float u = (x + (sx + 0.5f) / 3f - TeamWidth * 0.5f) / scale;
                float v = (y + (sy + 0.5f) / 3f - TeamHeight * 0.5f) / scale;
                if (inside(u, v)) hits++;
            }
        return hits / 9f;
    }

    /// <summary>A shield with two chevrons cut out of it.</summary>
    static bool Shield(float u, float v, float size)
    {
        u /= size;
        v /= size;
        if (v < -0.9f || v > 1f) return false;
        float half = v < 0.1f ? 0.78f : 0.78f * MathF.Pow(MathF.Max(0, 1 - (v - 0.1f) / 0.9f), 0.75f);
        // Rounded top corners.
        if (v < -0.7f)
        {
            float dx = MathF.Max(0, MathF.Abs(u) - 0.58f), dy = -0.7f - v;
            if (dx * dx + dy * dy > 0.2f * 0.2f) return false;
        }
        if (MathF.Abs(u) > half) return false;
        if (size < 1f)
        {
            foreach (float c in new[] { -0.05f, 0.33f })
                if (MathF.Abs(u) < 0.5f && MathF.Abs(v - (c + 0.55f * MathF.Abs(u))) < 0.075f) return false;
        }
        return true;
    }

    /// <summary>An eight-pointed burst with a dark ring in its middle.</summary>
    static bool Burst(float u, float v, float size)
    {
        float r = MathF.Sqrt(u * u + v * v) / size;
        float a = MathF.Atan2(v, u);
        float edge = 0.5f + 0.45f * MathF.Pow(MathF.Abs(MathF.Cos(4 * a)), 5);
        if (r > edge) return false;
        return size >= 1f || r < 0.2f || r > 0.32f;
    }

    static Texture2D CloseIcon(string name, Color32 fill) => Texture2D.Generate(name, 28, 29, (x, y) =>
    {
        float u = x - 13.5f, v = y - 14f;
        bool corner = MathF.Abs(u) > 10.5f && MathF.Abs(v) > 11f && (MathF.Abs(u) - 10.5f) + (MathF.Abs(v) - 11f) > 3f;
        if (corner) return new Color32(0, 0, 0, 0);
        // The cross: two bars 3 px wide along the diagonals.
        bool cross = MathF.Abs(u) < 7.5f && MathF.Abs(v) < 7.5f && (MathF.Abs(u - v) < 2.2f || MathF.Abs(u + v) < 2.2f);
        return cross ? new Color32(250, 246, 240, 255) : fill;
    });

    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    static Color32 Mix(Color32 a, Color b, float t) => Mix(a, (Color32)b, t);
}
