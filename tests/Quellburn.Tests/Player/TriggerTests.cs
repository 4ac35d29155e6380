using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Explosives;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Player;

public class TriggerTests
{
    [Fact]
    public void One_mouse_click_fires_one_pistol_round_at_any_click_length()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        In(x.A, () => new GameObject("keys").AddComponent<KeyboardMouseControls>());
        var gun = In(x.A, () => AvatarOf(x.A, x.A)!.playerWeapons!.currentSelectedWeapon!);
        Assert.Equal(FireType.Pistol, gun.wSettings!.fireType);
        var fire = In(x.A, () => GameSettings.playerKeys[KeyBindings.Fire]);
        // Fine frames, so a 20 ms click is two frames long and a 300 ms one thirty.
        x.Rig.Sim.FrameSeconds = 0.01f;
        int[] lengths = [20, 40, 60, 90, 130, 200, 300];
        foreach (int ms in lengths)
        {
            int before = gun.bulletsLeft;
            x.A.Input.ReportKey(fire, true);
            x.Rig.Run(ms / 1000.0);
            x.A.Input.ReportKey(fire, false);
            x.Rig.Run(0.5);
            Assert.True(before - gun.bulletsLeft == 1, $"a {ms} ms click fired {before - gun.bulletsLeft} rounds");
            if (gun.bulletsLeft < 3) In(x.A, () => gun.bulletsLeft = 12);
        }
    }

    [Fact]
    public void Clicks_faster_than_the_pistol_cycles_each_fire_once_or_lapse_and_touch_still_holds()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        In(x.A, () => new GameObject("keys").AddComponent<KeyboardMouseControls>());
        var gun = In(x.A, () => AvatarOf(x.A, x.A)!.playerWeapons!.currentSelectedWeapon!);
        var fire = In(x.A, () => GameSettings.playerKeys[KeyBindings.Fire]);
        x.Rig.Sim.FrameSeconds = 0.01f;
        int before = gun.bulletsLeft;
        for (int i = 0; i < 5; i++)
        {
            x.A.Input.ReportKey(fire, true);
            x.Rig.Run(0.03);
            x.A.Input.ReportKey(fire, false);
            x.Rig.Run(0.03);
        }
        x.Rig.Run(1);
        // Never more rounds than clicks, and the waiting clicks do fire when the pistol is ready.
        int fired = before - gun.bulletsLeft;
        Assert.InRange(fired, 2, 5);

        // The touch fire button keeps hold-to-fire: held for a second it fires more than once.
        before = gun.bulletsLeft;
        In(x.A, () => GameSettings.mobileFiring = true);
        x.Rig.Run(1);
        In(x.A, () => GameSettings.mobileFiring = false);
        Assert.True(before - gun.bulletsLeft > 1, "held touch fire shot only once");
    }
}
