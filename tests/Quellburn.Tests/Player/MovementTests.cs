/*
 * Walks an FPSController through small built worlds and checks speed, crouching, water, death and
 * ladder falls. Each test creates a Walker, which owns a peer with a ground slab, a capsule body
 * and a view rig, and may add scenery through a callback. Run then pushes a stick value for a
 * stretch of simulated time, and Press applies a one-off change to the settings and runs one
 * frame. Game state is touched inside Ctx.Enter(), and most checks read the controller afterwards.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Player;

public class MovementTests
{
    sealed class Walker
    {
        public readonly PeerContext Ctx = new("walker", 1) { Scenes = { RethrowExceptions = true } };
        public FPSController Fps = null!;
        public CharacterController Capsule = null!;

        public Walker(Action? world = null)
        {
            using var _ = Ctx.Enter();
            var ground = new GameObject("Ground");
            // The slab is 1 thick and centred at -0.5, so its top lies at height 0 and heights in
            // the tests can be read as heights above ground.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
            world?.Invoke();
            var body = new GameObject("Walker") { layer = 2 };
            // The body stays inactive until the capsule and view references are set, so the
            // controller never runs a frame half configured.
            body.SetActive(false);
            Capsule = body.AddComponent<CharacterController>();
            Capsule.height = 2;
            Capsule.radius = 0.4f;
            // A height of 2 centred at 1 puts the capsule's feet at the body's origin.
            Capsule.center = new Vector3(0, 1, 0);
            var rig = new GameObject("FirstPersonView");
            rig.transform.SetParent(body.transform, false);
            rig.transform.localPosition = new Vector3(0, 1.65f, 0);
            Fps = body.AddComponent<FPSController>();
            Fps.firstPersonView = rig.transform;
            Fps.playerCamera = rig.transform;
            body.SetActive(true);
            // Set last as the default; a test that needs another mode overrides it after
            // construction.
            GameSettings.currentGameMode = GameModes.Tdm;
        }

        public Vector3 Position => Fps.transform.position;

        public void Run(float seconds, Vector2 stick)
        {
            // Steps whole frames until the time is used up, so Run(1f / 60f) is exactly one frame.
            // The stick is rewritten before each of them.
            for (float t = 0; t < seconds; t += 1f / 60f)
            {
                using (Ctx.Enter()) GameSettings.moveDirection = stick;
                Ctx.Frame(1f / 60f);
            }
        }

        public void Press(Action<GameSettingsState> press)
        {
            using (Ctx.Enter()) press(GameSettings.State);
            Run(1f / 60f, Vector2.Zero);
        }
    }

    [Fact]
    public void Diagonal_stick_moves_each_axis_at_three_quarters()
    {
        var straight = new Walker();
        straight.Run(1f, new Vector2(0, 1));
        float full = straight.Fps.speed;
        Vector3 before = straight.Position;
        // The first second brings the walker up to speed. Only the second is measured, and over
        // one second the distance covered equals the speed.
        straight.Run(1f, new Vector2(0, 1));
        float straightSpeed = (straight.Position - before).Z;
        Assert.Equal(full, straightSpeed, 0.15f);

        var diagonal = new Walker();
        diagonal.Run(1f, new Vector2(1, 1));
        before = diagonal.Position;
        diagonal.Run(1f, new Vector2(1, 1));
        var d = diagonal.Position - before;
        Assert.Equal(0.75f * full, d.Z, 0.15f);
        Assert.Equal(0.75f * full, d.X, 0.15f);
    }

    [Fact]
    public void Bomb_round_freeze_ignores_the_stick_but_not_jump_and_crouch()
    {
        var w = new Walker();
        using (w.Ctx.Enter())
        {
            GameSettings.currentGameMode = GameModes.Normal;
            // The freeze is set up as Normal mode with MoveOn false; the walker would otherwise be
            // in Tdm.
            GameSettings.MoveOn = false;
        }
        w.Run(0.5f, Vector2.Zero);
        var start = w.Position;
        w.Run(1f, new Vector2(0, 1));
        Assert.Equal(start.Z, w.Position.Z, 0.05f);

        w.Press(s => s.mobileJumping = true);
        w.Run(0.15f, Vector2.Zero);
        Assert.True(w.Position.Y > start.Y + 0.5f);
        // Gives the jump time to land before crouching is tried.
        w.Run(1f, Vector2.Zero);
        w.Press(s => s.mobileCrounch = true);
        Assert.True(w.Fps.isCrouching);
        Assert.Equal(2, w.Fps.movementState);
    }

    [Fact]
    public void A_low_ceiling_keeps_the_avatar_crouched()
    {
        var w = new Walker(() =>
        {
            var roof = new GameObject("Roof");
            // The roof is 0.3 thick around 1.75, so its underside is at 1.6, too low for the
            // standing capsule of 2. It spans z from 3 to 9.
            roof.transform.position = new Vector3(0, 1.75f, 6);
            roof.AddComponent<BoxCollider>().size = new Vector3(10, 0.3f, 6);
        });
        w.Run(0.3f, Vector2.Zero);
        w.Press(s => s.mobileCrounch = true);
        Assert.True(w.Fps.isCrouching);
        w.Run(2.5f, new Vector2(0, 1)); // crawl in under the roof
        Assert.True(w.Position.Z > 4f);
        // Crouch is a toggle, so this second press asks to stand up; the roof must refuse it, and
        // the jump below as well.
        w.Press(s => s.mobileCrounch = true);
        Assert.True(w.Fps.isCrouching);
        w.Press(s => s.mobileJumping = true);
        Assert.True(w.Fps.isCrouching);
        Assert.Equal(3f, w.Fps.walkSpeed);
    }

    [Fact]
    public void Leaving_water_crouched_keeps_the_slow_speed_until_standing()
    {
        var w = new Walker(() =>
        {
            var sea = new GameObject("Pond") { tag = "Sea" };
            // The pond covers z from 1 to 5 and reaches from the ground to height 1.
            sea.transform.position = new Vector3(0, 0.5f, 3);
            var box = sea.AddComponent<BoxCollider>();
            box.size = new Vector3(10, 1, 4);
            box.isTrigger = true;
        });
        w.Run(0.3f, Vector2.Zero);
        // At no more than 6.75 units a second, 0.6 s covers about 4 units, which ends inside the
        // water.
        w.Run(0.6f, new Vector2(0, 1)); // wade in
        Assert.Equal(4.5f, w.Fps.gravity);
        Assert.Equal(3f, w.Fps.walkSpeed);
        w.Press(s => s.mobileCrounch = true);
        // Crouched at speed 3, three seconds cover about 9 units, well past the far edge at z 5.
        // Gravity is then back at 20 while the walk speed stays at 3, now held down by the crouch
        // alone.
        w.Run(3f, new Vector2(0, 1)); // and out the far side, still crouched
        Assert.Equal(20f, w.Fps.gravity);
        Assert.Equal(3f, w.Fps.walkSpeed);
        w.Press(s => s.mobileCrounch = true); // stand up
        Assert.False(w.Fps.isCrouching);
        Assert.Equal(6.75f, w.Fps.walkSpeed);
    }

    [Fact]
    public void A_dead_avatar_coasts_to_a_stop()
    {
        var w = new Walker();
        var pn = w.Fps.gameObject.AddComponent<PlayerNetwork>();
        w.Fps.pn = pn;
        w.Run(1f, new Vector2(0, 1));
        pn.playerKilled = true;
        // The stick stays pushed after death, so the slowdown cannot come from releasing it. Speed
        // must still be above 1 after 0.2 s, which rules out a dead stop.
        w.Run(0.2f, new Vector2(0, 1));
        float early = w.Capsule.velocity.Length();
        Assert.True(early > 1f);
        w.Run(4f, new Vector2(0, 1));
        Assert.True(w.Capsule.velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_drop_from_a_ladder_is_measured_from_the_last_ladder_height()
    {
        var w = new Walker(() =>
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(0, 8, 2.6f);
            wall.AddComponent<BoxCollider>().size = new Vector3(6, 16, 1);
            var ladder = new GameObject("Ladder") { tag = "Ladder" };
            ladder.transform.position = new Vector3(0, 0, 2.1f);
            var box = ladder.AddComponent<BoxCollider>(); // facing into the wall, the volume in front of it
            // In world terms the volume spans z from 0.9 to 2.1, ending at the face of the wall.
            box.center = new Vector3(0, 8, -0.6f);
            box.size = new Vector3(1.5f, 16, 1.2f);
            box.isTrigger = true;
            ladder.AddComponent<LadderScript>();
        });
        w.Run(0.3f, Vector2.Zero);
        w.Run(1.8f, new Vector2(0, 1)); // walk in and climb
        Assert.True(w.Fps.movementState == 4, $"state {w.Fps.movementState} at {w.Position} ladder {w.Fps.currentLadder}");
        float top = w.Position.Y;
        Assert.True(top > 8f, $"climbed only to {top}");
        // Space is held for one frame to let go of the ladder, then released so that it does not
        // act again during the fall.
        using (w.Ctx.Enter()) w.Ctx.Input.ReportKey(KeyCode.Space, true);
        w.Run(1f / 60f, Vector2.Zero);
        using (w.Ctx.Enter()) w.Ctx.Input.ReportKey(KeyCode.Space, false);
        w.Run(3f, Vector2.Zero);
        Assert.True(w.Fps.isGrounded);
        // Single also fails if the fall is reported twice. The distance is cut out from between
        // the fixed words of the log line, and since the ground is at 0 it should match the height
        // climbed.
        var ouch = w.Ctx.Log.Lines.Single(l => l.StartsWith("Ouch! Fell ", StringComparison.Ordinal));
        float fell = float.Parse(ouch["Ouch! Fell ".Length..^" units!".Length], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(top, fell, 0.3f);
    }
}
