/*
 * Runs several networked peers in one simulation and checks how avatars move, take damage and die
 * across them. MatchRig joins peers and advances time; AvatarOf(x, y) yields the avatar of y as it
 * exists on peer x, and In runs code with a peer's context current. Most tests act on one peer,
 * run the rig so that messages arrive, then read the outcome on another peer or in the shared
 * player and room properties. Two tests need no match and call PlayerNetwork directly in a single
 * context.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Player;

public class AvatarTests
{
    /// <summary>
    /// Waits until both peers hold a copy of the other and b holds its own avatar, since the tests
    /// use these straight away. The caller's lambda-style lookups return null before then. The
    /// extra half second lets the new avatars settle.
    /// </summary>
    static (MatchRig, PeerContext A, PeerContext B) Duel(string mode = GameModes.Tdm, int teamB = 2)
    {
        var rig = new MatchRig(mode);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, teamB);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null && AvatarOf(b, b) is not null, 8));
        rig.Run(0.5);
        return (rig, a, b);
    }

    [Fact]
    public void A_remote_avatar_follows_0_37_seconds_behind_and_settles_when_records_stop()
    {
        var (rig, a, b) = Duel();
        var owner = AvatarOf(b, b)!;
        var copy = AvatarOf(a, b)!;
        var start = owner.transform.position;
        // Move the owner at a steady 4 units per second for two seconds.
        for (int i = 0; i < 60; i++)
        {
            owner.transform.position = start + new Vector3(4f * (i + 1) / 30f, 0, 0);
            rig.Sim.Step();
        }
        // At 4 units per second a delay of 0.37 s is 1.48 units. One step moves the owner by 4 /
        // 30 = 0.13, so the margin of 0.35 allows for two to three steps of timing.
        float lag = owner.transform.position.X - copy.transform.position.X;
        Assert.InRange(lag, 4f * 0.37f - 0.35f, 4f * 0.37f + 0.35f);

        owner.enabled = false; // the owner stops streaming
        // Clearing the observed component leaves the view nothing to stream, so no new records
        // come from the owner.
        In(b, () => owner.GetComponent<NetView>()!.observed = null);
        rig.Run(0.1); // what was already on its way arrives
        // Entry 0 is the newest record. It is read after the in-flight ones have arrived, and the
        // next 0.4 s exceed the 0.37 s delay, so the copy has time to reach it.
        var last = AvatarOf(a, b)!.m_BufferedState[0].pos;
        rig.Run(0.4);
        Assert.True(Vector3.Distance(last, copy.transform.position) < 0.05f);
        rig.Run(1);
        Assert.True(Vector3.Distance(last, copy.transform.position) < 0.05f); // no extrapolation
    }

    [Fact]
    public void A_record_older_than_the_one_before_logs_state_inconsistent()
    {
        var ctx = new PeerContext("p", 1) { Scenes = { RethrowExceptions = true } };
        PlayerNetwork pn;
        using (ctx.Enter()) pn = new GameObject("remote").AddComponent<PlayerNetwork>();
        void Receive(double t)
        {
            var s = new NetStream(writing: false);
            // The values must be in the order in which PlayerNetwork reads them; the third, 2, is
            // the weapon index checked at the end.
            foreach (var v in new object[] { Vector3.One, Vector3.UnitZ, 2, false, 0 }) s.SendNext(v);
            var reader = new NetStream(writing: false);
            // Load is not public, hence the reflection. The name is a string, so renaming the
            // method breaks this at run time, not at compile time.
            typeof(NetStream).GetMethod("Load", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .Invoke(reader, new object[] { s.Values });
            using (ctx.Enter()) pn.OnSerialize(reader, new NetMessageInfo(null, t));
        }
        Receive(10.0);
        Receive(10.05);
        Assert.Equal(0, ctx.Log.Count("State inconsistent"));
        Receive(10.02); // out of order
        Assert.Equal(1, ctx.Log.Count("State inconsistent"));
        // The buffer now holds 10.1, 10.02, 10.05, 10.0 from newest to oldest. The check covers
        // older pairs as well, so a good record still logs the line once more.
        Receive(10.1); // the odd pair is still in the ring
        Assert.Equal(2, ctx.Log.Count("State inconsistent"));
        Assert.Equal(2, pn.currentWeaponIndex);
        // All four records are counted, so the late one was stored and not dropped.
        Assert.Equal(4, pn.m_TimestampCount);
    }

    [Fact]
    public void Spawn_protection_keeps_a_remote_avatar_unhittable_for_five_seconds()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null, 8));
        var copy = AvatarOf(a, b)!;
        // Casts at chest height through the copy on peer a. False means that the ray met nothing
        // or that its nearest hit carries no HitBox.
        bool Hittable() => In(a, () =>
        {
            var chest = copy.transform.position + new Vector3(0, 1.2f, 0);
            var from = chest + new Vector3(0, 0, -10);
            return Quellburn.Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 20) && hit.collider.GetComponent<HitBox>() is not null;
        });
        // Counted from the moment the copy appears on a: 4.5 s is still inside the protection and
        // 4.5 + 0.7 = 5.2 s is past it.
        rig.Run(4.5);
        Assert.False(Hittable());
        rig.Run(0.7);
        Assert.True(Hittable());
    }

    [Fact]
    public void A_crouching_avatar_offers_lower_hit_boxes()
    {
        var (rig, a, b) = Duel();
        rig.Run(5.5); // past the spawn protection
        var copy = AvatarOf(a, b)!;
        BodyPart? HitAt(float height) => In(a, () =>
        {
            var from = copy.transform.position + new Vector3(0, height, -10);
            // The mask admits the hit box layer alone, so scenery and the movement capsule cannot
            // take the hit. A miss gives null.
            return Quellburn.Engine.Physics.Raycast(from, Vector3.UnitZ, out var hit, 20, 1 << AvatarTemplate.HitBoxLayer)
                ? hit.collider.GetComponent<HitBox>()?.bodyPart : null;
        });
        Assert.Equal(BodyPart.Head, HitAt(1.72f));
        In(b, () => GameSettings.mobileCrounch = true);
        // The crouch is set on b and has to travel to the copy on a, so the test waits for the
        // copy's state to change before probing it.
        Assert.True(rig.RunUntil(() => copy.soldierAnimation!.movementState == 2, 2));
        rig.Run(0.2);
        Assert.Null(HitAt(1.72f)); // a standing head shot now flies over
        Assert.Equal(BodyPart.Head, HitAt(1.72f * AvatarTemplate.CrouchScale + 0.1f)); // the top of the lowered head
    }

    [Fact]
    public void Damage_by_weapon_record_shotgun_pellet_and_fixed_amount()
    {
        var ctx = new PeerContext("p", 1);
        using var _ = ctx.Enter();
        var pn = new GameObject("a").AddComponent<PlayerNetwork>();
        var w = pn.gameObject.AddComponent<PlayerWeapons>();
        pn.playerWeapons = w;
        w.totalWeapons.Add(new PlayerWeapons.WeaponSet { headDamage = 30, torsoDamage = 15, limbsDamage = 10 });
        w.totalWeapons.Add(new PlayerWeapons.WeaponSet { fireType = FireType.Shotgun, headDamage = 100, torsoDamage = 40, limbsDamage = 20 });
        // Part 0 uses head damage, 1 torso, and others such as 7 limbs. The shotgun results equal
        // a sixth of the record, rounded down: 100 gives 16 and 40 gives 6. A negative weapon is a
        // fixed amount whatever the part, so -45 gives 45. Index 2 is past the two records and
        // gives 2.
        var cases = new (int Weapon, int Part, int Damage)[] { (0, 0, 30), (0, 1, 15), (0, 2, 10), (0, 7, 10), (1, 0, 16), (1, 1, 6), (-45, 1, 45), (-30, -35, 30), (2, 0, 2) };
        foreach (var (weapon, part, damage) in cases) Assert.Equal(damage, pn.GetDMG(weapon, part));
    }

    [Theory]
    [InlineData(GameModes.Tdm, 1, false)]
    [InlineData(GameModes.Normal, 1, false)]
    [InlineData(GameModes.Ffa, 1, true)]
    [InlineData(GameModes.Tdm, 2, true)]
    public void Team_mates_take_no_damage_except_in_free_for_all(string mode, int teamB, bool hurt)
    {
        var rig = new MatchRig(mode);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, teamB);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, b) is not null, 8));
        rig.Run(0.3);
        var copy = AvatarOf(a, b)!;
        // The hit is applied to a's copy, while the health is read from b's own properties, so the
        // result has to cross the network first.
        In(a, () => copy.ApplyDamage(new[] { 4, 1, 0 })); // the pistol to the torso
        rig.Run(0.3);
        int hp = Me(b).customProperties.GetInt(PlayerKeys.PlayerHP);
        Assert.Equal(hurt, hp < 100);
        if (hurt) Assert.Equal(100 - copy.GetDMG(4, 1), hp);
    }

    [Fact]
    public void Of_two_shots_that_kill_at_once_only_the_first_is_credited()
    {
        var rig = new MatchRig(GameModes.Tdm);
        // This peer joins first and chooses no team, so it can set health and be asked for the
        // score without taking part in the fight.
        var master = rig.Join("Master");
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(c, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(c, b) is not null && AvatarOf(b, b) is not null, 8));
        rig.Run(0.3);
        // With 10 health left a single shot can kill, and the run that follows lets the new value
        // spread before anyone fires.
        In(master, () => NetSession.Of(master).Player(Me(b).ID)!.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = 10 }));
        rig.Run(0.3);
        Shoot(a, b);
        // Fired with no rig run in between, so both hits are under way before the outcome of the
        // first is known.
        Shoot(c, b);
        rig.Run(0.5);
        // The kills are summed because either shooter may be the first; the test fixes just that
        // one of them is paid.
        int kills = Me(a).customProperties.GetInt(PlayerKeys.Kills) + Me(c).customProperties.GetInt(PlayerKeys.Kills);
        Assert.Equal(1, kills);
        Assert.Equal(1, Me(b).customProperties.GetInt(PlayerKeys.Deaths));
        Assert.Equal(1, RoomProps(master).GetInt(RoomKeys.TeamAScore));
    }

    [Fact]
    public void A_fall_death_is_reported_as_a_self_kill_and_writes_the_player_count()
    {
        var (rig, a, b) = Duel();
        In(a, () => NetSession.Of(a).Player(Me(b).ID)!.SetCustomProperties(new PropertyTable { [PlayerKeys.PlayerHP] = 20 }));
        rig.Run(0.3);
        var own = AvatarOf(b, b)!;
        // A lift of 10.9 costs 30 health in the next test, so 12 is more than enough for the 20
        // left here.
        own.transform.position += new Vector3(0, 12f, 0);
        Assert.True(rig.RunUntil(() => own.playerKilled, 4));
        rig.Run(0.3);
        Assert.Contains(b.Log.Lines, l => l.StartsWith("Ouch! Fell ", StringComparison.Ordinal));
        // Read on a, the other peer, to show that the report reached it; the newest entry is the
        // last.
        var report = Rc(a)!.actionWeaponsReports[^1];
        Assert.Equal(new string(' ', 22) + "[SK]", report.middleText);
        Assert.Equal("  ", report.rightText);
        Assert.Equal(2, RoomProps(a).GetInt(RoomKeys.HowPlayer));
        Assert.Equal(0, Me(b).customProperties.GetInt(PlayerKeys.Kills));
        Assert.Equal(1, Me(b).customProperties.GetInt(PlayerKeys.Deaths));
        Assert.Equal(1600, Cash(b)); // no pay for dying
    }

    [Fact]
    public void A_ten_unit_fall_costs_thirty_health()
    {
        var (rig, a, b) = Duel();
        var own = AvatarOf(b, b)!;
        own.transform.position += new Vector3(0, 10.9f, 0);
        rig.Run(3);
        // Full health is 100, so the loss is 30.
        Assert.Equal(70, Me(b).customProperties.GetInt(PlayerKeys.PlayerHP));
    }

    [Fact]
    public void A_forged_hit_whose_attacker_is_not_its_sender_changes_nothing()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Cheat");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        // On the opposite team to Bravo, so the rule that spares team mates cannot be what stops
        // these hits.
        rig.Choose(c, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(c, b) is not null, 8));
        rig.Run(0.3);
        // This is Cheat's own copy of Bravo; calls through its network view address the same
        // avatar on the other peers.
        var victim = AvatarOf(c, b)!;
        int alpha = Me(a).ID;
        In(c, () =>
        {
            victim.GetComponent<NetView>()!.RPC(RemoteCalls.DamageRemote, RpcTarget.Others, new DamageRemoteArgs([2, 0, 0], alpha)); // blame Alpha
            victim.GetComponent<NetView>()!.RPC(RemoteCalls.DamageRemote, RpcTarget.Others, new DamageRemoteArgs([-500, 1, 0], Me(c).ID)); // a "fall" on someone else
            victim.GetComponent<NetView>()!.RPC(RemoteCalls.KillPlayer, RpcTarget.Others, new KillerArgs(Me(c).ID)); // only the master decides deaths
        });
        // Gives the calls time to arrive; without it the checks below would pass before anything
        // had been received.
        rig.Run(0.5);
        Assert.Equal(100, Me(b).customProperties.GetInt(PlayerKeys.PlayerHP));
        Assert.False(AvatarOf(a, b)!.playerKilled);
        Assert.False(AvatarOf(b, b)!.playerKilled);
    }
}
