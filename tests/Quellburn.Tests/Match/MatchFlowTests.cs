/*
 * Follows a team deathmatch from the first peer's room keys, through kills and the timed end, to
 * the restart with cleared scores. GameStatus carries the state: 0 while playing, 1 or 2 when team
 * A or B has won, 3 for a tie. The tests act on one peer and mostly read the result on another, so
 * they cover replication as well as the rules.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class MatchFlowTests
{
    /// <summary>
    /// Collects the names of changed room keys from the moment it is attached, so it must be added
    /// after the first peer has written its own.
    /// </summary>
    sealed class RoomWatch : Component, INetCallbacks
    {
        public readonly List<string> Writes = new();
        void INetCallbacks.OnRoomPropertiesChanged(PropertyTable changed) => Writes.AddRange(changed.Keys);
    }

    [Fact]
    public void First_peer_writes_the_match_keys_and_later_peers_adopt_them()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var props = RoomProps(a);
        foreach (var key in new[] { RoomKeys.ReferenceTime, RoomKeys.GameStatus, RoomKeys.TeamAScore, RoomKeys.TeamBScore,
                     RoomKeys.TeamANormalScore, RoomKeys.TeamBNormalScore, RoomKeys.C4Who, RoomKeys.HowPlayer })
            Assert.True(props.ContainsKey(key), key);
        // The rig was given no kill limit, so the key is absent, and the later peers are expected
        // to report -1 for it.
        Assert.False(props.ContainsKey(RoomKeys.KillLimit));
        float reference = props.GetFloat(RoomKeys.ReferenceTime);
        var watch = In(a, () => { var g = new GameObject("watch"); GameObject.DontDestroyOnLoad(g); return g.AddComponent<RoomWatch>(); });

        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Run(0.5);
        Assert.True(watch.Writes.Count == 0, string.Join(",", watch.Writes)); // the late peers wrote no room key
        foreach (var p in new[] { b, c })
        {
            var rc = Rc(p)!;
            // Adopting the first peer's reference time, instead of taking their own, is what keeps
            // the round clocks of late joiners in step.
            Assert.Equal(reference, rc.referenceTime);
            Assert.Equal(0, rc.currentGameStatus);
            Assert.Equal(-1, rc.currentKillLimit);
            Assert.Equal(GameModes.Tdm, In(p, () => GameSettings.currentGameMode));
        }
        Assert.True(In(a, () => Network.isMasterClient));
        // Charlie joined last, so the newest report on Alpha's peer must be his.
        Assert.Equal(" Charlie " + Rc(a)!.xml!.button65, Rc(a)!.actionReports.Last().middleText);
    }

    /// <summary>
    /// The rows give kills by A, kills by B and the final GameStatus: 2 to 1 gives 1, 1 to 2 gives
    /// 2, and an even score gives 3.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(1, 2, 2)]
    [InlineData(1, 1, 3)]
    public void Tdm_ends_on_time_by_score_and_restarts_five_seconds_later(int killsByA, int killsByB, int expected)
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 60);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 8));

        // The teams take turns until each has its kills. For 2 and 1, the first pass has a kill by
        // each side and the second only one by A.
        for (int k = 0; k < Math.Max(killsByA, killsByB); k++)
        {
            if (k < killsByA)
            {
                // A dead player's peer does not shoot: both ends alive.
                Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is { playerKilled: false }, 8));
                Shoot(a, b);
                rig.Run(0.2);
            }
            if (k < killsByB)
            {
                Assert.True(rig.RunUntil(() => AvatarOf(b, a) is { playerKilled: false } && AvatarOf(b, b) is { playerKilled: false }, 8));
                Shoot(b, a);
                rig.Run(0.2);
            }
        }
        Assert.Equal(killsByA, RoomProps(b).GetInt(RoomKeys.TeamAScore));
        Assert.Equal(killsByB, RoomProps(b).GetInt(RoomKeys.TeamBScore));
        Assert.Equal(killsByA, Me(a).customProperties.GetInt(PlayerKeys.Kills));

        // The limit of 70 s exceeds the 60 s round, so a match that never ends fails here instead
        // of running on.
        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) != 0, 70));
        Assert.Equal(expected, RoomProps(b).GetInt(RoomKeys.GameStatus));
        double endedAt = rig.Sim.Now;
        rig.Run(0.5);
        Assert.Null(AvatarOf(b, b)); // avatars are gone during the end screen
        Assert.Null(AvatarOf(a, b));

        Assert.True(rig.RunUntil(() => RoomProps(b).GetInt(RoomKeys.GameStatus) == 0, 8));
        Assert.InRange(rig.Sim.Now - endedAt, 3.8, 4.4); // the clock shows 5 and restarts just under 1
        rig.Run(1);
        // The restart must clear the room's scores and each player's own counts, which are stored
        // in separate property tables.
        Assert.Equal(0, RoomProps(a).GetInt(RoomKeys.TeamAScore));
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(0, Me(p).customProperties.GetInt(PlayerKeys.Kills));
            Assert.Equal(0, Me(p).customProperties.GetInt(PlayerKeys.Deaths));
            Assert.NotNull(AvatarOf(p, p)); // everybody with a team is back
        }
    }
}
