/*
 * Sends forged object creations, hits, feed entries and room properties through a cheater's own
 * session and checks what the other peers hold afterwards. Refusals happen at several points: the
 * relay drops forbidden creations and property writes, a peer's session drops creations that reach
 * it anyway, and the master's controller judges hits before they change health or scores. Most
 * tests start from ThreeInTeams, act inside one peer's context with In, run the rig so the
 * messages travel, then compare the tables of several peers. Honest play is tested too, so the
 * limits must not cost a real player anything.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net.Server;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>
/// A player whose client sends what the honest game never would, straight through its session: the
/// match on every other peer is unharmed.
/// </summary>
public class CheatingClientTests
{
    /// <summary>Alpha (master) and Charlie in team 1, Bravo in team 2, all with avatars; Mallory joins as the cheater.</summary>
    static (MatchRig Rig, PeerContext A, PeerContext B, PeerContext C) ThreeInTeams(string mode = GameModes.Tdm)
    {
        // Joining order matters: Alpha comes first and so is the master that the tests inspect for
        // refusals.
        var rig = new MatchRig(mode);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 1);
        // Waits for each player's own avatar and for the master's copy of it, since the tests aim
        // at copies and the master can only judge hits between avatars it has.
        Assert.True(rig.RunUntil(() => new[] { a, b, c }.All(x => AvatarOf(a, x) is not null && AvatarOf(x, x) is not null), 10));
        rig.Run(0.5);
        return (rig, a, b, c);
    }

    /// <summary>
    /// Reads health from the property table held by seenBy, not from an avatar, so the same player
    /// can be compared across peers and also while its avatar is gone.
    /// </summary>
    static int Hp(PeerContext seenBy, PeerContext player) =>
        NetSession.Of(seenBy).Player(Me(player).ID)!.customProperties.GetInt(PlayerKeys.PlayerHP);

    /// <summary>A remote call exactly as a client sends it, from <paramref name="cheater"/>'s copy of an object.</summary>
    static void Send<T>(PeerContext cheater, NetView view, NetCall<T> call, T args) where T : struct, ICallArgs<T> =>
        In(cheater, () => view.RPC(call, RpcTarget.All, args));

    static NetView ControllerView(PeerContext ctx) => Rc(ctx)!.GetComponent<NetView>()!;

    [Fact]
    public void Only_the_avatar_template_is_created_one_at_a_time_and_no_created_object_takes_a_fixed_number()
    {
        var (rig, a, b, c) = ThreeInTeams();
        var backend = NetSession.Of(b).Backend!;
        // The relay's counter runs on from the setup, so the test compares the difference and not
        // the total.
        long refusedBefore = rig.Relay.Server.Stats.Dropped(DropReason.NotAllowed);
        int avatarsOnA = a.Scenes.All<PlayerNetwork>().Count();
        // The match controller under Bravo's number, and a second avatar while the first lives.
        In(b, () =>
        {
            backend.CreateObject(ContentNames.RoomController, Vector3.Zero, Quaternion.Identity);
            backend.CreateObject(ContentNames.Player, Vector3.Zero, Quaternion.Identity);
        });
        rig.Run(0.5);
        // One refusal for the controller and one for the avatar. The second is refused because
        // Bravo's first avatar still lives; Respawn below destroys the old one first for that
        // reason.
        Assert.Equal(2, rig.Relay.Server.Stats.Dropped(DropReason.NotAllowed) - refusedBefore);
        foreach (var p in new[] { a, c })
        {
            Assert.Single(p.Scenes.All<RoomController>());
            Assert.DoesNotContain(p.Log.Lines, l => l.Contains("taken by", StringComparison.Ordinal));
            Assert.Equal(avatarsOnA, p.Scenes.All<PlayerNetwork>().Count());
        }
        Assert.Equal(100, Hp(a, a));

        // A relay that let them through: the peers refuse them all the same.
        var session = NetSession.Of(a);
        int bravo = Me(b).ID;
        int dropped = session.Dropped;
        // Hands the reports straight to Alpha's session, as if the relay had passed them. The
        // first two claim the fixed numbers of the match controller and the bomb; the other two
        // use numbers built from Bravo's ID, but name a forbidden template and a second avatar.
        // Each must be counted, hence the four below.
        In(a, () =>
        {
            session.ReportObjectCreated(FixedViews.MatchController, bravo, ContentNames.RoomController, Vector3.Zero, Quaternion.Identity);
            session.ReportObjectCreated(FixedViews.Bomb, bravo, ContentNames.Player, Vector3.Zero, Quaternion.Identity);
            session.ReportObjectCreated(bravo * 1000 + 77, bravo, ContentNames.RoomController, Vector3.Zero, Quaternion.Identity);
            session.ReportObjectCreated(bravo * 1000 + 78, bravo, ContentNames.Player, Vector3.Zero, Quaternion.Identity);
        });
        rig.Run(0.2);
        Assert.Equal(dropped + 4, session.Dropped);
        Assert.Single(a.Scenes.All<RoomController>());
        Assert.Equal(avatarsOnA, a.Scenes.All<PlayerNetwork>().Count());
        // The fixed number must still lead to the true controller, or later calls to it would land
        // on the wrong object.
        Assert.Same(Rc(a), session.View(FixedViews.MatchController)!.GetComponent<RoomController>());
    }

    [Fact]
    public void A_new_avatar_outside_a_spawn_heals_nobody()
    {
        var (rig, a, b, _) = ThreeInTeams();
        var target = AvatarOf(a, b)!;
        // The first number of a hit is the weapon's index in totalWeapons and the second the part
        // that was hit: 2 is a limb, and 0 is the part whose kill report ends in Hd. A limb is
        // used here because the target has to survive with less than full health.
        In(a, () => target.ApplyDamage(new[] { 2, 2, 0 })); // a limb hit
        rig.Run(0.3);
        int hurt = Hp(a, b);
        // A value strictly between dead and full is needed, so that both a refill and a further
        // loss would show in the comparison below.
        Assert.InRange(hurt, 1, 99);

        // Bravo drops its avatar and makes another one at once, without dying or any round starting.
        Respawn(b);
        // The new avatar is accepted, but the health stays as it was on the master and on Bravo
        // itself. Health belongs to the player's table, so replacing the object does not refill
        // it.
        rig.Run(0.5);
        Assert.NotNull(AvatarOf(a, b));
        foreach (var p in new[] { a, b }) Assert.Equal(hurt, Hp(p, b));

        // Killed, Bravo skips the countdown and makes its next avatar at once: it comes without health
        // and cannot hurt anyone.
        In(a, () => AvatarOf(a, b)!.ApplyDamage(new[] { 2, 0, 0 }));
        rig.Run(0.3);
        // May lie below zero, so the exact value is kept: the avatar made too early must leave it
        // untouched, not merely at or under zero.
        int dead = Hp(a, b);
        Assert.True(dead <= 0);
        Respawn(b);
        rig.Run(0.5);
        Assert.Equal(dead, Hp(a, b));
        // The same hit that killed Bravo above, now from an avatar without health. Alpha keeps its
        // 100 because the shooter does not count as alive.
        In(b, () => AvatarOf(b, a)!.ApplyDamage(new[] { 2, 0, 0 }));
        rig.Run(0.3);
        Assert.Equal(100, Hp(a, a));

        // The countdown's own respawn gets full health, as it always did.
        Assert.True(rig.RunUntil(() => Hp(a, b) == 100, 7));
        Assert.NotNull(AvatarOf(a, b));
    }

    /// <summary>
    /// Goes round the controller's countdown and spawn choice by destroying and creating the avatar
    /// directly. The old one must go first, since a second living avatar is refused, and ourPlayer
    /// is set so that the cheater's own controller works with the new one.
    /// </summary>
    static void Respawn(PeerContext cheater) => In(cheater, () =>
    {
        var rc = Rc(cheater)!;
        if (rc.HasAvatar) Network.Destroy(rc.ourPlayer!.gameObject);
        rc.ourPlayer = Network.Instantiate(ContentNames.Player, new Vector3(20, 0, 2), Quaternion.Identity)!.GetComponent<PlayerNetwork>();
    });

    [Fact]
    public void Hits_from_a_spectator_a_team_mate_or_past_the_fire_rate_are_not_applied()
    {
        var (rig, a, b, c) = ThreeInTeams();
        var mallory = rig.Join("Mallory"); // never picks a team: no avatar
        rig.Run(0.3);
        int mal = Me(mallory).ID, charlie = Me(c).ID, bravo = Me(b).ID;

        // The spectator names itself as attacker; Charlie shoots its team-mate Alpha.
        for (int i = 0; i < 5; i++)
        {
            // The last argument is the attacker the sender claims to be. Both senders give their
            // own true ID, so these hits must fail on the shooter's state and team, not on a false
            // name.
            Send(mallory, AvatarOf(mallory, a)!.View!, RemoteCalls.DamageRemote, new DamageRemoteArgs(new[] { 2, 0, 0 }, mal));
            Send(c, AvatarOf(c, a)!.View!, RemoteCalls.DamageRemote, new DamageRemoteArgs(new[] { 2, 0, 0 }, charlie));
        }
        // A record whose amount has no magnitude, from the victim's own peer.
        Send(b, AvatarOf(b, b)!.View!, RemoteCalls.DamageRemote, new DamageRemoteArgs(new[] { int.MinValue, 1, 0 }, bravo));
        rig.Run(0.5);
        foreach (var p in new[] { a, b, c, mallory })
        {
            Assert.Equal(100, Hp(p, a));
            Assert.Equal(100, Hp(p, b));
            Assert.Equal(0, RoomProps(p).GetInt(RoomKeys.TeamAScore));
        }
        // Every refusal counts; the log says each shooter's reason once a minute.
        Assert.Equal(1, a.Log.Count("has no living avatar"));
        Assert.Equal(1, a.Log.Count("is a team-mate"));
        // Five from the spectator and five from the team-mate. Bravo's malformed record does not
        // add to this count.
        Assert.Equal(10, Rc(a)!.refusals.Refused);

        // Bravo claims forty knife hits on Alpha's legs in one frame: the master takes the two a knife can swing.
        var alpha = AvatarOf(b, a)!;
        int knife = alpha.playerWeapons!.totalWeapons.FindIndex(w => w.fireType == FireType.Knife);
        var blade = alpha.playerWeapons.totalWeapons[knife];
        // Worked out from the budget's own numbers, so the test follows a change of the knife's
        // settings. Rounding comes before the cast because a float quotient just under a whole
        // number would otherwise lose one hit.
        int allowed = (int)MathF.Round(HitBudget.CapacityFor(blade) / HitBudget.CostOf(blade));
        // If the allowed hits could kill, the checks on the remaining health and on the living
        // avatar below would no longer tell how many were applied.
        Assert.True(allowed * blade.limbsDamage < 100, "the test wants a burst that cannot kill");
        for (int i = 0; i < 40; i++) Send(b, alpha.View!, RemoteCalls.DamageRemote, new DamageRemoteArgs(new[] { knife, 2, 0 }, bravo));
        rig.Run(0.3);
        Assert.Equal(allowed * blade.limbsDamage, 100 - Hp(a, a));
        Assert.False(AvatarOf(a, a)!.playerKilled);
        // Every one of the forty is either applied or refused, so the rest must be counted here.
        // This budget keeps its own count, apart from the refusals checked above.
        Assert.Equal(40 - allowed, Rc(a)!.hitBudget.Refused);
        Assert.Equal(1, a.Log.Count("than the weapon fires"));
    }

    [Fact]
    public void Honest_fire_at_the_full_rate_is_all_applied_shotgun_pellets_included()
    {
        var (rig, a, b, _) = ThreeInTeams();
        var victim = AvatarOf(a, b)!;
        var weapons = victim.playerWeapons!.totalWeapons;
        int shotgun = weapons.FindIndex(w => w.fireType == FireType.Shotgun);
        var gun = weapons[shotgun];
        // Two seconds of shotgun fire, every pellet a limb hit, one shot per fire interval.
        int shots = (int)(2f / gun.fireRate), applied = 0;
        // The budget takes the time as an argument, so the loop drives it without a rig. The
        // pellets of one shot share one moment, and the next shot comes exactly one fire interval
        // later, which is the fastest an honest client can fire.
        var budget = new HitBudget();
        float now = 0;
        for (int s = 0; s < shots; s++, now += gun.fireRate)
            for (int p = 0; p < HitBudget.PelletsPerShot; p++)
                if (budget.Take(1, gun, now)) applied++;
        Assert.Equal(shots * HitBudget.PelletsPerShot, applied);
        Assert.Equal(0, budget.Refused);

        // One real shotgun shot on the master: seven pellets, all counted.
        for (int p = 0; p < HitBudget.PelletsPerShot; p++) In(a, () => victim.ApplyDamage(new[] { shotgun, 2, 0 }));
        rig.Run(0.3);
        // A pellet is expected to take a sixth of the weapon's limb damage. Health may drop below
        // zero, so both sides are cut off at zero before they are compared.
        Assert.Equal(Math.Max(100 - HitBudget.PelletsPerShot * (gun.limbsDamage / 6), 0), Math.Max(Hp(a, b), 0));
    }

    [Fact]
    public void Forged_feed_entries_reach_no_screen_and_the_master_posts_kills_and_team_choices_for_everyone()
    {
        var (rig, a, b, c) = ThreeInTeams();
        // Both feed calls carry the same argument type, so one loop can send the same forged entry
        // through each. The name Bot4 belongs to no player here, so finding it in a feed can only
        // mean that the forgery was accepted.
        foreach (var call in new[] { RemoteCalls.PostActivityRemoteWeapons, RemoteCalls.PostActivityRemote })
            Send(b, ControllerView(b), call, new ActivityReportArgs("Bot4", new string(' ', 15) + "[AWP]Hd", "Human", 1, 2));
        rig.Run(0.3);
        foreach (var p in new[] { a, b, c })
        {
            // Bravo is checked along with the others: the forged call does not show up on its
            // sender's screen either.
            Assert.DoesNotContain(Rc(p)!.actionWeaponsReports, r => r.leftText == "Bot4");
            Assert.DoesNotContain(Rc(p)!.actionReports, r => r.leftText == "Bot4");
        }

        // Bravo (not the master) kills Charlie: every peer shows the one report the master posted.
        In(b, () => AvatarOf(b, c)!.ApplyDamage(new[] { 2, 0, 0 }));
        rig.Run(0.3);
        foreach (var p in new[] { a, b, c })
        {
            // Exactly one entry is required. None would mean the kill was not announced to this
            // peer, and two would mean that someone besides the master had posted it as well.
            var report = Assert.Single(Rc(p)!.actionWeaponsReports, r => r.rightText == " Charlie ");
            Assert.Equal(" Bravo ", report.leftText);
            Assert.StartsWith(new string(' ', 15) + "[", report.middleText);
            Assert.EndsWith("]Hd", report.middleText);
            // Colours are read inside the context of the peer being checked, because GameSettings
            // is answered per context.
            Assert.Equal(In(p, () => GameSettings.teamBColor), report.leftTextColor);
        }
        Assert.Equal(1, Me(b).customProperties.GetInt(PlayerKeys.Kills));

        // Charlie switches side: one entry on every peer, from the master.
        rig.Choose(c, 2);
        rig.Run(0.3);
        foreach (var p in new[] { a, b, c })
        {
            // The match on the right-hand text picks out the change to team 2, so an entry from
            // Charlie's first choice of team 1 does not count.
            var entry = Assert.Single(Rc(p)!.actionReports, r => r.middleText.StartsWith(" Charlie " + Rc(p)!.xml!.button73, StringComparison.Ordinal) && r.rightText == "Terrorist");
            Assert.Equal(In(p, () => GameSettings.teamBColor), entry.rightTextColor);
        }
    }

    [Fact]
    public void Two_kills_in_one_frame_both_count_also_after_the_master_changed()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        var d = rig.Join("Delta");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 2);
        rig.Choose(d, 1);
        var all = new[] { a, b, c, d };
        // Looks at one peer's copies. The wait below asks it of all four peers about all four
        // players, because a double kill needs living targets on the shooter's side and on the
        // master's.
        bool AllAlive(PeerContext seenBy, params PeerContext[] who) => who.All(x => AvatarOf(seenBy, x) is { playerKilled: false });
        Assert.True(rig.RunUntil(() => all.All(x => AllAlive(x, all)), 10));
        rig.Run(0.3);

        void DoubleKill(PeerContext shooter)
        {
            // Both hits leave in the same frame, before the write for the first kill can come
            // back. A master that added one to the table's value each time would write 1 twice;
            // the expected 2 shows that it counts on from its own last write.
            In(shooter, () =>
            {
                AvatarOf(shooter, b)!.ApplyDamage(new[] { 2, 0, 0 });
                AvatarOf(shooter, c)!.ApplyDamage(new[] { 2, 0, 0 });
            });
            rig.Run(0.3);
        }

        DoubleKill(a);
        foreach (var p in all)
        {
            Assert.Equal(2, NetSession.Of(p).Player(Me(a).ID)!.customProperties.GetInt(PlayerKeys.Kills));
            Assert.Equal(2, RoomProps(p).GetInt(RoomKeys.TeamAScore));
            Assert.Equal(1, NetSession.Of(p).Player(Me(c).ID)!.customProperties.GetInt(PlayerKeys.Deaths));
        }

        // The master leaves; Bravo takes over and counts on from the tables it sees.
        In(a, () => Network.LeaveRoom());
        var rest = new[] { b, c, d };
        // The new master must be in place and the two victims alive again on every remaining peer,
        // or the second double kill would be refused or lost.
        Assert.True(rig.RunUntil(() => In(b, () => Network.isMasterClient) && rest.All(x => AllAlive(x, rest)), 10));
        rig.Run(0.3);
        DoubleKill(d);
        foreach (var p in rest)
        {
            Assert.Equal(2, NetSession.Of(p).Player(Me(d).ID)!.customProperties.GetInt(PlayerKeys.Kills));
            // Delta is in Alpha's team, so the score goes on from 2 to 4 although another peer now
            // keeps it, while Delta's own kills start from nothing.
            Assert.Equal(4, RoomProps(p).GetInt(RoomKeys.TeamAScore));
            Assert.Equal(2, NetSession.Of(p).Player(Me(b).ID)!.customProperties.GetInt(PlayerKeys.Deaths));
        }
    }

    [Fact]
    public void The_tally_counts_on_while_its_writes_travel_and_then_follows_the_table()
    {
        // Starts with 4 in the table and 7 as the player's ID. Add returns the value to write but
        // leaves the table alone, which stands for writes still on their way.
        var table = new PropertyTable { [PlayerKeys.Kills] = 4 };
        var tally = new MatchTally();
        Assert.Equal(5, tally.Add(table, 7, PlayerKeys.Kills));
        Assert.Equal(6, tally.Add(table, 7, PlayerKeys.Kills)); // the table still says 4
        // The first write arrives while the second is still travelling. Going back to 5 here would
        // lose a kill, so the tally stays at its latest value, 6.
        tally.Seen(7, PlayerKeys.Kills, 5);
        Assert.Equal(6, tally.Current(table, 7, PlayerKeys.Kills));
        tally.Seen(7, PlayerKeys.Kills, 6);
        table[PlayerKeys.Kills] = 6;
        Assert.Equal(6, tally.Current(table, 7, PlayerKeys.Kills));
        // A write the tally did not make (the table was reset elsewhere) wins.
        tally.Add(table, 7, PlayerKeys.Kills);
        // The pending value was 7, and a 0 that the tally did not write arrives. The pending count
        // is dropped, so the next kill gives 1 and not 8.
        tally.Seen(7, PlayerKeys.Kills, 0);
        table[PlayerKeys.Kills] = 0;
        Assert.Equal(1, tally.Add(table, 7, PlayerKeys.Kills));
    }

    [Fact]
    public void Nobody_but_the_master_writes_scores_the_bomb_carrier_the_player_count_or_unknown_keys()
    {
        var (rig, a, b, c) = ThreeInTeams(GameModes.Normal);
        // Copied into a table of its own, so that later changes to the room's table cannot alter
        // what it is compared with.
        var before = new PropertyTable(RoomProps(a));
        long refused = rig.Relay.Server.Stats.Dropped(DropReason.NotAllowed);
        In(b, () =>
        {
            // Two keys in one write are refused as one, so Bravo's five calls add five to the
            // counter.
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamANormalScore] = 0, [RoomKeys.TeamBNormalScore] = 0 });
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamAScore] = 0 });
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.C4Who] = " Mallory " });
            Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.HowPlayer] = 42 });
            Network.room!.SetCustomProperties(new PropertyTable { ["Junk"] = new string('x', 1000) });
        });
        // Alpha is the master, and even so may not change the mode of a running room. This is the
        // sixth refusal.
        In(a, () => Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.GameMode] = GameModes.Ffa }));
        rig.Run(0.3);
        Assert.Equal(6, rig.Relay.Server.Stats.Dropped(DropReason.NotAllowed) - refused);
        foreach (var p in new[] { a, b, c })
        {
            // The equal count catches an added key such as Junk; the loop below catches a changed
            // or missing one.
            Assert.Equal(before.Count, RoomProps(p).Count);
            foreach (var (key, value) in before) Assert.Equal(value, RoomProps(p)[key]);
        }
    }

    [Fact]
    public void A_room_created_with_keys_the_game_does_not_know_is_refused()
    {
        var rig = new MatchRig(GameModes.Tdm);
        // Added through the relay and not with rig.Join, because the test has to choose the room
        // options itself.
        var ctx = rig.Relay.AddPeer("Mallory", 3);
        string? failure = null;
        // The probe is in the scene before connecting, so the failure callback has a listener when
        // the answer comes.
        var lobby = In(ctx, () =>
        {
            var g = new GameObject("Cheat");
            var probe = g.AddComponent<JoinProbe>();
            probe.failed = reason => failure = reason;
            return probe;
        });
        In(ctx, () =>
        {
            Network.playerName = " Mallory ";
            Network.ConnectUsingSettings("v2.7.7");
        });
        Assert.True(rig.RunUntil(() => In(ctx, () => Network.connected), 3));
        // Starts from the options the real menu makes and adds one key, so the refusal can only be
        // due to that key.
        var options = ConnectMenu.CreationOptions("TestYard", 8, GameModes.Tdm, "OPEN", 600, 0);
        options.customRoomProperties[RoomKeys.GameStatus] = 2;
        In(ctx, () => Network.JoinOrCreateRoom("Rigged", options));
        Assert.True(rig.RunUntil(() => failure is not null, 3));
        Assert.Contains("GameStatus", failure);
        // The relay answers -1 here, not 0: the refused request has left no empty room behind.
        Assert.Equal(-1, rig.Relay.Server.PlayersInRoom("v2.7.7", "Rigged"));
        Assert.NotNull(lobby);
    }

    /// <summary>
    /// Passes the join failure on to a delegate, so the test can keep the reason in a local
    /// variable and wait for it.
    /// </summary>
    sealed class JoinProbe : Component, INetCallbacks
    {
        public Action<string>? failed;
        void INetCallbacks.OnJoinRoomFailed(string reason) => failed?.Invoke(reason);
    }

    [Fact]
    public void A_bomb_round_ends_when_a_killer_without_a_team_takes_the_last_of_a_side()
    {
        var rig = new MatchRig(GameModes.Normal);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null && AvatarOf(c, b) is not null, 10));
        rig.Run(8); // past the opening seconds in which eliminations are not looked at
        // Taken after the opening seconds, so the check at the end measures only what this kill
        // adds.
        int wins = RoomProps(a).GetInt(RoomKeys.TeamANormalScore);
        int charlie = Me(c).ID;
        Assert.Equal(0, Me(c).customProperties.GetInt(PlayerKeys.Team));
        // A blast credited to the spectator Charlie (a grenade it threw before leaving its team), seen on every peer.
        foreach (var p in new[] { a, b, c }) In(p, () => AvatarOf(p, b)!.BombDmg(charlie));
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: true }, 1));
        Assert.True(rig.RunUntil(() => RoomProps(c).GetInt(RoomKeys.GameStatus) == 1, 5));
        // Bravo was the only player of team 2, so its death decides the round for team 1. The
        // point follows from the side that was wiped out, not from the killer, whose team is 0.
        Assert.Equal(wins + 1, RoomProps(c).GetInt(RoomKeys.TeamANormalScore));
    }
}
