using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Immediate-mode controls at given rectangles (GUI space: origin top-left, y down). A component calls
/// them from its GUI step; the engine runs that step once per event (layout, each input event, repaint).
/// A button reports a click once: on the release of the primary button over it after it was pressed
/// over it, and never while <see cref="enabled"/> is false.
/// </summary>
public static partial class GUI
{
    public delegate void WindowFunction(int id);

    static GuiState S => GuiState.Current;

    public static GUISkin skin { get => S.skin ?? S.DefaultSkin; set => S.skin = value ?? S.DefaultSkin; }
    /// <summary>Tint of everything drawn.</summary>
    public static Color color { get => S.color; set => S.color = value; }
    /// <summary>Tint of control backgrounds.</summary>
    public static Color backgroundColor { get => S.backgroundColor; set => S.backgroundColor = value; }
    /// <summary>Tint of control texts and pictures.</summary>
    public static Color contentColor { get => S.contentColor; set => S.contentColor = value; }
    /// <summary>When false, controls are drawn faded and ignore input.</summary>
    public static bool enabled { get => S.enabled; set => S.enabled = value; }
    /// <summary>Ordering of GUI steps: lower depth is drawn on top and gets input first.</summary>
    public static int depth { get => S.depth; set => S.depth = value; }
    public static Matrix3x2 matrix { get => S.matrix; set { S.matrix = value; S.RefreshMouse(); } }
    /// <summary>
    /// Right to left, every rectangle of what follows is mirrored in its window or group (and at the top
    /// level in the screen): rows run from the right, texts hug the right, sliders grow to the left. The
    /// code keeps its left-to-right rectangles; the pointer it reads is mirrored the same way, so hit
    /// tests follow. Texts themselves and pictures are not flipped. Reset to left to right before every
    /// component's GUI step.
    /// </summary>
    public static LayoutDirection layoutDirection
    {
        get => S.rtl ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
        set { S.rtl = value == LayoutDirection.RightToLeft; S.RefreshMouse(); }
    }
    /// <summary>Set when a control changed its value in this event.</summary>
    public static bool changed { get => S.changed; set => S.changed = value; }

    // ---- passive controls ----

    public static void Label(Rect position, string? text) => Label(position, new GUIContent(text), skin.label);
    public static void Label(Rect position, string? text, GUIStyle style) => Label(position, new GUIContent(text), style);
    public static void Label(Rect position, Texture2D? image) => Label(position, new GUIContent(image), skin.label);
    public static void Label(Rect position, GUIContent content) => Label(position, content, skin.label);

    public static void Label(Rect position, GUIContent content, GUIStyle style)
    {
        if (S.IsRepaint) DrawStyle(position, content, style ?? skin.label, false, false, false);
    }

    public static void Box(Rect position, string? text) => Box(position, new GUIContent(text), skin.box);
    public static void Box(Rect position, string? text, GUIStyle style) => Box(position, new GUIContent(text), style);
    public static void Box(Rect position, GUIContent content) => Box(position, content, skin.box);

    public static void Box(Rect position, GUIContent content, GUIStyle style)
    {
        if (S.IsRepaint) DrawStyle(position, content, style ?? skin.box, false, false, false);
    }

    public static void DrawTexture(Rect position, Texture2D? image, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        var st = S;
        if (image is null || !st.IsRepaint) return;
        var (dest, uv) = Fit(position, image, scaleMode, imageAspect);
        st.Emit(new UiDrawCommand
        {
            Kind = UiDrawKind.Texture, Rect = st.ToAbsolute(dest), Uv = uv, Texture = image, Color = Faded(st.color),
            Transform = st.matrix, Clip = st.ScreenClip(), Source = image.Name,
        });
    }

    public static void DrawTextureWithTexCoords(Rect position, Texture2D? image, Rect texCoords)
    {
        var st = S;
        if (image is null || !st.IsRepaint) return;
        st.Emit(new UiDrawCommand
        {
            Kind = UiDrawKind.Texture, Rect = st.ToAbsolute(position), Uv = texCoords, Texture = image, Color = Faded(st.color),
            Transform = st.matrix, Clip = st.ScreenClip(), Source = image.Name,
        });
    }

    // ---- buttons ----

    public static bool Button(Rect position, string? text) => Button(position, new GUIContent(text), skin.button);
    public static bool Button(Rect position, string? text, GUIStyle style) => Button(position, new GUIContent(text), style);
    public static bool Button(Rect position, Texture2D? image) => Button(position, new GUIContent(image), skin.button);
    public static bool Button(Rect position, Texture2D? image, GUIStyle style) => Button(position, new GUIContent(image), style);
    public static bool Button(Rect position, GUIContent content) => Button(position, content, skin.button);

