/*
 * Records rooms run on an in-memory rig, replays the recordings through an ordinary NetClient and
 * compares what the two clients saw. PlayRecorded or a RecordingTransport fills a ReplayStream;
 * Replay opens a viewer on that stream, and PlayTo, or Seek followed by Update, moves the viewer
 * through time. Watch turns a client's state into one sorted line, so live room, played replay and
 * sought replay can be compared as strings. The last test gives the relay a recording that throws
 * and checks that the room goes on.
 */
using System.Globalization;
using Quellburn.Net;
using Quellburn.Net.Replay;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Net;

public class ReplayTests
{
    /// <summary>
    /// Keeps one stream per room name for the test to look up afterwards; a second room of the same
    /// name would replace the first stream.
    /// </summary>
    sealed class Recorder : IRecordingHost
    {
        public readonly Dictionary<string, ReplayStream> Streams = new();
        public IRoomRecording? RoomOpened(string version, string roomName) => new ReplayRecorder(Streams[roomName] = new ReplayStream());
    }

    /// <summary>A client's view of the room as one line, with the latest streamed value of every view it holds.</summary>
    sealed class Watch
    {
        public readonly NetClient Client;
        readonly Dictionary<int, int> values = new();

        /// <summary>
        /// Subscribes on construction, so values streamed before that are missing. The state
        /// handler reads one int, which has to match the single WriteInt in the tests' WriteState.
        /// </summary>
        public Watch(NetClient client)
        {
            Client = client;
            // A join empties the table and a destroyed object takes its value along; otherwise
            // Full would print values of views that are gone.
            client.JoinedRoom += values.Clear;
            client.ObjectDestroyed += o => values.Remove(o.ViewId);
            client.StateReceived += (view, r, _, _) => values[view] = r.ReadInt();
        }

        public string Tables()
        {
            var room = Client.CurrentRoom!;
            var inv = CultureInfo.InvariantCulture;
            // Sorted by ordinal key and printed in the invariant culture, because dictionary order
            // or the machine's culture could make equal tables print differently.
            string Table(IReadOnlyDictionary<string, object?> t) => string.Join(",", t.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, inv)}"));
            var players = room.Players.Values.OrderBy(p => p.ActorNumber).Select(p => $"{p.ActorNumber}{p.NickName}[{Table(p.Properties)}]");
            var objects = Client.Objects.Values.OrderBy(o => o.ViewId).Select(o => $"{o.ViewId}:{o.OwnerActor}:{o.Template}");
            return $"master={room.MasterActorNumber} room[{Table(room.Properties)}] players {string.Join(" ", players)} objects {string.Join(" ", objects)}";
        }

        /// <summary>
        /// Throws if no value is held for the view.
        /// </summary>
        public int Value(int view) => values[view];

