using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Builds map scenes from the map files shipped under content/maps (format in that folder's README).
/// Register a map as a scene with <see cref="Register"/>; a file that cannot be read is reported in the
/// peer's log with its line number and leaves the scene empty.
/// </summary>
public static partial class MapLoader
{
    /// <summary>Folder of the shipped map files.</summary>
    public static string MapsFolder => Path.Combine(AppContext.BaseDirectory, "content", "maps");

    /// <summary>Names of the shipped maps (file names without ".map"), sorted.</summary>
    public static IReadOnlyList<string> ShippedMaps() =>
        Directory.Exists(MapsFolder)
            ? Directory.GetFiles(MapsFolder, "*.map").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Registers a shipped map as a scene of the given build number (2 and up for maps).</summary>
    public static void Register(SceneManager scenes, string mapName, int buildIndex) =>
        scenes.Register(mapName, buildIndex, () => TryBuild(mapName));

    /// <summary>Reads and parses a shipped map.</summary>
    public static MapData Load(string mapName)
    {
        if (mapName.Length == 0 || mapName.Length > 64 || !mapName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw new MapFormatException(mapName, 0, "map names are letters, digits, '_' and '-'");
        var path = Path.Combine(MapsFolder, mapName + ".map");
        if (!File.Exists(path)) throw new MapFormatException(mapName, 0, "no such map file");
        return Parse(File.ReadAllText(path), mapName);
    }

    /// <summary>Builds a shipped map into the current peer's scene; false (and a log line) when it cannot be read.</summary>
    public static bool TryBuild(string mapName)
    {
        MapData map;
        try
        {
            map = Load(mapName);
        }
        catch (Exception ex) when (ex is MapFormatException or IOException or UnauthorizedAccessException)
        {
            PeerContext.Current.Log.Write("Map not loaded: " + ex.Message);
            return false;
        }
        Build(map);
        return true;
    }

    /// <summary>Builds a parsed map into the current peer's scene; returns the root of its geometry.</summary>
    public static GameObject Build(MapData map)
    {
        var ctx = PeerContext.Current;
        if (map.Sky is { } sky)
        {
            var rs = ctx.Get<RenderSettings>();
            rs.skyTop = sky.skyTop;
            rs.skyHorizon = sky.skyHorizon;
            rs.ambient = sky.ambient;
            rs.fog = sky.fog;
            rs.fogColor = sky.fogColor;
            rs.fogStart = sky.fogStart;
            rs.fogEnd = sky.fogEnd;
        }
        var named = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        GameObject world;
        using (ctx.Scenes.DeferWake())
        {
            world = new GameObject(ctx, "World");
            foreach (var item in map.Items)
            {
                var g = Create(ctx, item, map);
                Transform? parent = item.Parent is not null ? named[item.Parent].transform
                    : item.Kind is MapItemKind.Point ? null : world.transform;
                if (parent is not null) g.transform.SetParent(parent, false);
                g.transform.SetPositionAndRotation(item.Position, item.Kind == MapItemKind.Ladder ? item.Rotation * LadderTurn : item.Rotation);
                named[item.Name] = g;
            }
        }
        return world;
    }

    static readonly Material DefaultSolid = new() { name = "Default", color = new Color(0.6f, 0.6f, 0.58f), pattern = SurfacePattern.Concrete, patternScale = 4f };
    static readonly Material DefaultWater = new() { name = "Water", color = new Color(0.15f, 0.35f, 0.5f, 0.6f), pattern = SurfacePattern.Water, patternScale = 6f };
    static readonly Quaternion LadderTurn = MathX.Euler(0, 180, 0);
    static readonly Material DefaultLadder = new() { name = "Ladder", color = new Color(0.45f, 0.3f, 0.18f), pattern = SurfacePattern.Planks, patternScale = 0.5f };

    static Material MaterialOf(MapItem item, MapData map, Material fallback) =>
        item.MaterialName is not null && map.Materials.TryGetValue(item.MaterialName, out var m) ? m : fallback.Clone();

    static GameObject Create(PeerContext ctx, MapItem item, MapData map)
    {
        var g = new GameObject(ctx, item.Name) { tag = item.Tag, layer = item.Layer };
        switch (item.Kind)
        {
            case MapItemKind.Box:
            case MapItemKind.Ramp:
                g.AddComponent<BoxCollider>().size = item.Size;
                if (item.Visible) AddRenderer(g, MaterialOf(item, map, DefaultSolid), Vector3.Zero, item.Size);
                break;
            case MapItemKind.Trigger:
            {
                var box = g.AddComponent<BoxCollider>();
                box.size = item.Size;
                box.isTrigger = true;
                break;
            }
            case MapItemKind.Water:
            {
                var box = g.AddComponent<BoxCollider>();
                box.size = item.Size;
                box.isTrigger = true;
                AddRenderer(g, MaterialOf(item, map, DefaultWater), Vector3.Zero, item.Size);
                break;
            }
            case MapItemKind.Ladder:
            {
                // Maps give the side the climber stands on; the ladder object itself faces into the wall,
                // so pushing forward while climbing keeps the climber on it and a jump pushes off.
                var s = item.Size;
                var box = g.AddComponent<BoxCollider>();
                box.center = new Vector3(0, s.Y * 0.5f, -s.Z * 0.5f);
                box.size = s;
                box.isTrigger = true;
                AddRenderer(g, MaterialOf(item, map, DefaultLadder), new Vector3(0, s.Y * 0.5f, -0.05f), new Vector3(s.X, s.Y, 0.1f));
                g.AddComponent<LadderScript>();
                break;
            }
            case MapItemKind.Lightning:
                Weather.Lightning(g, item.Sky, item.FlashSky);
                break;
            case MapItemKind.Light:
            {
                var light = g.AddComponent<Light>();
                light.kind = item.LightKind;
                light.color = item.Color;
                light.intensity = item.Intensity;
                light.range = item.Range;
                break;
            }
        }
        return g;
    }

    static void AddRenderer(GameObject g, Material material, Vector3 center, Vector3 size)
    {
        var r = g.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Box;
        r.material = material;
        r.center = center;
        r.size = size;
        r.isStatic = true; // map geometry never moves: the renderer merges it into batches
    }
}
