using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Net.Replay;

/// <summary>
/// Records the rooms a client plays in, between the client and its real transport: everything the client
/// receives in a room, and its own calls, creations, destructions and state records stamped as the relay
/// stamps them for the others, so the recording is what a spectator of the room would have seen. Every
/// room entered starts a recording (<paramref name="open"/> may decline); snapshots come from the client's
/// own view of the room every <paramref name="snapshotInterval"/> seconds, when it has dispatched all it got.
/// </summary>
public sealed class RecordingTransport(IClientTransport inner, Func<string, IRoomRecording?> open, double snapshotInterval = 10)
    : IClientTransport, IClientTransportListener
{
    readonly List<(int ViewId, int Sender, byte[] Datagram)> buffered = new();
    readonly NetWriter scratch = new(1200);
    IClientTransportListener? outer;
    NetClient? client;
    IRoomRecording? current;
    bool cleanupOnLeave;
    int me;
    double nextSnapshot, last;

    /// <summary>The client this transport serves: its shared clock stamps the recording, its room fills the snapshots.</summary>
    public void Bind(NetClient c) => client = c;

    public bool Recording => current is not null;

    double Now
    {
        get
        {
            // The clock estimate may step back while it settles: the recording keeps its order.
            last = Math.Max(last, client?.ServerTime ?? 0);
            return last;
        }
    }

    public void Connect() => inner.Connect();
    public void Flush() => inner.Flush();
    public int OverheadBytes(DeliveryChannel channel) => inner.OverheadBytes(channel);

    public void Disconnect()
    {
        Stop();
        inner.Disconnect();
    }

    public void Dispose()
    {
        Stop();
        inner.Dispose();
    }

    public void Poll(IClientTransportListener listener)
    {
        outer = listener;
        SnapshotIfDue();
        inner.Poll(this);
    }

    void IClientTransportListener.OnTransportConnected() => outer?.OnTransportConnected();

    void IClientTransportListener.OnTransportDisconnected(string reason)
    {
        Stop();
        outer?.OnTransportDisconnected(reason);
    }

    void IClientTransportListener.OnTransportReceive(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (data.Length > 0) Received(data, channel);
        outer?.OnTransportReceive(data, channel);
    }

    void Received(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        try
        {
            switch ((MessageType)data[0])
            {
                case MessageType.Joined:
                    Start((JoinedMessage)MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes));
                    return;
                case MessageType.LeftRoom:
                    Stop();
                    return;
                case var _ when current is null:
                    // Not recording (the preference is off): nothing to look at.
                    return;
                case MessageType.Welcome or MessageType.RoomList or MessageType.JoinFailed or MessageType.Pong or MessageType.ServerNotice:
                    return;
                case MessageType.RemoteCall:
                    var call = (RemoteCallMessage)MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes);
                    if (call.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered) buffered.Add((call.ViewId, call.Sender, data.ToArray()));
                    break;
                case MessageType.Destroy:
                    int gone = ((DestroyMessage)MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes)).ViewId;
                    buffered.RemoveAll(b => b.ViewId == gone);
                    break;
                case MessageType.PlayerLeft:
                    int left = ((PlayerLeftMessage)MessageCodec.Decode(data, NetLimits.MaxServerMessageBytes)).Actor;
                    if (cleanupOnLeave) buffered.RemoveAll(b => b.Sender == left || b.ViewId / NetLimits.ViewIdsPerActor == left);
                    break;
            }
        }
        catch (ProtocolException)
        {
            // The client counts what it cannot read; the recording keeps it as received.
        }
        Record(data, channel);
    }

    public void Send(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        inner.Send(data, channel);
        if (data.Length == 0) return;
        if (data[0] == (byte)MessageType.LeaveRoom)
        {
            Stop();
            return;
        }
        if (current is null) return;
        try { Own(data, channel); }
        catch (ProtocolException) { }
    }

    // What the others get of this client's own traffic, stamped with its actor number as the relay stamps it.
    void Own(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        switch ((MessageType)data[0])
        {
            case MessageType.StateBatch:
                scratch.Reset();
                StateBatchMessage.Restamp(scratch, data, me);
                Record(scratch.Span, channel);
                break;
            case MessageType.RemoteCall:
                var call = (RemoteCallMessage)MessageCodec.Decode(data);
                call.Sender = me;
                var stamped = MessageCodec.Encode(call);
                if (call.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered) buffered.Add((call.ViewId, me, stamped));
                Record(stamped, channel);
                break;
            case MessageType.Instantiate:
                var made = (InstantiateMessage)MessageCodec.Decode(data);
                made.Owner = me;
                Record(MessageCodec.Encode(made), channel);
                break;
            case MessageType.Destroy:
                var destroy = (DestroyMessage)MessageCodec.Decode(data);
                destroy.Sender = me;
                buffered.RemoveAll(b => b.ViewId == destroy.ViewId);
                Record(MessageCodec.Encode(destroy), channel);
                break;
        }
    }

    void Record(ReadOnlySpan<byte> data, DeliveryChannel channel)
    {
        if (current is null) return;
        try { current.Message(Now, data, channel); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, not the match.
            Stop();
        }
    }

    void Start(JoinedMessage joined)
    {
        Stop();
        me = joined.LocalActor;
        cleanupOnLeave = joined.CleanupCacheOnLeave;
        buffered.Clear();
        try { current = open(joined.RoomName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            current = null;
        }
        if (current is null) return;
        // The viewer of the recording watches: it is none of the players.
        joined.LocalActor = ReplayTransport.SpectatorActor;
        Snapshot(() => current.Snapshot(Now, MessageCodec.Encode(joined), []));
        nextSnapshot = Now + snapshotInterval;
    }

    void SnapshotIfDue()
    {
        if (current is null || client is not { InRoom: true, IsMessageQueueRunning: true, QueuedMessages: 0 } c || Now < nextSnapshot) return;
        nextSnapshot = Now + snapshotInterval;
        var room = c.CurrentRoom!;
        var joined = new JoinedMessage
        {
            RoomName = room.Name, LocalActor = ReplayTransport.SpectatorActor, MasterActor = room.MasterActorNumber,
            MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible,
            CleanupCacheOnLeave = room.CleanupCacheOnLeave, RoomProperties = new PropertyTable(room.Properties),
        };
        foreach (var p in room.Players.Values.OrderBy(p => p.ActorNumber))
            joined.Players.Add(new JoinedMessage.PlayerEntry { Actor = p.ActorNumber, Name = p.NickName, Properties = new PropertyTable(p.Properties) });
        var cached = c.Objects.Values.OrderBy(o => o.ViewId)
            .Select(o => MessageCodec.Encode(new InstantiateMessage { ViewId = o.ViewId, Owner = o.OwnerActor, Template = o.Template, Position = o.Position, Rotation = o.Rotation }))
            .Concat(buffered.Where(b => b.ViewId < NetLimits.ViewIdsPerActor || c.Objects.ContainsKey(b.ViewId)).Select(b => b.Datagram))
            .ToList();
        Snapshot(() => current.Snapshot(Now, MessageCodec.Encode(joined), cached));
    }

    void Snapshot(Action take)
    {
        try { take(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk ends the recording, not the match.
            Stop();
        }
    }

    void Stop()
    {
        var r = current;
        current = null;
        buffered.Clear();
        if (r is null) return;
        try { r.Closed(Now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
