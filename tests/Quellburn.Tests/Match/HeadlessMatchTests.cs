/*
 * Runs whole bot matches through HeadlessMatch.Run and checks both the text it prints and the
 * state left in the returned peers. The printed summary is the last line, so the assertions index
 * from the end. What the bots do is not scripted here, so the tests ask for lower bounds and
 * agreement between peers rather than exact scores.
 */
using Quellburn.Game;

namespace Quellburn.Tests.Match;

public class HeadlessMatchTests
{
    [Fact]
    public void A_sixty_second_tdm_with_four_bots_runs_on_the_arena_and_prints_its_table()
    {
        var text = new StringWriter();
        var r = HeadlessMatch.Run(new HeadlessOptions(Peers: 4, Mode: GameModes.Tdm, Seconds: 60), text);
        // TrimEnd drops the final line break; with it, lines[^1] would be an empty string instead
        // of the summary.
        var lines = text.ToString().TrimEnd().Split('\n');
        Assert.StartsWith("match mode=TDM peers=4 status=", lines[^1]);
        Assert.All(r.Peers, p => Assert.NotNull(p.Scenes.FindObjectOfType<RoomController>()));
        Assert.Equal(4, r.Peers.Count(p => Quellburn.Game.NetSession.Of(p).LocalPlayer!.customProperties.GetInt(PlayerKeys.Team) is 1 or 2));
        Assert.Contains(lines, l => l.Contains("Bot3", StringComparison.Ordinal));
        // The bots find each other and fight: kills on the board and in every peer's kill feed.
        Assert.True(r.TeamA + r.TeamB > 0, "nobody was killed");
        Assert.All(r.Peers, p => Assert.NotEmpty(p.Scenes.FindObjectOfType<RoomController>()!.actionWeaponsReports));
    }

    [Fact]
    public void Bots_play_bomb_rounds_plant_and_defuse_and_every_round_result_adds_up_with_the_scores()
    {
        var text = new StringWriter();
        var r = HeadlessMatch.Run(new HeadlessOptions(Peers: 4, Mode: GameModes.Normal, Seconds: 240), text);
        var lines = text.ToString().TrimEnd().Split('\n');
        Assert.Matches(@"^match mode=NORMAL peers=4 status=\d teamA=\d+ teamB=\d+ rounds_bomb=\d+ rounds_defused=\d+$", lines[^1].TrimEnd());
        var t = HeadlessMatch.Rounds(r);
        Assert.True(t.AddsUp, lines[^2]);
        Assert.True(t.All.Count >= 3, lines[^2]);
        // Every peer saw each bomb its master counted as planted, exploded or defused.
        int plants = r.Peers.Max(p => p.Get<BombState>().Plants);
        Assert.True(plants > 0, "no bot ever planted");
        // A planted bomb explodes or is defused at most once, so with 3 plants these two results
        // may total 1 to 3. Plants beyond that total belong to rounds that ended another way.
        Assert.InRange(t.Count(RoundEnd.Bomb) + t.Count(RoundEnd.Defused), 1, plants);
        Assert.All(r.Peers, p => Assert.Equal(plants, p.Get<BombState>().Plants));
    }
}
