/*
 * Carries traffic both ways between a NetSession and a NetClient, translating property values,
 * enums and state records on the way. The constructor subscribes to the client's events and
 * forwards them to the session that Attach stored last; until one is attached they are dropped.
 * Requests from the session pass straight to the client, and NetSession.Attach hooks Dispatch and
 * SendTick into the frame. A player inside a property table is a PlayerRef on the client's side
 * and an ActorRef on the session's. State records have a packed layout that Encode writes and
 * Decode reads, so those two must change together.
 */
using System.Numerics;
using Quellburn.Net;

namespace Quellburn.Game;

/// <summary>Connects a peer's <see cref="NetSession"/> to the relay through a <see cref="NetClient"/>.</summary>
public sealed class NetClientBackend : INetBackend
{
    // Value tags of a state record; two bits each, packed after the value count.
    const int TagInt = 0, TagBool = 1, TagVector3 = 2, TagFloat = 3;

    readonly NetClient client;
    NetSession? session;

    public NetClientBackend(NetClient client)
    {
        this.client = client;
        client.Connected += () => session?.ReportConnected();
        // ClosedByServer is read while the event is handled, so the session stores the server's
        // words before it tells its components.
        client.ConnectionFailed += reason => session?.ReportConnectionFailed(reason, client.ClosedByServer);
        client.Disconnected += _ => session?.ReportDisconnected(client.ClosedByServer);
        client.ServerNotice += text => session?.ReportServerNotice(text);
        client.RoomListUpdated += () => session?.ReportRoomList();
        client.JoinFailed += reason => session?.ReportJoinFailed(reason);
        client.JoinedRoom += OnJoined;
        client.LeftRoom += () => session?.ReportLeft();
        client.PlayerEntered += p => session?.ReportPlayerEntered(p.ActorNumber, p.NickName, FromWire(p.Properties));
        client.PlayerLeft += p => session?.ReportPlayerLeft(p.ActorNumber);
        client.MasterChanged += p => session?.ReportMasterChanged(p.ActorNumber);
        client.RoomPropertiesChanged += changed => session?.ReportRoomProperties(Changes(changed));
        client.PlayerPropertiesChanged += (p, changed) => session?.ReportPlayerProperties(p.ActorNumber, Changes(changed));
        client.ObjectCreated += o =>
        {
            // NetSession.Instantiate spawns this peer's own copy from the id CreateObject returns,
            // so only other peers' objects are reported.
            if (!o.IsMine) session?.ReportObjectCreated(o.ViewId, o.OwnerActor, o.Template, o.Position, o.Rotation);
        };
        client.ObjectDestroyed += o => session?.ReportObjectDestroyed(o.ViewId);
        client.RemoteCallReceived += c =>
        {
            // The session already ran our own calls to everybody.
            if (!c.IsLocal) session?.ReportCall(c.ViewId, c.Call, c.Payload, c.Sender, client.ServerTime);
        };
        client.StateReceived += (viewId, reader, sendTimeMs, sender) =>
        {
            if (session is null) return;
            // This is the session's one incoming stream, emptied on each request, so the record
            // must be decoded and reported before the next is asked for.
            var record = session.IncomingState();
            // A refused record may leave some values in the stream; they go unreported and the
            // next IncomingState clears them. The cast to uint keeps times beyond int.MaxValue
            // milliseconds positive: -2147483648 becomes 2147483.648 seconds.
            if (Decode(reader, record)) session.ReportState(viewId, record, sender, unchecked((uint)sendTimeMs) / 1000.0);
        };
        client.WriteState = (viewId, writer) =>
        {
            // CollectState returns null for an object with nothing to stream, and otherwise a
            // stream it reuses for the next object, so Encode must finish with it here.
            var record = session?.CollectState(viewId);
            return record is not null && Encode(record.Values, writer);
        };
    }

    public NetClient Client => client;

    public void Attach(NetSession s) => session = s;

