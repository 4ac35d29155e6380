using Quellburn.Engine;

namespace Quellburn.Desktop;

/// <summary>
/// Where the game's scenes are registered and the first one loaded into the desktop peer. Split by
/// concern: the window's back-ends and fallback scene here, the match wiring, the practice bots and the
/// command-line options in their own files.
/// </summary>
public static partial class GameStartup
{
    /// <summary>
    /// The window's back-ends, in drawing order: the canvas overlay and the GUI drawing (their passes run
    /// in the peer's GUI hooks, inside the frame's picture), and audio (per frame). One line each.
    /// </summary>
    public static void AddBackends(DesktopHost host)
    {
        host.Backends.Add(new Ui.UiBackend());
        host.Backends.Add(new Audio.AudioBackend());
    }

    /// <summary>The scene to show when the game does not start: the renderer's own demo.</summary>
    public static void StartFallback(PeerContext ctx, DesktopOptions options)
    {
        switch (options.Demo)
        {
            case "weapons": DemoScene.BuildWeaponRack(ctx); break;
            case "axes": DemoScene.BuildAxes(ctx); break;
            case var d when d.StartsWith("soldiers", StringComparison.Ordinal):
                DemoSoldiers.Build(ctx, d.Length > 9 ? d[9..] : "AK47");
                break;
            default: DemoScene.Build(ctx, soldiers: 16); break;
        }
    }
}
