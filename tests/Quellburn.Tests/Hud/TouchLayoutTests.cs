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
        rig.Ctx.Input.ReportTouch(new Touch(3, centre + new Vector2(-100, 50), Vector2.Zero, TouchPhase.Ended));
        rig.Frame();
        Assert.Equal("Fire", os.layoutSelected);
        Assert.Equal("Fire:-100:50:1:1", rig.Ctx.Prefs.GetString("TouchLayout.1.78"));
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
