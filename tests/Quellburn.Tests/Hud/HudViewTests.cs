/*
 * Checks that HUD texts and round values each have one home. The view must hand back the same
 * string objects while its numbers stand still, and values written through the controller or
 * GameSettings must land in one RoundState. Both tests change state inside rig.In, then run
 * rig.Frame before reading what the HUD shows.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

public class HudViewTests
{
    [Fact]
    public void The_view_is_filled_once_a_frame_and_makes_a_text_only_when_its_number_changes()
    {
        var rig = new HudRig();
        rig.Spawn(1);
        rig.In(() => rig.Rc.totalCash = GameSettings.HoldCash(800));
        rig.Frame();
        var view = rig.Ui.View;
        string cash = view.CashText, ammo = view.AmmoText, health = view.HealthText;
        Assert.Equal("800 $", cash);
        rig.Frame();
        // Same compares references, so rebuilding an equal text each frame would fail here.
        Assert.Same(cash, view.CashText);
        Assert.Same(ammo, view.AmmoText);
        Assert.Same(health, view.HealthText);

        rig.In(() => rig.Rc.totalCash = GameSettings.HoldCash(1050));
        rig.Frame();
        Assert.Equal("1050 $", view.CashText);
        Assert.Equal("1050 $", rig.Text("CashText"));
    }

    [Fact]
    public void The_round_lives_in_its_own_state_and_the_blackboard_and_the_controller_forward_to_it()
    {
        var rig = new HudRig();
        rig.In(() =>
        {
            var round = RoundState.Of(rig.Ctx);
            Assert.Same(round, rig.Rc.Round);
            rig.Rc.teamBScore = 4;
            GameSettings.TimeOff = true;
            Assert.Equal(4, round.teamBScore);
            Assert.True(round.TimeOff);
            round.currentRespawnTime = 3;
            Assert.Equal(3, rig.Rc.currentRespawnTime);
        });
        rig.Frame();
        Assert.Equal("4", rig.Text("RoundTerorScoreText"));
    }
}
