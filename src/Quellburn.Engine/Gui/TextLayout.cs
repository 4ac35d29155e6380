/*
 * Turns a string into positioned runs of text. Layout parses the markup into spans, shapes the
 * characters, splits them into lines, puts each line into visual order and joins neighbours of one
 * span into runs. Only then does it place the lines, from their measured widths and total height.
 * Measure follows the same path with wrapping off and keeps just the size. Glyph metrics come from
 * the ITextMeasurer passed in, and nothing is kept between calls.
 */
using System.Text;

namespace Quellburn.Engine;

/// <summary>Glyph metrics of the fonts; the desktop supplies real ones, headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a shaped, visually ordered piece of one line.</summary>
    float Width(string text, Font? font, int size, bool bold);
    float LineHeight(Font? font, int size);
}

/// <summary>An estimate from the font size alone: half an em per character, lines 1.2 em apart.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    /// <summary>
    /// Ten characters at size 20 give 100, or 110 in bold.
    /// </summary>
    public float Width(string text, Font? font, int size, bool bold) => text.Length * size * (bold ? 0.55f : 0.5f);
    public float LineHeight(Font? font, int size) => MathF.Round(size * 1.2f);
}

/// <summary>What to lay out and how.</summary>
public readonly record struct TextSettings(Font? Font, int Size, bool Bold, bool RichText, bool WordWrap, TextAnchor Alignment, Color Color)
{
    /// <summary>Multiplies every colour, markup colours included (GUI tint, group alpha).</summary>
    public Color Tint { get; init; } = Color.white;
}

/// <summary>Turns a (marked-up) text into positioned runs: shaping, line breaks, right-to-left order, alignment.</summary>
public static class TextLayout
{
    /// <summary>Texts longer than this are cut before layout, so a runaway string cannot stall a frame.</summary>
    public const int MaxLength = 16384;

    /// <summary>
    /// One shaped character with the index of the span it came from, so its style survives shaping,
    /// wrapping and reordering.
    /// </summary>
    readonly record struct Styled(char Ch, int Span);

    public static List<TextRun> Layout(string? text, TextSettings s, Rect area, ITextMeasurer m) => Layout(text, s, area, m, out _);

