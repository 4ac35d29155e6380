/*
 * Drives the touch controls of a HudRig with reported fingers and checks the resulting input
 * flags, stick and look values, and button states. Touch reports one finger and runs one frame, so
 * a press, a move and a lift take three calls in that order. Finger numbers matter: a control
 * keeps the finger that grabbed it until that same finger lifts. Touch positions are measured from
 * the bottom-left, while Ui.Hits takes y from the top, so some tests convert between the two.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

/// <summary>Fingers on the 1000 × 562 HUD turned into the blackboard's input, finger by finger.</summary>
public class TouchTests
{
    const int H = 562;
    /// <summary>Where a finger lands to grab the stick's knob: its centre (bottom-left origin).</summary>
    static readonly Vector2 Knob = new(153.75f, 167.5f);
    /// <summary>Inside the fire button's hit square (its bottom-right corner is at (765, 96.25)).</summary>
    static readonly Vector2 Fire = new(710, 150);

    /// <summary>
    /// The reported delta is zero on every call, so look and stick values in these tests can only
    /// come from the change in position between frames.
    /// </summary>
    static void Touch(HudRig rig, int finger, Vector2 at, TouchPhase phase, float dt = 1f / 60f)
    {
        rig.Ctx.Input.ReportTouch(new Touch(finger, at, Vector2.Zero, phase));
        rig.Frame(dt);
    }

    /// <summary>
    /// GameSettings is read like plain static state, but going through rig.In makes the read happen
    /// in this rig's own context.
    /// </summary>
    static T Read<T>(HudRig rig, Func<T> f) => rig.In(f);

    [Theory]
    [InlineData(18f, 0f, 0f, 0f)]
    [InlineData(37.5f, 0f, 0.5f, 0f)]
    [InlineData(90f, 0f, 1f, 0f)]
    [InlineData(-19f, 0f, -19f / 75f, 0f)]
    [InlineData(0f, 18.9f, 0f, 0f)]
    [InlineData(0f, -300f, 0f, -1f)] // the knob stops 90 below its rest and still reads full scale
    [InlineData(-300f, 300f, -1f, 1f)]
    public void The_stick_reads_a_dead_zone_of_19_and_full_scale_at_75_pixels(float dx, float dy, float x, float y)
    {
        var rig = new HudRig();
        rig.Spawn(1);
        Touch(rig, 3, Knob, TouchPhase.Began);
        // Past the dead zone the value is the offset over 75, not measured from the zone's edge:
        // 37.5 / 75 = 0.5, and -19 already reads about -0.253. The axes are capped separately, so
        // (-300, 300) gives (-1, 1).
        Touch(rig, 3, Knob + new Vector2(dx, dy), TouchPhase.Moved);
        var stick = Read(rig, () => GameSettings.moveDirection);
        Assert.Equal(x, stick.X, 3);
        Assert.Equal(y, stick.Y, 3);
        Touch(rig, 3, Knob + new Vector2(dx, dy), TouchPhase.Ended);
        Assert.Equal(Vector2.Zero, Read(rig, () => GameSettings.moveDirection));
        // The pivot at rest is the knob's bottom-left corner, 50 pixels left of and below the
        // centre held in Knob.
        Assert.Equal(new Vector2(103.75f, 117.5f), rig.Pivot("Moviment Button"));
    }

    [Fact]
    public void A_finger_on_the_fire_button_fires_and_turns_the_view_while_a_second_finger_works_the_stick()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        Touch(rig, 1, Knob, TouchPhase.Began);
        Touch(rig, 2, Fire, TouchPhase.Began);
        Assert.True(Read(rig, () => GameSettings.mobileFiring));
        // One finger holds two roles at once: it presses the button and owns the look drag.
        Assert.Equal(2, rig.Ui.fpsLookTouch.touchID);
        Touch(rig, 2, Fire + new Vector2(22, -11), TouchPhase.Moved);
        // The move reads as one unit per 5.5 pixels: 22 / 5.5 = 4 and -11 / 5.5 = -2.
        Assert.Equal(new Vector2(4, -2), Read(rig, () => GameSettings.lookDirection));
        Touch(rig, 2, Fire + new Vector2(222, 0), TouchPhase.Moved);
        // This step is 200 pixels sideways, which would read about 36 at the same rate, so the
        // limit decides the result.
        Assert.Equal(5.5f, Read(rig, () => GameSettings.lookDirection).X); // capped per frame
        // A third finger on the knob is not the stick's.
        Touch(rig, 4, Knob, TouchPhase.Began);
        Assert.Equal(1, rig.Ui.moveTouch.touchID);
        Touch(rig, 2, Fire, TouchPhase.Ended);
        Assert.False(Read(rig, () => GameSettings.mobileFiring));
        Assert.True(rig.Ui.moveTouch.isActive); // lifting one finger frees only what it held
        Assert.False(rig.Ui.fpsLookTouch.isActive);
    }

    [Theory]
    [InlineData("reload", 940f, 310f)]
    [InlineData("jump", 900f, 80f)]
    [InlineData("switch", 650f, 40f)]
    [InlineData("crouch", 300f, 70f)]
    public void The_one_shot_buttons_act_once_and_start_no_look_drag(string button, float x, float y)
    {
        var rig = new HudRig();
        rig.Spawn(1);
        // Switching raises a counter instead of a flag, so its starting value is kept and the
        // press must add exactly one.
        int before = Read(rig, () => GameSettings.switchWeaponIndex);
        Touch(rig, 5, new Vector2(x, y), TouchPhase.Began);
        bool acted = button switch
        {
            "reload" => Read(rig, () => GameSettings.mobileReloading),
            "jump" => Read(rig, () => GameSettings.mobileJumping),
            "crouch" => Read(rig, () => GameSettings.mobileCrounch),
            _ => Read(rig, () => GameSettings.switchWeaponIndex) == before + 1,
        };
        Assert.True(acted, button);
        Assert.False(rig.Ui.fpsLookTouch.isActive);
    }

    [Theory]
    [InlineData(655f, 355.75f, true)]   // left and top edges are in
    [InlineData(764.9f, 465.7f, true)]
    [InlineData(765f, 400f, false)]     // the right edge is out
    [InlineData(700f, 465.75f, false)]  // the bottom edge is out
    [InlineData(654.9f, 400f, false)]
    public void A_hit_square_holds_its_left_and_top_edges_only(float x, float y, bool hit)
    {
        var rig = new HudRig();
        // The corner's y of 96.25 from the bottom is 562 - 96.25 = 465.75 from the top. With sides
        // of 110 the square spans x 655 to 765 and y 355.75 to 465.75.
        Assert.Equal(hit, rig.In(() => rig.Ui.Hits(rig.Ui.fireButton, x, y)));
    }

    [Fact]
    public void A_quick_sideways_flick_keeps_the_view_turning_and_a_slow_or_upward_swipe_stops_it()
    {
        // Returns the sideways look value left 0.1 s after a three-step swipe. Each call builds a
        // new rig, so no turning carries over from the case before.
        float Coast(float dx, float dy, float dt)
        {
            var rig = new HudRig();
            rig.Spawn(1);
            var start = new Vector2(800, 400);
            Touch(rig, 7, start, TouchPhase.Began, dt);
            Touch(rig, 7, start + new Vector2(dx, dy), TouchPhase.Moved, dt);
            Touch(rig, 7, start + new Vector2(dx, dy), TouchPhase.Ended, dt);
            // The coasting steps are 0.01 s whatever dt was, so the cases differ only in the swipe
            // itself.
            rig.Run(0.1f, 0.01f);
            return Read(rig, () => GameSettings.lookDirection).X;
        }
        // The failing cases below each break one condition of this swipe: its time, its direction
        // or its length.
        Assert.True(Coast(30, 5, 0.01f) > 0.1f);  // 0.02 s of dragging: still turning 0.1 s after the lift
        Assert.Equal(0, Coast(30, 5, 0.04f));     // 0.08 s: too slow
        Assert.Equal(0, Coast(5, 30, 0.01f));     // mostly upward
        Assert.Equal(0, Coast(3, 0, 0.01f));      // too short
    }

    [Fact]
    public void The_flick_decays_away_within_a_few_seconds()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        Touch(rig, 7, new Vector2(800, 400), TouchPhase.Began, 0.01f);
        Touch(rig, 7, new Vector2(840, 400), TouchPhase.Moved, 0.01f);
        Touch(rig, 7, new Vector2(840, 400), TouchPhase.Ended, 0.01f);
        float first = Read(rig, () => GameSettings.lookDirection.X);
        rig.Run(0.3f, 0.01f);
        float later = Read(rig, () => GameSettings.lookDirection.X);
        // The lower bound proves the view is still turning after 0.3 s; the upper one that it has
        // not sped up.
        Assert.InRange(later, 0.0001f, first);
        rig.Run(2.5f, 0.01f);
        // The comparison is exact, so the decay has to end at zero and not merely come close to
        // it.
        Assert.Equal(0, Read(rig, () => GameSettings.lookDirection.X));
    }

    [Theory]
    [InlineData(FireType.GRENADE_LAUNCHER, "grenade")]
    [InlineData(FireType.FlashBang, "flash")]
    public void Releasing_fire_with_a_grenade_in_hand_throws_it_and_leaves_the_firing_flag_to_the_weapons(FireType type, string kind)
    {
        var rig = new HudRig();
        var me = rig.Spawn(1, type, kind == "grenade" ? "HE Grenade" : "Flashbang");
        rig.In(() =>
        {
            // Only the kind under test is owned and the other is zero, so the two checks after the
            // lift also show that the wrong throw does not start.
            me.playerWeapons!.selectedGrenade = kind == "grenade" ? PlayerWeapons.OwnedGrenade : 0;
            me.playerWeapons.selectedFlash = kind == "flash" ? PlayerWeapons.OwnedFlash : 0;
        });
        Touch(rig, 1, Fire, TouchPhase.Began);
        Touch(rig, 1, Fire, TouchPhase.Ended);
        Assert.Equal(kind == "grenade", Read(rig, () => GameSettings.grenadeShoot));
        Assert.Equal(kind == "flash", Read(rig, () => GameSettings.flashShoot));
        // Lifting off with an ordinary weapon clears this flag; with a grenade it must outlive the
        // lift.
        Assert.True(Read(rig, () => GameSettings.mobileFiring));
    }

    [Fact]
    public void With_the_bomb_in_hand_the_fire_button_does_nothing()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(2, FireType.C4, "C4");
        Touch(rig, 1, Fire, TouchPhase.Began);
        // Unlike an ordinary press on this point, the flag stays false although the finger is
        // down.
        Assert.False(Read(rig, () => GameSettings.mobileFiring));
        Assert.True(rig.Ui.fpsLookTouch.isActive); // the drag still starts
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_plant_button_outside_a_site_raises_the_site_notice_unless_the_carrier_notice_shows(bool carrierNotice, bool raised)
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(2);
        rig.In(() =>
        {
            GameSettings.C4Who = "Alpha";
            GameSettings.ShowMessageBombMe = carrierNotice;
            // Set to true beforehand so that reading false after the press proves the press
            // cleared it.
            GameSettings.C4idle = true;
        });
        // The button has to be on screen before the finger lands, and that takes a frame after the
        // state change.
        rig.Frame();
        Assert.True(rig.Shown("C4 button background"));
        // Inside the plant button's square: bottom-right corner (784.125, 5.9625).
        Touch(rig, 2, new Vector2(750, 40), TouchPhase.Began);
        Assert.Equal(raised, Read(rig, () => GameSettings.AB));
        Assert.False(Read(rig, () => GameSettings.C4CreateUI)); // no plant outside a site
        Assert.False(Read(rig, () => GameSettings.C4idle));
        // The button holds its finger even when the plant is refused, and lets go only on the
        // lift.
        Assert.True(rig.Ui.c4Button.isActive);
        Touch(rig, 2, new Vector2(750, 40), TouchPhase.Ended);
        Assert.False(rig.Ui.c4Button.isActive);
    }

    [Fact]
    public void Holding_the_plant_button_in_a_site_fills_the_bar_and_lifting_the_finger_starts_it_again()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(2);
        rig.In(() =>
        {
            GameSettings.C4Who = "Alpha";
            // The same press point only raised a notice in the test above; with this set it starts
            // the plant.
            rig.Rc.C4Tag = true; // standing in a plant spot
        });
        var plant = new Vector2(750, 40);
        Touch(rig, 4, plant, TouchPhase.Began);
        // One press sets all three: planting, firing and crouching.
        Assert.True(Read(rig, () => GameSettings.C4CreateUI && GameSettings.mobileFiring && GameSettings.mobileCrounch));
        rig.Run(2);
        // The bar gains about 0.2 a second, so two seconds give roughly 0.4.
        Assert.InRange(rig.Ui.C4Create, 0.35f, 0.45f);
        Assert.True(rig.Shown("BombI"));
        // Finger 5 never went down, and its lift over another button must not release finger 4.
        Touch(rig, 5, Fire, TouchPhase.Ended); // another finger lifting changes nothing
        Assert.True(rig.Ui.c4Button.isActive);
        Touch(rig, 4, plant, TouchPhase.Ended);
        // The progress is dropped, not paused, so the next hold begins from nothing.
        Assert.Equal(0, rig.Ui.C4Create);
        Assert.False(rig.Shown("BombI"));
        Assert.True(Read(rig, () => GameSettings.C4idle && GameSettings.AnimOn && !GameSettings.C4CreateUI && !GameSettings.mobileFiring));
    }

    [Fact]
    public void The_defuse_button_starts_the_defuse_with_its_sound_once_per_press()
    {
        var rig = new HudRig(mode: GameModes.Normal);
        rig.Spawn(1);
        // A silent clip made for this test, so the reference check below can recognise exactly
        // this one on the audio source.
        rig.Rc.DiffuseTake = new AudioClip("take", 0.3f, n => new float[n]);
        rig.In(() =>
        {
            GameSettings.C4on = true;
            rig.Rc.DiffuseTag = true;
        });
        rig.Frame();
        Assert.True(rig.Shown("Diffuse button background"));
        // Inside the defuse button's square: bottom-right corner (784.125, 231.25).
        var defuse = new Vector2(750, 260);
        Touch(rig, 6, defuse, TouchPhase.Began);
        Assert.True(rig.Rc.DiffuseCreateUI);
        Assert.Same(rig.Rc.DiffuseTake, rig.Rc.TessivarX!.clip);
        // True while the press lasts and false after the lift, which marks the sound as belonging
        // to one press.
        Assert.True(rig.Ui.diffuseSound);
        rig.Run(1);
        // The defuse bar is slower than the plant bar: about an eighth after one second.
        Assert.InRange(rig.Ui.DiffuseCreate, 0.1f, 0.15f);
        Touch(rig, 6, defuse, TouchPhase.Ended);
        Assert.False(rig.Rc.DiffuseCreateUI);
        Assert.False(rig.Ui.diffuseSound);
        Assert.Equal(0, rig.Ui.DiffuseCreate);
    }

    [Fact]
    public void A_tap_on_the_buy_notice_opens_the_buy_menu_while_it_is_offered()
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            // No body is spawned here; a team and a closed menu are enough for the offer to
            // appear.
            rig.Rc.meTeam = 1;
            GameSettings.menuOpened = false; // the team choice is closed
        });
        rig.Frame();
        Touch(rig, 1, new Vector2(500, 140), TouchPhase.Began);
        Assert.True(rig.Rc.showBuyMenu);

        // A second rig with a spawned player and no buying time left: neither the point that
        // worked above nor one 50 pixels higher may open the menu.
        var late = new HudRig();
        late.Spawn(1);
        late.In(() =>
        {
            late.Rc.timeToPurchase = 0;
            GameSettings.menuOpened = false;
        });
        late.Frame();
        Touch(late, 1, new Vector2(500, 140), TouchPhase.Began);
        Assert.False(late.Rc.showBuyMenu); // the buy time is over
        Touch(late, 2, new Vector2(500, 190), TouchPhase.Began);
        Assert.False(late.Rc.showBuyMenu);
    }

    [Fact]
    public void On_a_desktop_the_touch_controls_show_only_with_the_touch_option_a_touch_screen_or_the_setting()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        var mode = TouchMode.Of(rig.Ctx);
        // Without this the controls would not be hidden, and the checks below could not tell what
        // brings them back.
        mode.HideWithoutTouchScreen = true;
        rig.Frame();
        string[] controls = ["Fire button background", "Fire button icon", "Moviment Circle", "Jump button background", "Switch Weapon icon"];
        Assert.All(controls, c => Assert.False(rig.Shown(c), c));

        // Each action alone must be enough to show the controls.
        foreach (Action on in new Action[]
        {
            () => mode.MouseAsFinger = true,
            () => mode.TouchScreenSeen = true,
            () => rig.Ctx.Prefs.SetInt(TouchMode.PrefsKey, 1),
        })
        {
            // All three switches are cleared first, so none left on by the previous round can keep
            // the controls visible.
            mode.MouseAsFinger = mode.TouchScreenSeen = false;
            rig.Ctx.Prefs.SetInt(TouchMode.PrefsKey, 0);
            rig.Frame();
            Assert.False(rig.Shown("Fire button icon"));
            on();
            rig.Frame();
            Assert.All(controls, c => Assert.True(rig.Shown(c), c));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void On_a_wide_window_the_crouch_and_switch_buttons_stay_clear_of_the_notices_in_the_middle(int w, int h)
    {
        var rig = new HudRig(w, h);
        // A strip 400 wide and 200 high, centred at the bottom edge, where the notices appear.
        var middle = new Rect(w / 2f - 200, 0, 400, 200);
        foreach (var b in new[] { "Crounch button background", "Switch Weapon Background" })
        {
            var r = rig.Rt(b).worldRect;
            Assert.False(r.Overlaps(middle), $"{b} at {r} covers the notices");
        }
        // The crouch button keeps its distance from the left edge at all three sizes, so the
        // layout is not stretched with the window.
        Assert.Equal(332.775f, rig.Pivot("Crounch button background").X, 0.01f); // beside the stick, as on the layout screen
        // The switch button keeps its distance from the right edge instead: 1000 - 683.75 =
        // 316.25, which puts it at 963.75 when the window is 1280 wide.
        Assert.Equal(w - (1000 - 683.75f), rig.Pivot("Switch Weapon Background").X, 0.01f); // beside the fire button
        // The hit squares are where the buttons are.
        var crouch = rig.Pivot("Crounch button background");
        // The pivot lies on the right and bottom edges, which do not count as hits, so the probe
        // moves 10 pixels left and 10 up. Subtracting from h turns y into a distance from the top.
        Assert.True(rig.In(() => rig.Ui.Hits(rig.Ui.crouchButton, crouch.X - 10, h - crouch.Y - 10)));
    }
}
