/*
 * Checks how state streams and irregular traffic pass through the relay server: send rate and time
 * stamps, true senders, refused messages, rate limits and disconnection. Well-behaved clients use
 * the normal client methods, while a raw client joins normally and then pushes encoded messages or
 * plain bytes through its transport, past the client's own checks. Results are read in two places:
 * what another client in the room received, and the server's drop counters and log. The counters
 * belong to the rig's server and add up over a whole test, so the order of the sends matters to
 * the totals.
 */
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Net;

public class InMemorySecurityTests
{
    /// <summary>
    /// The record carries no field names, so a reader must take the values in this same order: two
    /// vectors, an int, a bool and an int.
    /// </summary>
    static StateWriteHandler AvatarWriter(Vector3 pos) => (view, w) =>
    {
        w.WriteVector3(pos);
        w.WriteVector3(pos + Vector3.UnitZ);
        w.WriteInt(3);
        w.WriteBool(true);
        w.WriteInt(2);
        return true;
    };

    [Fact]
    public void State_stream_runs_at_the_send_rate_with_the_shared_send_time_and_true_sender()
    {
        var rig = new InMemoryRig(latency: 0.02);
        var a = rig.Join("a");
        var b = rig.Join("b");
        int view = a.Instantiate("PlayerCT", Vector3.Zero, Quaternion.Identity);
        a.WriteState = AvatarWriter(new Vector3(10, 1, -5));
        var got = new List<(int View, Vector3 Pos, Vector3 Aim, int Weapon, bool Firing, int Move, int Time, int Sender)>();
        b.StateReceived += (v, r, t, s) => got.Add((v, r.ReadVector3(), r.ReadVector3(), r.ReadInt(), r.ReadBool(), r.ReadInt(), t, s));
        rig.Run(0.5);
        // Throws away what came during the start, so that only the steady stream is counted.
        got.Clear();
        rig.Run(2);

        // Two seconds at one record every 50 ms make 40, with one either way for where the
        // interval starts and ends.
        Assert.InRange(got.Count, 39, 41);
        var last = got[^1];
        Assert.Equal((view, 3, true, 2, 1), (last.View, last.Weapon, last.Firing, last.Move, last.Sender));
        // Positions lose a little precision when packed, hence a distance and not equality.
        Assert.True(Vector3.Distance(new Vector3(10, 1, -5), last.Pos) < 0.001f);
        // The stamp is the sender's, in shared server time, so the difference is the record's age:
        // its travel plus the wait since the last send.
        Assert.InRange(b.ServerTimestampMs - last.Time, 15, 110);
        Assert.True(got.Zip(got.Skip(1)).All(p => p.Second.Time - p.First.Time is >= 45 and <= 55));
    }

    [Fact]
    public void Forged_senders_foreign_views_and_unknown_objects_are_stamped_or_dropped()
    {
        var rig = new InMemoryRig();
        var a = rig.Join("a");
        var b = rig.Connect("b");
        var raw = rig.NewClient(0, out var rawTransport);
        raw.Connect("v2.7.7", "mallory");
        Assert.True(rig.RunUntil(() => raw.IsConnected));
        b.JoinOrCreateRoom("room", new RoomOptions());
        raw.JoinOrCreateRoom("room", new RoomOptions());
        Assert.True(rig.RunUntil(() => b.InRoom && raw.InRoom));
        int avatar = a.Instantiate("PlayerCT", Vector3.Zero, Quaternion.Identity);
        rig.Run(0.1);
        var calls = new List<RemoteCall>();
        b.RemoteCallReceived += calls.Add;
        int states = 0;
        b.StateReceived += (_, _, _, _) => states++;

        // Sends straight through the transport, so the server alone decides what happens to the
        // message. The channel is still the one the message type asks for.
        void SendRaw(INetMessage m) => rawTransport.SendRaw(MessageCodec.Encode(m), m.Channel);
        // Claims to come from actor 1. It is the only one of the six that gets through, and it
        // arrives stamped with the true sender, 3.
        SendRaw(new RemoteCallMessage { ViewId = avatar, Call = 6, Sender = 1, Payload = [2] });
        SendRaw(new RemoteCallMessage { ViewId = 5555, Call = 6, Payload = [2] });
        SendRaw(new StateBatchMessage { Records = [new(avatar, 1, 0, [1, 2, 3])] });
        SendRaw(new InstantiateMessage { ViewId = 1001, Template = "Fake" });
        SendRaw(new DestroyMessage { ViewId = avatar });
        SendRaw(new SetPropertiesMessage { TargetActor = 77, Properties = new PropertyTable { ["Team"] = 1 } });
        rig.Run(0.2);

        var kill = Assert.Single(calls);
        Assert.Equal(3, kill.Sender);
        Assert.Equal(0, states);
        Assert.True(b.Objects.ContainsKey(avatar));
        var stats = rig.Server.Stats;
        // The equation holds when the count is 2, which fits the two messages naming something
        // absent, view 5555 and actor 77. The three NotAllowed fit those that touch what belongs
        // to actor 1.
        Assert.Equal(1, stats.Dropped(DropReason.UnknownObject) - 1);
        Assert.Equal(3, stats.Dropped(DropReason.NotAllowed));
        Assert.Contains(rig.ServerLog, l => l.Contains("dropped from", StringComparison.Ordinal));
    }

