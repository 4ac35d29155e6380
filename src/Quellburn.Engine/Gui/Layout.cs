/*
 * Sizes and places controls in two steps per axis: a bottom-up pass collects minimum and preferred
 * sizes from the slots, then a top-down pass hands out the real rectangles. LayoutIn drives it and
 * settles widths completely before heights, because the height of wrapped text depends on the
 * width it received. Rows, columns and scroll views share these steps through virtual methods.
 * LayoutCache holds the tree of one component: GuiSystem makes a new one for the layout event,
 * lays its root out over the screen afterwards, and only rewinds it for the input and repaint
 * events, so these see the same rectangles.
 */
namespace Quellburn.Engine;

/// <summary>A size rule passed to the automatic layout calls.</summary>
public sealed class GUILayoutOption
{
    internal enum Kind { Width, Height, MinWidth, MaxWidth, MinHeight, MaxHeight, ExpandWidth, ExpandHeight }
    internal GUILayoutOption(Kind kind, float value) { What = kind; Value = value; }
    internal Kind What { get; }
    /// <summary>
    /// A length for the size kinds; for the two Expand kinds zero means no and anything else yes.
    /// </summary>
    internal float Value { get; }
}

/// <summary>One slot of the automatic layout: its size limits, whether it stretches, and the rectangle it got.</summary>
internal class LayoutEntry
{
    /// <summary>
    /// The minimum is what a slot shrinks to when room is short; the maximum is its preferred size,
    /// which only stretching exceeds.
    /// </summary>
    public float minW, maxW, minH, maxH;
    public bool stretchW, stretchH;
    /// <summary>
    /// Set when an option dictates the height, so that heightForWidth does not overwrite it.
    /// </summary>
    public bool fixedH;
    public Rect rect;
    public RectOffset margin = Zero;
    /// <summary>
    /// Gives the height for a final width, for content such as wrapped text; null when the height
    /// limits are already known.
    /// </summary>
    public Func<float, float>? heightForWidth;
    public static readonly RectOffset Zero = new();

    public virtual void CalcWidth() { }
    public virtual void SetHorizontal(float x, float width) { rect.x = x; rect.width = width; }
    /// <summary>
    /// Needs rect.width, so SetHorizontal must have run first.
    /// </summary>
    public virtual void CalcHeight()
    {
        if (heightForWidth is not null && !fixedH) minH = maxH = heightForWidth(rect.width);
    }
    public virtual void SetVertical(float y, float height) { rect.y = y; rect.height = height; }

    /// <summary>
    /// Options act in array order, so a later one overrides an earlier one on the same limit.
    /// </summary>
    public void Apply(GUILayoutOption[]? options)
    {
        if (options is null) return;
        foreach (var o in options)
        {
            // Negative, infinite and NaN values become 0, which keeps them out of the sums of the
            // parent groups.
            float v = float.IsFinite(o.Value) ? MathF.Max(0, o.Value) : 0;
            switch (o.What)
            {
                case GUILayoutOption.Kind.Width: minW = maxW = v; stretchW = false; break;
                case GUILayoutOption.Kind.Height: minH = maxH = v; stretchH = false; fixedH = true; break;
                // The opposite limit is moved along so that min never exceeds max: with limits 50
                // to 80, MinWidth 100 gives 100 to 100.
                case GUILayoutOption.Kind.MinWidth: minW = v; maxW = MathF.Max(maxW, v); break;
                case GUILayoutOption.Kind.MaxWidth: maxW = v; minW = MathF.Min(minW, v); break;
                case GUILayoutOption.Kind.MinHeight: minH = v; maxH = MathF.Max(maxH, v); fixedH = true; break;
                case GUILayoutOption.Kind.MaxHeight: maxH = v; minH = MathF.Min(minH, v); fixedH = true; break;
                case GUILayoutOption.Kind.ExpandWidth: stretchW = v != 0; break;
                case GUILayoutOption.Kind.ExpandHeight: stretchH = v != 0; break;
            }
        }
    }
}

/// <summary>A row or column of layout slots.</summary>
internal class LayoutGroup : LayoutEntry
{
    public bool vertical;
    public readonly List<LayoutEntry> entries = new();
    public int cursor;
    public RectOffset padding = Zero;
    public GUILayoutOption[]? options;
    /// <summary>Areas and windows have their rectangle given; they are not sized by their content.</summary>
    public bool fixedRect;

    /// <summary>
    /// Groups fill the width offered to them unless their options say otherwise.
    /// </summary>
    public LayoutGroup(bool vertical)
    {
        this.vertical = vertical;
        stretchW = true;
    }

