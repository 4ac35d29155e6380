using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The current peer's networking service, as the game components call it.</summary>
public static class Network
{
    static NetSession S => NetSession.Of(PeerContext.Current);

    public static bool connected => S.Backend?.State == NetConnectionState.Connected;
    public static NetConnectionState connectionState => S.Backend?.State ?? NetConnectionState.Disconnected;
    public static bool inRoom => S.InRoom;
    public static bool isMasterClient => S.IsMasterClient;
    public static NetPlayer? masterClient => S.Player(S.MasterId);
    public static NetRoom? room => S.Room;
    public static NetPlayer? player => S.LocalPlayer;
    /// <summary>The room's players in the service's order (by actor number).</summary>
    public static IReadOnlyList<NetPlayer> playerList => S.Players;
    /// <summary>The shared clock in seconds.</summary>
    public static double time => S.Backend?.ServerTime ?? 0;
    public static int GetPing() => S.Backend?.RoundTripMs ?? 0;
    public static int GetJitter() => S.Backend?.JitterMs ?? 0;
    public static float GetLoss() => S.Backend?.LossPercent ?? 0;
    public static int countOfPlayers => S.Backend?.PlayersOnline ?? 0;
    /// <summary>The region of the relay the client is connected to.</summary>
    public static string region => S.Backend?.Region ?? "eu";
    public static IReadOnlyList<RoomListing> GetRoomList() => S.Backend?.Rooms ?? Array.Empty<RoomListing>();
    /// <summary>Rooms on the service, including any past the listed ones.</summary>
    public static int countOfRooms => S.Backend?.RoomsOnServer ?? 0;
    /// <summary>Lists only the room of exactly this name from the next list on (empty: all).</summary>
    public static void FindRoom(string exactName) => S.Backend?.FindRoom(exactName);

    public static string playerName { get => S.PlayerName; set => S.PlayerName = value; }

    public static bool isMessageQueueRunning
    {
        get => S.Backend?.MessageQueueRunning ?? true;
        set { if (S.Backend is { } b) b.MessageQueueRunning = value; }
    }

    public static int sendRate
    {
        get => S.Backend?.SendRate ?? 20;
        set { if (S.Backend is { } b) b.SendRate = value; }
    }

    /// <summary>The name the service knows the player by: the one the current connection was made with.</summary>
    public static string connectedName => S.ConnectedName;

    public static void ConnectUsingSettings(string version)
    {
        if (S.Backend is not { } b) return;
        S.ConnectedName = S.PlayerName;
        b.Connect(version, S.PlayerName);
    }
    public static void Disconnect() => S.Disconnect();
    public static void JoinOrCreateRoom(string name, RoomOptions options) => S.Backend?.JoinOrCreate(name, options);
    public static void LeaveRoom() => S.Backend?.Leave();

    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, int group = 0) =>
        S.Instantiate(template, position, rotation);

    public static void Destroy(GameObject? obj)
    {
        if (obj is { IsAlive: true }) S.Destroy(obj);
    }
}
