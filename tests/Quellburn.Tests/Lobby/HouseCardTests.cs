/*
 * Checks the full-screen house cards and the actions that reach outside the game: sharing a
 * screenshot, opening links and quitting. The card rules are first tested on bare HouseCards
 * objects with times passed in by hand, then through AdsSettings, and last in a running lobby
 * where the card hides the menu. The share, link and quit tests replace the clipboard, folders,
 * opener and quit action with their own, so what the game asks for is recorded instead of reaching
 * the desktop. A capture is a two-sided exchange: the game requests it, and the test takes the
 * path, writes the file and reports the result before stepping on.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class HouseCardTests
{
    [Fact]
    public void Cards_wait_ten_minutes_between_showings_never_repeat_and_skip_only_after_three_seconds()
    {
        // The same preferences are later given to a second HouseCards object, which is how that
        // one can know the last card.
        var prefs = new Preferences(null, null);
        var cards = new HouseCards();
        var seen = new List<int>();
        float t = 0;
        Assert.True(cards.Show(prefs, t));
        Assert.False(cards.Show(prefs, t)); // one at a time
        // Shown at 0, the card refuses a skip at 2.9 and accepts it at exactly 3.
        Assert.False(cards.CanSkip(t + 2.9f));
        Assert.False(cards.Skip(t + 2.9f));
        Assert.True(cards.Skip(t + 3f));
        // The stored value must be the card just shown, since it starts the sequence that is
        // compared below.
        seen.Add(prefs.GetInt(HouseCards.LastCardPrefsName));
        Assert.False(cards.Show(prefs, t + 599f), "a second card within ten minutes");
        for (int i = 0; i < 9; i++)
        {
            // The interval counts from one showing to the next, not from the skip: a card skipped
            // at t + 3 is followed by another at t + MinInterval, which is three seconds less than
            // the interval after that skip.
            t += HouseCards.MinInterval;
            Assert.True(cards.Show(prefs, t));
            // Read before the skip, while the card is still up.
            seen.Add(cards.showing);
            Assert.True(cards.Skip(t + 3f));
        }
        // Only neighbours are compared, so a card may come back later. With the first one and the
        // nine from the loop there are ten entries, and together they must include every card.
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.Equal(cards.cards.Length, seen.Distinct().Count());

        // After a restart the first card is not the one seen last.
        var restarted = new HouseCards();
        // The new object shows a card at time 0 although the old one ran up to nine intervals, so
        // the waiting time is not carried over by the preferences, while the last card is.
        Assert.True(restarted.Show(prefs, 0));
        Assert.NotEqual(seen[^1], restarted.showing);
    }

    [Fact]
    public void The_preference_and_the_command_line_turn_cards_off()
    {
        var prefs = new Preferences(null, null);
        var cards = new HouseCards();
        Assert.True(cards.Show(prefs, 0));
        Assert.True(cards.CanSkip(3));
        // Turning cards off also closes the one on screen, as the next line checks.
        cards.TurnOff(prefs);
        Assert.False(cards.IsShowing);
        // The default of 1 would be returned if nothing had been stored, so 0 proves that the
        // choice was written.
        Assert.Equal(0, prefs.GetInt(HouseCards.EnabledPrefsName, 1));
        // A fresh object with a late time leaves the stored preference as the reason for the
        // refusal.
        Assert.False(new HouseCards().Show(prefs, 10_000));

        // New preferences here, so that only the option can be what stops the card.
        var off = new HouseCards { disabledByOption = true };
        Assert.False(off.Show(new Preferences(null, null), 0));
    }

    [Fact]
    public void The_interstitial_comes_from_the_engine_service_when_ready_and_else_from_the_fallback()
    {
        var ctx = new PeerContext("p", 1);
        var ads = AdsSettings.Of(ctx);
        ads.showInterstitialCombination();
        // The cast doubles as a check that the engine service is backed by house cards; the
        // fallback is cast in the same way below.
        Assert.Equal(new[] { AdPlacements.Video }, ((HouseCardProvider)ads.engineService).shown);
        // Five seconds is past the three second limit, so the card really closes and the next
        // refusal comes from the interval between cards.
        HouseCards.Of(ctx).Skip(ctx.Time.realtimeSinceStartup + 5);

        // Not ready (a card was just shown): the main client asks for the next, the fallback tries and caches.
        ads.showInterstitialCombination();
        Assert.Equal(1, ads.main.interstitialRequests);
        Assert.Empty(((HouseCardProvider)ads.fallback.Network).shown);

        ads.showRewardedVideoCombination();
        Assert.True(ads.main.rewardHandlerRegistered);
        Assert.Equal(1, ads.main.rewardedRequests);
    }

    /// <summary>
    /// Stands in for coming back from a match: the old menu is destroyed, scene 1 is loaded, and
    /// 0.2 seconds pass so that the new menu has started before the caller looks at it.
    /// </summary>
    static PeerContext LobbyAgain(LobbyRig rig, PeerContext ctx)
    {
        In(ctx, () => GameObject.Destroy(Menu(ctx)!.gameObject));
        ctx.Scenes.LoadScene(1);
        rig.Sim.Run(0.2);
        return ctx;
    }

    [Fact]
    public void Back_in_the_lobby_a_card_covers_the_menu_until_skipped_and_the_next_visit_has_none()
    {
        var rig = new LobbyRig();
        // The draw is pinned to 1, which keeps chance out of the test. It is set in prepare,
        // before the first lobby visit.
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); LobbyVisits.Of(c).draw = () => 1f; });
        Assert.False(HouseCards.Of(ctx).IsShowing, "a card on the first visit");
        LobbyAgain(rig, ctx);
        Assert.True(HouseCards.Of(ctx).IsShowing);
        // The texts come from the last drawn frame, so one step is needed before the card's own
        // texts can be read.
        rig.Sim.Step();
        Assert.DoesNotContain("Play", Texts(ctx));
        Assert.Contains("Skip in 3", Texts(ctx));
        // The countdown label can be clicked but must do nothing yet.
        rig.ClickText(ctx, "Skip in 3");
        Assert.True(HouseCards.Of(ctx).IsShowing, "skipped before three seconds");
        // Three more seconds take the card past its limit, and the label loses its countdown.
        rig.Sim.Run(3);
        rig.ClickText(ctx, "Skip");
        Assert.False(HouseCards.Of(ctx).IsShowing);
        rig.Sim.Step();
        Assert.Contains("Play", Texts(ctx));

        // Only a few simulated seconds have passed since the first card, far from the ten minutes
        // required.
        LobbyAgain(rig, ctx);
        Assert.False(HouseCards.Of(ctx).IsShowing, "a second card within ten minutes");
    }
}

/// <summary>
/// Covers sharing, the outside links and the quit question. Tests that write files work in a
/// temporary folder and delete it in a finally block, so a failed assertion leaves nothing behind.
/// </summary>
public class ShareAndLinkTests
{
    [Fact]
    public void Share_saves_the_window_copies_it_to_pictures_puts_the_text_on_the_clipboard_and_names_the_file()
    {
        string dir = Directory.CreateTempSubdirectory("qb-share").FullName;
        try
        {
            var rig = new LobbyRig();
            string data = Path.Combine(dir, "data"), pictures = Path.Combine(dir, "Pictures");
            // Only the pictures folder is made here. The data folder is created later by the test
            // in its role as the desktop, just before the picture is written into it.
            Directory.CreateDirectory(pictures);
            var clip = new List<string>();
            var ctx = rig.Start("alice", prepare: c =>
            {
                StoredProfile(c);
                var share = NativeShare.Of(c);
                (share.dataFolder, share.picturesFolder) = (data, pictures);
                share.clipboard = t => { clip.Add(t); return true; };
            });
            // Sharing only requests a capture at this point; the copy to the pictures folder needs
            // a finished file.
            In(ctx, () => Config.Of(ctx).Share(ctx));
            // What the desktop does at the end of the frame: save the finished picture.
            var capture = ctx.Get<ScreenCapture>();
            Assert.True(capture.TryTake(out var path));
            Assert.Equal(Path.Combine(data, "screenshot.png"), path);
            Directory.CreateDirectory(data);
            File.WriteAllBytes(path, TinyPng);
            capture.Report(path, true);
            rig.Sim.Step();
            rig.Sim.Step();

            var copied = Assert.Single(Directory.GetFiles(pictures, "*.png"));
            // Comparing the bytes shows that the copy is the reported picture and not merely a
            // file with the right extension.
            Assert.Equal(TinyPng, File.ReadAllBytes(copied));
            Assert.Equal("Hey, Let's play Quellburn.\nDownload it https://quellburn-game.net/download", Assert.Single(clip));
            var notice = NativeShare.Of(ctx).notice;
            Assert.Contains(copied, notice);
            // The notice must also be drawn, not just stored, so that the player learns where the
            // file went.
            Assert.Contains(Texts(ctx), t => t.Contains(copied, StringComparison.Ordinal));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_failed_capture_says_so_and_a_missing_pictures_folder_keeps_the_data_copy()
    {
        var rig = new LobbyRig();
        string dir = Directory.CreateTempSubdirectory("qb-share").FullName;
        try
        {
            // The data folder exists, but "none" inside it is never created, so there is no
            // pictures folder to copy to.
            var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); (NativeShare.Of(c).dataFolder, NativeShare.Of(c).picturesFolder) = (dir, Path.Combine(dir, "none")); });
            var capture = ctx.Get<ScreenCapture>();
            In(ctx, () => Config.Of(ctx).Share(ctx));
            Assert.True(capture.TryTake(out var path));
            // Reports failure without writing any file, as the desktop would if it could not save.
            capture.Report(path, false);
            rig.Sim.Step();
            Assert.Equal("Could not save the screenshot.", NativeShare.Of(ctx).notice);

            // The second share uses the same context, so it also shows that a failed capture does
            // not block the next one.
            In(ctx, () => Config.Of(ctx).Share(ctx));
            Assert.True(capture.TryTake(out path));
            File.WriteAllBytes(path, TinyPng);
            capture.Report(path, true);
            rig.Sim.Step();
            Assert.StartsWith("Screenshot saved: " + path, NativeShare.Of(ctx).notice);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The second row gives a file address, a bare program name and a commented-out web address,
    /// and all of them must leave the links empty. The third has a space inside the address.
    /// </summary>
    [Theory]
    [InlineData("rate = https://example.org/r\nmore = https://example.org/m", "https://example.org/r", "https://example.org/m")]
    [InlineData("rate = file:///etc/passwd\nmore = calc.exe\n# rate = https://x.org", "", "")]
    [InlineData("rate=https://a.org/x y", "", "")]
    public void Release_links_take_only_web_addresses(string file, string rate, string more)
    {
        var c = new Config();
        c.Load(file);
        Assert.Equal((rate, more), (c.rateMeLink, c.moreGamesLink));
    }

    [Fact]
    public void Without_an_opener_rate_shows_the_address_with_a_copy_button()
    {
        var rig = new LobbyRig();
        var clip = new List<string>();
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); NativeShare.Of(c).clipboard = t => { clip.Add(t); return true; }; });
        // No opener has been set, so the address can only be shown to the player.
        In(ctx, () => Config.Of(ctx).RateMe(ctx));
        rig.Sim.Step();
        Assert.Contains("https://quellburn-game.net/rate", Texts(ctx));
        rig.ClickText(ctx, "Copy");
        Assert.Equal(new[] { "https://quellburn-game.net/rate" }, clip);
        rig.ClickText(ctx, "Close");
        // An empty shownAddress means that the address view is closed.
        Assert.Equal("", Config.Of(ctx).shownAddress);

        var opened = new List<string>();
        // With an opener in place the address is handed to it, exactly once.
        ctx.Get<ExternalLinks>().opener = opened.Add;
        In(ctx, () => Config.Of(ctx).MoreGames(ctx));
        Assert.Equal(new[] { "https://quellburn-game.net/games" }, opened);
    }

    [Fact]
    public void Escape_on_the_main_menu_asks_to_quit_and_quit_asks_the_program_to_end()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c));
        Assert.Contains("QUELLBURN", Texts(ctx));
        ctx.Input.ReportKey(KeyCode.Escape, true);
        rig.Sim.Step();
        // The key is released after one step, so the question is not affected by a key that stays
        // down.
        ctx.Input.ReportKey(KeyCode.Escape, false);
        rig.Sim.Step();
        Assert.True(Menu(ctx)!.askingQuit);
        Assert.Contains("Do you want to quit the game?", Texts(ctx));
        rig.ClickText(ctx, "Stay");
        Assert.False(Menu(ctx)!.askingQuit);
        rig.ClickText(ctx, "Quit");
        Assert.True(Menu(ctx)!.askingQuit);
        bool quit = false;
        // Replaced before the confirming click, so the request only sets a flag and the test
        // process lives on.
        ctx.Get<AppQuit>().quit = () => quit = true;
        // While the question is open, "Quit" is drawn twice or more: on the menu and in the
        // question. The last one drawn is taken as the question's button, and its centre is
        // converted to screen coordinates for the click.
        var buttons = ctx.Get<UiOutput>().Gui.TextsOf("Quit").ToList();
        var inQuestion = buttons.Last();
        rig.Click(ctx, inQuestion.ToScreen(inQuestion.Rect.center));
        Assert.True(quit);
    }

    // A 1 x 1 PNG.
    static readonly byte[] TinyPng = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
