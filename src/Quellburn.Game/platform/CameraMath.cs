using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>Projection helpers the game needs without a renderer.</summary>
public static class CameraMath
{
    /// <summary>
    /// Viewport point of a world position: x and y in [0, 1] from the bottom-left when on screen, z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public static Vector3 WorldToViewportPoint(Camera cam, Vector3 world, float aspect)
    {
        var local = cam.transform.InverseTransformPoint(world);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        float tanHalf = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad);
        float x = local.X / (local.Z * tanHalf * aspect);
        float y = local.Y / (local.Z * tanHalf);
        return new Vector3(0.5f + x * 0.5f, 0.5f + y * 0.5f, local.Z);
    }
}
