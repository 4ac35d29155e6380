namespace Quellburn.Engine;

/// <summary>What a control shows: a text, a picture, or both.</summary>
public sealed class GUIContent
{
    public GUIContent() { }
    public GUIContent(string? text) => this.text = text ?? "";
    public GUIContent(Texture2D? image) => this.image = image;
    public GUIContent(string? text, Texture2D? image) { this.text = text ?? ""; this.image = image; }

    public string text { get; set; } = "";
    public Texture2D? image { get; set; }
    public string tooltip { get; set; } = "";

    public static GUIContent none => new();

    public static implicit operator GUIContent(string? text) => new(text);
}

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

public sealed partial class GUIStyle
{
    /// <summary>An empty style that draws nothing but its content.</summary>
    public static GUIStyle none => new() { name = "none", stretchWidth = false };

    /// <summary>The font size this style draws with (its own, else the font's, else the skin's).</summary>
    public int EffectiveFontSize(Font? fallbackFont = null)
    {
        if (fontSize > 0) return Math.Min(fontSize, 300);
        var f = font ?? fallbackFont;
        return f is not null && f.DefaultSize > 0 ? f.DefaultSize : GuiDefaults.FontSize;
    }

    internal Font? EffectiveFont(GUISkin? skin) => font ?? skin?.font;

    internal static ITextMeasurer Measurer => PeerContext.CurrentOrNull?.Find<GuiState>()?.Measurer ?? ApproximateTextMeasurer.Instance;

    internal static GUISkin? CurrentSkin
    {
        get
        {
            var st = PeerContext.CurrentOrNull?.Find<GuiState>();
            return st is null ? null : st.skin ?? st.DefaultSkin;
        }
    }

    internal TextSettings Settings(Color color, bool? wrap = null)
    {
        var skin = CurrentSkin;
        return new TextSettings(EffectiveFont(skin), EffectiveFontSize(skin?.font), fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            richText, wrap ?? wordWrap, alignment, color);
    }

    /// <summary>Height of one line of this style's text.</summary>
    public float lineHeight
    {
        get
        {
            var s = Settings(Color.white);
            return Measurer.LineHeight(s.Font, s.Size);
        }
    }

    /// <summary>The size the content needs on one line, inner margins included.</summary>
    public System.Numerics.Vector2 CalcSize(GUIContent content)
    {
        var size = TextLayout.Measure(content.text, Settings(Color.white), Measurer);
        if (string.IsNullOrEmpty(content.text)) size.X = 0;
        if (content.image is { } img)
        {
            size.X += img.width;
            size.Y = MathF.Max(size.Y, img.height);
        }
        var r = new System.Numerics.Vector2(size.X + padding.horizontal, size.Y + padding.vertical);
        if (fixedWidth > 0) r.X = fixedWidth;
        if (fixedHeight > 0) r.Y = fixedHeight;
        return r;
    }

    /// <summary>The height the content needs when wrapped to <paramref name="width"/>.</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        if (fixedHeight > 0) return fixedHeight;
        var s = Settings(Color.white);
        TextLayout.Layout(content.text, s, new Rect(0, 0, MathF.Max(1, width - padding.horizontal), 0), Measurer, out var size);
        float h = string.IsNullOrEmpty(content.text) ? Measurer.LineHeight(s.Font, s.Size) : size.Y;
        if (content.image is { } img) h = MathF.Max(h, img.height);
        return h + padding.vertical;
    }
}

public sealed partial class GUIStyle
{
    /// <summary>A style named by a string is looked up in the current skin ("box", "button", ...).</summary>
    public static implicit operator GUIStyle(string styleName)
    {
        var skin = CurrentSkin ?? GuiDefaults.CreateSkin();
        return skin.FindStyle(styleName) ?? skin.label;
    }
}

public sealed partial class GUISkin
{
    /// <summary>Further styles of the skin, found by name.</summary>
    public GUIStyle[] customStyles { get; set; } = Array.Empty<GUIStyle>();

    public GUIStyle? FindStyle(string styleName)
    {
        foreach (var s in new[] { box, label, button, toggle, window, textField, textArea, horizontalSlider, horizontalSliderThumb,
                     verticalScrollbar, verticalScrollbarThumb, horizontalScrollbar, horizontalScrollbarThumb, scrollView })
            if (string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        foreach (var s in customStyles)
            if (s is not null && string.Equals(s.name, styleName, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    public GUIStyle GetStyle(string styleName) => FindStyle(styleName) ?? label;
}
