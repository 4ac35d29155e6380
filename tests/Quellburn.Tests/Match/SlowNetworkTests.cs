/*
 * Sets the network's one-way latency by hand to force orderings that a fast link would not show: a
 * team choice confirmed after the countdown, and a connect that times out before its handshake can
 * finish. Both tests let a first peer join at normal speed and slow the link afterwards, so that
 * the slowness hits just the step under test.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

public class SlowNetworkTests
{
    [Fact]
    public void A_team_choice_whose_echo_comes_after_the_countdown_still_spawns()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        rig.Relay.Network.Latency = 3; // one way: the echo of the choice takes 6 s, the countdown 5 s
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 20), "no avatar: " + string.Join(" | ", a.Log.Lines.TakeLast(5)));
        Assert.Equal(1, Me(a).customProperties.GetInt(PlayerKeys.Team));
        // Eight seconds outlast the 6 s round trip, so a write still on its way at the spawn would
        // have landed before the team is read again.
        rig.Run(8);
        Assert.Equal(1, Me(a).customProperties.GetInt(PlayerKeys.Team)); // no late write of team 0 undid it
    }
}

public class BotConnectTests
{
    [Fact]
    public void A_bot_whose_connect_fails_tries_again_and_joins()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        // A link so slow that the handshake outlasts the connect time-out, like a lost one.
        rig.Relay.Network.Latency = 3;
        var bot = rig.Sim.AddPeer("bot", 99);
        bot.Get<ContentDetail>().visuals = false;
        GameTemplates.RegisterAll(bot);
        MatchRig.RegisterScenes(bot);
        var network = rig.Relay.Network;
        // The time-out of 1 s runs on the network's own clock. With 3 s each way an answer needs
        // at least 6 s, so the first try must fail.
        NetSession.Of(bot).Attach(new NetClientBackend(new Quellburn.Net.NetClient(network.CreateClient(),
            new Quellburn.Net.NetClientOptions { Clock = () => network.Now, ConnectTimeout = 1 })));
        In(bot, () =>
        {
            var lobby = new Quellburn.Engine.GameObject("Lobby");
            lobby.AddComponent<MapPreparation>();
            lobby.AddComponent(new QuickJoin { playerName = "Bot1", roomName = "Room1", mapName = MatchRig.MapName, gameMode = GameModes.Tdm });
            GameObject.DontDestroyOnLoad(lobby);
        });
        Assert.True(rig.RunUntil(() => bot.Log.Contains("trying again"), 5), "no retry: " + string.Join(" | ", bot.Log.Lines.TakeLast(4)));
        // The link is made fast only after the retry is logged; sooner, the first try might
        // succeed and prove nothing.
        network.Latency = 0;
        Assert.True(rig.RunUntil(() => Rc(bot) is { doneSetup: true }, 10), "the bot never joined: " + string.Join(" | ", bot.Log.Lines.TakeLast(4)));
        // Alpha and one bot make 2, so the failed try left no extra player behind.
        Assert.Equal(2, NetSession.Of(a).PlayerCount);
    }
}
