using System.Numerics;

namespace Quellburn.Engine;

/// <summary>Which sides of a controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by displacements. A move lifts by <see cref="stepOffset"/>, moves sideways
/// sliding along whatever it meets, then comes down again, so low steps are climbed. Ground no steeper
/// than <see cref="slopeLimit"/> holds the capsule in place and can be walked up; steeper ground is a
/// wall when walking into it and lets the capsule slide down under a downward move (it still reports
/// <see cref="CollisionFlags.Below"/>; <see cref="groundAngle"/> tells how steep it was). The capsule
/// ignores its own object's colliders and layers ignored against its own, and fires triggers as it moves.
/// </summary>
public sealed class CharacterController : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;
    float heightField = 2f;
    // The capsule rests this far from surfaces, so a ray cast down from its feet meets the ground.
    const float Gap = 0.005f;
    readonly List<Collider> candidates = new();
    float startFoot;
    bool steepLanding;
    Vector3 bestGround;

    public Vector3 center { get => centerField; set { centerField = value; Changed(); } }
    public float radius { get => radiusField; set { radiusField = MathF.Max(0.01f, value); Changed(); } }
    /// <summary>Full height, caps included.</summary>
    public float height { get => heightField; set { heightField = MathF.Max(0.02f, value); Changed(); } }
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float slopeLimit { get; set; } = 45f;
    /// <summary>Highest step climbed without jumping.</summary>
    public float stepOffset { get; set; } = 0.3f;
    /// <summary>Distance within which a surface counts as touched for the flags.</summary>
    public float skinWidth { get; set; } = 0.02f;
    /// <summary>When false, other controllers and bodies pass through this one.</summary>
    public bool detectCollisions { get; set; } = true;

    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }
    /// <summary>Actual displacement of the last move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Normal of the ground touched in the last move (zero when none).</summary>
    public Vector3 groundNormal { get; private set; }
    /// <summary>Angle of that ground to the horizontal, degrees.</summary>
    public float groundAngle => groundNormal == Vector3.Zero ? 0f : MathX.Angle(groundNormal, Vector3.UnitY);

    internal override WorldShape ComputeShape()
    {
        Segment(transform.position, out var a, out var b, out float r);
        return WorldShape.Capsule(a, b, r);
    }

    void Segment(Vector3 position, out Vector3 a, out Vector3 b, out float r)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        r = radiusField * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, heightField * s.Y * 0.5f - r);
        var c = position + Vector3.Transform(MathX.Scale(centerField, s), t.rotation);
        a = c - Vector3.UnitY * half;
        b = c + Vector3.UnitY * half;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding and sliding; reports what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = transform.position;
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) return collisionFlags;
        var w = world;
        if (w is null || !isActiveAndEnabled)
        {
            transform.position = start + motion;
            return CollisionFlags.None;
        }

        Segment(start, out var a, out var b, out float r);
        float reach = r + MathF.Abs(stepOffset) + skinWidth + 0.1f;
        var min = Vector3.Min(a, b);
        var max = Vector3.Max(a, b);
        min = Vector3.Min(min, min + motion) - new Vector3(reach);
        max = Vector3.Max(max, max + motion) + new Vector3(reach);
        candidates.Clear();
        w.CollectSolids(min, max, candidates);
        for (int i = candidates.Count - 1; i >= 0; i--)
        {
            var c = candidates[i];
            if (c == this || c.transform.IsChildOf(transform) || w.Ignored(this, c) || c is CharacterController { detectCollisions: false })
                candidates.RemoveAt(i);
        }

        var end = DoMove(start, motion, allowStep: true, out var flags, out var ground);
        if (steepLanding) end = DoMove(start, motion, allowStep: false, out flags, out ground);

        transform.position = end;
        float dt = Context.Time.deltaTime;
        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        groundNormal = ground;
        candidates.Clear();
        w.UpdateTriggers(this);
        return flags;
    }

    Vector3 DoMove(Vector3 start, Vector3 motion, bool allowStep, out CollisionFlags flags, out Vector3 ground)
    {
        flags = CollisionFlags.None;
        steepLanding = false;
        bestGround = Vector3.Zero;
        Segment(start, out var a0, out _, out float r0);
        startFoot = a0.Y - r0;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool moving = horizontal.LengthSquared() > 1e-12f;
        float step = allowStep && moving && motion.Y <= 0f ? MathF.Max(0f, stepOffset) : 0f;
        var pos = start;

        float up = step + MathF.Max(motion.Y, 0f);
        if (up > 0f) pos = Pass(pos, new Vector3(0, up, 0), Phase.Up, step > 0f, ref flags);
        float rose = pos.Y - start.Y;
        if (moving) pos = Pass(pos, horizontal, Phase.Side, step > 0f, ref flags);
        float down = MathF.Max(-motion.Y, 0f) + (step > 0f ? MathF.Min(MathF.Max(rose, 0f), step) : 0f);
        pos = Pass(pos, new Vector3(0, -down, 0), Phase.Down, step > 0f, ref flags);
        ground = bestGround;
        return pos;
    }

    enum Phase { Up, Side, Down }

    /// <summary>Lifts the capsule straight up until it only touches <paramref name="c"/>.</summary>
    Vector3 Rise(Collider c, Vector3 pos, out Vector3 normal)
    {
        for (int k = 0; k < 6; k++)
        {
            Segment(pos, out var a, out var b, out float r);
            if (!Geometry.Penetration(c.Shape, a, b, r + Gap, 0f, out var n, out float depth, out _)) break;
            if (depth <= 1e-5f || n.Y <= 0.05f) break;
            pos.Y += MathF.Min(depth / n.Y, depth * 4f);
        }
        Segment(pos, out var fa, out var fb, out float fr);
        normal = Geometry.Penetration(c.Shape, fa, fb, fr + Gap, 0.1f, out var fn, out _, out _) ? fn : Vector3.UnitY;
        return pos;
    }

    Vector3 Pass(Vector3 pos, Vector3 delta, Phase phase, bool stepping, ref CollisionFlags flags)
    {
        Segment(pos, out _, out _, out float r);
        float len = delta.Length();
        int n = len < 1e-9f ? 1 : Math.Clamp((int)MathF.Ceiling(len / MathF.Max(r * 0.4f, 0.02f)), 1, 64);
        var d = delta / n;
        for (int i = 0; i < n; i++)
        {
            pos += d;
            Resolve(ref pos, phase, stepping, ref flags);
        }
        return pos;
    }

    /// <summary>The sideways move that takes this capsule (at <paramref name="pos"/>) clear of another one.</summary>
    Vector3 ApartFrom(CharacterController other, Vector3 pos, float r)
    {
        other.Segment(other.transform.position, out var oa, out _, out float or);
        Segment(pos, out var a, out _, out _);
        var d = new Vector3(a.X - oa.X, 0, a.Z - oa.Z);
        float len = d.Length();
        float need = r + or + Gap - len;
        if (need <= 0f) return Vector3.Zero;
        // Exactly on top of each other: each side of the pair steps its own way, decided by names so that
        // every peer's copies of the two agree.
        if (len < 1e-4f)
        {
            int order = string.CompareOrdinal(gameObject.name, other.gameObject.name);
            if (order == 0) order = id.CompareTo(other.id);
            d = new Vector3(order <= 0 ? 1f : -1f, 0, 0);
            len = 1f;
        }
        return d / len * MathF.Min(need, r);
    }

    void Resolve(ref Vector3 pos, Phase phase, bool stepping, ref CollisionFlags flags)
    {
        float walkableY = MathF.Cos(MathX.Clamp(slopeLimit, 0f, 90f) * MathX.Deg2Rad);
        for (int iter = 0; iter < 4; iter++)
        {
            bool pushed = false;
            foreach (var c in candidates)
            {
                Segment(pos, out var a, out var b, out float r);
                if (!Geometry.Penetration(c.Shape, a, b, r + Gap, skinWidth, out var n, out float depth, out var pt)) continue;
                if (c is CharacterController other)
                {
                    // Another capsule is never ground to stand on: overlapping ones only part sideways,
                    // or one would climb the other and be thrown up or off.
                    flags |= CollisionFlags.Sides;
                    if (depth <= 1e-6f) continue;
                    pos += ApartFrom(other, pos, r);
                    pushed = true;
                    continue;
                }
                CollisionFlags side = pt.Y < a.Y - 1e-4f ? CollisionFlags.Below : pt.Y > b.Y + 1e-4f ? CollisionFlags.Above : CollisionFlags.Sides;
                flags |= side;
                bool walkable = side == CollisionFlags.Below && n.Y >= walkableY - 1e-4f;
                if (side == CollisionFlags.Below && n.Y > bestGround.Y) bestGround = n;
                if (depth <= 1e-6f) continue;
                pushed = true;
                if (phase == Phase.Down && side == CollisionFlags.Below)
                {
                    // Judge the ground where the capsule would rest on it, not where it sank in.
                    var rest = Rise(c, pos, out var restNormal);
                    if (restNormal.Y >= walkableY - 1e-4f)
                    {
                        pos = rest;
                        if (restNormal.Y > bestGround.Y || bestGround == n) bestGround = restNormal;
                    }
                    else
                    {
                        if (stepping) steepLanding = true;
                        pos += n * depth;
                    }
                }
                else if (walkable && phase == Phase.Side && pt.Y - startFoot <= MathF.Max(stepOffset, 0f) + 0.01f)
                {
                    // Held up by walkable ground: rise straight up, so slopes neither push back nor slide.
                    pos.Y += MathF.Min(depth / MathF.Max(n.Y, 0.05f), depth * 4f);
                }
                else if (phase == Phase.Side && n.Y > -0.05f)
                {
                    // Walls and too-steep ground stop sideways motion without lifting the capsule.
                    var nh = new Vector3(n.X, 0f, n.Z);
                    float l = nh.Length();
                    if (l > 1e-4f) pos += nh / l * MathF.Min(depth / l, depth * 4f);
                    else pos += n * depth;
                }
                else pos += n * depth;
            }
            if (!pushed) break;
        }
    }
}
