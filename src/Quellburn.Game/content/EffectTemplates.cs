using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// The explosive and effect templates: the thrown grenade and flashbang, the explosion (flash, fireball
/// and smoke, a light, a camera shake; also the bomb's, larger), the flashbang's burst, bullet impacts and
/// shell casings. Peers nobody looks at get the same behaviour without the particles and models.
/// </summary>
public static class EffectTemplates
{
    public const string Explosion = "Explosion", FlashBurst = "FlashBurst";
    public const string ThrownGrenade = "Grenade", ThrownFlash = "Flashbang";
    /// <summary>Seconds from the throw to the burst.</summary>
    public const float GrenadeFuse = 2.5f, FlashFuse = 1.8f;

    /// <summary>
    /// The explosion effect. Its root hands the effect to the scene at once and goes, so whoever made it
    /// may remove the root early (the grenade does after 0.75 s) while fire and smoke play out.
    /// <paramref name="scale"/> 1 is a grenade; the bomb uses a larger one.
    /// </summary>
    public static Prefab ExplosionEffect(float scale = 1f, string name = Explosion) => new(name, () =>
    {
        var root = new GameObject(name);
        root.AddComponent<DetachChildrenAndDestroy>();
        var fx = Child(root, name + "Effect");
        var script = fx.AddComponent<ExplosionScript>();
        var shake = fx.AddComponent<ExplosionShake>();
        shake.range = 18f * scale;
        shake.strength = 3.5f + scale;
        if (!ContentDetail.Visuals) return root;

        var light = Child(fx, "Flash").AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = new Color(1f, 0.75f, 0.4f);
        light.intensity = 4f;
        light.range = 14f * scale;
        light.enabled = false;
        script.lightFlash = light;
        script.audioSource = fx.AddComponent<AudioSource>();

        Particles(fx, "Flash", 1, new(0.08f, 0.12f), new(0, 0), new(3f * scale, 3.6f * scale), 1.6f,
            new Color(1f, 0.97f, 0.85f, 1f), new Color(1f, 0.8f, 0.4f, 0f), additive: true);
        Particles(fx, "Fireball", 30, new(0.35f, 0.8f), new(2f * scale, 6f * scale), new(0.9f * scale, 1.6f * scale), 2.2f,
            new Color(1f, 0.42f, 0.04f, 0.9f), new Color(0.6f, 0.08f, 0.0f, 0f), additive: true, drag: 3f, up: 0.4f, radius: 0.4f * scale);
        Particles(fx, "Core", 8, new(0.15f, 0.3f), new(0.5f * scale, 2f * scale), new(1.2f * scale, 1.8f * scale), 1.8f,
            new Color(1f, 0.9f, 0.55f, 1f), new Color(1f, 0.45f, 0.05f, 0f), additive: true, drag: 2f, up: 0.3f);
        Particles(fx, "Sparks", 24, new(0.3f, 0.8f), new(6f * scale, 12f * scale), new(0.06f, 0.1f), 0.6f,
            new Color(1f, 0.9f, 0.5f, 1f), new Color(1f, 0.4f, 0.1f, 0f), additive: true, gravity: 1f, drag: 1f, up: 0.5f);
        Particles(fx, "Smoke", 20, new(1.8f, 3.2f), new(0.8f * scale, 2.5f * scale), new(1.2f * scale, 2f * scale), 2.6f,
            new Color(0.2f, 0.19f, 0.18f, 0.6f), new Color(0.45f, 0.43f, 0.41f, 0f), gravity: -0.06f, drag: 1.2f, up: 0.8f, radius: 0.6f * scale);
        return root;
    });

    /// <summary>The flashbang's burst: a white flash and a few sparks, no fire.</summary>
    public static Prefab FlashBurstEffect() => new(FlashBurst, () =>
    {
        var root = new GameObject(FlashBurst);
        root.AddComponent<DetachChildrenAndDestroy>();
        var fx = Child(root, FlashBurst + "Effect");
        var script = fx.AddComponent<ExplosionScript>();
        if (!ContentDetail.Visuals) return root;
        var light = Child(fx, "Flash").AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = Color.white;
        light.intensity = 6f;
        light.range = 20f;
        light.enabled = false;
        script.lightFlash = light;
        script.audioSource = fx.AddComponent<AudioSource>();
        script.explosionSounds = new[] { PeerContext.Current.Get<Sounds>().FlashPop };
        Particles(fx, "Flash", 1, new(0.12f, 0.18f), new(0, 0), new(4f, 4.5f), 1.5f, Color.white, new Color(1, 1, 1, 0), additive: true);
        Particles(fx, "Sparks", 18, new(0.2f, 0.5f), new(5f, 10f), new(0.05f, 0.08f), 0.5f,
            new Color(1f, 1f, 0.9f, 1f), new Color(0.9f, 0.9f, 1f, 0f), additive: true, gravity: 1f, drag: 1f, up: 0.3f);
        Particles(fx, "Smoke", 6, new(1.2f, 2f), new(0.4f, 1f), new(0.5f, 0.8f), 2f,
            new Color(0.7f, 0.7f, 0.72f, 0.5f), new Color(0.8f, 0.8f, 0.82f, 0f), gravity: -0.04f, drag: 1.5f, up: 0.8f);
        return root;
    });