    /// <summary>
    /// A column is as wide as its widest entry with margins; a row is the sum of its entries and
    /// gaps.
    /// </summary>
    public override void CalcWidth()
    {
        foreach (var e in entries) e.CalcWidth();
        float min = 0, max = 0;
        if (vertical)
        {
            foreach (var e in entries)
            {
                min = MathF.Max(min, e.minW + e.margin.horizontal);
                max = MathF.Max(max, e.maxW + e.margin.horizontal);
            }
        }
        else
        {
            float gaps = Gaps(m => m.left, m => m.right);
            foreach (var e in entries) { min += e.minW; max += e.maxW; }
            min += gaps;
            max += gaps;
        }
        minW = min + padding.horizontal;
        maxW = max + padding.horizontal;
        // The content's limits have just overwritten the old ones, so the options must be applied
        // again after every calculation.
        Apply(options);
    }

    /// <summary>
    /// The counterpart of CalcWidth with the roles of row and column swapped; the entries must have
    /// their widths by now.
    /// </summary>
    public override void CalcHeight()
    {
        foreach (var e in entries) e.CalcHeight();
        float min = 0, max = 0;
        if (vertical)
        {
            float gaps = Gaps(m => m.top, m => m.bottom);
            foreach (var e in entries) { min += e.minH; max += e.maxH; }
            min += gaps;
            max += gaps;
        }
        else
        {
            foreach (var e in entries)
            {
                min = MathF.Max(min, e.minH + e.margin.vertical);
                max = MathF.Max(max, e.maxH + e.margin.vertical);
            }
        }
        minH = min + padding.vertical;
        maxH = max + padding.vertical;
        fixedH = false;
        Apply(options);
    }

    /// <summary>Margins along the group's axis, neighbouring margins collapsed into the larger one.</summary>
    float Gaps(Func<RectOffset, int> before, Func<RectOffset, int> after)
    {
        if (entries.Count == 0) return 0;
        // The outer margins count in full. Between two entries only the larger counts: a right
        // margin of 4 next to a left margin of 6 gives 6, not 10.
        float g = before(entries[0].margin) + after(entries[^1].margin);
        for (int i = 1; i < entries.Count; i++) g += MathF.Max(after(entries[i - 1].margin), before(entries[i].margin));
        return g;
    }

    public override void SetHorizontal(float x, float width)
    {
        base.SetHorizontal(x, width);
        float inner = MathF.Max(0, width - padding.horizontal);
        float left = x + padding.left;
        if (vertical)
        {
            foreach (var e in entries)
            {
                float room = MathF.Max(0, inner - e.margin.horizontal);
                // With 190 of room, a stretching entry takes 190 and one that prefers 80 takes 80.
                float w = e.stretchW ? room : MathF.Min(e.maxW, room);
                // A fixed or minimum width is kept even when it overflows the column.
                e.SetHorizontal(left + e.margin.left, MathF.Max(w, e.minW));
            }
            return;
        }
        // Gaps are taken off first, so Distribute shares out only what the entries themselves can
        // fill.
        var sizes = Distribute(inner - Gaps(m => m.left, m => m.right), e => e.minW, e => e.maxW, e => e.stretchW);
        float pos = left;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            // Must collapse margins exactly as Gaps does, or the row would not end where its
            // measured width says.
            pos += i == 0 ? e.margin.left : MathF.Max(entries[i - 1].margin.right, e.margin.left);
            e.SetHorizontal(pos, sizes[i]);
            pos += sizes[i];
        }
    }

    public override void SetVertical(float y, float height)
    {
        base.SetVertical(y, height);
        float inner = MathF.Max(0, height - padding.vertical);
        float top = y + padding.top;
        // In a row each entry is sized against the full inner height on its own; only a column
        // shares the height out.
        if (!vertical)
        {
            foreach (var e in entries)
            {
                float room = MathF.Max(0, inner - e.margin.vertical);
                float h = e.stretchH ? room : MathF.Min(e.maxH, room);
                e.SetVertical(top + e.margin.top, MathF.Max(h, e.minH));
            }
            return;
        }
        var sizes = Distribute(inner - Gaps(m => m.top, m => m.bottom), e => e.minH, e => e.maxH, e => e.stretchH);
        float pos = top;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            pos += i == 0 ? e.margin.top : MathF.Max(entries[i - 1].margin.bottom, e.margin.top);
            e.SetVertical(pos, sizes[i]);
            pos += sizes[i];
        }
    }

    /// <summary>
    /// Sizes along the axis: everyone gets its preferred size; spare room goes in equal shares to the
    /// stretching entries; when room is short, entries shrink towards their minimum alike.
    /// </summary>
    float[] Distribute(float room, Func<LayoutEntry, float> min, Func<LayoutEntry, float> max, Func<LayoutEntry, bool> stretch)
    {
        // Spare room: preferred sizes 100 and 100 in 300, with only the first stretching, give 200
        // and 100. Without a stretching entry the rest stays empty at the end.
        var sizes = new float[entries.Count];
        float totalMax = 0, totalMin = 0;
        int stretchers = 0;
        foreach (var e in entries) { totalMax += max(e); totalMin += min(e); if (stretch(e)) stretchers++; }
        if (room >= totalMax)
        {
            float extra = stretchers > 0 ? (room - totalMax) / stretchers : 0;
            for (int i = 0; i < sizes.Length; i++) sizes[i] = max(entries[i]) + (stretch(entries[i]) ? extra : 0);
        }
        else
        {
            // Limits 50 to 100 and 100 to 200 in a room of 225 give t = (225 - 150) / 150 = 0.5,
            // so 75 and 150. Below the total minimum t is 0 and the entries overflow; equal totals
            // skip the division by zero.
            float t = totalMax > totalMin ? MathX.Clamp01((room - totalMin) / (totalMax - totalMin)) : 1;
            for (int i = 0; i < sizes.Length; i++) sizes[i] = min(entries[i]) + (max(entries[i]) - min(entries[i])) * t;
        }
        return sizes;
    }

    /// <summary>
    /// Moves the cursors of the whole tree back to the start; entries and their rectangles stay as
    /// they were laid out.
    /// </summary>
    public virtual void Rewind()
    {
        cursor = 0;
        foreach (var e in entries)
            if (e is LayoutGroup g) g.Rewind();
    }

    /// <summary>Lays the group out inside a rectangle given from outside.</summary>
    public void LayoutIn(Rect r)
    {
        // The order matters: each step reads what the one before it stored.
        CalcWidth();
        SetHorizontal(r.x, r.width);
        CalcHeight();
        SetVertical(r.y, r.height);
    }
}

