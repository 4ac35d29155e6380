namespace Quellburn.Game;

/// <summary>
/// Which players are owed a fresh life, and the team each was last seen in. Every peer keeps it from
/// what it sees, so a new master has it at hand; the master gives full health only to an avatar whose
/// player was owed a life: at the start of each round or match, on entering, and after a death or a team
/// change where the mode respawns, once the respawn countdown can have run. A second avatar, or one made
/// outside those moments, heals nobody.
/// </summary>
public sealed class LifeLedger
{
    readonly Dictionary<int, int> teams = new();
    readonly HashSet<int> living = new();
    // Lives owed after a countdown: not to be taken before this time.
    readonly Dictionary<int, float> notBefore = new();

    /// <summary>The team a player was last seen in; -1 when none was seen yet.</summary>
    public int TeamOf(int actor) => teams.TryGetValue(actor, out var t) ? t : -1;

    public void SeenTeam(int actor, int team) => teams[actor] = team;

    /// <summary>Hands out the player's life for a new avatar; false when none is owed at <paramref name="now"/>.</summary>
    public bool TakeLife(int actor, float now)
    {
        if (living.Contains(actor)) return false;
        // Too early: the life stays owed for the avatar the countdown will make.
        if (notBefore.TryGetValue(actor, out var from) && now < from) return false;
        notBefore.Remove(actor);
        return living.Add(actor);
    }

    /// <summary>The player is owed a life, to be taken from <paramref name="from"/> on.</summary>
    public void Owe(int actor, float from = float.NegativeInfinity)
    {
        living.Remove(actor);
        notBefore[actor] = from;
    }

    /// <summary>Marks a player as having had the life it was owed (a choice that waits for the next round).</summary>
    public void Withhold(int actor)
    {
        living.Add(actor);
        notBefore.Remove(actor);
    }

    public void OweEveryone()
    {
        living.Clear();
        notBefore.Clear();
    }

    public void Forget(int actor)
    {
        teams.Remove(actor);
        living.Remove(actor);
        notBefore.Remove(actor);
    }

    /// <summary>A master that takes over trusts the health it sees: a player alive now has had its life.</summary>
    public void Adopt(IEnumerable<NetPlayer> players)
    {
        living.Clear();
        notBefore.Clear();
        foreach (var p in players)
            if (p.customProperties.TryGetInt(PlayerKeys.PlayerHP, out var hp) && hp > 0) living.Add(p.ID);
    }
}
