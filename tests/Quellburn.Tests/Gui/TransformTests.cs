/*
 * Checks that GUI.matrix affects drawing and pointer hits alike. Each body sets a matrix and
 * draws, and the tests then map GUI points to pixels with a draw command's ToScreen and click at
 * pixel positions worked out by hand. The last test, on styles looked up by name, uses no matrix.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class TransformTests
{
    [Fact]
    public void Rotation_about_a_pivot_turns_drawing_clockwise_and_pointer_hits_follow_it()
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() =>
        {
            GUI.RotateAroundPivot(90, new Vector2(100, 100));
            GUI.DrawTexture(new Rect(100, 100, 50, 20), Texture2D.Solid("marker", new Color32(255, 0, 0)));
            // Clears the quarter turn, so the button gets the half turn alone.
            GUI.matrix = Matrix3x2.Identity;
            // A half turn about (200, 200) sends x to 400 − x and y to 400 − y, so the button at
            // 100 to 150 lands on 250 to 300, with its centre at 275.
            GUI.RotateAroundPivot(180, new Vector2(200, 200));
            if (GUI.Button(new Rect(100, 100, 50, 50), "Turned")) clicks++;
        });
        h.Frame();
        var marker = h.Output.Gui.Commands.First(c => c.Source == "marker");
        // The pivot itself must stay where it is.
        Assert.Equal(new Vector2(100, 100), marker.ToScreen(new Vector2(100, 100)));
        var along = marker.ToScreen(new Vector2(150, 100));   // the x axis now points down
        Assert.Equal(100, along.X, 3);
        Assert.Equal(150, along.Y, 3);

        h.Click(125, 125);     // where the button would be without the turn
        Assert.Equal(0, clicks);
        h.Click(275, 275);     // where the half turn put it
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scale_matrix_maps_gui_units_to_pixels_for_drawing_and_hits()
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() =>
        {
            GUI.matrix = Matrix3x2.CreateScale(2);
            GUI.color = new Color(1, 1, 1, 0.91f);
            if (GUI.Button(new Rect(10, 10, 50, 20), "Big")) clicks++;
        });
        // The button covers 10 to 60 by 10 to 30 in GUI units, thus 20 to 120 by 20 to 60 in
        // pixels. This point hits it only if the scale is applied.
        h.Click(100, 50);
        Assert.Equal(1, clicks);
        var caption = h.Output.Gui.FindText("Big")!;
        Assert.Equal(new Vector2(20, 20), caption.ToScreen(new Vector2(10, 10)));
        Assert.Equal(0.91f, caption.Color.a, 3);
    }

    [Fact]
    public void Styles_named_by_string_come_from_the_skin()
    {
        var h = new GuiHarness();
        GUIStyle? found = null;
        h.Add(() =>
        {
            // The string converts to a GUIStyle on assignment; this happens inside the GUI body,
            // where a skin is current.
            found = "box";
            GUILayout.BeginVertical("box");
            GUILayout.Label("inside");
            GUILayout.EndVertical();
        });
        h.Frame();
        Assert.Equal("box", found!.name);
        Assert.Contains(h.Output.Gui.Commands, c => c.Source == "box" && c.Kind == UiDrawKind.Texture);
    }
}
