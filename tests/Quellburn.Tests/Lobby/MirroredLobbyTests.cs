using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

/// <summary>The lobby in Arabic is laid out right to left; in every other language exactly as before.</summary>
public class MirroredLobbyTests
{
    static (LobbyRig Rig, PeerContext Ctx, xmlReader Xml) Lobby(int language)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c =>
        {
            StoredProfile(c);
            c.Prefs.SetInt("SelectedLanguages", language);
        });
        rig.Sim.Step();
        return (rig, ctx, Menu(ctx)!.xml!);
    }

    // The main menu column at x0 = 175 on a 1000-wide screen: button centres at 287.5, mirrored 712.5.
    [Theory]
    [InlineData(0, 287.5f)]
    [InlineData(2, 287.5f)]
    [InlineData(6, 712.5f)]
    public void The_main_menu_column_is_mirrored_in_Arabic_only_and_its_buttons_answer_where_drawn(int language, float centreX)
    {
        var (rig, ctx, xml) = Lobby(language);
        string[] captions = { xml.button1, xml.button2, xml.button3, xml.button4 };
        float[] ys = { 281 - 60, 281 - 10, 281 + 40, 281 + 90 };
        for (int i = 0; i < captions.Length; i++)
        {
            var c = CentreOf(ctx, captions[i]);
            Assert.Equal(centreX, c.X, 1);
            Assert.Equal(ys[i] + 20, c.Y, 1);
        }
        rig.Click(ctx, new Vector2(centreX, 281 - 40));
        Assert.Equal(ConnectMenu.CurrentWindow.PlayAfter, Menu(ctx)!.currentWindow);
    }

    [Theory]
    [InlineData(0, 341f, 0.1f)]
    [InlineData(0, 514f, 7f)]
    [InlineData(6, 486f, 7f)]   // mirrored, the slider's left end is its top value
    [InlineData(6, 659f, 0.1f)]
    public void The_sensitivity_slider_of_the_options_window_runs_the_way_the_language_reads(int language, float x, float value)
    {
        var (rig, ctx, xml) = Lobby(language);
        rig.ClickText(ctx, xml.button2);
        rig.Sim.Step();
        Assert.Equal(ConnectMenu.CurrentWindow.Options, Menu(ctx)!.currentWindow);
        // The slider (15, 195, 175, 25) of the centred 350 × 270 window: x 340..515, mirrored 485..660.
        rig.Click(ctx, new Vector2(x, 146 + 207));
        Assert.Equal(value, In(ctx, () => GameSettings.mouseSensitivity), 3);
        // Save is pressed where it is drawn.
        rig.ClickText(ctx, xml.button19);
        Assert.Equal(value, ctx.Prefs.GetFloat("MouseSensitivity"), 3);
    }

    [Fact]
    public void In_Arabic_the_browser_columns_run_from_the_right_and_a_header_sorts_where_it_is_drawn()
    {
        var (rig, ctx, xml) = Lobby(6);
        rig.ClickText(ctx, xml.button1);
        rig.ClickText(ctx, xml.button7);
        rig.Sim.Run(2);
        var menu = Menu(ctx)!;
        Assert.Equal(ConnectMenu.CurrentWindow.PlayNow, menu.currentWindow);
        var name = CentreOf(ctx, xml.button12);
        var ping = CentreOf(ctx, LobbyLabels.Get("Ping", 6));
        // Name (10, 270 wide) and Ping (612, 100 wide) of the 750-wide window at x 125: mirrored about it.
        Assert.Equal(125 + 750 - 10 - 135, name.X, 1);
        Assert.Equal(125 + 750 - 612 - 50, ping.X, 1);
        rig.Click(ctx, ping);
        Assert.Equal(RoomColumn.Ping, menu.browser.sortColumn);
    }

    [Fact]
    public void In_Arabic_a_room_row_its_star_and_the_join_button_answer_where_they_are_drawn()
    {
        var rig = new LobbyRig();
        foreach (var host in new[] { "Alice", "Bob" })
        {
            var ctx = rig.Start(host, seed: host.Length, prepare: c => StoredProfile(c, host));
            In(ctx, () => Menu(ctx)!.JoinCreateRoom("Room" + host, "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
            Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        }
        var guest = rig.Start("Carol", seed: 9, prepare: c =>
        {
            StoredProfile(c, "Carol");
            c.Prefs.SetInt("SelectedLanguages", 6);
        });
        rig.Sim.Step();
        var menu = Menu(guest)!;
        var xml = menu.xml!;
        rig.ClickText(guest, xml.button1);
        rig.ClickText(guest, xml.button7);
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();

        // Names are right-aligned in the name column, which is now the rightmost one; the star sits right of them.
        var bob = CentreOf(guest, "RoomBob");
        var stars = guest.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text && c.Text == "+").ToList();
        var bobStar = stars.Single(c => MathF.Abs(c.Rect.center.Y - bob.Y) < 14);
        Assert.True(bobStar.Rect.x > bob.X, "the star is not on the reading side of the name");
        rig.Click(guest, bobStar.Rect.center);
        Assert.True(menu.browser.IsFavourite("RoomBob"));

        var alice = CentreOf(guest, "RoomAlice");
        rig.Click(guest, alice);
        Assert.Equal("RoomAlice", menu.shownRooms[menu.selectedRoom].name);
        rig.ClickText(guest, xml.button14);
        Assert.True(rig.Sim.RunUntil(() => guest.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "the guest never got in");
        Assert.Equal("RoomAlice", NetSession.Of(guest).Room?.name);
    }

    [Fact]
    public void In_Arabic_the_profile_name_label_and_field_hug_the_right_and_typing_goes_into_the_field()
    {
        var (rig, ctx, xml) = Lobby(6);
        rig.ClickText(ctx, xml.button3);
        Assert.Equal(ConnectMenu.CurrentWindow.Profile, Menu(ctx)!.currentWindow);
        // The 310-wide window at x 350 is mirrored to 340; in it the label (15, 40, 300, 30) ends at 635,
        // and the field (15, 77, 270, 27) spans 365..635.
        var label = ctx.Get<UiOutput>().Gui.FindText(xml.button18)!;
        Assert.Equal(2, (int)label.Alignment % 3);
        Assert.Equal(635, label.Rect.xMax + In(ctx, () => GameSettings.guiSkin!.label.padding.left), 1);
        rig.Click(ctx, new Vector2(620, 116 + 90));
        ctx.Input.ReportKey(KeyCode.Backspace, true);
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.Backspace, false);
        rig.Sim.Step();
        Assert.Equal("Alic", Menu(ctx)!.tmpPlayerName);
    }
}