    public static bool Button(Rect position, GUIContent content, GUIStyle style)
    {
        var st = S;
        style ??= skin.button;
        int id = st.NextId();
        var ev = st.CurrentEvent;
        switch (ev.type)
        {
            case EventType.MouseDown:
                if (ev.button == 0 && st.enabled && st.Hit(position))
                {
                    st.HotControl = id;
                    ev.Use();
                }
                break;
            case EventType.MouseDrag:
                if (st.HotControl == id) ev.Use();
                break;
            case EventType.MouseUp:
                if (st.HotControl == id)
                {
                    st.HotControl = 0;
                    ev.Use();
                    if (st.enabled && st.Hit(position))
                    {
                        st.changed = true;
                        return true;
                    }
                }
                break;
            case EventType.Repaint:
                bool over = st.enabled && st.Hit(position) && (st.HotControl == 0 || st.HotControl == id);
                DrawStyle(position, content, style, over, over && st.HotControl == id, false);
                break;
        }
        return false;
    }

    /// <summary>A check box with a caption; returns the new state.</summary>
    public static bool Toggle(Rect position, bool value, string? text) => Toggle(position, value, new GUIContent(text), skin.toggle);

    public static bool Toggle(Rect position, bool value, GUIContent content, GUIStyle style)
    {
        var st = S;
        bool clicked = Button(position, new GUIContent(), GUIStyle.none);
        if (st.IsRepaint)
        {
            float box = MathF.Min(position.height, 16);
            var mark = new Rect(position.x, position.y + (position.height - box) * 0.5f, box, box);
            DrawStyle(mark, new GUIContent(), skin.textField, false, false, false);
            if (value) DrawRect(new Rect(mark.x + 4, mark.y + 4, box - 8, box - 8), style.normal.textColor);
            DrawStyle(new Rect(position.x + box + 4, position.y, MathF.Max(0, position.width - box - 4), position.height), content, style, false, false, false);
        }
        return clicked ? !value : value;
    }

    // ---- focus ----

    /// <summary>Names the next control so it can be focused and found by name.</summary>
    public static void SetNextControlName(string name) => S.nextControlName = name;

    /// <summary>Gives the keyboard to the named control; an empty name takes the keyboard away.</summary>
    public static void FocusControl(string? name)
    {
        var st = S;
        if (string.IsNullOrEmpty(name)) { st.KeyboardControl = 0; st.pendingFocus = null; return; }
        if (st.names.TryGetValue(name, out int id) || st.previousNames.TryGetValue(name, out id)) st.KeyboardControl = id;
        else st.pendingFocus = name;
    }

    public static string GetNameOfFocusedControl()
    {
        var st = S;
        if (st.KeyboardControl == 0) return "";
        foreach (var (n, id) in st.names) if (id == st.KeyboardControl) return n;
        foreach (var (n, id) in st.previousNames) if (id == st.KeyboardControl) return n;
        return "";
    }

    // ---- groups ----

    /// <summary>Starts a clipped area whose top-left corner becomes the origin of the controls inside.</summary>
    public static void BeginGroup(Rect position)
    {
        var st = S;
        var abs = st.ToAbsolute(position);
        st.groups.Add(new GroupFrame(abs.position, Rect.Intersect(st.Clip, abs), abs.xMax));
        st.RefreshMouse();
    }

    public static void EndGroup()
    {
        var st = S;
        if (st.groups.Count > 0) st.groups.RemoveAt(st.groups.Count - 1);
        st.RefreshMouse();
    }

    // ---- transforms ----

