using Quellburn.Engine;

namespace Quellburn.Tests.Gui;

/// <summary>
/// A window drawn right to left: the code gives its usual rectangles, the GUI places them mirrored and
/// takes clicks where they are drawn.
/// </summary>
public class MirroredLayoutTests
{
    // A 400 × 300 window at x 200 on a 1000-wide screen: mirrored it sits at x 400, and inside it a local
    // rectangle at x of width w lands at 800 − x − w.
    static readonly Rect WindowRect = new(200, 100, 400, 300);

    sealed class Form
    {
        public LayoutDirection Direction;
        public string Pressed = "";
        public string Name = "";
        public float Volume = 5;
        public bool Mute;

        public void Draw()
        {
            GUI.layoutDirection = Direction;
            GUI.Window(0, WindowRect, _ =>
            {
                if (GUI.Button(new Rect(10, 250, 100, 30), "One")) Pressed = "One";
                if (GUI.Button(new Rect(120, 250, 100, 30), "Two")) Pressed = "Two";
                if (GUI.Button(new Rect(230, 250, 100, 30), "Three")) Pressed = "Three";
                if (GUI.Button(new Rect(340, 10, 25, 25), "<")) Pressed = "Back";
                GUI.Label(new Rect(15, 40, 150, 30), "Name");
                Name = GUI.TextField(new Rect(15, 77, 270, 27), Name, 60);
                Volume = GUI.HorizontalSlider(new Rect(15, 150, 200, 20), Volume, 0, 10);
                Mute = GUI.Toggle(new Rect(15, 190, 150, 22), Mute, "Mute");
            }, "");
        }
    }

    static (GuiHarness H, Form F) Open(LayoutDirection direction)
    {
        var h = new GuiHarness();
        var f = new Form { Direction = direction };
        h.Add(f.Draw);
        h.Frame();
        return (h, f);
    }

    /// <summary>The background drawn for the control whose caption is <paramref name="text"/>.</summary>
    static Rect BackgroundOf(GuiHarness h, string text)
    {
        var list = h.Output.Gui.Commands;
        int at = list.ToList().FindIndex(c => c.Kind == UiDrawKind.Text && c.Text == text);
        Assert.True(at > 0, $"'{text}' not drawn");
        return list[at - 1].Rect;
    }

    [Theory]
    [InlineData(LayoutDirection.LeftToRight, "One", 210)]
    [InlineData(LayoutDirection.LeftToRight, "Two", 320)]
    [InlineData(LayoutDirection.LeftToRight, "Three", 430)]
    [InlineData(LayoutDirection.LeftToRight, "<", 540)]
    [InlineData(LayoutDirection.RightToLeft, "One", 690)]
    [InlineData(LayoutDirection.RightToLeft, "Two", 580)]
    [InlineData(LayoutDirection.RightToLeft, "Three", 470)]
    [InlineData(LayoutDirection.RightToLeft, ">", 435)] // the back arrow moves to the left edge and points the other way
    public void Each_button_is_drawn_at_its_place_and_a_click_there_presses_it_alone(LayoutDirection direction, string caption, float x)
    {
        var (h, f) = Open(direction);
        var r = BackgroundOf(h, caption);
        Assert.Equal(x, r.x, 3);
        Assert.Equal(caption == ">" || caption == "<" ? 110 : 350, r.y, 3);

        h.Click(r.center.X, r.center.Y);
        Assert.Equal(caption is "<" or ">" ? "Back" : caption, f.Pressed);
        // Where the same button lies in the other direction (when that is elsewhere) nothing of that name is pressed.
        if (MathF.Abs(r.center.X - 500) < r.width) return;
        f.Pressed = "";
        h.Click(1000 - r.center.X, r.center.Y);
        Assert.NotEqual(caption is "<" or ">" ? "Back" : caption, f.Pressed);
    }

    [Fact]
    public void A_label_and_its_field_swap_sides_hug_the_right_and_typing_grows_from_the_right()
    {
        var (h, f) = Open(LayoutDirection.RightToLeft);
        var label = h.Output.Gui.FindText("Name")!;
        // Label (15, 40, 150, 30) → x 635..785; its text ends at the right edge less the padding.
        Assert.Equal(TextAnchor.UpperRight, label.Alignment);
        var run = label.Runs.Single();
        Assert.Equal(785 - 2, run.X + run.Width, 2);

        // Field (15, 77, 270, 27) → x 515..785.
        h.Click(700, 190);
        h.Type("Ada");
        Assert.Equal("Ada", f.Name);
        var text = h.Output.Gui.FindText("Ada")!;
        var typed = text.Runs.Single();
        Assert.Equal(785 - 4, typed.X + typed.Width, 2);
        // The caret stands at the end of the Latin name, that is at its right.
        var caret = h.Output.Gui.Commands.Last(c => c.Kind == UiDrawKind.Rect && c.Rect.width == 1.5f);
        Assert.InRange(caret.Rect.x, typed.X + typed.Width - 1, typed.X + typed.Width + 1);

        // A press left of the mirrored field, where the field is drawn left to right, does not focus it.
        h.Click(600, 400);
        h.Click(300, 190);
        h.Type("x");
        Assert.Equal("Ada", f.Name);
    }

