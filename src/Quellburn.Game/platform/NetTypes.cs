using System.Numerics;

namespace Quellburn.Game;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every peer; the sender's own handler runs at once.</summary>
    All,
    /// <summary>Every peer but the sender.</summary>
    Others,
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

/// <summary>A state record being written (owner) or read (copies), in one fixed order of values.</summary>
public sealed class NetStream
{
    readonly List<object> values = new();
    int readAt;

    public NetStream(bool writing) => isWriting = writing;

    public bool isWriting { get; }
    public bool isReading => !isWriting;
    public IReadOnlyList<object> Values => values;

    public void SendNext(object value) => values.Add(value);

    /// <summary>The next value, or null when the record is shorter than the reader expects.</summary>
    public object? ReceiveNext() => readAt < values.Count ? values[readAt++] : null;

    internal void Load(IEnumerable<object> received)
    {
        values.Clear();
        values.AddRange(received);
        readAt = 0;
    }

    public Vector3 ReceiveVector3() => ReceiveNext() is Vector3 v ? v : Vector3.Zero;
    public int ReceiveInt() => ReceiveNext() is int i ? i : 0;
    public bool ReceiveBool() => ReceiveNext() is bool b && b;
}
