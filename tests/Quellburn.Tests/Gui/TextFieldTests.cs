/*
 * Checks keyboard focus, typing limits and slider dragging with simulated input. Each body writes
 * the control's return value back into a local variable, which is the only store of the text or
 * number between frames. A field must be focused, by a click or by name, before typed text reaches
 * it.
 */
using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

public class TextFieldTests
{
    [Fact]
    public void Typing_stops_at_the_limit_and_a_longer_text_given_in_is_cut()
    {
        var h = new GuiHarness();
        string name = "Player";
        h.Add(() => name = GUI.TextField(new Rect(15, 77, 270, 27), name, 13));
        h.Click(100, 90);
        h.Type("ABCDEFGHIJ");
        // "Player" has 6 letters and the limit is 13, so the first 7 of the 10 typed are kept.
        Assert.Equal("PlayerABCDEFG", name);
        h.Key(KeyCode.Backspace);
        Assert.Equal("PlayerABCDEF", name);

        // No key is pressed here: drawing the field once is enough to cut text that the caller
        // made too long.
        name = new string('x', 40);
        h.Frame();
        Assert.Equal(13, name.Length);
    }

    [Fact]
    public void Focus_by_name_routes_typing_and_an_empty_name_takes_the_keyboard_away()
    {
        var h = new GuiHarness();
        string a = "", chat = "";
        string? focus = "ChatField";
        string focusedName = "";
        h.Add(() =>
        {
            a = GUI.TextField(new Rect(10, 10, 200, 30), a, 20);
            // The name goes to the next control drawn, so this call must stand directly before its
            // field.
            GUI.SetNextControlName("ChatField");
            chat = GUI.TextField(new Rect(10, 60, 200, 30), chat, 28);
            // Null leaves the focus alone, while an empty string takes it away.
            if (focus is not null) GUI.FocusControl(focus);
            focusedName = GUI.GetNameOfFocusedControl();
        });
        h.Frame();
        h.Type("hi");
        Assert.Equal(("", "hi", "ChatField"), (a, chat, focusedName));

        focus = "";
        // The focus is dropped in the same frame in which these letters arrive, and they must
        // already be refused.
        h.Type("zz");
        Assert.Equal("hi", chat);
        h.Frame();
        Assert.Equal("", focusedName);
    }

    [Fact]
    public void A_press_outside_every_control_drops_the_focus()
    {
        var h = new GuiHarness();
        string text = "";
        h.Add(() => text = GUI.TextField(new Rect(10, 10, 200, 30), text, 10));
        h.Click(50, 25);
        h.Type("a");
        h.Click(600, 400);
        h.Type("b");
        Assert.Equal("a", text);
    }

    [Theory]
    [InlineData(0f, 0.1f)]
    [InlineData(5000f, 7f)]
    public void Dragging_the_slider_past_its_ends_gives_the_end_values(float dragToX, float expected)
    {
        var h = new GuiHarness();
        float value = 3f;
        h.Add(() => value = GUI.HorizontalSlider(new Rect(15, 195, 175, 25), value, 0.1f, 7f));
        h.Press(100, 207);
        // The button is still held from the press inside the slider, so the drag goes on although
        // 0 and 5000 both lie outside its span of 15 to 190.
        h.MoveTo(dragToX, 207);
        h.Frame();
        Assert.Equal(expected, value);
        // Letting go beyond the end must not alter the value.
        h.Release(dragToX, 207);
        Assert.Equal(expected, value);
    }
}
