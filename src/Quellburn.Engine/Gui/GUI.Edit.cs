/*
 * Implements the controls that edit a value (text field, slider, scroll bars) and the containers
 * that scroll or move (scroll view, draggable window). The GUI step runs once per event, so a
 * control gets its current value from the caller, switches on the event type and returns the new
 * value, which the caller must keep for the next pass. What has to outlive one event, such as the
 * focused and captured control, the caret, the grip on a thumb and pending window moves, is held
 * in the shared GuiState and matched by control id. BeginScrollView pushes group frames that
 * EndScrollView removes, so the two calls must be paired. DragWindow works from inside a window's
 * function: it records a move that Window applies to its returned rectangle.
 */
using System.Numerics;

namespace Quellburn.Engine;

public static partial class GUI
{
    // ---- text field ----

    public static string TextField(Rect position, string? text) => TextField(position, text, -1, skin.textField);
    public static string TextField(Rect position, string? text, int maxLength) => TextField(position, text, maxLength, skin.textField);
    public static string TextField(Rect position, string? text, GUIStyle style) => TextField(position, text, -1, style);

    /// <summary>
    /// A one-line text field; a press on it takes the keyboard. <paramref name="maxLength"/> below 0
    /// means no limit; a longer text given in is cut to the limit.
    /// </summary>
    public static string TextField(Rect position, string? text, int maxLength, GUIStyle style)
    {
        var st = S;
        style ??= skin.textField;
        text ??= "";
        // Both cuts happen before the text is remembered for comparison, so shortening alone does
        // not raise the changed flag. With a limit of 3, "abcde" comes back as "abc" without being
        // reported as an edit.
        if (text.Length > TextLayout.MaxLength) text = text[..TextLayout.MaxLength];
        if (maxLength >= 0 && text.Length > maxLength) text = text[..maxLength];
        // Taken on each call, before the event is looked at: focus and capture are remembered by
        // id between events, so a control has to get the same id in each pass.
        int id = st.NextId();
        var ev = st.CurrentEvent;
        bool focused = st.KeyboardControl == id;
        // Focus can also arrive without a press, through FocusControl or GUIUtility. The caret
        // then still belongs to another field, so this one claims it and starts at the end of its
        // own text.
        if (focused && st.cursorOwner != id) { st.cursorOwner = id; st.cursor = text.Length; }
        // The caller may pass a shorter text than last time. With the caret at 8 and the text now
        // "abc", it becomes 3; otherwise Insert, Remove and the slice in the repaint would throw.
        if (focused) st.cursor = Math.Clamp(st.cursor, 0, text.Length);
        string before = text;
        switch (ev.type)
        {
            case EventType.MouseDown:
                if (ev.button == 0 && st.enabled && st.Hit(position))
                {
                    st.KeyboardControl = id;
                    st.cursorOwner = id;
                    st.cursor = text.Length;
                    ev.Use();
                }
                break;
            // Keys are left unused when the field is unfocused or disabled, so that another
            // control can still take them.
            case EventType.KeyDown when focused && st.enabled:
                if (ev.character != '\0' && !char.IsControl(ev.character))
                {
                    // At the limit the character is dropped, yet the event is still used below, so
                    // the key does not act on something else.
                    if (maxLength < 0 || text.Length < maxLength)
                    {
                        text = text.Insert(st.cursor, ev.character.ToString());
                        st.cursor++;
                    }
                    ev.Use();
                    break;
                }
                switch (ev.keyCode)
                {
                    case KeyCode.Backspace:
                        // Removes the character before the caret and steps back with it: "abcd"
                        // with the caret at 2 becomes "acd" with the caret at 1. Delete removes
                        // the one after and leaves the caret where it is. At either end nothing is
                        // removed, but the key is still used.
                        if (st.cursor > 0) { text = text.Remove(st.cursor - 1, 1); st.cursor--; }
                        ev.Use();
                        break;
                    case KeyCode.Delete:
                        if (st.cursor < text.Length) text = text.Remove(st.cursor, 1);
                        ev.Use();
                        break;
                    // The arrows move the caret the way they point: in a right-to-left text, left is onwards.
                    case KeyCode.LeftArrow: st.cursor = TextRunsRtl(text) ? Math.Min(text.Length, st.cursor + 1) : Math.Max(0, st.cursor - 1); ev.Use(); break;
                    case KeyCode.RightArrow: st.cursor = TextRunsRtl(text) ? Math.Max(0, st.cursor - 1) : Math.Min(text.Length, st.cursor + 1); ev.Use(); break;
                    // Home and End follow the order of the characters, not the screen: 0 is the
                    // first character, which in a right-to-left text stands at the right.
                    case KeyCode.Home: st.cursor = 0; ev.Use(); break;
                    case KeyCode.End: st.cursor = text.Length; ev.Use(); break;
                }
                break;
            case EventType.Repaint when st.rtl:
                RepaintFieldMirrored(position, text, style, focused);
                break;
            case EventType.Repaint:
                bool over = st.enabled && st.Hit(position) && st.HotControl == 0;
                float shift = 0;
                // Rich text is switched off for measuring and for drawing alike. If only one of
                // them read tags, the caret would drift away from the letters as soon as someone
                // typed a tag.
                var settings = style.Settings(Color.white, false) with { RichText = false };
                float caretX = 0;
                if (focused)
                {
                    caretX = TextLayout.Measure(text[..st.cursor], settings, st.Measurer).X;
                    float room = MathF.Max(0, position.width - style.padding.horizontal - 2);
                    // A remainder of 0 is the left column of the anchor. Such a text slides left
                    // just enough to show the caret: with the caret at 150 and room for 100 the
                    // shift is 50, which puts the caret at 100. The 2 units kept off the room
                    // leave space for the caret bar.
                    if ((int)style.alignment % 3 == 0 && caretX > room) shift = caretX - room;
                }
                // A copy, because the style is shared with other controls. Clipping is forced on
                // so that a long or shifted text is cut at the field's rectangle.
                var plain = new GUIStyle(style) { richText = false, wordWrap = false, clipping = true };
                DrawStyle(position, new GUIContent(text), plain, over, false, focused, shift);
                if (focused)
                {
                    float lh = style.lineHeight;
                    float x = position.x + style.padding.left + caretX - shift;
                    float y = position.y + (position.height - lh) * 0.5f;
                    DrawRect(new Rect(x, y, 1.5f, lh), style.focused.textColor);
                }
                break;
        }
        if (text != before) st.changed = true;
        return text;
    }

