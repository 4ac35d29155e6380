using System.Numerics;
using Quellburn.Engine;
using Quellburn.Net;
using Quellburn.Net.Replay;

namespace Quellburn.Game;

/// <summary>
/// The killer's last seconds, replayed: a peer of its own that watches the room as a spectator from a
/// client's recent traffic, with a camera in the killer's eyes. It loads the map like any peer, then its
/// replay clock runs from <see cref="Seconds"/> before the death to just after it. It shares nothing with
/// the live peer but the scene builders and templates.
/// </summary>
public sealed class KillcamWorld
{
    /// <summary>How much of the killer's view is shown before the death.</summary>
    public const double Seconds = 5;
    /// <summary>How long the picture runs on after the death, to see the victim fall.</summary>
    public const double AfterDeath = 0.6;

    readonly ReplayTransport transport;
    NetClient? client;
    int readyFrames;
    Camera? camera;
    PlayerNetwork? killer;
    double shownSeconds, budget = double.PositiveInfinity;

    KillcamWorld(PeerContext context, ReplayTransport transport, int killerId, double deathTime)
    {
        Context = context;
        this.transport = transport;
        KillerId = killerId;
        DeathTime = deathTime;
    }

    public PeerContext Context { get; }
    public int KillerId { get; }
    /// <summary>When the victim died, on the shared clock.</summary>
    public double DeathTime { get; }
    /// <summary>The replay clock (shared-clock seconds of the recording).</summary>
    public double Now => transport.Now;
    /// <summary>The map is up and the replay clock runs.</summary>
    public bool Playing { get; private set; }
    /// <summary>Shared-clock time the picture began at.</summary>
    public double StartTime { get; private set; }
    // The recording ends about at the death: the picture's own clock runs on past it.
    // A replay whose map never comes up (not installed here) gives up rather than run on unseen.
    public bool Finished => Playing ? StartTime + played >= DeathTime + AfterDeath : shownSeconds > SetUpLimit;
    const double SetUpLimit = 3;
    double played;
    /// <summary>The killer's avatar in the replay, once it is there.</summary>
    public PlayerNetwork? Killer => killer is { IsDestroyed: false } ? killer : null;
    /// <summary>The camera the picture is taken with.</summary>
    public Camera? View => camera;
    /// <summary>How fast the replay clock runs: faster than real time only when the respawn would come before the kill is seen.</summary>
    public double Speed { get; private set; } = 1;

    /// <summary>
    /// Builds the replay of <paramref name="stream"/> on a new peer with <paramref name="live"/>'s scenes and
    /// detail level. <paramref name="secondsBeforeRespawn"/> is how long the victim waits to play again:
    /// the picture is sped up to end by then, never the respawn put off.
    /// </summary>
    public static KillcamWorld Start(PeerContext live, ReplayStream stream, int killerId, double deathTime, float fieldOfView,
        double secondsBeforeRespawn = double.PositiveInfinity)
    {
        var ctx = new PeerContext(live.Name + "-killcam", seed: 1);
        ctx.Scenes.RethrowExceptions = live.Scenes.RethrowExceptions;
        ctx.Log.Sink = live.Log.Sink;
        ctx.Get<ContentDetail>().visuals = live.Get<ContentDetail>().visuals;
        // Nothing of the replay peer's own windows is ever shown: only its 3D scene.
        GuiSystem.SetEnabled(ctx, false);
        GameTemplates.RegisterAll(ctx);
        ctx.Scenes.RegisterScenesOf(live.Scenes);
        // The room is rebuilt as it stood at the window's start; the seconds up to the picture's start follow
        // at once, but only once the map is up and the snapshot's objects have started.
        var transport = new ReplayTransport(stream, Math.Max(stream.StartTime, deathTime - Seconds)) { HoldAfterRebuild = true };
        var client = new NetClient(transport, new NetClientOptions { Clock = transport.Clock, ConnectTimeout = double.MaxValue });
        var session = NetSession.Of(ctx);
        session.Attach(new NetClientBackend(client));
        // The watcher brings nothing of its own into the replayed room.
        session.CreationPolicy = (in Quellburn.Net.Server.ObjectCreation c) => c.Actor != ReplayTransport.SpectatorActor && MatchCreationRules.Policy(c);
        var world = new KillcamWorld(ctx, transport, killerId, deathTime) { fieldOfView = fieldOfView, budget = secondsBeforeRespawn, client = client };
        using (ctx.Enter())
        {
            string map = NetSession.Of(live).Room?.customProperties.GetString(RoomKeys.MapName) ?? "";
            var lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            lobby.AddComponent(new QuickJoin { playerName = "Killcam", roomName = NetSession.Of(live).Room?.name ?? "Room", mapName = map });
            GameObject.DontDestroyOnLoad(lobby);
        }
        return world;
    }

    float fieldOfView = 60f;

    /// <summary>One frame of the replay peer, <paramref name="dt"/> seconds after the last; the clock waits for the map.</summary>
    public void Step(float dt)
    {
        shownSeconds += dt;
        if (Playing)
        {
            transport.Advance(dt * Speed);
            played += dt * Speed;
        }
        Context.Frame(dt);
        using var scope = Context.Enter();
        bool setUp = Context.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true };
        // Two quiet frames with the controller up: every object of the snapshot was created and started.
        bool quiet = setUp && client is { IsMessageQueueRunning: true, QueuedMessages: 0 };
        readyFrames = quiet ? readyFrames + 1 : 0;
        if (transport.Holding && readyFrames >= 2)
        {
            transport.Release();
            readyFrames = 0;
        }
        if (!Playing && !transport.Holding && readyFrames >= 1)
        {
            Playing = true;
            StartTime = transport.Now;
            // Leave a moment before the respawn to take in the kill.
            double left = budget - shownSeconds - 0.3;
            double needed = DeathTime + AfterDeath - StartTime;
            Speed = left > 0 ? Math.Clamp(needed / left, 1, 2) : 2;
            var g = new GameObject("KillcamCamera");
            camera = g.AddComponent<Camera>();
            camera.depth = 100;
            camera.fieldOfView = fieldOfView;
        }
        if (Playing) Aim();
    }

    // In the killer's eyes, where their stream says they looked; their own body is left out of the picture.
    void Aim()
    {
        if (camera is null) return;
        foreach (var c in Context.Scenes.All<Camera>())
            if (c != camera) c.enabled = false;
        if (Killer is null)
        {
            foreach (var p in Context.Scenes.All<PlayerNetwork>())
                if (p.playerID == KillerId && !p.IsDestroyed && p.gameObject.IsAlive) killer = p;
        }
        if (Killer is not { } k) return;
        if (k.soldierAnimation is { } body)
            foreach (var r in body.GetComponentsInChildren<MeshRenderer>()) r.enabled = false;
        var eye = k.playerWeapons?.playerCamera;
        var from = eye?.position ?? k.transform.position + new Vector3(0, 1.6f, 0);
        var at = k.smoothAimPos != Vector3.Zero ? k.smoothAimPos : from + k.transform.forward;
        camera.transform.position = from;
        if (Vector3.DistanceSquared(at, from) > 1e-6f) camera.transform.LookAt(at);
    }
}
