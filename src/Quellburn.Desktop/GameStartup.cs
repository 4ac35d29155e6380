using Quellburn.Engine;

namespace Quellburn.Desktop;

/// <summary>Where the game's scenes are registered and the first one loaded into the desktop peer.</summary>
public static class GameStartup
{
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
