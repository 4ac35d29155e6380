using Raylib_cs;
using Engine = Quellburn.Engine;

namespace Quellburn.Desktop.Ui;

/// <summary>
/// The shipped font faces as Raylib atlases, each at two sizes (small text is drawn from the smaller
/// atlas so it stays crisp), with the glyphs of the languages we ship: Latin with Turkish, Cyrillic,
/// and Arabic letters with their presentation forms.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    const int SmallAtlas = 32, LargeAtlas = 64;

    readonly Dictionary<string, Face> faces = new(StringComparer.OrdinalIgnoreCase);
    Face? regular, bold;

    internal sealed class Face(string name, Font small, Font large)
    {
        public string Name { get; } = name;
        public Font Small { get; } = small;
        public Font Large { get; } = large;
        public readonly Dictionary<int, float> Advances = new();
        public Font For(float size) => size <= SmallAtlas ? Small : Large;
    }

    public bool Loaded => regular is not null;

    /// <summary>Every code point the atlases hold.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);          // Latin-1 and Latin Extended-A (Turkish ğ, ş, ı, İ)
        Range(0x400, 0x45F);         // Cyrillic
        Range(0x490, 0x491);
        foreach (int c in new[] { 0x60C, 0x61B, 0x61F, 0x640, 0x67E, 0x686, 0x698, 0x6A9, 0x6AF, 0x6CC }) list.Add(c);
        Range(0x621, 0x63A);
        Range(0x641, 0x652);
        Range(0x660, 0x669);
        Range(0xFB56, 0xFB59);
        Range(0xFB7A, 0xFB7D);
        Range(0xFB8A, 0xFB95);
        Range(0xFBFC, 0xFBFF);
        Range(0xFE70, 0xFEFC);       // Arabic presentation forms and lam-alef ligatures
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x25CF }) list.Add(c);
        return list.Distinct().ToArray();
    }

    /// <summary>Loads every "*.ttf" of the folder; the regular and bold faces are found by name.</summary>
    public int Load(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        var cps = Codepoints();
        foreach (var path in Directory.GetFiles(folder, "*.ttf").OrderBy(p => p, StringComparer.Ordinal))
        {
            var small = LoadAtlas(path, SmallAtlas, cps);
            var large = LoadAtlas(path, LargeAtlas, cps);
            if (small is null || large is null) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            faces[name] = new Face(name, small.Value, large.Value);
        }
        regular = faces.GetValueOrDefault(Engine.GuiDefaults.FontName) ?? faces.Values.FirstOrDefault();
        bold = faces.GetValueOrDefault(Engine.GuiDefaults.BoldFontName);
        return faces.Count;
    }

    static Font? LoadAtlas(string path, int size, int[] cps)
    {
        var f = Raylib.LoadFontEx(path, size, cps, cps.Length);
        if (!Raylib.IsFontValid(f) || f.GlyphCount <= 0) return null;
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    /// <summary>The face for a font name; bold text uses the bold face unless it lacks the script.</summary>
    public Face? Resolve(Engine.Font? font, bool wantBold, string text)
    {
        Face? face = font is not null ? faces.GetValueOrDefault(font.Name) : null;
        face ??= regular;
        if (wantBold && bold is not null && face == regular && !Engine.ArabicShaper.HasArabic(text)) face = bold;
        return face;
    }

    public float Advance(Face face, int codepoint)
    {
        if (face.Advances.TryGetValue(codepoint, out float a)) return a;
        var font = face.Large;
        var g = Raylib.GetGlyphInfo(font, codepoint);
        a = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
        a /= font.BaseSize;
        face.Advances[codepoint] = a;
        return a;
    }

    public void Dispose()
    {
        foreach (var f in faces.Values)
        {
            Raylib.UnloadFont(f.Small);
            Raylib.UnloadFont(f.Large);
        }
        faces.Clear();
        regular = bold = null;
    }
}

/// <summary>Real glyph advances of the loaded fonts, for the GUI's layout.</summary>
public sealed class RaylibTextMeasurer : Engine.ITextMeasurer
{
    readonly UiFonts fonts;

    internal RaylibTextMeasurer(UiFonts fonts) => this.fonts = fonts;

    public float Width(string text, Engine.Font? font, int size, bool bold)
    {
        var face = fonts.Resolve(font, bold, text);
        if (face is null) return Engine.ApproximateTextMeasurer.Instance.Width(text, font, size, bold);
        float w = 0;
        foreach (char c in text) w += fonts.Advance(face, c);
        return w * size;
    }

    public float LineHeight(Engine.Font? font, int size) => MathF.Round(size * 1.2f);
}