    /// <summary>Rotates what follows by <paramref name="angle"/> degrees clockwise about a point.</summary>
    public static void RotateAroundPivot(float angle, Vector2 pivotPoint)
    {
        var st = S;
        if (!float.IsFinite(angle)) return;
        var p = st.ToAbsolute(pivotPoint);
        var m = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateRotation(angle * MathX.Deg2Rad) * Matrix3x2.CreateTranslation(p);
        matrix = m * st.matrix;
    }

    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivotPoint)
    {
        var st = S;
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y)) return;
        var p = st.ToAbsolute(pivotPoint);
        var m = Matrix3x2.CreateTranslation(-p) * Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(p);
        matrix = m * st.matrix;
    }

    // ---- drawing helpers ----

    internal static Color Faded(Color c) => S.enabled ? c : c with { a = c.a * 0.5f };

    internal static void DrawRect(Rect local, Color c)
    {
        var st = S;
        st.Emit(new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = st.ToAbsolute(local), Color = Faded(c * st.color), Transform = st.matrix, Clip = st.ScreenClip() });
    }

    /// <summary>Draws a style's background and content in the state chosen by the flags.</summary>
    internal static void DrawStyle(Rect position, GUIContent content, GUIStyle style, bool hover, bool active, bool focused, float textShift = 0)
    {
        var st = S;
        var state = active && style.active.background is not null ? style.active
            : focused && style.focused.background is not null ? style.focused
            : hover && style.hover.background is not null ? style.hover
            : style.normal;
        var clip = st.ScreenClip();
        var abs = st.ToAbsolute(position);
        if (state.background is { } bg)
        {
            st.Emit(new UiDrawCommand
            {
                Kind = UiDrawKind.Texture, Rect = abs, Texture = bg, Border = style.border, Transform = st.matrix, Clip = clip,
                Color = Faded(st.backgroundColor * st.color), Source = style.name,
            });
        }
        bool rtl = st.rtl;
        // Mirrored, the leading margin is on the right.
        int padLead = rtl ? style.padding.right : style.padding.left;
        var inner = new Rect(abs.x + padLead, abs.y + style.padding.top,
            MathF.Max(0, abs.width - style.padding.horizontal), MathF.Max(0, abs.height - style.padding.vertical));
        var tint = Faded(st.color * st.contentColor);
        bool hasText = !string.IsNullOrEmpty(content.text);
        if (content.image is { } img)
        {
            var box = inner;
            if (hasText) box.width = MathF.Min(inner.width, inner.height * img.width / MathF.Max(1, img.height));
            if (rtl && hasText) box.x = inner.xMax - box.width;
            var (dest, uv) = Fit(box, img, ScaleMode.ScaleToFit, 0);
            st.Emit(new UiDrawCommand { Kind = UiDrawKind.Texture, Rect = dest, Uv = uv, Texture = img, Transform = st.matrix, Clip = clip, Color = tint, Source = img.Name });
            if (hasText)
            {
                if (!rtl) inner.x += box.width + 2;
                inner.width = MathF.Max(0, inner.width - box.width - 2);
            }
        }
        if (!hasText) return;
        var settings = style.Settings(state.textColor) with { Tint = tint };
        string text = content.text!;
        if (rtl)
        {
            settings = settings with { Alignment = Mirror(settings.Alignment) };
            text = MirrorArrows(text);
        }
        var runs = TextLayout.Layout(text, settings, inner.Offset(-textShift, 0), st.Measurer);
        var textClip = style.clipping ? Rect.Intersect(clip, Bounds(abs, st.matrix)) : clip;
        st.Emit(new UiDrawCommand
        {
            Kind = UiDrawKind.Text, Rect = inner, Text = text, Runs = runs, Alignment = rtl ? Mirror(style.alignment) : style.alignment, Transform = st.matrix,
            Clip = textClip, Color = state.textColor * tint, Source = style.name,
        });
    }

    /// <summary>The anchor seen in a mirror: left and right swap, the centre stays.</summary>
    public static TextAnchor Mirror(TextAnchor a) => ((int)a % 3) switch
    {
        0 => (TextAnchor)((int)a + 2),
        2 => (TextAnchor)((int)a - 2),
        _ => a,
    };

    /// <summary>
    /// A caption made only of arrows ("<", "▶", "←" …) points the other way when mirrored: "back" and
    /// "next" swap sides with their buttons. Any other text is left as written.
    /// </summary>
    internal static string MirrorArrows(string text)
    {
        bool any = false;
        foreach (char c in text)
        {
            if (c == ' ') continue;
            if (ArrowPair(c) == c) return text;
            any = true;
        }
        if (!any) return text;
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++) chars[i] = ArrowPair(chars[i]);
        return new string(chars);
    }

    static char ArrowPair(char c) => c switch
    {
        '<' => '>', '>' => '<', '«' => '»', '»' => '«', '‹' => '›', '›' => '‹',
        '←' => '→', '→' => '←', '◀' => '▶', '▶' => '◀', '◄' => '►', '►' => '◄',
        _ => c,
    };

    static Rect Bounds(Rect r, Matrix3x2 m)
    {
        if (m.IsIdentity) return r;
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(r.max, m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    internal static (Rect Dest, Rect Uv) Fit(Rect r, Texture2D img, ScaleMode mode, float aspect)
    {
        float ia = aspect > 0 ? aspect : img.width / (float)Math.Max(1, img.height);
        float ra = r.height > 0 ? r.width / r.height : ia;
        var full = new Rect(0, 0, 1, 1);
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
                if (ra > ia) { float w = r.height * ia; return (new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height), full); }
                else { float h = r.width / ia; return (new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h), full); }
            case ScaleMode.ScaleAndCrop:
                if (ra > ia) { float v = ia / ra; return (r, new Rect(0, (1 - v) * 0.5f, 1, v)); }
                else { float u = ra / ia; return (r, new Rect((1 - u) * 0.5f, 0, u, 1)); }
            default:
                return (r, full);
        }
    }
}

/// <summary>Low-level GUI state: the captured and the focused control.</summary>
public static class GUIUtility
{
    public static int hotControl { get => GuiState.Current.HotControl; set => GuiState.Current.HotControl = value; }
    public static int keyboardControl { get => GuiState.Current.KeyboardControl; set => GuiState.Current.KeyboardControl = value; }
    public static void RotateAroundPivot(float angle, Vector2 pivotPoint) => GUI.RotateAroundPivot(angle, pivotPoint);
    public static void ScaleAroundPivot(Vector2 scale, Vector2 pivotPoint) => GUI.ScaleAroundPivot(scale, pivotPoint);

    /// <summary>A point of the current group in screen units.</summary>
    public static Vector2 GUIToScreenPoint(Vector2 p)
    {
        var st = GuiState.Current;
        return Vector2.Transform(st.ToAbsolute(p), st.matrix);
    }
}
