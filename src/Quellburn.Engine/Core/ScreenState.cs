namespace Quellburn.Engine;

/// <summary>The peer's screen: the window size the back-end reports and the settings the game requests.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1000;
    public int height { get; set; } = 562;
    public bool fullScreen { get; set; }
    public int targetFrameRate { get; set; } = 60;
    public int qualityLevel { get; set; } = 2;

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
