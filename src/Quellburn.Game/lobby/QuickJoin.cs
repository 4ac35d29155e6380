using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Connects, joins or creates one room and loads its map, the way the lobby does once the player has
/// made their choices. Headless peers, bots and tests use it directly.
/// </summary>
public sealed class QuickJoin : Component, INetCallbacks
{
    public const string GameVersion = "v2.7.7";

    public string playerName = "Gamer";
    public string roomName = "Room";
    public string mapName = "";
    public string gameMode = GameModes.Tdm;
    public byte maxPlayers = 16;
    public int killLimit = 50;
    public int startMoney = 1600;
    /// <summary>Seconds of a round or match; 0 takes the mode's usual length.</summary>
    public float roundDuration;

    /// <summary>Set once the map has been asked for.</summary>
    public bool loading;
    public string failure = "";

    protected override void Start()
    {
        Prefs.SetInt("StartMoney", startMoney);
        string padded = " " + playerName + " ";
        Prefs.SetString("JoinPlayerName", padded);
        Network.playerName = padded;
        if (Network.connected) Join();
        else Network.ConnectUsingSettings(GameVersion);
    }

    void INetCallbacks.OnConnectedToService() => Join();

    /// <summary>Connection attempts that failed so far; each waits twice as long as the last, up to 16 s.</summary>
    public int failedConnects;
    public const int MaxConnectAttempts = 8;

    // A lossy link can lose a handshake; a bot that gave up at once would be missing from the match for good.
    void INetCallbacks.OnConnectionFailed(string reason)
    {
        failure = reason;
        // Refused by the server itself (banned): asking again changes nothing.
        if (NetSession.Of(Context).ClosedByServer is { } why)
        {
            Log.Line($"{playerName} refused by the server: {why}");
            return;
        }
        if (++failedConnects >= MaxConnectAttempts)
        {
            Log.Line($"{playerName} could not connect ({reason}), giving up after {failedConnects} attempts");
            return;
        }
        float wait = MathF.Min(16f, MathF.Pow(2f, failedConnects - 1));
        Log.Line($"{playerName} could not connect ({reason}), trying again in {wait:0} s");
        Invoke(nameof(Reconnect), Reconnect, wait);
    }

    void Reconnect()
    {
        if (!Network.connected) Network.ConnectUsingSettings(GameVersion);
    }

    void INetCallbacks.OnJoinRoomFailed(string reason) => failure = reason;

    void Join()
    {
        var props = new PropertyTable
        {
            [RoomKeys.MapName] = mapName,
            [RoomKeys.GameMode] = gameMode,
            [RoomKeys.SpecMode] = "CLOSE",
            [RoomKeys.RoundDuration] = roundDuration > 0 ? roundDuration : RoundDurationOf(gameMode),
        };
        var lobbyKeys = new List<string> { RoomKeys.MapName, RoomKeys.GameMode, RoomKeys.SpecMode, RoomKeys.RoundDuration };
        if (gameMode == GameModes.Ffa)
        {
            props[RoomKeys.KillLimit] = killLimit;
            lobbyKeys.Add(RoomKeys.KillLimit);
        }
        Network.JoinOrCreateRoom(roomName, new RoomOptions
        {
            maxPlayers = maxPlayers,
            customRoomProperties = props,
            customRoomPropertiesForLobby = lobbyKeys.ToArray(),
        });
    }

    public static float RoundDurationOf(string mode) => mode switch
    {
        GameModes.Normal => 240f,
        GameModes.Ffa => 900f,
        _ => 600f,
    };

    void INetCallbacks.OnJoinedRoom()
    {
        // Hold the room's traffic until the map and its controller are up.
        Network.isMessageQueueRunning = false;
        string map = Network.room?.customProperties.GetString(RoomKeys.MapName) ?? mapName;
        loading = true;
        Context.Scenes.LoadScene(map);
    }
}
