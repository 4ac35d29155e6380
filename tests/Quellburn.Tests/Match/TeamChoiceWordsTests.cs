using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Match;

/// <summary>The referee announces team choices in its own (English) words; each player reads them in theirs.</summary>
public class TeamChoiceWordsTests
{
    [Fact]
    public void A_team_choice_announced_by_an_English_referee_reads_in_each_players_language()
    {
        var rig = new MatchRig(GameModes.Tdm, referees: true);
        var en = rig.Join("Alpha");
        var de = rig.Join("Bravo");
        var ar = rig.Join("Charlie");
        Rc(de)!.xml!.currentLanguage = 2;
        Rc(ar)!.xml!.currentLanguage = 6;
        rig.Run(0.2);
        rig.Choose(en, 1);
        rig.Choose(de, 2);
        rig.Run(1);
        rig.Choose(de, 0);
        rig.Run(1);

        string Line(PeerContext ctx, string name) =>
            Rc(ctx)!.actionReports.Select(r => r.middleText + "|" + r.rightText).Last(t => t.Contains(name, StringComparison.Ordinal));
        var english = Rc(en)!.xml!;
        string teamA = In(en, () => GameSettings.teamAName);
        Assert.EndsWith(english.button73 + "|" + teamA, Line(en, "Alpha"));
        Assert.EndsWith(Rc(de)!.xml!.button73 + "|" + teamA, Line(de, "Alpha"));
        Assert.EndsWith(Rc(ar)!.xml!.button73 + "|" + LobbyLabels.Get("Spectators", 6), Line(ar, "Bravo"));
        Assert.EndsWith(english.button73 + "|Spectators", Line(en, "Bravo"));
        // A name that merely ends like the words is left alone: only the one suffix the referee added goes.
        Assert.Equal(("Xjoined" + Rc(de)!.xml!.button73, "Foo"), In(de, () => Rc(de)!.TeamChoiceInOwnWords("Xjoined" + english.button73, "Foo", 1)));
    }
}
