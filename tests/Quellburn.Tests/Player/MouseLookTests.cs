/*
 * Drives FPSMouseLook frame by frame and checks its tilt limit, turning range, zoom scaling, menu
 * freeze and orbit flight. Look builds a peer holding one view object, and Frames feeds it the
 * same look input for a number of 1/60 s frames. Settings belong to the peer, so they are read and
 * written inside ctx.Enter().
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Player;

public class MouseLookTests
{
    static (PeerContext, FPSMouseLook) Look(RotationAxes axes)
    {
        var ctx = new PeerContext("p", 1) { Scenes = { RethrowExceptions = true } };
        using (ctx.Enter())
        {
            var look = new GameObject("view").AddComponent<FPSMouseLook>();
            look.axes = axes;
            GameSettings.mouseSensitivity = 1f;
            return (ctx, look);
        }
    }

    static void Frames(PeerContext ctx, int n, Vector2 input)
    {
        for (int i = 0; i < n; i++)
        {
            // The input is written again before each frame, so the test does not depend on whether
            // a frame consumes or clears it.
            using (ctx.Enter()) GameSettings.lookDirection = input;
            ctx.Frame(1f / 60f);
        }
    }

    [Fact]
    public void Tilt_stops_at_sixty_and_turning_wraps()
    {
        var (ctx, tilt) = Look(RotationAxes.MouseY);
        Frames(ctx, 100, new Vector2(0, 1));
        Assert.Equal(60f, tilt.rotationY);
        // Positive input tilts up: forward gains height.
        Assert.True(tilt.transform.forward.Y > 0.8f);

        var (ctx2, turn) = Look(RotationAxes.MouseX);
        Frames(ctx2, 400, new Vector2(1, 0));
        Assert.InRange(turn.rotationX, -360f, 360f);
    }

    [Fact]
    public void Zoom_to_half_field_of_view_halves_the_speed_and_menus_freeze_the_view()
    {
        var (ctx, turn) = Look(RotationAxes.MouseX);
        Frames(ctx, 10, new Vector2(1, 0));
        float full = turn.rotationX;
        using (ctx.Enter()) GameSettings.currentFOV = 30f;
        Frames(ctx, 10, new Vector2(1, 0));
        // Ten frames at full speed plus ten at half speed add up to 1.5 times the first turn.
        Assert.Equal(full * 1.5f, turn.rotationX, 3);

        using (ctx.Enter()) GameSettings.menuOpened = true;
        var before = turn.transform.localRotation;
        Frames(ctx, 10, new Vector2(5, 5));
        Assert.Equal(before, turn.transform.localRotation);
    }

    [Fact]
    public void Orbit_camera_flies_fifty_units_in_about_0_63_seconds()
    {
        var (ctx, cam) = Look(RotationAxes.MouseOrbit);
        GameObject target;
        using (ctx.Enter())
        {
            target = new GameObject("target");
            target.transform.position = new Vector3(0, 0, 50);
            target.transform.rotation = MathX.Euler(0, 90, 0);
            // Start on the far side so the flight is about fifty units.
            cam.transform.position = target.transform.position + Vector3.Transform(new Vector3(0, 0, -5), MathX.Euler(25, 90, 0)) - new Vector3(50, 0, 0);
            // Assigned last, once camera and target are placed, because the flight is timed from
            // these positions.
            cam.AssignTarget(target.transform);
        }
        float t = 0;
        // The two-second cap ends the loop if the camera never arrives, and the range check below
        // then fails instead of the test hanging.
        while (!cam.reachedTarget && t < 2f)
        {
            Frames(ctx, 1, Vector2.Zero);
            t += 1f / 60f;
        }
        Assert.InRange(t, 0.6f, 0.68f);
        Assert.Equal(25f, cam.rotationY);
        Assert.Equal(90f, MathX.ToEuler(cam.transform.rotation).Y, 1);
        Assert.Equal(25f, MathX.ToEuler(cam.transform.rotation).X, 1); // looking down
    }
}
