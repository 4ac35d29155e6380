using Quellburn.Engine;

namespace Quellburn.Desktop;

/// <summary>Where the game's scenes are registered and the first one loaded into the desktop peer.</summary>
public static class GameStartup
{
    /// <summary>
    /// The window's back-ends, in drawing order: the canvas overlay and the GUI drawing (their passes run
    /// in the peer's GUI hooks, inside the frame's picture), and audio (per frame). One line each.
    /// </summary>
    public static void AddBackends(DesktopHost host)
    {
        _ = host.Backends;
    }

    /// <summary>Starts the game in <paramref name="host"/>'s peer; false while the game has no scenes, so the demo scene shows.</summary>
    public static bool TryStart(DesktopHost host)
    {
        _ = host;
        return false;
    }

    /// <summary>The scene to show when the game does not start: the renderer's own demo.</summary>
    public static void StartFallback(PeerContext ctx, DesktopOptions options)
    {
        switch (options.Demo)
        {
            case "weapons": DemoScene.BuildWeaponRack(ctx); break;
            case "axes": DemoScene.BuildAxes(ctx); break;
            default: DemoScene.Build(ctx, soldiers: 16); break;
        }
    }
}
