/*
 * Compares the rectangles in the canvas draw list with positions worked out by hand. Element
 * builds a graphic under the shared canvas, h.Frame lays it out and fills the command list, and
 * Drawn fetches its command by name. World positions count y upward from the bottom of the screen
 * while draw rects count it downward from the top, which is why expected values are written as H
 * minus a world height. Tests that read worldRect directly need no frame and stay in world
 * coordinates.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Tests.Gui;

namespace Quellburn.Tests.Canvas;

/// <summary>
/// The HUD is built the way the game builds it: each element made at the origin, attached to the canvas
/// keeping its world position, then given anchor, size, pivot and finally its absolute position.
/// Screen 1000 × 562; W/2 = 500, H/2 = 281.
/// </summary>
public class CanvasPlacementTests
{
    const float W = 1000, H = 562;

    readonly GuiHarness h = new();
    readonly GameObject canvas;

    public CanvasPlacementTests()
    {
        // The name-only GameObject constructor works on the current peer, so the harness context
        // must be entered first.
        using var _ = h.Ctx.Enter();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Engine.Canvas>().pixelPerfect = true;
        canvas.AddComponent<CanvasScaler>();
    }

    /// <summary>
    /// Position is set last, against the final anchor, size and pivot, because it places the pivot
    /// point: the left edge is position.x - pivot.x × size.x, and the bottom edge follows likewise
    /// in y. With a null position the element stays where the earlier steps left it, for callers
    /// that set offsets instead. Without a parent it goes on the canvas.
    /// </summary>
    T Element<T>(string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2? position, Transform? parent = null) where T : UiGraphic, new()
    {
        using var _ = h.Ctx.Enter();
        var go = new GameObject(name);
        var g = go.AddComponent<T>();
        go.transform.SetParent(parent ?? canvas.transform, true);
        var rt = g.rectTransform;
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.pivot = pivot;
        if (position is { } p) rt.position = new Vector3(p, 0);
        return g;
    }

    /// <summary>
    /// Single makes this a check too: it throws if the element drew nothing or drew more than one
    /// command under that name.
    /// </summary>
    UiDrawCommand Drawn(string name) => h.Output.Canvas.Commands.Single(c => c.Source == name);

    /// <summary>
    /// Compares within 0.001 because the worked positions are float products that need not be
    /// exact.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 0.001f);
        Assert.Equal(expected.y, actual.y, 0.001f);
        Assert.Equal(expected.width, actual.width, 0.001f);
        Assert.Equal(expected.height, actual.height, 0.001f);
    }

    /// <summary>Expected rects are top-left screen rects (the draw list's convention).</summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Rect> Rows => new()
    {
        // name, anchor, pivot, size, position, expected top-left rect
        { "RoundIcon", new(0.5f, 1), new(0.5f, 1), new(520, 57), new(W / 2 - 15, H + 2.4f), new Rect(225, -2.4f, 520, 57) },
        { "BombBorder", new(0.5f, 0), new(0.5f, 1), new(291, 15), new(W / 2, 281 * 0.75f), new Rect(354.5f, H - 210.75f, 291, 15) },
        { "BombI", new(0.5f, 0), new(0, 1), new(4, 7.5f), new(W / 2 - 141, 281 * 0.75f - 3.5f), new Rect(359, H - 207.25f, 4, 7.5f) },
        { "HPText", new(0, 0), new(0, 0), new(100, 50), new(50, 10), new Rect(50, 502, 100, 50) },
        { "WeaponAndAmmo", new(1, 0), new(1, 0), new(350, 50), new(W - 10, 10), new Rect(640, 502, 350, 50) },
        { "Red Screen", new(0.5f, 0.5f), new(0.5f, 0.5f), new(64, 64), new(W / 2, H / 2), new Rect(468, 249, 64, 64) },
        { "Hp Icon", new(0, 0), new(0, 0), new(25, 25), new(500 * 0.0325f, 281 * 0.036f), new Rect(16.25f, H - 10.116f - 25, 25, 25) },
        { "Fire button background", new(1, 0), new(1, 0), new(110, 110), new(W - 235, 96.25f), new Rect(655, H - 96.25f - 110, 110, 110) },
        { "Reload button background", new(1, 0), new(1, 0), new(100, 100), new(765 * 1.461f - 135, 96.25f + 160), new Rect(882.665f, H - 256.25f - 100, 100, 100) },
        { "Aim button background", new(1, 0), new(0.5f, 0.5f), new(90, 90), new(765 * 1.4f - 135, 96.25f + 95), new Rect(891, H - 191.25f - 45, 90, 90) },
        { "Switch Weapon Background", new(1, 0), new(1, 0), new(85, 85), new(765 * 0.75f + 110, 96.25f * 0.01f + 3), new Rect(598.75f, H - 3.9625f - 85, 85, 85) },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Hud_elements_land_on_their_worked_positions(string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position, Rect expected)
    {
        // HPText shows the flip: its pivot is the bottom left at y = 10 and it is 50 high, so its
        // top is at 60 and the draw rect starts at 562 - 60 = 502. RoundIcon has its pivot at the
        // top middle: x is 485 - 260 = 225, and the top lies 2.4 above the screen, giving -2.4.
        Element<UiImage>(name, anchor, pivot, size, position);
        h.Frame();
        Near(expected, Drawn(name).Rect);
    }

    [Fact]
    public void The_fire_button_corner_and_the_stick_centres_match_the_worked_values()
    {
        var fire = Element<UiImage>("Fire", new(1, 0), new(1, 0), new(110, 110), new(W - 235, 96.25f));
        // The ring and the knob differ in size but must share a centre: 48.75 + 105 and 103.75 +
        // 50 both give 153.75, while 62.5 + 105 and 117.5 + 50 both give 167.5.
        var ring = Element<UiImage>("Moviment Circle", Vector2.Zero, Vector2.Zero, new(210, 210), new(48.75f, 62.5f));
        var knob = Element<UiImage>("Moviment Button", Vector2.Zero, Vector2.Zero, new(100, 100), new(103.75f, 117.5f));
        var wr = fire.rectTransform.worldRect;
        Assert.Equal((765f, 96.25f), (wr.xMax, wr.y));
        Assert.Equal(new Vector2(153.75f, 167.5f), ring.rectTransform.worldRect.center);
        Assert.Equal(new Vector2(153.75f, 167.5f), knob.rectTransform.worldRect.center);
        // The position is absolute; the anchored position is what is left over from the anchor point.
        Assert.Equal(new Vector2(-235, 96.25f), fire.rectTransform.anchoredPosition);
    }

    [Fact]
    public void A_stretched_element_with_zero_offsets_covers_the_screen()
    {
        var flash = Element<UiImage>("FlashBang", Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, null);
        var rt = flash.rectTransform;
        // The anchors are spread before the offsets are set, because offsets are measured from the
        // anchors; zero offsets then put each edge on the screen's edge.
        rt.anchorMax = Vector2.One;
        rt.offsetMin = Vector2.Zero;
        rt.offsetMax = Vector2.Zero;
        h.Frame();
        Near(new Rect(0, 0, W, H), Drawn("FlashBang").Rect);
    }

    [Fact]
    public void Rotated_elements_turn_about_their_pivot()
    {
        // Hit indicator 2 (left): pivot at its bottom middle, turned 90 degrees so it points left.
        var left = Element<UiImage>("HitDetector 2", new(0.5f, 0.5f), new(0.5f, 0), new(128, 31), new(500 - 156, 281));
        // A quarter turn swings the 31-high image to the left of its pivot at (344, 281): x covers
        // 313 to 344, and the 128 width becomes y 217 to 345.
        using (h.Ctx.Enter()) left.transform.localEulerAngles = new Vector3(0, 0, 90);
        var down = Element<UiImage>("Crosshair 1", new(0.5f, 0.5f), new(0.5f, 0), new(3.5f, 9.5f), new(500, 281));
        // A half turn hangs the image below its pivot, so its 9.5 height covers y 271.5 to 281
        // while x stays centred on 500.
        using (h.Ctx.Enter()) down.transform.localEulerAngles = new Vector3(0, 0, 180);
        h.Frame();
        Near(Rect.MinMaxRect(313, H - 345, 344, H - 217), ScreenBounds(Drawn("HitDetector 2")));
        Near(Rect.MinMaxRect(498.25f, H - 281, 501.75f, H - 271.5f), ScreenBounds(Drawn("Crosshair 1")));
    }

    /// <summary>
    /// A command's Rect is the unrotated one, so the corners go through ToScreen before the
    /// extremes are taken. All four are used because at an arbitrary angle any of them can be the
    /// outermost.
    /// </summary>
    static Rect ScreenBounds(UiDrawCommand c)
    {
        var pts = new[] { c.Rect.min, c.Rect.max, new Vector2(c.Rect.xMax, c.Rect.y), new Vector2(c.Rect.x, c.Rect.yMax) }.Select(c.ToScreen).ToList();
        return Rect.MinMaxRect(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
    }

    [Fact]
    public void An_outline_draws_four_shifted_copies_under_the_text()
    {
        var text = Element<UiText>("KilledShowText", new(0.5f, 1), new(0.5f, 1), new(500, 66), new(500, 281 * 1.7f));
        using (h.Ctx.Enter())
        {
            text.text = "<color=#FF0000>Bob</color>";
            text.fontSize = 50;
            text.gameObject.AddComponent<Outline>().effectDistance = new Vector2(1.5f, -1.5f);
        }
        h.Frame();
        var cmds = h.Output.Canvas.Commands;
        // Four outline copies plus the text. The text must come last in the list so that it is
        // painted over the copies.
        Assert.Equal(5, cmds.Count);
        var main = cmds[^1];
        Assert.Equal("KilledShowText", main.Source);
        // The colour tag has become a coloured run, so the markup is not part of the drawn
        // characters.
        Assert.Equal(Color.red, main.Runs[0].Color);
        // Sorted because the test fixes which four diagonal shifts occur, not the order they are
        // drawn in.
        var shifts = cmds.Take(4).Select(c => (c.Rect.x - main.Rect.x, c.Rect.y - main.Rect.y)).OrderBy(s => s).ToList();
        Assert.Equal(new List<(float, float)> { (-1.5f, -1.5f), (-1.5f, 1.5f), (1.5f, -1.5f), (1.5f, 1.5f) }, shifts);
        Assert.All(cmds.Take(4), c => Assert.Equal("Bob", c.PlainText));
    }
}
