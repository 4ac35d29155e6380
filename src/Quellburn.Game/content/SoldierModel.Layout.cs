/*
 * Holds the soldier's body as data: a table of bones with their offsets, and a table of the shapes
 * fixed to them. Build turns both into scene objects, LowestPoint poses them by arithmetic alone,
 * and BoundsOf reads just the shapes. Bones and Paths are derived from the bone table once, at
 * type initialisation.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

// Where each bone sits on its parent and which boxes hang on it. Units: a soldier is about 1.95 tall.
public static partial class SoldierModel
{
    /// <summary>
    /// Build takes the first three from the palette and Gear from GearColor; its default case
    /// paints the rest with VisorColor, so a new value needs its own case there.
    /// </summary>
    enum Paint { Primary, Secondary, Skin, Gear, Visor }

    /// <summary>
    /// A null Parent hangs the bone on the root. Rest is also what LowestPoint uses for a bone the
    /// caller gives no rotation.
    /// </summary>
    readonly record struct BoneDef(string Name, string? Parent, Vector3 Offset, Quaternion Rest);

    /// <summary>
    /// Center and Size are in the bone's space, Size being full edge lengths. Measuring ignores
    /// Shape, so a cylinder counts as its box.
    /// </summary>
    readonly record struct PartDef(string Bone, string Name, PrimitiveShape Shape, Paint Paint, Vector3 Center, Vector3 Size);

    static readonly Color GearColor = new(0.15f, 0.16f, 0.17f);
    static readonly Color VisorColor = new(0.06f, 0.07f, 0.08f);

    static BoneDef B(string name, string? parent, float x, float y, float z = 0) => new(name, parent, new(x, y, z), Quaternion.Identity);

    /// <summary>
    /// Parents must come before children, because Build and LowestPoint look the parent up as they
    /// go, and names must be unique. Heights add up: 0.98 - 0.06 - 0.44 - 0.42 puts the foot at
    /// 0.06, so a change in leg length needs a matching HipsHeight to keep the soles at 0.
    /// </summary>
    static readonly ImmutableArray<BoneDef> Layout =
    [
        B("Hips", null, 0, HipsHeight),
        B("Spine1", "Hips", 0, 0.1f),
        B("Spine2", "Spine1", 0, 0.22f),
        B("Neck", "Spine2", 0, 0.3f),
        B("Head", "Neck", 0, 0.08f),
        B("LeftUpperArm", "Spine2", -0.255f, 0.26f),
        B("LeftForearm", "LeftUpperArm", 0, -0.29f),
        B("LeftHand", "LeftForearm", 0, -0.27f),
        B("RightUpperArm", "Spine2", 0.255f, 0.26f),
        B("RightForearm", "RightUpperArm", 0, -0.29f),
        B("RightHand", "RightForearm", 0, -0.27f),
        B("LeftThigh", "Hips", -0.1f, -0.06f),
        B("LeftShin", "LeftThigh", 0, -0.44f),
        B("LeftFoot", "LeftShin", 0, -0.42f),
        B("RightThigh", "Hips", 0.1f, -0.06f),
        B("RightShin", "RightThigh", 0, -0.44f),
        B("RightFoot", "RightShin", 0, -0.42f),
        // The holder's +z runs along the fingers, so a weapon model built facing +z points where the hand points.
        new(WeaponHolderName, "RightHand", new(0, -0.07f, 0.02f), MathX.Euler(90, 0, 0)),
    ];

    static PartDef P(string bone, string name, Paint paint, float cx, float cy, float cz, float sx, float sy, float sz,
        PrimitiveShape shape = PrimitiveShape.Box) => new(bone, name, shape, paint, new(cx, cy, cz), new(sx, sy, sz));

    /// <summary>
    /// A part added here changes the visible body, the hit box of its bone and the lowest point
    /// together.
    /// </summary>
    static readonly ImmutableArray<PartDef> Parts = [.. BuildParts()];

    static PartDef[] BuildParts()
    {
        // Overlapping boxes differ slightly in size so the outer one shows: the visor's front is
        // at 0.122, the face's at 0.115.
        var parts = new List<PartDef>
        {
            P("Hips", "Pelvis", Paint.Primary, 0, -0.01f, 0, 0.34f, 0.18f, 0.21f),
            P("Hips", "Belt", Paint.Gear, 0, 0.07f, 0, 0.35f, 0.05f, 0.22f),
            P("Spine1", "Belly", Paint.Primary, 0, 0.11f, 0, 0.32f, 0.23f, 0.19f),
            P("Spine2", "Chest", Paint.Primary, 0, 0.15f, 0, 0.4f, 0.3f, 0.22f),
            P("Spine2", "Vest", Paint.Secondary, 0, 0.12f, 0, 0.43f, 0.2f, 0.25f),
            P("Spine2", "Pack", Paint.Gear, 0, 0.15f, -0.15f, 0.26f, 0.24f, 0.08f),
            P("Neck", "Throat", Paint.Skin, 0, 0.04f, 0, 0.1f, 0.08f, 0.1f, PrimitiveShape.Cylinder),
            P("Head", "Face", Paint.Skin, 0, 0.12f, 0.005f, 0.2f, 0.23f, 0.22f),
            P("Head", "Helmet", Paint.Primary, 0, 0.22f, -0.01f, 0.25f, 0.1f, 0.26f),
            P("Head", "Band", Paint.Secondary, 0, 0.18f, -0.01f, 0.255f, 0.03f, 0.265f),
            P("Head", "Visor", Paint.Visor, 0, 0.13f, 0.112f, 0.17f, 0.045f, 0.02f),
        };
        // The prefix must give a bone name from Layout, or Build's lookup throws. The side factor
        // mirrors x for the parts that sit off centre.
        foreach (var (s, side) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // Spans 0.01 to -0.29, ending right at the elbow.
            parts.Add(P(s + "UpperArm", "Sleeve", Paint.Primary, 0, -0.14f, 0, 0.11f, 0.3f, 0.12f));
            parts.Add(P(s + "UpperArm", "Pad", Paint.Secondary, 0.005f * side, -0.02f, 0, 0.13f, 0.08f, 0.14f));
            parts.Add(P(s + "Forearm", "Cuff", Paint.Primary, 0, -0.13f, 0, 0.1f, 0.27f, 0.1f));
            parts.Add(P(s + "Hand", "Glove", Paint.Skin, 0, -0.05f, 0.005f, 0.08f, 0.1f, 0.09f));
            parts.Add(P(s + "Thigh", "Leg", Paint.Primary, 0, -0.22f, 0, 0.15f, 0.44f, 0.16f));
            // Reaches 0.09 outward where the leg's box stops at 0.075, so 0.015 stands out.
            parts.Add(P(s + "Thigh", "Pocket", Paint.Gear, 0.07f * side, -0.24f, 0.01f, 0.04f, 0.12f, 0.1f));
            parts.Add(P(s + "Shin", "Shin", Paint.Primary, 0, -0.19f, 0, 0.13f, 0.38f, 0.14f));
            parts.Add(P(s + "Shin", "Knee", Paint.Secondary, 0, -0.03f, 0.07f, 0.12f, 0.09f, 0.03f));
            // The underside is 0.06 below the foot bone, exactly that bone's standing height.
            parts.Add(P(s + "Foot", "Boot", Paint.Gear, 0, -0.02f, 0.05f, 0.13f, 0.08f, 0.26f));
            // Overlaps the lower 0.04 of the shin's box, closing the gap above the ankle.
            parts.Add(P(s + "Foot", "BootTop", Paint.Gear, 0, 0.04f, 0, 0.14f, 0.08f, 0.15f));
        }
        return parts.ToArray();
    }

    // Declared after the tables they are made from: static fields initialise in text order.

    /// <summary>Bone names, parents before children (the weapon holder is not a bone).</summary>
    public static readonly IReadOnlyList<string> Bones = Layout.Where(b => b.Name != WeaponHolderName).Select(b => b.Name).ToArray();

    /// <summary>
    /// Maps each name to its full path, such as LeftThigh to Hips/LeftThigh. Unlike Bones it
    /// includes the weapon holder, so PathOf accepts that name too.
    /// </summary>
    static readonly FrozenDictionary<string, string> Paths = BuildPaths();
}
