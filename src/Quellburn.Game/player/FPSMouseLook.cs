/*
 * Once a frame, LateUpdate scales the look input by sensitivity, aim state and zoom, adds it to
 * rotationX or rotationY, and rebuilds the transform from those sums rather than from its present
 * pose. The axes value picks which of the three cases runs. For the orbit, AssignTarget sets the
 * starting angles and starts MoveToTarget; the orbit case stays off until that routine sets
 * reachedTarget. An open menu stops the look handling but not the fly-to routine.
 */
using System.Collections;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public enum RotationAxes { MouseX = 0, MouseY = 1, MouseOrbit = 2 }

/// <summary>
/// Turns a transform from the look input: the body turns (MouseX), the camera tilts (MouseY), and the
/// spectator camera flies to a target and orbits it (MouseOrbit).
/// </summary>
public sealed class FPSMouseLook : Component
{
    public RotationAxes axes;
    public Transform? target;
    public float currentSensitivityX = 1.5f, currentSensitivityY = 1.5f;
    public float sensitivityX = 1.5f, sensitivityY = 1.5f;
    public float minimumY = -60f, maximumY = 60f;
    public float minimumX = -360f, maximumX = 360f;
    public float rotationX, rotationY;
    public Quaternion originalRotation = Quaternion.Identity;
    public float distance = 5f;
    public bool reachedTarget;

    /// <summary>Fly-to speed in units per second.</summary>
    const float FlySpeed = 79f;

    protected override void Awake()
    {
        // A rigid body must not tumble the object this turns.
        if (GetComponent<Rigidbody>() is { } body) body.freezeRotation = true;
        // The MouseX and MouseY cases turn relative to this pose, so their angles start at 0
        // whichever way the object was placed.
        originalRotation = transform.localRotation;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        // Wraps by one turn at most, then clamps: 365 becomes 5 and -370 becomes -10, but 800
        // becomes 440 and is cut to max.
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }

    protected override void LateUpdate()
    {
        if (GameSettings.menuOpened) return;
        if (currentSensitivityX != GameSettings.mouseSensitivity || currentSensitivityY != GameSettings.mouseSensitivity)
            currentSensitivityX = currentSensitivityY = GameSettings.mouseSensitivity;
        // A narrower view turns more slowly: a current FOV half the default halves both
        // sensitivities.
        float zoom = GameSettings.currentFOV / GameSettings.defaultFOV;
        // The player's hip, aim and scope multipliers scale the stored sensitivity; the zoom rule stays.
        var options = PlayerOptions.Of(Context);
        bool aimed = GameSettings.currentFOV != GameSettings.defaultFOV;
        bool scoped = aimed && GameSettings.currentScopeTexture is not null;
        sensitivityX = options.Sensitivity(currentSensitivityX, aimed, scoped) * zoom;
        sensitivityY = options.Sensitivity(currentSensitivityY, aimed, scoped) * zoom;
        var look = GameSettings.lookDirection;
        if (options.invertY) look.Y = -look.Y;

        switch (axes)
        {
            case RotationAxes.MouseX:
                rotationX = ClampAngle(rotationX + look.X * sensitivityX, minimumX, maximumX);
                transform.localRotation = originalRotation * MathX.AngleAxis(rotationX, Vector3.UnitY);
                break;
            case RotationAxes.MouseY:
                rotationY = MathX.Clamp(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                // rotationY keeps the pitch before negation, so the limits apply to that value: 60
                // turns the camera by -60 degrees about X.
                transform.localRotation = originalRotation * MathX.AngleAxis(-rotationY, Vector3.UnitX);
                break;
            case RotationAxes.MouseOrbit when reachedTarget && target is { gameObject.IsDestroyed: false }:
                rotationX = MathX.Clamp(rotationX + look.X * sensitivityX, minimumX, maximumX);
                rotationY = MathX.Clamp(rotationY + look.Y * sensitivityY, minimumY, maximumY);
                var q = MathX.Euler(rotationY, rotationX, 0);
                transform.rotation = q;
                // Sits distance units back along the rotated Z axis: unrotated, with distance 5,
                // that is the target's Z minus 5.
                transform.position = target.position + Vector3.Transform(new Vector3(0, 0, -distance), q);
                break;
        }
    }

    /// <summary>Sets or clears the orbit target.</summary>
    public void AssignTarget(Transform? t1)
    {
        if (t1 is null)
        {
            rotationX = transform.eulerAngles.Y;
            rotationY = 0;
            // Clearing the target also ends a running MoveToTarget at its next loop test.
            target = null;
            reachedTarget = true;
            return;
        }
        rotationX = t1.eulerAngles.Y;
        rotationY = 25f;
        target = t1;
        reachedTarget = false;
        RestartCoroutine(nameof(MoveToTarget), MoveToTarget());
    }

    IEnumerator MoveToTarget()
    {
        // Uses the same angles the orbit case starts from, so the view does not swing at the
        // hand-over.
        var q = MathX.Euler(rotationY, rotationX, 0);
        transform.rotation = q;
        while (target is { gameObject.IsDestroyed: false })
        {
            // Worked out again each frame because the target may move during the flight.
            var goal = target.position + Vector3.Transform(new Vector3(0, 0, -distance), q);
            if (Vector3.Distance(transform.position, goal) <= 0.1f) break;
            transform.position = MathX.MoveTowards(transform.position, goal, Time.deltaTime * FlySpeed);
            yield return null;
        }
        // Set on arrival, and also when the target is lost on the way.
        reachedTarget = true;
    }
}
