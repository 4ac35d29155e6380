using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>How a "NORMAL" round was decided.</summary>
public enum RoundEnd { Time, Elimination, Bomb, Defused, Drawn }

/// <summary>
/// The "NORMAL" rounds this peer ended as master, each with how it was decided and the round wins it wrote,
/// so a match can be checked against its scores afterwards.
/// </summary>
public sealed class RoundResults
{
    public readonly record struct Entry(RoundEnd How, int Winner, int TeamAWins, int TeamBWins);

    readonly List<Entry> entries = new();

    public IReadOnlyList<Entry> Entries => entries;

    public int Count(RoundEnd how) => entries.Count(e => e.How == how);

    internal void Add(Entry e) => entries.Add(e);

    public static RoundResults Of(PeerContext ctx) => ctx.Get<RoundResults>();
}
