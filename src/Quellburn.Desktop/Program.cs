/*
 * Starts the desktop client: reads the options, sets up the peer and its save folders, opens the
 * window, picks what to play and runs the host until it ends. Headless runs branch off before a
 * window or peer is made here. The exit code tells how it went: 0 after help, 2 for unreadable
 * options, 3 when no window opened, 1 when a demo did not start.
 */
using Quellburn.Engine;

namespace Quellburn.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        if (options.Headless) return HeadlessRunner.Run(options);

        var ctx = new PeerContext("desktop", preferences: new Preferences(Preferences.DefaultPath(), null));
        ctx.Log.Sink = Console.WriteLine;
        // Only the desktop's own player keeps its match summaries; bots and headless peers write nothing.
        ctx.Get<Game.MatchSummaryFolder>().path = Game.MatchSummaryFolder.Beside(Preferences.DefaultPath());
        ctx.Get<Game.ClientDemos>().folder = Game.ClientDemos.Beside(Preferences.DefaultPath());
        if (ctx.Prefs.LoadProblem is { } problem) Console.WriteLine(problem);
        using var scope = ctx.Enter();
        // Declared after the scope, so it is disposed first, while the peer is still entered.
        using var host = DesktopHost.Open(ctx, options);
        if (host is null) return 3;
        GameStartup.AddBackends(host);
        if (options.Script is { } script) host.Backends.Add(new Input.InputScript(script, host));
        if (options.PlayDemo is { } demo) return GameStartup.StartDemo(host, demo, options) ? host.Run() : 1;
        if (options.Demo.Length > 0 || !GameStartup.TryStart(host, options)) GameStartup.StartFallback(ctx, options);
        return host.Run();
    }
}
