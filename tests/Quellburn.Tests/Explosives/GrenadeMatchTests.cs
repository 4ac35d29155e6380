/*
 * Checks what grenades and flashbangs do in a running three-peer match: damage by distance and
 * team, kills, throwing from the hand, blinding, pickup spots and the marker of a firing player. A
 * test builds an ExplosivesRig, puts the avatars at chosen points with Place, then acts on one
 * peer or drops an object on all of them, and lets the simulation run before it asserts. Place
 * itself runs 1.5 s, so a timed effect has to be started after it. Results are often read on
 * several peers, because each holds its own copy of avatars and properties.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Explosives.ExplosivesRig;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Explosives;

public class GrenadeMatchTests
{
    [Fact]
    public void A_team_grenade_in_team_deathmatch_hurts_no_team_mate_and_kills_the_enemy_beside_them()
    {
        var x = new ExplosivesRig(GameModes.Tdm); // Alpha and Charlie team 1, Bravo team 2
        x.Place((x.A, new Vector3(2, 0, 0), 0), (x.C, new Vector3(-2, 0, 0), 0), (x.B, new Vector3(0, 0, 5), 0));
        x.DropGrenade(x.A, new Vector3(0, 0.1f, 0));
        // The grenade's fuse is 0.5 s, which leaves about a second for the burst and for the new
        // health to reach the other peers.
        x.Rig.Run(1.5);

        foreach (var p in x.All)
        {
            Assert.Equal(100, Hp(p, x.A)); // the thrower
            Assert.Equal(100, Hp(p, x.C)); // the team-mate
            Assert.True(Hp(p, x.B) <= 0, $"Bravo has {Hp(p, x.B)} on {p.Name}");
            Assert.True(AvatarOf(p, x.B)!.playerKilled);
        }
        // The kill is read on Bravo's peer and the team score on Charlie's, not on the thrower's
        // own, so both must have travelled to the others.
        Assert.Equal(1, Prop(x.B, x.A, PlayerKeys.Kills));
        Assert.Equal(1, RoomProps(x.C).GetInt(RoomKeys.TeamAScore));
        Assert.Contains(In(x.A, () => Rc(x.A)!.actionWeaponsReports), r => r.middleText.Contains("[GRENADE]"));
    }

    [Fact]
    public void Distance_decides_the_damage_near_takes_both_far_takes_33_and_out_of_reach_nothing()
    {
        // Bravo's grenade: in team deathmatch it spares Bravo only.
        var x = new ExplosivesRig(GameModes.Tdm, teamC: 1);
        // Alpha stands 10 units from the burst and loses 33, which leaves 67; Charlie at 14 units
        // is out of reach. Both are on team 1 and the thrower on team 2, so distance alone makes
        // the difference between them.
        x.Place((x.A, new Vector3(0, 0, 10), 0), (x.C, new Vector3(0, 0, -14), 0), (x.B, new Vector3(1, 0, 0), 0));
        x.DropGrenade(x.B, new Vector3(0, 0.1f, 0));
        x.Rig.Run(1.5);
        foreach (var p in x.All)
        {
            Assert.Equal(67, Hp(p, x.A));
            Assert.Equal(100, Hp(p, x.C));
            Assert.Equal(100, Hp(p, x.B));
        }
    }

    [Fact]
    public void In_free_for_all_a_players_own_grenade_kills_them_as_a_self_kill()
    {
        // All three are on team 1, which in team deathmatch spares the thrower and the team-mates.
        // Here it must not save Alpha.
        var x = new ExplosivesRig(GameModes.Ffa, teamA: 1, teamB: 1, teamC: 1);
        x.Place((x.A, new Vector3(1, 0, 0), 0), (x.B, new Vector3(0, 0, 20), 0), (x.C, new Vector3(0, 0, -20), 0));
        // Read after Place and just before the drop, so the comparison at the end covers the
        // explosion only.
        int cash = Cash(x.A);
        x.DropGrenade(x.A, new Vector3(0, 0.1f, 0));
        x.Rig.Run(1.5);

        foreach (var p in x.All) Assert.True(AvatarOf(p, x.A)!.playerKilled);
        Assert.Equal(1, Prop(x.B, x.A, PlayerKeys.Deaths));
        Assert.Equal(0, Prop(x.B, x.A, PlayerKeys.Kills));
        // The newest report is the one of this death. Its right-hand text must be exactly two
        // spaces, not an empty string.
        var report = In(x.B, () => Rc(x.B)!.actionWeaponsReports.Last());
        Assert.Equal("  ", report.rightText);
        Assert.Contains("[GRENADE]", report.middleText);
        Assert.Equal(cash, Cash(x.A)); // a self-kill pays nothing
    }

    [Fact]
    public void The_thrown_grenade_leaves_the_hand_on_every_peer_and_the_owner_is_back_on_the_pistol()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        x.Place((x.A, new Vector3(0, 0, 0), 0), (x.B, new Vector3(40, 0, 40), 0), (x.C, new Vector3(-40, 0, 40), 0));
        var weapons = AvatarOf(x.A, x.A)!.playerWeapons!;
        In(x.A, () =>
        {
            // The grenade is put in Alpha's possession directly, so this test needs no spot; the
            // switch then draws it.
            weapons.selectedGrenade = PlayerWeapons.OwnedGrenade;
            weapons.SwitchWeaponGrenade();
        });
        x.Rig.Run(1.2); // drawn
        In(x.A, () => GameSettings.grenadeShoot = true);
        x.Rig.Run(0.5);
        Assert.Equal(0, weapons.selectedGrenade);
        // One copy must exist on each peer. Its name carries the thrower's team number, here 1,
        // and its kilrID is Alpha's, so that the kill can be credited.
        foreach (var p in x.All)
            Assert.Single(p.Scenes.All<Grenade>(), g => g.gameObject.name == "Grenade1(Clone)" && g.kilrID == Me(x.A).ID);
        x.Rig.Run(0.5);
        Assert.Equal("USP-45", weapons.currentSelectedWeapon!.weaponName);
        var flight = In(x.A, () => x.A.Scenes.All<Grenade>().Single().transform.position);
        // Alpha faces yaw 0, which is along +Z, so Z alone measures the flight. The check comes 1
        // s after the throw was asked for.
        Assert.True(flight.Z > 3, $"the grenade went no distance: {flight}");
        x.Rig.Run(4);
        foreach (var p in x.All)
        {
            Assert.Empty(p.Scenes.All<Grenade>()); // burst and gone
            Assert.Equal(100, Hp(p, x.A));
        }
    }

    [Fact]
    public void Keys_4_and_5_draw_the_explosives_only_when_carried_and_releasing_fire_throws()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        x.Place((x.A, new Vector3(0, 0, 0), 0), (x.B, new Vector3(40, 0, 40), 0), (x.C, new Vector3(-40, 0, 40), 0));
        // The component is added by hand so that keys reported to Alpha's input are turned into
        // weapon actions.
        In(x.A, () => new GameObject("keys").AddComponent<KeyboardMouseControls>());
        var weapons = AvatarOf(x.A, x.A)!.playerWeapons!;
        // Press and release fall in separate steps, so the key is seen going down and up, and the
        // next tap counts as a new press.
        void Tap(KeyCode key)
        {
            x.A.Input.ReportKey(key, true);
            x.Rig.Sim.Step();
            x.A.Input.ReportKey(key, false);
            x.Rig.Sim.Step();
        }
        string Held() => weapons.currentSelectedWeapon!.weaponName;

        Tap(KeyboardMouseControls.GrenadeKey);
        Tap(KeyboardMouseControls.FlashKey);
        Assert.Equal("USP-45", Held()); // none carried: nothing happens
        In(x.A, () => weapons.selectedFlash = PlayerWeapons.OwnedFlash);
        Tap(KeyboardMouseControls.FlashKey);
        Assert.Equal("FLASHBANG", Held());
        // The flashbang has to be fully drawn before fire is pressed, as with the grenade in the
        // test above.
        x.Rig.Run(1.2);
        var fire = In(x.A, () => GameSettings.playerKeys[KeyBindings.Fire]);
        x.A.Input.ReportKey(fire, true);
        x.Rig.Run(0.5); // held: the pin comes out, nothing leaves the hand
        Assert.Empty(x.A.Scenes.All<FlashBang>());
        x.A.Input.ReportKey(fire, false);
        x.Rig.Run(0.5);
        Assert.Equal(0, weapons.selectedFlash);
        foreach (var p in x.All) Assert.Single(p.Scenes.All<FlashBang>());
    }

    [Fact]
    public void A_flashbang_in_sight_blinds_who_looks_at_it_and_not_who_looks_away()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        // Flash at the origin; Bravo faces it from the north, Alpha stands south with it behind him.
        x.Place((x.B, new Vector3(0, 0, 8), 180), (x.A, new Vector3(0, 0, -8), 180), (x.C, new Vector3(60, 0, 60), 0));
        x.DropFlash(new Vector3(0, 0.1f, 0));
        x.Rig.Run(0.8);

        Assert.True(Blind(x.B).routineStarted);
        Assert.False(Blind(x.A).isBlinded);
        var hud = In(x.B, () => Rc(x.B)!.GetComponent<RoomUI>()!.FlashCanvas!);
        // The fuse ends 0.5 s into the 0.8 s, so the screen is read about 0.3 s after the burst. A
        // straight fade from 1 over 7 s leaves 1 - 0.3/7, about 0.96.
        Assert.InRange(hud.alpha, 0.95f, 1f);
        Assert.Equal(0f, In(x.A, () => Rc(x.A)!.GetComponent<RoomUI>()!.FlashCanvas!.alpha));
        // Nobody is hurt by a flashbang.
        foreach (var p in x.All) Assert.Equal(100, Hp(p, x.B));
        // Nothing stands between the flash and Bravo, so none of the lines to him may be logged as
        // blocked; the wall test below expects four at the same distance.
        Assert.Equal(0, x.B.Log.Count(FlashBang.BlockedLog));

        // Killed while blinded: the screen clears at once, the effect stops for good.
        x.DropGrenade(x.A, new Vector3(0, 0.1f, 7));
        // The grenade lies 1 unit from Bravo and bursts after 0.5 s, long before the white-out
        // could have faded by itself. A clear screen is therefore the work of the death.
        x.Rig.Run(1);
        Assert.True(AvatarOf(x.B, x.B)!.playerKilled);
        Assert.Equal(0f, hud.alpha);
        Assert.False(Blind(x.B).enabled);
    }

    [Fact]
    public void A_flashbang_behind_a_wall_logs_Blocked_for_each_of_its_four_lines_and_blinds_nobody()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        // The wall is built on each peer because each has a scene of its own. It covers X -6 to 6,
        // Y 0 to 4 and Z 2.75 to 3.25, which is between the flash at the origin and Bravo at Z 8.
        foreach (var p in x.All)
            In(p, () =>
            {
                var wall = new GameObject("Wall");
                wall.transform.position = new Vector3(0, 2, 3);
                wall.AddComponent<BoxCollider>().size = new Vector3(12, 4, 0.5f);
            });
        x.Place((x.B, new Vector3(0, 0, 8), 180), (x.A, new Vector3(60, 0, -60), 0), (x.C, new Vector3(-60, 0, 60), 0));
        // The log runs over the whole match, so the count before the drop is taken off to leave
        // this flash's entries.
        int before = x.B.Log.Count(FlashBang.BlockedLog);
        x.DropFlash(new Vector3(0, 0.1f, 0));
        x.Rig.Run(0.8);
        Assert.Equal(4, x.B.Log.Count(FlashBang.BlockedLog) - before);
        Assert.False(Blind(x.B).isBlinded);
    }

    [Fact]
    public void The_white_out_fades_in_about_7_s_the_smear_in_about_18_s_and_a_second_flash_restarts_nothing()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        x.Place((x.B, new Vector3(0, 0, 8), 180), (x.A, new Vector3(60, 0, -60), 0), (x.C, new Vector3(-60, 0, 60), 0));
        x.DropFlash(new Vector3(0, 0.1f, 0));
        // Waiting for the blinding to start makes the marks below, at about 3, 7 and 19 s, count
        // from the burst and not from the drop, which comes 0.5 s earlier.
        x.Rig.RunUntil(() => Blind(x.B).routineStarted, 2);
        var effect = Blind(x.B);
        var blur = In(x.B, () => AvatarOf(x.B, x.B)!.playerWeapons!.playerCamera!.Find("WeaponCamera")!.gameObject.GetComponent<MotionBlur>()!);
        x.Rig.Run(3);
        // 3 s into a straight 7 s fade from 1 leaves 1 - 3/7, about 0.57.
        Assert.InRange(effect.imageAlphaValue, 0.5f, 0.6f);
        x.DropFlash(new Vector3(0, 0.1f, 0)); // 3 s into the first: ignored
        x.Rig.Run(4);
        // The second flash bursts at about 3.5 s. Had it restarted the fade, the image would still
        // be about half white here.
        Assert.Equal(0f, effect.imageAlphaValue);
        // The blur fades more slowly: 7 s into a straight 18 s fade from 1 leaves 1 - 7/18, about
        // 0.61.
        Assert.InRange(blur.blurAmount, 0.55f, 0.62f);
        x.Rig.Run(12);
        Assert.Equal(0f, blur.blurAmount);
        Assert.False(effect.routineStarted);
    }

    [Fact]
    public void A_spot_gives_one_grenade_to_who_has_none_keeps_it_for_who_has_one_and_restocks_after_120_s()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        var spotAt = new Vector3(3, 0, 3); // the rig's map has its spot here
        var aWeapons = AvatarOf(x.A, x.A)!.playerWeapons!;
        // This must come before the move to the spot, or Alpha would arrive with no grenade and
        // take the one lying there.
        In(x.A, () => aWeapons.selectedGrenade = PlayerWeapons.OwnedGrenade);
        x.Place((x.A, spotAt + new Vector3(0.5f, 0, 0), 0), (x.B, new Vector3(60, 0, 60), 0), (x.C, new Vector3(-60, 0, 60), 0));
        var aSpot = In(x.A, () => x.A.Scenes.All<GrenadeOpen>().Single());
        Assert.True(aSpot.upGrenade); // Alpha owns a grenade: the spot stays stocked
        Assert.True(Rc(x.A)!.eneteredGrenadeSpot);

        // Alpha leaves and Bravo, who carries none, arrives; the 1.5 s that Place runs are enough
        // for him to pick the grenade up.
        x.Place((x.A, new Vector3(-60, 0, -60), 0), (x.B, spotAt + new Vector3(0, 0, 0.5f), 0));
        Assert.False(Rc(x.A)!.eneteredGrenadeSpot);
        var bWeapons = AvatarOf(x.B, x.B)!.playerWeapons!;
        var bSpot = In(x.B, () => x.B.Scenes.All<GrenadeOpen>().Single());
        Assert.Equal(PlayerWeapons.OwnedGrenade, bWeapons.selectedGrenade);
        Assert.False(bSpot.upGrenade);
        Assert.True(aSpot.upGrenade); // each peer has its own view of the spot

        // The pickup happened during the 1.5 s of Place, so at most 111.5 s have passed after this
        // run and at least 122 s after the next. The 120 s restock falls between the two checks.
        x.Rig.Run(110);
        Assert.False(bSpot.upGrenade);
        x.Rig.Run(12);
        Assert.True(bSpot.upGrenade);
    }

    [Fact]
    public void A_firing_marker_goes_dark_7_5_s_after_the_last_shot()
    {
        var x = new ExplosivesRig(GameModes.Tdm);
        // This is Alpha's avatar as Bravo's peer shows it. The marker is the third-person weapon's
        // CounterTag if there is one, otherwise the avatar's child object of that name.
        var marker = In(x.B, () => AvatarOf(x.B, x.A)!.playerWeapons!.totalWeapons[0].thirdPersonWeapon?.CounterTag
            ?? AvatarOf(x.B, x.A)!.transform.Find("CounterTag")!.gameObject);
        Assert.Equal("Null", marker.tag);

        // Fire is on for a single step; the 0.2 s after it let the shot show on Bravo's peer and
        // count towards the marker's time.
        void Shoot()
        {
            In(x.A, () => GameSettings.mobileFiring = true);
            x.Rig.Sim.Step();
            In(x.A, () => GameSettings.mobileFiring = false);
            x.Rig.Run(0.2);
        }
        Shoot();
        Assert.Equal("Counter", marker.tag);
        x.Rig.Run(3);
        Shoot(); // restarts the marker's time
        // With the 0.2 s in Shoot this makes 7.3 s since the second shot, just under 7.5, and 7.8
        // s after the next run. The first shot is 10.5 s back by now, so a marker that did not
        // restart would already be dark.
        x.Rig.Run(7.1);
        Assert.Equal("Counter", marker.tag);
        x.Rig.Run(0.5);
        Assert.Equal("Null", marker.tag);
    }
}