    /// <summary>True when the text's first letter is of a right-to-left script: it then reads, and is typed, from the right.</summary>
    static bool TextRunsRtl(string text)
    {
        // Spaces and punctuation are skipped until a character decides. A digit decides for left
        // to right, so a text starting with "1" counts as such even if Hebrew follows; an empty
        // text does too.
        foreach (char c in text)
        {
            if (Bidi.IsRtl(c)) return true;
            if (char.IsLetterOrDigit(c)) return false;
        }
        return false;
    }

    /// <summary>
    /// A field of a mirrored window: the text hugs the right edge and, when too long, shows its end with
    /// the caret; the caret stands where the typed text grows (left of an Arabic text's start, right of a
    /// Latin name's end).
    /// </summary>
    static void RepaintFieldMirrored(Rect position, string text, GUIStyle style, bool focused)
    {
        var st = S;
        bool over = st.enabled && st.Hit(position) && st.HotControl == 0;
        // From here on the numbers are absolute, with the mirroring already applied. That is why
        // the caret is emitted directly at the end: DrawRect would convert its rectangle a second
        // time.
        var abs = st.ToAbsolute(position);
        float innerL = abs.x + style.padding.right, room = MathF.Max(0, abs.width - style.padding.horizontal - 2);
        var settings = style.Settings(Color.white, false) with { RichText = false };
        float textW = TextLayout.Measure(text, settings, st.Measurer).X;
        // An unfocused field may see a caret position that belongs to another field, so it is
        // clamped to this text before slicing.
        float before = TextLayout.Measure(text[..Math.Clamp(st.cursor, 0, text.Length)], settings, st.Measurer).X;
        // In a right-to-left text the characters before the caret take up the right part. With a
        // text 80 wide and 30 of it before the caret, the caret stands 50 from the left edge;
        // before the first character it stands at 80.
        float caretInText = focused ? (TextRunsRtl(text) ? textW - before : before) : textW;
        // Where the text starts with the mirrored alignment, before any shift.
        int col = (int)Mirror(style.alignment) % 3;
        float width = abs.width - style.padding.horizontal;
        float start = col switch { 0 => innerL, 1 => innerL + (width - textW) * 0.5f, _ => innerL + width - textW };
        // DrawStyle moves the text by minus this amount, so a negative shift slides it right. Take
        // a text 160 wide in a width of 100, aligned right: it starts 60 left of the inner edge. A
        // caret 20 into it lies 40 outside, the shift becomes -40, and the caret lands on the
        // inner edge.
        float shift = 0;
        // Keep the caret in view: a text wider than the field slides right until the caret shows.
        if (focused && col == 2 && start + caretInText < innerL) shift = start + caretInText - innerL;
        var plain = new GUIStyle(style) { richText = false, wordWrap = false, clipping = true };
        DrawStyle(position, new GUIContent(text), plain, over, false, focused, shift);
        if (!focused) return;
        float lh = style.lineHeight;
        // A caret after the last letter of a right-aligned text would fall on the far edge of the
        // inner width; the clamp pulls it back by 1 so that it stays inside the margin.
        float x = Math.Clamp(start - shift + caretInText, innerL, innerL + room + 1);
        float y = abs.y + (abs.height - lh) * 0.5f;
        st.Emit(new UiDrawCommand
        {
            Kind = UiDrawKind.Rect, Rect = new Rect(x, y, 1.5f, lh), Color = Faded(style.focused.textColor * st.color), Transform = st.matrix, Clip = st.ScreenClip(),
        });
    }

