/*
 * Answers ray, sphere-sweep and overlap queries against this world's colliders. Casts normalize
 * the direction, reject unusable input, call SyncIfStale and take a new stamp; candidates then
 * come from the grid, followed by those in dynamic that do not carry the stamp. A visitor struct
 * filters each candidate through Accepts and runs the exact test in Geometry, keeping either the
 * nearest hit or the full list. Overlap queries gather candidates with CollectAll and apply the
 * same filter. Cast and CheckSphere share the scratch list, so neither may run while the other is
 * using it.
 */
using System.Numerics;

namespace Quellburn.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The layer number selects one mask bit: layer 3 passes if bit 8 is set. Solid colliders need
    /// only that; triggers also need Collide, or UseGlobal with queriesHitTriggers on.
    /// </summary>
    bool Accepts(Collider c, int mask, QueryTriggerInteraction q)
    {
        if ((mask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (!c.isTrigger) return true;
        return q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
    }

    /// <summary>
    /// Keeps the closest hit in Best, Normal and Hit. Being a struct, it must reach the grid walk
    /// by ref, or the results would stay in a copy.
    /// </summary>
    struct NearestRay : ICellVisitor
    {
        public PhysicsWorld World;
        public Vector3 O, D;
        public int Mask;
        public QueryTriggerInteraction Q;
        public float Radius; // 0: a ray; otherwise a sphere sweep
        public float Best;
        public Vector3 Normal;
        public Collider? Hit;

        public float Visit(Collider c)
        {
            if (!World.Accepts(c, Mask, Q)) return Best;
            ref readonly var shape = ref c.Shape;
            // The bounds grow by Radius because O follows the sphere's centre. Passing Best as the
            // limit also skips colliders lying wholly beyond the hit already found.
            if (!HitsBounds(O, D, shape.Min - new Vector3(Radius), shape.Max + new Vector3(Radius), Best)) return Best;
            float t;
            Vector3 n;
            bool ok = Radius > 0f
                ? Geometry.SphereSweep(c.Shape, O, D, Radius, Best, out t, out n)
                : Geometry.Ray(c.Shape, O, D, Best, out t, out n);
            // Best starts at the maximum distance, so a hit exactly at the limit counts. At equal
            // distances the collider visited later wins.
            if (ok && t <= Best)
            {
                Best = t;
                Normal = n;
                Hit = c;
            }
            return Best;
        }
    }

    /// <summary>
    /// Unlike NearestRay, its limit stays at Max, so a near hit does not hide those behind it.
    /// </summary>
    struct AllRay : ICellVisitor
    {
        public PhysicsWorld World;
        public Vector3 O, D;
        public int Mask;
        public QueryTriggerInteraction Q;
        public float Radius, Max;
        public List<RaycastHit> Hits;

        public float Visit(Collider c)
        {
            if (!World.Accepts(c, Mask, Q)) return Max;
            float t;
            Vector3 n;
            bool ok = Radius > 0f
                ? Geometry.SphereSweep(c.Shape, O, D, Radius, Max, out t, out n)
                : Geometry.Ray(c.Shape, O, D, Max, out t, out n);
            // O + D * t is the sphere's centre on contact; stepping back along the normal by
            // Radius gives the surface point. Sweeping radius 0.5 from x = 0 along +X to a wall at
            // 4: t = 3.5, n = -X, point at x = 4. With Radius 0 nothing changes.
            if (ok) Hits.Add(new RaycastHit(c, O + D * t - n * Radius, n, t));
            return Max;
        }
    }

    /// <summary>Cheap test of a ray against a collider's bounds before the exact shape test.</summary>
    static bool HitsBounds(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT)
    {
        // Starting at 0 cuts off what lies behind the origin. An origin inside the bounds passes,
        // leaving the exact test to decide.
        float t0 = 0f, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < mn || oi > mx) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (mn - oi) * inv, b = (mx - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Nearest hit of a ray (radius 0) or a sphere sweep along a unit direction.</summary>
    bool Cast(Vector3 origin, Vector3 direction, float radius, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        var d = MathX.Normalized(direction);
        // The negated comparison also catches a NaN distance, and the sum is non-finite if a
        // coordinate is NaN or infinite.
        if (d == Vector3.Zero || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        // An infinite reach would make the sweep's end point NaN on axes where d is 0. A finite
        // limit also lets RayCapsule's best > maxT check reject a miss, whose best stays infinite.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;
        SyncIfStale();
        var v = new NearestRay { World = this, O = origin, D = d, Mask = layerMask, Q = q, Radius = radius, Best = maxDistance };
        // A fresh number marks this query. The loop over dynamic skips colliders whose queryStamp
        // already matches, so they are not tested a second time.
        int s = ++stamp;
        if (radius > 0f)
        {
            // A sweep touches the cells of its swept box.
            var end = origin + d * maxDistance;
            var r = new Vector3(radius);
            var list = scratch;
            list.Clear();
            grid.Collect(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, s, list);
            // The list is not sorted by distance; the nearest hit still wins because Visit lowers
            // Best as it goes.
            foreach (var c in list) v.Visit(c);
            list.Clear();
        }
        else grid.Walk(origin, d, maxDistance, s, ref v);
        foreach (var c in dynamic)
            if (c.queryStamp != s) v.Visit(c);
        if (v.Hit is null) return false;
        hit = new RaycastHit(v.Hit, origin + d * v.Best - v.Normal * radius, v.Normal, v.Best);
        return true;
    }

    /// <summary>
    /// Reused by Cast and CheckSphere to spare an allocation per call. Both clear it before
    /// filling, and again afterwards so it does not keep colliders alive.
    /// </summary>
    readonly List<Collider> scratch = new();

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Cast(origin, direction, 0f, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Catches zero, negative and NaN radii, which are cast as a plain ray.
        if (!(radius > 0f)) return Cast(origin, direction, 0f, out hit, maxDistance, layerMask, queryTriggerInteraction);
        return Cast(origin, direction, radius, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>Every hit along a ray (or a sphere sweep when radius &gt; 0), nearest first.</summary>
    public RaycastHit[] CastAll(Vector3 origin, Vector3 direction, float radius, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        var d = MathX.Normalized(direction);
        if (d == Vector3.Zero || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return [];
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e6f;
        SyncIfStale();
        var v = new AllRay { World = this, O = origin, D = d, Mask = layerMask, Q = q, Radius = MathF.Max(0f, radius), Max = maxDistance, Hits = new List<RaycastHit>() };
        int s = ++stamp;
        if (v.Radius > 0f)
        {
            var end = origin + d * maxDistance;
            var r = new Vector3(v.Radius);
            var list = new List<Collider>();
            grid.Collect(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r, s, list);
            foreach (var c in list) v.Visit(c);
        }
        else grid.Walk(origin, d, maxDistance, s, ref v);
        foreach (var c in dynamic)
            if (c.queryStamp != s) v.Visit(c);
        // The visiting order says nothing about distance, hence the sort. List.Sort is not stable,
        // so hits at equal distance come in no fixed order.
        v.Hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return v.Hits.ToArray();
    }

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var delta = end - start;
        float len = delta.Length();
        hit = default;
        // Guards the division by len below; points this close have no usable direction.
        if (len < 1e-6f) return false;
        return Cast(start, delta / len, 0f, out hit, len, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders touching a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Radius 0 is allowed and finds colliders containing the point; negative, NaN or infinite
        // input gives an empty array.
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z + radius)) return [];
        var list = new List<Collider>();
        var r = new Vector3(radius);
        CollectAll(position - r, position + r, list);
        // CollectAll was given the sphere's bounding box, so its corners can bring in colliders
        // the sphere misses. The cheap layer and trigger filter runs before the exact shape test.
        list.RemoveAll(c => !Accepts(c, layerMask, queryTriggerInteraction) || !Geometry.OverlapSphere(c.Shape, position, radius));
        return list.ToArray();
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f)) return false;
        var r = new Vector3(radius);
        var list = scratch;
        list.Clear();
        CollectAll(position - r, position + r, list);
        bool any = false;
        // Stops at the first match, but with break rather than return, so that scratch is still
        // emptied below.
        foreach (var c in list)
            if (Accepts(c, layerMask, queryTriggerInteraction) && Geometry.OverlapSphere(c.Shape, position, radius)) { any = true; break; }
        list.Clear();
        return any;
    }
}
