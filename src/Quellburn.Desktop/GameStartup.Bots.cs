using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Desktop;

public static partial class GameStartup
{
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
                NetSession.Of(bot).Attach(new NetClientBackend(LiteNetClientTransport.Client(address, port)));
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
}
