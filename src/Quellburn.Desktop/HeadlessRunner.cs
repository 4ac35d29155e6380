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
        if (options.Map.Length > 0 && !MapLoader.ShippedMaps().Contains(options.Map))
        {
            Console.Error.WriteLine($"unknown map '{options.Map}'; maps: {string.Join(", ", MapLoader.ShippedMaps())}");
            return 2;
        }
        if (options.JoinRoom is { } room) return JoinRunningRelay(options, room);
        int peers = options.Bots is int bots and > 0 ? Math.Max(options.Peers, bots) : options.Peers;
        int seed = 1;
        int at = options.Extra.ToList().IndexOf("--seed");
        if (at >= 0 && (at + 1 >= options.Extra.Count || !int.TryParse(options.Extra[at + 1], out seed)))
        {
            Console.Error.WriteLine("--seed needs a whole number");
            return 2;
        }
        var result = HeadlessMatch.Run(new HeadlessOptions(peers, options.Mode, options.Map, options.Seconds, seed), Console.Out);
        return result.Peers.Count > 0 ? 0 : 1;
    }

    /// <summary>Bots for a room of a running relay, stepped in real time; prints the room's table at the end.</summary>
    static int JoinRunningRelay(DesktopOptions options, string room)
    {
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
            float dt = (float)Math.Clamp(now - last, 0.001, 0.1);
            last = now;
            foreach (var p in peers) p.Frame(dt);
            Thread.Sleep(Math.Max(0, (int)((HeadlessMatch.FrameSeconds - (clock.Elapsed.TotalSeconds - now)) * 1000)));
        }
        int joined = peers.Count(p => NetSession.Of(p).Room?.name == room);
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
