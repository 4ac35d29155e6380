/*
 * Computes ray hits, sphere sweeps, penetration and overlap for two shape families: rotated boxes,
 * and segments with a radius (capsules, or spheres when both ends meet). The entry methods take a
 * WorldShape and branch on its Kind. Box tests move the query into the box's own frame with
 * InvRotation, work against -Half..Half, and turn the resulting normal back with Rotation. A sweep
 * is solved as a ray against a shape grown by the sphere's radius, so SphereSweep builds on
 * RayAabb and RayCapsule, while Overlap reuses Penetration unless both shapes are boxes. The class
 * keeps no state between calls.
 */
using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// Exact shape tests used by the queries, the controller and the bodies. Directions passed to the ray
/// tests are unit length. A ray or sweep that starts inside a shape does not hit that shape, so a ray
/// leaving a wall from inside finds what lies behind it.
/// </summary>
internal static class Geometry
{
    /// <summary>
    /// Shared cut-off for "practically zero". Compared with a squared length it means about 0.0003
    /// units, so shorter segments are treated as points.
    /// </summary>
    const float Eps = 1e-7f;

    // ---- rays ----

    public static bool Ray(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        // A kind other than Box is read as segment A-B with Radius; when A and B coincide,
        // RayCapsule hands over to RaySphere.
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, o, d, maxT, out t, out normal);
            default: return RayCapsule(o, d, s.A, s.B, s.Radius, maxT, out t, out normal);
        }
    }

    /// <summary>
    /// Rotation keeps lengths, so the t found in box space is also the world distance. RayAabb
    /// reports a negative t for an origin inside the box, and the t &lt; 0 check turns that into a
    /// miss.
    /// </summary>
    public static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var lo = Vector3.Transform(o - s.Center, s.InvRotation);
        var ld = Vector3.Transform(d, s.InvRotation);
        if (!RayAabb(lo, ld, -s.Half, s.Half, maxT, out t, out int axis, out float sign) || t < 0f)
        {
            normal = default;
            return false;
        }
        // Only the entered axis is set, which gives the outward face normal in box space before it
        // is rotated to world.
        var n = Vector3.Zero;
        if (axis == 0) n.X = sign; else if (axis == 1) n.Y = sign; else n.Z = sign;
        normal = Vector3.Transform(n, s.Rotation);
        return true;
    }

    /// <summary>Slab test; t is the entry distance (0 or less when the origin is inside).</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out int axis, out float sign)
    {
        // The ray is inside the box where its three slab intervals overlap: tmin is the latest
        // entry so far, tmax the earliest exit. Starting tmax at maxT also drops boxes that begin
        // beyond the ray's reach.
        float tmin = float.NegativeInfinity, tmax = maxT;
        axis = 0;
        sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float mn = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float mx = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            // A ray parallel to this slab never crosses its planes, and dividing by di would give
            // infinities or NaN. It can only hit if the origin already lies between the planes,
            // which are included.
            if (MathF.Abs(di) < Eps)
            {
                if (oi < mn || oi > mx) { t = 0; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (mn - oi) * inv, t2 = (mx - oi) * inv;
            // Moving in the positive direction enters through the min face, whose outward normal
            // is -1; a swap means negative travel and entry through the max face. From x = -5
            // along +X into -1..1: t1 = 4, t2 = 6, so t = 4 and sign = -1.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0; return false; }
        }
        t = tmin;
        // tmax below 0 means the whole box lies behind the origin. An origin inside passes with a
        // negative t, which RayBox rejects and SphereSweep clamps to 0.
        return tmax >= 0f && tmin <= maxT;
    }

    /// <summary>
    /// Solves the quadratic for |o + d*t - c| = r, whose leading coefficient is 1 only because d is
    /// unit length. From (-5,0,0) along +X at a unit sphere in the origin: b = -5, cc = 24, h = 1,
    /// so t = 5 - 1 = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - r * r;
        t = 0;
        normal = default;
        if (cc <= 0f) return false; // starts inside
        float h = b * b - cc;
        // A negative h means the line misses the sphere; a positive b means the ray, already
        // outside, is heading away.
        if (h < 0f || b > 0f) return false;
        t = -b - MathF.Sqrt(h);
        if (t < 0f || t > maxT) return false;
        normal = (o + d * t - c) / r;
        return true;
    }

    /// <summary>
    /// Takes the nearest of three candidates: the cylinder side between a and b, and the sphere at
    /// either end. Parts of the spheres buried in the cylinder are entered later than its side, so
    /// the minimum is on the outer surface.
    /// </summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var ba = b - a;
        float baba = ba.LengthSquared();
        if (baba < Eps) return RaySphere(o, d, a, r, maxT, out t, out normal);
        var oa = o - a;
        // Starts inside: no hit.
        float y0 = MathX.Clamp(Vector3.Dot(oa, ba) / baba, 0f, 1f);
        if ((o - (a + ba * y0)).LengthSquared() <= r * r) return false;

        float best = float.PositiveInfinity;
        var bestN = Vector3.Zero;
        float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(d, oa), oaoa = oa.LengthSquared();
        // Equals baba times the squared sine of the angle between ray and axis. Near zero the ray
        // runs along the axis, the side quadratic degenerates, and only the end spheres are
        // tested.
        float qa = baba - bard * bard;
        if (qa > Eps)
        {
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float tt = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by baba, so 0..baba spans the segment and hits
                // outside it are left to the end spheres. With a = (0,0,0), b = (0,2,0), r = 0.5
                // and a ray from (-5,1,0) along +X: qa = 4, qb = -20, qc = 99, h = 4, so tt = 4.5
                // and y = 2, within 0..4.
                float y = baoa + tt * bard;
                if (tt >= 0f && y > 0f && y < baba)
                {
                    best = tt;
                    var p = o + d * tt;
                    bestN = (p - (a + ba * (y / baba))) / r;
                }
            }
        }
        if (RaySphere(o, d, a, r, maxT, out float ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (RaySphere(o, d, b, r, maxT, out float tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best > maxT) return false;
        t = best;
        normal = bestN;
        return true;
    }

    // ---- sphere sweeps ----

    /// <summary>Sweeps a sphere of radius r from o along d; the normal points from the surface to the sphere.</summary>
    public static bool SphereSweep(in WorldShape s, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 normal)
    {
        // A sphere of radius r touches a capsule exactly when its centre is r + Radius from the
        // segment, so the sweep becomes a ray against the fatter capsule.
        if (s.Kind != ShapeKind.Box) return RayCapsule(o, d, s.A, s.B, s.Radius + r, maxT, out t, out normal);

        t = 0;
        normal = default;
        var lo = Vector3.Transform(o - s.Center, s.InvRotation);
        var ld = Vector3.Transform(d, s.InvRotation);
        var h = s.Half;
        // Starting overlap is not a hit.
        if ((lo - Vector3.Clamp(lo, -h, h)).LengthSquared() <= r * r) return false;
        // The box grown by r has square edges, while the surface the centre may reach is rounded
        // there. The grown box gives the first candidate, and the entry point p decides whether it
        // stands.
        var e = h + new Vector3(r);
        if (!RayAabb(lo, ld, -e, e, maxT, out float te, out int axis, out float sign)) return false;
        // The centre can start within the grown box without touching the real one, near an edge or
        // corner; the sweep then begins at p = lo.
        te = MathF.Max(te, 0f);
        var p = lo + ld * te;
        int outside = 0;
        if (MathF.Abs(p.X) > h.X) outside++;
        if (MathF.Abs(p.Y) > h.Y) outside++;
        if (MathF.Abs(p.Z) > h.Z) outside++;
        Vector3 ln;
        // With at most one coordinate beyond the real box, p lies over a flat face and the slab
        // hit is exact. For half 1 and r = 0.5, from (-5,0,0) along +X, te = 3.5 stands. From
        // (-5,1.4,0), p = (-1.5,1.4,0) has two coordinates outside, and the edge capsule gives 3.7
        // instead.
        if (outside <= 1 && te > 0f)
        {
            t = te;
            ln = Vector3.Zero;
            if (axis == 0) ln.X = sign; else if (axis == 1) ln.Y = sign; else ln.Z = sign;
        }
        else
        {
            // Edge or corner region: the rounded part, made of the box's edges as capsules.
            float best = float.PositiveInfinity;
            ln = Vector3.Zero;
            float sx = MathF.Sign(p.X), sy = MathF.Sign(p.Y), sz = MathF.Sign(p.Z);
            // MathF.Sign returns 0 on a middle plane, which would put the corner there instead of
            // on the box; either side serves, so 1 is taken.
            if (sx == 0) sx = 1;
            if (sy == 0) sy = 1;
            if (sz == 0) sz = 1;
            // Only edges next to the region can be met first; test the three edges through the nearest corner.
            Span<(Vector3, Vector3)> edges = stackalloc (Vector3, Vector3)[3];
            var corner = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
            edges[0] = (corner with { X = -corner.X }, corner);
            edges[1] = (corner with { Y = -corner.Y }, corner);
            edges[2] = (corner with { Z = -corner.Z }, corner);
            foreach (var (ea, eb) in edges)
            {
                if (RayCapsule(lo, ld, ea, eb, r, maxT, out float tc, out var nc) && tc < best)
                {
                    best = tc;
                    ln = nc;
                }
            }
            if (float.IsPositiveInfinity(best)) return false;
            t = best;
        }
        if (t > maxT) return false;
        normal = Vector3.Transform(ln, s.Rotation);
        return true;
    }

    // ---- closest points and penetration ----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l = ab.LengthSquared();
        // A near-zero length would make the division below blow up, so a stands for the whole
        // segment.
        if (l < Eps) return a;
        return a + ab * MathX.Clamp(Vector3.Dot(p - a, ab) / l, 0f, 1f);
    }

    /// <summary>Closest points of two segments (p1-q1, p2-q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { c1 = p1; c2 = p2; return; }
        // The first segment is a point: s is fixed and that point is projected onto the second
        // segment. The e <= Eps case below mirrors this.
        if (a <= Eps) { s = 0; t = MathX.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps) { t = 0; s = MathX.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // s is first solved for the infinite lines and clamped, then t is derived from it.
                // For parallel segments denom is near zero and many pairs are equally close, so s
                // = 0 is picked.
                s = denom > Eps ? MathX.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the target point, so s has to be solved again for that end. For
                // (0,0,0)-(2,0,0) and (5,1,0)-(5,3,0): s clamps to 1, t = -0.5 becomes 0, s stays
                // 1, giving (2,0,0) and (5,1,0).
                if (t < 0) { t = 0; s = MathX.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = MathX.Clamp((b - c) / a, 0, 1); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// How far a capsule (segment a-b, radius r; a sphere when a equals b) sinks into a shape. On true,
    /// <paramref name="normal"/> points out of the shape towards the capsule, <paramref name="depth"/> is
    /// how far the capsule must move along it to only touch, and <paramref name="point"/> is the contact
    /// on the shape's surface. A capsule closer than <paramref name="r"/> + <paramref name="margin"/> also
    /// counts (with a negative depth), which the controller uses for its contact flags.
    /// </summary>
    public static bool Penetration(in WorldShape s, Vector3 a, Vector3 b, float r, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        if (s.Kind == ShapeKind.Box) return PenetrationBox(s, a, b, r, margin, out normal, out depth, out point);
        ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
        var delta = c1 - c2;
        float dist = delta.Length();
        float reach = r + s.Radius;
        if (dist >= reach + margin) { normal = default; depth = 0; point = default; return false; }
        // When the axes touch or cross there is no direction to normalize, so straight up is used
        // to keep the normal unit length.
        normal = dist > 1e-6f ? delta / dist : Vector3.UnitY;
        // With r = 0.5, Radius = 0.5 and dist = 0.8, depth is 0.2; at dist = 1.05 with margin 0.1
        // it is -0.05 and the method still returns true.
        depth = reach - dist;
        point = c2 + normal * s.Radius;
        return true;
    }

    /// <summary>
    /// Finds the segment point p nearest the box, then its nearest box point q. If they differ, the
    /// normal runs from q to p; if they coincide, that direction is undefined and a face is chosen
    /// instead.
    /// </summary>
    static bool PenetrationBox(in WorldShape s, Vector3 a, Vector3 b, float r, float margin, out Vector3 normal, out float depth, out Vector3 point)
    {
        var la = Vector3.Transform(a - s.Center, s.InvRotation);
        var lb = Vector3.Transform(b - s.Center, s.InvRotation);
        var h = s.Half;
        var ld = lb - la;
        // Squared distance to a box is convex along the segment: bisect on the sign of its slope.
        float t;
        if (ld.LengthSquared() < Eps) t = 0;
        else
        {
            float lo = 0f, hi = 1f;
            // A slope already rising at the start puts the minimum at a; one still falling at the
            // end puts it at b. Otherwise the sign changes in between, and 22 halvings narrow t to
            // under a millionth of the segment.
            if (Slope(la, ld, h, 0f) >= 0f) t = 0f;
            else if (Slope(la, ld, h, 1f) <= 0f) t = 1f;
            else
            {
                for (int i = 0; i < 22; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Slope(la, ld, h, mid) > 0f) hi = mid; else lo = mid;
                }
                t = (lo + hi) * 0.5f;
            }
        }
        var p = la + ld * t;
        var q = Vector3.Clamp(p, -h, h);
        var delta = p - q;
        float dist2 = delta.LengthSquared();
        Vector3 ln;
        if (dist2 > 1e-10f)
        {
            float dist = MathF.Sqrt(dist2);
            if (dist >= r + margin) { normal = default; depth = 0; point = default; return false; }
            ln = delta / dist;
            depth = r - dist;
            point = Vector3.Transform(q, s.Rotation) + s.Center;
        }
        else
        {
            // The segment passes through the box: leave along the face that needs the least travel.
            var mn = Vector3.Min(la, lb);
            var mx = Vector3.Max(la, lb);
            depth = float.PositiveInfinity;
            ln = Vector3.UnitY;
            // To leave through +X the lowest X of the whole segment has to reach h.X, hence h.X -
            // mn.X; the opposite face uses the highest. Ties keep the face tried first.
            Try(h.X - mn.X, Vector3.UnitX, ref depth, ref ln);
            Try(mx.X + h.X, -Vector3.UnitX, ref depth, ref ln);
            Try(h.Y - mn.Y, Vector3.UnitY, ref depth, ref ln);
            Try(mx.Y + h.Y, -Vector3.UnitY, ref depth, ref ln);
            Try(h.Z - mn.Z, Vector3.UnitZ, ref depth, ref ln);
            Try(mx.Z + h.Z, -Vector3.UnitZ, ref depth, ref ln);
            // The travel so far only brings the segment to the face; r more clears the capsule's
            // thickness. A point at x = 0.8 in a box of half 1 with r = 0.5 travels 0.2, so depth
            // = 0.7 along +X.
            depth += r;
            var face = p + ln * (depth - r);
            // p need not be the segment's deepest point, so moving it by the full travel can
            // overshoot the face; the clamp brings it back onto the surface.
            point = Vector3.Transform(Vector3.Clamp(face, -h, h), s.Rotation) + s.Center;
        }
        normal = Vector3.Transform(ln, s.Rotation);
        return true;

        static void Try(float d, Vector3 n, ref float best, ref Vector3 bestN)
        {
            if (d < best) { best = d; bestN = n; }
        }
    }

    /// <summary>
    /// Half the derivative of the squared distance from the box to a + d*t. Only its sign matters
    /// to the bisection; it is 0 while the point is inside the box.
    /// </summary>
    static float Slope(Vector3 a, Vector3 d, Vector3 h, float t)
    {
        var p = a + d * t;
        return Vector3.Dot(p - Vector3.Clamp(p, -h, h), d);
    }

    // ---- overlaps ----

    public static bool OverlapSphere(in WorldShape s, Vector3 c, float r) =>
        s.Kind == ShapeKind.Box
            ? (Vector3.Transform(c - s.Center, s.InvRotation) is var l && (l - Vector3.Clamp(l, -s.Half, s.Half)).LengthSquared() <= r * r)
            : (c - ClosestOnSegment(c, s.A, s.B)).LengthSquared() <= (r + s.Radius) * (r + s.Radius);

    /// <summary>Whether two shapes overlap (touching counts).</summary>
    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        // Whichever shape is not a box supplies the segment. Swapping the arguments is harmless
        // because the normal, depth and point are discarded.
        if (x.Kind != ShapeKind.Box) return Penetration(y, x.A, x.B, x.Radius, 0f, out _, out _, out _);
        if (y.Kind != ShapeKind.Box) return Penetration(x, y.A, y.B, y.Radius, 0f, out _, out _, out _);
        return BoxBox(x, y);
    }

    static bool BoxBox(in WorldShape x, in WorldShape y)
    {
        // Separating axis test over the 15 candidate axes.
        Span<Vector3> ax = stackalloc Vector3[3];
        Span<Vector3> ay = stackalloc Vector3[3];
        ax[0] = Vector3.Transform(Vector3.UnitX, x.Rotation); ax[1] = Vector3.Transform(Vector3.UnitY, x.Rotation); ax[2] = Vector3.Transform(Vector3.UnitZ, x.Rotation);
        ay[0] = Vector3.Transform(Vector3.UnitX, y.Rotation); ay[1] = Vector3.Transform(Vector3.UnitY, y.Rotation); ay[2] = Vector3.Transform(Vector3.UnitZ, y.Rotation);
        var d = y.Center - x.Center;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(ax[i], d, x, y, ax, ay)) return false;
            if (Separated(ay[i], d, x, y, ax, ay)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ax[i], ay[j]);
                // Parallel edges give a cross product near zero that holds mostly rounding error;
                // the face axes tested above cover that arrangement.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, x, y, ax, ay)) return false;
            }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the two projected half sizes. The axis need
    /// not be unit length, since both sides scale with it. Two boxes of half 1 with centres 3 apart
    /// on X give 3 &gt; 2, a gap; at exactly 2 they count as touching.
    /// </summary>
    static bool Separated(Vector3 axis, Vector3 d, in WorldShape x, in WorldShape y, Span<Vector3> ax, Span<Vector3> ay)
    {
        float rx = x.Half.X * MathF.Abs(Vector3.Dot(ax[0], axis)) + x.Half.Y * MathF.Abs(Vector3.Dot(ax[1], axis)) + x.Half.Z * MathF.Abs(Vector3.Dot(ax[2], axis));
        float ry = y.Half.X * MathF.Abs(Vector3.Dot(ay[0], axis)) + y.Half.Y * MathF.Abs(Vector3.Dot(ay[1], axis)) + y.Half.Z * MathF.Abs(Vector3.Dot(ay[2], axis));
        return MathF.Abs(Vector3.Dot(d, axis)) > rx + ry;
    }
}
