using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// The rectangle of a canvas element relative to its parent's: anchors and pivot as fractions, the
/// pivot's offset from the anchor point, and the size beyond the anchors' span. Canvas space is screen
/// pixels with the origin bottom-left and y up, so an element's world position is its pivot's screen
/// pixel; setting <see cref="position"/> places the pivot there whatever the anchors say.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMinField = new(0.5f, 0.5f), anchorMaxField = new(0.5f, 0.5f), pivotField = new(0.5f, 0.5f);
    Vector2 sizeDeltaField = new(100, 100);

    /// <summary>The element's rectangle component, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public Vector2 anchorMin { get => anchorMinField; set => KeepAnchored(() => anchorMinField = Sane(value, anchorMinField)); }
    public Vector2 anchorMax { get => anchorMaxField; set => KeepAnchored(() => anchorMaxField = Sane(value, anchorMaxField)); }
    public Vector2 pivot { get => pivotField; set => KeepAnchored(() => pivotField = Sane(value, pivotField)); }

    public Vector2 sizeDelta
    {
        get => sizeDeltaField;
        set => KeepAnchored(() => sizeDeltaField = Sane(value, sizeDeltaField));
    }

    /// <summary>Where the pivot sits relative to the anchor reference point, in parent pixels.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var lp = transform.localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference();
        }
        set
        {
            value = Sane(value, anchoredPosition);
            var r = AnchorReference() + value;
            transform.localPosition = new Vector3(r.X, r.Y, transform.localPosition.Z);
        }
    }

    /// <summary>World position of the pivot, which on a canvas is its screen pixel (origin bottom-left).</summary>
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Vector3 localEulerAngles { get => transform.localEulerAngles; set => transform.localEulerAngles = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDeltaField * pivotField;
        set
        {
            var max = offsetMax;
            sizeDeltaField = max - value;
            anchoredPosition = value + sizeDeltaField * pivotField;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDeltaField * (Vector2.One - pivotField);
        set
        {
            var min = offsetMin;
            sizeDeltaField = value - min;
            anchoredPosition = min + sizeDeltaField * pivotField;
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var span = ParentRect().size * (anchorMaxField - anchorMinField);
        var d = sizeDeltaField;
        if (horizontal) d.X = size - span.X; else d.Y = size - span.Y;
        sizeDelta = d;
    }

    /// <summary>The rectangle in the element's own space (origin at the pivot, y up).</summary>
    public Rect rect
    {
        get
        {
            if (GetComponent<Canvas>() is { } canvas && IsRootCanvas(canvas)) return CanvasRect(canvas);
            var size = ParentRect().size * (anchorMaxField - anchorMinField) + sizeDeltaField;
            return new Rect(-pivotField * size, size);
        }
    }

    /// <summary>The rectangle in canvas pixels (origin bottom-left), ignoring rotation.</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var s = transform.lossyScale;
            var p = transform.position;
            return new Rect(p.X + r.x * s.X, p.Y + r.y * s.Y, r.width * s.X, r.height * s.Y);
        }
    }

    /// <summary>The four corners in canvas pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] GetWorldCorners()
    {
        var r = rect;
        return new[]
        {
            transform.TransformPoint(new Vector3(r.x, r.y, 0)), transform.TransformPoint(new Vector3(r.x, r.yMax, 0)),
            transform.TransformPoint(new Vector3(r.xMax, r.yMax, 0)), transform.TransformPoint(new Vector3(r.xMax, r.y, 0)),
        };
    }

    Vector2 AnchorReference()
    {
        var pr = ParentRect();
        return pr.min + pr.size * (anchorMinField + (anchorMaxField - anchorMinField) * pivotField);
    }

    /// <summary>The parent's rectangle in the parent's space; a plain parent counts as a point.</summary>
    Rect ParentRect()
    {
        var parent = transform.parent;
        if (parent is null) return default;
        var prt = parent.gameObject.GetComponent<RectTransform>();
        if (prt is not null) return prt.rect;
        if (parent.gameObject.GetComponent<Canvas>() is { } c && c.isRootCanvas) return CanvasRect(c);
        return default;
    }

    static bool IsRootCanvas(Canvas c) => c.isRootCanvas;

    /// <summary>A root canvas covers the screen from pixel (0, 0), wherever its object stands.</summary>
    static Rect CanvasRect(Canvas c)
    {
        var p = c.transform.position;
        var size = c.Context.Screen is { } s ? new Vector2(s.width, s.height) : Vector2.Zero;
        return new Rect(-p.X, -p.Y, size.X, size.Y);
    }

    void KeepAnchored(Action change)
    {
        var keep = anchoredPosition;
        change();
        anchoredPosition = keep;
    }

    static Vector2 Sane(Vector2 v, Vector2 fallback) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : fallback;
}