    [Fact]
    public void Rate_limits_drop_the_excess_and_repeated_garbage_disconnects_the_sender()
    {
        var rig = new InMemoryRig(options: new RelayServerOptions { MaxCallsPerSecond = 60 });
        var a = rig.Join("a");
        var b = rig.Join("b");
        int received = 0;
        b.RemoteCallReceived += _ => received++;
        // All 100 calls go out with no time passing, so about 60 fit the allowance and the rest
        // are dropped. The ranges leave one call for allowance regained while they are handled.
        for (int i = 0; i < 100; i++) a.Rpc(100, 15, RpcTarget.Others, [1, 0x61]);
        rig.Run(0.1);
        Assert.InRange(received, 60, 61);
        Assert.InRange(rig.Server.Stats.Dropped(DropReason.RateLimited), 39, 40);
        Assert.True(a.IsConnected);

        var bad = rig.NewClient(0, out var t);
        bad.Connect("v2.7.7", "junk");
        Assert.True(rig.RunUntil(() => bad.IsConnected));
        // A fixed seed gives the same junk on every run, so the counts below are repeatable.
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 39 and empty packets can
            // occur.
            var junk = new byte[random.Next(0, 40)];
            random.NextBytes(junk);
            t.SendRaw(junk, DeliveryChannel.ReliableOrdered);
        }
        rig.Run(0.2);
        Assert.Equal(ConnectionState.Disconnected, bad.State);
        Assert.Equal(1, rig.Server.Stats.Kicked);
        Assert.True(rig.Server.Stats.Dropped(DropReason.Malformed) > 40);

        // The room carries on.
        a.Rpc(100, 15, RpcTarget.Others, [1, 0x61]);
        rig.Run(1.1);
        // The 60 delivered earlier plus this one. It also shows that going over the rate costs a
        // only the excess calls, not its place in the room.
        Assert.Equal(61, received);
    }

    [Fact]
    public void Records_that_overtake_their_objects_creation_are_counted_logged_once_and_not_held_against_the_sender()
    {
        var rig = new InMemoryRig();
        var a = rig.Join("a");
        var raw = rig.NewClient(0, out var rawTransport);
        raw.Connect("v2.7.7", "lossy");
        Assert.True(rig.RunUntil(() => raw.IsConnected));
        raw.JoinOrCreateRoom("room", new RoomOptions());
        Assert.True(rig.RunUntil(() => raw.InRoom));
        // View numbers are the actor times 1000 plus a running number, so actor 2 would create
        // 2001 first.
        int early = raw.LocalPlayer!.ActorNumber * 1000 + 1; // the view its next creation will get
        // 200 records, 50 ms apart, span ten seconds of sending for a view that is never created.
        for (int i = 0; i < 200; i++)
        {
            rawTransport.SendRaw(MessageCodec.Encode(new StateBatchMessage { Records = [new(early, 1, i, [1, 2, 3])] }), DeliveryChannel.Sequenced);
            rig.Run(0.05);
        }
        Assert.True(raw.IsConnected);
        Assert.True(rig.Server.Stats.Dropped(DropReason.EarlyState) > 0);
        // Early records have a counter of their own. Were they counted as NotAllowed, a client on
        // a poor link could be disconnected for reordering it cannot help.
        Assert.Equal(0, rig.Server.Stats.Dropped(DropReason.NotAllowed));
        Assert.Single(rig.ServerLog, l => l.Contains("before its creation", StringComparison.Ordinal));
    }
}
