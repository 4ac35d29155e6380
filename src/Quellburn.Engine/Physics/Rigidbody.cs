using System.Numerics;

namespace Quellburn.Engine;

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>Continuous force (mass-dependent), over the next step.</summary>
    Force,
    /// <summary>Continuous acceleration, over the next step.</summary>
    Acceleration,
    /// <summary>Instant push (mass-dependent).</summary>
    Impulse,
    /// <summary>Instant change of velocity.</summary>
    VelocityChange,
}

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simple dynamic body for grenades, casings and the dropped bomb box. Its shape is the first solid
/// collider on its object: a sphere (or capsule) body, or a box body that touches with its corners.
/// It falls, bounces and rubs against colliders that are not bodies themselves (bodies do not hit each
/// other), comes to rest and sleeps. Moved in the physics step.
/// </summary>
public sealed partial class Rigidbody : Component
{
    Vector3 force, torque;
    int restSteps;
    bool sleeping;
    PhysicsWorld? world;

    public float mass { get; set; } = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;
    public bool useGravity { get; set; } = true;
    public bool isKinematic { get; set; }
    /// <summary>Share of the closing speed kept after a bounce, 0 to 1.</summary>
    public float bounciness { get; set; } = 0.4f;
    /// <summary>Sliding friction coefficient.</summary>
    public float friction { get; set; } = 0.5f;
    /// <summary>Slows rolling and sliding while touching something, per second.</summary>
    public float rollingResistance { get; set; } = 1.5f;
    /// <summary>Speed below which a touching body counts as resting.</summary>
    public float sleepThreshold { get; set; } = 0.12f;
    public RigidbodyConstraints constraints { get; set; }

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    Vector3 velocityField, angularVelocityField;

    public Vector3 velocity
    {
        get => velocityField;
        set { if (float.IsFinite(value.X + value.Y + value.Z)) { velocityField = value; WakeUp(); } }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityField;
        set { if (float.IsFinite(value.X + value.Y + value.Z)) { angularVelocityField = value; WakeUp(); } }
    }

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    public bool IsSleeping() => sleeping;
    public void Sleep() { sleeping = true; velocityField = angularVelocityField = Vector3.Zero; force = torque = Vector3.Zero; }
    public void WakeUp() { sleeping = false; restSteps = 0; }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(f.X + f.Y + f.Z)) return;
        float m = MathF.Max(mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * m; break;
            case ForceMode.Impulse: velocityField += f / m; break;
            case ForceMode.VelocityChange: velocityField += f; break;
        }
        WakeUp();
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(f), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(t.X + t.Y + t.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: torque += WorldInertia(t); break;
            case ForceMode.Impulse: angularVelocityField += InvInertia(t); break;
            case ForceMode.VelocityChange: angularVelocityField += t; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(t), mode);

    protected internal override void OnEnable()
    {
        world = PhysicsWorld.Of(Context);
        world.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        world?.RemoveBody(this);
        world = null;
    }
}
