/*
 * Drives immediate-mode buttons and windows through a harness that feeds pointer input and runs
 * frames. Each test adds a callback that draws the controls again on every frame and counts clicks
 * in captured variables, so a press and its release are usually seen by different frames. Drawing
 * is checked through the commands the harness collects.
 */
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class ButtonTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 100 to 140, so (150, 120) is inside and (500, 400) is outside.
    /// </summary>
    static readonly Rect Area = new(100, 100, 200, 40);

    [Fact]
    public void A_click_fires_once_on_release_and_never_again()
    {
        var h = new GuiHarness();
        int clicks = 0, framesWithClick = 0;
        h.Add(() => { if (GUI.Button(Area, "Play")) clicks++; });
        int last = 0;
        // Called after each frame to count the frames in which the total changed, which tells a
        // single click from one reported again later.
        void Count() { if (clicks != last) framesWithClick++; last = clicks; }

        h.Press(150, 120); Count();
        Assert.Equal(0, clicks);
        h.Release(150, 120); Count();
        for (int i = 0; i < 5; i++) { h.Frame(); Count(); }
        Assert.Equal(1, clicks);
        Assert.Equal(1, framesWithClick);
    }

    [Theory]
    [InlineData(150, 120, 150, 120, 1)] // press and release within one frame still counts once
    [InlineData(150, 120, 500, 400, 0)] // pressed on it, released elsewhere
    [InlineData(500, 400, 150, 120, 0)] // pressed elsewhere, released on it
    public void Only_press_and_release_over_the_button_click_it(float px, float py, float rx, float ry, int expected)
    {
        var h = new GuiHarness();
        int clicks = 0;
        h.Add(() => { if (GUI.Button(Area, "Play")) clicks++; });
        // Equal points take the one-frame path: both key changes are reported before a single
        // frame runs, so the button never sees the mouse held down between frames.
        if (px == rx && py == ry)
        {
            h.MoveTo(px, py);
            h.Ctx.Input.ReportKey(KeyCode.Mouse0, true);
            h.Ctx.Input.ReportKey(KeyCode.Mouse0, false);
            h.Frame();
        }
        else
        {
            h.Press(px, py);
            h.Release(rx, ry);
        }
        // One more frame, so that a click reported late or twice would show in the count.
        h.Frame();
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_is_drawn_faded()
    {
        var h = new GuiHarness();
        int clicks = 0;
        bool enabled = false;
        h.Add(() =>
        {
            // The captured flag is read on every frame, so the test can switch the button off
            // between press and release. The setting is put back to true after the button so that
            // it does not carry over to later controls.
            GUI.enabled = enabled;
            if (GUI.Button(Area, "Join")) clicks++;
            GUI.enabled = true;
        });
        h.Click(150, 120);
        Assert.Equal(0, clicks);
        var text = h.Output.Gui.FindText("Join")!;
        Assert.Equal(0.5f, text.Color.a, 3);

        // Disabled between press and release: still no click.
        enabled = true;
        h.Press(150, 120);
        enabled = false;
        h.Release(150, 120);
        Assert.Equal(0, clicks);

        enabled = true;
        h.Click(150, 120);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_button_of_the_front_most_depth_takes_the_click()
    {
        var h = new GuiHarness();
        int back = 0, front = 0;
        // The lower depth is in front, so 1 wins over 10 even though this button is added first.
        h.Add(() => { GUI.depth = 10; if (GUI.Button(Area, "Back")) back++; });
        h.Add(() => { GUI.depth = 1; if (GUI.Button(Area, "Front")) front++; });
        h.Click(150, 120);
        Assert.Equal((0, 1), (back, front));
        // Front is drawn last, on top.
        var gui = h.Output.Gui.Commands.ToList();
        Assert.True(gui.IndexOf(h.Output.Gui.FindText("Front")!) > gui.IndexOf(h.Output.Gui.FindText("Back")!));
    }

    [Fact]
    public void Window_content_is_local_and_a_press_on_the_window_does_not_reach_what_is_drawn_after()
    {
        var h = new GuiHarness();
        int inside = 0, behind = 0;
        h.Add(() =>
        {
            GUI.Window(0, new Rect(300, 200, 310, 335), _ => { if (GUI.Button(new Rect(15, 40, 100, 30), "OK")) inside++; }, "");
            // Covers the same area as the window, so the click at (320, 250) is over both and only
            // the window's content may take it.
            if (GUI.Button(new Rect(300, 200, 310, 335), "Under")) behind++;
        });
        h.Click(320, 250);
        Assert.Equal((1, 0), (inside, behind));
        // Window position plus local position: 300 + 15 = 315 and 200 + 40 = 240.
        Assert.Equal(new Rect(315, 240, 100, 30), h.Output.Gui.Commands.First(c => c.Source == "button").Rect);
    }

    [Fact]
    public void A_window_dragged_by_its_title_strip_moves_with_the_pointer()
    {
        var h = new GuiHarness();
        var rect = new Rect(200, 80, 300, 200);
        // The returned rectangle is passed in again on the next frame; without storing it the
        // window would not keep its moved position.
        h.Add(() => rect = GUI.Window(3, rect, _ => GUI.DragWindow(new Rect(0, 0, 10000, 20)), "Drag me"));
        // Local to the window this is (10, 10), inside the 20-high drag strip. The pointer then
        // moves by (50, 50), taking the corner from (200, 80) to (250, 130).
        h.Press(210, 90);
        h.MoveTo(260, 140);
        h.Frame();
        h.Release(260, 140);
        Assert.Equal(new Rect(250, 130, 300, 200), rect);
        h.Press(300, 250);     // below the strip: the window stays
        h.MoveTo(400, 300);
        h.Frame();
        h.Release(400, 300);
        Assert.Equal(new Rect(250, 130, 300, 200), rect);
    }
}
