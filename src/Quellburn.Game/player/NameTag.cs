using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>A screen text over a remote avatar; the HUD draws it at its screen position.</summary>
public sealed class NameTag : Component
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Position in viewport units (0..1, origin bottom-left), or (-350, -350) when parked.</summary>
    public Vector3 screenPosition;
}