    /// <summary>
    /// A client state without an arm of its own reads as Disconnected.
    /// </summary>
    public NetConnectionState State => client.State switch
    {
        ConnectionState.Initialising => NetConnectionState.Initialising,
        ConnectionState.Connecting => NetConnectionState.Connecting,
        ConnectionState.Connected => NetConnectionState.Connected,
        ConnectionState.Disconnecting => NetConnectionState.Disconnecting,
        _ => NetConnectionState.Disconnected,
    };

    public double ServerTime => client.ServerTime;
    public int RoundTripMs => client.RoundTripMs;
    public int JitterMs => client.JitterMs;
    public float LossPercent => client.LossPercent;
    public int PlayersOnline => client.PlayersOnline;

    /// <summary>
    /// Each read builds a new list and copies every room's properties, so a caller that loops
    /// should hold on to the result.
    /// </summary>
    public IReadOnlyList<RoomListing> Rooms => client.RoomList
        .Select(r => new RoomListing(r.Name, r.PlayerCount, r.MaxPlayers, r.IsOpen, FromWire(r.CustomProperties)))
        .ToList();

    public int RoomsOnServer => client.RoomsOnServer;

    public string Region => client.Region;

    public void FindRoom(string exactName) => client.SetRoomListQuery(new RoomListQuery { Name = exactName });

    public bool MessageQueueRunning
    {
        get => client.IsMessageQueueRunning;
        set => client.IsMessageQueueRunning = value;
    }

    public int SendRate
    {
        get => client.Options.SendRate;
        // Out-of-range rates are pulled to the nearest limit: 0 becomes 1 and 100 becomes 60.
        set => client.Options.SendRate = Math.Clamp(value, 1, 60);
    }

    public void Connect(string version, string playerName) => client.Connect(version, playerName);
    public void Disconnect() => client.Disconnect();

    public void JoinOrCreate(string roomName, Quellburn.Game.RoomOptions options)
    {
        var props = new Quellburn.Net.PropertyTable(ToWire(options.customRoomProperties));
        client.JoinOrCreateRoom(roomName, new Quellburn.Net.RoomOptions
        {
            IsVisible = options.isVisible,
            IsOpen = options.isOpen,
            MaxPlayers = options.maxPlayers,
            CleanupCacheOnLeave = options.cleanupCacheOnLeave,
            CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = options.customRoomPropertiesForLobby,
        });
    }

    public void Leave() => client.LeaveRoom();

    public void WriteRoomProperties(IReadOnlyDictionary<string, object?> props) => client.SetRoomProperties(ToWire(props));

    public void WritePlayerProperties(int actor, IReadOnlyDictionary<string, object?> props) => client.SetPlayerProperties(actor, ToWire(props));

    /// <summary>
    /// All and Others travel alike, as Others; AllBuffered becomes OthersBuffered.
    /// </summary>
    public void SendCall(int viewId, int call, Quellburn.Game.RpcTarget target, ReadOnlySpan<byte> payload) =>
        // The session ran an All call here already, so the service only carries it to the others.
        client.Rpc(viewId, call, target == Quellburn.Game.RpcTarget.AllBuffered ? Quellburn.Net.RpcTarget.OthersBuffered : Quellburn.Net.RpcTarget.Others, payload);

    public int CreateObject(string template, Vector3 position, Quaternion rotation) => client.Instantiate(template, position, rotation);

    public void DestroyObject(int viewId) => client.Destroy(viewId);

    public void Dispatch() => client.Dispatch();

    public void SendTick() => client.SendStateTick();

    void OnJoined()
    {
        var room = client.CurrentRoom;
        var me = client.LocalPlayer;
        // The report needs the room, the local player and a session together; if one is missing,
        // the join is not reported.
        if (room is null || me is null || session is null) return;
        session.ReportJoined(room.Name, room.MaxPlayers, me.ActorNumber, room.MasterActorNumber,
            room.Players.Values.Select(p => (p.ActorNumber, p.NickName, (IReadOnlyDictionary<string, object?>)FromWire(p.Properties))).ToList(),
            FromWire(room.Properties));
    }