    public static List<TextRun> Layout(string? text, TextSettings s, Rect area, ITextMeasurer m, out System.Numerics.Vector2 size)
    {
        var runs = new List<TextRun>();
        size = default;
        if (string.IsNullOrEmpty(text)) return runs;
        // The cut comes before parsing, so markup tags count towards the limit.
        if (text.Length > MaxLength) text = text[..MaxLength];

        // Plain text becomes one span that overrides nothing, so the steps below need no second
        // case.
        var spans = s.RichText ? RichText.Parse(text) : new List<RichSpan> { new(text, null, false, false, null) };
        var logical = new StringBuilder();
        var spanOf = new List<int>();
        for (int k = 0; k < spans.Count; k++)
            foreach (char c in spans[k].Text) { logical.Append(c); spanOf.Add(k); }

        // src gives, for each shaped character, its index in the logical text; spanOf is looked up
        // through it because shaping may change positions.
        string shaped = ArabicShaper.Shape(logical.ToString(), out var src);
        var chars = new Styled[shaped.Length];
        for (int i = 0; i < shaped.Length; i++) chars[i] = new Styled(shaped[i], spanOf[src[i]]);

        int SizeOf(int span) => spans[span].Size ?? s.Size;
        bool BoldOf(int span) => s.Bold || spans[span].Bold;
        // Serves only to choose break points; the widths used for alignment come from whole runs
        // in FlushRun.
        float CharWidth(Styled c) => m.Width(c.Ch.ToString(), s.Font, SizeOf(c.Span), BoldOf(c.Span));

        // Logical lines, then wrapped lines.
        var lines = new List<Styled[]>();
        int start = 0;
        // Runs one past the end so that the end closes the last line: "a\n" gives "a" and an empty
        // line.
        for (int i = 0; i <= chars.Length; i++)
        {
            if (i < chars.Length && chars[i].Ch != '\n') continue;
            var line = chars[start..i];
            if (s.WordWrap && area.width > 0) Wrap(line, area.width, CharWidth, lines);
            else lines.Add(line);
            start = i + 1;
        }

        // Visual runs per line.
        var laid = new List<(List<(string Text, int Span, float Width)> Runs, float Width, float Height)>();
        float total = 0, widest = 0;
        foreach (var line in lines)
        {
            var str = new string(line.Select(c => c.Ch).ToArray());
            var order = Bidi.VisualOrder(str, out var rtl);
            var lineRuns = new List<(string, int, float)>();
            var sb = new StringBuilder();
            // Matches no span, so the first character sets it; FlushRun returns on an empty buffer
            // before using it as an index.
            int cur = -1;
            // Starting from the base font's height gives empty lines a row and keeps small markup
            // from shrinking a line.
            float lineWidth = 0, lineHeight = m.LineHeight(s.Font, s.Size);
            void FlushRun()
            {
                if (sb.Length == 0) return;
                string t = sb.ToString();
                float w = m.Width(t, s.Font, SizeOf(cur), BoldOf(cur));
                lineRuns.Add((t, cur, w));
                lineWidth += w;
                lineHeight = MathF.Max(lineHeight, m.LineHeight(s.Font, SizeOf(cur)));
                sb.Clear();
            }
            foreach (int idx in order)
            {
                var c = line[idx];
                // Flush before switching, since FlushRun reads the style of cur. A span split by
                // reordering yields several runs.
                if (c.Span != cur) { FlushRun(); cur = c.Span; }
                sb.Append(rtl[idx] ? Bidi.Mirror(c.Ch) : c.Ch);
            }
            FlushRun();
            laid.Add((lineRuns, lineWidth, lineHeight));
            total += lineHeight;
            widest = MathF.Max(widest, lineWidth);
        }
        size = new System.Numerics.Vector2(widest, total);

        // Relies on TextAnchor being numbered row by row, three to a row: 5 gives column 2, row 1,
        // which is right and middle.
        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float y = row switch { 0 => area.y, 1 => area.y + (area.height - total) * 0.5f, _ => area.yMax - total };
        foreach (var (lineRuns, lineWidth, lineHeight) in laid)
        {
            float x = col switch { 0 => area.x, 1 => area.x + (area.width - lineWidth) * 0.5f, _ => area.xMax - lineWidth };
            foreach (var (t, span, w) in lineRuns)
            {
                var sp = spans[span];
                int size1 = SizeOf(span);
                // Smaller runs sit on the line's baseline.
                float dy = lineHeight - m.LineHeight(s.Font, size1);
                // With the approximate measurer, a size 10 run in a size 20 line is 12 high and
                // starts 12 below the line's top.
                runs.Add(new TextRun(t, x, y + dy, w, m.LineHeight(s.Font, size1), size1, (sp.Color ?? s.Color) * s.Tint, BoldOf(span), s.Font));
                x += w;
            }
            y += lineHeight;
        }
        return runs;
    }

    /// <summary>Width and height of the text laid out without a width limit.</summary>
    public static System.Numerics.Vector2 Measure(string? text, TextSettings s, ITextMeasurer m)
    {
        Layout(text, s with { WordWrap = false }, new Rect(0, 0, 0, 0), m, out var size);
        // Empty text has no lines, so it is given the height of one.
        if (size.Y == 0) size.Y = m.LineHeight(s.Font, s.Size);
        return size;
    }

    /// <summary>
    /// Fills each line greedily. With characters 10 wide and a width of 50, "aaa bbbb" overflows at
    /// its second b, goes back to the space and gives "aaa" and "bbbb".
    /// </summary>
    static void Wrap(Styled[] line, float width, Func<Styled, float> charWidth, List<Styled[]> into)
    {
        int begin = 0;
        while (begin < line.Length)
        {
            float w = 0;
            int i = begin, lastSpace = -1;
            for (; i < line.Length; i++)
            {
                if (line[i].Ch == ' ') lastSpace = i;
                w += charWidth(line[i]);
                // The i > begin test leaves at least one character per line, so a character wider
                // than the area cannot loop forever.
                if (w > width && i > begin) break;
            }
            if (i >= line.Length) { into.Add(line[begin..]); return; }
            // Breaks at the last space and drops it, or inside the word if there is none. A space
            // at the very start does not count, as it would give an empty line.
            int end = lastSpace > begin ? lastSpace : i;
            into.Add(line[begin..end]);
            begin = lastSpace > begin ? end + 1 : end;
        }
        // An empty line still takes a row. The loop also ends here after a break at a trailing
        // space, and then nothing is added.
        if (line.Length == 0) into.Add(line);
    }
}
