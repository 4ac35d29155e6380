/*
 * Builds the HUD through HudRig and compares rectangles, pivots, layers and draw order with
 * figures worked out by hand. Two tables feed the position theories, and each case builds a new
 * rig, so no state carries over from one to the next. Canvas rectangles count from the bottom-left
 * corner, but the touch buttons' hit areas count x from the right edge of the screen, so the two
 * sets of numbers differ for the same button.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

/// <summary>The HUD as built on the 1000 × 562 screen the lobby sets up (W/2 = 500, H/2 = 281), and on other sizes.</summary>
public class HudConstructionTests
{
    /// <summary>
    /// Screen height of the default rig. Rows fixed to the top are written as H minus the gap minus
    /// the element's height: BombRoundIcon has its bottom edge at 562 - 30 - 50 = 482.
    /// </summary>
    const float H = 562;

    /// <summary>Pivot positions of the touch buttons' backgrounds, worked out from the fire button at (765, 96.25).</summary>
    public static TheoryData<string, float, float> ButtonPivots => new()
    {
        { "Fire button background", 765, 96.25f },
        { "Reload button background", 982.665f, 256.25f },
        { "Aim button background", 936, 191.25f },
        { "Jump button background", 944.775f, 36.25f },
        { "Crounch button background", 332.775f, 34.8125f },
        { "C4 button background", 784.125f, 5.9625f },
        { "Grenadebutton background", 848.385f, 298.75f },
        { "FlashButton background", 782.9775f, 298.75f },
        { "Diffuse button background", 784.125f, 231.25f },
        { "Switch Weapon Background", 683.75f, 3.9625f },
    };

    [Theory]
    [MemberData(nameof(ButtonPivots))]
    public void Touch_buttons_sit_on_their_worked_positions(string name, float x, float y)
    {
        var rig = new HudRig();
        var at = rig.Pivot(name);
        Assert.Equal(x, at.X, 0.01f);
        Assert.Equal(y, at.Y, 0.01f);
        // Two replacements are needed because the match is case-sensitive and "Switch Weapon
        // Background" has a capital B where the other names have a small one.
        var icon = rig.Pivot(name.Replace("background", "icon").Replace("Background", "icon"));
        // Icons sit 2 pixels left and up from the background's corner; the aim icon exactly on its centre.
        var offset = name.StartsWith("Aim") ? Vector2.Zero : new Vector2(-2, 2);
        Assert.Equal(at.X + offset.X, icon.X, 0.01f);
        Assert.Equal(at.Y + offset.Y, icon.Y, 0.01f);
    }

    [Fact]
    public void The_fire_button_corner_hit_area_and_the_stick_match_the_worked_values()
    {
        var rig = new HudRig();
        var fire = rig.Rt("Fire button background").worldRect;
        // The pivot x of 765 is the button's right edge, so it spans 655 to 765.
        Assert.Equal((765f, 96.25f, 110f, 110f), (fire.xMax, fire.y, fire.width, fire.height));
        // Hit areas hold the distance from the right edge of the screen to the right edge of the
        // button: 1000 - 765 = 235.
        Assert.Equal(new Rect(235, 96.25f, 110, 110), rig.Ui.fireButton.mainArea);
        // The aim button's pivot is its centre, so half of its 90 pixels comes off on both axes: x
        // is 1000 - 936 - 45 = 19 and y is 191.25 - 45 = 146.25.
        Assert.Equal(new Rect(1000 - 936 - 45, 191.25f - 45, 90, 90), rig.Ui.aimButton.mainArea);
        Assert.Equal(new Rect(1000 - 683.75f, 3.9625f, 85, 85), rig.Ui.switchWeaponButton.mainArea);

        Assert.Equal(new Vector2(153.75f, 167.5f), rig.Rt("Moviment Circle").worldRect.center);
        Assert.Equal(new Vector2(153.75f, 167.5f), rig.Rt("Moviment Button").worldRect.center);
        // The stick counts x from the left: a 100-pixel square around (153.75, 167.5) starts at
        // (103.75, 117.5).
        Assert.Equal(new Rect(103.75f, 117.5f, 100, 100), rig.Ui.moveTouch.defaultArea);
    }

    /// <summary>Name, expected bottom-left corner and size in canvas pixels (origin bottom-left).</summary>
    public static TheoryData<string, float, float, float, float> Elements => new()
    {
        { "RoundIcon", 225, H + 2.4f - 57, 520, 57 },
        { "FFARound", 225, H + 2.4f - 57, 520, 57 },
        { "BombRound", 225, H - 36 - 57, 520, 57 },
        { "BombRoundIcon", 485 - 32.5f, H - 30 - 50, 65, 50 },
        { "BombBorder", 500 - 145.5f, 210.75f - 15, 291, 15 },
        { "BombI", 359, 207.25f - 7.5f, 4, 7.5f },
        { "RoundTimeText", 450, H - 10 - 50, 100, 50 },
        { "RoundCounterText", 320 - 62.5f, H - 13 - 35, 125, 35 },
        { "RoundTerorScoreText", 580.5f - 30, H - 14 - 35, 60, 35 },
        { "HPText", 50, 10, 100, 50 },
        { "CashText", 275, 10, 200, 50 },
        { "AddMoreCashText", 275, 35, 200, 50 },
        { "KilledShowText", 250, 281 * 1.7f - 562 / 8.5f, 500, 562 / 8.5f },
        { "WeaponAndAmmo", 640, 10, 350, 50 },
        { "Red Screen", 468, 249, 64, 64 },
        { "Hp Icon", 16.25f, 10.116f, 25, 25 },
        { "TimeIcon", 442 - 13, H - 6 - 26, 26, 26 },
        { "ShieldIcon", 484, 10, 32, 32 },
        { "BuyIcon", 487.5f, 159, 25, 25 },
        { "RrespawnTimeText", 365, H - 75 - 25, 350, 25 },
        { "BuyMenuText", 300, 100, 400, 50 },
        { "ShieldText", 300, 35, 400, 50 },
        { "FlashBang", 0, 0, 1000, H },
    };

    /// <summary>
    /// The tolerance of 0.01 pixel absorbs float rounding in the fractional rows, such as
    /// KilledShowText, whose bottom edge is 281 × 1.7 - 562 / 8.5, about 411.58.
    /// </summary>
    [Theory]
    [MemberData(nameof(Elements))]
    public void Elements_land_on_their_worked_rectangles(string name, float x, float y, float w, float h)
    {
        var r = new HudRig().Rt(name).worldRect;
        Assert.Equal(x, r.x, 0.01f);
        Assert.Equal(y, r.y, 0.01f);
        Assert.Equal(w, r.width, 0.01f);
        Assert.Equal(h, r.height, 0.01f);
    }

    [Theory]
    [InlineData("RrespawnTimeText")]
    [InlineData("BuyMenuText")]
    [InlineData("ShieldText")]
    public void A_notice_draws_its_shadow_one_pixel_right_and_down_under_the_text(string name)
    {
        var rig = new HudRig();
        var main = rig.Find(name)!;
        var shadow = rig.Find(name + "Shadow")!;
        // The text is a child of its shadow, so moving the shadow moves both.
        Assert.Same(shadow.transform, main.transform.parent);
        // y grows upward, so one pixel down is -1.
        Assert.Equal(rig.Pivot(name) + new Vector2(1, -1), rig.Pivot(name + "Shadow"));
        Assert.Equal(GameSettingsOf(rig).textShadowColor, shadow.GetComponent<UiText>()!.color);
        rig.Frame();
        var drawn = rig.Output.Canvas.Commands.Select(c => c.Source).ToList();
        // Position in the command list is draw order: the shadow has to come first to lie beneath
        // the text.
        Assert.True(drawn.IndexOf(name + "Shadow") < drawn.IndexOf(name));
    }

    static GameSettingsState GameSettingsOf(HudRig rig) => rig.Ctx.Find<GameSettingsState>()!;

    [Fact]
    public void Before_any_refresh_the_crosshair_is_at_the_origin_the_scope_and_bar_are_hidden_and_all_is_on_the_ui_layer()
    {
        var rig = new HudRig();
        // The rig's constructor has already run one frame, so this is the state after that frame
        // with no player spawned.
        Assert.All(rig.Ui.crosshairSet, arm => Assert.Equal(Vector3.Zero, arm!.transform.position));
        Assert.False(rig.Find("Sniper Scope")!.activeSelf);
        Assert.False(rig.Find("BombI")!.activeSelf);
        Assert.False(rig.Find("BombBorder")!.activeSelf);
        Assert.All(rig.All(), g => Assert.Equal(RoomUI.UiLayer, g.layer));
        // The canvas, 27 single elements, 8 arms, 4 indicators, 3 notices with shadows, 10 buttons of two parts.
        Assert.Equal(1 + 27 + 8 + 4 + 6 + 20, rig.All().Count());
    }

    [Fact]
    public void The_flashbang_layer_is_found_by_name_and_starts_invisible_under_everything()
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            // The static lookup has to run inside the rig's context, hence the surrounding In
            // call.
            var flash = GameObject.Find("FlashBang")!;
            var group = flash.GetComponent<CanvasGroup>()!;
            Assert.Equal(0, group.alpha);
            Assert.False(group.blocksRaycasts);
            Assert.Same(rig.Ui.mainCanvas!.transform.GetChild(0), flash.transform);
        });
        rig.Frame();
        // With alpha 0 the layer must produce no draw command at all, although it covers the whole
        // screen.
        Assert.DoesNotContain(rig.Output.Canvas.Commands, c => c.Source == "FlashBang");
    }

    [Fact]
    public void On_a_wider_screen_the_buttons_keep_their_distance_from_the_right_edge()
    {
        var rig = new HudRig(1280, 720);
        // The right edge keeps its 235 pixels from the side: 1280 - 235 = 1045.
        Assert.Equal(1280 - 235, rig.Pivot("Fire button background").X, 0.01f);
        Assert.Equal(1280 - (1000 - 982.665f), rig.Pivot("Reload button background").X, 0.01f);
        Assert.Equal(1280 - (1000 - 944.775f), rig.Pivot("Jump button background").X, 0.01f);
        // Unchanged from the 1000-pixel screen, because the hit area is already measured from the
        // right edge.
        Assert.Equal(new Rect(235, 96.25f, 110, 110), rig.Ui.fireButton.mainArea);
        // Ignoring case also takes in "FlashButton background" and the stick's "Moviment Button".
        foreach (var b in rig.All().Where(g => g.name.Contains("button", StringComparison.OrdinalIgnoreCase)))
            Assert.InRange(b.GetComponent<RectTransform>()!.worldRect.xMax, 0, 1280);
        // The pivot is the icon's top centre, 15 pixels left of mid-screen: 485 on the default
        // width, 640 - 15 = 625 here.
        Assert.Equal(new Vector2(625, 720 + 2.4f), rig.Pivot("RoundIcon"));
    }

    [Fact]
    public void After_a_window_resize_elements_follow_their_anchors()
    {
        var rig = new HudRig();
        rig.Ctx.Screen.width = 1280;
        rig.Ctx.Screen.height = 720;
        // Here the HUD is built at 1000 × 562 and resized afterwards, so the frame has to carry
        // existing elements over to the new size.
        rig.Frame();
        // The pivot is the bottom-right corner, 10 pixels in from the right edge: 990 before, 1270
        // now.
        Assert.Equal(new Vector2(1270, 10), rig.Pivot("WeaponAndAmmo"));
        Assert.Equal(new Vector2(625, 722.4f), rig.Pivot("RoundIcon"));
        Assert.Equal(new Vector2(50, 10), rig.Pivot("HPText"));
        // Fixed to the screen centre, now (640, 360), and 156 pixels above it.
        Assert.Equal(new Vector2(640, 360 + 156), rig.Pivot("HitDetector 0"));
        Assert.Equal(1280 - 235, rig.Pivot("Fire button background").X, 0.01f);
        var flash = rig.Rt("FlashBang").worldRect;
        Assert.Equal((0f, 0f, 1280f, 720f), (flash.x, flash.y, flash.width, flash.height));
    }
}