    [Fact]
    public void An_Arabic_text_grows_leftwards_from_the_caret_and_a_long_name_keeps_its_caret_in_view()
    {
        var (h, f) = Open(LayoutDirection.RightToLeft);
        h.Click(700, 190);
        h.Type("سلام");
        var caret = () => h.Output.Gui.Commands.Last(c => c.Kind == UiDrawKind.Rect && c.Rect.width == 1.5f).Rect;
        var run = h.Output.Gui.FindText("سلام")!.Runs.Single();
        // Read from the right, the text's end (where the next letter goes) is its left edge.
        Assert.InRange(caret().x, run.X - 1, run.X + 1);
        // The arrows move the caret the way they point: left is onwards (here already at the end), right goes back.
        h.Key(KeyCode.RightArrow);
        h.Type("ا");
        Assert.Equal("سلاام", f.Name);

        // A Latin name longer than the field shows its end at the right edge; Home brings its start into view.
        f.Name = "";
        h.Frame();
        h.Type("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwx");
        var end = h.Output.Gui.FindText(f.Name)!.Runs.Single();
        Assert.Equal(785 - 4, end.X + end.Width, 2);
        h.Key(KeyCode.Home);
        var start = h.Output.Gui.FindText(f.Name)!.Runs.Single();
        Assert.InRange(start.X, 515 + 4 - 0.01f, 515 + 4 + 0.01f);
        Assert.InRange(caret().x, 515 + 4 - 1, 515 + 4 + 1);
    }

    [Fact]
    public void The_slider_grows_to_the_left_and_the_toggle_box_sits_right_of_its_caption()
    {
        var (h, f) = Open(LayoutDirection.RightToLeft);
        // Slider (15, 150, 200, 20) → x 585..785: its left end is the largest value.
        h.Click(586, 260);
        Assert.Equal(10f, f.Volume, 3);
        h.Click(784, 260);
        Assert.Equal(0f, f.Volume, 3);

        // Toggle (15, 190, 150, 22) → x 635..785: the box at the right, the caption right-aligned left of it.
        var caption = h.Output.Gui.FindText("Mute")!;
        Assert.True(caption.Rect.xMax <= 785 - 16, caption.Rect.ToString());
        Assert.Equal(2, (int)caption.Alignment % 3);
        h.Click(777, 301);
        Assert.True(f.Mute);
    }

    [Fact]
    public void Left_to_right_draws_exactly_what_a_step_that_never_names_a_direction_draws()
    {
        var (a, fa) = Open(LayoutDirection.LeftToRight);
        var b = new GuiHarness();
        var fb = new Form();
        b.Add(() => { fb.Draw(); });
        b.Frame();
        string Dump(GuiHarness h) => string.Join("\n", h.Output.Gui.Commands.Select(c =>
            $"{c.Kind} {c.Rect} {c.Alignment} {c.Text} {string.Join("|", c.Runs.Select(r => $"{r.Text}@{r.X},{r.Y}"))}"));
        Assert.Equal(Dump(b), Dump(a));
        // And the direction does not leak into the next component's step.
        var c = new GuiHarness();
        c.Add(() => GUI.layoutDirection = LayoutDirection.RightToLeft, "first");
        LayoutDirection seen = LayoutDirection.RightToLeft;
        c.Add(() => seen = GUI.layoutDirection, "second");
        c.Frame();
        Assert.Equal(LayoutDirection.LeftToRight, seen);
    }

    [Fact]
    public void Rows_of_a_mirrored_scroll_view_and_of_a_horizontal_layout_run_from_the_right()
    {
        var h = new GuiHarness();
        var scroll = System.Numerics.Vector2.Zero;
        string pressed = "";
        var lastRow = Rect.zero;
        h.Add(() =>
        {
            GUI.layoutDirection = LayoutDirection.RightToLeft;
            scroll = GUI.BeginScrollView(new Rect(100, 100, 300, 200), scroll, new Rect(0, 0, 280, 1000));
            for (int i = 0; i < 20; i++)
            {
                var row = new Rect(0, i * 50, 200, 40);
                // The window's own test of where the pointer is sees the same rectangles it drew.
                if (row.Contains(Event.current.mousePosition) && Event.current.type == EventType.MouseDown) pressed = "row" + i;
                GUI.Box(row, "row" + i);
            }
            GUI.EndScrollView();
            GUILayout.BeginArea(new Rect(500, 300, 300, 40));
            GUILayout.BeginHorizontal();
            GUILayout.Button("First", GUILayout.Width(100));
            GUILayout.Button("Second", GUILayout.Width(100));
            GUILayout.EndHorizontal();
            GUILayout.EndArea();
            lastRow = GUILayoutUtility.GetLastRect();
        });
        h.Frame();
        // Mirrored about the 1000-wide screen the view spans 600..900; the bar (15 wide) is on its left,
        // and the rows (200 wide) hug the right edge of the 285-wide content.
        var bar = h.Output.Gui.Commands.First(c => c.Source == "verticalscrollbar");
        Assert.Equal(600, bar.Rect.x, 2);
        Assert.Equal(700, BackgroundOf(h, "row0").x, 2);
        h.Click(800, 170);
        Assert.Equal("row1", pressed);

        var first = BackgroundOf(h, "First");
        var second = BackgroundOf(h, "Second");
        Assert.True(first.x > second.x, $"{first} {second}");
        // The area lies at 200..500: the first button at its right edge, less the button's margin.
        Assert.Equal(500 - 4, first.xMax, 2);
    }
}
