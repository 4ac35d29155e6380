using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

public class TouchLayoutTests
{
    [Fact]
    public void A_moved_and_enlarged_fire_button_is_kept_per_aspect_ratio_and_its_touch_area_follows()
    {
        var rig = new HudRig(1280, 720);
        Rect before;
        using (rig.Ctx.Enter())
        {
            before = rig.Ui.fireButton.mainArea;
            var applier = rig.Rc.GetComponent<TouchLayoutApplier>()!;
            applier.Layout["Fire"] = new TouchLayout.Placement(-200, 150, 1.4f, 0.5f);
            applier.Store();
        }
        rig.Frame();
        using (rig.Ctx.Enter())
        {
            var fire = rig.Ui.fireButton;
            Assert.Equal(before.width * 1.4f, fire.mainArea.width, 2);
            Assert.Equal(before.x + 200, fire.mainArea.x, 2); // measured from the right edge
            Assert.Equal(before.y + 150, fire.mainArea.y, 2);
            Assert.Equal(0.5f, fire.background!.color.a, 3);
            // A finger on the new place presses it; on the old one it does not.
            float cx = 1280 - fire.mainArea.x - fire.mainArea.width / 2, cy = 720 - fire.mainArea.y - fire.mainArea.width / 2;
            Assert.True(rig.Ui.Hits(fire, cx, cy));
            Assert.False(rig.Ui.Hits(fire, 1280 - before.x - before.width / 2, 720 - before.y - before.width / 2));
        }
        // Stored under 16:9 only: the same phone ratio at another size restores it, a 4:3 tablet keeps the built places.
        Assert.True(rig.Ctx.Prefs.HasKey("TouchLayout.1.78"));
        var wide = TouchLayout.Load(rig.Ctx.Prefs, 1920, 1080);
        Assert.Equal(new TouchLayout.Placement(-200, 150, 1.4f, 0.5f), wide["Fire"]);
        Assert.True(TouchLayout.Load(rig.Ctx.Prefs, 1024, 768).IsDefault);
        Assert.Equal(TouchLayout.Placement.Default, TouchLayout.Load(rig.Ctx.Prefs, 1024, 768)["Fire"]);

        // The size stays within 70 to 150 %, and a reset gives the built layout back and forgets the stored one.
        using (rig.Ctx.Enter())
        {
            var applier = rig.Rc.GetComponent<TouchLayoutApplier>()!;
            applier.Layout["Fire"] = new TouchLayout.Placement(0, 0, 9f, 0f);
            Assert.Equal((1.5f, TouchLayout.MinOpacity), (applier.Layout["Fire"].Scale, applier.Layout["Fire"].Opacity));
            applier.Layout.Reset();
            applier.Store();
        }
        rig.Frame();
        using (rig.Ctx.Enter()) Assert.Equal(before, rig.Ui.fireButton.mainArea);
        Assert.False(rig.Ctx.Prefs.HasKey("TouchLayout.1.78"));
    }

    [Fact]
    public void In_the_editor_a_finger_drags_the_fire_button_and_the_place_is_stored_on_lifting()
    {
        var rig = new HudRig(1280, 720);
        OptionsSettings os;
        Vector2 centre;
        using (rig.Ctx.Enter())
        {
            os = rig.Rc.GetComponent<OptionsSettings>()!;
            os.rc = rig.Rc;
            os.enabled = true;
            os.editingLayout = true;
            var a = rig.Ui.fireButton.mainArea;
            centre = new Vector2(1280 - a.x - a.width / 2, a.y + a.width / 2); // bottom-up, as touches are reported
        }
        rig.Ctx.Input.ReportTouch(new Touch(3, centre, Vector2.Zero, TouchPhase.Began));
        rig.Frame();
        rig.Ctx.Input.ReportTouch(new Touch(3, centre + new Vector2(-60, 20), new Vector2(-60, 20), TouchPhase.Moved));
        rig.Frame();
        rig.Ctx.Input.ReportTouch(new Touch(3, centre + new Vector2(-100, 50), new Vector2(-40, 30), TouchPhase.Moved));
        rig.Frame();
        Assert.False(rig.Ctx.Prefs.HasKey("TouchLayout.1.78")); // stored when the finger lifts
        Assert.False(rig.In(() => GameSettings.mobileFiring)); // moving the button does not press it
        rig.Ctx.Input.ReportTouch(new Touch(3, centre + new Vector2(-100, 50), Vector2.Zero, TouchPhase.Ended));
        rig.Frame();
        Assert.Equal("Fire", os.layoutSelected);
        Assert.Equal("Fire:-100:50:1:1", rig.Ctx.Prefs.GetString("TouchLayout.1.78"));

        // The stick is picked on its ring, away from the knob too, and stored with the buttons; a finger held
        // still and unreported for a few frames keeps it.
        var ring = new Vector2(70, 80);
        rig.Ctx.Input.ReportTouch(new Touch(5, ring, Vector2.Zero, TouchPhase.Began));
        rig.Frame();
        rig.Frame();
        rig.Frame();
        rig.Ctx.Input.ReportTouch(new Touch(5, ring + new Vector2(120, 40), new Vector2(120, 40), TouchPhase.Moved));
        rig.Frame();
        Assert.False(rig.Ui.moveTouch.isActive);
        rig.Ctx.Input.ReportTouch(new Touch(5, ring + new Vector2(120, 40), Vector2.Zero, TouchPhase.Ended));
        rig.Frame();
        Assert.Equal(TouchLayout.Stick, os.layoutSelected);
        Assert.Equal("Fire:-100:50:1:1;Stick:120:40:1:1", rig.Ctx.Prefs.GetString("TouchLayout.1.78"));
        Assert.Equal(new Rect(223.75f, 157.5f, 100, 100), rig.Ui.moveTouch.defaultArea);
    }

