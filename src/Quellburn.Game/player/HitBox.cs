using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

public enum BodyPart { Head = 0, Torso = 1, Limbs = 2 }

/// <summary>One armed hit-box collider of a remote avatar.</summary>
public sealed class HitBox : Component
{
    public BodyPart bodyPart;
    public PlayerNetwork? playerNetwork;
    /// <summary>The last hit position in the avatar's own space.</summary>
    public Vector3 cameraRelative;

    public void AssignVariables(PlayerNetwork pn, BodyPart bp)
    {
        playerNetwork = pn;
        bodyPart = bp;
    }

    /// <summary>Fills the direction of a hit record from where it landed and sends it.</summary>
    public void Damage(int[] values, Vector3 hitPos)
    {
        if (playerNetwork is null || values.Length < 3) return;
        var p = playerNetwork.transform.InverseTransformPoint(hitPos);
        cameraRelative = p;
        if (p.X > -0.14f && p.X < 0.14f) values[2] = p.Z > 0 ? 1 : 2;
        else if (p.X < -0.14f) values[2] = 3;
        else if (p.X > 0.14f) values[2] = 4;
        playerNetwork.ApplyDamage(values);
    }
}
