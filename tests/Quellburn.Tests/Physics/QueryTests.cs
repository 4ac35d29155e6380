/*
 * Checks ray casts, sphere casts, overlaps, layer masks and trigger rules against answers worked
 * out from the geometry. Tests place colliders through a PhysicsScene, call the static
 * Engine.Physics queries in that current context, and compare collider, point, normal and
 * distance. Two tests use seeded random rays: one verifies hits in the box's own frame, the other
 * compares the scene query with testing colliders one by one. The queries depend on shared
 * settings, such as the global trigger switch and the layer ignore table, so the order of steps
 * within a test matters.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Physics;

public class QueryTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 30f)]
    [InlineData(20f, 0f, -25f)]
    [InlineData(10f, 45f, 15f)]
    public void Ray_down_onto_a_tilted_box_meets_its_top_face(float ex, float ey, float ez)
    {
        using var s = new PhysicsScene();
        var box = s.Box(Vector3.Zero, new Vector3(6, 2, 6), new Vector3(ex, ey, ez));
        var n = Vector3.Transform(Vector3.UnitY, MathX.Euler(ex, ey, ez));
        // The top face is the plane n·p = 1 (half height).
        float y = 1f / n.Y;

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));

        Assert.Same(box, hit.collider);
        VecAssert.Near(new Vector3(0, y, 0), hit.point);
        VecAssert.Near(n, hit.normal);
        Assert.Equal(5f - y, hit.distance, 3);
    }

    [Fact]
    public void Rays_from_many_sides_land_on_the_surface_of_a_rotated_box()
    {
        using var s = new PhysicsScene();
        var rot = MathX.Euler(17, 40, -12);
        var half = new Vector3(1.5f, 0.75f, 2f);
        s.Box(new Vector3(3, 1, -2), half * 2, new Vector3(17, 40, -12), tag: "Metal");
        // The fixed seed makes the same 200 rays come up on each run, so a failure can be
        // repeated.
        var rng = new Random(5);
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            var target = new Vector3(3, 1, -2) + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
            // Starting 10 units back puts the origin outside the box, whose corners are about 2.6
            // from its centre, and a length of 20 reaches well past it.
            var origin = target - dir * 10f;
            // A target may lie up to 0.87 from the centre while the thinnest half extent is 0.75,
            // so a rare miss is legitimate; the hit count at the end keeps misses from hiding a
            // broken query.
            if (!Engine.Physics.Raycast(origin, dir, out var hit, 20f)) continue;
            hits++;
            Assert.Equal("Metal", hit.tag);
            VecAssert.Near(origin + dir * hit.distance, hit.point);
            Assert.True(Vector3.Dot(hit.normal, dir) < 0f);
            // In the box's frame the point lies on the face the normal names.
            var local = Vector3.Transform(hit.point - new Vector3(3, 1, -2), Quaternion.Inverse(rot));
            var ln = Vector3.Transform(hit.normal, Quaternion.Inverse(rot));
            var along = Vector3.Abs(ln);
            // Undoing the rotation turns a face normal into plus or minus one axis, so the
            // component near 1 names the face. The point's coordinate on that axis must then equal
            // the half extent with the normal's sign.
            int axis = along.X > 0.99f ? 0 : along.Y > 0.99f ? 1 : 2;
            float coord = axis == 0 ? local.X : axis == 1 ? local.Y : local.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            Assert.Equal(h * MathF.Sign(axis == 0 ? ln.X : axis == 1 ? ln.Y : ln.Z), coord, 3);
            // Lying on the face's plane is not enough; this also keeps the point within the face's
            // edges.
            Assert.True(MathF.Abs(local.X) <= half.X + 1e-3f && MathF.Abs(local.Y) <= half.Y + 1e-3f && MathF.Abs(local.Z) <= half.Z + 1e-3f);
        }
        Assert.True(hits > 150);
    }

    [Fact]
    public void Sphere_cast_meets_a_tilted_face_and_a_box_edge()
    {
        using var s = new PhysicsScene();
        s.Box(Vector3.Zero, new Vector3(6, 2, 6), new Vector3(0, 0, 30));
        var n = Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, 30));
        const float r = 0.5f;

        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 6, 0), r, -Vector3.UnitY, out var hit, 20f));
        // The sphere's centre stops on the face's plane moved out by r, so y = 1.5 / cos 30° =
        // 1.732 and the travel is 6 - 1.732 = 4.268. The reported distance is that of the centre,
        // and the contact point lies r behind it along the normal.
        float t = 6f - (1f + r) / n.Y;
        Assert.Equal(t, hit.distance, 3);
        VecAssert.Near(n, hit.normal);
        VecAssert.Near(new Vector3(0, 6 - t, 0) - n * r, hit.point);

        // Entering a second scene makes it current, so the queries below meet its box and not the
        // tilted one. The scopes close in reverse order at the end of the method.
        using var s2 = new PhysicsScene();
        s2.Box(Vector3.Zero, new Vector3(2, 2, 2));
        // Passing 0.3 above the top face, the sphere meets the near top edge.
        Assert.True(Engine.Physics.SphereCast(new Vector3(-5, 1.3f, 0), r, Vector3.UnitX, out var edge, 10f));
        // The centre passes 0.3 above the edge, so contact comes when it is sqrt(0.25 - 0.09) =
        // 0.4 short of it, at x = -1.4 after 3.6 units. The normal is (-0.4, 0.3) / 0.5 = (-0.8,
        // 0.6).
        Assert.Equal(3.6f, edge.distance, 3);
        VecAssert.Near(new Vector3(-0.8f, 0.6f, 0), edge.normal);
        VecAssert.Near(new Vector3(-1, 1, 0), edge.point);
    }

    [Fact]
    public void Casts_that_start_inside_a_collider_pass_out_of_it()
    {
        using var s = new PhysicsScene();
        var wall = s.Box(new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var behind = s.Box(new Vector3(0, 0, 12), new Vector3(4, 4, 1), name: "behind");

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 100f));
        Assert.Same(wall, first.collider);
        // The first hit is at z = 4.5, and the extra 0.001 puts the new origin just inside the
        // wall, so the next hit must be the front of the box behind, at 12 - 0.5 = 11.5.
        Assert.True(Engine.Physics.Raycast(first.point + Vector3.UnitZ * 0.001f, Vector3.UnitZ, out var second, 50f));
        Assert.Same(behind, second.collider);
        Assert.Equal(11.5f, second.point.Z, 3);
        // A sphere already touching the wall ignores it too.
        Assert.True(Engine.Physics.SphereCast(new Vector3(0, 0, 4.8f), 0.5f, Vector3.UnitZ, out var sweep, 50f));
        Assert.Same(behind, sweep.collider);
    }

    [Fact]
    public void Layer_masks_triggers_and_the_avatar_layer()
    {
        // Four unit cubes stand in line at z = 2, 4, 6 and 8, so the nearest collider returned
        // tells exactly which ones a mask or trigger setting filtered out.
        using var s = new PhysicsScene();
        var avatar = s.Box(new Vector3(0, 0, 2), Vector3.One, layer: 2, name: "avatar");
        var site = s.Box(new Vector3(0, 0, 4), Vector3.One, trigger: true, tag: "A", name: "site");
        var glass = s.Box(new Vector3(0, 0, 6), Vector3.One, layer: 8, name: "layer8");
        var wall = s.Box(new Vector3(0, 0, 8), Vector3.One, name: "wall");
        RaycastHit hit;

        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Same(site, hit.collider); // default mask skips layer 2; triggers count by default
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, Engine.Physics.AllLayers));
        Assert.Same(avatar, hit.collider);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(glass, hit.collider);
        // Shifts bind tighter than the bitwise or, so the mask is every layer except 2 and 8.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, ~(1 << 2 | 1 << 8), QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
        // The switch applies to calls that name no trigger option; an explicit Collide, as used
        // two calls later, overrides it.
        Engine.Physics.queriesHitTriggers = false;
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Same(glass, hit.collider);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f, Engine.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(site, hit.collider);
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, 1 << 5));
        // The line ends at 1.4, before the first cube's face at 1.5.
        Assert.False(Engine.Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 1.4f)));

        var all = Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f, Engine.Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Compared as a sequence, so the hits must come nearest first.
        Assert.Equal(new Collider[] { avatar, site, glass, wall }, all.Select(h => h.collider).ToArray());

        // Overlaps see every layer unless told otherwise.
        Engine.Physics.queriesHitTriggers = true;
        // The sphere spans z = 1.4 to 4.6, which reaches the first two cubes but not the third,
        // whose face is at 5.5. The results are compared as a set, so their order is free.
        var around = Engine.Physics.OverlapSphere(new Vector3(0, 0, 3), 1.6f);
        Assert.Equal(new HashSet<Collider> { avatar, site }, around.ToHashSet());
        Assert.Equal([site], Engine.Physics.OverlapSphere(new Vector3(0, 0, 3), 1.6f, ~(1 << 2)));
    }

    [Fact]
    public void Ignore_table_is_symmetric_and_can_be_undone()
    {
        using var s = new PhysicsScene();
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(2, 8));
        Engine.Physics.IgnoreLayerCollision(2, 8);
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(8, 2));
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(2, 9));
        // Undone with the layers swapped, which shows that both orders address the same entry.
        Engine.Physics.IgnoreLayerCollision(8, 2, false);
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(2, 8));
        Engine.Physics.IgnoreLayerCollision(40, 2); // out of range: refused
        Assert.False(Engine.Physics.GetIgnoreLayerCollision(40, 2));
    }

    [Fact]
    public void Spheres_and_capsules_are_hit_on_their_surface()
    {
        using var s = new PhysicsScene();
        s.Sphere(new Vector3(0, 0, 10), 1f);
        var g = new GameObject("pole");
        g.transform.position = new Vector3(5, 0, 0);
        var cap = g.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 4f;

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out var hit, 20f));
        // The ray passes 0.5 above the centre of a unit sphere, so it enters sqrt(1 - 0.25) =
        // 0.866 before z = 10, at about 9.134.
        Assert.Equal(10f - MathF.Sqrt(0.75f), hit.point.Z, 3);
        VecAssert.Near(Vector3.Normalize(hit.point - new Vector3(0, 0, 10)), hit.normal);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1f, 0), Vector3.UnitX, out var side, 20f));
        VecAssert.Near(new Vector3(4.5f, 1f, 0), side.point);
        VecAssert.Near(-Vector3.UnitX, side.normal);
        Assert.True(Engine.Physics.Raycast(new Vector3(5, 9, 0), -Vector3.UnitY, out var top, 20f));
        // The height of 4 includes the round caps, so the top is 2 above the centre.
        VecAssert.Near(new Vector3(5, 2, 0), top.point);
    }

    [Fact]
    public void Grid_answers_like_testing_every_collider_and_follows_moved_walls()
    {
        using var s = new PhysicsScene();
        var rng = new Random(3);
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 300; i++)
            boxes.Add(s.Box(new Vector3(rng.Next(-60, 60), rng.Next(0, 6), rng.Next(-60, 60)),
                new Vector3(0.5f + rng.NextSingle() * 4, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 4),
                new Vector3(0, rng.Next(0, 90), rng.Next(-10, 10))));
        s.Floor(130f);
        // One frame runs before the first queries so that the grid can take in the new boxes.
        s.Run(1);

        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 300; i++)
            {
                var o = new Vector3(rng.Next(-70, 70), 1 + rng.NextSingle() * 6, rng.Next(-70, 70));
                var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.4f, rng.NextSingle() - 0.5f));
                bool got = Engine.Physics.Raycast(o, d, out var hit, 80f, Engine.Physics.AllLayers);
                float best = float.PositiveInfinity;
                Collider? bestC = null;
                // The expected answer is the nearest hit among the colliders' own Raycast calls. A
                // radius of 200 takes in the whole field: the farthest origin and box are about
                // 190 apart, even after the walls have moved once.
                foreach (var c in s.World.OverlapSphere(o, 200f))
                    if (c.Raycast(o, d, out var h, 80f) && h.distance < best) { best = h.distance; bestC = c; }
                Assert.Equal(bestC is not null, got);
                // Distances are compared, not colliders, because overlapping boxes can be hit at
                // practically the same distance.
                if (got) Assert.Equal(best, hit.distance, 3);
            }
            // Move a third of the walls; the next frame sees them where they are now.
            foreach (var b in boxes.Where((_, i) => i % 3 == 0)) b.transform.position += new Vector3(7, 0, -3);
            s.Run(1);
        }
    }
}
