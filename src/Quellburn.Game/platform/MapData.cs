using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>What one line of a map file makes.</summary>
public enum MapItemKind { Box, Ramp, Trigger, Water, Ladder, Point, Light, Lightning }

/// <summary>One object of a map: its kind, name, pose, size and the look and physics settings.</summary>
public sealed class MapItem
{
    public MapItemKind Kind { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Line of the map file it came from (1-based).</summary>
    public int Line { get; init; }
    public string? Parent { get; set; }
    /// <summary>World position (a ladder's foot at the wall; a ramp's centre).</summary>
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Full size in the object's own axes.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
    public string Tag { get; set; } = "Untagged";
    public string? MaterialName { get; set; }
    public int Layer { get; set; }
    /// <summary>Solid items only: false leaves it invisible (a blocking volume).</summary>
    public bool Visible { get; set; } = true;
    public LightKind LightKind { get; set; }
    public Color Color { get; set; } = Color.white;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    /// <summary>Lightning only: the sky between flashes and during one.</summary>
    public Color Sky { get; set; } = new(0.3f, 0.34f, 0.42f);
    public Color FlashSky { get; set; } = new(0.82f, 0.84f, 0.95f);
}

/// <summary>A parsed map: its materials, its objects in file order and its sky.</summary>
public sealed class MapData
{
    public string Name { get; set; } = "";
    public Dictionary<string, Material> Materials { get; } = new(StringComparer.Ordinal);
    public List<MapItem> Items { get; } = new();
    public RenderSettings? Sky { get; set; }
}

/// <summary>A map file that cannot be read; <see cref="Line"/> is where (1-based, 0 for the whole file).</summary>
public sealed class MapFormatException(string map, int line, string message)
    : Exception(line > 0 ? $"{map}.map line {line}: {message}" : $"{map}.map: {message}")
{
    public int Line { get; } = line;
}
