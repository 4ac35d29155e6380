using System.Numerics;

namespace Quellburn.Game;

/// <summary>A player reference as the service carries it inside a property value.</summary>
public readonly record struct ActorRef(int actor);

/// <summary>
/// The networking service as the game sees it. An adapter implements this over the real client; it reports
/// everything it receives to the <see cref="NetSession"/> it is attached to, on the main thread, from
/// <see cref="Dispatch"/>. Property values cross this boundary as int, float, string or <see cref="ActorRef"/>.
/// </summary>
public interface INetBackend
{
    void Attach(NetSession session);
    NetConnectionState State { get; }
    /// <summary>The shared clock in seconds.</summary>
    double ServerTime { get; }
    int RoundTripMs { get; }
    /// <summary>Variation of the round trip in milliseconds.</summary>
    int JitterMs => 0;
    /// <summary>Recent share of unanswered probes to the relay, in percent.</summary>
    float LossPercent => 0;
    int PlayersOnline { get; }
    /// <summary>The region of the relay the client is connected to.</summary>
    string Region => "eu";
    /// <summary>The lobby's listed rooms: every page of the service's latest list.</summary>
    IReadOnlyList<RoomListing> Rooms { get; }
    /// <summary>Visible rooms on the service, whether listed or not (the list shows at most a few hundred, and a name search one).</summary>
    int RoomsOnServer => Rooms.Count;
    /// <summary>Asks the service to list only the room of exactly this name (empty: all rooms again).</summary>
    void FindRoom(string exactName) { }
    bool MessageQueueRunning { get; set; }
    /// <summary>State records per second.</summary>
    int SendRate { get; set; }

    void Connect(string version, string playerName);
    void Disconnect();
    void JoinOrCreate(string roomName, RoomOptions options);
    void Leave();
    void WriteRoomProperties(IReadOnlyDictionary<string, object?> props);
    void WritePlayerProperties(int actor, IReadOnlyDictionary<string, object?> props);
    /// <summary>Sends a call (its number and encoded arguments) to the other peers; the caller already ran it locally when the target is All.</summary>
    void SendCall(int viewId, int call, RpcTarget target, ReadOnlySpan<byte> payload);
    /// <summary>Creates a networked object owned by the local player; returns its object number.</summary>
    int CreateObject(string template, Vector3 position, Quaternion rotation);
    void DestroyObject(int viewId);
    /// <summary>The frame's dispatch step: delivers what arrived, in the service's order.</summary>
    void Dispatch();
    /// <summary>The state-stream send tick, after the frame's late steps; asks <see cref="NetSession.CollectState"/>.</summary>
    void SendTick();
}
