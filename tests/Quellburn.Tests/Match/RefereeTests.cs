using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>Rooms on a relay that hosts referees: the referee is master, no player ever is, and nobody sees it.</summary>
public class RefereeTests
{
    static bool AnyPlayerMaster(MatchRig rig) =>
        rig.Peers.Any(p => NetSession.Of(p).InRoom && In(p, () => Network.isMasterClient));

    [Fact]
    public void The_room_keeps_its_clock_rounds_and_scores_after_every_original_player_has_left()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 40, referees: true);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var referee = rig.Referee!;
        Assert.True(NetSession.Of(referee).IsReferee);
        Assert.True(NetSession.Of(referee).IsMasterClient);
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is not null, 10));
        float started = RoomProps(a).GetFloat(RoomKeys.ReferenceTime);
        rig.Run(5.5); // past the spawn protection
        rig.ShootDead(a, b);
        Assert.True(1 == Me(a).customProperties.GetInt(PlayerKeys.Kills), rig.Relay.Referees!.Stats.Summary() + string.Join("\n", rig.Relay.ServerLog.TakeLast(5)));
        Assert.Equal(1, RoomProps(a).GetInt(RoomKeys.TeamAScore));
        Assert.False(AnyPlayerMaster(rig));

        // Newcomers come while the originals go, then the originals are all gone.
        var c = rig.Join("Charlie");
        In(a, () => Network.LeaveRoom());
        var d = rig.Join("Delta");
        In(b, () => Network.LeaveRoom());
        rig.Run(1);
        Assert.Equal(2, NetSession.Of(c).PlayerCount);
        Assert.False(AnyPlayerMaster(rig));
        // The match goes on where it was: same reference time, same score.
        Assert.Equal(started, RoomProps(c).GetFloat(RoomKeys.ReferenceTime));
        Assert.Equal(1, RoomProps(d).GetInt(RoomKeys.TeamAScore));
        Assert.InRange(Rc(c)!.currentRoundTime, 1, 39);

        rig.Choose(c, 1);
        rig.Choose(d, 2);
        // The round ends on the referee's clock and the next one starts from nothing.
        Assert.True(rig.RunUntil(() => RoomProps(c).GetInt(RoomKeys.GameStatus) != 0, 45));
        Assert.Equal(1, RoomProps(c).GetInt(RoomKeys.GameStatus)); // team A's kill still wins it
        Assert.True(rig.RunUntil(() => RoomProps(c).GetInt(RoomKeys.GameStatus) == 0, 20));
        Assert.Equal(0, RoomProps(d).GetInt(RoomKeys.TeamAScore));
        Assert.True(rig.RunUntil(() => AvatarOf(c, d) is { playerKilled: false } && AvatarOf(c, c) is not null, 10));
        rig.Run(5.5);
        rig.ShootDead(d, c);
        Assert.Equal(1, RoomProps(c).GetInt(RoomKeys.TeamBScore));
        Assert.Equal(1, Me(d).customProperties.GetInt(PlayerKeys.Kills));
        Assert.False(AnyPlayerMaster(rig));
    }

    [Fact]
    public void The_referee_is_in_no_list_count_or_board_and_writes_no_keys_of_its_own()
    {
        var rig = new MatchRig(GameModes.Tdm, referees: true);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Run(2);
        var referee = NetSession.Of(rig.Referee!);
        int refereeId = referee.LocalId;
        Assert.Equal(2, referee.PlayerCount);
        foreach (var ctx in new[] { a, b, rig.Referee! })
        {
            var s = NetSession.Of(ctx);
            Assert.DoesNotContain(s.Players, p => p.ID == refereeId);
            Assert.Equal(refereeId, s.MasterId);
            var rc = Rc(ctx)!;
            Assert.Single(rc.teamAPlayers);
            Assert.Single(rc.teamBPlayers);
            Assert.DoesNotContain("Referee", rc.spectatorNames, StringComparison.Ordinal);
        }
        Assert.Equal(2, rig.Relay.Server.PlayersInRoom(QuickJoin.GameVersion, "Room1"));
        Assert.Equal(2, rig.Relay.Server.ConnectionCount);
        // The referee gave the newcomers their counts; a player writing them itself is refused.
        Assert.Equal(0, Me(a).customProperties.GetInt(PlayerKeys.Deaths, absent: -5));
        long refused = rig.Relay.Server.Stats.DroppedTotal;
        In(a, () => Me(a).SetCustomProperties(new PropertyTable { [PlayerKeys.Deaths] = 0 }));
        rig.Run(0.3);
        Assert.Equal(refused + 1, rig.Relay.Server.Stats.DroppedTotal);
        Assert.Equal(0, NetSession.Of(rig.Referee!).Dropped);

        // A lobby client sees the room with two players.
        var lobby = rig.Relay.AddPeer("Lobby", 99);
        In(lobby, () =>
        {
            Network.playerName = " Watcher ";
            Network.ConnectUsingSettings(QuickJoin.GameVersion);
        });
        Assert.True(rig.RunUntil(() => In(lobby, () => Network.GetRoomList()).Count == 1, 5));
        Assert.Equal(2, In(lobby, () => Network.GetRoomList())[0].playerCount);
    }

    [Fact]
    public void A_referee_that_stops_hands_the_room_to_its_lowest_player()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 20, referees: true);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Run(2);
        In(rig.Referee!, () => Network.Disconnect());
        Assert.True(rig.RunUntil(() => In(a, () => Network.isMasterClient), 3));
        Assert.False(In(b, () => Network.isMasterClient));
        Assert.Equal(0, rig.Relay.Server.RefereeCount);
        Assert.Equal(0, rig.Relay.Referees!.Count);
        Assert.Equal(2, rig.Relay.Server.PlayersInRoom(QuickJoin.GameVersion, "Room1"));
        // The new master ends the round on time, as in a room that never had a referee.
        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) != 0, 25));
    }

    [Fact]
    public void A_room_closes_with_its_last_player_and_its_referee_with_it()
    {
        var rig = new MatchRig(GameModes.Ffa, referees: true);
        var a = rig.Join("Alpha");
        Assert.Equal(1, rig.Relay.Referees!.Count);
        In(a, () => Network.LeaveRoom());
        rig.Run(0.5);
        Assert.Equal(0, rig.Relay.Server.RoomCount);
        Assert.Equal(0, rig.Relay.Referees.Count);
        Assert.Equal(0, rig.Relay.Server.RefereeCount);
        // The same name makes a new room with a new referee.
        var b = rig.Join("Bravo");
        Assert.Equal(1, rig.Relay.Referees.Count);
        Assert.False(In(b, () => Network.isMasterClient));
    }
}

