/*
 * Places GUI controls by automatic layout over several passes of the same GUI code. In the Layout
 * event, each control, space or group adds an entry to the group on top of the LayoutCache stack,
 * and closing the area runs LayoutIn on the recorded tree. In other events the same calls step a
 * cursor through those entries and hand the stored rectangles to the GUI methods that do the
 * drawing and input. Areas are matched by their order in the cache's list, everything else by its
 * order within its parent group. Each Begin call therefore needs its End call, and code must issue
 * the same calls in every event.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Controls placed by automatic layout. In the layout event each call records a slot; the groups are
/// then sized, and in every later event of the frame the same calls, in the same order, get their
/// rectangles back. Calls that do not match the recording get an empty rectangle instead of failing.
/// </summary>
public static class GUILayout
{
    static GuiState S => GuiState.Current;

    /// <summary>
    /// The cache hangs on the current GuiState and is created on first use, so recordings made
    /// under different states stay apart.
    /// </summary>
    static LayoutCache L
    {
        get
        {
            var st = S;
            return st.layout ??= new LayoutCache();
        }
    }

    /// <summary>
    /// Decides which half of each method runs: recording an entry, or reading one back.
    /// </summary>
    static bool Recording => S.CurrentEvent.type == EventType.Layout;

    // ---- options ----

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MinWidth(float width) => new(GUILayoutOption.Kind.MinWidth, width);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MinHeight(float height) => new(GUILayoutOption.Kind.MinHeight, height);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    /// <summary>
    /// The option carries a float, so the flag travels as 1 for true and 0 for false.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    // ---- slots ----

    internal static Rect GetRect(GUIContent content, GUIStyle style, GUILayoutOption[]? options)
    {
        var l = L;
        if (Recording)
        {
            // CalcSize gives the one-line size with padding, which is the starting point for both
            // minimum and maximum.
            var size = style.CalcSize(content);
            var e = new LayoutEntry
            {
                minW = size.X, maxW = size.X, minH = size.Y, maxH = size.Y,
                stretchW = style.stretchWidth, stretchH = style.stretchHeight, margin = style.margin,
            };
            // Wrapped text may shrink below its one-line width, and its height is only known once
            // the width is. A text 200 wide gets minW 32 and maxW 200, while one 20 wide keeps 20
            // for both. The callback reads style and content when it is called, so changes made to
            // them after this point still count.
            if (style.wordWrap && style.fixedHeight <= 0)
            {
                e.minW = MathF.Min(size.X, 32);
                e.heightForWidth = w => style.CalcHeight(content, w);
            }
            // Must follow the wrap step, which lowers minW: a wrapping style with fixedWidth 100
            // has minW 32 at this point and is set back to 100.
            if (style.fixedWidth > 0) { e.minW = e.maxW = style.fixedWidth; e.stretchW = false; }
            if (style.fixedHeight > 0) { e.minH = e.maxH = style.fixedHeight; e.stretchH = false; e.fixedH = true; }
            // Options come last so that they act on top of the sizes taken from the style.
            e.Apply(options);
            l.Top.entries.Add(e);
            // No position is known yet, so the caller gets a placeholder that must not be used for
            // real placement.
            return new Rect(0, 0, 1, 1);
        }
        return Next(l, isGroup: false)?.rect ?? Empty(l);
    }

    /// <summary>
    /// Hands out the next recorded entry of the current group and remembers its rectangle for
    /// GetLastRect. Returns null when the entries have run out or the kind does not match. On a
    /// mismatch the cursor stays put: if a control and then a group were recorded, an unexpected
    /// group call gets null and the control call after it still finds its own slot.
    /// </summary>
    static LayoutEntry? Next(LayoutCache l, bool isGroup)
    {
        var g = l.Top;
        if (g.cursor >= g.entries.Count) return null;
        var e = g.entries[g.cursor];
        if ((e is LayoutGroup) != isGroup) return null;
        g.cursor++;
        l.lastRect = e.rect;
        return e;
    }

    /// <summary>
    /// A zero-size rectangle at the current group's origin, used when a call has no matching entry.
    /// </summary>
    static Rect Empty(LayoutCache l) => new(l.Top.rect.x, l.Top.rect.y, 0, 0);

    /// <summary>A slot of a fixed size.</summary>
    public static Rect GetRect(float width, float height, params GUILayoutOption[] options) =>
        GetRect(GUIContent.none, new GUIStyle { fixedWidth = width, fixedHeight = height, stretchWidth = false }, options);

    /// <summary>
    /// In the Layout event controls and spaces do not update this value, only closing a group or
    /// scroll view does, so it is meaningful in the later events.
    /// </summary>
    public static Rect GetLastRect() => L.lastRect;

    /// <summary>Empty room of <paramref name="pixels"/> along the current group's direction.</summary>
    public static void Space(float pixels)
    {
        var l = L;
        // NaN or infinity would spread through the size sums of the group, so it counts as 0.
        // Negative values pass through.
        if (!float.IsFinite(pixels)) pixels = 0;
        if (Recording)
        {
            var e = new LayoutEntry();
            if (l.Top.vertical) e.minH = e.maxH = pixels;
            else e.minW = e.maxW = pixels;
            e.fixedH = true;
            l.Top.entries.Add(e);
            return;
        }
        // The rectangle is not needed, but the slot must be consumed, or the next control would
        // receive the spacer's rectangle.
        Next(l, false);
    }

    /// <summary>Room that takes up whatever the current group has spare.</summary>
    public static void FlexibleSpace()
    {
        var l = L;
        if (Recording)
        {
            // The entry has zero minimum size and only asks to stretch along the group's
            // direction.
            var e = new LayoutEntry { fixedH = true };
            if (l.Top.vertical) e.stretchH = true;
            else e.stretchW = true;
            l.Top.entries.Add(e);
            return;
        }
        Next(l, false);
    }

    // ---- controls ----

    public static void Label(string? text, params GUILayoutOption[] options) => Label(new GUIContent(text), GUI.skin.label, options);
    public static void Label(string? text, GUIStyle style, params GUILayoutOption[] options) => Label(new GUIContent(text), style, options);
    public static void Label(Texture2D? image, params GUILayoutOption[] options) => Label(new GUIContent(image), GUI.skin.label, options);
    public static void Label(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Label(GetRect(content, style, options), content, style);

    public static void Box(string? text, params GUILayoutOption[] options) => Box(new GUIContent(text), GUI.skin.box, options);
    public static void Box(string? text, GUIStyle style, params GUILayoutOption[] options) => Box(new GUIContent(text), style, options);
    public static void Box(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Box(GetRect(content, style, options), content, style);

    public static bool Button(string? text, params GUILayoutOption[] options) => Button(new GUIContent(text), GUI.skin.button, options);
    public static bool Button(string? text, GUIStyle style, params GUILayoutOption[] options) => Button(new GUIContent(text), style, options);
    public static bool Button(Texture2D? image, params GUILayoutOption[] options) => Button(new GUIContent(image), GUI.skin.button, options);
    public static bool Button(GUIContent content, GUIStyle style, params GUILayoutOption[] options) => GUI.Button(GetRect(content, style, options), content, style);

    public static string TextField(string? text, params GUILayoutOption[] options) => TextField(text, -1, GUI.skin.textField, options);
    public static string TextField(string? text, int maxLength, params GUILayoutOption[] options) => TextField(text, maxLength, GUI.skin.textField, options);

    public static string TextField(string? text, int maxLength, GUIStyle style, params GUILayoutOption[] options) =>
        GUI.TextField(GetRect(new GUIContent(text), style, options), text, maxLength, style);

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GUILayoutOption[] options)
    {
        var sk = GUI.skin;
        // Works on a copy because the height set below is for reserving room only and must not
        // change the skin's style. Drawing still uses the skin's own slider and thumb styles.
        var style = new GUIStyle(sk.horizontalSlider);
        // Without a fixed height of its own, the slider takes the thumb's, and 12 if the thumb has
        // none either.
        if (style.fixedHeight <= 0) style.fixedHeight = sk.horizontalSliderThumb.fixedHeight > 0 ? sk.horizontalSliderThumb.fixedHeight : 12;
        return GUI.HorizontalSlider(GetRect(GUIContent.none, style, options), value, leftValue, rightValue, sk.horizontalSlider, sk.horizontalSliderThumb);
    }

    // ---- groups ----

    public static void BeginHorizontal(params GUILayoutOption[] options) => BeginGroup(false, GUIStyle.none, options);
    public static void BeginHorizontal(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(false, style, options);
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical(params GUILayoutOption[] options) => BeginGroup(true, GUIStyle.none, options);
    public static void BeginVertical(GUIStyle style, params GUILayoutOption[] options) => BeginGroup(true, style, options);
    public static void EndVertical() => EndGroup();

    static void BeginGroup(bool vertical, GUIStyle style, GUILayoutOption[]? options)
    {
        var l = L;
        style ??= GUIStyle.none;
        if (Recording)
        {
            // The group becomes an entry of its parent and also the new top of the stack, so the
            // entries that follow are recorded inside it until EndGroup pops it.
            var g = new LayoutGroup(vertical) { padding = style.padding, margin = style.margin, options = options };
            l.Top.entries.Add(g);
            l.stack.Push(g);
            return;
        }
        var next = Next(l, true) as LayoutGroup;
        // A scroll view recorded in this slot also counts as a group, so it has to be rejected
        // here. The throwaway group keeps the stack balanced, and having no entries it gives the
        // controls inside it empty rectangles.
        if (next is null or ScrollGroup) next = new LayoutGroup(vertical) { rect = Empty(l) };
        l.stack.Push(next);
        // Painted before the children are issued, so that they appear on top of the background.
        if (style.normal.background is not null) GUI.Box(next.rect, GUIContent.none, style);
    }

    /// <summary>
    /// Closes horizontal and vertical groups alike and makes the group's rectangle the last one.
    /// With an empty stack it does nothing.
    /// </summary>
    static void EndGroup()
    {
        var l = L;
        if (l.stack.Count == 0) return;
        l.lastRect = l.stack.Pop().rect;
    }

    // ---- areas ----

    public static void BeginArea(Rect screenRect) => BeginArea(screenRect, GUIContent.none, GUIStyle.none);
    public static void BeginArea(Rect screenRect, string? text) => BeginArea(screenRect, new GUIContent(text), GUI.skin.box);

    /// <summary>A fixed rectangle in which the layout starts again; controls inside are local to it.</summary>
    public static void BeginArea(Rect screenRect, GUIContent content, GUIStyle style)
    {
        style ??= GUIStyle.none;
        // The box is drawn in the outer coordinates, so it must come before GUI.BeginGroup makes
        // them local to the area.
        if (S.IsRepaint && (style.normal.background is not null || !string.IsNullOrEmpty(content.text))) GUI.Box(screenRect, content, style);
        GUI.BeginGroup(screenRect);
        BeginLayoutArea(new Rect(0, 0, screenRect.width, screenRect.height), style.padding);
    }

    /// <summary>
    /// Undoes BeginArea in reverse order: first the layout, then the GUI group.
    /// </summary>
    public static void EndArea()
    {
        EndLayoutArea();
        GUI.EndGroup();
    }

    internal static void BeginLayoutArea(Rect local, RectOffset padding)
    {
        var l = L;
        LayoutGroup g;
        if (Recording)
        {
            g = new LayoutGroup(true) { fixedRect = true, rect = local, padding = padding };
            // An area is kept in its own list instead of being an entry of the enclosing group, so
            // it takes no room there. Later events fetch it by position in that list and use the
            // recorded rectangle, not the one passed in. An area beyond the recorded ones gets an
            // empty group at the passed rectangle.
            l.areas.Add(g);
        }
        else g = l.areaCursor < l.areas.Count ? l.areas[l.areaCursor++] : new LayoutGroup(true) { fixedRect = true, rect = local };
        l.stack.Push(g);
    }

    internal static void EndLayoutArea()
    {
        var l = L;
        // Close whatever the area left open, down to the area itself.
        while (l.stack.Count > 0)
        {
            var g = l.stack.Pop();
            if (!g.fixedRect) continue;
            // Only now are all the entries of the area known, so this is where their rectangles
            // are worked out for the later events.
            if (Recording) g.LayoutIn(g.rect);
            break;
        }
    }

    // ---- scroll views ----

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GUILayoutOption[] options) => BeginScrollView(scrollPosition, false, false, options);

    public static Vector2 BeginScrollView(Vector2 scrollPosition, bool alwaysShowHorizontal, bool alwaysShowVertical, params GUILayoutOption[] options)
    {
        var l = L;
        var sk = GUI.skin;
        if (Recording)
        {
            var sg = new ScrollGroup
            {
                alwaysH = alwaysShowHorizontal, alwaysV = alwaysShowVertical, options = options, margin = sk.scrollView.margin,
                barW = sk.verticalScrollbar.fixedWidth > 0 ? sk.verticalScrollbar.fixedWidth : 15,
                barH = sk.horizontalScrollbar.fixedHeight > 0 ? sk.horizontalScrollbar.fixedHeight : 15,
            };
            l.Top.entries.Add(sg);
            // Children go into the inner content group, while the scroll group itself holds the
            // visible slot in the parent.
            l.stack.Push(sg.content);
            // The flag tells EndScrollView whether GUI.BeginScrollView was called. It is not
            // called in the Layout event, which returns the position unchanged.
            l.scrolls.Push((sg, false));
            return scrollPosition;
        }
        // If a plain group or nothing was recorded here, an empty scroll group stands in, so the
        // stacks and the GUI calls stay paired.
        var s = Next(l, true) as ScrollGroup ?? new ScrollGroup { rect = Empty(l) };
        l.stack.Push(s.content);
        l.scrolls.Push((s, true));
        return GUI.BeginScrollView(s.rect, scrollPosition, new Rect(0, 0, s.content.rect.width, s.content.rect.height), alwaysShowHorizontal, alwaysShowVertical);
    }

    public static void EndScrollView()
    {
        var l = L;
        if (l.scrolls.Count == 0) return;
        var (s, began) = l.scrolls.Pop();
        // The condition does the work: it pops groups left open inside the view, up to and
        // including its content group.
        while (l.stack.Count > 0 && l.stack.Pop() != s.content) { }
        if (began) GUI.EndScrollView();
        l.lastRect = s.rect;
    }
}

/// <summary>Rectangles of the automatic layout.</summary>
public static class GUILayoutUtility
{
    /// <summary>The rectangle of the last control or group the layout placed.</summary>
    public static Rect GetLastRect() => GUILayout.GetLastRect();
    public static Rect GetRect(float width, float height, params GUILayoutOption[] options) => GUILayout.GetRect(width, height, options);
}
