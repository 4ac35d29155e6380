/*
 * Drives a character controller frame by frame against hand-placed boxes and checks where it ends,
 * which collision flags it returns and whether it counts as grounded. A test enters a
 * PhysicsScene, builds its obstacles, places a controller by its feet, then moves it through Walk
 * or direct Move calls. Expected positions follow from the shapes the scene helper makes: capsules
 * of radius 0.5 and height 2, and a floor whose top is at y = 0. The second class moves two
 * overlapping controllers in turn and steps the scene after each pair of moves.
 */
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Returns the last frame's flags alone, so a caller sees the contacts at the end of the walk,
    /// not those made on the way. Zero frames give None.
    /// </summary>
    static CollisionFlags Walk(CharacterController c, Vector3 perFrame, int frames)
    {
        var flags = CollisionFlags.None;
        for (int i = 0; i < frames; i++) flags = c.Move(perFrame);
        return flags;
    }

    [Fact]
    public void Stops_at_a_wall_and_slides_along_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The near face is at x = 5 - 0.5 = 4.5, so a capsule of radius 0.5 stops with its centre
        // at x = 4.
        s.Box(new Vector3(5, 2, 0), new Vector3(1, 4, 40), name: "wall");
        var c = s.Controller(Vector3.Zero);

        // Unobstructed, 60 frames would cover 9 units, so the last frame still presses on the
        // wall. The small downward part is what earns the Below flag.
        var flags = Walk(c, new Vector3(0.15f, -0.1f, 0), 60);
        Assert.Equal(4f, c.transform.position.X, 0.02f);
        Assert.Equal(0f, c.transform.position.Y, 0.02f);
        Assert.Equal(CollisionFlags.Sides | CollisionFlags.Below, flags);
        Assert.True(c.isGrounded);
        Assert.True(Engine.Physics.Raycast(c.transform.position, -Vector3.UnitY, out _, 1.5f));

        // Pushing diagonally into the wall keeps the along-wall part of the motion.
        float z0 = c.transform.position.Z;
        Walk(c, new Vector3(0.15f, -0.1f, 0.15f), 40);
        Assert.Equal(4f, c.transform.position.X, 0.02f);
        // 40 frames of 0.15 make 6 units, well within the wall's half length of 20.
        Assert.Equal(z0 + 6f, c.transform.position.Z, 1);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_no_higher_than_its_step_offset(float stepHeight, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The near face is at x = 6 - 3 = 3, so a blocked capsule stops at 2.5, while a climbing
        // one can walk up to 40 * 0.15 = 6. The step offset keeps the controller's own value,
        // which has to lie between the two tested heights.
        s.Box(new Vector3(6, stepHeight / 2, 0), new Vector3(6, stepHeight, 6), name: "step");
        var c = s.Controller(Vector3.Zero);

        Walk(c, new Vector3(0.15f, -0.1f, 0), 40);

        var p = c.transform.position;
        if (climbs)
        {
            Assert.Equal(stepHeight, p.Y, 0.02f);
            Assert.True(p.X > 4f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 0.02f);
            Assert.Equal(2.5f, p.X, 0.02f);
        }
        Assert.True(c.isGrounded);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(60f)]
    public void Holds_on_a_walkable_slope_and_slides_on_a_steeper_one(float angle)
    {
        using var s = new PhysicsScene();
        s.Box(Vector3.Zero, new Vector3(30, 1, 6), new Vector3(0, 0, angle), name: "ramp");
        var c = s.Controller(new Vector3(0, 2, 0));
        c.slopeLimit = 45f;

        // These 20 frames allow 4 units of descent, enough to land from y = 2; the next 50 show
        // whether the capsule then stays put.
        Walk(c, new Vector3(0, -0.2f, 0), 20);
        var settled = c.transform.position;
        Walk(c, new Vector3(0, -0.2f, 0), 50);
        var after = c.transform.position;

        Assert.True(c.isGrounded);
        Assert.Equal(angle, c.groundAngle, 0);
        // The movement code's slope check: a ray down from the feet meets the ramp.
        Assert.True(Engine.Physics.Raycast(c.transform.position, -Vector3.UnitY, out var ground, 1.5f));
        Assert.Equal(angle, MathX.Angle(ground.normal, Vector3.UnitY), 1);
        if (angle < c.slopeLimit)
        {
            VecAssert.Near(settled, after, 0.01f);
            // And walks up it.
            Walk(c, Uphill(angle) * 0.1f + new Vector3(0, -0.1f, 0), 20);
            // 20 frames of 0.1 are 2 units across, which at full pace on 30 degrees would lift by
            // 2 * tan 30° = 1.15; 0.8 leaves room for motion lost on the slope.
            Assert.True(c.transform.position.Y > after.Y + 0.8f);
        }
        else
        {
            Assert.True(after.Y < settled.Y - 1f, $"slid from {settled} to {after}");
            // Walking uphill gains nothing.
            float y = c.transform.position.Y;
            Walk(c, Uphill(angle) * 0.15f + new Vector3(0, -0.1f, 0), 30);
            Assert.True(c.transform.position.Y <= y + 0.05f);
        }
    }

    /// <summary>
    /// The horizontal part of the ramp's normal points downhill, so its negation points uphill. The
    /// angle must not be 0: the vector would be zero and normalizing it gives NaN.
    /// </summary>
    static Vector3 Uphill(float angle)
    {
        var n = Vector3.Transform(Vector3.UnitY, MathX.Euler(0, 0, angle));
        return Vector3.Normalize(new Vector3(-n.X, 0, -n.Z));
    }

    [Fact]
    public void Ceiling_reports_above_and_stops_the_rise()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(0, 3, 0), new Vector3(4, 1, 4), name: "ceiling");
        var c = s.Controller(Vector3.Zero);

        // The ceiling's underside is at 2.5 and the head starts at 2, so just 0.5 of the 2 units
        // can be used.
        var flags = c.Move(new Vector3(0, 2f, 0));

        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.Equal(0.5f, c.transform.position.Y, 2);
    }

    [Fact]
    public void Passes_its_own_colliders_and_ignored_layers_but_not_other_avatars()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var c = s.Controller(Vector3.Zero);
        var hitBox = new GameObject("head") { layer = 8 };
        hitBox.transform.SetParent(c.transform, false);
        hitBox.transform.localPosition = new Vector3(0, 1.7f, 0);
        hitBox.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        s.Box(new Vector3(3, 1, 0), new Vector3(0.5f, 2, 10), layer: 8, name: "layer8 wall");
        // Both avatars are on layer 2, so ignoring the pair 2 and 8 opens the wall but not the
        // other capsule. The two stop with centres 0.5 + 0.5 = 1 apart, at x = 7 instead of the 9
        // asked for.
        Engine.Physics.IgnoreLayerCollision(2, 8);
        var other = s.Controller(new Vector3(8, 0, 0));

        Walk(c, new Vector3(0.15f, -0.1f, 0), 60);

        // Through the ignored wall, then stopped by the other avatar's capsule.
        Assert.Equal(7f, c.transform.position.X, 1);
        Assert.Equal(8f, other.transform.position.X, 3);
    }

    [Fact]
    public void Velocity_is_the_actual_displacement_over_the_frame()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box(new Vector3(1.0f, 2, 0), new Vector3(1, 4, 10), name: "wall");
        var c = s.Controller(Vector3.Zero);
        s.Ctx.Frame(0.05f); // sets the frame time

        c.Move(new Vector3(0, 0, 0.2f));
        Assert.Equal(4f, c.velocity.Z, 2);
        // The wall's face at x = 0.5 already touches the capsule. The requested speed would be 0.5
        // / 0.05 = 10, so a result of 0 shows that velocity comes from the distance really moved.
        c.Move(new Vector3(0.5f, 0, 0));
        Assert.Equal(0f, c.velocity.X, 2);
    }
}

