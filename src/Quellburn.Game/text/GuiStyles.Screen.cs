using System.Numerics;
using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// The screen the windows are laid out on: the resolution the game asked for (1000 units on the
/// longer side), scaled onto the real window by the GUI matrix.
/// </summary>
public static class GuiScreen
{
    /// <summary>Width and height in GUI units: the requested resolution, else the screen as it is.</summary>
    public static (int Width, int Height) Size
    {
        get
        {
            var screen = PeerContext.Current.Screen;
            return screen.RequestedResolution is { Width: > 0, Height: > 0 } r ? (r.Width, r.Height) : (screen.width, screen.height);
        }
    }

    /// <summary>Scales what the GUI step draws next from the requested resolution to the real window.</summary>
    public static void ApplyMatrix()
    {
        var scale = PeerContext.Current.Find<DisplayState>()?.GuiScale ?? Vector2.One;
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y) || scale.X <= 0 || scale.Y <= 0) scale = Vector2.One;
        GUI.matrix = Matrix3x2.CreateScale(scale);
    }

    /// <summary>
    /// The screen rule: 1000 units on the longer side, the other side in proportion (the ratio in
    /// floating point, the product truncated).
    /// </summary>
    public static (int Width, int Height) LobbySize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == height) return (1000, 1000);
        if (width > height) return (1000, (int)(height / (float)width * 1000));
        return ((int)(width / (float)height * 1000), 1000);
    }
}
