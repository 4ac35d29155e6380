/*
 * Fills one room with bots on a simulated relay, lets them play, and reads the relay's counters
 * afterwards. The zeros for drops, kicks, time-outs and evictions mean something only because the
 * room is checked to be still full and enough state records to have come in.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Match;

/// <summary>The relay's rate, size and silence limits never touch a real match: full rooms of bots play with nothing dropped.</summary>
public class ValidPlayWithinLimitsTests
{
    /// <summary>
    /// Arguments are mode, bots, seconds and round duration; the second case, at 90 s with 30 s
    /// rounds, leaves room for round changes.
    /// </summary>
    [Theory]
    [InlineData(GameModes.Tdm, 16, 60f, 0f)]
    [InlineData(GameModes.Normal, 10, 90f, 30f)]
    public void A_full_match_stays_within_every_relay_limit(string mode, int peers, float seconds, float roundDuration)
    {
        var sim = new Simulation(HeadlessMatch.FrameSeconds);
        var relay = new LocalRelay(sim, seed: 5);
        var all = new List<PeerContext>();
        for (int i = 0; i < peers; i++)
        {
            var ctx = relay.AddPeer($"Bot{i + 1}", 5000 + i, c => GameScenes.RegisterAll(c));
            ctx.Scenes.RethrowExceptions = false;
            HeadlessMatch.Unseen(ctx);
            HeadlessMatch.AddBot(ctx, $"Bot{i + 1}", "Limits", HeadlessMatch.DefaultMap(mode), mode, roundDuration);
            all.Add(ctx);
        }
        sim.Run(seconds);

        var stats = relay.Server.Stats;
        Assert.Equal(peers, relay.Server.PlayersInRoom(QuickJoin.GameVersion, "Limits"));
        // A floor against an idle match: 16 * 20 * 60 / 4 = 4800 records in the first case, 10 *
        // 20 * 90 / 4 = 4500 in the second.
        Assert.True(stats.RecordsIn > peers * 20 * seconds / 4, $"only {stats.RecordsIn} state records");
        Assert.Equal(0, stats.Dropped(DropReason.RateLimited));
        Assert.Equal(0, stats.Dropped(DropReason.TooLarge));
        Assert.Equal(0, stats.Kicked);
        Assert.Equal(0, stats.TimedOut);
        Assert.Equal(0, stats.CachedCallsEvicted);
    }
}