/// <summary>Hit claims the referee refuses, each with its reason, over a link of 150 ms round trip and 20 ms jitter.</summary>
public class RefereeHitCheckTests
{
    [Fact]
    public void Forged_claims_are_each_refused_with_their_reason_and_deal_no_damage()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 300, referees: true, latency: 0.075);
        rig.Relay.Network.Jitter = 0.02;
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        var watcher = rig.Join("Dora"); // stays a spectator: no living avatar
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(a, c) is not null && AvatarOf(b, a) is not null, 12));
        rig.Run(6); // past the spawn protection
        var stats = rig.Relay.Referees!.Stats;
        var referee = rig.Referee!;
        int held = AvatarOf(a, a)!.playerWeapons!.globalWeaponIndex;
        var list = AvatarOf(a, a)!.playerWeapons!.totalWeapons;
        int knife = list.FindIndex(w => w.fireType == FireType.Knife);
        int other = Enumerable.Range(0, list.Count).First(i => i != held && i != knife && list[i].fireType is not (FireType.C4 or FireType.GRENADE_LAUNCHER or FireType.FlashBang));
        int alpha = Me(a).ID, bravo = Me(b).ID;
        int Hp() => Me(b).customProperties.GetInt(PlayerKeys.PlayerHP);

        void Claim(PeerContext from, int[] values, int killer, PeerContext victim)
        {
            var target = AvatarOf(from, victim)!;
            In(from, () => target.View!.RPC(RemoteCalls.DamageRemote, RpcTarget.Others, new DamageRemoteArgs(values, killer, HitCheck.Stamp(Network.time))));
        }

        var cases = new (string Reason, Action Forge)[]
        {
            (HitCheck.WrongWeaponReason, () => { MatchRig.Aim(a, b); rig.Run(0.2); Claim(a, [other, 0, 0], alpha, b); }),
            (HitCheck.RewoundReason, () =>
            {
                MatchRig.Aim(a, b);
                In(a, () => AvatarOf(a, a)!.GetComponent<FPSMouseLook>()!.rotationX += 90);
                rig.Run(0.3);
                Claim(a, [held, 0, 0], alpha, b);
            }),
            (HitCheck.WallReason, () =>
            {
                // A metal wall between them where the referee judges; the shooter's peer shows none.
                GameObject? wall = null;
                In(referee, () =>
                {
                    wall = new GameObject("Wall") { tag = "Metal" };
                    wall.transform.position = new System.Numerics.Vector3(0, 1.5f, 5);
                    wall.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.5f, 3, 40);
                });
                MatchRig.Aim(a, b);
                rig.Run(0.2);
                Claim(a, [held, 0, 0], alpha, b);
                rig.Run(0.3);
                In(referee, () => GameObject.Destroy(wall!));
            }),
            (HitCheck.DeadShooterReason, () => Claim(watcher, [held, 0, 0], Me(watcher).ID, b)),
            (HitCheck.ForgedReason, () => Claim(c, [held, 0, 0], alpha, b)),
            (HitCheck.FallReason, () => Claim(b, [-60, PlayerNetwork.FallBodyPart, -1], bravo, b)),
            (HitCheck.RangeReason, () =>
            {
                // The knife from across the yard.
                In(a, () => AvatarOf(a, a)!.playerWeapons!.globalWeaponIndex = knife);
                MatchRig.Aim(a, b);
                rig.Run(0.3);
                Claim(a, [knife, 0, 0], alpha, b);
                rig.Run(0.3);
                In(a, () => AvatarOf(a, a)!.playerWeapons!.globalWeaponIndex = held);
            }),
        };
        foreach (var (reason, forge) in cases)
        {
            long before = stats.RefusedFor(reason);
            int hp = Hp();
            forge();
            rig.Run(0.5);
            Assert.True(stats.RefusedFor(reason) == before + 1, $"{reason}: {stats.Summary()}");
            Assert.Equal(hp, Hp());
        }
        Assert.Equal(0, stats.Accepted);

        // Faster than the weapon fires: more aimed hits at once than it could have fired, spread over two
        // victims so that nobody dies first.
        int allowed = (int)MathF.Floor(HitBudget.CapacityFor(list[held]) / HitBudget.CostOf(list[held]) + 1e-3f);
        MatchRig.Aim(a, b);
        rig.Run(0.2);
        for (int i = 0; i <= allowed; i++) Claim(a, [held, 2, 0], alpha, i % 2 == 0 ? b : c);
        rig.Run(0.5);
        Assert.True(stats.RefusedFor(HitCheck.TooFastReason) >= 1, stats.Summary());
    }
}

