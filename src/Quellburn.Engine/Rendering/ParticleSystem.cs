using System.Numerics;

namespace Quellburn.Engine;

/// <summary>
/// A cloud of short-lived glowing or smoky puffs in world space: each puff starts at the object with a
/// random speed and size, drifts under its own gravity and drag, grows and fades from its start colour
/// to its end colour. The desktop renderer draws them as soft spheres, after the scene's surfaces.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size;
    }

    Particle[] particles = new Particle[16];
    int count;

    public int maxParticles { get; set; } = 256;
    /// <summary>Puffs emitted once, when the object is first enabled.</summary>
    public int burst { get; set; }
    public Vector2 lifetime { get; set; } = new(0.5f, 1f);
    public Vector2 speed { get; set; } = new(1f, 3f);
    public Vector2 size { get; set; } = new(0.2f, 0.4f);
    /// <summary>Size at the end of a puff's life, as a multiple of its start size.</summary>
    public float growth { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Multiple of the world's gravity (negative rises, as smoke does).</summary>
    public float gravityModifier { get; set; }
    /// <summary>Share of speed lost per second.</summary>
    public float drag { get; set; }
    /// <summary>Directions lean this much towards up (0 a full sphere).</summary>
    public float upwardBias { get; set; }
    /// <summary>Puffs start this far from the centre at most.</summary>
    public float radius { get; set; }
    /// <summary>Light adds to what is behind (fire, flashes); otherwise the puff covers it (smoke).</summary>
    public bool additive { get; set; }

    bool burstDone;

    public int particleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void OnEnable()
    {
        if (burstDone) return;
        burstDone = true;
        if (burst > 0) Emit(burst);
    }

    public void Emit(int n)
    {
        var at = transform.position;
        for (int i = 0; i < n && count < maxParticles; i++)
        {
            if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
            var dir = RandomDirection();
            particles[count++] = new Particle
            {
                position = at + dir * Rand.Range(0f, radius),
                velocity = dir * Rand.Range(speed.X, speed.Y),
                lifetime = MathF.Max(0.01f, Rand.Range(lifetime.X, lifetime.Y)),
                size = Rand.Range(size.X, size.Y),
            };
        }
    }

    Vector3 RandomDirection()
    {
        var d = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f) + upwardBias, Rand.Range(-1f, 1f));
        return d.LengthSquared() < 1e-6f ? Vector3.UnitY : Vector3.Normalize(d);
    }

    protected internal override void Update()
    {
        if (count == 0) return;
        float dt = Time.deltaTime;
        var g = PhysicsWorld.Of(Context).gravity * gravityModifier;
        float keep = MathF.Max(0, 1 - drag * dt);
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
        }
    }

    /// <summary>Colour and diameter of a puff now.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float t = MathX.Clamp01(p.age / p.lifetime);
        return (Color.Lerp(startColor, endColor, t), p.size * (1 + (growth - 1) * t));
    }

    public void Clear() => count = 0;

    /// <summary>Drops the puffs in flight and bursts again, as on the first enable (for reused effects).</summary>
    public void Restart()
    {
        count = 0;
        burstDone = true;
        if (burst > 0) Emit(burst);
    }
}
