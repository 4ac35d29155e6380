using System.Numerics;

namespace Quellburn.Game;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every peer; the sender's own handler runs at once.</summary>
    All,
    /// <summary>Every peer but the sender.</summary>
    Others,
    /// <summary>As <see cref="All"/>, and kept for peers that join later while the object lives.</summary>
    AllBuffered,
}

public enum NetConnectionState { Initialising, Connecting, Connected, Disconnecting, Disconnected }

/// <summary>
/// A room or player property table. Values are int, float, string or <see cref="NetPlayer"/>; a null value in
/// a write removes the key.
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object?> other) : base(other, StringComparer.Ordinal) { }

    public bool TryGetInt(string key, out int value)
    {
        if (TryGetValue(key, out var v) && v is int i) { value = i; return true; }
        value = 0;
        return false;
    }

    public bool TryGetFloat(string key, out float value)
    {
        if (TryGetValue(key, out var v) && v is float f) { value = f; return true; }
        value = 0;
        return false;
    }

    public int GetInt(string key, int absent = 0) => TryGetInt(key, out var v) ? v : absent;
    public float GetFloat(string key, float absent = 0) => TryGetFloat(key, out var v) ? v : absent;
    public string? GetString(string key) => TryGetValue(key, out var v) ? v as string : null;
    public NetPlayer? GetPlayer(string key) => TryGetValue(key, out var v) ? v as NetPlayer : null;
}

/// <summary>A player of the current room as this peer sees it.</summary>
public sealed class NetPlayer
{
    internal NetPlayer(NetSession session, int id, string name, bool isLocal)
    {
        Session = session;
        ID = id;
        this.name = name;
        this.isLocal = isLocal;
    }

    internal NetSession Session { get; }
    /// <summary>The actor number the service gave this player in the room.</summary>
    public int ID { get; }
    /// <summary>The padded name under which the service knows the player.</summary>
    public string name { get; internal set; }
    public bool isLocal { get; }
    public bool isMasterClient => Session.MasterId == ID;
    public PropertyTable customProperties { get; } = new();

    /// <summary>Asks the service to write these keys; every peer (this one too) is told once it applied them.</summary>
    public void SetCustomProperties(PropertyTable props) => Session.SetPlayerProperties(this, props);

    public override string ToString() => $"#{ID}{name}";
}

/// <summary>The current room.</summary>
public sealed class NetRoom
{
    internal NetRoom(NetSession session, string name) { Session = session; this.name = name; }

    internal NetSession Session { get; }
    public string name { get; }
    public int maxPlayers { get; internal set; }
    public bool open { get; internal set; } = true;
    public bool visible { get; internal set; } = true;
    public int playerCount => Session.PlayerCount;
    public PropertyTable customProperties { get; } = new();

    public void SetCustomProperties(PropertyTable props) => Session.SetRoomProperties(props);
}

/// <summary>A room as listed in the lobby.</summary>
public sealed record RoomListing(string name, int playerCount, int maxPlayers, bool open, IReadOnlyDictionary<string, object?> customProperties);

/// <summary>Options of a room made by join-or-create.</summary>
public sealed class RoomOptions
{
    public bool isVisible { get; set; } = true;
    public bool isOpen { get; set; } = true;
    public byte maxPlayers { get; set; }
    /// <summary>Remove a leaver's networked objects and kept calls.</summary>
    public bool cleanupCacheOnLeave { get; set; } = true;
    public PropertyTable customRoomProperties { get; set; } = new();
    public string[] customRoomPropertiesForLobby { get; set; } = Array.Empty<string>();
}

/// <summary>What a handler learns about the message it handles.</summary>
public readonly record struct NetMessageInfo(NetPlayer? sender, double timestamp)
{
    /// <summary>Actor number the service stamped on the message (0 when the sender left).</summary>
    public int senderId => sender?.ID ?? 0;
}

/// <summary>Components that write and read a networked object's periodic state.</summary>
public interface INetSerializable
{
    void OnSerialize(NetStream stream, NetMessageInfo info);
}

