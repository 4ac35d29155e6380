using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Replay;
using Quellburn.Net.Server;
using Quellburn.Net.Transport;

namespace Quellburn.Desktop;

/// <summary>Match wiring: the relay to use, the peer's connection, and the first scene.</summary>
public static partial class GameStartup
{
    /// <summary>Starts the game in <paramref name="host"/>'s peer; false while the game has no scenes, so the demo scene shows.</summary>
    public static bool TryStart(DesktopHost host, DesktopOptions options)
    {
        var ctx = host.Context;
        GameTemplates.RegisterAll(ctx);
        GameScenes.RegisterAll(ctx);
        if (MapLoader.ShippedMaps().Count == 0) return false;

        var (address, port) = ConnectRelay(host, options);
        // The player's own matches are recorded when the preference is on, also on a relay a redirect leads to.
        NetClient? client = null;
        RecordingTransport Recorded(string h, int p)
        {
            var t = ClientDemos.Wrap(ctx, new LiteNetClientTransport(h, p));
            if (client is not null) t.Bind(client);
            return t;
        }
        var first = Recorded(address, port);
        client = new NetClient(first, new NetClientOptions { ConnectTo = (h, p) => Recorded(h, p) });
        first.Bind(client);
        NetSession.Of(ctx).Attach(new NetClientBackend(client));
        ctx.Get<ExternalLinks>().opener = SystemOpener.Find();
        ctx.Get<KillcamHost>().offered = true;
        host.SceneInstead = () => Killcam.ShownWorld(ctx);
        ctx.Get<AppQuit>().quit = host.RequestStop;
        SystemOpener.SetUpSharing(ctx);
        if (options.NoInterstitials) HouseCards.Of(ctx).disabledByOption = true;
        ApplyOptions(ctx, options);
        // The splash comes before the lobby, unless the command line goes straight into a room.
        bool straightIn = options.Team is not null || options.Bots is > 0 || options.Raw.Contains("--mode") || options.Map.Length > 0
            || options.JoinRoom is not null || options.QuickPlay;
        ctx.Scenes.LoadScene(options.NoSplash || straightIn ? 1 : 0);

        int bots = options.Bots ?? 0;
        if (bots > 0) host.Backends.Add(new BotPeers(ctx, bots, address, port));
        return true;
    }

    /// <summary>The relay named on the command line, or the embedded one (started here if none runs yet).</summary>
    static (string Address, int Port) ConnectRelay(DesktopHost host, DesktopOptions options)
    {
        if (options.ServerHost is { } server) return (server, options.ServerPort);
        var relayOptions = GameRelayOptions.Create();
        var referees = options.NoReferee ? null : GameRelayOptions.HostReferees(relayOptions);
        var relay = EmbeddedRelay.StartOrConnect(options: relayOptions);
        if (relay.Host is { } started)
        {
            host.Context.Log.Write($"Relay started on {relay.Address}:{relay.Port}{(referees is null ? "" : " with referees")}");
            host.Backends.Add(new StopOnUnload(started, referees));
        }
        else referees?.Dispose();
        return (relay.Address, relay.Port);
    }

    sealed class StopOnUnload(UdpRelayHost relay, RefereeHost? referees) : IDesktopBackend
    {
        public void Unload()
        {
            relay.Dispose();
            referees?.Dispose();
        }
    }
}
