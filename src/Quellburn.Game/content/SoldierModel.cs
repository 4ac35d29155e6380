using System.Collections.Frozen;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>Colours of one side's soldier: uniform, team accent (vest, helmet band, pads) and skin.</summary>
public readonly record struct SoldierPalette(Color Primary, Color Secondary, Color Skin);

/// <summary>
/// The third-person body: a segmented low-poly soldier about 1.95 units tall, feet at y = 0, facing +z,
/// built as a hierarchy of bones (named as the clips name them) with the visible parts as children.
/// Bones rest at the identity with the limbs hanging straight down; every clip gives absolute local
/// rotations, so a pose never depends on what played before. The layout is data, so clip authoring can
/// measure a pose (<see cref="LowestPoint"/>) without building the body.
/// </summary>
public static partial class SoldierModel
{
    public const string RootName = "Soldier";
    public const string WeaponHolderName = "WeaponHolder";

    /// <summary>Hips height in the standing rest pose.</summary>
    public const float HipsHeight = 0.98f;

    public static readonly Color32 TeamA = new(63, 129, 186);
    public static readonly Color32 TeamB = new(83, 191, 73);

    public static readonly SoldierPalette CounterPalette = new(new Color(0.29f, 0.34f, 0.42f), TeamA, new Color(0.87f, 0.71f, 0.59f));
    public static readonly SoldierPalette TerroristPalette = new(new Color(0.62f, 0.55f, 0.38f), TeamB, new Color(0.71f, 0.54f, 0.41f));

    /// <summary>The palette of a team number (1 Counter, 2 Terrorist); anything else gets the Counter colours.</summary>
    public static SoldierPalette PaletteOf(int team) => team == 2 ? TerroristPalette : CounterPalette;

    /// <summary>The path of a bone below the soldier root, as clips name it ("Hips/Spine1/Spine2").</summary>
    public static string PathOf(string bone) =>
        Paths.TryGetValue(bone, out var p) ? p : throw new ArgumentException($"No soldier bone '{bone}'.", nameof(bone));

    public static GameObject Build(SoldierPalette palette) => Build(palette.Primary, palette.Secondary, palette.Skin);

    /// <summary>Builds the body in the current peer's scene. The root carries no clip player; see <see cref="SoldierClips.AddTo"/>.</summary>
    public static GameObject Build(Color primary, Color secondary, Color skin)
    {
        var root = new GameObject(RootName);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var b in Layout)
        {
            var parent = b.Parent is null ? root.transform : bones[b.Parent];
            var t = new GameObject(root.Context, b.Name).transform;
            t.SetParent(parent, false);
            t.localPosition = b.Offset;
            t.localRotation = b.Rest;
            bones[b.Name] = t;
        }
        foreach (var p in Parts)
        {
            var bone = bones[p.Bone];
            var go = new GameObject(root.Context, p.Bone + "_" + p.Name);
            go.transform.SetParent(bone, false);
            var mr = go.AddComponent<MeshRenderer>();
            mr.shape = p.Shape;
            mr.material = new Material { name = "Soldier" + p.Name, color = p.Paint switch
            {
                Paint.Primary => primary,
                Paint.Secondary => secondary,
                Paint.Skin => skin,
                Paint.Gear => GearColor,
                _ => VisorColor,
            } };
            mr.center = p.Center;
            mr.size = p.Size;
        }
        return root;
    }

    /// <summary>Body part of a bone for hit records: 0 head (head, neck), 1 torso (hips, spines), 2 limbs.</summary>
    public static int BodyPartOf(string bone) => bone switch
    {
        "Head" or "Neck" => 0,
        "Hips" or "Spine1" or "Spine2" => 1,
        _ => 2,
    };

    /// <summary>The box (in the bone's local space) around the parts the bone carries, for hit volumes.</summary>
    public static (Vector3 Center, Vector3 Size) BoundsOf(string bone)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Parts)
        {
            if (p.Bone != bone) continue;
            min = Vector3.Min(min, p.Center - p.Size / 2);
            max = Vector3.Max(max, p.Center + p.Size / 2);
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : ((min + max) / 2, max - min);
    }

    /// <summary>
    /// Lowest world height of any part with the bones turned by <paramref name="rotationOf"/> (local
    /// rotations by bone name; missing ones rest) and the hips at <paramref name="hips"/>, the root at the origin.
    /// </summary>
    public static float LowestPoint(Func<string, Quaternion?> rotationOf, Vector3 hips)
    {
        var world = new Dictionary<string, (Vector3 Position, Quaternion Rotation)>(StringComparer.Ordinal);
        foreach (var b in Layout)
        {
            var local = rotationOf(b.Name) ?? b.Rest;
            var offset = b.Name == "Hips" ? hips : b.Offset;
            if (b.Parent is null) world[b.Name] = (offset, local);
            else
            {
                var (pp, pr) = world[b.Parent];
                world[b.Name] = (pp + Vector3.Transform(offset, pr), pr * local);
            }
        }
        float min = float.MaxValue;
        foreach (var p in Parts)
        {
            var (bp, br) = world[p.Bone];
            for (int i = 0; i < 8; i++)
            {
                var corner = p.Center + p.Size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                min = MathF.Min(min, (bp + Vector3.Transform(corner, br)).Y);
            }
        }
        return min;
    }

    static FrozenDictionary<string, string> BuildPaths()
    {
        var parents = Layout.ToDictionary(b => b.Name, b => b.Parent);
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in Layout)
        {
            var parts = new List<string>();
            for (string? n = b.Name; n is not null; n = parents[n]) parts.Insert(0, n);
            paths[b.Name] = string.Join('/', parts);
        }
        return paths.ToFrozenDictionary(StringComparer.Ordinal);
    }
}
