using Quellburn.Game;

namespace Quellburn.Tests.Match;

public class HeadlessMatchTests
{
    [Fact]
    public void A_sixty_second_tdm_with_four_bots_runs_on_the_arena_and_prints_its_table()
    {
        var text = new StringWriter();
        var r = HeadlessMatch.Run(new HeadlessOptions(Peers: 4, Mode: GameModes.Tdm, Seconds: 60), text);
        var lines = text.ToString().TrimEnd().Split('\n');
        Assert.StartsWith("match mode=TDM peers=4 status=", lines[^1]);
        Assert.All(r.Peers, p => Assert.NotNull(p.Scenes.FindObjectOfType<RoomController>()));
        Assert.Equal(4, r.Peers.Count(p => Quellburn.Game.NetSession.Of(p).LocalPlayer!.customProperties.GetInt(PlayerKeys.Team) is 1 or 2));
        Assert.Contains(lines, l => l.Contains("Bot3", StringComparison.Ordinal));
        // The bots find each other and fight: kills on the board and in every peer's kill feed.
        Assert.True(r.TeamA + r.TeamB > 0, "nobody was killed");
        Assert.All(r.Peers, p => Assert.NotEmpty(p.Scenes.FindObjectOfType<RoomController>()!.actionWeaponsReports));
    }
}
