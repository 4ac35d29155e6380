using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// The immediate-mode GUI state of one peer (a context slot): the look settings of the running pass,
/// the captured and focused controls, the group stack, the layout records and the draw list.
/// </summary>
public sealed class GuiState
{
    public static GuiState Current => PeerContext.Current.Get<GuiState>();

    /// <summary>Glyph metrics used for layout; the desktop replaces the estimate with the real font's.</summary>
    public ITextMeasurer Measurer { get; set; } = ApproximateTextMeasurer.Instance;

    /// <summary>The skin a pass starts with and falls back to when the game sets none.</summary>
    public GUISkin DefaultSkin { get; set; } = GuiDefaults.CreateSkin();

    // ---- look of the running pass; reset before every component's GUI step ----
    internal GUISkin skin = null!;
    internal Color color = Color.white, backgroundColor = Color.white, contentColor = Color.white;
    internal bool enabled = true, changed;
    internal int depth;
    internal Matrix3x2 matrix = Matrix3x2.Identity;
    internal bool rtl;

    // ---- pass ----
    internal Event CurrentEvent { get; set; } = new() { type = EventType.Repaint };
    internal bool inPass;
    internal UiDrawList target = new();
    internal Vector2 screenMouse, lastPointer = new(float.NaN, float.NaN);
    /// <summary>The pointer in GUI space (after undoing the matrix), before any group or mirroring.</summary>
    internal Vector2 guiMouse;
    internal Vector2 screenSize = new(1000, 562);

    // ---- controls ----
    internal int idBase, idCounter;
    public int HotControl { get; set; }
    public int KeyboardControl { get; set; }
    internal string? nextControlName;
    internal Dictionary<string, int> names = new(StringComparer.Ordinal), previousNames = new(StringComparer.Ordinal);
    internal string? pendingFocus;
    internal int cursor, cursorOwner;
    internal int currentWindow = -1;
    internal Rect? currentWindowRect;
    internal float dragOffset;
    internal Vector2 dragStartMouse;
    internal readonly Dictionary<int, Vector2> windowMoves = new();

    // ---- groups: offset of the local origin, the clip rectangle and the mirror axis, all in GUI space before the matrix ----
    internal readonly List<GroupFrame> groups = new();
    internal readonly Stack<int> scrollDepths = new();

    // ---- layout ----
    internal LayoutCache? layout;
    internal readonly Dictionary<Component, LayoutCache> layouts = new();
    internal readonly Dictionary<Type, bool> drawsGui = new();
    internal bool installed;
    internal bool disabled;

    internal Vector2 Offset => groups.Count == 0 ? Vector2.Zero : groups[^1].Offset;
    internal Rect Clip => groups.Count == 0 ? ScreenInGuiSpace() : groups[^1].Clip;

    /// <summary>
    /// Right to left, a local rectangle at x of width w lies at Axis − x − w: a group's right edge (its
    /// local 0 maps there), and at the top level the sum of the screen's edges.
    /// </summary>
    internal float Axis
    {
        get
        {
            if (groups.Count > 0) return groups[^1].Axis;
            var s = ScreenInGuiSpace();
            return s.xMin + s.xMax;
        }
    }
    /// <summary>The whole screen before the matrix, so a scaled GUI is clipped by the real screen edges.</summary>
    Rect ScreenInGuiSpace()
    {
        var screen = new Rect(0, 0, screenSize.X, screenSize.Y);
        if (matrix.IsIdentity || !Matrix3x2.Invert(matrix, out var inv)) return screen;
        var a = Vector2.Transform(screen.min, inv);
        var b = Vector2.Transform(screen.max, inv);
        var c = Vector2.Transform(new Vector2(screen.xMax, screen.y), inv);
        var d = Vector2.Transform(new Vector2(screen.x, screen.yMax), inv);
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>Resets the look before a component's GUI step.</summary>
    internal void ResetLook()
    {
        skin = DefaultSkin;
        color = backgroundColor = contentColor = Color.white;
        enabled = true;
        depth = 0;
        matrix = Matrix3x2.Identity;
        rtl = false;
        groups.Clear();
        scrollDepths.Clear();
        nextControlName = null;
        RefreshMouse();
    }

    /// <summary>Recomputes the event's pointer position in the innermost group's space.</summary>
    internal void RefreshMouse()
    {
        var p = screenMouse;
        if (Matrix3x2.Invert(matrix, out var inv)) p = Vector2.Transform(p, inv);
        guiMouse = p;
        // Mirrored, the code of a window sees the pointer where its own (unmirrored) rectangles are.
        CurrentEvent.mousePosition = rtl ? new Vector2(Axis - p.X, p.Y - Offset.Y) : p - Offset;
    }

    internal Vector2 LocalMouse => CurrentEvent.mousePosition;

    /// <summary>True when the pointer is over <paramref name="local"/> and inside the visible clip.</summary>
    internal bool Hit(Rect local)
    {
        var m = LocalMouse;
        return local.Contains(m) && Clip.Contains(rtl ? guiMouse : m + Offset);
    }

    internal int NextId()
    {
        int id = idBase + ++idCounter;
        if (nextControlName is { } name)
        {
            names[name] = id;
            if (pendingFocus == name) { KeyboardControl = id; pendingFocus = null; }
            nextControlName = null;
        }
        return id;
    }

    internal bool IsRepaint => CurrentEvent.type == EventType.Repaint;

    internal Rect ToAbsolute(Rect local) =>
        rtl ? new Rect(Axis - local.x - local.width, local.y + Offset.Y, local.width, local.height) : local.Offset(Offset.X, Offset.Y);

    /// <summary>A local point in GUI space; mirrored right to left.</summary>
    internal Vector2 ToAbsolute(Vector2 local) => rtl ? new Vector2(Axis - local.X, local.Y + Offset.Y) : local + Offset;

    /// <summary>The clip in screen space: the bounding box of the group clip under the matrix.</summary>
    internal Rect ScreenClip()
    {
        var c = Clip;
        if (matrix.IsIdentity) return c;
        Span<Vector2> pts = stackalloc Vector2[4];
        pts[0] = Vector2.Transform(c.min, matrix);
        pts[1] = Vector2.Transform(new Vector2(c.xMax, c.y), matrix);
        pts[2] = Vector2.Transform(c.max, matrix);
        pts[3] = Vector2.Transform(new Vector2(c.x, c.yMax), matrix);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    internal void Emit(UiDrawCommand c)
    {
        if (inPass && IsRepaint) target.Add(c);
    }
}

/// <summary>One open group: where its local origin lies, what it shows, and about what it mirrors.</summary>
internal readonly record struct GroupFrame(Vector2 Offset, Rect Clip, float Axis);

/// <summary>The direction the controls of a GUI step are laid out in.</summary>
public enum LayoutDirection { LeftToRight, RightToLeft }