/// <summary>The lobby's own labels (those the text table lacks) in every language, shown and pressed in the chosen one.</summary>
public class LobbyLabelTests
{
    // The captions as given, before Arabic shaping.
    static IEnumerable<string?> Captions(PeerContext ctx) =>
        ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text);

    [Fact]
    public void Every_lobby_label_has_a_text_in_each_of_the_seven_languages_and_English_is_the_fallback()
    {
        Assert.NotEmpty(LobbyLabels.Keys);
        foreach (var texts in LobbyLabels.All)
        {
            Assert.Equal(OptionsLabels.Languages, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
        // Every house card has its title and each of its lines in every other language.
        var english = new HouseCards().cards;
        foreach (var cards in HouseCardLabels.All)
        {
            Assert.Equal(english.Length, cards.Length);
            for (int i = 0; i < english.Length; i++)
            {
                Assert.False(string.IsNullOrWhiteSpace(cards[i].Title));
                Assert.Equal(english[i].Lines.Length, cards[i].Lines.Length);
                Assert.All(cards[i].Lines, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            }
        }
        Assert.Equal(OptionsLabels.Languages - 1, HouseCardLabels.All.Count());
        Assert.Same(english[1], HouseCardLabels.In(1, 0, english[1]));
        Assert.Same(english[1], HouseCardLabels.In(1, 42, english[1]));
        // Tests and scripts press the English captions as they always were.
        Assert.Equal("Hide full", LobbyLabels.Get("HideFull", 0));
        Assert.Equal("Say:", LobbyLabels.Get("Say", 42));
        Assert.Equal("Skip in {0}", LobbyLabels.Get("SkipIn", -1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(6)]
    public void The_browser_filters_and_the_quit_question_speak_the_players_language_and_answer_where_drawn(int language)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c =>
        {
            StoredProfile(c);
            c.Prefs.SetInt("SelectedLanguages", language);
        });
        rig.Sim.Step();
        var menu = Menu(ctx)!;
        var xml = menu.xml!;
        string L(string key) => LobbyLabels.Get(key, language);

        // A failed share says so in the player's language.
        var capture = ctx.Get<ScreenCapture>();
        In(ctx, () => Config.Of(ctx).Share(ctx));
        Assert.True(capture.TryTake(out var shot));
        capture.Report(shot, false);
        rig.Sim.Step();
        Assert.Equal(L("ShotFailed"), NativeShare.Of(ctx).notice);

        // The profile's region is named in it too; closing keeps the stored place.
        rig.ClickText(ctx, xml.button3);
        rig.Sim.Step();
        Assert.Contains(L("From0"), Captions(ctx));
        In(ctx, () => menu.currentWindow = ConnectMenu.CurrentWindow.Main);
        rig.Sim.Step();

        // A house card and its buttons; once skippable, "don't show again", pressed where drawn, turns them off.
        var cards = HouseCards.Of(ctx);
        Assert.True(cards.Show(ctx.Prefs, ctx.Time.realtimeSinceStartup));
        rig.Sim.Step();
        Assert.Contains(HouseCardLabels.In(cards.showing, language, cards.Current!).Title, Captions(ctx));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, L("SkipIn"), 3), Captions(ctx));
        rig.Sim.Run(3);
        Assert.Contains(L("Skip"), Captions(ctx));
        rig.ClickText(ctx, L("NoCards"));
        Assert.False(cards.Enabled(ctx.Prefs));
        if (cards.IsShowing) cards.Skip(ctx.Time.realtimeSinceStartup + 5);
        rig.Sim.Step();

        // The quit question and its Stay button.
        rig.ClickText(ctx, L("Quit"));
        Assert.True(menu.askingQuit);
        Assert.Contains(L("QuitQuestion"), Captions(ctx));
        rig.ClickText(ctx, L("Stay"));
        Assert.False(menu.askingQuit);

        rig.ClickText(ctx, xml.button1);
        rig.ClickText(ctx, xml.button7);
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();
        var texts = Captions(ctx).ToList();
        Assert.Contains(L("Ping"), texts);
        Assert.Contains(L("HideEmpty"), texts);
        Assert.Contains(xml.button28 + ": " + L("All"), texts);
        rig.ClickText(ctx, L("HideFull"));
        Assert.True(menu.browser.hideFull);
        Assert.False(menu.browser.hideEmpty);
    }
}
