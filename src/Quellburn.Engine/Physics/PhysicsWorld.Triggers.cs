namespace Quellburn.Engine;

public sealed partial class PhysicsWorld
{
    // Trigger volumes each mover (controller or body collider) is inside.
    readonly Dictionary<Collider, List<Collider>> inside = new();
    readonly List<Collider> orphanMovers = new();
    readonly List<Collider> triggerScratch = new();

    /// <summary>Enter and exit notices for every mover; exits for colliders that went away.</summary>
    internal void UpdateTriggers()
    {
        if (orphanMovers.Count > 0)
        {
            using var orphans = new Snapshot<Collider>(orphanMovers);
            for (int i = 0; i < orphans.Count; i++)
            {
                var m = orphans[i];
                if (m.world == this) continue;
                if (inside.Remove(m, out var was))
                    foreach (var t in was) Notify(m, t, enter: false);
            }
            orphanMovers.Clear();
        }
        using var pass = new Snapshot<Collider>(movers);
        for (int i = 0; i < pass.Count; i++)
            if (pass[i].world == this) UpdateTriggers(pass[i]);
    }

    /// <summary>Brings one mover's trigger set up to date, reporting each change once.</summary>
    internal void UpdateTriggers(Collider m)
    {
        var found = triggerScratch;
        found.Clear();
        var (mn, mx) = m.bounds;
        CollectAll(mn, mx, found);
        for (int i = found.Count - 1; i >= 0; i--)
        {
            var t = found[i];
            bool keep = t.isTrigger && t != m && !SameOwner(m, t) && !Ignored(m, t)
                && !(m.isTrigger && movers.Contains(t) && t.id < m.id)
                && Geometry.Overlap(m.Shape, t.Shape);
            if (!keep) found.RemoveAt(i);
        }
        inside.TryGetValue(m, out var was);
        if (was is { Count: > 0 })
        {
            using var before = new Snapshot<Collider>(was);
            for (int i = 0; i < before.Count; i++)
            {
                var t = before[i];
                if (!found.Contains(t))
                {
                    was.Remove(t);
                    Notify(m, t, enter: false);
                }
            }
        }
        if (found.Count == 0) { if (was is { Count: 0 }) inside.Remove(m); return; }
        // The scratch list may be reused by a query a handler makes, so the pass runs over a copy.
        using var now = new Snapshot<Collider>(found);
        for (int i = 0; i < now.Count; i++)
        {
            var t = now[i];
            if (was is not null && was.Contains(t)) continue;
            if (was is null) inside[m] = was = new List<Collider>();
            was.Add(t);
            Notify(m, t, enter: true);
        }
        found.Clear();
    }

    static bool SameOwner(Collider m, Collider t)
    {
        if (m.body is not null && m.body == t.body) return true;
        // A controller's own child colliders (hit boxes) are part of it.
        return t.transform.IsChildOf(m.transform) || m.transform.IsChildOf(t.transform);
    }

    void Notify(Collider m, Collider t, bool enter)
    {
        // Trigger notices go to every component of both objects, enabled or not.
        Deliver(t.gameObject, m, enter);
        Deliver(m.gameObject, t, enter);
        if (m.body is not null && m.body.gameObject != m.gameObject) Deliver(m.body.gameObject, t, enter);
    }

    void Deliver(GameObject g, Collider other, bool enter)
    {
        if (g.IsDestroyed) return;
        var scenes = g.Context.Scenes;
        using var components = new Snapshot<Component>(g.Components);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed || !c.awoken) continue;
            if (enter) scenes.Guard(c, "OnTriggerEnter", other, static (c, o) => c.OnTriggerEnter(o));
            else scenes.Guard(c, "OnTriggerExit", other, static (c, o) => c.OnTriggerExit(o));
        }
    }

    /// <summary>Trigger volumes a controller or body collider is currently inside.</summary>
    public IReadOnlyList<Collider> TriggersTouching(Collider mover) =>
        inside.TryGetValue(mover, out var l) ? l : Array.Empty<Collider>();
}
