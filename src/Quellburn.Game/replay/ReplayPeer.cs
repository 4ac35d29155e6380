using Quellburn.Engine;
using Quellburn.Net;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

/// <summary>
/// A spectator peer that watches a recorded stream: an ordinary peer with the game's templates and maps,
/// whose client is fed by a <see cref="ReplayTransport"/> on the replay clock. It is in no player list and
/// never master, so the match plays out exactly as recorded; whatever it sends goes nowhere.
/// </summary>
public static class ReplayPeer
{
    /// <summary>Builds the peer on <paramref name="ctx"/> (new when null) and starts it watching from the stream's start.</summary>
    public static DemoPlayback Attach(PeerContext ctx, ReplayStream stream, Action<PeerContext>? registerScenes = null, DemoHeader? header = null)
    {
        if (ctx.Templates.Get(ContentNames.RoomController) is null) GameTemplates.RegisterAll(ctx);
        (registerScenes ?? (c => GameScenes.RegisterAll(c)))(ctx);
        var transport = new ReplayTransport(stream);
        var client = new NetClient(transport, new NetClientOptions { Clock = transport.Clock, ConnectTimeout = double.MaxValue });
        var session = NetSession.Of(ctx);
        session.IsReplay = true;
        session.Attach(new NetClientBackend(client));
        // A viewer of a recording never brings anything of its own into the match (a team pick while the scoreboard shows).
        session.CreationPolicy = (in Quellburn.Net.Server.ObjectCreation c) => c.Actor != ReplayTransport.SpectatorActor && MatchCreationRules.Policy(c);
        using var scope = ctx.Enter();
        var seat = new GameObject("DemoPlayback");
        seat.AddComponent<ReplaySeat>();
        var playback = seat.AddComponent<DemoPlayback>();
        playback.Begin(transport, client, header);
        GameObject.DontDestroyOnLoad(seat);
        NetSession.Of(ctx).PlayerName = " Spectator ";
        Network.ConnectUsingSettings(QuickJoin.GameVersion);
        return playback;
    }

    /// <summary>Plays a stream to its end without a window, as fast as the machine allows; returns the peer.</summary>
    public static (PeerContext Peer, DemoPlayback Playback) PlayHeadless(ReplayStream stream, Action<PeerContext>? registerScenes = null, float frameSeconds = 0.05f)
    {
        var ctx = new PeerContext("Demo", seed: 1);
        ctx.Scenes.RethrowExceptions = false;
        HeadlessMatch.Unseen(ctx);
        var playback = Attach(ctx, stream, registerScenes);
        // Frames of the peer's own clock, each moving the replay clock as far; a few more at the end settle it.
        int settle = 0;
        var seat = ctx.Scenes.FindObjectOfType<ReplaySeat>()!;
        // A peer that stops getting anywhere (a map that never sets up) must not spin for ever.
        long frames = 0, cap = (long)(stream.Duration / frameSeconds) * 4 + 2000;
        while (settle < 5 && seat.failure.Length == 0 && frames++ < cap)
        {
            ctx.Frame(frameSeconds);
            if (playback.AtEnd) settle++;
        }
        return (ctx, playback);
    }
}

/// <summary>Loads the recorded room's map each time the room is (re)built: at the start and after a seek back.</summary>
public sealed class ReplaySeat : Component, INetCallbacks
{
    /// <summary>Why the demo cannot be shown, or "".</summary>
    public string failure = "";

    void INetCallbacks.OnJoinedRoom()
    {
        string map = Network.room?.customProperties.GetString(RoomKeys.MapName) ?? "";
        if (!Context.Scenes.HasScene(map))
        {
            failure = $"the demo's map '{map}' is not installed";
            Log.Line($"Demo: {failure}");
            return;
        }
        // Hold the stream until the map and its controller are up, as a joining player does.
        Network.isMessageQueueRunning = false;
        var lobby = new GameObject("Lobby");
        lobby.AddComponent<MapPreparation>();
        GameObject.DontDestroyOnLoad(lobby);
        Context.Scenes.LoadScene(map);
    }
}
