/*
 * Builds the skin used when no other is set, with no image files needed. CreateSkin paints small
 * panel textures through Panel, wraps them in styles through its local Styled helper, then adds
 * hover, active and focused looks and the fixed sizes that sliders and scrollbars need. The style
 * names matter, because GUISkin.FindStyle looks styles up by them, ignoring case. The styles set
 * no font or size themselves and fall back to the skin's font.
 */
namespace Quellburn.Engine;

/// <summary>The look the GUI has before the game sets a skin: our shipped font and plain painted panels.</summary>
public static class GuiDefaults
{
    /// <summary>
    /// Used as the size of the default font and, in GUIStyle.EffectiveFontSize, as the last resort
    /// when neither the style nor a font gives a positive size.
    /// </summary>
    public const int FontSize = 14;
    /// <summary>Font names the desktop resolves to the shipped font files.</summary>
    public const string FontName = "DejaVuSans";
    public const string BoldFontName = "DejaVuSans-Bold";

    public static Font CreateFont(int size = FontSize) => new(FontName, size);

    /// <summary>A new skin with painted backgrounds; every call makes new objects, so peers never share one.</summary>
    public static GUISkin CreateSkin()
    {
        var font = CreateFont();
        var panel = Panel("gui.box", new Color32(20, 24, 30, 200), new Color32(90, 100, 115, 230));
        var window = Panel("gui.window", new Color32(24, 28, 36, 235), new Color32(110, 120, 140, 255));
        var button = Panel("gui.button", new Color32(62, 70, 84, 240), new Color32(130, 140, 160, 255));
        var buttonHover = Panel("gui.button.hover", new Color32(84, 94, 112, 245), new Color32(170, 180, 200, 255));
        var buttonActive = Panel("gui.button.active", new Color32(40, 46, 56, 250), new Color32(200, 200, 210, 255));
        var field = Panel("gui.textfield", new Color32(10, 12, 16, 230), new Color32(100, 110, 125, 255));
        var fieldFocus = Panel("gui.textfield.focus", new Color32(14, 16, 22, 240), new Color32(200, 180, 90, 255));
        var track = Panel("gui.track", new Color32(12, 14, 18, 200), new Color32(70, 78, 90, 220));
        var thumb = Panel("gui.thumb", new Color32(150, 160, 180, 255), new Color32(210, 215, 225, 255));
        var thumbHover = Panel("gui.thumb.hover", new Color32(185, 195, 210, 255), new Color32(240, 240, 245, 255));
        // Three pixels on each side of the 8-pixel panels leave a 2-pixel middle, and keep the
        // frame and highlight row inside the border. This one object is shared by all the styles
        // made below, so changing it through one style changes it for the whole skin.
        var border = new RectOffset(3, 3, 3, 3);
        var light = new Color(0.92f, 0.93f, 0.95f);

        // Fills only the normal state. Hover, active and focused keep the GUIStyleState defaults,
        // no background and white text, unless they are set afterwards.
        GUIStyle Styled(string name, Texture2D? bg, TextAnchor align, RectOffset padding, RectOffset margin) => new()
        {
            name = name, normal = new GUIStyleState { background = bg, textColor = light }, alignment = align,
            padding = padding, margin = margin, border = border,
        };

        var skin = new GUISkin { font = font };
        skin.box = Styled("box", panel, TextAnchor.UpperCenter, new RectOffset(4, 4, 4, 4), new RectOffset(4, 4, 4, 4));
        skin.label = Styled("label", null, TextAnchor.UpperLeft, new RectOffset(2, 2, 2, 2), new RectOffset(4, 4, 2, 2));
        // Styled makes a fresh style that replaces the one GUISkin starts with, so wrapping has to
        // be switched on again here, and likewise for textArea.
        skin.label.wordWrap = true;
        skin.label.clipping = false;
        skin.button = Styled("button", button, TextAnchor.MiddleCenter, new RectOffset(6, 6, 3, 3), new RectOffset(4, 4, 4, 4));
        skin.button.hover = new GUIStyleState { background = buttonHover, textColor = Color.white };
        skin.button.active = new GUIStyleState { background = buttonActive, textColor = Color.white };
        skin.toggle = Styled("toggle", null, TextAnchor.MiddleLeft, new RectOffset(2, 2, 2, 2), new RectOffset(4, 4, 4, 4));
        skin.window = Styled("window", window, TextAnchor.UpperCenter, new RectOffset(8, 8, 8, 8), new RectOffset());
        skin.textField = Styled("textfield", field, TextAnchor.MiddleLeft, new RectOffset(4, 4, 3, 3), new RectOffset(4, 4, 4, 4));
        skin.textField.focused = new GUIStyleState { background = fieldFocus, textColor = Color.white };
        // Hover shares the focus panel, so only the text colour tells the two states apart.
        skin.textField.hover = new GUIStyleState { background = fieldFocus, textColor = light };
        skin.textArea = Styled("textarea", field, TextAnchor.UpperLeft, new RectOffset(4, 4, 3, 3), new RectOffset(4, 4, 4, 4));
        skin.textArea.wordWrap = true;
        skin.horizontalSlider = Styled("horizontalslider", track, TextAnchor.MiddleLeft, new RectOffset(), new RectOffset(4, 4, 4, 4));
        // GUILayout.HorizontalSlider reserves this height, since it asks for the thumb's only when
        // the track has none. The thumb is 16 high, 4 more than the track.
        skin.horizontalSlider.fixedHeight = 12;
        skin.horizontalSliderThumb = Styled("horizontalsliderthumb", thumb, TextAnchor.MiddleCenter, new RectOffset(), new RectOffset());
        skin.horizontalSliderThumb.hover = new GUIStyleState { background = thumbHover };
        skin.horizontalSliderThumb.fixedWidth = 12;
        skin.horizontalSliderThumb.fixedHeight = 16;
        skin.verticalScrollbar = Styled("verticalscrollbar", track, TextAnchor.UpperLeft, new RectOffset(), new RectOffset());
        // GUILayout.BeginScrollView reads this width, and the horizontal bar's height below, as
        // the bar thickness when it records a scroll view.
        skin.verticalScrollbar.fixedWidth = 15;
        skin.verticalScrollbarThumb = Styled("verticalscrollbarthumb", thumb, TextAnchor.UpperLeft, new RectOffset(), new RectOffset());
        skin.horizontalScrollbar = Styled("horizontalscrollbar", track, TextAnchor.UpperLeft, new RectOffset(), new RectOffset());
        skin.horizontalScrollbar.fixedHeight = 15;
        skin.horizontalScrollbarThumb = Styled("horizontalscrollbarthumb", thumb, TextAnchor.UpperLeft, new RectOffset(), new RectOffset());
        skin.scrollView = Styled("scrollview", null, TextAnchor.UpperLeft, new RectOffset(), new RectOffset());
        return skin;
    }

    /// <summary>A small nine-slice panel: a fill with a one-pixel lighter frame and a soft top highlight.</summary>
    static Texture2D Panel(string name, Color32 fill, Color32 frame) =>
        Texture2D.Generate(name, 8, 8, (x, y) =>
        {
            // The edge test comes first, so the highlight row covers only x from 1 to 6. The 7s
            // are the last index of the 8 by 8 texture and must change with its size.
            if (x == 0 || y == 0 || x == 7 || y == 7) return frame;
            // Moves the fill 35% towards the frame colour. For gui.button, red goes from 62
            // towards 130 and gives 85.8, stored as 85.
            if (y == 1) return Mix(fill, frame, 0.35f);
            return fill;
        });

    /// <summary>
    /// Blends each channel in a straight line, alpha included, where t of 0 gives a and 1 gives b.
    /// The cast drops the fraction, and t must stay within 0 to 1 for the result to fit a byte.
    /// </summary>
    static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));
}
