using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game.Content;

/// <summary>
/// The flash at a gun's muzzle: a flat, unlit star of fire spun about the barrel on every shot, so the
/// player sees who is shooting at them. It sits just beyond the model's forward-most part.
/// </summary>
public static class MuzzleFlashes
{
    static Material Fire => new() { name = "MuzzleFlash", color = new Color(1f, 0.82f, 0.38f, 0.92f), unlit = true };
    static Material Core => new() { name = "MuzzleCore", color = new Color(1f, 0.97f, 0.8f, 1f), unlit = true };

    /// <summary>Adds a hidden flash at the muzzle of <paramref name="model"/>; <paramref name="side"/> picks the left (-1) or right (+1) gun of a pair.</summary>
    public static MeshRenderer? Add(GameObject model, int side = 0)
    {
        if (!Muzzle(model, side, out var at)) return null;
        var flash = new GameObject("MuzzleFlash" + (side < 0 ? "2" : ""));
        flash.transform.SetParent(model.transform, false);
        flash.transform.localPosition = at + new Vector3(0, 0, 0.07f);
        // The flash's y axis runs along the barrel, so its spin about y turns the star about the bore.
        flash.transform.localRotation = MathX.Euler(90, 0, 0);
        var star = flash.AddComponent<MeshRenderer>();
        star.shape = PrimitiveShape.Wedge;
        star.size = new Vector3(0.15f, 0.16f, 0.018f);
        star.material = Fire;
        star.castShadows = false;
        star.enabled = false;
        // A bright core that shows from any side; it lights and hides with the star.
        var core = new GameObject("Core");
        core.transform.SetParent(flash.transform, false);
        var ball = core.AddComponent<MeshRenderer>();
        ball.shape = PrimitiveShape.Sphere;
        ball.size = new Vector3(0.06f, 0.11f, 0.06f);
        ball.material = Core;
        ball.castShadows = false;
        core.AddComponent<FollowRenderer>().leader = star;
        return star;
    }

    // The centre of the front face of the part that reaches furthest forward, in the model's frame.
    static bool Muzzle(GameObject model, int side, out Vector3 at)
    {
        at = default;
        float best = float.MinValue;
        var inverse = model.transform;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var centre = inverse.InverseTransformPoint(r.transform.TransformPoint(r.center));
            if (side != 0 && MathF.Sign(centre.X) != side) continue;
            float front = float.MinValue;
            for (int i = 0; i < 8; i++)
            {
                var corner = r.center + r.size * 0.5f * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                front = MathF.Max(front, inverse.InverseTransformPoint(r.transform.TransformPoint(corner)).Z);
            }
            if (front <= best) continue;
            best = front;
            at = new Vector3(centre.X, centre.Y, front);
        }
        return best > float.MinValue;
    }
}

/// <summary>Shows a renderer exactly while its leader shows (parts of one flash lit together).</summary>
public sealed class FollowRenderer : Component
{
    public MeshRenderer? leader;
    MeshRenderer? own;

    protected override void LateUpdate()
    {
        own ??= GetComponent<MeshRenderer>();
        if (own is not null && leader is not null) own.enabled = leader.enabled;
    }
}
