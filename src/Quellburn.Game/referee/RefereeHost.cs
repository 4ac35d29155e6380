using System.Collections.Concurrent;
using System.Diagnostics;
using Quellburn.Engine;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Game;

/// <summary>
/// The relay's referees: one headless game peer per room, linked to the relay in-process, running the room's
/// map, match controller and every avatar copy on a fixed 0.02 s step, with no avatar of its own. As the
/// room's master it runs the clock and the rounds, applies damage and decides deaths, so no player's peer
/// can. Either stepped by the caller (<see cref="Step"/>, tests on a simulated clock) or by a thread of its
/// own (<see cref="Start"/>, servers), never both.
/// </summary>
public sealed class RefereeHost : IRefereeHost, IDisposable
{
    public const float StepSeconds = 0.02f;
    /// <summary>Steps one referee may run to catch up in one go; past that it skips ahead (a stall must not snowball).</summary>
    const int MaxCatchUpSteps = 10;

    sealed class Referee(string version, string room, PeerContext ctx, LocalClientTransport link, double nextStep)
    {
        public readonly string Version = version, Room = room;
        public readonly PeerContext Ctx = ctx;
        public readonly LocalClientTransport Link = link;
        public double NextStep = nextStep;
        public bool Failed;
    }

    readonly Func<double> clock;
    readonly Action<PeerContext> registerScenes;
    readonly Action<string>? log;
    readonly ConcurrentQueue<Action> changes = new();
    readonly Dictionary<(string, string), Referee> referees = new();
    readonly List<Referee> pass = new();
    readonly Stopwatch work = new();
    Thread? thread;
    volatile bool stopping;
    int seed = 1;

    /// <param name="clock">Seconds, the same clock the relay's updates are given (the referees' clients learn the shared clock from it).</param>
    /// <param name="registerScenes">Registers the map scenes a referee can load (default: the shipped maps).</param>
    /// <param name="stats">Where the referees count hit claims; several hosts (one per relay loop) may share one.</param>
    public RefereeHost(Func<double> clock, Action<PeerContext>? registerScenes = null, Action<string>? log = null, RefereeStats? stats = null)
    {
        this.clock = clock;
        this.registerScenes = registerScenes ?? (ctx => GameScenes.RegisterAll(ctx, () => { }));
        this.log = log;
        Stats = stats ?? new RefereeStats();
        Stats.Log = log;
    }

    /// <summary>The hit claims the referees accepted and refused, by reason.</summary>
    public RefereeStats Stats { get; }

    /// <summary>Referees running now.</summary>
    public int Count { get; private set; }
    /// <summary>Referee steps run so far, all rooms together.</summary>
    public long StepsRun { get; private set; }
    /// <summary>Wall seconds spent running referee steps.</summary>
    public double WorkSeconds => work.Elapsed.TotalSeconds;
    /// <summary>Each running referee's peer, for tests and figures (read on the stepping thread).</summary>
    public IEnumerable<PeerContext> Peers => referees.Values.Select(r => r.Ctx);

    /// <summary>The referee's peer of a room, or null.</summary>
    public PeerContext? PeerOf(string roomName) => referees.Values.FirstOrDefault(r => r.Room == roomName)?.Ctx;

    void IRefereeHost.RoomOpened(string version, string roomName, LocalClientTransport link) =>
        changes.Enqueue(() => Open(version, roomName, link));

    void IRefereeHost.RoomClosed(string version, string roomName) =>
        changes.Enqueue(() => Close(version, roomName));

    void Open(string version, string roomName, LocalClientTransport link)
    {
        Close(version, roomName);
        var ctx = new PeerContext($"Referee {roomName}", seed++);
        ctx.Scenes.RethrowExceptions = false;
        ctx.Get<ContentDetail>().visuals = false;
        GuiSystem.SetEnabled(ctx, false);
        GameTemplates.RegisterAll(ctx);
        registerScenes(ctx);
        ctx.Set(Stats);
        var client = new NetClient(link, new NetClientOptions { Clock = clock });
        NetSession.Of(ctx).Attach(new NetClientBackend(client));
        using (ctx.Enter())
        {
            var lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            GameObject.DontDestroyOnLoad(lobby);
            var seat = new GameObject("Referee");
            seat.AddComponent<RefereeSeat>();
            GameObject.DontDestroyOnLoad(seat);
        }
        referees[(version, roomName)] = new Referee(version, roomName, ctx, link, clock());
        Count = referees.Count;
    }

    void Close(string version, string roomName)
    {
        if (!referees.Remove((version, roomName), out var r)) return;
        r.Link.Disconnect();
        Count = referees.Count;
    }

    /// <summary>Starts new referees, stops those of closed rooms, and runs every referee's steps due by now.</summary>
    public void Step()
    {
        while (changes.TryDequeue(out var change)) change();
        double now = clock();
        pass.Clear();
        pass.AddRange(referees.Values);
        work.Start();
        foreach (var r in pass)
        {
            int steps = 0;
            while (!r.Failed && r.NextStep <= now && steps < MaxCatchUpSteps)
            {
                RunStep(r);
                r.NextStep += StepSeconds;
                steps++;
            }
            if (r.NextStep <= now) r.NextStep = now + StepSeconds;
            // A referee whose link is gone (it left, failed, or its room closed) is done.
            if (r.Failed || NetSession.Of(r.Ctx).Backend?.State == NetConnectionState.Disconnected) Close(r.Version, r.Room);
        }
        work.Stop();
    }

    void RunStep(Referee r)
    {
        try
        {
            r.Ctx.Frame(StepSeconds);
            StepsRun++;
        }
        catch (Exception e)
        {
            // A referee that cannot go on gives its room back to the players.
            r.Failed = true;
            log?.Invoke($"referee of room '{r.Room}' failed: {e.GetType().Name}: {e.Message}");
            r.Link.Disconnect();
        }
    }

    /// <summary>Runs the referees on a thread of their own, a step every 0.02 s.</summary>
    public RefereeHost Start()
    {
        if (thread is not null) return this;
        thread = new Thread(() =>
        {
            while (!stopping)
            {
                Step();
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "referees" };
        thread.Start();
        return this;
    }

    public void Dispose()
    {
        stopping = true;
        thread?.Join();
        thread = null;
        foreach (var r in referees.Values) r.Link.Disconnect();
        referees.Clear();
        Count = 0;
    }
}

/// <summary>A referee's one component of its own: it loads the room's map once seated; the match controller does the rest.</summary>
public sealed class RefereeSeat : Component, INetCallbacks
{
    void INetCallbacks.OnJoinedRoom()
    {
        string map = Network.room?.customProperties.GetString(RoomKeys.MapName) ?? "";
        if (!Context.Scenes.HasScene(map))
        {
            // Without the map it could judge nothing: the room goes on with a player as master.
            Log.Line($"Referee has no map '{map}'; leaving the room to its players");
            Network.Disconnect();
            return;
        }
        // Hold the room's traffic until the map and its controller are up.
        Network.isMessageQueueRunning = false;
        Context.Scenes.LoadScene(map);
    }
}
