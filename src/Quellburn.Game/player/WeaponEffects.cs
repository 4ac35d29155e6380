using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Shell and smoke puffs of a muzzle; counts what it emitted until a particle system draws it.</summary>
public sealed class PuffEmitter : Component
{
    public int emitted;
    public void Emit() => emitted++;
}

/// <summary>Removes its object a fixed time after it appeared.</summary>
public sealed class TimedRemoval : Component
{
    public float seconds = 1f;
    protected override void Start() => GameObject.Destroy(gameObject, seconds);
}

/// <summary>
/// Plain stand-ins for the impact, casing and thrown-object templates, so shots, throws and plants
/// leave something in the scene before the effect and explosive objects have their own behaviour.
/// </summary>
public static class WeaponEffects
{
    public const string Concrete = "ConcreteImpact", Metal = "MetalImpact", Blood = "BloodImpact", Casing = "Casing";
    public const string ThrownGrenade = "Grenade", ThrownFlash = "Flashbang";
    /// <summary>The planted bomb's template; its copies are found by the name "C4n(Clone)".</summary>
    public const string PlantedBomb = "C4n";

    public static Prefab Impact(string name) => new(name, () => Transient(name, 1f));

    public static Prefab CasingTemplate() => new(Casing, () =>
    {
        var g = Transient(Casing, 3f);
        g.AddComponent<BoxCollider>().size = new Vector3(0.01f, 0.01f, 0.025f);
        g.AddComponent<Rigidbody>().mass = 0.01f;
        return g;
    });

    /// <summary>A small body that is thrown, bounces and goes after its fuse.</summary>
    public static Prefab Thrown(string name, float fuse) => new(name, () =>
    {
        var g = Transient(name, fuse);
        g.AddComponent<SphereCollider>().radius = 0.07f;
        g.AddComponent<Rigidbody>().mass = 0.4f;
        return g;
    });

    public static Prefab Bomb() => new(PlantedBomb, () => new GameObject(PlantedBomb) { tag = "C4" });

    static GameObject Transient(string name, float seconds)
    {
        var g = new GameObject(name);
        g.AddComponent<TimedRemoval>().seconds = seconds;
        return g;
    }
}