    /// <summary>The thrown explosive grenade. The thrower's weapon renames it by team before each throw.</summary>
    public static Prefab Grenade(Prefab explosion) => new(ThrownGrenade, () =>
    {
        var g = Thrown(ThrownGrenade, 0.06f);
        var grenade = g.AddComponent<Grenade>();
        grenade.timeLeft = GrenadeFuse;
        grenade.particleEffect = explosion;
        var audio = g.AddComponent<AudioSource>();
        audio.spatialBlend = 1f;
        grenade.BomBsound = PeerContext.Current.Get<Sounds>().GrenadeExplosion;
        if (ContentDetail.Visuals)
        {
            var model = ThrownModel(g, "GRENADE");
            grenade.GrenadeTp = model;
        }
        return g;
    });

    /// <summary>The thrown flashbang.</summary>
    public static Prefab Flashbang(Prefab burst) => new(ThrownFlash, () =>
    {
        var g = Thrown(ThrownFlash, 0.06f);
        var flash = g.AddComponent<FlashBang>();
        flash.timeLeft = FlashFuse;
        flash.particleEffect = burst;
        if (ContentDetail.Visuals)
        {
            var model = ThrownModel(g, "FLASHBANG");
            var top = Child(model, "Top");
            foreach (var part in new[] { "Fuse", "Lever", "Ring" })
                if (model.transform.Find(part) is { } t) t.SetParent(top.transform, false);
            flash.FlashTP = top;
            flash.FlashDw = model.transform.Find("Body")?.gameObject;
        }
        return g;
    });

    /// <summary>A bullet impact puff, gone after a while and then kept for the next hit (<see cref="ImpactPool"/>).</summary>
    public static Prefab Impact(string name, Color color) => new(name, () =>
    {
        var g = new GameObject(name);
        var timer = g.AddComponent<BulletAutoDestroy>();
        timer.timeOut = 5f;
        timer.pooled = true;
        if (ContentDetail.Visuals)
        {
            Particles(g, "Puff", 5, new(0.2f, 0.45f), new(0.5f, 1.5f), new(0.05f, 0.1f), 2f, color, color with { a = 0 }, drag: 2f, up: 0.3f);
            // A hole in the wall for as long as the puff object lives; bodies move on, so blood leaves none.
            if (name != WeaponEffects.Blood) BulletMark(g);
        }
        return g;
    });

    // The impact's up axis is the surface normal: a flat dark disc just off the surface, a lighter rim around it.
    static (string Name, float Size, float Lift, Material Paint)[] MarkParts =>
    [
        ("Chip", 0.075f, 0.003f, new Material { name = "BulletChip", color = new Color(0.36f, 0.34f, 0.31f, 0.75f) }),
        ("Hole", 0.032f, 0.005f, new Material { name = "BulletHole", color = new Color(0.05f, 0.05f, 0.05f, 1f) }),
    ];

    static void BulletMark(GameObject impact)
    {
        foreach (var (name, size, lift, paint) in MarkParts)
        {
            var m = new GameObject(name);
            m.transform.SetParent(impact.transform, false);
            m.transform.localPosition = new Vector3(0, lift, 0);
            var r = m.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Cylinder;
            r.size = new Vector3(size, 0.002f, size);
            r.material = paint;
            r.castShadows = false;
        }
    }

    /// <summary>An ejected shell casing that bounces away and clinks.</summary>
    public static Prefab Casing(string name) => new(name, () =>
    {
        var g = new GameObject(name);
        g.AddComponent<BoxCollider>().size = new Vector3(0.01f, 0.01f, 0.025f);
        g.AddComponent<Rigidbody>().mass = 0.01f;
        var c = g.AddComponent<CasingScript>();
        // Forces act for one physics step on a 10 g case: about 1.5 units per second to the right and up.
        (c.minimumXForce, c.maximumXForce, c.minimumYForce, c.maximumYForce) = (0.6f, 0.9f, 0.5f, 0.8f);
        (c.minimumRotation, c.maximumRotation) = (-0.0004f, 0.0004f);
        c.despawnTime = 3f;
        if (ContentDetail.Visuals)
        {
            c.audioSource = g.AddComponent<AudioSource>();
            c.casingSounds = new[] { PeerContext.Current.Get<Sounds>().CasingDrop };
            var r = g.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Cylinder;
            r.size = new Vector3(0.012f, 0.03f, 0.012f);
            r.material = new Material { name = "Brass", color = new Color(0.8f, 0.62f, 0.25f) };
        }
        return g;
    });

    static GameObject Thrown(string name, float radius)
    {
        var g = new GameObject(name) { layer = Game.Grenade.ThrownLayer };
        g.AddComponent<SphereCollider>().radius = radius;
        var rb = g.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.bounciness = 0.3f;
        rb.friction = 0.6f;
        // A grenade rolls a few steps, not across the map.
        rb.rollingResistance = 5f;
        return g;
    }

    static GameObject ThrownModel(GameObject parent, string model)
    {
        var m = WeaponModels.Build(model);
        m.name = "Model";
        m.transform.SetParent(parent.transform, false);
        // The hand model's body sits ahead of its origin; centre it on the ball that bounces.
        m.transform.localPosition = new Vector3(0, -0.01f, -0.03f);
        m.transform.localScale = new Vector3(0.6f);
        return m;
    }

    static void Particles(GameObject parent, string name, int burst, Vector2 life, Vector2 speed, Vector2 size, float growth,
        Color start, Color end, bool additive = false, float gravity = 0, float drag = 0, float up = 0, float radius = 0)
    {
        var p = Child(parent, name).AddComponent<ParticleSystem>();
        p.burst = burst;
        p.lifetime = life;
        p.speed = speed;
        p.size = size;
        p.growth = growth;
        p.startColor = start;
        p.endColor = end;
        p.additive = additive;
        p.gravityModifier = gravity;
        p.drag = drag;
        p.upwardBias = up;
        p.radius = radius;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        return g;
    }
}
