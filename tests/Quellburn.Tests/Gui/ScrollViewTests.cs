/*
 * Checks scroll views placed by hand and by layout: clamping of the position, the wheel, clipping,
 * and clicks on scrolled content. The caller owns the scroll position, so the bodies pass it to
 * BeginScrollView and most store the returned, clamped value for the next event. Expected limits
 * follow one rule: content size minus visible size, where a scroll bar takes 15 from the visible
 * side it lies along.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class ScrollViewTests
{
    static readonly Rect View = new(50, 50, 200, 100);
    /// <summary>
    /// 500 of content in a 100-high view leaves 400 to scroll. The 180 width still fits beside the
    /// vertical bar, in 200 − 15 = 185, so x has no range.
    /// </summary>
    static readonly Rect Content = new(0, 0, 180, 500);

    [Theory]
    [InlineData(0f, 9999f, 400f)]        // past the end: 500 of content, 100 visible
    [InlineData(0f, -50f, 0f)]
    [InlineData(0f, float.NaN, 0f)]
    [InlineData(30f, 120f, 120f)]        // no horizontal room to scroll: x goes back to 0
    public void The_scroll_position_is_clamped_to_the_content(float x, float y, float expectedY)
    {
        var h = new GuiHarness();
        Vector2 result = default;
        h.Add(() =>
        {
            // The same start value goes in at each event, so the result is the clamp of that value
            // alone and does not build up over events.
            result = GUI.BeginScrollView(View, new Vector2(x, y), Content);
            GUI.EndScrollView();
        });
        h.Frame();
        Assert.Equal(new Vector2(0, expectedY), result);
    }

    [Fact]
    public void The_wheel_scrolls_down_to_the_end_and_no_further_and_content_is_offset_and_clipped()
    {
        var h = new GuiHarness();
        var scroll = Vector2.Zero;
        h.Add(() =>
        {
            scroll = GUI.BeginScrollView(View, scroll, Content);
            GUI.Label(new Rect(0, 450, 100, 20), "last row");
            GUI.EndScrollView();
        });
        // Puts the pointer inside the view, which covers 50 to 250 across and 50 to 150 down,
        // before the wheel turns.
        h.MoveTo(100, 100);
        // Negative amounts scroll down, and twenty turns are enough to run into the end.
        for (int i = 0; i < 20; i++) { h.Ctx.Input.ReportScroll(-3); h.Frame(); }
        Assert.Equal(400, scroll.Y);
        // Draws once more with the final position before the row is looked up.
        h.Frame();
        var row = h.Output.Gui.FindText("last row")!;
        Assert.Equal(50 + 450 - 400, row.Rect.y - 2);   // label padding top is 2
        Assert.Equal(new Rect(50, 50, 185, 100), row.Clip);  // the vertical bar takes 15
    }

    [Fact]
    public void A_layout_scroll_view_with_both_bars_clamps_to_its_content_height()
    {
        var h = new GuiHarness();
        var scroll = new Vector2(0, 9999);
        h.Add(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 850, 500));
            GUILayout.Space(100);
            scroll = GUILayout.BeginScrollView(scroll, true, true, GUILayout.Height(325));
            for (int i = 0; i < 20; i++) GUILayout.Box("row " + i, GUILayout.Height(30));
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        h.Frame();
        var box = GuiDefaults.CreateSkin().box;
        // Twenty rows of 30, an outer margin at each end, and 19 gaps between rows, each as wide
        // as the larger of the two margins that meet there.
        float content = 20 * 30 + box.margin.top + 19 * Math.Max(box.margin.top, box.margin.bottom) + box.margin.bottom;
        // The horizontal bar takes 15 of the 325 height, so 310 is visible.
        Assert.Equal(content - (325 - 15), scroll.Y);
    }

    [Fact]
    public void A_click_in_a_scrolled_layout_view_hits_the_row_under_the_pointer_and_nothing_outside_the_view()
    {
        var h = new GuiHarness();
        var scroll = new Vector2(0, 290);
        int clicked = -1;
        h.Add(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 850, 500));
            GUILayout.Space(100);
            scroll = GUILayout.BeginScrollView(scroll, false, true, GUILayout.Height(325));
            for (int i = 0; i < 20; i++)
                if (GUILayout.Button("row " + i, GUILayout.Height(30))) clicked = i;
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        h.Frame();
        // Rows sit 34 apart from y 4 (margins 4); content y 295 is under screen y 105.
        h.Click(300, 105);
        // Row 8 spans 4 + 8 × 34 = 276 to 306, which holds content y 105 − 100 + 290 = 295.
        Assert.Equal(8, clicked);
        // Row 7 lies above the view: clipped away, it cannot be clicked.
        clicked = -1;
        // Screen y 95 would map to content y 285, but the view starts at 100 because of the space
        // above it.
        h.Click(300, 95);
        Assert.Equal(-1, clicked);
    }
}