    // ---- slider and scroll bars ----

    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue) =>
        HorizontalSlider(position, value, leftValue, rightValue, skin.horizontalSlider, skin.horizontalSliderThumb);

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; the result is always between them.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue, GUIStyle slider, GUIStyle thumb)
    {
        var st = S;
        // A left end that is not finite becomes 0, and such a right end becomes the left one. The
        // range is then a single point and the result is that point.
        if (!float.IsFinite(leftValue)) leftValue = 0;
        if (!float.IsFinite(rightValue)) rightValue = leftValue;
        // The ends may be given in falling order, for example 10 to 0. Clamping needs them sorted,
        // since Math.Clamp throws when the minimum is above the maximum, while the thumb still
        // runs from leftValue to rightValue.
        float lo = MathF.Min(leftValue, rightValue), hi = MathF.Max(leftValue, rightValue);
        value = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : leftValue;
        int id = st.NextId();
        float thumbW = thumb.fixedWidth > 0 ? thumb.fixedWidth : 12;
        float track = MathF.Max(1, position.width - thumbW);
        // Half a thumb is subtracted so that the thumb's centre goes under the pointer. With a
        // width of 112 and a thumb of 12 the track is 100; a pointer 56 from the left gives (56 -
        // 6) / 100 = 0.5, so a slider from 0 to 10 returns 5.
        float FromMouse() => leftValue + MathX.Clamp01((st.LocalMouse.X - position.x - thumbW * 0.5f) / track) * (rightValue - leftValue);
        var ev = st.CurrentEvent;
        // Remembered after the clamp, so bringing an out-of-range input into range does not count
        // as a change by the user.
        float before = value;
        switch (ev.type)
        {
            case EventType.MouseDown:
                if (ev.button == 0 && st.enabled && st.Hit(position)) { st.HotControl = id; value = FromMouse(); ev.Use(); }
                break;
            case EventType.MouseDrag:
                // Only capture is checked, not the pointer's position, so the drag goes on when
                // the pointer leaves the slider.
                if (st.HotControl == id) { value = FromMouse(); ev.Use(); }
                break;
            case EventType.MouseUp:
                if (st.HotControl == id) { st.HotControl = 0; ev.Use(); }
                break;
            case EventType.Repaint:
                DrawStyle(position, GUIContent.none, slider, false, false, false);
                float t = rightValue == leftValue ? 0 : (value - leftValue) / (rightValue - leftValue);
                float th = thumb.fixedHeight > 0 ? thumb.fixedHeight : position.height;
                var tr = new Rect(position.x + t * track, position.y + (position.height - th) * 0.5f, thumbW, th);
                bool over = st.enabled && st.Hit(tr);
                DrawStyle(tr, GUIContent.none, thumb, over, st.HotControl == id, false);
                break;
        }
        // Rounding in the pointer formula can land a hair beyond an end, so the result is clamped
        // once more.
        value = Math.Clamp(value, lo, hi);
        if (value != before) st.changed = true;
        return value;
    }

    public static float VerticalScrollbar(Rect position, float value, float size, float topValue, float bottomValue) =>
        Scrollbar(position, value, size, topValue, bottomValue, true, skin.verticalScrollbar, skin.verticalScrollbarThumb);

    public static float HorizontalScrollbar(Rect position, float value, float size, float leftValue, float rightValue) =>
        Scrollbar(position, value, size, leftValue, rightValue, false, skin.horizontalScrollbar, skin.horizontalScrollbarThumb);

    static float Scrollbar(Rect position, float value, float size, float start, float end, bool vertical, GUIStyle track, GUIStyle thumb)
    {
        var st = S;
        int id = st.NextId();
        // Unlike the slider, a bar needs its ends in rising order; an end below the start gives a
        // span of 0, and the result is then the start.
        float span = MathF.Max(0, end - start);
        size = Math.Clamp(float.IsFinite(size) ? size : 0, 0, span);
        // The value is the start of the visible part, so it stops one size before the end. For 0
        // to 1000 with a size of 200 on a bar 400 long, the range is 800, the thumb 80 and its
        // free way 320; a value of 400 puts the thumb at 160.
        float range = span - size;
        value = range > 0 && float.IsFinite(value) ? Math.Clamp(value, start, start + range) : start;
        float length = vertical ? position.height : position.width;
        float thumbLen = span > 0 ? Math.Clamp(length * size / span, MathF.Min(12, length), length) : length;
        float free = MathF.Max(0, length - thumbLen);
        float thumbPos = range > 0 ? (value - start) / range * free : 0;
        float Along() => vertical ? st.LocalMouse.Y - position.y : st.LocalMouse.X - position.x;
        // The inverse of the thumb position above. When there is nothing to scroll or the thumb
        // has no way to go, it returns the start instead of dividing by zero.
        float FromPos(float p) => range > 0 && free > 0 ? start + MathX.Clamp01(p / free) * range : start;
        var ev = st.CurrentEvent;
        switch (ev.type)
        {
            case EventType.MouseDown:
                if (ev.button == 0 && st.enabled && st.Hit(position))
                {
                    // The drag offset is the distance from the thumb's start to the pointer, kept
                    // until the release. With a thumb of 80 at 160, a press at 180 keeps a grip of
                    // 20 and the value stays put. A press at 300 on the bare track takes a grip of
                    // 40, so the thumb moves to 260.
                    float a = Along();
                    // A press on the track jumps the thumb under the pointer, then drags it.
                    st.dragOffset = a >= thumbPos && a <= thumbPos + thumbLen ? a - thumbPos : thumbLen * 0.5f;
                    value = FromPos(a - st.dragOffset);
                    st.HotControl = id;
                    ev.Use();
                }
                break;
            case EventType.MouseDrag:
                if (st.HotControl == id) { value = FromPos(Along() - st.dragOffset); ev.Use(); }
                break;
            case EventType.MouseUp:
                if (st.HotControl == id) { st.HotControl = 0; ev.Use(); }
                break;
            case EventType.Repaint:
                DrawStyle(position, GUIContent.none, track, false, false, false);
                var tr = vertical ? new Rect(position.x, position.y + thumbPos, position.width, thumbLen)
                    : new Rect(position.x + thumbPos, position.y, thumbLen, position.height);
                DrawStyle(tr, GUIContent.none, thumb, st.Hit(tr), st.HotControl == id, false);
                break;
        }
        return value;
    }

    // ---- scroll view ----

    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect) =>
        BeginScrollView(position, scrollPosition, viewRect, false, false);

    /// <summary>
    /// A clipped window onto <paramref name="viewRect"/>; returns the scroll position clamped so the
    /// content never scrolls past its ends. The wheel scrolls it while the pointer is over it.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect, bool alwaysShowHorizontal, bool alwaysShowVertical)
    {
        var st = S;
        var sk = skin;
        float barW = sk.verticalScrollbar.fixedWidth > 0 ? sk.verticalScrollbar.fixedWidth : 15;
        float barH = sk.horizontalScrollbar.fixedHeight > 0 ? sk.horizontalScrollbar.fixedHeight : 15;
        bool needV = alwaysShowVertical || viewRect.height > position.height;
        bool needH = alwaysShowHorizontal || viewRect.width > position.width - (needV ? barW : 0);
        // Each bar takes room from the other direction, so the vertical need is checked again once
        // the horizontal bar is known. In a 200 by 100 view, content of 210 by 95 needs a
        // horizontal bar; with 15 less height, 95 no longer fits in 85 and the vertical bar
        // appears too.
        if (needH && !needV) needV = viewRect.height > position.height - barH;
        var clip = new Rect(position.x, position.y, MathF.Max(0, position.width - (needV ? barW : 0)), MathF.Max(0, position.height - (needH ? barH : 0)));
        float maxX = MathF.Max(0, viewRect.width - clip.width), maxY = MathF.Max(0, viewRect.height - clip.height);
        var scroll = new Vector2(float.IsFinite(scrollPosition.X) ? Math.Clamp(scrollPosition.X, 0, maxX) : 0,
            float.IsFinite(scrollPosition.Y) ? Math.Clamp(scrollPosition.Y, 0, maxY) : 0);

        var ev = st.CurrentEvent;
        if (ev.type == EventType.ScrollWheel && st.Hit(position) && (maxY > 0 || maxX > 0))
        {
            // The wheel moves 20 units per step, vertically if there is anything to scroll that
            // way and otherwise sideways. If the content fits in both directions, the event is
            // left for others.
            if (maxY > 0) scroll.Y = Math.Clamp(scroll.Y + ev.delta.Y * 20, 0, maxY);
            else scroll.X = Math.Clamp(scroll.X + ev.delta.Y * 20, 0, maxX);
            ev.Use();
        }
        if (st.IsRepaint && sk.scrollView.normal.background is not null) DrawStyle(position, GUIContent.none, sk.scrollView, false, false, false);
        // The bars run before the group is opened, because they lie outside the clip and use the
        // caller's coordinates. Their end is at least the clip's size, so a bar shown for content
        // that fits gets a thumb of full length and returns 0.
        if (needV)
            scroll.Y = VerticalScrollbar(new Rect(clip.xMax, position.y, barW, clip.height), scroll.Y, clip.height, 0, MathF.Max(viewRect.height, clip.height));
        if (needH)
            scroll.X = HorizontalScrollbar(new Rect(position.x, clip.yMax, clip.width, barH), scroll.X, clip.width, 0, MathF.Max(viewRect.width, clip.width));
        // Compared with the position passed in, so a correction by the clamp, for example after
        // the content shrank, counts as a change too.
        if (scroll != scrollPosition) st.changed = true;

        BeginGroup(clip);
        // The second frame keeps the clip but moves the origin, so that the content point at
        // viewRect.position + scroll falls on the clip's corner. Scrolled down by 30, content at y
        // = 30 below the view's top shows at the upper edge.
        var inner = st.Offset - scroll - viewRect.position;
        // Mirrored, the content's left edge (scrolled) sits at the clip's right edge.
        st.groups.Add(new GroupFrame(inner, st.Clip, st.Axis + viewRect.x + scroll.X));
        st.RefreshMouse();
        // Stored after both frames are pushed; EndScrollView relies on this when it goes two below
        // the stored count.
        st.scrollDepths.Push(st.groups.Count);
        return scroll;
    }

    public static void EndScrollView()
    {
        var st = S;
        if (st.scrollDepths.Count == 0) return;
        // With one group open before the view, the stored count is 3. If the content left another
        // open there are 4, and the loop removes them down to 1.
        int depthAt = st.scrollDepths.Pop();
        // Drop the content frame and the clip frame, whatever the content left open.
        while (st.groups.Count > Math.Max(0, depthAt - 2)) st.groups.RemoveAt(st.groups.Count - 1);
        st.RefreshMouse();
    }

    // ---- windows ----

    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text) => Window(id, clientRect, func, new GUIContent(text), skin.window);
    public static Rect Window(int id, Rect clientRect, WindowFunction func, string? text, GUIStyle style) => Window(id, clientRect, func, new GUIContent(text), style);

    /// <summary>
    /// A window: its background and title, then <paramref name="func"/> with coordinates local to the
    /// window's top-left corner and automatic layout inside its inner margins. Returns the rectangle,
    /// moved when the user drags it by a <see cref="DragWindow(Rect)"/> area.
    /// </summary>
    public static Rect Window(int id, Rect clientRect, WindowFunction func, GUIContent content, GUIStyle style)
    {
        var st = S;
        style ??= skin.window;
        if (st.IsRepaint) DrawStyle(clientRect, content, style, false, false, false);
        // Saved and put back afterwards, so that a window opened inside another window's function
        // leaves the outer one current again.
        int previous = st.currentWindow;
        var previousRect = st.currentWindowRect;
        st.currentWindow = id;
        st.currentWindowRect = clientRect;
        BeginGroup(clientRect);
        GUILayout.BeginLayoutArea(new Rect(0, 0, clientRect.width, clientRect.height), style.padding);
        // Counted after the window's own group is opened. The cleanup drops only groups that the
        // function left open and leaves the window's own to EndGroup, even when the function
        // throws; the exception still goes on to the caller.
        int groupDepth = st.groups.Count;
        try { func?.Invoke(id); }
        finally
        {
            while (st.groups.Count > groupDepth) st.groups.RemoveAt(st.groups.Count - 1);
            GUILayout.EndLayoutArea();
            EndGroup();
            st.currentWindow = previous;
            st.currentWindowRect = previousRect;
        }
        // A press on the window does not fall through to what lies under it.
        var ev = st.CurrentEvent;
        // Comes after the function, so the controls inside have had their chance at the press
        // first.
        if (ev.type == EventType.MouseDown && st.Hit(clientRect)) ev.Use();
        // Takes the pending move and clears it in one step, so each drag is applied once. A caller
        // that does not keep the returned rectangle loses the move.
        if (st.windowMoves.Remove(id, out var move)) clientRect = clientRect.Offset(move.X, move.Y);
        return clientRect;
    }

    /// <summary>Lets the user move the current window by dragging inside <paramref name="position"/> (window-local).</summary>
    public static void DragWindow(Rect position)
    {
        var st = S;
        int id = st.NextId();
        // Returns only if both signs of a window are missing. A window with a negative id can
        // still be dragged, because Window has set its rectangle.
        if (st.currentWindow < 0 && st.currentWindowRect is null) return;
        var ev = st.CurrentEvent;
        switch (ev.type)
        {
            case EventType.MouseDown:
                if (ev.button == 0 && st.Hit(position)) { st.HotControl = id; st.dragStartMouse = st.screenMouse; ev.Use(); }
                break;
            case EventType.MouseDrag:
                if (st.HotControl == id)
                {
                    // Measured in screen units, since the window moves along and a pointer
                    // position local to it would change with the move itself.
                    var delta = st.screenMouse - st.dragStartMouse;
                    // The window's rectangle is mirrored too: a drag to the right moves it left in its own terms.
                    if (st.rtl) delta.X = -delta.X;
                    // The start advances with each event, so the delta is one step: from 100 over
                    // 110 to 125 the steps are 10 and 15. Without this the earlier way would be
                    // added again each time.
                    st.dragStartMouse = st.screenMouse;
                    st.windowMoves[st.currentWindow] = st.windowMoves.GetValueOrDefault(st.currentWindow) + delta;
                    ev.Use();
                }
                break;
            case EventType.MouseUp:
                if (st.HotControl == id) { st.HotControl = 0; ev.Use(); }
                break;
        }
    }

    /// <summary>
    /// Call this after the window's other controls: it uses a primary press anywhere in its area,
    /// and a control that runs later in the same pass would miss it.
    /// </summary>
    public static void DragWindow() => DragWindow(new Rect(0, 0, 10000, 10000));
}
