using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game.Content;

namespace Quellburn.Game;

/// <summary>
/// The planted bomb ("C4n", its copies found as "C4n(Clone)") and the dropped bomb box ("C4Box", found as
/// "C4Box(Clone)"). Peers nobody looks at get the same volumes and behaviour without the models.
/// </summary>
public static class BombTemplates
{
    public const string PlantedBomb = "C4n", DroppedBox = "C4Box";
    /// <summary>How far from the bomb a counter-terrorist may defuse it (the trigger tagged "C4").</summary>
    public const float DefuseRadius = 1.75f;
    /// <summary>How close a terrorist must come to the dropped box to take it.</summary>
    public const float PickupRadius = 0.9f;
    /// <summary>Layer of the box's solid body: the avatars' capsules pass through it (their trigger still meets it).</summary>
    public const int BoxLayer = 8;

    public static Prefab Planted() => new(PlantedBomb, () =>
    {
        var root = new GameObject(PlantedBomb) { tag = "C4" };
        root.AddComponent<NetView>();
        root.AddComponent<AudioSource>();
        var zone = root.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = DefuseRadius;
        zone.center = new Vector3(0, 0.5f, 0);
        var bomb = root.AddComponent<C4>();
        var sounds = PeerContext.Current.Get<Sounds>();
        bomb.pip = sounds.Pip;
        bomb.explode = sounds.Explode;
        bomb.bombpl = sounds.BombPlant;
        bomb.particleEffect = EffectTemplates.ExplosionEffect(2.5f, "BombExplosion");

        var model = Child(root, "Model", Vector3.Zero);
        bomb.C4Tp = model;
        var lamp = Child(root, C4.LightName, new Vector3(0.08f, 0.14f, 0.04f));
        var light = lamp.AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = new Color(1f, 0.12f, 0.08f);
        light.intensity = 1f;
        light.range = 5f;
        if (!ContentDetail.Visuals) return root;

        var mesh = WeaponModels.Build("C4");
        mesh.transform.SetParent(model.transform, false);
        mesh.transform.localScale = new Vector3(1.4f);
        // Lying flat on the ground, centred on the bomb's position.
        mesh.transform.localPosition = new Vector3(0, 0.05f, -0.25f);
        bomb.ledOn = new Material { name = "BombLampOn", color = new Color(1f, 0.15f, 0.1f), unlit = true };
        bomb.ledOff = new Material { name = "BombLampOff", color = new Color(0.3f, 0.04f, 0.03f) };
        var led = lamp.AddComponent<MeshRenderer>();
        led.shape = PrimitiveShape.Sphere;
        led.size = new Vector3(0.05f);
        led.material = bomb.ledOff;
        bomb.led = led;
        var halo = Child(lamp, "Glow", Vector3.Zero).AddComponent<MeshRenderer>();
        halo.shape = PrimitiveShape.Sphere;
        halo.size = new Vector3(0.22f);
        halo.material = new Material { name = "BombLampGlow", color = new Color(1f, 0.2f, 0.12f, 0.35f), unlit = true };
        halo.enabled = false;
        bomb.glow = halo;
        return root;
    });

    /// <summary>The bomb box a dead carrier drops: a small body thrown from the avatar, and a pickup volume.</summary>
    public static Prefab Box() => new(DroppedBox, () =>
    {
        var root = new GameObject(DroppedBox) { layer = BoxLayer };
        root.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.12f, 0.45f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1.5f;
        body.bounciness = 0.15f;
        var pickup = Child(root, "Pickup", Vector3.Zero);
        pickup.tag = "C4Box";
        var zone = pickup.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = PickupRadius;
        if (!ContentDetail.Visuals) return root;
        var mesh = WeaponModels.Build("C4");
        mesh.transform.SetParent(root.transform, false);
        mesh.transform.localPosition = new Vector3(0, 0, -0.18f);
        return root;
    });

    static GameObject Child(GameObject parent, string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent.transform, false);
        g.transform.localPosition = at;
        return g;
    }
}
