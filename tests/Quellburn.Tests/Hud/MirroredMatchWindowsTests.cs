using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Hud;

/// <summary>The match's windows in Arabic, on a peer of a real room: laid out from the right and pressed where drawn.</summary>
public class MirroredMatchWindowsTests
{
    static (MatchRig Rig, PeerContext Me, RoomController Rc) Spawned(int language)
    {
        var rig = new MatchRig(GameModes.Tdm, startMoney: 16000);
        var a = rig.Join("Alpha");
        rig.Choose(a, 1);
        Assert.True(rig.RunUntil(() => AvatarOf(a, a) is not null, 7));
        var rc = Rc(a)!;
        rc.xml!.currentLanguage = language;
        rig.Run(0.1);
        return (rig, a, rc);
    }

    static IReadOnlyList<UiDrawCommand> Drawn(PeerContext ctx) => ctx.Get<UiOutput>().Gui.Commands;

    static void ClickAt(MatchRig rig, PeerContext ctx, Vector2 at)
    {
        ctx.Input.ReportPointer(new Vector2(at.X, ctx.Screen.height - at.Y));
        ctx.Input.ReportKey(KeyCode.Mouse0, true);
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.Mouse0, false);
        rig.Sim.Step();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_shop_sections_stand_on_the_reading_side_and_a_row_is_bought_where_it_is_drawn(int language)
    {
        var (rig, a, rc) = Spawned(language);
        In(a, rc.OpenBuyMenu);
        rig.Run(0.05);
        var window = Drawn(a).Last(c => c.Source == "window" && c.Rect.width == BuyMenu.WindowWidth).Rect;
        bool rtl = language == xmlReader.ArabicLanguage;
        // A local rectangle (x, w) of the window is drawn at x, or mirrored at width − x − w.
        float X(float x, float w) => window.x + (rtl ? window.width - x - w : x);

        // The rifle section button (15, 164, 140, 38).
        var rifles = Drawn(a).First(c => c.Kind == UiDrawKind.Text && c.Text == rc.xml!.button102);
        Assert.Equal(X(15, 140) + 70, rifles.Rect.center.X, 1);
        ClickAt(rig, a, new Vector2(X(15, 140) + 70, window.y + 164 + 19));
        Assert.Equal(BuyMenu.BuySection.Primary, rc.bm!.buySection);

        // The second rifle row (169, 109, 256, 70) buys the M4A1.
        rig.Run(0.05);
        ClickAt(rig, a, new Vector2(X(169, 256) + 40, window.y + 109 + 35));
        rig.Run(0.2);
        Assert.Equal("M4A1", In(a, () => rc.ourPlayer!.playerWeapons!.CurrentWeaponName));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(6, 1)] // the first team's picture is read first, on the right
    public void The_team_choice_is_mirrored_in_Arabic_and_a_press_picks_the_team_drawn_there(int language, int team)
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var rc = Rc(a)!;
        rc.xml!.currentLanguage = language;
        rig.Run(0.2);
        var window = Drawn(a).Last(c => c.Source == "window" && c.Rect.width == 710).Rect;
        // The right half of the window, x 360..710 of it.
        ClickAt(rig, a, new Vector2(window.x + 535, window.y + 120));
        Assert.True(rig.RunUntil(() => rc.ourTeam != 0, 2));
        Assert.Equal(team, rc.ourTeam);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_chat_entry_reads_from_the_right_in_Arabic_and_stays_by_the_chat_lines(int language)
    {
        var (rig, a, rc) = Spawned(language);
        a.Input.ReportKey(KeyCode.T, true);
        rig.Sim.Step();
        a.Input.ReportKey(KeyCode.T, false);
        rig.Run(0.1);
        var send = Drawn(a).Last(c => c.Kind == UiDrawKind.Text && c.Text == LobbyLabels.Get("Send", language)).Rect;
        var field = Drawn(a).Last(c => c.Source == "textfield" && c.Kind == UiDrawKind.Texture).Rect;
        if (language == xmlReader.ArabicLanguage) Assert.True(send.xMax < field.x, $"Send {send} field {field}");
        else Assert.True(send.x > field.xMax, $"Send {send} field {field}");
        // Either way the row is on the left of the screen, where the chat lines are.
        Assert.True(MathF.Max(send.xMax, field.xMax) < 500);

        // Typing goes into the field and Send, pressed where drawn, sends it.
        a.Input.ReportText("gg");
        rig.Sim.Step();
        ClickAt(rig, a, send.center);
        rig.Run(0.2);
        Assert.Contains(rc.mc!.messages, m => m.text == "gg");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void The_match_summary_reads_from_the_right_in_Arabic_its_close_button_is_on_the_left_and_time_runs_left_to_right(int language)
    {
        var rig = new HudRig(1280, 720);
        var summary = new MatchSummary(GameModes.Tdm, "TestYard", "Counter wins", DateTime.UtcNow, 300,
            [new("Ann", 1, 3, 0, 0, 300, 10, 5, 0.5, 0.2, 3, true), new("Bo", 2, 0, 3, 0, 0, null, null, null, 0, 0, false)],
            [new("Counter", [new(0, 0), new(100, 3)])], "Counter");
        rig.In(() =>
        {
            rig.Rc.xml!.currentLanguage = language;
            rig.Rc.summary = summary;
        });
        rig.Frame();
        bool rtl = language == xmlReader.ArabicLanguage;
        var drawn = rig.Output.Gui.Commands;
        var back = drawn.Single(c => c.Kind == UiDrawKind.Texture && c.Rect.width == MatchSummaryWindow.Width && c.Rect.height == MatchSummaryWindow.Height);
        var window = back.Rect;
        // A rectangle (x, w) of the window's own layout is drawn at x, or mirrored at width − x − w.
        float CentreX(float x, float w) => window.x + (rtl ? window.width - x - w / 2 : x + w / 2);
        Rect TextRect(string text) => drawn.Last(c => c.Kind == UiDrawKind.Text && c.Text == text).Rect;

        // The name column (48, 200 wide) and the kills column (266, 70 wide), their headers and cells.
        Assert.Equal(CentreX(48, 200), TextRect(SummaryLabels.Get("Player", language)).center.X, 1);
        Assert.Equal(CentreX(266, 70), TextRect(SummaryLabels.Get("Kills", language)).center.X, 1);
        // The rows follow their headers: names on the reading side.
        Assert.Equal(rtl, TextRect("Ann").center.X > window.center.X);
        // The legend stands on the side read last: right in English, left in Arabic.
        var legend = TextRect("Counter");
        Assert.Equal(rtl, legend.center.X < window.center.X);
        // Time runs left to right either way: the 0 step comes before the 3 step.
        var blue = drawn.Where(c => c.Kind == UiDrawKind.Texture && c.Rect.height == 2 && c.Color.b > 0.85f && c.Color.r < 0.25f).ToList();
        var low = blue.MaxBy(c => c.Rect.y)!.Rect;
        var high = blue.MinBy(c => c.Rect.y)!.Rect;
        Assert.True(low.xMax <= high.x + 1, $"value 0 at {low}, value 3 at {high}");
        Assert.Equal(100.0 / 300, (high.x - low.x) / (MatchSummaryWindow.Width - 32 - 130), 2);

        // The close button (28 wide, 38 from the right edge) answers only where it is drawn.
        Vector2 Corner(bool left) => new(left ? window.x + 24 : window.xMax - 24, window.y + 18);
        void Press(Vector2 at)
        {
            var screen = back.ToScreen(at);
            rig.Ctx.Input.ReportPointer(new Vector2(screen.X, rig.Ctx.Screen.height - screen.Y));
            rig.Ctx.Input.ReportKey(KeyCode.Mouse0, true);
            rig.Frame();
            rig.Ctx.Input.ReportKey(KeyCode.Mouse0, false);
            rig.Frame();
        }
        Press(Corner(left: !rtl));
        Assert.NotNull(rig.Rc.GetComponent<MatchSummaryWindow>()!.Showing);
        Press(Corner(left: rtl));
        Assert.Null(rig.Rc.GetComponent<MatchSummaryWindow>()!.Showing);
    }
}
