using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Desktop;

public static partial class GameStartup
{
    /// <summary>Opens a demo in the window as its spectator; false (with the reason printed) when it cannot be played.</summary>
    public static bool StartDemo(DesktopHost host, string path, DesktopOptions options)
    {
        DemoFile demo;
        try { demo = DemoReader.Read(path); }
        catch (DemoFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return false;
        }
        if (demo.Problem is { } problem) Console.Error.WriteLine(problem);
        var ctx = host.Context;
        ApplyOptions(ctx, options);
        var playback = ReplayPeer.Attach(ctx, demo.Stream, header: demo.Header);
        playback.interactive = true;
        ctx.Get<AppQuit>().quit = host.RequestStop;
        return true;
    }
}
