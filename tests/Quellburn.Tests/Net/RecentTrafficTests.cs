/*
 * Checks the rolling history of a client's traffic and its replay to a spectator. RecentTraffic
 * keeps the messages of the last few seconds and folds older ones into a starting state. ToReplay
 * turns both into a recording, which ReplayTransport plays to an ordinary NetClient as if it were
 * a server. The tests compare that watcher with the recorded client's room, look at how a join
 * inside the window begins the recording, and feed a history directly to check its memory use and
 * size limit.
 */
using System.Numerics;
using Quellburn.Net;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Replay;

namespace Quellburn.Tests.Net;

public class RecentTrafficTests
{
    const int Shot = 9, Loadout = 11;

    /// <summary>
    /// The position is asked for at each write, so a lambda that reads a changing variable sends
    /// its current value.
    /// </summary>
    static void Stream(NetClient c, Func<int, Vector3> at) => c.WriteState = (view, w) =>
    {
        w.WriteVector3(at(view));
        return true;
    };

    [Fact]
    public void Holds_exactly_the_window_and_replays_the_room_as_it_stands_to_a_spectator()
    {
        var rig = new InMemoryRig(latency: 0.02, jitter: 0.005);
        var me = rig.Join(" me ", options: new RoomOptions { MaxPlayers = 16, CleanupCacheOnLeave = true });
        var history = new RecentTraffic(8);
        // Attached after the client has joined, so the history must begin from the room as it
        // stands and not from a recorded join.
        me.History = history;
        var other = rig.Join(" other ");
        var leaver = rig.Join(" leaver ");
        // Shared by the lambdas and by Run below. Putting the time into Z lets the end of the test
        // read off how fresh a replayed pose is.
        double t = 0;
        Stream(me, _ => new Vector3(1, 0, (float)t));
        Stream(other, v => new Vector3(v % 1000, 2, (float)t));
        Stream(leaver, _ => Vector3.One);
        int mine = me.Instantiate("Player", Vector3.Zero, Quaternion.Identity);
        int kept = other.Instantiate("Player", Vector3.One, Quaternion.Identity);
        int gone = other.Instantiate("Grenade", Vector3.One, Quaternion.Identity);
        leaver.Instantiate("Player", Vector3.One, Quaternion.Identity);
        other.Rpc(kept, Loadout, RpcTarget.AllBuffered, [1, 2]);
        other.SetRoomProperties(new PropertyTable { ["GameStatus"] = 1, ["Gone"] = 5 });
        // Steps the rig by hand, not with rig.Run, so that t is up to date before each step sends
        // state.
        void Run(double s)
        {
            double end = rig.Now + s;
            while (rig.Now < end)
            {
                t = rig.Now;
                rig.Step(1 / 60.0);
            }
        }
        Run(2);
        // Before the window: folded into the starting state.
        other.Destroy(gone);
        leaver.LeaveRoom();
        other.SetRoomProperties(new PropertyTable { ["Gone"] = null });
        Run(6);
        // Inside the window: held as messages.
        int late = other.Instantiate("Grenade", Vector3.One, Quaternion.Identity);
        other.Rpc(late, Loadout, RpcTarget.AllBuffered, [3]);
        me.Rpc(mine, Shot, RpcTarget.Others, [4]);
        other.SetRoomProperties(new PropertyTable { ["GameStatus"] = 0 });
        other.SetPlayerProperties(other.LocalPlayer!.ActorNumber, new PropertyTable { ["Team"] = 2 });
        // The three runs last 2, 6 and 6 seconds. With an 8-second window, what happened after the
        // first run is about 12 seconds old and folded, while what followed the second is about 6
        // seconds old and still held.
        Run(6);

        // The oldest message may be at most 0.1 s younger than the full window, so the history
        // neither overshoots it nor trims too much.
        Assert.InRange(history.OldestTime, history.NewestTime - 8, history.NewestTime - 8 + 0.1);
        Assert.Equal(2, history.StartingObjects); // mine and kept: the leaver's went with it

        var replay = new ReplayTransport(history.ToReplay());
        // The watcher runs on the replay's clock, so its time follows the recording and not the
        // rig.
        var watcher = new NetClient(replay, new NetClientOptions { Clock = replay.Clock });
        var calls = new List<(int View, int Call, int Sender)>();
        var last = new Dictionary<int, (Vector3 At, int Sender)>();
        watcher.RemoteCallReceived += c => calls.Add((c.ViewId, c.Call, c.Sender));
        watcher.StateReceived += (view, r, _, sender) => last[view] = (r.ReadVector3(), sender);
        watcher.Connect("v2.7.7", " watcher ");
        // Far more than the 8 seconds held, so the replay reaches its end, and the one Dispatch
        // after it then delivers everything.
        replay.Advance(60);
        watcher.Dispatch();
        Assert.True(replay.AtEnd);

        Assert.True(watcher.InRoom);
        Assert.False(watcher.IsMasterClient);
        // Sorted because a table rebuilt from the starting state may hold its keys in another
        // order.
        Assert.Equal(me.CurrentRoom!.Properties.OrderBy(kv => kv.Key), watcher.CurrentRoom!.Properties.OrderBy(kv => kv.Key));
        Assert.Equal(me.CurrentRoom.Players.Keys, watcher.CurrentRoom.Players.Keys);
        Assert.Equal(2, watcher.CurrentRoom.GetPlayer(other.LocalPlayer.ActorNumber)!.Properties["Team"]);
        // The watcher has an actor number of its own that is not in the player list, so it adds
        // nobody to the recorded room.
        Assert.Null(watcher.CurrentRoom.GetPlayer(ReplayTransport.SpectatorActor));
        // Our own avatar is there, as the others see it; nothing is the watcher's.
        var expected = me.Objects.Keys.Order().ToList();
        Assert.Contains(mine, expected);
        Assert.Equal(expected, watcher.Objects.Keys.Order().ToList());
        Assert.All(watcher.Objects.Values, o => Assert.False(o.IsMine));
        Assert.Equal(me.LocalPlayer!.ActorNumber, watcher.Objects[mine].OwnerActor);
        // Buffered calls of the starting state, then the window's calls as they came (ours at once, stamped as ours).
        Assert.Equal([(kept, Loadout, other.LocalPlayer.ActorNumber), (mine, Shot, me.LocalPlayer.ActorNumber), (late, Loadout, other.LocalPlayer.ActorNumber)], calls);
        // The newest pose of each object, our own included.
        Assert.Equal(me.LocalPlayer.ActorNumber, last[mine].Sender);
        // The client's own pose is recorded without a trip over the network, so it may be 0.1 s
        // old at most, against 0.2 s for the other player's.
        Assert.InRange(last[mine].At.Z, (float)t - 0.1f, (float)t);
        Assert.InRange(last[kept].At.Z, (float)t - 0.2f, (float)t);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_join_inside_the_window_starts_the_replay_as_a_spectator_of_that_room(bool fromAnotherRoom)
    {
        var rig = new InMemoryRig();
        var me = rig.Connect(" me ");
        me.History = new RecentTraffic(8);
        if (fromAnotherRoom)
        {
            // Long enough in the first room for it to be the starting state, then on to another.
            Assert.True(me.JoinOrCreateRoom("old", new RoomOptions { MaxPlayers = 4 }));
            // Longer than the window, so the join of the first room has already been folded into
            // the starting state when the second join comes.
            rig.Run(10);
            me.LeaveRoom();
            Assert.True(rig.RunUntil(() => me.CurrentRoom is null));
        }
        Assert.True(me.JoinOrCreateRoom("room", new RoomOptions { MaxPlayers = 4 }));
        rig.Run(1);
        var replay = me.History.ToReplay();
        // A join replaces everything before it, so no starting state is left over and the
        // recording opens with the join message itself.
        Assert.Empty(replay.Keyframes);
        Assert.Equal(MessageType.Joined, (MessageType)replay.Messages[0].Data[0]);
        var joined = (JoinedMessage)MessageCodec.Decode(replay.Messages[0].Data, NetLimits.MaxServerMessageBytes);
        // LocalActor is changed to the spectator's number, while the player list below still names
        // the recorded client under its real one.
        Assert.Equal(("room", ReplayTransport.SpectatorActor), (joined.RoomName, joined.LocalActor));
        Assert.Equal([me.LocalPlayer!.ActorNumber], joined.Players.Select(p => p.Actor));
    }

    [Fact]
    public void The_ring_is_reused_without_allocating_and_folds_early_only_past_its_limit()
    {
        // One prebuilt batch is sent over and over, so that the measured loop allocates nothing of
        // its own. It holds four records, for views 1001 to 4001, with 21 bytes each.
        var batch = new NetWriter();
        batch.WriteByte((byte)MessageType.StateBatch);
        batch.WriteByte(4);
        for (int v = 1; v <= 4; v++) StateBatchMessage.WriteRecord(batch, 1000 * v + 1, v, 0, new byte[21]);
        var joined = MessageCodec.Encode(new JoinedMessage { RoomName = "r", LocalActor = 1, MasterActor = 1 });

        var traffic = new RecentTraffic(8, initialBytes: 1024);
        traffic.Add(0, joined, DeliveryChannel.ReliableOrdered);
        double time = 0;
        void Feed(int n)
        {
            // 0.0625 is a power of two, so the times add up without rounding error and the count
            // at the edge of the window is exact.
            for (int i = 0; i < n; i++) traffic.Add(time += 0.0625, batch.Span, DeliveryChannel.Sequenced);
        }
        // 62.5 seconds of traffic, several windows long, lets the buffer grow to its working size
        // before anything is measured.
        Feed(1000);
        // The least of a few rounds: a per-message allocation shows in every round, while the runtime's
        // own rare work on this thread (a method compiled again mid-loop) shows in one at most.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Feed(10_000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(129, traffic.Count); // 8 s at 16 a second, both ends included
        Assert.Equal(0, traffic.FoldedEarly);

        // A limit of 1 byte is smaller than any message, which forces folding by size.
        var small = new RecentTraffic(8, initialBytes: 1024, maxBytes: 1);
        // 5000 messages at 1 ms apart cover only 5 seconds, less than the window, so nothing is
        // old enough to go by age and any folding is due to the limit.
        for (int i = 0; i < 5000; i++) small.Add(i * 0.001, batch.Span, DeliveryChannel.Sequenced);
        Assert.True(small.FoldedEarly > 0);
        Assert.True(small.CapacityBytes <= NetLimits.MaxServerMessageBytes);
        // What remains must still be whole messages, unharmed by the reuse of the buffer around
        // them.
        Assert.All(small.ToReplay().Messages, m => Assert.Equal(batch.Span.ToArray(), m.Data));
    }
}
