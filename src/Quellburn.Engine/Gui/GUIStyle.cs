namespace Quellburn.Engine;

/// <summary>A font asset by name and size; the desktop back-end resolves it to glyphs.</summary>
public sealed class Font(string name, int defaultSize = 16)
{
    public string Name { get; } = name;
    public int DefaultSize { get; } = defaultSize;
    public override string ToString() => Name;
}

/// <summary>A picture by name (procedural or loaded by the back-end), with its pixel size.</summary>
public class Texture2D(string name, int width, int height)
{
    Color32[]? pixels;

    public string Name { get; } = name;
    public int width { get; } = width;
    public int height { get; } = height;
    public override string ToString() => Name;

    /// <summary>Pixels made in code (row 0 at the top), or null for a picture the back-end loads by name.</summary>
    public Color32[]? Pixels => pixels;

    /// <summary>Bumped on every pixel change so back-ends know to upload again.</summary>
    public int Version { get; private set; }

    public void SetPixels(Color32[] data)
    {
        if (data.Length != width * height) throw new ArgumentException("Pixel count does not match the texture size.", nameof(data));
        pixels = (Color32[])data.Clone();
        Version++;
    }

    /// <summary>A texture painted by <paramref name="paint"/>(x, y) for every pixel, row 0 at the top.</summary>
    public static Texture2D Generate(string name, int width, int height, Func<int, int, Color32> paint)
    {
        var t = new Texture2D(name, Math.Max(1, width), Math.Max(1, height));
        var data = new Color32[t.width * t.height];
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++) data[y * t.width + x] = paint(x, y);
        t.SetPixels(data);
        return t;
    }

    public static Texture2D Solid(string name, Color32 color) => Generate(name, 2, 2, (_, _) => color);
}

/// <summary>A region of a texture used as an image (icons, scope overlays).</summary>
public sealed class Sprite(string name, Texture2D? texture = null)
{
    public string Name { get; } = name;
    public Texture2D? texture { get; } = texture;
    public override string ToString() => Name;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>Inner or outer margins in GUI units.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Look of a style in one state (normal, hover, active).</summary>
public sealed class GUIStyleState
{
    public Texture2D? background { get; set; }
    public Color textColor { get; set; } = Color.white;
}

/// <summary>How an immediate-mode GUI element looks: font, size, colours per state, alignment, margins.</summary>
public sealed partial class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        clipping = other.clipping;
        normal = Copy(other.normal);
        hover = Copy(other.hover);
        active = Copy(other.active);
        focused = Copy(other.focused);
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        margin = new RectOffset(other.margin.left, other.margin.right, other.margin.top, other.margin.bottom);
        border = new RectOffset(other.border.left, other.border.right, other.border.top, other.border.bottom);
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
    }

    static GUIStyleState Copy(GUIStyleState s) => new() { background = s.background, textColor = s.textColor };

    public string name { get; set; } = "";
    public Font? font { get; set; }
    /// <summary>0 means the font's default size.</summary>
    public int fontSize { get; set; }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
    public bool richText { get; set; } = true;
    public bool clipping { get; set; } = true;
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();
    public GUIStyleState focused { get; set; } = new();
    public RectOffset padding { get; set; } = new();
    public RectOffset margin { get; set; } = new();
    public RectOffset border { get; set; } = new();
    public float fixedWidth { get; set; }
    public float fixedHeight { get; set; }
    public bool stretchWidth { get; set; } = true;
    public bool stretchHeight { get; set; }
}

/// <summary>The set of styles one GUI pass draws with by default.</summary>
public sealed partial class GUISkin
{
    public Font? font { get; set; }
    public GUIStyle box { get; set; } = new() { name = "box", alignment = TextAnchor.UpperCenter };
    public GUIStyle label { get; set; } = new() { name = "label", wordWrap = true };
    public GUIStyle button { get; set; } = new() { name = "button", alignment = TextAnchor.MiddleCenter };
    public GUIStyle toggle { get; set; } = new() { name = "toggle" };
    public GUIStyle window { get; set; } = new() { name = "window", alignment = TextAnchor.UpperCenter };
    public GUIStyle textField { get; set; } = new() { name = "textfield" };
    public GUIStyle textArea { get; set; } = new() { name = "textarea", wordWrap = true };
    public GUIStyle horizontalSlider { get; set; } = new() { name = "horizontalslider" };
    public GUIStyle horizontalSliderThumb { get; set; } = new() { name = "horizontalsliderthumb" };
    public GUIStyle verticalScrollbar { get; set; } = new() { name = "verticalscrollbar" };
    public GUIStyle verticalScrollbarThumb { get; set; } = new() { name = "verticalscrollbarthumb" };
    public GUIStyle horizontalScrollbar { get; set; } = new() { name = "horizontalscrollbar" };
    public GUIStyle horizontalScrollbarThumb { get; set; } = new() { name = "horizontalscrollbarthumb" };
    public GUIStyle scrollView { get; set; } = new() { name = "scrollview" };
}
