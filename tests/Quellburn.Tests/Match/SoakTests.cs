/*
 * Plays a bot match in one-second steps over a lossy network, then compares what the peers hold
 * about room and players. The shared routine does the work, and a small test class for each mode
 * calls it, since xUnit runs the tests of one class one after another but separate classes in
 * parallel. Agreement alone would also hold for a match in which nothing happened, so the routine
 * also demands avatars, teams and some kills or round wins.
 */
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Match;

/// <summary>
/// Whole bot matches on a bad network: 30 % of the unreliable datagrams lost, 40–120 ms each way, ten
/// simulated minutes. At the end every peer must see the same match, and nobody may be left without an avatar.
/// </summary>
static class Soak
{
    /// <summary>
    /// Values are compared with Equals as they are stored; a key absent on both sides counts as
    /// agreement.
    /// </summary>
    static readonly string[] MatchKeys =
    [
        RoomKeys.GameStatus, RoomKeys.TeamAScore, RoomKeys.TeamBScore, RoomKeys.TeamANormalScore, RoomKeys.TeamBNormalScore,
        RoomKeys.ReferenceTime, RoomKeys.C4Who,
    ];

    public static void TenMinutesAtThirtyPercentLoss(string mode)
    {
        // Jitter comes on top of latency: 40 ms plus up to 80 ms gives the 120 ms at the upper
        // end.
        var o = new HeadlessOptions(Peers: 6, Mode: mode, Seconds: 600, Seed: 5) { Loss = 0.3, Latency = 0.04, Jitter = 0.08 };
        var (sim, peers) = HeadlessMatch.Start(o);
        // Collected over the whole match, because a player may happen to be dead in the last
        // second. A peer counts once it has been seen with an avatar at any one-second sample.
        var spawned = new HashSet<PeerContext>();
        for (int second = 0; second < 600; second++)
        {
            sim.Run(1);
            foreach (var p in peers)
                if (p.Scenes.FindObjectOfType<RoomController>() is { HasAvatar: true }) spawned.Add(p);
        }
        // Let what is on its way arrive before comparing.
        sim.Run(1.5);

        // The first peer is the yardstick: if the other five each match it, they also match one
        // another, so five comparisons do for 15 pairs.
        var first = NetSession.Of(peers[0]);
        foreach (var p in peers.Skip(1))
        {
            var s = NetSession.Of(p);
            foreach (var key in MatchKeys)
                Assert.True(Equals(first.Room!.customProperties.GetValueOrDefault(key), s.Room!.customProperties.GetValueOrDefault(key)),
                    $"{p.Name} sees {key}={s.Room.customProperties.GetValueOrDefault(key)}, {peers[0].Name} {first.Room.customProperties.GetValueOrDefault(key)}");
            // Players are paired by ID, not by list position; one missing on the other peer makes
            // the lookup null and fails the test.
            foreach (var player in first.Players)
                foreach (var key in new[] { PlayerKeys.Team, PlayerKeys.Kills, PlayerKeys.Deaths })
                    Assert.Equal(player.customProperties.GetInt(key), s.Player(player.ID)!.customProperties.GetInt(key));
        }
        Assert.Equal(peers.Count, first.PlayerCount);
        Assert.All(first.Players, pl => Assert.True(pl.customProperties.GetInt(PlayerKeys.Team) is 1 or 2, $"{pl.name} has no team"));
        Assert.Equal(peers.Count, spawned.Count);
        int kills = first.Players.Sum(pl => pl.customProperties.GetInt(PlayerKeys.Kills));
        int rounds = first.Room!.customProperties.GetInt(RoomKeys.TeamANormalScore) + first.Room.customProperties.GetInt(RoomKeys.TeamBNormalScore);
        Assert.True(kills > 0 || rounds > 0, "nothing happened in ten minutes");
        foreach (var p in peers)
            Assert.False(p.Log.Contains("Exception"), $"{p.Name}: " + p.Log.Lines.FirstOrDefault(l => l.Contains("Exception", StringComparison.Ordinal)));
        // The zero is a fixed text, true because a disagreement would have failed an assertion
        // before this line.
        Console.WriteLine($"soak mode={mode} kills={kills} rounds={rounds} disagreements=0");
    }
}

// One class per mode, so that the three matches run side by side.
[Trait("Category", "Soak")]
public class NormalSoakTests
{
    [Fact]
    public void Ten_minutes_at_thirty_percent_loss_leave_every_peer_agreeing() => Soak.TenMinutesAtThirtyPercentLoss(GameModes.Normal);
}

[Trait("Category", "Soak")]
public class TdmSoakTests
{
    [Fact]
    public void Ten_minutes_at_thirty_percent_loss_leave_every_peer_agreeing() => Soak.TenMinutesAtThirtyPercentLoss(GameModes.Tdm);
}

[Trait("Category", "Soak")]
public class FfaSoakTests
{
    [Fact]
    public void Ten_minutes_at_thirty_percent_loss_leave_every_peer_agreeing() => Soak.TenMinutesAtThirtyPercentLoss(GameModes.Ffa);
}
