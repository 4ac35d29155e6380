/*
 * Plays matches through a rig and checks the edges of a round: the master leaving at or just
 * before its end, the bomb carrier's weapon keys, and where players stand after a spawn. The round
 * tests act through one peer and read the result from another, so a change must have crossed the
 * network to count. RunUntil answers false when its limit passes, so its result is asserted; a
 * plain Run just gives frames and messages time.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Explosives;
using static Quellburn.Tests.Explosives.BombRig;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>Faults once seen in "NORMAL" play, each kept mended.</summary>
public class RoundFaultTests
{
    [Fact]
    public void A_master_leaving_during_the_round_end_screen_leaves_the_new_master_to_start_the_next_round()
    {
        var x = new BombRig();
        // Starting from 1 makes the wins countable: this round's gives 2 and the next one 3, the
        // total asserted at the end. A round counted twice or not at all would miss it.
        In(x.A, () => Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamANormalScore] = 1 }));
        x.Rig.Run(0.5);
        Shoot(x.A, x.B); // team 2 is wiped out
        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 1, 5));
        x.Rig.Run(0.5);
        // A leaves once C has seen status 1, so the round end is already written and what is left
        // for B, the next master, is the way back to status 0.
        In(x.A, () => Network.LeaveRoom());
        Assert.True(x.Rig.RunUntil(() => In(x.B, () => Network.isMasterClient), 2));

        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 0, 6), "the round-end screen never ended");
        x.Rig.Run(0.5);
        Assert.NotNull(AvatarOf(x.C, x.B));
        Assert.NotNull(AvatarOf(x.B, x.C));
        Assert.False(AvatarOf(x.C, x.B)!.playerKilled);
        Assert.Equal(" Bravo ", RoomProps(x.C).GetString(RoomKeys.C4Who));
        // The new master decides the next round too.
        Shoot(x.C, x.B);
        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 1, 5));
        Assert.Equal(3, RoomProps(x.C).GetInt(RoomKeys.TeamANormalScore));
    }

    [Fact]
    public void A_master_leaving_before_it_wrote_the_round_end_leaves_the_new_master_to_end_the_round()
    {
        var x = new BombRig();
        In(x.A, () => Network.room!.SetCustomProperties(new PropertyTable { [RoomKeys.TeamANormalScore] = 1 }));
        x.Rig.Run(0.5);
        Shoot(x.A, x.B); // team 2 is wiped out; the master waits 3 s before writing the win
        // Waiting just until the kill reaches C puts the departure inside the 3 s before the win
        // is written. The 2 asserted below is the preset 1 plus one win.
        Assert.True(x.Rig.RunUntil(() => AvatarOf(x.C, x.B)!.playerKilled, 2));
        In(x.A, () => Network.LeaveRoom());
        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 1, 6), "the decided round was never ended");
        Assert.Equal(2, RoomProps(x.C).GetInt(RoomKeys.TeamANormalScore));
        Assert.True(x.Rig.RunUntil(() => Status(x.C) == 0, 6));
    }

    [Fact]
    public void The_carrier_with_the_bomb_in_hand_draws_the_pistol_with_the_first_press_of_2()
    {
        var x = new BombRig();
        Assert.True(x.Rig.RunUntil(() => Held(x.B) == FireType.C4, 2));
        x.Key(x.B, KeyCode.Alpha2, true);
        x.Rig.Run(0.1);
        x.Key(x.B, KeyCode.Alpha2, false);
        x.Rig.Run(0.1);
        Assert.Equal(FireType.Pistol, Held(x.B));
        // After a plant the hand is back on the gun, and the keys work as ever.
        x.Plant();
        x.Rig.Run(0.5);
        Assert.Equal(FireType.Pistol, Held(x.B));
        x.Key(x.B, KeyCode.Alpha1, true);
        x.Rig.Run(0.1);
        Assert.Equal(FireType.Knife, Held(x.B));
    }

    [Fact]
    public void Players_of_a_team_spawning_together_never_share_a_point_and_nobody_is_thrown_up()
    {
        var rig = new MatchRig(GameModes.Normal, roundDuration: 10);
        var peers = Enumerable.Range(1, 6).Select(i => rig.Join("P" + i)).ToList();
        // i % 2 + 1 puts P1, P3 and P5 in team 1 and P2, P4 and P6 in team 2.
        for (int i = 0; i < peers.Count; i++) rig.Choose(peers[i], i % 2 + 1);
        for (int round = 0; round < 3; round++)
        {
            int status = -1;
            // Status 0 also holds while a round is running, so the end must be seen first and the
            // next start second. With the wait for 0 alone, the loop could check the same round
            // three times.
            Assert.True(rig.RunUntil(() => (status = RoomProps(peers[0]).GetInt(RoomKeys.GameStatus)) != 0, 20));
            Assert.True(rig.RunUntil(() => RoomProps(peers[0]).GetInt(RoomKeys.GameStatus) == 0, 7));
            Assert.True(rig.RunUntil(() => peers.All(p => AvatarOf(p, p) is not null), 2));
            var feet = peers.Select(p => AvatarOf(p, p)!.transform.position).ToList();
            for (int i = 0; i < feet.Count; i++)
                for (int j = i + 1; j < feet.Count; j++)
                    Assert.True(Vector3.Distance(feet[i], feet[j]) > 1f, $"round {round}: P{i + 1} and P{j + 1} spawned together at {feet[i]}");
            rig.Run(2);
            Assert.All(peers, p => Assert.InRange(AvatarOf(p, p)!.transform.position.Y, -0.1f, 0.5f));
            Assert.All(peers, p => Assert.DoesNotContain(p.Log.Lines, l => l.StartsWith("Ouch!", StringComparison.Ordinal)));
        }
    }
}
