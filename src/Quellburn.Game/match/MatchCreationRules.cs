using Quellburn.Net.Server;

namespace Quellburn.Game;

/// <summary>
/// What a player may create through the networking service: its avatar, one at a time. The match
/// controller is part of every map, and the bomb, grenades and flashbangs are local objects of each peer.
/// </summary>
public static class MatchCreationRules
{
    public static readonly ObjectCreationPolicy Policy = Allows;

    public static bool Allows(in ObjectCreation c) => c.Template == ContentNames.Player && c.LiveOfTemplate == 0;
}
