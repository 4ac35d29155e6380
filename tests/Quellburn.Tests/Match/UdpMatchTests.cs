/*
 * Runs two game peers against a relay host on a loopback port, one test in quiet conditions and
 * one while malformed traffic arrives. The relay works by itself in the background; the peers
 * advance only inside Run, which hands them frames as real time passes, so waiting any other way
 * would freeze them. Both tests follow one path: wait until the avatars have met, walk Bravo and
 * watch Alpha's copy, sit out the spawn protection, then kill and read both feeds.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Match;

/// <summary>Two game peers over real UDP on loopback, on the wall clock, for a few seconds at most.</summary>
public sealed class UdpMatchTests : IDisposable
{
    /// <summary>
    /// The relay logs while the test thread runs the peers and reads the count, so the queue must
    /// stand use from several threads.
    /// </summary>
    readonly ConcurrentQueue<string> relayLog = new();
    readonly UdpRelayHost relay;
    readonly List<PeerContext> peers = new();

    /// <summary>
    /// Port 0 lets the system pick a free one, so test runs do not collide; the peers read the real
    /// number from relay.Port.
    /// </summary>
    public UdpMatchTests()
        => relay = UdpRelayHost.TryStart(0, IPAddress.Loopback, GameRelayOptions.Create(relayLog.Enqueue)) ?? throw new InvalidOperationException("no port");

    /// <summary>
    /// xUnit calls this after each test. The peers disconnect first, while there is still a relay
    /// to hear it.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in peers) NetSession.Of(p).Backend?.Disconnect();
        relay.Dispose();
    }

    /// <summary>
    /// Returns before the peer is connected: joining and choosing a team happen in the frames that
    /// Run gives it, which is why it must be added to peers. Dispose uses the same list.
    /// </summary>
    PeerContext Peer(string name, int team)
    {
        var ctx = new PeerContext(name, seed: peers.Count + 3) { Scenes = { RethrowExceptions = true } };
        ctx.Get<ContentDetail>().visuals = false;
        GameTemplates.RegisterAll(ctx);
        GameScenes.RegisterAll(ctx);
        NetSession.Of(ctx).Attach(new NetClientBackend(new NetClient(new LiteNetClientTransport("127.0.0.1", relay.Port))));
        using (ctx.Enter())
        {
            var lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            lobby.AddComponent(new QuickJoin { playerName = name, roomName = "Udp", mapName = "Kiln", gameMode = GameModes.Tdm });
            GameObject.DontDestroyOnLoad(lobby);
            var chooser = new GameObject("Chooser"); // the lobby object goes once the map is prepared
            chooser.AddComponent(new AutoTeamChoice { team = team });
            GameObject.DontDestroyOnLoad(chooser);
        }
        peers.Add(ctx);
        return ctx;
    }

    /// <summary>
    /// Gives the peers frames until the condition holds (true) or the seconds are used up (false).
    /// The condition is tested first, so one that already holds costs no frame. Each frame gets the
    /// time measured since the last one, not the 5 ms asked for, as Sleep may take longer. With a
    /// condition that stays false it serves as a plain wait.
    /// </summary>
    bool Run(Func<bool> until, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!until())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            foreach (var p in peers) p.Frame((float)(now - last));
            last = now;
        }
        return true;
    }

    /// <summary>
    /// Finds the owner's avatar as it exists in the viewer's scenes; with the same peer twice it
    /// gives the player's own. The ID is -1 until the owner has a local player, so callers poll for
    /// a non-null result.
    /// </summary>
    static PlayerNetwork? AvatarOf(PeerContext viewer, PeerContext owner)
    {
        int id = NetSession.Of(owner).LocalPlayer?.ID ?? -1;
        return viewer.Scenes.All<PlayerNetwork>().FirstOrDefault(p => p.playerID == id && p.gameObject.IsAlive);
    }

    [Fact]
    public void Each_peer_sees_the_other_move_and_the_kill_feed_after_a_kill()
    {
        var a = Peer("Alpha", 1);
        var b = Peer("Bravo", 2);
        Assert.True(Run(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 20), "the avatars never met");

        // Bravo walks; Alpha's copy of Bravo follows.
        var bravo = AvatarOf(b, b)!;
        var copy = AvatarOf(a, b)!;
        var start = copy.transform.position;
        // GameSettings is reached by static names; entering b first makes the change Bravo's and
        // not Alpha's.
        using (b.Enter()) GameSettings.menuOpened = false;
        Assert.True(Run(() =>
        {
            // Set anew at every poll, so the walk goes on even if a frame has changed the
            // direction.
            using (b.Enter()) GameSettings.moveDirection = new Vector2(0, 1);
            return Vector3.Distance(copy.transform.position, start) > 2f;
        }, 6), "the copy did not move");
        using (b.Enter()) GameSettings.moveDirection = Vector2.Zero;

        // Alpha kills Bravo; both feeds show it.
        Run(() => false, 5.5); // spawn protection
        // The hit is applied to Alpha's copy of Bravo, while the last assertion reads Bravo's own
        // avatar: the kill has to travel through the relay.
        using (a.Enter()) AvatarOf(a, b)!.ApplyDamage(new[] { 2, 0, 0 });
        Assert.True(Run(() => peers.All(p => p.Scenes.FindObjectOfType<RoomController>()!.actionWeaponsReports.Count > 0), 3), "no kill report");
        foreach (var p in peers)
        {
            var report = p.Scenes.FindObjectOfType<RoomController>()!.actionWeaponsReports[^1];
            Assert.Equal(" Alpha ", report.leftText);
            Assert.Equal(" Bravo ", report.rightText);
        }
        Assert.True(bravo.playerKilled);
    }

    /// <summary>Random datagrams, and real packet types cut short, at the relay's port from an unconnected socket.</summary>
    static void Flood(int port, int count, int seed)
    {
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 119; never empty, which the
            // write to junk[0] relies on.
            var junk = new byte[random.Next(1, 120)];
            random.NextBytes(junk);
            // Half look like the library's own packets (a known type in the first byte), truncated anywhere.
            if (i % 2 == 0) junk[0] = (byte)random.Next(0, 18);
            udp.Send(junk, junk.Length, to);
            // One pause per 200 datagrams: 20,000 of them take 100 pauses, at least half a second
            // in all.
            if (i % 200 == 199) Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_flood_of_random_and_truncated_datagrams_leaves_the_match_playing_and_the_log_short()
    {
        var a = Peer("Alpha", 1);
        var b = Peer("Bravo", 2);
        Assert.True(Run(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 20), "the avatars never met");
        // Taken after both peers have joined, so their own connect lines do not count against the
        // limit at the end.
        int logBefore = relayLog.Count;

        // While a socket floods the port, a connected client sends our own messages cut short and garbled.
        var evilTransport = new LiteNetClientTransport("127.0.0.1", relay.Port);
        var evil = new NetClient(evilTransport);
        evil.Connect("v2.7.7", "evil");
        var join = Quellburn.Net.Protocol.MessageCodec.Encode(new Quellburn.Net.Protocol.Messages.JoinOrCreateMessage { RoomName = "Udp" });
        var random = new Random(5);
        // Runs on another thread so that the peers keep getting frames meanwhile. Flood makes its
        // own Random, as one instance must not be shared between threads.
        var flood = Task.Run(() => Flood(relay.Port, 20_000, 11));
        var bravo = AvatarOf(b, b)!;
        var copy = AvatarOf(a, b)!;
        var start = copy.transform.position;
        using (b.Enter()) GameSettings.menuOpened = false;
        bool moved = Run(() =>
        {
            // This client is not in peers, so Run does not drive it; without the call it would
            // neither connect nor notice being disconnected.
            evil.Update();
            if (evil.IsConnected)
            {
                // The length is 1 to join.Length - 1, so a complete join message is never sent.
                evilTransport.Send(join.AsSpan(0, random.Next(1, join.Length)), Quellburn.Net.Protocol.DeliveryChannel.ReliableOrdered);
                var junk = new byte[random.Next(1, 64)];
                random.NextBytes(junk);
                evilTransport.Send(junk, Quellburn.Net.Protocol.DeliveryChannel.Unreliable);
                evilTransport.Flush();
            }
            using (b.Enter()) GameSettings.moveDirection = new Vector2(0, 1);
            // Both must hold: movement alone could end the wait while datagrams are still being
            // sent.
            return flood.IsCompleted && Vector3.Distance(copy.transform.position, start) > 2f;
        }, 15);
        using (b.Enter()) GameSettings.moveDirection = Vector2.Zero;
        Assert.True(moved, "the copy did not move during the flood");
        Assert.True(Run(() =>
        {
            evil.Update();
            return evil.State == ConnectionState.Disconnected;
        }, 3), "the garbling client was not disconnected");

        // The match goes on: a kill reaches both feeds.
        Run(() => false, 5.5); // spawn protection
        using (a.Enter()) AvatarOf(a, b)!.ApplyDamage(new[] { 2, 0, 0 });
        Assert.True(Run(() => peers.All(p => p.Scenes.FindObjectOfType<RoomController>()!.actionWeaponsReports.Count > 0), 3), "no kill report");
        Assert.True(bravo.playerKilled);
        // Two is Alpha and Bravo: the match lost nobody, and the garbling client did not get into
        // the room.
        Assert.Equal(2, relay.Server.PlayersInRoom(QuickJoin.GameVersion, "Udp"));
        // Twenty thousand bad datagrams cost the log a bounded number of lines.
        Assert.InRange(relayLog.Count - logBefore, 0, 150);
    }
}
