namespace Quellburn.Desktop;

/// <summary>
/// A piece of the desktop client that needs the window's frame: the canvas and GUI drawing, audio.
/// Add one to <see cref="DesktopHost.Backends"/>; each moment is optional.
/// </summary>
public interface IDesktopBackend
{
    /// <summary>Once, after the window and GPU are up (load fonts, textures, open the audio device).</summary>
    void Load(DesktopHost host) { }

    /// <summary>Each frame before the peer's frame runs (after input has been reported).</summary>
    void BeforeFrame(float deltaSeconds) { }

    /// <summary>Inside the draw moment, after the 3D scene and before the GUI passes: 2D overlays such as the canvas.</summary>
    void DrawOverlay() { }

    /// <summary>After the GUI passes and end-of-frame routines, just before the picture is shown.</summary>
    void BeforePresent() { }

    /// <summary>Each frame after the peer's frame (audio: start what was asked for, update streams).</summary>
    void AfterFrame(float deltaSeconds) { }

    /// <summary>Once, before the window closes.</summary>
    void Unload() { }
}
