using Quellburn.Engine;

namespace Quellburn.Desktop.Rendering;

/// <summary>A material by value: maps often create one material per object with equal settings.</summary>
public readonly record struct MaterialKey(Color Color, Color Secondary, SurfacePattern Pattern, float PatternScale, bool Unlit)
{
    public static MaterialKey Of(Material m) => new(m.color, m.secondaryColor, m.pattern, m.patternScale, m.unlit);

    public bool Transparent => Color.a < 0.999f;
}
