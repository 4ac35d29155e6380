/*
 * Frame advances one peer through a fixed sequence: clock and input, dispatched work, fixed steps,
 * updates, animation, late updates, drawing, GUI and presenting. It enters the peer's context
 * first because the static facades used by callbacks depend on it. Run repeats Frame with a
 * constant step.
 */
namespace Quellburn.Engine;

public sealed partial class PeerContext
{
    /// <summary>Catch-up limit for fixed steps in one frame, so a stall does not snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Runs one frame of this peer, <paramref name="realDeltaSeconds"/> after the previous one.</summary>
    public void Frame(float realDeltaSeconds)
    {
        using var scope = Enter();
        Time.frameCount++;
        Time.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        var scene = Scenes;

        foreach (var h in Hooks.Dispatch) h();

        Time.fixedAccumulator += Time.deltaTime;
        int steps = 0;
        // With a fixed step of 0.02, a delta of 0.05 runs two steps and carries 0.01 over; the
        // small tolerance keeps rounding from delaying a step that is due.
        while (Time.fixedAccumulator >= Time.fixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            Time.fixedAccumulator -= Time.fixedDeltaTime;
            Time.BeginFixedStep();
            scene.RunStarts();
            scene.ForEachBehaviour("FixedUpdate", static c => c.FixedUpdate());
            foreach (var h in Hooks.PhysicsStep) h(Time.fixedDeltaTime);
            scene.Routines.ResumeFixed();
            Time.EndFixedStep();
            steps++;
        }
        // Time still owed once the limit is reached is dropped, not carried into the next frame.
        if (steps == MaxFixedStepsPerFrame) Time.fixedAccumulator = 0;

        scene.RunStarts();
        scene.ForEachBehaviour("Update", static c => c.Update());
        scene.Routines.ResumeFrame(Time.time, Time.realtimeSinceStartup);
        foreach (var h in Hooks.Animate) h();
        scene.ForEachBehaviour("LateUpdate", static c => c.LateUpdate());
        foreach (var h in Hooks.AfterLateUpdate) h();

        foreach (var h in Hooks.Draw) h();
        // Registered Gui hooks replace the direct OnGUI pass.
        if (Hooks.Gui.Count == 0) scene.ForEachBehaviour("OnGUI", static c => c.OnGUI());
        else foreach (var h in Hooks.Gui) h();

        scene.Routines.ResumeEndOfFrame();
        foreach (var h in Hooks.Present) h();

        scene.EndFrame(Time.time);
        Prefs.FlushIfDirty();
        Input.EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        // The dt must be positive, or the loop never ends.
        for (float t = 0; t < seconds - 1e-6f; t += dt) Frame(dt);
    }
}
