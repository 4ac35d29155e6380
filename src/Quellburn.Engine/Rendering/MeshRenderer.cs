using System.Numerics;

namespace Quellburn.Engine;

/// <summary>Shapes the renderer knows how to draw; all are unit-sized and scaled by the transform.</summary>
public enum PrimitiveShape { Box, Sphere, Capsule, Cylinder, Plane, Wedge }

/// <summary>Procedural surface patterns, so maps need no image files.</summary>
public enum SurfacePattern { Plain, Checker, Bricks, Planks, Noise, Stripes, Metal, Water, Grass, Concrete }

/// <summary>How a surface looks: base colour, pattern and its scale, and whether it ignores lighting.</summary>
public sealed class Material
{
    public string name { get; set; } = "Default";
    public Color color { get; set; } = Color.white;
    public SurfacePattern pattern { get; set; }
    /// <summary>World units covered by one repeat of the pattern.</summary>
    public float patternScale { get; set; } = 1f;
    public Color secondaryColor { get; set; } = Color.gray;
    public bool unlit { get; set; }
    public bool transparent => color.a < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws a primitive at the object's transform (local offset and size apply on top of it).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape shape { get; set; }
    public Material material { get; set; } = new();
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get; set; }
    /// <summary>Size of the shape in the object's local space (box extents, sphere diameter, ...).</summary>
    public Vector3 size { get; set; } = Vector3.One;
    /// <summary>Only the weapon camera draws layer-marked first-person models.</summary>
    public bool castShadows { get; set; } = true;
    /// <summary>
    /// Never moves, never changes material: the renderer merges it once into per-material batches of the
    /// map. Moving, disabling or destroying it later still works but costs a rebuild of its batch.
    /// </summary>
    public bool isStatic { get; set; }
}
