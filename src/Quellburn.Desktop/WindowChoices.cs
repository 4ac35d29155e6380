using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop;

/// <summary>The window library's calls that the player's display choices need.</summary>
public interface IWindowSettings
{
    bool IsFullscreen { get; }
    /// <summary>The window's size now, in screen pixels.</summary>
    (int Width, int Height) WindowSize { get; }
    /// <summary>The size of the monitor the window is on.</summary>
    (int Width, int Height) MonitorSize { get; }
    void SetWindowSize(int width, int height);
    void ToggleFullscreen();
    void ToggleBorderless();
    void SetVSync(bool on);
    /// <summary>Frames per second the loop waits for; 0 is no cap.</summary>
    void SetTargetFps(int fps);
}

/// <summary>The real window's calls.</summary>
public sealed class RaylibWindowSettings : IWindowSettings
{
    public bool IsFullscreen => Raylib.IsWindowFullscreen();
    public (int Width, int Height) WindowSize => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int monitor = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);
    public void ToggleFullscreen() => Raylib.ToggleFullscreen();
    public void ToggleBorderless() => Raylib.ToggleBorderlessWindowed();

    public void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void SetTargetFps(int fps) => Raylib.SetTargetFPS(fps);
}

/// <summary>
/// Carries the player's window mode, window size, vertical sync and frame cap from the peer's screen to
/// the window, each call only when its choice changed. Leaving a borderless or full screen gives back
/// the window's earlier size unless a size was chosen. An unlocked window (the benchmark) keeps no cap
/// and no sync whatever was chosen.
/// </summary>
public sealed class WindowChoices(IWindowSettings window, bool unlocked, bool vSyncAtOpen)
{
    WindowMode appliedMode;
    (int, int)? appliedSize;
    bool appliedVSync = vSyncAtOpen;
    int appliedFps = -1;
    // The window's size before it went borderless or full screen.
    (int Width, int Height)? windowedSize;

    public void Apply(ScreenState screen)
    {
        int fps = unlocked ? 0 : Math.Max(0, screen.userFrameCap ?? screen.targetFrameRate);
        if (fps != appliedFps)
        {
            window.SetTargetFps(fps);
            appliedFps = fps;
        }
        if (unlocked) return;
        if (screen.windowMode != appliedMode)
        {
            if (appliedMode == WindowMode.Windowed) windowedSize = window.WindowSize;
            else if (appliedMode == WindowMode.Borderless) window.ToggleBorderless();
            else if (appliedMode == WindowMode.Fullscreen && window.IsFullscreen) window.ToggleFullscreen();
            if (screen.windowMode == WindowMode.Borderless) window.ToggleBorderless();
            else if (screen.windowMode == WindowMode.Fullscreen)
            {
                var (w, h) = window.MonitorSize;
                window.SetWindowSize(w, h);
                window.ToggleFullscreen();
            }
            else if (screen.windowSize is null && windowedSize is { } before) window.SetWindowSize(before.Width, before.Height);
            appliedMode = screen.windowMode;
            appliedSize = null;
        }
        if (screen.windowMode == WindowMode.Windowed && screen.windowSize is { } size && size != appliedSize)
        {
            window.SetWindowSize(size.Width, size.Height);
            appliedSize = size;
        }
        if (screen.vSync != appliedVSync)
        {
            window.SetVSync(screen.vSync);
            appliedVSync = screen.vSync;
        }
    }
}
