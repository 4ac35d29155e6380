using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;

namespace Quellburn.Tests.Hud;

public class MatchSummaryWindowTests
{
    static MatchSummary Sixteen(int local) => new(GameModes.Tdm, "TestYard", "Counter wins", DateTime.UtcNow, 300,
        Enumerable.Range(0, 16).Select(i => new MatchSummary.Row($"P{i:00}", 1 + i % 2, 16 - i, i, 0, 100, null, null, null, 0, 1, i == local)).ToList(),
        [new("Counter", [new(0, 0), new(100, 3)])], "Counter");

    static IEnumerable<string> Rows(int first, int count) => Enumerable.Range(first, count).Select(i => $"P{i:00}");

    /// <summary>The row names drawn inside the rows' clip, top to bottom.</summary>
    static List<string> VisibleRows(HudRig rig) => rig.Output.Gui.Commands
        .Where(c => c.Kind == UiDrawKind.Text && c.PlainText.Length == 3 && c.PlainText[0] == 'P'
            && (c.Clip is not { } clip || clip.Contains(c.ToScreen(c.Rect.center))))
        .OrderBy(c => c.ToScreen(c.Rect.center).Y).Select(c => c.PlainText).ToList();

    static void Click(HudRig rig, Vector2 topLeftPixel)
    {
        rig.Ctx.Input.ReportPointer(new Vector2(topLeftPixel.X, rig.Ctx.Screen.height - topLeftPixel.Y));
        rig.Ctx.Input.ReportKey(KeyCode.Mouse0, true);
        rig.Frame();
        rig.Ctx.Input.ReportKey(KeyCode.Mouse0, false);
        rig.Frame();
    }

    [Fact]
    public void Sixteen_players_scroll_with_the_local_row_kept_in_view_the_labels_follow_the_language_and_closing_hides_the_window_only()
    {
        var rig = new HudRig(1280, 720);
        var summary = Sixteen(local: 12);
        rig.In(() =>
        {
            rig.Rc.xml!.currentLanguage = 2;
            rig.Rc.summary = summary;
        });
        rig.Frame();
        var gui = rig.Output.Gui;
        Assert.NotNull(gui.FindText("SPIELÜBERSICHT  -  TDM  -  Counter gewinnt"));
        Assert.NotNull(gui.FindText("Spieler"));
        // Eight rows at once from the top, and the local player's row kept in view below them.
        Assert.Equal(Rows(0, 8).Append("P12"), VisibleRows(rig));
        Assert.NotNull(gui.FindText("13."));

        // The wheel over the rows scrolls to either end.
        var rows = gui.FindText("P04")!;
        rig.Ctx.Input.ReportPointer(new Vector2(rows.ToScreen(rows.Rect.center).X, 720 - rows.ToScreen(rows.Rect.center).Y));
        rig.Ctx.Input.ReportScroll(-50);
        rig.Frame();
        Assert.Equal(Rows(8, 8), VisibleRows(rig)); // the local row is in the list now
        rig.Ctx.Input.ReportScroll(50);
        rig.Frame();
        Assert.Equal(Rows(0, 8).Append("P12"), VisibleRows(rig));

        // The close button hides the window; the summary itself stays until the match restarts.
        // (It sits in the window's top-right corner, level with the title.)
        var title = rig.Output.Gui.FindText("SPIELÜBERSICHT  -  TDM  -  Counter gewinnt")!;
        Click(rig, title.ToScreen(new Vector2(title.Rect.x - 16 + MatchSummaryWindow.Width - 24, title.Rect.y + 10)));
        Assert.Null(rig.Output.Gui.FindText("Spieler"));
        Assert.Same(summary, rig.Rc.summary);
        Assert.Null(rig.Rc.GetComponent<MatchSummaryWindow>()!.Showing);
        // The next match's summary shows again.
        var next = Sixteen(local: 0);
        rig.In(() => rig.Rc.summary = next);
        rig.Frame();
        Assert.Equal(Rows(0, 8), VisibleRows(rig));
        Assert.Same(next, rig.Rc.GetComponent<MatchSummaryWindow>()!.Showing);
    }

    [Fact]
    public void Every_summary_label_has_seven_languages_and_the_outcome_is_said_in_the_chosen_one()
    {
        foreach (var texts in SummaryLabels.All)
        {
            Assert.Equal(OptionsLabels.Languages, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
        var draw = Sixteen(0) with { Winner = null };
        Assert.Equal("Ничья", SummaryLabels.Result(draw, 3));
        Assert.Equal("Match terminé", SummaryLabels.Result(draw with { Mode = GameModes.Ffa }, 4));
        Assert.Equal("Counter kazandı", SummaryLabels.Result(Sixteen(0), 1));
        Assert.Equal("Counter wins", SummaryLabels.Result(Sixteen(0), 42)); // an unknown language shows English
    }
}
