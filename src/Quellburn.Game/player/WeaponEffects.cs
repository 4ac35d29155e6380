using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>The impact, casing, thrown-object and planted-bomb templates a weapon uses.</summary>
public static class WeaponEffects
{
    public const string Concrete = "ConcreteImpact", Metal = "MetalImpact", Blood = "BloodImpact", Casing = "Casing";
    /// <summary>The planted bomb's template; its copies are found by the name "C4n(Clone)".</summary>
    public const string PlantedBomb = BombTemplates.PlantedBomb;

    public static Prefab Impact(string name) => EffectTemplates.Impact(name, name switch
    {
        Blood => new Color(0.55f, 0.05f, 0.04f, 0.9f),
        Metal => new Color(1f, 0.85f, 0.5f, 0.9f),
        _ => new Color(0.55f, 0.52f, 0.48f, 0.8f),
    });

    public static Prefab CasingTemplate() => EffectTemplates.Casing(Casing);

    public static Prefab Bomb() => BombTemplates.Planted();
}