public class OverlappingControllerTests
{
    /// <summary>Two players put into the same place (or nearly): they part sideways and neither leaves the ground.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.4f, 0.2f)]
    public void Two_overlapping_capsules_part_sideways_and_neither_is_launched(float dx, float dy)
    {
        using var s = new PhysicsScene();
        s.Floor();
        var a = s.Controller(new Vector3(0, 0.1f, 0));
        // With dx = 0 the centres share one vertical line, so their positions give no sideways
        // direction in which to part.
        var b = s.Controller(new Vector3(dx, 0.1f + dy, 0));
        float highest = 0;
        var fall = Vector3.Zero;
        for (int i = 0; i < 120; i++)
        {
            // As the movement controller moves a standing player: a small push down plus gravity while airborne.
            foreach (var c in new[] { a, b })
            {
                var flags = c.Move(new Vector3(0, -0.75f * 6.75f, 0) * 0.02f + fall);
                highest = MathF.Max(highest, c.transform.position.Y);
            }
            s.Run(1);
        }
        // The highest start is 0.1 + 0.3 = 0.4, so 0.6 tolerates a small lift but not one capsule
        // climbing onto the other.
        Assert.True(highest < 0.6f, $"a capsule rose to {highest}");
        var apart = a.transform.position - b.transform.position;
        Assert.True(new Vector2(apart.X, apart.Z).Length() >= 0.95f, $"still overlapping: {apart}");
        Assert.True(a.isGrounded && b.isGrounded);
    }
}
