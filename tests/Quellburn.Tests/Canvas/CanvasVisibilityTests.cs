/*
 * Checks which canvas elements reach the draw list, and with what alpha and extent. Child adds an
 * image under the canvas or another element, the test changes groups, active state or fill, and
 * h.Frame rebuilds the commands that are then inspected. A change shows only after the next frame,
 * so each assert on the output follows its own h.Frame call.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Tests.Gui;

namespace Quellburn.Tests.Canvas;

public class CanvasVisibilityTests
{
    readonly GuiHarness h = new();
    readonly GameObject canvas;

    public CanvasVisibilityTests()
    {
        using var _ = h.Ctx.Enter();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<Engine.Canvas>();
    }

    /// <summary>
    /// Enters the peer because the constructor needs a current one. White is the default colour so
    /// that a drawn alpha comes from the groups alone.
    /// </summary>
    GameObject Child(string name, Transform? parent = null, Color? color = null)
    {
        using var _ = h.Ctx.Enter();
        var go = new GameObject(name);
        go.AddComponent<UiImage>().color = color ?? Color.white;
        go.transform.SetParent(parent ?? canvas.transform, true);
        return go;
    }

    IEnumerable<string> DrawnNames() => h.Output.Canvas.Commands.Select(c => c.Source);

    [Theory]
    [InlineData(0.25f, 0.8f, false, 0.1f)]
    [InlineData(0.5f, 0.8f, false, 0.2f)]   // groups multiply down the hierarchy: 0.5 × 0.5 × 0.8
    [InlineData(0.5f, 0.8f, true, 0.4f)]    // the inner group ignores the outer one
    public void Group_alpha_multiplies_into_the_colour(float outer, float colorAlpha, bool ignoreParent, float expected)
    {
        var panel = Child("Panel");
        var item = Child("Item", panel.transform, new Color(1, 1, 1, colorAlpha));
        using (h.Ctx.Enter())
        {
            panel.AddComponent<CanvasGroup>().alpha = outer;
            var inner = item.AddComponent<CanvasGroup>();
            inner.alpha = 0.5f;
            inner.ignoreParentGroups = ignoreParent;
        }
        h.Frame();
        // The first row gives 0.25 × 0.5 × 0.8 = 0.1; in the last one the outer 0.5 drops out,
        // leaving 0.5 × 0.8 = 0.4.
        Assert.Equal(expected, h.Output.Canvas.Commands.Single(c => c.Source == "Item").Color.a, 4);
    }

    [Fact]
    public void A_group_at_alpha_zero_draws_nothing_and_fading_it_in_shows_it()
    {
        var flash = Child("FlashBang");
        CanvasGroup group;
        using (h.Ctx.Enter()) { group = flash.AddComponent<CanvasGroup>(); group.alpha = 0; }
        h.Frame();
        // At zero alpha the command is left out altogether, not emitted as a transparent one.
        Assert.DoesNotContain("FlashBang", DrawnNames());
        group.alpha = 0.6f;
        h.Frame();
        Assert.Equal(0.6f, h.Output.Canvas.Commands.Single().Color.a, 4);
    }

    [Fact]
    public void Inactive_elements_and_their_children_are_not_drawn_but_are_still_found_under_the_canvas()
    {
        var scope = Child("Sniper Scope");
        var root = Child("CrosshairRoot");
        Child("Crosshair 0", root.transform);
        Child("HPText");
        scope.SetActive(false);
        // Deactivating the root must hide its child as well, although the child's own active flag
        // is untouched.
        root.SetActive(false);
        h.Frame();
        Assert.Equal("HPText", Assert.Single(DrawnNames()));
        using (h.Ctx.Enter())
        {
            // The two lookups differ: the global Find skips inactive objects, while a transform's
            // Find reaches inactive children and accepts a slash-separated path.
            Assert.Null(GameObject.Find("Sniper Scope"));
            Assert.Same(scope, canvas.transform.Find("Sniper Scope")!.gameObject);
            Assert.Same(root.transform.GetChild(0), canvas.transform.Find("CrosshairRoot/Crosshair 0"));
        }
        root.SetActive(true);
        h.Frame();
        Assert.Contains("Crosshair 0", DrawnNames());
    }

    [Theory]
    [InlineData(0, 0.25f, 0f, 72.75f)]     // from the left: the first quarter
    [InlineData(1, 0.25f, 218.25f, 72.75f)] // from the right: the last quarter
    public void A_filled_image_shows_its_fill_amount(int origin, float amount, float x, float width)
    {
        var bar = Child("BombI");
        using (h.Ctx.Enter())
        {
            var img = bar.GetComponent<UiImage>()!;
            img.type = ImageType.Filled;
            img.fillOrigin = origin;
            img.fillAmount = amount;
            img.sprite = new Sprite("Bomb", Texture2D.Solid("bomb", new Color32(255, 255, 0)));
            var rt = img.rectTransform;
            // A left-edge pivot at x = 0 makes the drawn x equal to the offset inside the bar: 291
            // × 0.25 = 72.75 wide, starting at 291 - 72.75 = 218.25 when filled from the right.
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(291, 15);
            rt.position = new Vector3(0, 300, 0);
        }
        h.Frame();
        var c = h.Output.Canvas.Commands.Single();
        Assert.Equal((x, width), (c.Rect.x, c.Rect.width));
        // The texture width shrinks by the same fraction, so the picture is cut off and not
        // squeezed.
        Assert.Equal(amount, c.Uv.width);
    }
}
