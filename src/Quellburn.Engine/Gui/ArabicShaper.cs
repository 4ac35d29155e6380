using System.Collections.Frozen;

namespace Quellburn.Engine;

/// <summary>
/// Replaces Arabic letters by their contextual presentation forms (isolated, final, initial, medial) and
/// lam + alef pairs by their ligatures, so a font without a shaping engine shows joined script.
/// Works on logical order; right-to-left placement is <see cref="Bidi"/>'s job.
/// </summary>
public static class ArabicShaper
{
    // Per letter: isolated, final, initial, medial; 0 where the letter has no such form.
    static readonly FrozenDictionary<char, (char Iso, char Fin, char Ini, char Med)> Forms = BuildForms().ToFrozenDictionary();

    static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var d = new Dictionary<char, (char, char, char, char)>();
        // 0621..064A map into the FE80 block; 'R' letters have two forms, 'D' four, 'U' one.
        const string kinds = "URRRRDRDRDDDDDRRRRDDDDDDDD_____CDDDDDDDRRD";
        int code = 0xFE80;
        for (int i = 0; i < kinds.Length; i++)
        {
            char letter = (char)(0x0621 + i);
            switch (kinds[i])
            {
                case 'U': d[letter] = ((char)code, '\0', '\0', '\0'); code += 1; break;
                case 'R': d[letter] = ((char)code, (char)(code + 1), '\0', '\0'); code += 2; break;
                case 'D': d[letter] = ((char)code, (char)(code + 1), (char)(code + 2), (char)(code + 3)); code += 4; break;
            }
        }
        // Letters of Persian and Urdu words, in the FB50 block.
        d['\u067E'] = ('\uFB56', '\uFB57', '\uFB58', '\uFB59');
        d['\u0686'] = ('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D');
        d['\u0698'] = ('\uFB8A', '\uFB8B', '\0', '\0');
        d['\u06A9'] = ('\uFB8E', '\uFB8F', '\uFB90', '\uFB91');
        d['\u06AF'] = ('\uFB92', '\uFB93', '\uFB94', '\uFB95');
        d['\u06CC'] = ('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF');
        return d;
    }

    enum Joining { None, Right, Dual, Causing, Transparent }

    static Joining JoiningOf(char c)
    {
        if (c == '\u0640') return Joining.Causing; // tatweel
        if ((c >= '\u064B' && c <= '\u065F') || c == '\u0670') return Joining.Transparent; // harakat
        if (!Forms.TryGetValue(c, out var f)) return Joining.None;
        if (f.Ini != '\0') return Joining.Dual;
        return f.Fin != '\0' ? Joining.Right : Joining.None;
    }

    static bool JoinsToNext(Joining j) => j is Joining.Dual or Joining.Causing;
    static bool JoinsToPrevious(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    static char LamAlef(char alef, bool final) => alef switch
    {
        '\u0622' => final ? '\uFEF6' : '\uFEF5',
        '\u0623' => final ? '\uFEF8' : '\uFEF7',
        '\u0625' => final ? '\uFEFA' : '\uFEF9',
        '\u0627' => final ? '\uFEFC' : '\uFEFB',
        _ => '\0',
    };

    public static bool IsArabic(char c) => (c >= '\u0600' && c <= '\u06FF') || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF');

    public static bool HasArabic(string s)
    {
        foreach (char c in s) if (IsArabic(c)) return true;
        return false;
    }

    public static string Shape(string text) => Shape(text, out _);

    /// <summary>
    /// Shapes <paramref name="text"/>; <paramref name="sourceIndex"/> gives for each output character the
    /// index of the input character it came from (a ligature keeps the lam's index).
    /// </summary>
    public static string Shape(string text, out int[] sourceIndex)
    {
        var outChars = new List<char>(text.Length);
        var map = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            var j = JoiningOf(c);
            if (j is Joining.None or Joining.Transparent || !Forms.TryGetValue(c, out var f))
            {
                outChars.Add(c);
                map.Add(i);
                continue;
            }
            bool prevJoins = JoinsToNext(Neighbour(text, i, -1));
            int nextIndex = NeighbourIndex(text, i, +1);
            char next = nextIndex >= 0 ? text[nextIndex] : '\0';

            if (c == '\u0644' && nextIndex == i + 1 && LamAlef(next, prevJoins) is var lig && lig != '\0')
            {
                outChars.Add(lig);
                map.Add(i);
                i++; // the alef is part of the ligature
                continue;
            }

            bool nextJoins = JoinsToNext(j) && nextIndex >= 0 && JoinsToPrevious(JoiningOf(next));
            bool joinPrev = prevJoins && JoinsToPrevious(j);
            char form = (joinPrev, nextJoins) switch
            {
                (true, true) => f.Med != '\0' ? f.Med : f.Fin,
                (true, false) => f.Fin != '\0' ? f.Fin : f.Iso,
                (false, true) => f.Ini != '\0' ? f.Ini : f.Iso,
                _ => f.Iso,
            };
            if (j == Joining.Causing) form = c;
            outChars.Add(form);
            map.Add(i);
        }
        sourceIndex = map.ToArray();
        return new string(outChars.ToArray());
    }

    static Joining Neighbour(string text, int i, int step)
    {
        int k = NeighbourIndex(text, i, step);
        return k < 0 ? Joining.None : JoiningOf(text[k]);
    }

    static int NeighbourIndex(string text, int i, int step)
    {
        for (int k = i + step; k >= 0 && k < text.Length; k += step)
            if (JoiningOf(text[k]) != Joining.Transparent) return k;
        return -1;
    }
}

