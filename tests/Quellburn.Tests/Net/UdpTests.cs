/*
 * Checks clients and relay over real loopback sockets: a whole session from room list to
 * disconnect, malformed traffic, the embedded relay, a dead port and a relay restart. The first
 * two tests use a UdpRig, which pumps its clients and disposes of them with the relay. The others
 * manage host and client themselves and call Update in loops with a time limit, because a client
 * makes progress when it is updated.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Tests.Net;

public class UdpTests
{
    /// <summary>
    /// Call numbers of this test's own exchange. The payload byte 41 sent below merely has the same
    /// value as Pong.
    /// </summary>
    const int Ping = 40, Pong = 41;

    [Fact]
    public void Connect_list_join_call_round_trip_state_stream_and_disconnect_over_loopback()
    {
        using var rig = new UdpRig();
        var a = rig.Connect(" a ");
        var b = rig.Connect(" b ");
        // MapName is named for the lobby, so b can read it from the room list before joining;
        // RoundDuration is checked after b has joined.
        Assert.True(a.JoinOrCreateRoom("udp", new RoomOptions
        {
            MaxPlayers = 8,
            CustomRoomProperties = new PropertyTable { ["MapName"] = "Harbor", ["RoundDuration"] = 240f },
            CustomRoomPropertiesForLobby = ["MapName"],
        }));
        Assert.True(rig.PumpUntil(() => a.InRoom && b.RoomList.Count == 1));
        var listed = b.RoomList[0];
        Assert.Equal(("udp", 1, (byte)8, "Harbor"), (listed.Name, listed.PlayerCount, listed.MaxPlayers, listed.CustomProperties["MapName"]));

        b.JoinOrCreateRoom("udp", new RoomOptions());
        // Waits for both sides, as b can be in the room before a has heard of it.
        Assert.True(rig.PumpUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2));
        Assert.Equal(240f, b.CurrentRoom!.Properties["RoundDuration"]);

        var atA = new List<RemoteCall>();
        var atB = new List<RemoteCall>();
        a.RemoteCallReceived += atA.Add;
        b.RemoteCallReceived += c =>
        {
            atB.Add(c);
            // Others leaves out b itself, so b records the Ping alone and atB.Single() holds. a
            // gets its own Ping too, through All, so its list is filtered by call.
            if (c.Call == Ping) b.Rpc(c.ViewId, Pong, RpcTarget.Others, c.Payload);
        };
        a.Rpc(NetClient.MatchControllerViewId, Ping, RpcTarget.All, [41]);
        Assert.True(rig.PumpUntil(() => atA.Any(c => c.Call == Pong)));
        var pong = atA.Single(c => c.Call == Pong);
        Assert.Equal((2, 41), (pong.Sender, (int)pong.Payload.Single()));
        Assert.Equal(1, atB.Single().Sender);

        int view = a.Instantiate("PlayerCT", new Vector3(4, 0, 2), Quaternion.Identity);
        // Writes more than the reader below takes: b reads the leading Vector3 of each record and
        // leaves the rest unread.
        a.WriteState = (v, w) =>
        {
            w.WriteVector3(new Vector3(4, 0, 2));
            w.WriteVector3(new Vector3(4, 1, 9));
            w.WriteInt(5);
            w.WriteBool(false);
            w.WriteInt(3);
            return true;
        };
        var records = new List<(int View, Vector3 Pos, int Sender)>();
        b.StateReceived += (v, r, t, s) => records.Add((v, r.ReadVector3(), s));
        Assert.True(rig.PumpUntil(() => records.Count >= 5));
        Assert.All(records, r => Assert.Equal((view, 1), (r.View, r.Sender)));
        Assert.True(Vector3.Distance(records[^1].Pos, new Vector3(4, 0, 2)) < 0.001f);
        Assert.True(b.RoundTripMs < 100);
        // Each client has its own estimate of the relay's time; read one after the other, the two
        // must agree within 10 ms.
        Assert.InRange(a.ServerTime - b.ServerTime, -0.01, 0.01);

        string? leftName = null;
        // Subscribed before b disconnects, so the notice cannot be missed.
        a.PlayerLeft += p => leftName = p.NickName;
        b.Disconnect();
        Assert.True(rig.PumpUntil(() => leftName is not null));
        Assert.Equal(" b ", leftName);
        Assert.Equal(ConnectionState.Disconnected, b.State);
    }

    [Fact]
    public void Random_and_truncated_datagrams_do_not_stop_the_server_serving_a_room()
    {
        using var rig = new UdpRig();
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        a.JoinOrCreateRoom("fuzz", new RoomOptions());
        Assert.True(rig.PumpUntil(() => a.InRoom));
        b.JoinOrCreateRoom("fuzz", new RoomOptions());
        Assert.True(rig.PumpUntil(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2));

        // The fixed seed makes the same junk on each run, so a failure can be repeated.
        var random = new Random(11);
        using (var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0)))
        {
            var target = new IPEndPoint(IPAddress.Loopback, rig.Port);
            for (int i = 0; i < 600; i++)
            {
                // Lengths run from 0 to 299, so empty datagrams are sent as well; those have no
                // first byte to set.
                var junk = new byte[random.Next(0, 300)];
                random.NextBytes(junk);
                // Start with each of the transport's packet kinds so its own parsers see truncated headers too.
                if (junk.Length > 0) junk[0] = (byte)(i % 32);
                udp.Send(junk, target);
            }
        }

        // A connected peer that sends garbage and truncated messages of every type.
        var evil = new LiteNetClientTransport("127.0.0.1", rig.Port);
        var evilClient = new NetClient(evil);
        rig.Clients.Add(evilClient);
        evilClient.Connect("v2.7.7", "evil");
        Assert.True(rig.PumpUntil(() => evilClient.IsConnected));
        evilClient.JoinOrCreateRoom("fuzz", new RoomOptions());
        Assert.True(rig.PumpUntil(() => evilClient.InRoom));
        var sample = MessageCodec.Encode(new RemoteCallMessage { ViewId = 100, Call = 15, Payload = [1, 0x78, 1, 0x79, 2, 1] });
        for (int i = 0; i < 40; i++)
        {
            var junk = new byte[random.Next(1, 64)];
            random.NextBytes(junk);
            evil.Send(junk, DeliveryChannel.ReliableOrdered);
            // The upper bound of Next is exclusive, so 1 to Length - 1 bytes are sent and the
            // sample is never complete.
            evil.Send(sample.AsSpan(0, random.Next(1, sample.Length)), DeliveryChannel.Sequenced);
        }
        evil.Flush();

        int got = 0;
        b.RemoteCallReceived += c => got += c.Call == 15 ? 1 : 0;
        // The relay has to drop the misbehaving peer, which then sees itself disconnected. The
        // call from a comes after that, showing that the room still works for the two others.
        Assert.True(rig.PumpUntil(() => evilClient.State == ConnectionState.Disconnected, 8));
        a.Rpc(100, 15, RpcTarget.All, [1, 0x61, 0, 2, 0]);
        Assert.True(rig.PumpUntil(() => got == 1));
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void The_embedded_relay_starts_once_and_a_second_client_finds_it_running()
    {
        int port;
        // Binding to port 0 makes the system pick a free port; the probe is closed at the end of
        // this statement so that the relay can bind the number.
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;

        var first = EmbeddedRelay.StartOrConnect(port);
        try
        {
            Assert.True(first.StartedHere);
            var second = EmbeddedRelay.StartOrConnect(port);
            // The second call finds the port served and returns its address without starting a
            // host, so first is the one to dispose of.
            Assert.False(second.StartedHere);
            Assert.Equal(("127.0.0.1", port), (second.Address, second.Port));

            var c = new NetClient(new LiteNetClientTransport(second.Address, second.Port));
            c.Connect("v2.7.7", "second");
            // There is no rig here, so the test updates the client itself, for at most 5 s.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!c.IsConnected && sw.Elapsed.TotalSeconds < 5)
            {
                c.Update();
                Thread.Sleep(1);
            }
            Assert.True(c.IsConnected);
            c.Disconnect();
        }
        finally
        {
            first.Host?.Dispose();
        }
    }

    [Fact]
    public void Connecting_to_a_port_where_nothing_listens_reports_a_failure()
    {
        int port;
        using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0))) port = ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
        // The client gives up after 1.5 s at most; the 8 s limit on the loop keeps the test from
        // hanging if no failure is reported.
        var c = new NetClient(new LiteNetClientTransport("127.0.0.1", port), new NetClientOptions { ConnectTimeout = 1.5 });
        string? failure = null;
        c.ConnectionFailed += r => failure = r;
        c.Connect("v2.7.7", "nobody");
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (failure is null && sw.Elapsed.TotalSeconds < 8)
        {
            c.Update();
            Thread.Sleep(2);
        }
        Assert.NotNull(failure);
        Assert.Equal(ConnectionState.Disconnected, c.State);
        c.Disconnect();
    }

    [Fact]
    public void A_stopped_relay_says_so_and_after_it_restarts_the_first_reconnect_goes_through_at_once()
    {
        var first = UdpRelayHost.TryStart(0, IPAddress.Loopback) ?? throw new InvalidOperationException("no port");
        // The system picks the port once; the second relay must take the same number, because the
        // client's transport was built with it.
        int port = first.Port;
        var c = new NetClient(new LiteNetClientTransport("127.0.0.1", port));
        string? lost = null;
        c.Disconnected += r => lost = r;
        c.Connect("v2.7.7", "again");
        Assert.True(Pump(c, () => c.IsConnected, 5));
        first.Dispose(); // a stopped relay tells its clients why
        Assert.True(Pump(c, () => lost is not null, 8), "the drop was never noticed");
        // The reason reaches the client from the relay, so a deliberate stop can be told from a
        // silent loss.
        Assert.Equal(UdpRelayHost.StopNotice, c.ClosedByServer);
        using var second = UdpRelayHost.TryStart(port, IPAddress.Loopback) ?? throw new InvalidOperationException("port taken");
        // Reuses the client and transport of the lost connection, so anything left over from the
        // old peer would show up here.
        c.Connect("v2.7.7", "again");
        // Well inside the 10 s connect time-out that a kept dead peer would wait for.
        Assert.True(Pump(c, () => c.IsConnected, 3), "the reconnect did nothing");
        c.Disconnect();
    }

    /// <summary>
    /// Does for a single client what UdpRig.PumpUntil does for its list: the condition is tested
    /// first, and a time-out gives false instead of throwing.
    /// </summary>
    static bool Pump(NetClient c, Func<bool> done, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            c.Update();
            Thread.Sleep(2);
        }
        return true;
    }
}
