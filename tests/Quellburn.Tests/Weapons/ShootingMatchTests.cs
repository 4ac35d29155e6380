using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Weapons;

public class ShootingMatchTests
{
    /// <summary>Turns the shooter's own avatar so its camera looks at <paramref name="point"/>.</summary>
    static void AimAt(PlayerNetwork shooter, Vector3 point)
    {
        var body = shooter.GetComponent<FPSMouseLook>()!;
        var tilt = shooter.playerWeapons!.playerCamera!.gameObject.GetComponent<FPSMouseLook>()!;
        var d = point - shooter.playerWeapons.playerCamera.position;
        body.originalRotation = Quaternion.Identity;
        tilt.originalRotation = Quaternion.Identity;
        body.rotationX = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        tilt.rotationY = MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * MathX.Rad2Deg;
    }

    [Fact]
    public void The_fire_button_shoots_an_enemy_and_the_master_takes_the_pistol_damage()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 300);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 1); // a teammate of the shooter: its copy's replay would be free to hurt Bravo
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(a, a) is not null, 8));
        rig.Run(5.5); // spawn protection over, everybody standing still

        var shooter = AvatarOf(a, a)!;
        var pistol = shooter.playerWeapons!.currentSelectedWeapon!;
        Assert.Equal("USP-45", pistol.weaponName); // no primary: slot 1 is the pistol
        var victim = AvatarOf(a, b)!;
        var torso = victim.torsoHitBoxes[0].transform.position + new Vector3(0, 0.25f, 0); // above the arms
        In(a, () => AimAt(shooter, torso));
        rig.Run(1); // the copies turn their view with the streamed aim point

        In(a, () => GameSettings.mobileFiring = true);
        rig.Sim.Step();
        In(a, () => GameSettings.mobileFiring = false);
        Assert.Equal(11, In(a, () => pistol.Magazine)); // one shot: the rate is slower than a frame
        rig.Run(0.5);
        // Charlie's copy of the shooter replayed the shot into its copy of Bravo: blood, but no second hit.
        Assert.Contains(c.Scenes.AllObjects(), g => g.name == WeaponEffects.Blood + "(Clone)");

        int torsoDamage = WeaponCatalogue.Secondary[0].Torso;
        foreach (var p in new[] { a, b, c })
            Assert.Equal(100 - torsoDamage, NetSession.Of(p).Player(Me(b).ID)!.customProperties.GetInt(PlayerKeys.PlayerHP));
        foreach (var p in new[] { b, c })
            Assert.Equal("USP-45", AvatarOf(p, a)!.playerWeapons!.currentSelectedWeapon?.weaponName);
    }

    [Fact]
    public void A_shot_relay_from_anyone_but_the_owner_is_ignored()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 300);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(b, a) is not null && AvatarOf(c, a) is not null, 8));
        rig.Run(2);
        var own = AvatarOf(a, a)!.playerWeapons!.currentSelectedWeapon!;
        var copy = AvatarOf(c, a)!.playerWeapons!.currentSelectedWeapon!;
        int magazine = In(a, () => own.Magazine);

        // Bravo's peer speaks for Alpha's avatar: Alpha's own gun must not fire, nor Charlie's copy of it.
        In(b, () => AvatarOf(b, a)!.View!.RPC(RemoteCalls.FireRemoteRPC, RpcTarget.Others));
        In(b, () => AvatarOf(b, a)!.View!.RPC(RemoteCalls.DoReloadRemote, RpcTarget.Others));
        rig.Run(0.3);
        Assert.Equal(magazine, In(a, () => own.Magazine));
        Assert.Equal(0f, copy.bulletSpread);

        // The real relay from Alpha's shot reaches the copy.
        In(a, () => GameSettings.mobileFiring = true);
        rig.Sim.Step();
        In(a, () => GameSettings.mobileFiring = false);
        rig.Run(0.2);
        Assert.True(copy.bulletSpread > 0);
    }
}
