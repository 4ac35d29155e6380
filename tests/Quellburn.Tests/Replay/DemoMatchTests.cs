/*
 * Records whole bot matches through the relay and checks that their replays reach the same state
 * as the live game. HeadlessMatch.Run plays the match with a DemoRecorder attached, DemoReader
 * loads the resulting file, and ReplayPeer plays it on a spectating peer. Comparisons work on
 * text: Board gives the scoreboard, State a fuller picture of the room. Watch, RunUntil and Settle
 * control a second viewer and bring both to rest before they are compared.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net.Replay;

namespace Quellburn.Tests.Replay;

public sealed class DemoMatchTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "qb-demo-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    static string Board(PeerContext ctx) => string.Join("\n", DemoScoreboard.Lines(NetSession.Of(ctx)));

    [Theory]
    [InlineData(GameModes.Tdm, 60)]
    [InlineData(GameModes.Normal, 90)]
    public void A_bot_match_recorded_by_the_relay_replays_to_the_same_scoreboard_and_seeking_lands_on_the_same_state(string mode, int seconds)
    {
        var recorder = new DemoRecorder(folder);
        var live = HeadlessMatch.Run(new HeadlessOptions(Peers: 4, Mode: mode, Seconds: seconds) { Recordings = recorder });
        string liveBoard = Board(live.Peers[0]);
        // Guards the comparison below, which would prove little if both boards lacked their kill
        // column.
        Assert.Contains("kills", liveBoard, StringComparison.Ordinal);

        var path = Assert.Single(Directory.GetFiles(folder));
        Assert.EndsWith(".qbdemo", path, StringComparison.Ordinal);
        var demo = DemoReader.Read(path);
        Assert.True(demo.Complete, demo.Problem);
        Assert.Null(demo.Problem);
        Assert.Equal(mode, demo.Header.Mode);
        // The recording need not start and stop exactly with the match, so up to 2 s less or 1 s
        // more is accepted.
        Assert.InRange(demo.Stream.Duration, seconds - 2, seconds + 1);

        var (peer, playback) = ReplayPeer.PlayHeadless(demo.Stream);
        Assert.Equal(liveBoard, Board(peer));
        Assert.NotNull(peer.Scenes.FindObjectOfType<RoomController>());
        // It watched: the avatars were there, and it never became anybody.
        Assert.NotEmpty(peer.Scenes.All<PlayerNetwork>());
        // A replay peer is a spectator: it must not become master client, and no player in the
        // room may count as local.
        Assert.False(NetSession.Of(peer).IsMasterClient);
        Assert.DoesNotContain(NetSession.Of(peer).Players, p => p.isLocal);
        Assert.Contains(playback.markers, m => m.Kind == DemoMarkerKind.Kill);

        // Seeking back to the middle gives what a fresh viewer playing to the middle sees; seeking on to the end, the end.
        double middle = demo.Stream.Duration / 2;
        var (fresh, freshPlayback) = Watch(demo.Stream);
        RunUntil(fresh, () => freshPlayback.Position >= middle);
        // Playback moves in frames and stops slightly past the middle, so the position actually
        // reached becomes the seek target. Otherwise the two viewers would be compared at
        // different times.
        middle = freshPlayback.Position;
        playback.Seek(middle);
        // A seek needs frames to load the map and deliver messages before the state can be read.
        Settle(peer);
        Assert.Equal(State(fresh), State(peer));
        Assert.Equal(0, NetSession.Of(peer).Dropped);
        playback.Seek(demo.Stream.Duration);
        Settle(peer);
        Assert.Equal(liveBoard, Board(peer));
        Assert.True(playback.Transport!.Rebuilds >= 2);
    }

    [Fact]
    public void A_room_that_plays_match_after_match_leaves_one_finished_demo_per_match()
    {
        var recorder = new DemoRecorder(folder);
        // With 20 s rounds, 50 s of play leaves room for at least two matches.
        var live = HeadlessMatch.Run(new HeadlessOptions(Peers: 4, Mode: GameModes.Tdm, Seconds: 50, RoundDuration: 20) { Recordings = recorder });
        var files = Directory.GetFiles(folder);
        Assert.True(files.Length >= 2, $"{files.Length} demos");
        var demos = files.Select(DemoReader.Read).OrderBy(d => d.Header.StartTime).ToList();
        Assert.All(demos, d => Assert.True(d.Complete, d.Problem));
        // Each later demo begins with its match: the clock restarted and nobody scored yet.
        foreach (var d in demos.Skip(1))
        {
            // The first keyframe holds an encoded join message, which shows the room as it was
            // when the demo began.
            var start = (Quellburn.Net.Protocol.Messages.JoinedMessage)Quellburn.Net.Protocol.MessageCodec.Decode(d.Stream.Keyframes[0].Snapshot.Joined, Quellburn.Net.Protocol.NetLimits.MaxServerMessageBytes);
            Assert.Equal(0, start.RoomProperties[RoomKeys.GameStatus]);
            Assert.Equal(4, start.Players.Count);
        }
        // One after the other, they cover the room's whole time.
        for (int i = 1; i < demos.Count; i++) Assert.InRange(demos[i].Stream.StartTime - demos[i - 1].Stream.EndTime, -0.001, 0.5);
        var (peer, _) = ReplayPeer.PlayHeadless(demos[^1].Stream);
        Assert.Equal(Board(live.Peers[0]), Board(peer));
    }

    /// <summary>
    /// Attaches playback without running any frames, so the caller decides how far the viewer gets.
    /// </summary>
    static (PeerContext, DemoPlayback) Watch(ReplayStream stream)
    {
        var ctx = new PeerContext("Viewer", seed: 2);
        HeadlessMatch.Unseen(ctx);
        return (ctx, ReplayPeer.Attach(ctx, stream));
    }

    static void RunUntil(PeerContext ctx, Func<bool> done)
    {
        // Gives up after 100,000 frames, or 5,000 simulated seconds, without an error; the
        // caller's checks then have to notice.
        for (int i = 0; i < 100_000 && !done(); i++) ctx.Frame(0.05f);
        Settle(ctx, advance: false);
    }

    /// <summary>Frames without moving the replay clock: the map loads and everything due is delivered.</summary>
    static void Settle(PeerContext ctx, bool advance = false)
    {
        var playback = ctx.Scenes.FindObjectOfType<DemoPlayback>()!;
        // The earlier pause state is put back afterwards, so a viewer that was playing goes on
        // playing.
        bool was = playback.paused;
        playback.paused = !advance;
        for (int i = 0; i < 10; i++) ctx.Frame(0.05f);
        playback.paused = was;
    }

    /// <summary>Tables, scores and the live avatars with where they stand.</summary>
    static string State(PeerContext ctx)
    {
        // Everything is sorted and formatted with the invariant culture, so equal states give
        // equal text whatever the order in the tables or the machine's locale.
        var s = NetSession.Of(ctx);
        var room = s.Room!.customProperties;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var props = string.Join(",", room.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, inv)}"));
        // Ping is left out because it measures the connection and is not part of the game state
        // being compared.
        var players = string.Join(";", s.Players.OrderBy(p => p.ID).Select(p => $"{p.ID}:{string.Join(",", p.customProperties.OrderBy(kv => kv.Key, StringComparer.Ordinal).Where(kv => kv.Key != PlayerKeys.Ping).Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, inv)}"))}"));
        // Avatars that are dead objects or already destroyed are skipped. Positions are rounded to
        // 0.1 and leave out height, so tiny differences in movement do not fail the comparison.
        var avatars = string.Join(";", ctx.Scenes.All<PlayerNetwork>().Where(p => p.gameObject.IsAlive && !p.IsDestroyed).OrderBy(p => p.playerID)
            .Select(p => string.Create(inv, $"{p.playerID}:{p.playerKilled}:{p.playerPos.X:0.0},{p.playerPos.Z:0.0}")));
        return $"{props}\n{players}\n{avatars}";
    }
}
