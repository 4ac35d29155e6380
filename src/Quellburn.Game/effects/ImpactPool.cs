using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The bullet impacts of one peer, reused. Every hit leaves one and all of them last the same time, so
/// the one placed longest ago is the first to go: once it has, the next hit of its kind takes it again
/// instead of building a new object; so does the oldest when too many are on show. Objects never move
/// between peers: each peer has its own pool.
/// </summary>
public sealed class ImpactPool
{
    // Per kind, in the order placed: hidden ones are always at the front.
    readonly Dictionary<string, Queue<BulletAutoDestroy>> byKind = new(StringComparer.Ordinal);

    /// <summary>Impacts of one kind on show at once at most: past that the oldest goes early, as in a long fight.</summary>
    public const int MaxShowing = 128;

    /// <summary>Objects made so far (the rest of the hits reused one).</summary>
    public int Built { get; private set; }

    /// <summary>Shows an impact of the template's kind at a hit on the current peer.</summary>
    public static GameObject Place(Prefab template, Vector3 at, Quaternion rotation) =>
        PeerContext.Current.Get<ImpactPool>().Take(template, at, rotation);

    GameObject Take(Prefab template, Vector3 at, Quaternion rotation)
    {
        if (!byKind.TryGetValue(template.Name, out var placed)) byKind[template.Name] = placed = new();
        // A scene change removes them all.
        while (placed.Count > 0 && placed.Peek() is { } head && (head.IsDestroyed || head.gameObject.IsDestroying)) placed.Dequeue();
        if (placed.Count > 0 && (!placed.Peek().Showing || placed.Count >= MaxShowing))
        {
            var again = placed.Dequeue();
            var g = again.gameObject;
            g.transform.position = at;
            g.transform.rotation = rotation;
            g.SetActive(true);
            // One still on show is not enabled again: its time starts over here.
            again.Restart();
            // Puffs burst again, as a new impact's would.
            again.puffs ??= g.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
            foreach (var puff in again.puffs) puff.Restart();
            placed.Enqueue(again);
            return g;
        }
        var made = template.Instantiate(at, rotation);
        Built++;
        if (made.GetComponent<BulletAutoDestroy>() is { pooled: true } timer) placed.Enqueue(timer);
        return made;
    }
}
