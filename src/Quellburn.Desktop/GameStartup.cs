using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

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
        host.Backends.Add(new Ui.UiBackend());
        host.Backends.Add(new Audio.AudioBackend());
    }

    /// <summary>Starts the game in <paramref name="host"/>'s peer; false while the game has no scenes, so the demo scene shows.</summary>
    public static bool TryStart(DesktopHost host, DesktopOptions options)
    {
        var ctx = host.Context;
        GameTemplates.RegisterAll(ctx);
        GameScenes.RegisterAll(ctx);
        if (MapLoader.ShippedMaps().Count == 0) return false;

        string address;
        int port;
        if (options.ServerHost is { } server)
        {
            address = server;
            port = options.ServerPort;
        }
        else
        {
            var relay = EmbeddedRelay.StartOrConnect();
            address = relay.Address;
            port = relay.Port;
            if (relay.Host is { } started)
            {
                ctx.Log.Write($"Relay started on {address}:{port}");
                host.Backends.Add(new StopOnUnload(started));
            }
        }

        NetSession.Of(ctx).Attach(new NetClientBackend(new NetClient(new LiteNetClientTransport(address, port))));
        if (options.Language is int lang) ctx.Prefs.SetInt("SelectedLanguages", lang);
        string name = options.PlayerName ?? "Gamer" + ctx.Random.Range(1000, 10000);
        string map = options.Map.Length > 0 ? options.Map : HeadlessMatch.DefaultMap(options.Mode);
        using (ctx.Enter())
        {
            var lobby = new GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            lobby.AddComponent(new QuickJoin { playerName = name, roomName = "Quellburn", mapName = map, gameMode = options.Mode });
            GameObject.DontDestroyOnLoad(lobby);
            var player = new GameObject("Player input");
            player.AddComponent<KeyboardMouseControls>();
            if (options.Team is int team) player.AddComponent(new AutoTeamChoice { team = team });
            GameObject.DontDestroyOnLoad(player);
        }

        int bots = options.Bots ?? 0;
        if (bots > 0) host.Backends.Add(new BotPeers(bots, address, port, map, options.Mode));
        return true;
    }

    /// <summary>Practice bots as extra peers of this process, each with its own connection to the relay.</summary>
    sealed class BotPeers : IDesktopBackend
    {
        readonly List<PeerContext> peers = new();

        public BotPeers(int count, string address, int port, string map, string mode)
        {
            for (int i = 0; i < count; i++)
            {
                string label = $"bot{i + 1}";
                var bot = new PeerContext(label, seed: 7919 * (i + 1));
                bot.Get<ContentDetail>().visuals = false;
                bot.Log.Sink = line => Console.WriteLine($"[{label}] {line}");
                GameTemplates.RegisterAll(bot);
                GameScenes.RegisterAll(bot);
                NetSession.Of(bot).Attach(new NetClientBackend(new NetClient(new LiteNetClientTransport(address, port))));
                HeadlessMatch.AddBot(bot, $"Bot{i + 1}", "Quellburn", map, mode);
                peers.Add(bot);
            }
        }

        public void BeforeFrame(float deltaSeconds)
        {
            foreach (var p in peers) p.Frame(deltaSeconds);
        }

        public void Unload()
        {
            foreach (var p in peers) NetSession.Of(p).Backend?.Disconnect();
        }
    }

    sealed class StopOnUnload(UdpRelayHost relay) : IDesktopBackend
    {
        public void Unload() => relay.Dispose();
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
