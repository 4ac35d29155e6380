using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// The physics of one peer: every enabled collider, rigid body and character controller, the layer
/// ignore table, the queries and the fixed step (bodies, then trigger enter and exit). It lives in a
/// context slot: <see cref="Of"/> (or <c>ctx.Get&lt;PhysicsWorld&gt;()</c> followed by any use) binds it
/// to the context and hooks its step into the context's physics steps.
/// </summary>
/// <remarks>
/// Colliders that neither belong to a rigid body nor are a character controller start in the static
/// grid; one found to have moved is taken out of the grid and tested directly from then on. Such moves
/// are noticed once per frame and per physics step (or at once after <see cref="SyncTransforms"/>).
/// Layers: 0–31, masks are bit sets. Queries default to <see cref="Physics.DefaultRaycastLayers"/>
/// (every layer but 2, where avatars live, so an avatar's own rays never meet its capsule); overlaps
/// default to every layer. The ignore table applies to controllers, bodies and triggers, not to queries.
/// </remarks>
public sealed partial class PhysicsWorld
{
    PeerContext? ctx;
    readonly List<Collider> all = new();
    readonly List<Collider> dynamic = new();
    readonly List<Collider> staticSet = new();
    readonly List<Collider> movers = new();
    readonly List<Rigidbody> bodies = new();
    readonly StaticGrid grid = new();
    readonly uint[] ignore = new uint[32];
    bool gridDirty;
    int nextId = 1;
    int stamp;
    int stepCount;
    (int Frame, int Step) synced = (-1, -1);

    /// <summary>Gravity for rigid bodies, units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> meet trigger volumes.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    /// <summary>Speed below which a bounce does not rebound (the body just stops along the normal).</summary>
    public float bounceThreshold { get; set; } = 1f;

    public PeerContext? Context => ctx;
    public int ColliderCount => all.Count;
    public int StaticColliderCount => staticSet.Count;

    /// <summary>The world of a context, created and hooked into its physics steps on first use.</summary>
    public static PhysicsWorld Of(PeerContext context)
    {
        var w = context.Get<PhysicsWorld>();
        if (w.ctx is null) w.Bind(context);
        return w;
    }

    void Bind(PeerContext context)
    {
        ctx = context;
        context.Hooks.PhysicsStep.Add(Step);
    }

    // ---- layers ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignoreCollision = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) return;
        if (ignoreCollision)
        {
            ignore[layer1] |= 1u << layer2;
            ignore[layer2] |= 1u << layer1;
        }
        else
        {
            ignore[layer1] &= ~(1u << layer2);
            ignore[layer2] &= ~(1u << layer1);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (ignore[layer1] & (1u << layer2)) != 0;

    internal bool Ignored(Collider a, Collider b) => GetIgnoreLayerCollision(a.gameObject.layer & 31, b.gameObject.layer & 31);

    // ---- registry ----

    internal void Add(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        if (c.id == 0) c.id = nextId++;
        c.body = FindBody(c, null);
        // Colliders carried by a controller (hit boxes) move with it: keep them out of the grid.
        if (c is not CharacterController && c.GetComponentInParent<CharacterController>() is not null) c.movable = true;
        all.Add(c);
        Sort(c);
    }

    void Sort(Collider c)
    {
        if (c.body is null && c is not CharacterController && !c.movable)
        {
            staticSet.Add(c);
            c.isStatic = true;
            c.gridVersion = c.transform.Version;
            gridDirty = true;
        }
        else dynamic.Add(c);
        if ((c is CharacterController || c.body is not null) && !movers.Contains(c)) movers.Add(c);
    }

    static Rigidbody? FindBody(Collider c, Rigidbody? leaving)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            foreach (var comp in t.gameObject.components)
                if (comp is Rigidbody b && b != leaving && !b.IsDestroyed) return b;
        return null;
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        c.world = null;
        all.Remove(c);
        if (c.isStatic) { staticSet.Remove(c); gridDirty = true; c.isStatic = false; }
        else dynamic.Remove(c);
        if (movers.Remove(c)) orphanMovers.Add(c);
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.isStatic) gridDirty = true;
    }

    internal void AddBody(Rigidbody b)
    {
        if (!bodies.Contains(b)) bodies.Add(b);
        Reattach(null);
    }

    internal void RemoveBody(Rigidbody b)
    {
        bodies.Remove(b);
        Reattach(b);
    }

    /// <summary>Colliders may have gained or lost a body: sort them again.</summary>
    void Reattach(Rigidbody? leaving)
    {
        foreach (var c in all)
        {
            var b = FindBody(c, leaving);
            if (b == c.body) continue;
            if (c.isStatic) { staticSet.Remove(c); gridDirty = true; c.isStatic = false; }
            else dynamic.Remove(c);
            c.body = b;
            if (b is null && c is not CharacterController) movers.Remove(c);
            Sort(c);
        }
    }

    /// <summary>Takes notice of moved static colliders and rebuilds the grid now.</summary>
    public void SyncTransforms()
    {
        for (int i = staticSet.Count - 1; i >= 0; i--)
        {
            var c = staticSet[i];
            if (c.transform.Version != c.gridVersion)
            {
                // It moves: test it directly from now on.
                staticSet.RemoveAt(i);
                c.isStatic = false;
                c.movable = true;
                dynamic.Add(c);
                gridDirty = true;
            }
        }
        if (gridDirty)
        {
            foreach (var c in staticSet) c.gridVersion = c.transform.Version;
            grid.Build(staticSet);
            gridDirty = false;
        }
        synced = ctx is null ? (-1, -1) : (ctx.Time.frameCount, stepCount);
    }

    void SyncIfStale()
    {
        if (gridDirty || ctx is null || synced != (ctx.Time.frameCount, stepCount)) SyncTransforms();
    }

    // ---- the fixed step ----

    /// <summary>One physics step: move the bodies, then report trigger entries and exits.</summary>
    public void Step(float dt)
    {
        stepCount++;
        SyncTransforms();
        using (var moving = new Snapshot<Rigidbody>(bodies))
            for (int i = 0; i < moving.Count; i++)
                if (moving[i].isActiveAndEnabled) moving[i].Integrate(this, dt);
        UpdateTriggers();
    }

    /// <summary>Non-trigger colliders whose bounds touch the box (for movers), each once.</summary>
    internal void CollectSolids(Vector3 min, Vector3 max, List<Collider> into)
    {
        SyncIfStale();
        int s = ++stamp;
        int start = into.Count;
        grid.Collect(min, max, s, into);
        foreach (var c in dynamic)
            if (c.queryStamp != s && c.Shape.Overlaps(min, max)) { c.queryStamp = s; into.Add(c); }
        for (int i = into.Count - 1; i >= start; i--)
            if (into[i].isTrigger) into.RemoveAt(i);
    }

    internal void CollectAll(Vector3 min, Vector3 max, List<Collider> into)
    {
        SyncIfStale();
        int s = ++stamp;
        grid.Collect(min, max, s, into);
        foreach (var c in dynamic)
            if (c.queryStamp != s && c.Shape.Overlaps(min, max)) { c.queryStamp = s; into.Add(c); }
    }
}
