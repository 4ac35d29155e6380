using System.Numerics;

namespace Quellburn.Engine;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// A screen-space overlay drawn over the 3D view and under the immediate-mode GUI: one unit is one
/// screen pixel, the origin is the bottom-left corner. Its elements are the objects under it, drawn in
/// hierarchy order (later ones on top).
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public bool pixelPerfect { get; set; }
    /// <summary>Canvases with a higher order are drawn on top.</summary>
    public int sortingOrder { get; set; }
    public float scaleFactor => GetComponent<CanvasScaler>()?.scaleFactor is > 0 and var f ? f : 1f;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect => new(0, 0, Context.Screen.width, Context.Screen.height);
}

/// <summary>Scale settings of a canvas; this engine draws overlays at scale factor 1 unless told otherwise.</summary>
public sealed class CanvasScaler : Component
{
    public float scaleFactor { get; set; } = 1;
    public float referencePixelsPerUnit { get; set; } = 100;
}

/// <summary>Marks a canvas as taking pointer hits; hit tests are the touch layer's business.</summary>
public sealed class GraphicRaycaster : Component { }

/// <summary>Fades everything under its object together.</summary>
public sealed class CanvasGroup : Component
{
    float alphaField = 1;
    public float alpha { get => alphaField; set => alphaField = float.IsFinite(value) ? MathX.Clamp01(value) : alphaField; }
    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    /// <summary>When set, groups above this one do not fade it.</summary>
    public bool ignoreParentGroups { get; set; }
}

/// <summary>A drawn canvas element: a colour and the rectangle it fills.</summary>
public abstract class UiGraphic : Component
{
    public Color color { get; set; } = Color.white;
    public bool raycastTarget { get; set; } = true;
    public RectTransform rectTransform => RectTransform.Of(gameObject);

    protected internal override void Awake() => RectTransform.Of(gameObject);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A picture (or a plain quad without one), optionally filled only in part, as a progress bar.</summary>
public sealed class UiImage : UiGraphic
{
    float fill = 1;
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int fillOrigin { get; set; }
    public float fillAmount { get => fill; set => fill = float.IsFinite(value) ? MathX.Clamp01(value) : fill; }
    public bool preserveAspect { get; set; }
}

public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>A text element.</summary>
public sealed class UiText : UiGraphic
{
    string textField = "";
    int size = 14;
    public string text { get => textField; set => textField = value is null ? "" : value.Length > TextLayout.MaxLength ? value[..TextLayout.MaxLength] : value; }
    public Font? font { get; set; }
    public int fontSize { get => size; set => size = Math.Clamp(value, 1, 300); }
    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    /// <summary>Width the text needs on one line, in pixels.</summary>
    public float preferredWidth
    {
        get
        {
            var m = Context.Find<GuiState>()?.Measurer ?? ApproximateTextMeasurer.Instance;
            return TextLayout.Measure(text, new TextSettings(font, fontSize, fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, supportRichText, false, alignment, color), m).X;
        }
    }
}

/// <summary>Draws its element four more times, shifted by ±distance, in the effect colour, under it.</summary>
public sealed class Outline : Component
{
    public Color effectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance { get; set; } = new(1, -1);
    public bool useGraphicAlpha { get; set; } = true;
}
