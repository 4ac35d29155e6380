using System.Numerics;

namespace Quellburn.Engine;

/// <summary>Layers with a fixed meaning for the cameras.</summary>
public static class RenderLayers
{
    /// <summary>First-person weapon models: drawn only by the weapon camera, over the world.</summary>
    public const int FirstPerson = 30;
    public const int FirstPersonMask = 1 << FirstPerson;
    /// <summary>What a world camera draws: everything but the first-person models.</summary>
    public const int WorldMask = ~FirstPersonMask;
}

/// <summary>Graphics quality levels; index = level.</summary>
public static class QualityLevels
{
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[] { "Lowest", "Low", "Medium", "High", "Higher", "Highest" });

    /// <summary>Surface patterns are drawn from this level up; below it surfaces are plain colours.</summary>
    public const int PatternsFrom = 1;
    /// <summary>Fog and point lights are drawn from this level up.</summary>
    public const int FogFrom = 2;

    /// <summary>View distance factor of a level (far clip planes and fog are scaled by it).</summary>
    public static float ViewDistance(int level) => level switch { <= 0 => 0.5f, 1 => 0.7f, _ => 1f };
}

/// <summary>
/// What the game wants from the pointer. The desktop hides and locks the cursor for mouse look while
/// <see cref="Locked"/> is set; Escape frees it until the next click.
/// </summary>
public sealed class CursorState
{
    public bool Locked { get; set; }
    /// <summary>True while the back-end really holds the cursor; written by the desktop back-end only.</summary>
    public bool Captured { get; set; }
}

/// <summary>
/// The real window as the desktop back-end sees it this frame, and the scale of the game's requested
/// resolution onto it (the game lays out its GUI on a screen of 1000 units on the longer side).
/// </summary>
public sealed class DisplayState
{
    public int RealWidth { get; private set; } = 1000;
    public int RealHeight { get; private set; } = 562;
    /// <summary>Real pixels per GUI unit on each axis; (1, 1) while no resolution was requested.</summary>
    public Vector2 GuiScale { get; private set; } = Vector2.One;

    /// <summary>Takes the real window size and recomputes the GUI scale from the requested resolution.</summary>
    public void Update(int realWidth, int realHeight, (int Width, int Height, bool FullScreen)? requested)
    {
        RealWidth = Math.Max(1, realWidth);
        RealHeight = Math.Max(1, realHeight);
        GuiScale = requested is { Width: > 0, Height: > 0 } r
            ? new Vector2(RealWidth / (float)r.Width, RealHeight / (float)r.Height)
            : Vector2.One;
    }

    /// <summary>A point in real pixels (origin bottom-left) in GUI units.</summary>
    public Vector2 ToGui(Vector2 realPixels) => realPixels / GuiScale;
}

/// <summary>
/// Screen capture to a file: the game asks, the desktop back-end saves the finished picture of the
/// frame as a PNG. Without a window the request just stays pending.
/// </summary>
public sealed class ScreenCapture
{
    readonly Queue<string> pending = new();

    /// <summary>Path and outcome of the last capture the back-end handled.</summary>
    public (string Path, bool Saved)? Last { get; private set; }

    public void CaptureToFile(string path)
    {
        if (!string.IsNullOrWhiteSpace(path)) pending.Enqueue(path);
    }

    public bool TryTake(out string path) => pending.TryDequeue(out path!);

    public void Report(string path, bool saved) => Last = (path, saved);
}
