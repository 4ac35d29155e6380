/*
 * Build picks one peer's canvases and sorts them, and Walk descends each object tree depth first,
 * passing the group alpha down by value. For each visible graphic, Emit works out the top-left
 * screen rectangle, the rotation about the pivot and the final colour, and Make turns these into a
 * draw command. Commands are appended in paint order, so a parent lies under its children and an
 * outline under its element. Nothing is kept between calls; the result lives in the caller's list,
 * which each Build empties first.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Turns a peer's canvases into draw commands in screen units with the origin top-left (the GUI's
/// convention, so one back-end draws both). Inactive objects and everything under them are skipped;
/// group alphas multiply down the hierarchy; fully transparent elements are not drawn.
/// </summary>
public static class CanvasRenderer
{
    public static void Build(PeerContext ctx, UiDrawList into)
    {
        into.Clear();
        float screenH = ctx.Screen.height;
        var measurer = ctx.Find<GuiState>()?.Measurer ?? ApproximateTextMeasurer.Instance;
        // Nested canvases are left out because Walk reaches them from their root; listing them too
        // would draw them twice. The index keeps scene order among equal sorting orders: orders 5,
        // 0, 5 give the second canvas, then the first, then the third.
        var canvases = ctx.Scenes.All<Canvas>()
            .Where(c => c.isActiveAndEnabled && c.isRootCanvas && c.renderMode != RenderMode.WorldSpace)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var canvas in canvases) Walk(canvas.gameObject, 1f, screenH, measurer, into);
    }

    static void Walk(GameObject g, float alpha, float screenH, ITextMeasurer m, UiDrawList into)
    {
        if (!g.activeSelf || g.IsDestroyed) return;
        var group = g.GetComponent<CanvasGroup>();
        // Nested groups at 0.5 and 0.5 give 0.25, while ignoreParentGroups restarts at the group's
        // own 0.5. A disabled group leaves the inherited alpha as it is.
        if (group is not null && group.enabled) alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
        var components = g.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic graphic && graphic.enabled && !graphic.IsDestroyed && alpha > 0) Emit(graphic, alpha, screenH, m, into);
        // The descent goes on even at alpha 0, since a group further down with ignoreParentGroups
        // can make its subtree visible again.
        foreach (var child in g.transform.Children) Walk(child.gameObject, alpha, screenH, m, into);
    }

    static void Emit(UiGraphic graphic, float alpha, float screenH, ITextMeasurer m, UiDrawList into)
    {
        var rt = graphic.rectTransform;
        var t = graphic.transform;
        var r = rt.rect;
        var s = t.lossyScale;
        var p = t.position;
        float w = r.width * MathF.Abs(s.X), h = r.height * MathF.Abs(s.Y);
        // Flipping y turns the upper edge into the rectangle's origin: on a 600-pixel-high screen,
        // a pivot at y 100 with yMax 20 and scale 1 gives a top of 600 - 120 = 480.
        var screenRect = new Rect(p.X + r.x * MathF.Abs(s.X), screenH - (p.Y + r.yMax * MathF.Abs(s.Y)), w, h);
        var right = t.TransformDirection(Vector3.UnitX);
        float angle = MathF.Atan2(right.Y, right.X);
        var pivot = new Vector2(p.X, screenH - p.Y);
        // Canvas angles turn counter-clockwise with y up; on the y-down screen that is a negative turn.
        var matrix = MathF.Abs(angle) < 1e-6f ? Matrix3x2.Identity
            : Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateRotation(-angle) * Matrix3x2.CreateTranslation(pivot);

        var color = graphic.color with { a = graphic.color.a * alpha };
        // Leaving here drops the outline as well, even one that ignores the graphic's alpha.
        if (color.a <= 0) return;
        var outline = graphic.GetComponent<Outline>();
        if (outline is not null && outline.enabled)
        {
            var d = outline.effectDistance;
            var oc = outline.effectColor;
            // An effect alpha of 0.5 under a group at 0.5 on a graphic at 0.8 gives 0.2, or 0.25
            // without useGraphicAlpha.
            oc = oc with { a = oc.a * alpha * (outline.useGraphicAlpha ? graphic.color.a : 1) };
            if (oc.a > 0)
                foreach (var (dx, dy) in new[] { (d.X, d.Y), (d.X, -d.Y), (-d.X, d.Y), (-d.X, -d.Y) })
                    into.Add(Make(graphic, screenRect.Offset(dx, -dy), matrix * Matrix3x2.Identity, oc, m, true));
        }
        into.Add(Make(graphic, screenRect, matrix, color, m, false));
    }

    static UiDrawCommand Make(UiGraphic graphic, Rect rect, Matrix3x2 matrix, Color color, ITextMeasurer m, bool isEffect)
    {
        string source = graphic.gameObject.name + (isEffect ? " (outline)" : "");
        switch (graphic)
        {
            case UiText text:
            {
                bool bold = text.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
                // An element's text keeps its own colour and gets the group fade through Tint:
                // text alpha 0.8 under a group at 0.5 arrives as 0.4, and 0.4 / 0.8 gives back
                // 0.5. Outline copies use the already faded effect colour, so their tint stays
                // white.
                var settings = new TextSettings(text.font, text.fontSize, bold, text.supportRichText && !isEffect,
                    text.horizontalOverflow == HorizontalWrapMode.Wrap, text.alignment, isEffect ? color : text.color)
                { Tint = isEffect ? Color.white : new Color(1, 1, 1, color.a / MathF.Max(1e-6f, text.color.a)) };
                var runs = TextLayout.Layout(isEffect ? RichText.Strip(text.text) : text.text, settings, rect, m);
                return new UiDrawCommand { Kind = UiDrawKind.Text, Rect = rect, Transform = matrix, Color = color, Text = text.text, Runs = runs, Alignment = text.alignment, Source = source };
            }
            case UiImage image:
            {
                var uv = new Rect(0, 0, 1, 1);
                // The uv is cropped with the rectangle, so the picture is uncovered rather than
                // squeezed. At width 200 and fill 0.25 the cut is 150: origin 0 keeps the left 50
                // pixels, any other value the right 50 with uv starting at 0.75.
                if (image.type == ImageType.Filled && image.fillAmount < 1)
                {
                    float f = image.fillAmount;
                    if (image.fillMethod == FillMethod.Horizontal)
                    {
                        float cut = rect.width * (1 - f);
                        if (image.fillOrigin == 0) { rect.width -= cut; uv = new Rect(0, 0, f, 1); }
                        else { rect.x += cut; rect.width -= cut; uv = new Rect(1 - f, 0, f, 1); }
                    }
                    else
                    {
                        // Here y grows downwards, so filling from the bottom moves the top edge:
                        // height 100 at fill 0.3 adds 70 to y and starts the uv at 0.7.
                        float cut = rect.height * (1 - f);
                        if (image.fillOrigin == 0) { rect.y += cut; rect.height -= cut; uv = new Rect(0, 1 - f, 1, f); }
                        else { rect.height -= cut; uv = new Rect(0, 0, 1, f); }
                    }
                }
                var tex = image.sprite?.texture;
                if (tex is not null && image.preserveAspect) (rect, _) = GUI.Fit(rect, tex, ScaleMode.ScaleToFit, 0);
                return new UiDrawCommand
                {
                    Kind = image.sprite is null ? UiDrawKind.Rect : UiDrawKind.Texture, Rect = rect, Transform = matrix, Color = color,
                    Texture = tex, Uv = uv, Source = source,
                };
            }
            default:
                return new UiDrawCommand { Kind = UiDrawKind.Rect, Rect = rect, Transform = matrix, Color = color, Source = source };
        }
    }
}