/// <summary>A scroll view slot: sized by its options or by its content; the content is laid out on its own.</summary>
internal sealed class ScrollGroup : LayoutGroup
{
    /// <summary>
    /// Kept outside entries, so every step that has to reach the content is overridden here and
    /// passes the call on.
    /// </summary>
    public readonly LayoutGroup content = new(true);
    public bool alwaysH, alwaysV;
    public float barW = 15, barH = 15;

    /// <summary>
    /// Takes spare height in a column by default, unlike a plain group.
    /// </summary>
    public ScrollGroup() : base(true) { stretchH = true; }

    public override void Rewind()
    {
        base.Rewind();
        content.Rewind();
    }

    public override void CalcWidth()
    {
        content.CalcWidth();
        // The view may shrink to nothing, since content that does not fit can be scrolled.
        minW = 0;
        maxW = content.maxW + (alwaysV ? barW : 0);
        Apply(options);
    }

    public override void SetHorizontal(float x, float width)
    {
        rect.x = x;
        rect.width = width;
        float view = MathF.Max(0, width - (alwaysV ? barW : 0));
        // Content coordinates start at 0, relative to the view and not to the screen. Content
        // wider than the view keeps its minimum width.
        content.SetHorizontal(0, MathF.Max(view, content.minW));
    }

    public override void CalcHeight()
    {
        content.CalcHeight();
        minH = 0;
        maxH = content.maxH + (alwaysH ? barH : 0);
        fixedH = false;
        Apply(options);
    }

    public override void SetVertical(float y, float height)
    {
        rect.y = y;
        rect.height = height;
        // Only now is the real height known, so only now can it be decided whether a bar is
        // needed.
        bool vbar = alwaysV || content.maxH > height;
        if (vbar && !alwaysV)
        {
            // The bar takes room from the content; lay the width out again.
            content.SetHorizontal(0, MathF.Max(MathF.Max(0, rect.width - barW), content.minW));
            // Narrower text may wrap onto more lines, so the heights measured for the old width no
            // longer hold.
            content.CalcHeight();
        }
        // The content gets its full preferred height, however small the view is.
        content.SetVertical(0, content.maxH);
    }
}

/// <summary>What one component's layout recorded in the layout event, replayed in the others.</summary>
internal sealed class LayoutCache
{
    public readonly LayoutGroup root = new(true);
    /// <summary>
    /// Kept in a list of their own beside the root, so Rewind has to visit them separately.
    /// </summary>
    public readonly List<LayoutGroup> areas = new();
    public readonly Stack<LayoutGroup> stack = new();
    public readonly Stack<(ScrollGroup Group, bool Began)> scrolls = new();
    public int areaCursor;
    public bool recording;
    public Rect lastRect;

    /// <summary>
    /// The innermost open group; the root when none is open.
    /// </summary>
    public LayoutGroup Top => stack.Count > 0 ? stack.Peek() : root;

    /// <summary>
    /// Also drops groups and scroll views left open by the previous event, so each replay starts at
    /// the root.
    /// </summary>
    public void Rewind()
    {
        root.Rewind();
        foreach (var a in areas) a.Rewind();
        areaCursor = 0;
        stack.Clear();
        scrolls.Clear();
        recording = false;
    }
}