    static void Touch(HudRig rig, int finger, Vector2 at, TouchPhase phase)
    {
        rig.Ctx.Input.ReportTouch(new Touch(finger, at, Vector2.Zero, phase));
        rig.Frame();
    }

    [Fact]
    public void A_moved_and_enlarged_stick_is_kept_per_aspect_ratio_and_drives_movement_from_its_new_place_only()
    {
        var rig = new HudRig(1280, 720);
        rig.Spawn(1);
        var oldCentre = new Vector2(153.75f, 167.5f);
        var stick = new TouchLayout.Placement(300, 100, 1.5f, 0.6f);
        rig.In(() =>
        {
            var applier = rig.Rc.GetComponent<TouchLayoutApplier>()!;
            applier.Layout[TouchLayout.Stick] = stick;
            applier.Store();
        });
        rig.Frame();
        // Grown about the ring's centre: the knob's rest area is 150 x 150 around the moved centre.
        var centre = oldCentre + new Vector2(300, 100);
        rig.In(() =>
        {
            Assert.Equal(new Rect(centre.X - 75, centre.Y - 75, 150, 150), rig.Ui.moveTouch.defaultArea);
            Assert.Equal(new Vector2(315, 315), rig.Ui.moveTouch.backgroundCircle!.rectTransform.sizeDelta);
            Assert.Equal(0.6f, rig.Ui.moveTouch.mainButton!.color.a, 3);
        });

        // A finger at the old place does nothing.
        Touch(rig, 1, oldCentre, TouchPhase.Began);
        Touch(rig, 1, oldCentre + new Vector2(100, 0), TouchPhase.Moved);
        Assert.False(rig.Ui.moveTouch.isActive);
        Assert.Equal(Vector2.Zero, rig.In(() => GameSettings.moveDirection));
        Touch(rig, 1, oldCentre + new Vector2(100, 0), TouchPhase.Ended);

        // On the new place the dead zone and full scale grow with the stick (19 and 75 pixels at 100 %),
        // and the knob's travel is the built box, scaled about the rest position.
        var rest = new Vector2(centre.X - 75, centre.Y - 75);
        (Vector2 Move, Vector2 Reads, Vector2 Knob)[] cases =
        [
            (new(27, 0), Vector2.Zero, rest + new Vector2(27, 0)),
            (new(56.25f, -112.5f), new(0.5f, -1), rest + new Vector2(56.25f, -112.5f)),
            (new(400, 400), Vector2.One, rest + new Vector2(96.25f, 107.5f) * 1.5f),
            (new(-400, -400), -Vector2.One, rest + new Vector2(-103.75f, -90) * 1.5f),
        ];
        foreach (var (move, reads, knob) in cases)
        {
            Touch(rig, 2, centre, TouchPhase.Began);
            Touch(rig, 2, centre + move, TouchPhase.Moved);
            var dir = rig.In(() => GameSettings.moveDirection);
            Assert.True(Vector2.Distance(reads, dir) < 1e-3f, $"{move}: {dir}");
            Assert.True(Vector2.Distance(knob, rig.Pivot("Moviment Button")) < 1e-3f, $"{move}: knob at {rig.Pivot("Moviment Button")}");
            Touch(rig, 2, centre + move, TouchPhase.Ended);
            Assert.Equal(Vector2.Zero, rig.In(() => GameSettings.moveDirection));
            Assert.Equal(rest, rig.Pivot("Moviment Button"));
        }

        // Another aspect ratio has the built stick; back on 16:9 (another size) the stored one returns.
        rig.Ctx.Screen.width = 1024;
        rig.Ctx.Screen.height = 768;
        rig.Frame();
        rig.Frame();
        Assert.Equal(new Rect(103.75f, 117.5f, 100, 100), rig.Ui.moveTouch.defaultArea);
        rig.Ctx.Screen.width = 1920;
        rig.Ctx.Screen.height = 1080;
        rig.Frame();
        rig.Frame();
        Assert.Equal(stick, TouchLayout.Load(rig.Ctx.Prefs, 1280, 720)[TouchLayout.Stick]);
        Assert.Equal(new Rect(centre.X - 75, centre.Y - 75, 150, 150), rig.Ui.moveTouch.defaultArea);

        // A reset puts the stick back with the buttons.
        rig.In(() =>
        {
            var applier = rig.Rc.GetComponent<TouchLayoutApplier>()!;
            applier.Layout.Reset();
            applier.Store();
        });
        rig.Frame();
        Assert.Equal(new Rect(103.75f, 117.5f, 100, 100), rig.Ui.moveTouch.defaultArea);
        Assert.Equal(new Rect(0, 27.5f, 200, 197.5f), rig.Ui.moveTouch.knobRange);
        Assert.False(rig.Ctx.Prefs.HasKey("TouchLayout.1.78"));
    }

    [Fact]
    public void A_damaged_stored_layout_keeps_only_its_readable_entries()
    {
        var prefs = new Preferences(null, null);
        prefs.SetString(TouchLayout.Key(1000, 562), "Fire:10:20:1.2:0.8;Nope:1:1:1:1;Jump:x:1:1:1;Aim:1:2");
        var layout = TouchLayout.Load(prefs, 1000, 562);
        Assert.Equal(new TouchLayout.Placement(10, 20, 1.2f, 0.8f), layout["Fire"]);
        Assert.Equal(TouchLayout.Placement.Default, layout["Jump"]);
        Assert.Equal(TouchLayout.Placement.Default, layout["Aim"]);
    }
}