/// <summary>Service notifications; every active component that implements this is told.</summary>
public interface INetCallbacks
{
    void OnConnectedToService() { }
    void OnConnectionFailed(string reason) { }
    void OnDisconnected() { }
    /// <summary>A notice from the server's operator.</summary>
    void OnServerNotice(string text) { }
    void OnRoomListUpdated() { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(string reason) { }
    void OnLeftRoom() { }
    void OnPlayerEntered(NetPlayer player) { }
    void OnPlayerLeft(NetPlayer player) { }
    void OnMasterChanged(NetPlayer newMaster) { }
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) { }
}

/// <summary>The kinds of value a state record carries.</summary>
public enum StateKind : byte { Int, Bool, Vector3, Float }

/// <summary>One value of a state record, kept unboxed: records stream many times a second per object.</summary>
public readonly struct StateValue
{
    readonly Vector3 vector;
    readonly int bits;

    StateValue(StateKind kind, Vector3 vector, int bits)
    {
        Kind = kind;
        this.vector = vector;
        this.bits = bits;
    }

    public StateKind Kind { get; }
    public static StateValue Of(int value) => new(StateKind.Int, default, value);
    public static StateValue Of(bool value) => new(StateKind.Bool, default, value ? 1 : 0);
    public static StateValue Of(float value) => new(StateKind.Float, default, BitConverter.SingleToInt32Bits(value));
    public static StateValue Of(Vector3 value) => new(StateKind.Vector3, value, 0);

    public int Int => Kind == StateKind.Int ? bits : 0;
    public bool Bool => Kind == StateKind.Bool && bits != 0;
    public float Float => Kind == StateKind.Float ? BitConverter.Int32BitsToSingle(bits) : 0;
    public Vector3 Vector3 => Kind == StateKind.Vector3 ? vector : Vector3.Zero;

    /// <summary>The value as an object (boxed), for readers that take any value.</summary>
    public object Boxed => Kind switch
    {
        StateKind.Int => bits,
        StateKind.Bool => bits != 0,
        StateKind.Float => Float,
        _ => vector,
    };
}

/// <summary>A state record being written (owner) or read (copies), in one fixed order of values.</summary>
public sealed class NetStream
{
    readonly List<StateValue> values = new();
    int readAt;

    public NetStream(bool writing) => isWriting = writing;

    public bool isWriting { get; }
    public bool isReading => !isWriting;
    public IReadOnlyList<StateValue> Values => values;
    /// <summary>A value of a kind the stream cannot carry was written; such a record is not sent.</summary>
    public bool HasUnsupportedValue { get; private set; }

    public void SendNext(int value) => values.Add(StateValue.Of(value));
    public void SendNext(bool value) => values.Add(StateValue.Of(value));
    public void SendNext(float value) => values.Add(StateValue.Of(value));
    public void SendNext(Vector3 value) => values.Add(StateValue.Of(value));

    /// <summary>Any value; only int, bool, float and <see cref="Vector3"/> travel.</summary>
    public void SendNext(object value)
    {
        switch (value)
        {
            case int i: SendNext(i); break;
            case bool b: SendNext(b); break;
            case float f: SendNext(f); break;
            case Vector3 v: SendNext(v); break;
            default: HasUnsupportedValue = true; break;
        }
    }

    /// <summary>The next value, or null when the record is shorter than the reader expects.</summary>
    public object? ReceiveNext() => readAt < values.Count ? values[readAt++].Boxed : null;

    bool Next(out StateValue value)
    {
        if (readAt < values.Count) { value = values[readAt++]; return true; }
        value = default;
        return false;
    }

    /// <summary>Empties the stream for the next record (a session reuses one stream per direction).</summary>
    internal void Reset()
    {
        values.Clear();
        readAt = 0;
        HasUnsupportedValue = false;
    }

    internal void Add(StateValue value) => values.Add(value);

    internal void Load(IReadOnlyList<StateValue> received)
    {
        Reset();
        values.AddRange(received);
    }

    public Vector3 ReceiveVector3() => Next(out var v) ? v.Vector3 : Vector3.Zero;
    public int ReceiveInt() => Next(out var v) ? v.Int : 0;
    public bool ReceiveBool() => Next(out var v) && v.Bool;
    public float ReceiveFloat() => Next(out var v) ? v.Float : 0;
}
