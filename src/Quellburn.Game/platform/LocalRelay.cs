using Quellburn.Engine;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Game;

/// <summary>
/// A relay server and any number of peers in one process on one simulated clock, over the in-memory
/// transport: whole matches run as fast, deterministic tests and headless runs.
/// </summary>
public sealed class LocalRelay
{
    readonly InMemoryNetwork network;

    /// <param name="refereeScenes">
    /// When given, the relay hosts a referee in every room (stepped on the same clock), and this registers
    /// the maps a referee can load; null keeps players as masters.
    /// </param>
    public LocalRelay(Simulation simulation, int seed = 1, double latencySeconds = 0, Action<PeerContext>? refereeScenes = null, string? region = null,
        IRecordingHost? recordings = null)
    {
        Simulation = simulation;
        network = new InMemoryNetwork(seed) { Latency = latencySeconds };
        var options = GameRelayOptions.Create(ServerLog.Add);
        if (region is not null) options.Region = region;
        options.Recordings = recordings;
        if (refereeScenes is not null)
        {
            Referees = new RefereeHost(() => network.Now, refereeScenes, ServerLog.Add);
            options.Referees = Referees;
        }
        Server = new RelayServer(network.CreateServer(), options);
        simulation.Advanced += now =>
        {
            network.Now = now;
            // The shared clock starts well above zero, as on a server that has been up a while: the
            // match treats reference times below 1 s as missing.
            Server.Update(now + ClockEpoch);
            Referees?.Step();
        };
    }

    /// <summary>The relay's referees, when it hosts them.</summary>
    public RefereeHost? Referees { get; }

    /// <summary>Seconds the shared clock reads when the simulation starts.</summary>
    public const double ClockEpoch = 1000.0;

    public Simulation Simulation { get; }
    public RelayServer Server { get; }
    /// <summary>The relay's log lines (connects, rooms, dropped messages).</summary>
    public List<string> ServerLog { get; } = new();
    public InMemoryNetwork Network => network;

    /// <summary>A new peer with the game's templates and scenes, attached to the relay.</summary>
    public PeerContext AddPeer(string name, int seed, Action<PeerContext>? registerScenes = null)
    {
        var ctx = Simulation.AddPeer(name, seed);
        ctx.Get<ContentDetail>().visuals = false;
        GameTemplates.RegisterAll(ctx);
        registerScenes?.Invoke(ctx);
        var client = new NetClient(network.CreateClient(), new NetClientOptions { Clock = () => network.Now });
        NetSession.Of(ctx).Attach(new NetClientBackend(client));
        return ctx;
    }
}
