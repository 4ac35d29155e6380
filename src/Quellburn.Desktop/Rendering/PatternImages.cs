/*
 * Fills a square RGBA buffer by evaluating one formula per pixel. Generate walks the pixels,
 * Sample picks the pattern and returns a mix and a shade, and ToByte clamps and scales both into
 * red and green. The irregular detail comes from Noise, which interpolates Hash values on a
 * wrapped lattice. Nothing is stored between calls and no random source is used, so a pattern
 * gives the same bytes each time.
 */
using Quellburn.Engine;

namespace Quellburn.Desktop.Rendering;

/// <summary>
/// Procedural surface patterns as tiling RGBA images, made once at start-up. The red channel is the
/// blend from the material's secondary colour (0) to its main colour (1); green is a brightness
/// variation around 0.5. One image per pattern serves every material of that pattern.
/// </summary>
public static class PatternImages
{
    /// <summary>
    /// The noise spacings used below (2, 4, 8, 16, 32) all divide 128, which lets the lattice close
    /// at the image edge. A size they do not divide would show a seam.
    /// </summary>
    public const int Size = 128;

    public static byte[] Generate(SurfacePattern pattern)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = x / (float)Size, v = y / (float)Size;
                var (mix, shade) = Sample(pattern, u, v, x, y);
                // Rows are stored one after another, four bytes per pixel: x = 3, y = 1 starts at
                // (128 + 3) * 4 = 524.
                int i = (y * Size + x) * 4;
                px[i] = ToByte(mix);
                px[i + 1] = ToByte(shade);
                px[i + 2] = 0;
                px[i + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>
    /// Takes the position twice: u and v as fractions for shapes, x and y as whole pixels for noise
    /// and exact line widths. Results may stray outside 0 to 1 because ToByte clamps them.
    /// </summary>
    static (float Mix, float Shade) Sample(SurfacePattern pattern, float u, float v, int x, int y)
    {
        float fine = Noise(x, y, 4, 11);
        switch (pattern)
        {
            case SurfacePattern.Checker:
                return ((x / (Size / 2) + y / (Size / 2)) % 2 == 0 ? 1f : 0f, 0.5f + (fine - 0.5f) * 0.1f);
            case SurfacePattern.Bricks:
            {
                const int rows = 4, cols = 2;
                int row = y * rows / Size;
                // Odd rows shift by half a brick, so bu reaches 2.5 and the brick cut at the right
                // edge continues at the left.
                float bu = u * cols + (row % 2 == 0 ? 0f : 0.5f);
                int col = (int)MathF.Floor(bu);
                float fu = bu - col, fv = v * rows - row;
                // A brick is 64 by 32 pixels, so 0.04 of its width and 0.08 of its height both
                // give a joint 3 pixels wide.
                bool mortar = fu < 0.04f || fv < 0.08f;
                float brick = Hash(col & (cols - 1) + 10 * row, row);
                return (mortar ? 0f : 1f, mortar ? 0.5f : 0.38f + brick * 0.24f + (fine - 0.5f) * 0.12f);
            }
            case SurfacePattern.Planks:
            {
                const int planks = 4;
                int plank = x * planks / Size;
                float fu = u * planks - plank;
                // A plank is 32 pixels wide, so the seam covers its first 2 pixels.
                bool seam = fu < 0.035f;
                float grain = Noise(x, y * 8, 8, 23 + plank);
                float tone = Hash(plank, 3);
                return (seam ? 0f : 1f, seam ? 0.5f : 0.36f + tone * 0.2f + (grain - 0.5f) * 0.25f);
            }
            case SurfacePattern.Noise:
                return (Noise(x, y, 16, 5) * 0.7f + fine * 0.3f, 0.5f);
            case SurfacePattern.Stripes:
                // Four bands of 32 pixels; the even count keeps the alternation intact where
                // copies meet.
                return ((x * 4 / Size) % 2 == 0 ? 1f : 0f, 0.5f + (fine - 0.5f) * 0.08f);
            case SurfacePattern.Metal:
            {
                // Only the left and top edges get a line, since the neighbouring copy supplies the
                // other two.
                bool edge = x < 3 || y < 3;
                bool rivet = IsNear(x, y, 10, 10) || IsNear(x, y, Size - 10, 10) || IsNear(x, y, 10, Size - 10) || IsNear(x, y, Size - 10, Size - 10);
                // Scaling y by 16 at spacing 4 jumps four lattice points per row while x stays
                // smooth, which draws streaks along x.
                float brushed = Noise(x, y * 16, 4, 31);
                return (edge ? 0f : 1f, rivet ? 0.8f : 0.42f + brushed * 0.16f);
            }
            case SurfacePattern.Water:
            {
                // Four whole waves across u, bent by one whole sine along v; fractional counts
                // would break the tiling.
                float w = MathF.Sin((u * 2 + MathF.Sin(v * MathF.Tau) * 0.15f) * MathF.Tau * 2) * 0.5f + 0.5f;
                return (0.55f + w * 0.45f, 0.45f + Noise(x, y, 32, 7) * 0.1f + w * 0.08f);
            }
            case SurfacePattern.Grass:
            {
                float clumps = Noise(x, y, 32, 13);
                float blades = Noise(x * 3, y, 2, 17);
                // The weights add up to 1.2, so dense spots are clamped to the pure main colour.
                return (MathX.Clamp01(clumps * 0.8f + blades * 0.4f), 0.38f + blades * 0.24f);
            }
            case SurfacePattern.Concrete:
            {
                bool seam = x < 2 || y < 2;
                // About 7% of the pixels pass the threshold and darken by 0.3 * 0.3 = 0.09.
                float speck = Hash(x, y) > 0.93f ? 0.3f : 0f;
                return (seam ? 0.2f : 1f, 0.42f + Noise(x, y, 16, 19) * 0.14f - speck * 0.3f + (fine - 0.5f) * 0.1f);
            }
            default:
                return (1f, 0.5f);
        }
    }

    /// <summary>
    /// Compares squared distance, giving a dot of radius about 2.4 pixels.
    /// </summary>
    static bool IsNear(int x, int y, int cx, int cy) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= 6;

    static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);

    /// <summary>Deterministic hash of a lattice point into [0, 1).</summary>
    static float Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps 24 bits, which a float holds exactly, so the largest result stays just below
            // 1.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise with lattice spacing <paramref name="cell"/>, tiling over the image.</summary>
    static float Noise(int x, int y, int cell, int seed)
    {
        int cells = Math.Max(1, Size / cell);
        float fx = x / (float)cell, fy = y / (float)cell;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
        // The double remainder wraps negative indices too. With spacing 16 there are 8 cells, so
        // index 8 reads point 0, the same value the left edge starts from.
        float L(int ix, int iy) => Hash(((ix % cells) + cells) % cells + seed * 97, ((iy % cells) + cells) % cells - seed * 31);
        float a = L(x0, y0), b = L(x0 + 1, y0), c = L(x0, y0 + 1), d = L(x0 + 1, y0 + 1);
        // Bilinear blend of the four corners: tx = ty = 0 gives a, and tx = ty = 1 gives d.
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>
    /// Runs from 0 to 1 with zero slope at both ends, which hides creases at the lattice lines.
    /// </summary>
    static float Smooth(float t) => t * t * (3 - 2 * t);
}
