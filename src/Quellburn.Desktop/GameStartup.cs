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
            var relay = EmbeddedRelay.StartOrConnect(options: GameRelayOptions.Create());
            address = relay.Address;
            port = relay.Port;
            if (relay.Host is { } started)
            {
                ctx.Log.Write($"Relay started on {address}:{port}");
                host.Backends.Add(new StopOnUnload(started));
            }
        }

        NetSession.Of(ctx).Attach(new NetClientBackend(new NetClient(new LiteNetClientTransport(address, port))));
        ctx.Get<ExternalLinks>().opener = OpenInBrowser;
        if (options.Language is int lang) ctx.Prefs.SetInt("SelectedLanguages", lang);
        if (options.PlayerName is { } name) StoreProfileName(ctx, name);
        bool modeGiven = options.Raw.Contains("--mode") || options.Map.Length > 0;
        bool direct = options.Team is not null || options.Bots is > 0;
        using (ctx.Enter())
        {
            var player = new GameObject("Player input");
            player.AddComponent<KeyboardMouseControls>();
            if (options.Team is int team) player.AddComponent(new AutoTeamChoice { team = team });
            GameObject.DontDestroyOnLoad(player);
            if (modeGiven || direct)
            {
                var auto = new GameObject("Lobby auto start");
                auto.AddComponent(new LobbyAutoStart
                {
                    gameMode = options.Mode,
                    mapName = options.Map.Length > 0 ? options.Map : HeadlessMatch.DefaultMap(options.Mode),
                    createNow = direct,
                });
                GameObject.DontDestroyOnLoad(auto);
            }
        }
        ctx.Scenes.LoadScene(1);

        int bots = options.Bots ?? 0;
        if (bots > 0) host.Backends.Add(new BotPeers(ctx, bots, address, port));
        return true;
    }

    /// <summary>A name from the command line becomes the stored profile, so the first-run window does not ask again.</summary>
    static void StoreProfileName(PeerContext ctx, string name)
    {
        name = name.Trim();
        if (name.Length > ConnectMenu.MaxPlayerName) name = name[..ConnectMenu.MaxPlayerName];
        if (!ConnectMenu.CanSaveName(name)) return;
        ctx.Prefs.SetString("PlayerName", name);
        if (!ctx.Prefs.HasKey("SelectedLanguages")) ctx.Prefs.SetInt("SelectedLanguages", 0);
        if (!ctx.Prefs.HasKey("SelectedFrom")) ctx.Prefs.SetInt("SelectedFrom", 0);
    }

    static void OpenInBrowser(string url)
    {
        try
        {
            using var _ = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Console.WriteLine($"Could not open {url}: {ex.Message}");
        }
    }

    /// <summary>
    /// Practice bots as extra peers of this process, each with its own connection to the relay. They are
    /// started once the local player is in a room, and join that room by its name.
    /// </summary>
    sealed class BotPeers(PeerContext local, int count, string address, int port) : IDesktopBackend
    {
        readonly List<PeerContext> peers = new();
        bool started;

        void StartBots(Quellburn.Game.NetRoom room)
        {
            started = true;
            var props = room.customProperties;
            string map = props.GetString(RoomKeys.MapName) ?? HeadlessMatch.DefaultMap(GameModes.Tdm);
            string mode = props.GetString(RoomKeys.GameMode) ?? GameModes.Tdm;
            float duration = props.GetFloat(RoomKeys.RoundDuration);
            for (int i = 0; i < count; i++)
            {
                string label = $"bot{i + 1}";
                var bot = new PeerContext(label, seed: 7919 * (i + 1));
                HeadlessMatch.Unseen(bot);
                bot.Log.Sink = line => Console.WriteLine($"[{label}] {line}");
                GameTemplates.RegisterAll(bot);
                GameScenes.RegisterAll(bot);
                NetSession.Of(bot).Attach(new NetClientBackend(new NetClient(new LiteNetClientTransport(address, port))));
                HeadlessMatch.AddBot(bot, $"Bot{i + 1}", room.name, map, mode, duration);
                peers.Add(bot);
            }
        }

        public void BeforeFrame(float deltaSeconds)
        {
            if (!started && NetSession.Of(local).Room is { } room) StartBots(room);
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
