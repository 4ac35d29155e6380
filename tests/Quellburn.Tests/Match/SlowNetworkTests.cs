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
        rig.Run(8);
        Assert.Equal(1, Me(a).customProperties.GetInt(PlayerKeys.Team)); // no late write of team 0 undid it
    }
}