        public string Full() => Tables() + " state " + string.Join(",", values.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}={kv.Value}"));
    }

    /// <summary>Three players for 30 s: writes, streams, buffered calls, an object replaced, a player leaving.</summary>
    static (InMemoryRig Rig, Recorder Recorder, Watch Live, double End) PlayRecorded()
    {
        var recorder = new Recorder();
        var rig = new InMemoryRig(latency: 0.01, options: new RelayServerOptions { PropertyWrites = null, Recordings = recorder });
        var peers = new[] { rig.Join(" a "), rig.Join(" b "), rig.Join(" c ") };
        int tick = 0;
        foreach (var p in peers)
        {
            // The lambda captures the variable tick, not its value, so each write sends the count
            // of that moment: at tick 400 view 2001 would send 2401.
            p.WriteState = (view, w) => { w.WriteInt(tick + view); return true; };
            p.Instantiate("Avatar", default, System.Numerics.Quaternion.Identity);
        }
        var live = new Watch(peers[0]);
        for (int second = 1; second <= 30; second++)
        {
            for (int i = 0; i < 200; i++)
            {
                tick++;
                rig.Step();
            }
            // Rounds 1, 2 and 3 pick peers 1, 2 and 0, and so on in turn. Once peer 2 has left in
            // round 18, its rounds (20, 23, 26, 29) are skipped whole, the Clock write included.
            var who = peers[second % 3];
            if (!who.InRoom) continue;
            who.SetPlayerProperties(who.LocalPlayer!.ActorNumber, new PropertyTable { ["Kills"] = second });
            peers[0].SetRoomProperties(new PropertyTable { ["Clock"] = second });
            // Falls in rounds 7, 14, 21 and 28, sent by peers 1, 2, 0 and 1; peer 2's call is
            // therefore buffered before that player leaves.
            if (second % 7 == 0) who.Rpc(100, 3, RpcTarget.AllBuffered, [(byte)second]);
            if (second == 12)
            {
                // A view id divided by 1000 gives its owner's actor number, so actor 2 owns ids
                // 2000 to 2999. First throws if the peer has no object left.
                peers[1].Destroy(peers[1].Objects.Keys.First(v => v / 1000 == peers[1].LocalPlayer!.ActorNumber));
                peers[1].Instantiate("Avatar", default, System.Numerics.Quaternion.Identity);
            }
            if (second == 18) peers[2].LeaveRoom();
        }
        // Lets messages still under way arrive before the live view is compared. tick stands still
        // meanwhile.
        rig.Run(0.5);
        return (rig, recorder, live, rig.Server.Now);
    }

    /// <summary>
    /// Opens a viewer on the stream. The client runs on the transport's clock, so its time moves
    /// with the playback and not with real time; the single Update after Connect is enough to put
    /// it in the room.
    /// </summary>
    static (NetClient Client, ReplayTransport Transport, Watch Watch) Replay(ReplayStream stream)
    {
        var transport = new ReplayTransport(stream);
        var client = new NetClient(transport, new NetClientOptions { Clock = transport.Clock });
        var watch = new Watch(client);
        client.Connect("v2.7.7", " viewer ");
        client.Update();
        return (client, transport, watch);
    }

    /// <summary>
    /// Steps the playback to the given time, or to the end of the stream if that comes first. The
    /// final Update also serves a viewer that is already there, for which the loop does not run.
    /// </summary>
    static void PlayTo(NetClient client, ReplayTransport t, double time)
    {
        time = Math.Min(time, t.Stream.EndTime);
        while (t.Now < time)
        {
            // The last step is cut to what is left, so with 0.02 s to go it advances 0.02 and
            // lands on the target instead of passing it.
            t.Advance(Math.Min(0.05, time - t.Now));
            client.Update();
        }
        client.Update();
    }

    [Fact]
    public void A_replayed_room_ends_as_the_live_one_and_seeking_gives_what_playing_through_gives()
    {
        var (rig, recorder, live, end) = PlayRecorded();
        var stream = recorder.Streams["room"];
        Assert.True(stream.Keyframes.Count >= 3, $"{stream.Keyframes.Count} snapshots");
        // Pairs each keyframe with its successor. A gap may be 10 s plus a small tolerance, which
        // bounds how much a seek has to play after a snapshot.
        Assert.True(stream.Keyframes.Zip(stream.Keyframes.Skip(1)).All(p => p.Second.Snapshot.Time - p.First.Snapshot.Time <= 10.01));

        var (client, t, watch) = Replay(stream);
        Assert.True(client.InRoom);
        // The viewer must not change what it watches: were it master or listed as a player, Tables
        // could not match the live room.
        Assert.False(client.IsMasterClient);
        Assert.DoesNotContain(ReplayTransport.SpectatorActor, client.CurrentRoom!.Players.Keys);
        PlayTo(client, t, end);
        // Against the live room just the tables are compared; the streamed values in Full are
        // compared between one replay and another.
        Assert.Equal(live.Tables(), watch.Tables());
        string atEnd = watch.Full();

        // The middle, played through by a fresh viewer, then reached by seeking back from the end.
        double middle = stream.StartTime + 15.3;
        var (other, t2, watch2) = Replay(stream);
        PlayTo(other, t2, middle);
        string atMiddle = watch2.Full();
        Assert.Contains("Clock=", atMiddle, StringComparison.Ordinal);
        // Guards the seek checks below, which would prove nothing if the middle and the end looked
        // the same.
        Assert.NotEqual(atEnd, atMiddle);

        // Player c leaves in round 18, after this point, so seeking back has to bring it and its
        // object back. The Update after Seek lets the client take in the new position.
        t.Seek(middle);
        client.Update();
        Assert.Equal(atMiddle, watch.Full());
        t.Seek(end);
        client.Update();
        Assert.Equal(atEnd, watch.Full());
        // A seek from the start straight to the end, past every snapshot.
        var (third, t3, watch3) = Replay(stream);
        t3.Seek(end);
        third.Update();
        Assert.Equal(atEnd, watch3.Full());
        Assert.True(t3.AtEnd);

        // Nothing the viewers sent reached the relay: the room closed with its players as recorded.
        Assert.True(t.Swallowed > 0);
        // The player who left earlier is filtered out. When the last one goes the room closes, and
        // that closes the stream.
        foreach (var c in rig.Clients.Where(c => c.InRoom).ToList()) c.LeaveRoom();
        rig.Run(0.5);
        Assert.True(stream.Closed);
    }

    [Fact]
    public void A_client_records_what_a_spectator_would_see_its_own_part_included()
    {
        var rig = new InMemoryRig(latency: 0.01);
        var stream = new ReplayStream();
        var tee = new RecordingTransport(rig.Network.CreateClient(), _ => new ReplayRecorder(stream));
        var a = new NetClient(tee, new NetClientOptions { Clock = () => rig.Network.Now });
        // The client needs its transport when constructed and the transport needs the client, so
        // the second link is made here, before Connect.
        tee.Bind(a);
        // This client is built by hand around the wrapped transport, so it has to be put in the
        // rig's list here.
        rig.Clients.Add(a);
        a.Connect("v2.7.7", " a ");
        Assert.True(rig.RunUntil(() => a.IsConnected));
        a.JoinOrCreateRoom("room", new RoomOptions { MaxPlayers = 16 });
        Assert.True(rig.RunUntil(() => a.InRoom));
        var b = rig.Join(" b ");
        var seenByB = new Watch(b);
        int tick = 0;
        foreach (var p in new[] { a, b })
        {
            p.WriteState = (view, w) => { w.WriteInt(tick + view); return true; };
            p.Instantiate("Avatar", default, System.Numerics.Quaternion.Identity);
        }
        var live = new Watch(a);
        for (int second = 1; second <= 25; second++)
        {
            for (int i = 0; i < 200; i++)
            {
                tick++;
                rig.Step();
            }
            var who = second % 2 == 0 ? a : b;
            who.SetPlayerProperties(who.LocalPlayer!.ActorNumber, new PropertyTable { ["Kills"] = second });
            // A multiple of six is even, so these calls all come from a, the recording client,
            // whose own sends the recording must contain.
            if (second % 6 == 0) who.Rpc(100, 3, RpcTarget.AllBuffered, [(byte)second]);
            // Leaves a without an object for one round. The new one in round 10 makes it a single
            // object again, which the Single below relies on.
            if (second == 9) a.Destroy(a.Objects.Keys.First(v => v / 1000 == a.LocalPlayer!.ActorNumber));
            if (second == 10) a.Instantiate("Avatar", default, System.Numerics.Quaternion.Identity);
        }
        rig.Run(0.2);
        double end = rig.Now;
        Assert.True(stream.Keyframes.Count >= 3, $"{stream.Keyframes.Count} snapshots");

        var (viewer, t, watch) = Replay(stream);
        PlayTo(viewer, t, end);
        Assert.Equal(live.Tables(), watch.Tables());
        // The recording client's own object streams in the replay as the others saw it.
        int own = a.Objects.Keys.Single(v => v / 1000 == a.LocalPlayer!.ActorNumber);
        // The expected value is taken from b, since b received a's stream over the network. tick
        // has stood at 5000 since the loop ended.
        Assert.Contains($"{own}={seenByB.Value(own)}", watch.Full(), StringComparison.Ordinal);
        string atEnd = watch.Full();
        var (fresh, t2, watch2) = Replay(stream);
        PlayTo(fresh, t2, stream.StartTime + 14.2);
        t.Seek(stream.StartTime + 14.2);
        viewer.Update();
        Assert.Equal(watch2.Full(), watch.Full());
        t.Seek(end);
        viewer.Update();
        Assert.Equal(atEnd, watch.Full());

        // b stays in the room: it is the recording client's own leaving that ends this recording.
        a.LeaveRoom();
        rig.Run(0.2);
        Assert.True(stream.Closed);
        Assert.False(tee.Recording);
    }

    [Fact]
    public void A_recording_that_fails_stops_and_the_room_plays_on()
    {
        var host = new FailingHost();
        var rig = new InMemoryRig(options: new RelayServerOptions { PropertyWrites = null, Recordings = host });
        var a = rig.Join(" a ");
        var b = rig.Join(" b ");
        a.SetRoomProperties(new PropertyTable { ["X"] = 1 });
        rig.Run(0.5);
        Assert.Equal(1, b.CurrentRoom!.Properties["X"]);
        // Exactly one call shows both that the recording was closed after the failure and that
        // later traffic did not close it again.
        Assert.True(host.Recording.ClosedCalls == 1, "the failed recording is closed once");
        Assert.Contains(rig.ServerLog, l => l.Contains("recording of room 'room' stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Hands out the same recording on each call, so the test can read its counter.
    /// </summary>
    sealed class FailingHost : IRecordingHost
    {
        public readonly FailingRecording Recording = new();
        public IRoomRecording? RoomOpened(string version, string roomName) => Recording;
    }

    sealed class FailingRecording : IRoomRecording
    {
        public int ClosedCalls;
        /// <summary>
        /// Throws on the first message it is given, while Snapshot succeeds, so the failure comes
        /// from ordinary room traffic.
        /// </summary>
        public void Message(double now, ReadOnlySpan<byte> datagram, Quellburn.Net.Protocol.DeliveryChannel channel) => throw new IOException("disk full");
        public void Snapshot(double now, ReadOnlySpan<byte> joined, IReadOnlyList<byte[]> cached) { }
        public void Closed(double now) => ClosedCalls++;
    }
}
