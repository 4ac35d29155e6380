/*
 * Checks rich-text markup at two levels: the spans that RichText.Parse returns for a string, and
 * the coloured runs of a label that was really drawn. The parser tests need no GUI and join their
 * spans into one string, so a single comparison covers text, order and style. The label tests go
 * through a GuiHarness, because skin, tint and measuring are used from inside a GUI body.
 */
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class MarkupTests
{
    // Expected spans as "text@RRGGBBAA" ("@-" for the style's own colour), joined by '|'.
    [Theory]
    [InlineData("<color=#348BE1>COUNTER</color>", "COUNTER@348BE1FF")]
    [InlineData("<color=#34E14880>T</color> won", "T@34E14880| won@-")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "a@-|b@FF0000FF|c@00FF00FF|d@FF0000FF|e@-")]
    [InlineData("x<color=#ZZZZZZ>y", "x<color=#ZZZZZZ>y@-")]          // not a colour: literal
    [InlineData("1 < 2 </color>ok", "1 < 2 @-|ok@-")]                  // stray end tag dropped
    [InlineData("<color=#FFFFFF>open to the end", "open to the end@FFFFFFFF")]
    public void Colour_markup_splits_text_into_coloured_spans(string text, string expected)
    {
        // Going through Color32 turns the channels into bytes for two-digit hex. A span without a
        // colour gives "-", which keeps it apart from one explicitly coloured white.
        static string Hex(Color? c) => c is { } v ? $"{((Color32)v).r:X2}{((Color32)v).g:X2}{((Color32)v).b:X2}{((Color32)v).a:X2}" : "-";
        Assert.Equal(expected, string.Join("|", RichText.Parse(text).Select(s => s.Text + "@" + Hex(s.Color))));
    }

    [Fact]
    public void Bold_and_size_tags_nest()
    {
        var spans = RichText.Parse("<b>big <size=30>huge</size></b> small");
        // A missing size prints as nothing, so "True:" is bold at the style's own size. After both
        // end tags the last span is back to neither.
        Assert.Equal("True:|True:30|False:", string.Join("|", spans.Select(s => $"{s.Bold}:{s.Size}")));
    }

    [Fact]
    public void A_label_with_markup_draws_each_run_in_its_colour_times_the_tint_at_its_rect()
    {
        var h = new GuiHarness();
        var rect = new Rect(15, 173, 300, 24);
        h.Add(() =>
        {
            GUI.color = new Color(1, 1, 1, 0.5f);
            // A new style is built from the skin's label and changed in place of it. Zero padding
            // makes the drawn rectangle equal the one passed in.
            var style = new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleLeft, padding = new RectOffset() };
            style.normal.textColor = Color.white;
            GUI.Label(rect, "<color=#FF0000>Alice</color> <color=#FFFFFF>killed</color> Bob", style);
        });
        h.Frame();
        var label = h.Output.Gui.FindText("Alice killed Bob")!;
        Assert.Equal(rect, label.Rect);
        var runs = label.Runs;
        // The blank between the two coloured words is a run of its own, while " Bob" keeps its
        // leading blank, which makes Bob's run number 3.
        Assert.Equal("Alice| |killed| Bob", string.Join("|", runs.Select(r => r.Text)));
        // Red with alpha 1 times the tint's alpha of 0.5.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.5f), runs[3].Color);
        // Runs follow one another on one line, vertically centred in the rect.
        Assert.Equal(rect.x, runs[0].X);
        Assert.Equal(runs[0].X + runs[0].Width, runs[1].X);
        Assert.Equal(rect.y + (rect.height - runs[0].Height) / 2, runs[0].Y, 3);
    }

    [Fact]
    public void Labels_measure_with_the_skin_so_callers_can_size_boxes()
    {
        var h = new GuiHarness();
        float width = 0;
        h.Add(() => width = GUI.skin.label.CalcSize(new GUIContent("Say:")).x());
        h.Frame();
        var style = new GuiState().DefaultSkin.label;
        // The four characters of "Say:" at 14 × 0.5 = 7 each give 28, plus the style's padding on
        // both sides.
        Assert.Equal(4 * 14 * 0.5f + style.padding.horizontal, width);
    }
}

internal static class VectorExtensions
{
    public static float x(this System.Numerics.Vector2 v) => v.X;
}
