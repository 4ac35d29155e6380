/*
 * Runs small physics scenes step by step and checks trigger notices, collisions, sleeping and body
 * constraints. Each test builds a PhysicsScene, adds boxes, controllers or bodies, advances it
 * with Run and reads positions or the Events of a Recorder attached to an object. A Recorder logs
 * what its own object is told, so putting one on each side shows whether both were notified. Loops
 * that wait for a body to sleep have a step limit and are followed by an assert on the sleep
 * state.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Physics;

/// <summary>Counts notices per (receiver, other) pair.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Kept in order of arrival with duplicates, so comparing the whole list also catches repeated
    /// or missing notices.
    /// </summary>
    public readonly List<string> Events = new();
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.name);
    protected internal override void OnCollisionEnter(Collision collision) => Events.Add("hit " + collision.gameObject.name);
}

public class BodyAndTriggerTests
{
    [Fact]
    public void Controller_walking_through_a_site_enters_and_leaves_once_with_both_sides_told()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The box is given by centre and full size, so it covers x from 3 to 7.
        var site = s.Box(new Vector3(5, 1.5f, 0), new Vector3(4, 3, 4), tag: "A", trigger: true, name: "SiteA");
        var siteLog = site.gameObject.AddComponent<Recorder>();
        var c = s.Controller(Vector3.Zero);
        var avatarLog = c.gameObject.AddComponent<Recorder>();
        avatarLog.enabled = false; // disabled components still hear trigger notices

        // 80 moves of 0.15 carry the controller 12 units along x, in at 3 and well out past 7.
        for (int i = 0; i < 80; i++)
        {
            c.Move(new Vector3(0.15f, -0.1f, 0));
            s.Run(1);
        }

        Assert.Equal(["enter SiteA", "exit SiteA"], avatarLog.Events);
        Assert.Equal(["enter avatar", "exit avatar"], siteLog.Events);
    }

    [Fact]
    public void Destroyed_or_disabled_collider_inside_a_trigger_gets_its_exit()
    {
        using var s = new PhysicsScene();
        var sea = s.Box(Vector3.Zero, new Vector3(10, 4, 10), tag: "Sea", trigger: true, name: "Sea");
        var log = sea.gameObject.AddComponent<Recorder>();
        var a = s.Controller(Vector3.Zero);
        a.gameObject.name = "a";
        var b = s.Controller(new Vector3(2, 0, 0));
        b.gameObject.name = "b";
        s.Run(2);
        Assert.Equal(["enter a", "enter b"], log.Events);

        GameObject.Destroy(a.gameObject);
        b.enabled = false;
        s.Run(3);
        // The count is checked apart from the names because the set below ignores order and would
        // hide a duplicate.
        Assert.Equal(4, log.Events.Count);
        Assert.Equal(new HashSet<string> { "exit a", "exit b" }, log.Events.Skip(2).ToHashSet());
        // Enabling the collider again while it is still inside counts as a new entry.
        b.enabled = true;
        s.Run(1);
        Assert.Equal("enter b", log.Events[^1]);
    }

    [Fact]
    public void Ignored_layers_fire_no_triggers()
    {
        using var s = new PhysicsScene();
        var zone = s.Box(Vector3.Zero, new Vector3(10, 4, 10), trigger: true, layer: 8, name: "zone");
        var log = zone.gameObject.AddComponent<Recorder>();
        s.Controller(Vector3.Zero);
        // Set before the first step, so no enter can be logged earlier. The name needs Engine in
        // front, because plain Physics means the namespace Quellburn.Tests.Physics here.
        Engine.Physics.IgnoreLayerCollision(2, 8);
        s.Run(2);
        Assert.Empty(log.Events);
    }

    /// <summary>
    /// Makes a ball of radius 0.1 and mass 0.4, so an impulse of 6 changes its speed by 6 / 0.4 =
    /// 15.
    /// </summary>
    static Rigidbody Grenade(PhysicsScene s, Vector3 at)
    {
        var g = new GameObject("Grenade1(Clone)") { layer = 10 };
        g.transform.position = at;
        g.AddComponent<SphereCollider>().radius = 0.1f;
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = 0.4f;
        return rb;
    }

    [Fact]
    public void Grenade_thrown_at_a_wall_bounces_back_and_comes_to_rest()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var wall = s.Box(new Vector3(0, 2, 8), new Vector3(10, 4, 1), name: "wall");
        var wallLog = wall.gameObject.AddComponent<Recorder>();
        var rb = Grenade(s, new Vector3(0, 1.5f, 0));
        var log = rb.gameObject.AddComponent<Recorder>();
        rb.AddRelativeForce(new Vector3(0, 1.2f, 6f), ForceMode.Impulse); // 15 forward, 3 up

        float maxZ = 0;
        bool cameBack = false;
        // Stops when the ball sleeps or after 500 steps; the assert below tells the two apart.
        for (int i = 0; i < 500 && !rb.IsSleeping(); i++)
        {
            s.Run(1);
            maxZ = MathF.Max(maxZ, rb.position.Z);
            // The throw goes towards +Z, so a clearly negative speed can come only from the
            // rebound.
            if (rb.velocity.Z < -1f) cameBack = true;
        }

        Assert.True(cameBack, "bounced off the wall");
        // The wall is 1 thick around z = 8, so its front face is at 7.5. The centre of a ball
        // touching it is at 7.4, the limit used for the resting place below.
        Assert.True(maxZ < 7.5f, $"stayed in front of the wall, reached {maxZ}");
        Assert.True(rb.IsSleeping(), "came to rest");
        // At rest on the floor at height 0 the centre is one radius up.
        Assert.Equal(0.1f, rb.position.Y, 2);
        Assert.True(rb.position.Z < 7.4f);
        Assert.Equal("hit wall", log.Events[0]);
        Assert.Contains("hit floor", log.Events);
        // One entry means that the bounce was reported to the wall as a single hit.
        Assert.Equal(["hit Grenade1(Clone)"], wallLog.Events);

        // Taking the floor away wakes it.
        GameObject.Destroy(GameObject.Find("floor"));
        s.Run(30);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.position.Y < 0f);
    }

    [Fact]
    public void Push_wakes_a_resting_body()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = Grenade(s, new Vector3(0, 0.3f, 0));
        for (int i = 0; i < 200 && !rb.IsSleeping(); i++) s.Run(1);
        Assert.True(rb.IsSleeping());
        // A push wakes it again.
        rb.AddForce(new Vector3(0, 2, 0), ForceMode.VelocityChange);
        Assert.False(rb.IsSleeping());
        s.Run(5);
        Assert.True(rb.position.Y > 0.2f);
    }

    [Fact]
    public void Box_body_falls_onto_ramp_and_settles_flat_on_the_floor()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var g = new GameObject("C4Box(Clone)");
        // Starts tilted on three axes and gets a spin, so it cannot simply land flat.
        g.transform.SetPositionAndRotation(new Vector3(0, 2, 0), MathX.Euler(20, 30, 10));
        g.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.3f, 0.4f);
        // The trigger is larger than the solid box and must not carry it: resting on the trigger
        // would hold the centre at 0.5, above the 0.35 allowed below.
        var trigger = g.AddComponent<BoxCollider>();
        trigger.size = new Vector3(1, 1, 1);
        trigger.isTrigger = true;
        var rb = g.AddComponent<Rigidbody>();
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);

        for (int i = 0; i < 600 && !rb.IsSleeping(); i++) s.Run(1);

        Assert.True(rb.IsSleeping());
        // Resting on a face: its lowest corner touches the floor.
        Assert.Equal(0f, g.GetComponent<BoxCollider>()!.bounds.min.Y, 1);
        Assert.True(rb.position.Y < 0.35f);
    }

    [Fact]
    public void Kinematic_and_frozen_bodies()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var rb = Grenade(s, new Vector3(0, 3, 0));
        // A kinematic body is not moved by gravity, so the height stays at 3.
        rb.isKinematic = true;
        s.Run(20);
        Assert.Equal(3f, rb.position.Y, 3);

        rb.isKinematic = false;
        // Gravity acts again, but Y is frozen, while the speed along X must still move the body.
        rb.constraints = RigidbodyConstraints.FreezePositionY;
        rb.velocity = new Vector3(1, 0, 0);
        s.Run(10);
        Assert.Equal(3f, rb.position.Y, 3);
        Assert.True(rb.position.X > 0.1f);
    }

    [Fact]
    public void Body_entering_a_trigger_is_reported()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The zone reaches from the floor up to y = 1. The ball falls in from 3 and stays on the
        // floor inside it, so one enter and no exit is expected.
        var sea = s.Box(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), tag: "Sea", trigger: true, name: "Sea");
        var log = sea.gameObject.AddComponent<Recorder>();
        Grenade(s, new Vector3(0, 3, 0));
        s.Run(100);
        Assert.Equal(["enter Grenade1(Clone)"], log.Events);
    }
}
