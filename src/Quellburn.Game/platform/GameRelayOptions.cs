using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>The relay settings of a relay that hosts this game's matches: the game's write and creation rules.</summary>
public static class GameRelayOptions
{
    public static RelayServerOptions Create(Action<string>? log = null) => Apply(new RelayServerOptions { Log = log });

    /// <summary>
    /// Hosts a referee in every room of a relay started with these options, on a thread of its own: the
    /// referee is each room's master. The caller disposes the host after the relay.
    /// </summary>
    public static RefereeHost HostReferees(RelayServerOptions options)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var host = new RefereeHost(() => clock.Elapsed.TotalSeconds, log: options.Log);
        options.Referees = host;
        return host.Start();
    }

    /// <summary>Hands the game's rules to relay options made elsewhere (limits from the command line).</summary>
    public static RelayServerOptions Apply(RelayServerOptions options)
    {
        options.PropertyWrites = MatchPropertyRules.Policy;
        options.ObjectCreations = MatchCreationRules.Policy;
        return options;
    }
}
