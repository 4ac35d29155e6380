/*
 * Checks what the lobby does when it starts: which window opens, which stored choices survive, and
 * which resolution it requests. Most tests write preferences or visit data in the prepare
 * callback, before the lobby reads them, and then inspect the menu. The last two go further and
 * report a real window size that differs from the requested one. They check that drawn positions,
 * clicks and clipping still agree after scaling.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class StartupTests
{
    /// <summary>
    /// Centre of the close button, worked out from the middle of the screen in GUI units. On 1000 x
    /// 562 it is (500 - 150 + 280 + 14, 281 - 165 + 1 + 14) = (644, 131).
    /// </summary>
    static Vector2 CloseButtonOfProfile(PeerContext ctx)
    {
        var (w, h) = In(ctx, () => GuiScreen.Size);
        return new Vector2(w / 2 - 150 + 280 + 14, h / 2 - 165 + 1 + 14);
    }

    [Fact]
    public void First_run_opens_the_profile_over_the_rate_prompt_and_closing_keeps_the_generated_name()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c =>
        {
            // A visit that is not the first, together with a low draw, would bring up the rate
            // prompt. Without this the test could not show that the profile window takes
            // precedence.
            var visits = LobbyVisits.Of(c);
            visits.isFirst = false;
            visits.draw = () => 0.05f;
        });
        var menu = Menu(ctx)!;
        Assert.Equal(ConnectMenu.CurrentWindow.Profile, menu.currentWindow);
        Assert.Matches("^Gamer[0-9]{5}$", menu.playerName);
        Assert.Matches("^Room[0-9]{5}$", menu.roomName);
        Assert.Equal(menu.playerName, menu.tmpPlayerName);
        Assert.Contains("Your Profile", Texts(ctx));

        // The edit stays in tmpPlayerName: closing stores the generated playerName, while Save
        // would have taken the edited text.
        menu.tmpPlayerName = "Edited";
        rig.Click(ctx, CloseButtonOfProfile(ctx));
        Assert.Equal(ConnectMenu.CurrentWindow.Main, menu.currentWindow);
        Assert.Equal(menu.playerName, ctx.Prefs.GetString("PlayerName"));
        Assert.StartsWith("Gamer", ctx.Prefs.GetString("PlayerName"));
        Assert.True(ctx.Prefs.HasKey("SelectedLanguages") && ctx.Prefs.HasKey("SelectedFrom"));
        Assert.True(In(ctx, () => AudioSystem.Of(ctx).WasPlayed("click")), "the close button did not click");
    }

    /// <summary>
    /// The check looks past spaces but the name is stored as typed, so " Ace " keeps both of its
    /// spaces. A refused name leaves the window open and the old name stored.
    /// </summary>
    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(" Ace ", true)]
    public void Only_a_name_with_more_than_spaces_can_be_saved(string typed, bool saved)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c, "Before"));
        var menu = Menu(ctx)!;
        rig.ClickText(ctx, "Profile");
        Assert.Equal(ConnectMenu.CurrentWindow.Profile, menu.currentWindow);
        Assert.Equal("Before", menu.tmpPlayerName);
        menu.tmpPlayerName = typed;
        rig.Sim.Step();
        rig.ClickText(ctx, "Save");
        Assert.Equal(saved ? typed : "Before", ctx.Prefs.GetString("PlayerName"));
        Assert.Equal(saved ? ConnectMenu.CurrentWindow.Main : ConnectMenu.CurrentWindow.Profile, menu.currentWindow);
    }

    /// <summary>
    /// The player limit falls back to index 4, the other lists to index 0. The rows with 2 and 1
    /// are valid indexes and show that good values are left alone.
    /// </summary>
    [Theory]
    [InlineData("SelectedPlayerLimit", 8, 4)]
    [InlineData("SelectedPlayerLimit", -1, 4)]
    [InlineData("SelectedPlayerLimit", 2, 2)]
    [InlineData("SelectedMap", 2, 0)]
    [InlineData("SelectedMap", 1, 1)]
    [InlineData("SelectedGameMode", 3, 0)]
    [InlineData("SelectedSpecRoom", 2, 0)]
    public void Stored_choices_outside_their_lists_fall_back(string key, int stored, int restored)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); c.Prefs.SetInt(key, stored); });
        var menu = Menu(ctx)!;
        // The default arm serves SelectedSpecRoom, so a new key in the data rows needs an arm of
        // its own or it would be compared with the wrong field.
        int actual = key switch
        {
            "SelectedPlayerLimit" => menu.selectedPlayerLimit,
            "SelectedMap" => menu.selectedMap,
            "SelectedGameMode" => menu.selectedGameMode,
            _ => menu.selectedSpecRoom,
        };
        Assert.Equal(restored, actual);
    }

    /// <summary>
    /// An existing value is overwritten as well: 16000 goes in and 1600 comes out.
    /// </summary>
    [Fact]
    public void Every_start_up_stores_1600_as_the_start_money()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); c.Prefs.SetInt("StartMoney", 16000); });
        Assert.Equal(1600, ctx.Prefs.GetInt("StartMoney"));
    }

    /// <summary>
    /// The shorter side is scaled by the same factor and made whole: 1080 * 1000 / 1920 = 562.5
    /// becomes 562, and 800 * 1000 / 1280 = 625. A smaller screen is scaled up too, from 700 to
    /// 1000.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1000, 562)]
    [InlineData(1080, 1920, 562, 1000)]
    [InlineData(1280, 800, 1000, 625)]
    [InlineData(700, 700, 1000, 1000)]
    public void The_screen_gets_1000_units_on_its_longer_side(int w, int h, int expectW, int expectH)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", screen: (w, h), prepare: c => StoredProfile(c));
        Assert.Equal((expectW, expectH, true), ctx.Screen.RequestedResolution);
        Assert.Equal(60, ctx.Screen.targetFrameRate);
    }

    [Fact]
    public void The_rate_prompt_never_shows_on_the_first_visit_and_only_once_per_run()
    {
        var rig = new LobbyRig();
        // A draw of 0 makes the prompt due by chance on each visit, so only the visit rules can
        // hold it back.
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); LobbyVisits.Of(c).draw = () => 0f; });
        var seen = new List<ConnectMenu.CurrentWindow> { Menu(ctx)!.currentWindow };
        for (int visit = 0; visit < 3; visit++)
        {
            // Back from a match: the old lobby object is gone, the lobby scene loads again.
            In(ctx, () => GameObject.Destroy(Menu(ctx)!.gameObject));
            ctx.Scenes.LoadScene(1);
            rig.Sim.Run(0.2);
            seen.Add(Menu(ctx)!.currentWindow);
        }
        // Start is the first visit and shows Main; the prompt comes on the second and not again on
        // the third or fourth.
        Assert.Equal(new[] { ConnectMenu.CurrentWindow.Main, ConnectMenu.CurrentWindow.Rate, ConnectMenu.CurrentWindow.Main, ConnectMenu.CurrentWindow.Main }, seen);
        Assert.True(ctx.Log.Contains("Interstitial"));
    }

    /// <summary>What the desktop does every frame: the real window size into the screen and the display.</summary>
    static void RealWindow(PeerContext ctx, int w, int h)
    {
        ctx.Screen.width = w;
        ctx.Screen.height = h;
        // Update gets both sizes, the real one and the requested one; the tests below depend on
        // the scale between them.
        ctx.Get<DisplayState>().Update(w, h, ctx.Screen.RequestedResolution);
    }

    [Fact]
    public void Windows_follow_the_real_window_through_the_gui_matrix()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", screen: (2000, 1124), prepare: c => StoredProfile(c));
        // The desktop reports the real window over the requested 1000 x 562.
        RealWindow(ctx, 2000, 1124);
        rig.Sim.Step();
        var play = CentreOf(ctx, "Play");
        float x0 = 500 * 0.35f;
        // The scale is 2000 / 1000 = 2. Play is centred at (175 + 112.5, 281 - 40) in GUI units,
        // so it is drawn at (575, 482) in real pixels, and a click there must reach it.
        Assert.Equal(new Vector2((x0 + 112.5f) * 2, (281 - 40) * 2), play);
        rig.Click(ctx, play);
        Assert.Equal(ConnectMenu.CurrentWindow.PlayAfter, Menu(ctx)!.currentWindow);
    }

    [Fact]
    public void A_window_smaller_than_the_request_still_shows_and_clicks_the_far_side_of_a_window()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", screen: (800, 450), prepare: c => StoredProfile(c));
        RealWindow(ctx, 800, 450);
        var menu = Menu(ctx)!;
        // The window is set directly instead of by clicks, and the step draws it before its button
        // is looked up.
        menu.currentWindow = ConnectMenu.CurrentWindow.PlayNowMaybe;
        menu.createRoom = true;
        rig.Sim.Step();
        // The create button sits beyond 80 % of the width, where an unscaled clip would cut it away.
        var create = ctx.Get<UiOutput>().Gui.FindText("Create")!;
        // One unit inside the right edge, so that the point still belongs to the button after
        // scaling.
        var farEnd = create.ToScreen(new Vector2(create.Rect.xMax - 1, create.Rect.center.Y));
        // 640 is 80 % of the 800 pixel width. This guards the clip check below, which would prove
        // nothing if the button ended further left.
        Assert.True(farEnd.X > 640);
        Assert.True(create.Clip!.Value.Contains(farEnd), "the far end of the button is clipped away");
        rig.ClickText(ctx, "Create");
        Assert.True(menu.loadingMap);
    }
}
