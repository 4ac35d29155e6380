/*
 * Turns marked-up text into a flat list of spans in one pass from left to right. Parse collects
 * plain characters in a buffer; when TryTag recognises a tag, the buffer is flushed as a span with
 * the look in force so far, and only then is the look changed. Colours and sizes live on stacks,
 * bold and italic in counters, so nested tags return to the outer look and different kinds of tag
 * may overlap freely. Strip uses the same parser, so it removes exactly the tags that Parse
 * understands.
 */
using System.Globalization;
using System.Text;

namespace Quellburn.Engine;

/// <summary>A piece of marked-up text with the look its tags give it; null means "as the style says".</summary>
public readonly record struct RichSpan(string Text, Color? Color, bool Bold, bool Italic, int? Size);

/// <summary>
/// Parses the small markup the game writes into labels: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;
/// (and a few colour names), &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt;, each closed by its end tag.
/// Tags that are not understood stay as literal text; end tags without an opening tag are dropped;
/// tags left open run to the end of the text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Larger sizes are lowered to this one, not rejected: size=5000 gives 300.
    /// </summary>
    const int MaxSize = 300;

    /// <summary>
    /// Null or empty text gives an empty list, and no span is ever empty.
    /// </summary>
    public static List<RichSpan> Parse(string? text)
    {
        var spans = new List<RichSpan>();
        if (string.IsNullOrEmpty(text)) return spans;
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        // Counters rather than flags: in <b><b>x</b>y</b> the y is still bold.
        int bold = 0, italic = 0;
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new RichSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, italic > 0, sizes.Count > 0 ? sizes.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            // Stays -1 when the bracket is never closed, so the rest is read as plain text.
            int close = ch == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                var tag = text.AsSpan(i + 1, close - i - 1);
                if (TryTag(tag, out var kind, out var color, out int size))
                {
                    // Must come before the switch, because the buffered text still belongs to the
                    // old look.
                    Flush();
                    switch (kind)
                    {
                        case TagKind.Color: colors.Push(color); break;
                        // An end tag with nothing open changes nothing, but is still removed from
                        // the text.
                        case TagKind.EndColor: if (colors.Count > 0) colors.Pop(); break;
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: if (bold > 0) bold--; break;
                        case TagKind.Italic: italic++; break;
                        case TagKind.EndItalic: if (italic > 0) italic--; break;
                        case TagKind.Size: sizes.Push(size); break;
                        case TagKind.EndSize: if (sizes.Count > 0) sizes.Pop(); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            // Only the bracket itself is taken as text, so a real tag further on is still found:
            // in "a < b <b>c</b>" the first try reads " b <b" and fails, and <b> is recognised
            // later.
            sb.Append(ch);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>The text with every understood tag removed.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(s => s.Text));

    enum TagKind { Color, EndColor, Bold, EndBold, Italic, EndItalic, Size, EndSize }

    /// <summary>
    /// Names match in any letter case but without extra spaces. On false the caller ignores the out
    /// values, even where kind was already set.
    /// </summary>
    static bool TryTag(ReadOnlySpan<char> tag, out TagKind kind, out Color color, out int size)
    {
        color = default;
        size = 0;
        kind = default;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndBold; return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndItalic; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndColor; return true; }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.EndSize; return true; }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return TryColor(Unquote(tag[6..]), out color);
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            // A fraction, a value too large for an int, zero or a negative number makes the whole
            // tag literal text.
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
            size = Math.Min(size, MaxSize);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Removes one pair of matching quotes; a lone or mismatched quote stays and makes the value
    /// unreadable.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> s) =>
        s.Length >= 2 && (s[0] == '"' || s[0] == '\'') && s[^1] == s[0] ? s[1..^1] : s;

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            // The length test refuses short forms such as #F00, and the number style refuses
            // signs, spaces and a 0x prefix.
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
                return false;
            // Six digits get full opacity as the lowest byte: FF8000 becomes FF8000FF, that is red
            // 255, green 128, blue 0, alpha 255.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        string name = s.ToString().ToLowerInvariant();
        // Names match in any letter case; green here is the half-bright (0, 0.5, 0). An empty or
        // unknown name gives null and so false.
        Color? named = name switch
        {
            "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => new Color(0, 0.5f, 0),
            "blue" => Color.blue, "yellow" => new Color(1, 1, 0), "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "orange" => new Color(1, 0.647f, 0), "cyan" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1),
            _ => null,
        };
        if (named is null) return false;
        color = named.Value;
        return true;
    }
}