public class RefereeBotFightTests
{
    [Fact]
    public void Nearly_every_genuine_hit_of_a_bot_fight_stands_over_a_slow_link()
    {
        var sim = new Simulation(HeadlessMatch.FrameSeconds);
        var relay = new LocalRelay(sim, seed: 3, latencySeconds: 0.075, refereeScenes: MatchRig.RegisterScenes);
        relay.Network.Jitter = 0.02;
        for (int i = 0; i < 6; i++)
        {
            var ctx = relay.AddPeer($"Bot{i + 1}", 300 + i, MatchRig.RegisterScenes);
            HeadlessMatch.Unseen(ctx);
            HeadlessMatch.AddBot(ctx, $"Bot{i + 1}", "Room1", MatchRig.MapName, GameModes.Tdm);
        }
        sim.Run(120);
        var stats = relay.Referees!.Stats;
        string why = stats.Summary() + "\n" + string.Join("\n", relay.ServerLog.Where(l => l.Contains("refused", StringComparison.Ordinal)));
        Assert.True(stats.Accepted >= 30, why);
        // A shot fired after the referee decided the shooter's death (which the shooter learns a one-way delay
        // later) is not a genuine hit: it is refused as a dead shooter's, and it is rare.
        long dead = stats.RefusedFor(HitCheck.DeadShooterReason);
        long genuine = stats.Accepted + stats.RefusedTotal - dead;
        Assert.True(stats.Accepted >= 0.99 * genuine, why);
        Assert.True(dead <= 0.05 * (genuine + dead), why);
    }
}