    // A change is read once, at once, by the session: without players in it, it needs no copy.
    static IReadOnlyDictionary<string, object?> Changes(Quellburn.Net.PropertyTable wire)
    {
        foreach (var (_, v) in wire)
            if (v is PlayerRef) return FromWire(wire);
        // The client's own table goes out here, so the receiver must neither keep nor alter it;
        // NetSession.Merge copies the entries into its own tables.
        return wire;
    }

    static Dictionary<string, object?> FromWire(IReadOnlyDictionary<string, object?> wire)
    {
        var d = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The session later looks the actor number up among its players. Other values, null
        // included, pass unchanged.
        foreach (var (k, v) in wire) d[k] = v is PlayerRef r ? new ActorRef(r.ActorNumber) : v;
        return d;
    }

    /// <summary>
    /// The conversion is lazy: pairs are read from props as the receiver enumerates them. A null
    /// value is passed on, since it marks a key to remove.
    /// </summary>
    static IEnumerable<KeyValuePair<string, object?>> ToWire(IReadOnlyDictionary<string, object?> props) =>
        props.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value is ActorRef r ? new PlayerRef(r.actor) : p.Value));

    static bool Encode(IReadOnlyList<StateValue> values, StateWriter w)
    {
        // Sixteen tags of two bits fill the 32-bit tags exactly. Testing before the first write
        // leaves the writer untouched on refusal.
        if (values.Count > 16) return false;
        w.WriteByte((byte)values.Count);
        uint tags = 0;
        // Value i takes bits 2i and 2i+1: Int, Vector3, Float gives 0 + (2 << 2) + (3 << 4) = 56.
        for (int i = 0; i < values.Count; i++) tags |= (uint)Tag(values[i].Kind) << (2 * i);
        // Rounds up to whole bytes of four tags: 0 values need 0 bytes, 4 need 1, 5 need 2, 16
        // need 4.
        int tagBytes = (values.Count + 3) / 4;
        // Low byte first, the order in which Decode reassembles them.
        for (int b = 0; b < tagBytes; b++) w.WriteByte((byte)(tags >> (8 * b)));
        for (int i = 0; i < values.Count; i++)
        {
            var v = values[i];
            switch (v.Kind)
            {
                case StateKind.Int: w.WriteInt(v.Int); break;
                case StateKind.Bool: w.WriteBool(v.Bool); break;
                case StateKind.Vector3: w.WriteVector3(v.Vector3); break;
                case StateKind.Float: w.WriteFloat(v.Float); break;
            }
        }
        return true;
    }

    /// <summary>
    /// Tags are mapped by name, so reordering StateKind does not alter the wire format. Two bits
    /// leave no room for a fifth kind.
    /// </summary>
    static int Tag(StateKind kind) => kind switch
    {
        StateKind.Int => TagInt,
        StateKind.Bool => TagBool,
        StateKind.Vector3 => TagVector3,
        _ => TagFloat,
    };

    /// <summary>Reads a record into <paramref name="into"/>; false when it is malformed.</summary>
    static bool Decode(StateReader r, NetStream into)
    {
        int count = r.ReadByte();
        // Without this limit a count of 17 would need a fifth tag byte, whose shift by 32 wraps to
        // 0 and would corrupt the first tags.
        if (count > 16) return false;
        uint tags = 0;
        int tagBytes = (count + 3) / 4;
        for (int b = 0; b < tagBytes; b++) tags |= (uint)r.ReadByte() << (8 * b);
        for (int i = 0; i < count; i++)
        {
            // Takes the tags in Encode's order: from 56, value 1 gives (56 >> 2) & 3 = 2, a
            // Vector3. The mask leaves 0 to 3, so the last arm is TagFloat.
            into.Add(((tags >> (2 * i)) & 3) switch
            {
                TagInt => StateValue.Of(r.ReadInt()),
                TagBool => StateValue.Of(r.ReadBool()),
                TagVector3 => StateValue.Of(r.ReadVector3()),
                _ => StateValue.Of(r.ReadFloat()),
            });
        }
        // Overrun is tested once, after at most 16 values, so on false the caller must discard
        // what was added.
        return !r.Overrun;
    }
}
