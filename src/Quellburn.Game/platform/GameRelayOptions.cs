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
    public static RefereeHost HostReferees(RelayServerOptions options, RefereeStats? stats = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var host = new RefereeHost(() => clock.Elapsed.TotalSeconds, log: options.Log, stats: stats);
        options.Referees = host;
        return host.Start();
    }

    /// <summary>
    /// Starts <paramref name="count"/> relay loops with the game's rules (see <see cref="RelayLoops.TryStart"/>);
    /// null when a port cannot be bound. With <paramref name="refereeStats"/>, every loop hosts its own referees
    /// on a thread of its own (a referee talks to its loop only), all counting into those stats.
    /// </summary>
    /// <param name="configure">Gives each loop's options what is its own (its place in a fleet shared with other processes) before the loop starts.</param>
    /// <param name="advertisedHost">The address players reach this process at, named in redirects between loops (see <see cref="RelayLoops.TryStart"/>).</param>
    public static RelayLoops? StartLoops(int count, int port, System.Net.IPAddress? bindAddress, RelayServerOptions options, RefereeStats? refereeStats,
        Action<int, RelayServerOptions>? configure = null, string? advertisedHost = null)
        => RelayLoops.TryStart(count, port, bindAddress, Apply(options), (i, own) =>
        {
            configure?.Invoke(i, own);
            return refereeStats is null ? null : HostReferees(own, refereeStats);
        }, advertisedHost);

    /// <summary>Hands the game's rules to relay options made elsewhere (limits from the command line).</summary>
    public static RelayServerOptions Apply(RelayServerOptions options)
    {
        options.PropertyWrites = MatchPropertyRules.Policy;
        options.ObjectCreations = MatchCreationRules.Policy;
        return options;
    }
}
