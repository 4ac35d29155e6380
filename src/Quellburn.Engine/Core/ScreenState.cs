namespace Quellburn.Engine;

/// <summary>How the desktop window covers the screen.</summary>
public enum WindowMode { Windowed = 0, Borderless = 1, Fullscreen = 2 }

/// <summary>The peer's screen: the window size the back-end reports and the settings the game requests.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1000;
    public int height { get; set; } = 562;
    public bool fullScreen { get; set; }
    public int targetFrameRate { get; set; } = 60;
    public int qualityLevel { get; set; } = 2;

    /// <summary>The player's window mode, window size (none: leave it) and vertical sync, applied by the desktop at once.</summary>
    public WindowMode windowMode { get; set; }
    public (int Width, int Height)? windowSize { get; set; }
    public bool vSync { get; set; } = true;
    /// <summary>The player's frame cap (0: unlimited); when set it wins over <see cref="targetFrameRate"/>.</summary>
    public int? userFrameCap { get; set; }

    /// <summary>Last resolution the game asked for; the desktop scales it to the real window.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; private set; }

    public void SetResolution(int w, int h, bool full)
    {
        RequestedResolution = (w, h, full);
        width = w;
        height = h;
        fullScreen = full;
    }
}