/// <summary>
/// A small bidirectional reordering for one line: runs of right-to-left letters are reversed and, in a
/// line whose first strong letter is right-to-left, the runs themselves are placed right to left.
/// Digits and Latin words inside Arabic text keep their own left-to-right order.
/// </summary>
public static class Bidi
{
    public static bool IsRtl(char c) => ArabicShaper.IsArabic(c) && !(c >= '\u0660' && c <= '\u0669') || (c >= '\u0590' && c <= '\u05FF');

    static bool IsLtrStrong(char c) => char.IsLetterOrDigit(c) && !IsRtl(c);

    /// <summary>Visual order of the characters of a logical line, as indexes into it.</summary>
    public static int[] VisualOrder(string line) => VisualOrder(line, out _);

    /// <summary>Visual order, and for each logical character whether it was placed right to left.</summary>
    public static int[] VisualOrder(string line, out bool[] rtl)
    {
        int n = line.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        rtl = new bool[n];
        bool any = false;
        foreach (char c in line) if (IsRtl(c)) { any = true; break; }
        if (!any) return order;

        bool paragraphRtl = false;
        foreach (char c in line)
        {
            if (IsRtl(c)) { paragraphRtl = true; break; }
            if (IsLtrStrong(c)) break;
        }

        // Resolve each character to a direction; neutrals between two equal directions take it,
        // otherwise the paragraph's.
        // Nearest strong direction on each side, found in two sweeps so long lines stay linear.
        var before = new bool?[n];
        var after = new bool?[n];
        bool? seen = null;
        for (int i = 0; i < n; i++) { before[i] = seen; if (StrongOf(line[i]) is { } d) seen = d; }
        seen = null;
        for (int i = n - 1; i >= 0; i--) { after[i] = seen; if (StrongOf(line[i]) is { } d) seen = d; }
        for (int i = 0; i < n; i++)
        {
            if (StrongOf(line[i]) is { } d) { rtl[i] = d; continue; }
            rtl[i] = before[i] == after[i] && before[i] is not null ? before[i]!.Value : paragraphRtl;
        }

        // Split into runs of one direction.
        var runs = new List<(int Start, int Length, bool Rtl)>();
        for (int i = 0; i < n;)
        {
            int s = i;
            while (i < n && rtl[i] == rtl[s]) i++;
            runs.Add((s, i - s, rtl[s]));
        }
        if (paragraphRtl) runs.Reverse();
        int k = 0;
        foreach (var r in runs)
        {
            if (r.Rtl) for (int j = r.Start + r.Length - 1; j >= r.Start; j--) order[k++] = j;
            else for (int j = r.Start; j < r.Start + r.Length; j++) order[k++] = j;
        }
        return order;
    }

    static bool? StrongOf(char c) => IsRtl(c) ? true : IsLtrStrong(c) ? false : null;

    /// <summary>Brackets turn round inside right-to-left runs.</summary>
    public static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{', '<' => '>', '>' => '<', '«' => '»', '»' => '«',
        _ => c,
    };

    /// <summary>Shapes and reorders a single line for display.</summary>
    public static string Display(string logicalLine)
    {
        string shaped = ArabicShaper.Shape(logicalLine);
        var order = VisualOrder(shaped, out var rtl);
        var chars = new char[order.Length];
        for (int i = 0; i < order.Length; i++)
            chars[i] = rtl[order[i]] ? Mirror(shaped[order[i]]) : shaped[order[i]];
        return new string(chars);
    }
}
