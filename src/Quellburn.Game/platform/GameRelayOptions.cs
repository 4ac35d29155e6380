using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>The relay settings of a relay that hosts this game's matches: the game's write and creation rules.</summary>
public static class GameRelayOptions
{
    public static RelayServerOptions Create(Action<string>? log = null) => Apply(new RelayServerOptions { Log = log });

    /// <summary>Hands the game's rules to relay options made elsewhere (limits from the command line).</summary>
    public static RelayServerOptions Apply(RelayServerOptions options)
    {
        options.PropertyWrites = MatchPropertyRules.Policy;
        options.ObjectCreations = MatchCreationRules.Policy;
        return options;
    }
}
