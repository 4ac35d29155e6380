/*
 * Runs the client without a window in one of three ways: replaying a demo, sending bots into a
 * room of a running relay, or playing a bot match of its own. Run picks the way and returns the
 * exit code: 2 for a bad map or seed, 1 for a run that failed, 0 otherwise. Results go to standard
 * output and errors to standard error.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Desktop;

/// <summary>Runs a whole bot match without a window and prints its result.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        // Parse checks only the form of the name. This test comes before the branches, so it also
        // applies to a replay or a join.
        if (options.Map.Length > 0 && !MapLoader.ShippedMaps().Contains(options.Map))
        {
            Console.Error.WriteLine($"unknown map '{options.Map}'; maps: {string.Join(", ", MapLoader.ShippedMaps())}");
            return 2;
        }
        if (options.PlayDemo is { } demo) return PlayDemo(demo);
        if (options.JoinRoom is { } room) return JoinRunningRelay(options, room);
        // The larger count wins: with the default of 4 peers, "--bots 6" runs 6 and "--bots 2"
        // still runs 4.
        int peers = options.Bots is int bots and > 0 ? Math.Max(options.Peers, bots) : options.Peers;
        int seed = 1;
        // Parse leaves options it does not know in Extra when headless, so "--seed 5" arrives here
        // as two neighbouring entries. Without it the seed stays 1.
        int at = options.Extra.ToList().IndexOf("--seed");
        if (at >= 0 && (at + 1 >= options.Extra.Count || !int.TryParse(options.Extra[at + 1], out seed)))
        {
            Console.Error.WriteLine("--seed needs a whole number");
            return 2;
        }
        DemoRecorder? recorder = null;
        if (options.RecordTo is { } folder)
        {
            // Created before the match, so a folder that fails here ends the run before anything
            // is simulated.
            try { recorder = new DemoRecorder(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"cannot record into '{folder}': {e.Message}");
                return 1;
            }
        }
        var result = HeadlessMatch.Run(new HeadlessOptions(peers, options.Mode, options.Map, options.Seconds, seed) { Recordings = recorder }, Console.Out);
        foreach (var w in recorder?.Writers ?? []) Console.WriteLine($"demo {w.Path} bytes={w.BytesWritten}");
        // Success means the result holds at least one peer; the score plays no part.
        return result.Peers.Count > 0 ? 0 : 1;
    }

    /// <summary>Replays a demo without a window as fast as it goes and prints the final scoreboard.</summary>
    static int PlayDemo(string path)
    {
        DemoFile demo;
        try { demo = DemoReader.Read(path); }
        catch (DemoFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // A problem is only reported, and the replay goes on with the stream that was read.
        if (demo.Problem is { } problem) Console.Error.WriteLine(problem);
        var h = demo.Header;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"demo room={h.Room} map={h.Map} mode={h.Mode} started={h.StartedUtc:yyyy-MM-dd HH:mm:ss}Z players={h.Players.Length} seconds={demo.Stream.Duration:0.0} relay={h.RelayVersion}"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var (peer, _) = ReplayPeer.PlayHeadless(demo.Stream);
        double wall = clock.Elapsed.TotalSeconds;
        // A failure noted during the replay ends it with 1, before any scoreboard is printed.
        if (peer.Scenes.FindObjectOfType<ReplaySeat>() is { failure.Length: > 0 } seat)
        {
            Console.Error.WriteLine($"demo '{path}': {seat.failure}");
            return 1;
        }
        foreach (var line in DemoScoreboard.Lines(NetSession.Of(peer))) Console.WriteLine(line);
        // Speed is demo time over real time: 300 s replayed in 2.5 s prints 120x. The lower bound
        // keeps the division from hitting zero.
        Console.WriteLine(string.Create(inv, $"replayed seconds={demo.Stream.Duration:0.0} wall={wall:0.00} speed={demo.Stream.Duration / Math.Max(wall, 1e-6):0}x"));
        return 0;
    }

    /// <summary>Bots for a room of a running relay, stepped in real time; prints the room's table at the end.</summary>
    static int JoinRunningRelay(DesktopOptions options, string room)
    {
        // At least one bot runs, which the use of peers[0] below relies on.
        int count = options.Bots is int b and > 0 ? b : 1;
        var peers = new List<PeerContext>();
        for (int i = 0; i < count; i++)
        {
            // Another process may add bots to the same room: the names must still differ there.
            string name = $"Bot{i + 1}_{Environment.ProcessId % 1000}";
            var ctx = new PeerContext(name, seed: 7919 * (i + 1));
            ctx.Scenes.RethrowExceptions = false;
            HeadlessMatch.Unseen(ctx);
            ctx.Log.Sink = line => Console.WriteLine($"[{name}] {line}");
            GameTemplates.RegisterAll(ctx);
            GameScenes.RegisterAll(ctx);
            // ServerHost is set here because Parse rejects a headless --join without --server.
            NetSession.Of(ctx).Attach(new NetClientBackend(LiteNetClientTransport.Client(options.ServerHost!, options.ServerPort)));
            // The room's own map and mode are taken on joining; these only matter if it has closed meanwhile.
            string mode = options.Mode;
            HeadlessMatch.AddBot(ctx, name, room, options.Map.Length > 0 ? options.Map : HeadlessMatch.DefaultMap(mode), mode);
            peers.Add(ctx);
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < options.Seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The step is the real time since the last pass, held between 1 and 100 ms. After a
            // 250 ms stall the bots advance only 100 ms, so they fall behind the clock instead of
            // jumping.
            float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            foreach (var p in peers) p.Frame(dt);
            // Sleeps for what is left of the frame, counted from the start of this pass in whole
            // milliseconds; a pass that overran sleeps for zero.
            Thread.Sleep(Math.Max(0, (int)((HeadlessMatch.FrameSeconds - (clock.Elapsed.TotalSeconds - now)) * 1000)));
        }
        // Counted before the disconnects below, because the exit code depends on who is still in
        // the room.
        int joined = peers.Count(p => NetSession.Of(p).Room?.name == room);
        // The table is the room as the first bot sees it. If that bot is in no room the table is
        // skipped, but the summary line still prints.
        if (NetSession.Of(peers[0]) is { Room: { } seen } first)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"room {seen.name}: status={seen.customProperties.GetInt(RoomKeys.GameStatus)} teamA={seen.customProperties.GetInt(RoomKeys.TeamAScore)} teamB={seen.customProperties.GetInt(RoomKeys.TeamBScore)} roundsA={seen.customProperties.GetInt(RoomKeys.TeamANormalScore)} roundsB={seen.customProperties.GetInt(RoomKeys.TeamBNormalScore)}"));
            foreach (var pl in first.Players)
                Console.WriteLine(string.Create(inv, $"  {pl.name.Trim(),-13} team={pl.customProperties.GetInt(PlayerKeys.Team)} kills={pl.customProperties.GetInt(PlayerKeys.Kills)} deaths={pl.customProperties.GetInt(PlayerKeys.Deaths)}"));
        }
        Console.WriteLine($"bots room={room} joined={joined}/{peers.Count}");
        foreach (var p in peers) NetSession.Of(p).Backend?.Disconnect();
        return joined == peers.Count ? 0 : 1;
    }
}
