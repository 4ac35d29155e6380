/*
 * Moves one body through a physics step and answers its contacts. Integrate rebuilds the probes,
 * turns the gathered forces into velocity, collects nearby solids once, then advances in substeps
 * where each penetrating probe gets an impulse and the body is pushed out. Only after the pose is
 * written are new contacts reported and the rest counter updated. A sleeping body skips all this,
 * but Supported looks now and then for something still under it. Probes, inertia and shapeCollider
 * are shared state that BuildProbes must refresh before the step or the support check uses them.
 */
using System.Numerics;

namespace Quellburn.Engine;

public sealed partial class Rigidbody
{
    // Contact probes in the body's frame: points with a radius (a sphere is one probe, a box its
    // corners plus an inner sphere that keeps thin walls from being skipped).
    readonly List<(Vector3 P, float R)> probes = new();
    readonly List<Collider> near = new();
    readonly HashSet<Collider> touching = new();
    /// <summary>
    /// Contacts of the last simulated step. It is left alone during sleep, so a body that wakes on
    /// the same floor does not report it again.
    /// </summary>
    readonly HashSet<Collider> touchingBefore = new();
    /// <summary>
    /// First contacts found while solving, held back until the pose is written, because handlers
    /// run outside code.
    /// </summary>
    readonly List<(Collider C, Vector3 Point, Vector3 Normal, Vector3 RelVel)> entered = new();
    /// <summary>
    /// Diagonal inertia along the body's axes. It stays at one until the first BuildProbes, so an
    /// impulse torque before then acts as a plain change of spin.
    /// </summary>
    Vector3 inertia = Vector3.One;
    Vector3 comLocal;
    Collider? shapeCollider;
    int sleepChecks;

    /// <summary>
    /// Inertia is diagonal only in the body's frame, so the vector is rotated in, divided per axis
    /// and rotated back.
    /// </summary>
    Vector3 InvInertia(Vector3 worldV)
    {
        var q = transform.rotation;
        var l = Vector3.Transform(worldV, Quaternion.Conjugate(q));
        l = new Vector3(l.X / inertia.X, l.Y / inertia.Y, l.Z / inertia.Z);
        return Vector3.Transform(l, q);
    }

    Vector3 WorldInertia(Vector3 worldV)
    {
        var q = transform.rotation;
        var l = Vector3.Transform(worldV, Quaternion.Conjugate(q));
        return Vector3.Transform(MathX.Scale(l, inertia), q);
    }

    /// <summary>
    /// Takes the rotation as an argument because the transform keeps the old one until Integrate
    /// ends.
    /// </summary>
    static Vector3 InvInertia(Vector3 worldV, Quaternion q, Vector3 inertia)
    {
        var l = Vector3.Transform(worldV, Quaternion.Conjugate(q));
        return Vector3.Transform(new Vector3(l.X / inertia.X, l.Y / inertia.Y, l.Z / inertia.Z), q);
    }

