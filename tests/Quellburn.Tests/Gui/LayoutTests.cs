/*
 * Checks automatic layout by what gets drawn: each test gives a GuiHarness a GUI body, runs frames
 * and compares rectangles taken from the recorded draw list. RectOf finds a button's background
 * through its caption, so a frame must have run before it is called, and the answer belongs to the
 * latest frame. Tests that expect exact positions either use the margin-free skin from NoMargins
 * or add the skin's margins and padding into the expected value. Tests that click take the point
 * from a drawn rectangle, which ties the input pass to the same layout as the drawing.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class LayoutTests
{
    /// <summary>
    /// With the margins at zero, expected positions are plain sums: a 50-wide button at the right
    /// end of a 300-wide area at x 100 starts at 100 + 300 − 50 = 350.
    /// </summary>
    static GUISkin NoMargins()
    {
        var skin = GuiDefaults.CreateSkin();
        skin.button.margin = new RectOffset();
        skin.label.margin = new RectOffset();
        return skin;
    }

    /// <summary>The background of the button captioned <paramref name="text"/>.</summary>
    static Rect RectOf(GuiHarness h, string text)
    {
        var caption = h.Output.Gui.FindText(text)!;
        // Caption and background are separate draw commands with no link between them, so the
        // background is the first button texture that encloses the caption. Buttons that overlap
        // could therefore be confused. A background that was not drawn makes First throw.
        return h.Output.Gui.Commands.First(c => c.Source == "button" && c.Kind == UiDrawKind.Texture && Inside(caption.Rect, c.Rect)).Rect;
    }

    /// <summary>
    /// Shared edges count as inside, so a caption that fills its background exactly still matches.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) => inner.x >= outer.x && inner.xMax <= outer.xMax && inner.y >= outer.y && inner.yMax <= outer.yMax;

    [Fact]
    public void Flexible_space_pushes_apart_and_space_adds_fixed_room()
    {
        var h = new GuiHarness();
        var skin = NoMargins();
        float buttonHeight = 0;
        Rect label = default;
        h.Add(() =>
        {
            GUI.skin = skin;
            // Measured with the same skin that draws the buttons, so the expected height follows
            // the skin's font and padding instead of a fixed number.
            buttonHeight = skin.button.CalcSize(new GUIContent("L")).Y;
            GUILayout.BeginArea(new Rect(100, 50, 300, 200));
            GUILayout.BeginHorizontal();
            GUILayout.Button("L", GUILayout.Width(50));
            GUILayout.FlexibleSpace();
            GUILayout.Button("R", GUILayout.Width(50));
            GUILayout.EndHorizontal();
            GUILayout.Space(20);
            GUILayout.Label("below");
            // The body runs for several events a frame; keeping only the repaint value stops the
            // others from overwriting it.
            if (Event.current.type == EventType.Repaint) label = GUILayoutUtility.GetLastRect();
            GUILayout.EndArea();
        });
        h.Frame();
        Assert.Equal(new Rect(100, 50, 50, buttonHeight), RectOf(h, "L"));
        Assert.Equal(new Rect(350, 50, 50, buttonHeight), RectOf(h, "R"));
        Assert.Equal(buttonHeight + 20, label.y);   // area-local
        Assert.Equal(300, label.width);             // labels stretch across a column
    }

    [Fact]
    public void Two_flexible_spaces_centre_and_a_vertical_one_pushes_to_the_bottom()
    {
        var h = new GuiHarness();
        var skin = NoMargins();
        h.Add(() =>
        {
            GUI.skin = skin;
            GUILayout.BeginArea(new Rect(0, 0, 300, 200));
            GUILayout.BeginHorizontal();
            GUILayout.FlexibleSpace();
            GUILayout.Button("Mid", GUILayout.Width(100));
            GUILayout.FlexibleSpace();
            GUILayout.EndHorizontal();
            GUILayout.FlexibleSpace();
            GUILayout.Button("Bottom", GUILayout.Height(40));
            GUILayout.EndArea();
        });
        h.Frame();
        // The two flexible spaces share the 300 − 100 = 200 left over, 100 on each side.
        Assert.Equal(100, RectOf(h, "Mid").x);
        var bottom = RectOf(h, "Bottom");
        // The spacer takes what is left of the 200-high area, so the 40-high button spans 160 to
        // 200. It has no width option and stretches over the full 300.
        Assert.Equal((160f, 200f, 300f), (bottom.y, bottom.yMax, bottom.width));
    }

    [Fact]
    public void Layout_inside_a_window_replays_the_same_rects_for_input()
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() => GUI.Window(0, new Rect(200, 100, 300, 300), _ =>
        {
            GUILayout.Space(100);
            if (GUILayout.Button("Hit", GUILayout.Height(30))) clicks++;
        }, ""));
        h.Frame();
        var r = RectOf(h, "Hit");
        // The skin's margins stay in force here, so the click point comes from the drawn
        // rectangle. Click runs one frame for the press and one for the release, and the pair must
        // count once.
        h.Click(r.center.X, r.center.Y);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Changing_the_controls_between_events_of_one_frame_does_not_fail_and_settles_next_frame()
    {
        var h = new GuiHarness();
        bool extra = false;
        h.Add(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 300));
            // The flag flips while an event is being handled, so later events of that frame ask
            // for a label that its layout pass did not see.
            if (extra) GUILayout.Label("Extra");
            if (GUILayout.Button("Toggle", GUILayout.Height(40))) extra = !extra;
            GUILayout.BeginHorizontal();
            GUILayout.Button("Tail", GUILayout.Width(80));
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
        });
        h.Frame();
        var toggle = RectOf(h, "Toggle");
        h.Click(toggle.center.X, toggle.center.Y);
        Assert.True(extra);
        // Gives the changed set of controls a whole frame of its own before positions are
        // compared; the new label above must push the toggle down.
        h.Frame();
        Assert.NotNull(h.Output.Gui.FindText("Extra"));
        Assert.True(RectOf(h, "Toggle").y > toggle.y);
    }

    [Fact]
    public void Nested_rows_and_columns_in_a_window_scroll_view_keep_their_places()
    {
        var h = new GuiHarness();
        var skin = GuiDefaults.CreateSkin();
        var scroll = Vector2.Zero;
        // Draws one 400-wide column of two boxed entries. Team and index are part of the captions,
        // so a lookup such as "kA0" can match only one label.
        void Column(string team, float width)
        {
            GUILayout.BeginVertical(GUILayout.Width(width));
            for (int i = 0; i < 2; i++)
            {
                GUILayout.BeginVertical("box", GUILayout.Width(width));
                GUILayout.BeginHorizontal();
                GUILayout.Label(team + i);
                GUILayout.EndHorizontal();
                GUILayout.Space(5);
                GUILayout.BeginHorizontal();
                GUILayout.Label("Ping: 50", GUILayout.Width(125));
                GUILayout.FlexibleSpace();
                GUILayout.Label("k" + team + i, GUILayout.Width(75));
                GUILayout.Label("d" + team + i, GUILayout.Width(75));
                GUILayout.EndHorizontal();
                GUILayout.EndVertical();
            }
            GUILayout.EndVertical();
        }
        h.Add(() =>
        {
            GUI.skin = skin;
            GUI.Window(0, new Rect(75, 31, 850, 500), _ =>
            {
                GUILayout.Space(100);
                scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(325));
                GUILayout.BeginHorizontal();
                Column("A", 400);
                Column("B", 400);
                GUILayout.EndHorizontal();
                GUILayout.EndScrollView();
            }, "");
        });
        h.Frame();
        Rect Text(string t) => h.Output.Gui.FindText(t)!.Rect;
        var boxes = h.Output.Gui.Commands.Where(c => c.Source == "box").Select(c => c.Rect).ToList();
        Assert.Equal(4, boxes.Count);
        Assert.All(boxes, b => Assert.Equal(400, b.width));
        // Boxes are listed in drawing order: 0 and 1 belong to column A, 2 and 3 to column B, so
        // these are the top boxes of each.
        var (a0, b0) = (boxes[0], boxes[2]);
        Assert.Equal(a0.y, b0.y);
        Assert.True(b0.x >= a0.xMax);
        // In each row the death count hugs the right edge of the box and the kills sit just left of it.
        var label = skin.label;
        // Neighbouring margins overlap instead of adding up, so the gap between two labels is the
        // larger of the two.
        float gap = Math.Max(label.margin.left, label.margin.right);
        // Works inwards from the right edge of the box: its padding, the label's margin and the
        // label's 75 width give the label's left edge. Left padding is added because the text
        // command's rectangle starts inside the padding.
        Assert.Equal(a0.xMax - skin.box.padding.right - label.margin.right - 75 + label.padding.left, Text("dA0").x, 3);
        // Both texts are shifted by the same left padding, so it cancels out and only the gap and
        // the 75 width remain.
        Assert.Equal(Text("dA0").x - gap - 75, Text("kA0").x, 3);
        Assert.True(Text("A1").y > Text("dA0").y);
        Assert.True(a0.y >= 31 + skin.window.padding.top + 100);
    }
}