    /// <summary>Reads the body's shape from its first solid collider.</summary>
    void BuildProbes()
    {
        probes.Clear();
        shapeCollider = null;
        foreach (var part in gameObject.components)
            if (part is Collider { destroyed: false } c && !c.isTrigger && c is not CharacterController && c.world is not null) { shapeCollider = c; break; }
        float m = MathF.Max(mass, 1e-4f);
        var t = transform;
        var pos = t.position;
        var inv = Quaternion.Conjugate(t.rotation);
        if (shapeCollider is null)
        {
            // With no solid collider the body gets the inertia of a 0.05 sphere (0.05² = 0.0025).
            // It still falls, but Integrate collects nothing for it to hit.
            probes.Add((Vector3.Zero, 0.05f));
            comLocal = Vector3.Zero;
            inertia = new Vector3(0.4f * m * 0.0025f);
            return;
        }
        ref readonly var s = ref shapeCollider.Shape;
        if (s.Kind == ShapeKind.Box)
        {
            comLocal = Vector3.Transform(s.Center - pos, inv);
            var rel = inv * s.Rotation; // box axes in the body's frame
            var h = s.Half;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the signs: i = 5 (binary 101) gives +X, -Y, +Z.
                var corner = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                probes.Add((comLocal + Vector3.Transform(corner, rel), 0f));
            }
            // Corners have radius 0, so this sphere is also what sets the substep length for a
            // box.
            float inner = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
            probes.Add((comLocal, inner));
            var size = h * 2f;
            inertia = new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y) * (m / 12f);
        }
        else
        {
            var a = Vector3.Transform(s.A - pos, inv);
            var b = Vector3.Transform(s.B - pos, inv);
            comLocal = (a + b) * 0.5f;
            probes.Add((a, s.Radius));
            if (s.Kind == ShapeKind.Capsule)
            {
                probes.Add((b, s.Radius));
                probes.Add((comLocal, s.Radius));
            }
            float r = MathF.Max(s.Radius, 1e-3f);
            float len = (b - a).Length();
            // Nearly equal ends count as a solid sphere; otherwise the shape is taken as a solid
            // cylinder along the body's Y axis.
            inertia = len < 1e-4f
                ? new Vector3(0.4f * m * r * r)
                : new Vector3(m * (3 * r * r + len * len) / 12f, 0.5f * m * r * r, m * (3 * r * r + len * len) / 12f);
        }
        // Keeps the divisions in InvInertia away from zero for tiny or very light shapes.
        inertia = Vector3.Max(inertia, new Vector3(1e-6f));
    }

    internal void Integrate(PhysicsWorld w, float dt)
    {
        // Every tenth call while asleep checks the support. A body woken here goes on to simulate
        // this same step.
        if (sleeping && !isKinematic && ++sleepChecks % 10 == 0 && !Supported(w)) WakeUp();
        if (isKinematic || sleeping || dt <= 0f)
        {
            // Dropped rather than kept, so forces added to a kinematic body do not pile up and
            // fire when it is released.
            force = torque = Vector3.Zero;
            return;
        }
        float m = MathF.Max(mass, 1e-4f);
        // Must come before the torque is applied below, which divides by the inertia built here.
        BuildProbes();
        var g = useGravity ? w.gravity : Vector3.Zero;
        velocityField += (g + force / m) * dt;
        angularVelocityField += InvInertia(torque) * dt;
        force = torque = Vector3.Zero;
        // Dividing cannot reverse the motion however large the drag: drag 50 at dt 0.02 halves the
        // speed, where multiplying by 1 - drag * dt would stop it dead.
        velocityField /= 1f + MathF.Max(drag, 0f) * dt;
        angularVelocityField /= 1f + MathF.Max(angularDrag, 0f) * dt;
        Constrain();

        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        float minDim = float.PositiveInfinity;
        foreach (var p in probes) if (p.R > 0f) minDim = MathF.Min(minDim, p.R);
        if (float.IsPositiveInfinity(minDim)) minDim = 0.05f;
        float travel = velocityField.Length() * dt;
        // Each substep covers at most half the smallest probe radius, up to 24 substeps. Radius
        // 0.05 at speed 9.5 and dt 0.02 travels 0.19, and 0.19 / 0.025 = 7.6 gives 8.
        int n = Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(minDim * 0.5f, 0.01f)), 1, 24);
        float h = dt / n;

        // Everything the body could touch during this step.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in probes)
        {
            var wp = pos + Vector3.Transform(p.P, rot);
            min = Vector3.Min(min, wp - new Vector3(p.R));
            max = Vector3.Max(max, wp + new Vector3(p.R));
        }
        // The candidates are not collected again after a bounce, so the box is padded by the full
        // travel on every side.
        var pad = new Vector3(travel + 0.05f);
        near.Clear();
        if (shapeCollider is not null)
        {
            w.CollectSolids(Vector3.Min(min, min + velocityField * dt) - pad, Vector3.Max(max, max + velocityField * dt) + pad, near);
            for (int i = near.Count - 1; i >= 0; i--)
            {
                var c = near[i];
                // Skipping colliders with a body leaves out this body's own parts as well as other
                // bodies.
                if (c.body is not null || w.Ignored(shapeCollider, c) || c is CharacterController { detectCollisions: false }) near.RemoveAt(i);
            }
        }

        touching.Clear();
        entered.Clear();
        for (int sub = 0; sub < n; sub++)
        {
            pos += velocityField * h;
            if (!freezeRotation && angularVelocityField.LengthSquared() > 1e-12f)
            {
                // The spin is about world axes, so it multiplies from the left. Normalizing
                // removes the length this linear step adds.
                var wq = new Quaternion(angularVelocityField * (0.5f * h), 0f);
                rot = Quaternion.Normalize(rot + wq * rot);
            }
            bool contact = false;
            // Up to four rounds, since pushing out of one surface can press the body into another.
            // Impulses act at once, so later probes see the changed velocity.
            for (int iter = 0; iter < 4 && near.Count > 0; iter++)
            {
                var com = pos + Vector3.Transform(comLocal, rot);
                float deepest = 0f;
                Vector3 deepN = default;
                foreach (var c in near)
                {
                    foreach (var p in probes)
                    {
                        var wp = pos + Vector3.Transform(p.P, rot);
                        if (!Geometry.Penetration(c.Shape, wp, wp, p.R, 0f, out var nrm, out float depth, out var pt) || depth <= 0f) continue;
                        contact = true;
                        var rel = Impulse(pt - com, nrm, m, rot);
                        // Add runs first, so a held contact is still recorded in touching. A
                        // collider enters the list once per step, with the velocity from before
                        // its first impulse.
                        if (touching.Add(c) && !touchingBefore.Contains(c)) entered.Add((c, pt, nrm, rel));
                        if (depth > deepest) { deepest = depth; deepN = nrm; }
                    }
                }
                if (deepest <= 0f) break;
                // Only the deepest push is applied. A box flat on the floor with four corners 0.01
                // deep must rise 0.01, not 0.04.
                pos += deepN * deepest;
            }
            if (contact)
            {
                // Rolling and scraping losses while touching.
                float k = MathF.Max(0f, 1f - MathF.Max(rollingResistance, 0f) * h);
                velocityField *= k;
                angularVelocityField *= k;
            }
            Constrain();
        }
        t.SetPositionAndRotation(pos, freezeRotation ? t.rotation : rot);

        touchingBefore.Clear();
        foreach (var c in touching) touchingBefore.Add(c);
        // Sent before the rest test, so a velocity set by a handler counts in it.
        foreach (var (c, pt, nrm, rel) in entered) NotifyCollision(c, pt, nrm, rel);

        bool slow = velocityField.Length() < sleepThreshold && angularVelocityField.Length() < sleepThreshold * 4f;
        // Needs 15 slow steps in a row with contact, so a body hanging at the top of its arc does
        // not fall asleep.
        restSteps = touching.Count > 0 && slow ? restSteps + 1 : 0;
        if (restSteps >= 15) Sleep();
    }

    /// <summary>Whether a sleeping body still touches something (its support may have gone).</summary>
    bool Supported(PhysicsWorld w)
    {
        BuildProbes();
        if (shapeCollider is null) return false;
        var pos = transform.position;
        var rot = transform.rotation;
        near.Clear();
        var (mn, mx) = shapeCollider.bounds;
        w.CollectSolids(mn - new Vector3(0.05f), mx + new Vector3(0.05f), near);
        foreach (var c in near)
        {
            if (c.body is not null || w.Ignored(shapeCollider, c)) continue;
            foreach (var p in probes)
            {
                var wp = pos + Vector3.Transform(p.P, rot);
                // Integrate passes 0 here and also tests the depth; this check passes 0.02 and
                // goes by the result alone.
                if (Geometry.Penetration(c.Shape, wp, wp, p.R, 0.02f, out _, out _, out _)) { near.Clear(); return true; }
            }
        }
        near.Clear();
        return false;
    }

    /// <summary>Bounce and friction at one contact; returns the closing velocity before it.</summary>
    Vector3 Impulse(Vector3 r, Vector3 n, float m, Quaternion rot)
    {
        var v = velocityField + Vector3.Cross(angularVelocityField, r);
        float vn = Vector3.Dot(v, n);
        // The point is already separating, so neither bounce nor friction applies.
        if (vn >= 0f) return v;
        bool spin = !freezeRotation;
        // Slow contacts get no rebound, which lets a body settle instead of hopping under gravity.
        float e = -vn > world!.bounceThreshold ? MathX.Clamp01(bounciness) : 0f;
        var rn = Vector3.Cross(r, n);
        float kn = 1f / m + (spin ? Vector3.Dot(Vector3.Cross(InvInertia(rn, rot, inertia), r), n) : 0f);
        // With mass 1, no spin, vn = -3 and e = 0.4, kn is 1 and jn is 4.2, so the body leaves at
        // 1.2. Spin raises kn and so lowers the impulse.
        float jn = -(1f + e) * vn / kn;
        velocityField += n * (jn / m);
        if (spin) angularVelocityField += InvInertia(Vector3.Cross(r, n * jn), rot, inertia);

        // Read again because the normal impulse may have changed the spin, and with it the sliding
        // speed.
        var v2 = velocityField + Vector3.Cross(angularVelocityField, r);
        var vt = v2 - n * Vector3.Dot(v2, n);
        float vtl = vt.Length();
        if (vtl > 1e-5f)
        {
            var tdir = vt / vtl;
            var rt = Vector3.Cross(r, tdir);
            float kt = 1f / m + (spin ? Vector3.Dot(Vector3.Cross(InvInertia(rt, rot, inertia), r), tdir) : 0f);
            // vtl / kt would stop the slide completely; friction caps it. With jn = 4.2, friction
            // 0.5 and mass 1 without spin, a slide of 5 drops to 2.9 and one of 1 stops.
            float jt = MathF.Min(vtl / kt, MathF.Max(friction, 0f) * jn);
            velocityField -= tdir * (jt / m);
            if (spin) angularVelocityField -= InvInertia(Vector3.Cross(r, tdir * jt), rot, inertia);
        }
        return v;
    }

    /// <summary>
    /// Zeroes frozen world axes. It runs again after each substep because contact impulses can
    /// bring the motion back.
    /// </summary>
    void Constrain()
    {
        var c = constraints;
        if (c == RigidbodyConstraints.None) return;
        var v = velocityField;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        velocityField = v;
        var a = angularVelocityField;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) a.X = 0;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) a.Y = 0;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) a.Z = 0;
        angularVelocityField = a;
    }

    void NotifyCollision(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (shapeCollider is null) return;
        var mine = new Collision(other, point, normal, relativeVelocity);
        // The other side sees the same contact with normal and velocity reversed.
        var theirs = new Collision(shapeCollider, point, -normal, -relativeVelocity);
        Send(gameObject, mine);
        Send(other.gameObject, theirs);

        static void Send(GameObject g, Collision info)
        {
            if (g.IsDestroyed) return;
            // Runs over a copy since a handler may add or remove components; the destroyed test is
            // made at each turn to catch those removed by an earlier one.
            foreach (var c in g.Components.ToArray())
                if (!c.destroyed && c.awoken) g.Context.Scenes.Guard(c, "OnCollisionEnter", () => c.OnCollisionEnter(info));
        }
    }
}
