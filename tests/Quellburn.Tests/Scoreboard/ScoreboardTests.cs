/*
 * Plays whole matches with simulated peers and checks the scoreboard through what a peer's GUI
 * drew and how it answers clicks. A test builds a MatchRig, joins peers, picks teams and steps the
 * rig until a condition holds, then reads texts, rows and boxes through BoardView, or the peer's
 * own state through Rc and Me. The drawn output is that of the last frame, so a change made inside
 * In shows only after the rig has run again. Open brings the board up past the team choice, and
 * Spawned waits out the respawn countdown, during which the team and spectate buttons stay shut.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Match.MatchRig;
using static Quellburn.Tests.Scoreboard.BoardView;
using MatchRig = Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Scoreboard;

public class ScoreboardTests
{
    /// <summary>
    /// Captions of the board's team buttons with their colour markup, written in mixed case. The
    /// first screen's captions are in capitals, so a search for COUNTER does not mean this button.
    /// </summary>
    const string CounterButton = "<color=#348BE1>Counter</color>";
    const string TerroristButton = "<color=#34E148>Terrorist</color>";

    /// <summary>
    /// The team as the player's own custom property holds it: 0 for none or spectating, 1 for the
    /// counter side, 2 for the terrorist side. A missing avatar or a closed board does not enter
    /// into it.
    /// </summary>
    static int Team(PeerContext ctx) => Me(ctx).customProperties.GetInt(PlayerKeys.Team);

    /// <summary>Opens the full scoreboard, as Tab does once the player has been through the team choice.</summary>
    static void Open(MatchRig rig, PeerContext ctx)
    {
        // Runs in the peer's own context, because the game state touched here belongs to one peer
        // at a time.
        In(ctx, () =>
        {
            // ShowFirst at 1 means the team choice is over. Left at 0, ShowScoreboard would bring
            // up the first screen instead of the full board.
            Board(ctx).ShowFirst = 1;
            if (!Rc(ctx)!.showScoreBoard) Rc(ctx)!.ShowScoreboard();
        });
        // Nothing is drawn until frames pass, and the BoardView helpers read the last drawn one.
        rig.Run(0.1);
    }

    /// <summary>
    /// Waits up to 8 simulated seconds until each given peer sees its own avatar alive. The pattern
    /// also fails on null, so a peer whose avatar does not exist yet keeps the wait going.
    /// </summary>
    static void Spawned(MatchRig rig, params PeerContext[] peers) =>
        Assert.True(rig.RunUntil(() => peers.All(p => AvatarOf(p, p) is { playerKilled: false }), 8), "not everyone spawned");

    /// <summary>
    /// Bravo and Charlie both take team 2, which leaves the counts at 0 against 2 when Alpha
    /// arrives. For a player without a team only the smaller side is open, so the terrorist picture
    /// must ignore a click and the counter picture must take it.
    /// </summary>
    [Fact]
    public void The_first_screen_is_the_team_choice_scaled_to_the_window_and_only_the_smaller_team_can_be_picked()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(b, 2);
        rig.Choose(c, 2);
        var a = rig.Join("Alpha");
        a.Screen.width = 1920;
        a.Screen.height = 1080;
        // Alpha's own list decides which buttons are open. Clicking before both members have
        // reached it would meet equal counts, where either team may be picked.
        Assert.True(rig.RunUntil(() => Rc(a)!.teamBPlayers.Count == 2, 3));
        rig.Run(0.1);

        var caption = Drawn(a).FindText("<color=#348BE1>COUNTER</color>");
        Assert.NotNull(caption);
        Assert.True(Shows(a, "TERRORIST"));
        // The layout is 1000 units wide, so a width of 1920 gives a scale of 1920 / 1000 = 1.92.
        // The height uses the same factor, which makes the layout 1080 / 1.92 = 562.5 units tall.
        Assert.Equal(1.92f, caption.Transform.M11, 3);
        Assert.Equal(1.92f, caption.Transform.M22, 3);
        // The window sits in the middle of a 1000 × 562.5 screen.
        var window = Drawn(a).Commands.First(cmd => cmd.Source == "window");
        Assert.Equal(new Rect(500 - 355, 281.25f - 150, 710, 300), window.Rect);

        var board = Board(a);
        // The larger team is refused: the property stays 0, and both the first screen and the
        // board flag remain as they were.
        ClickPicture(rig, a, board.TerorText!);
        rig.Run(0.3);
        Assert.Equal(0, Team(a));
        Assert.Equal(0, board.ShowFirst);
        Assert.True(Rc(a)!.showScoreBoard);

        // The smaller team is accepted, which sets the team, marks the choice as over and closes
        // the screen in one go.
        ClickPicture(rig, a, board.CounterText!);
        Assert.True(rig.RunUntil(() => Team(a) == 1, 1));
        Assert.Equal(1, board.ShowFirst);
        Assert.False(Rc(a)!.showScoreBoard);
        rig.Run(0.1);
        Assert.False(Shows(a, "COUNTER"));
        Spawned(rig, a);

        // From now on the same key opens the scoreboard instead.
        In(a, () => Rc(a)!.ShowScoreboard());
        rig.Run(0.1);
        Assert.True(Shows(a, "Room1 - 3/16 - TDM"));
        Assert.False(Shows(a, "COUNTER"));

        // With a resolution asked for, that is the layout screen, stretched onto the real window.
        a.Screen.SetResolution(1000, 562, false);
        // The real window now differs in shape from the requested 1000 × 562. The two axes
        // therefore scale apart: 1280 / 1000 = 1.28 across and 800 / 562, about 1.42, down.
        a.Screen.width = 1280;
        a.Screen.height = 800;
        rig.Run(0.1);
        var header = Drawn(a).FindText("Room1 - 3/16 - TDM")!;
        Assert.Equal(1.28f, header.Transform.M11, 3);
        Assert.Equal(800f / 562f, header.Transform.M22, 3);
        // The rectangle is in layout units, not pixels: 850 × 500 centred on (500, 281), so it
        // starts at (75, 31) whatever the real window measures.
        Assert.Equal(new Rect(500 - 425, 281 - 250, 850, 500), Drawn(a).Commands.First(cmd => cmd.Source == "window").Rect);
    }

    /// <summary>
    /// Charlie stays a spectator at first and serves as the observer, so the rows are checked on a
    /// peer that takes no part in the kill.
    /// </summary>
    [Fact]
    public void Rows_show_ping_kills_deaths_and_the_dead_marker_as_the_room_changes()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Spawned(rig, a, b);
        Open(rig, c);

        // A living player's row reads name, mute label, ping, kills, deaths. The kill and death
        // counts therefore start at index 3.
        var alpha = Row(c, " Alpha ");
        Assert.Equal(" Alpha ", alpha[0]);
        Assert.Equal(Game.Scoreboard.MuteLabel, alpha[1]); // another player's row can mute their chat
        Assert.StartsWith("Ping: ", alpha[2]);
        Assert.Equal(new[] { "0", "0" }, alpha.Skip(3));
        Assert.True(Shows(c, " Charlie "));
        Assert.True(Shows(c, "Counter Score: 0"));

        Shoot(a, b);
        Assert.True(rig.RunUntil(() => Row(c, " Bravo ").Contains("*"), 2));
        Assert.Equal(new[] { "1", "0" }, Row(c, " Alpha ").Skip(3));
        // The dead marker is drawn before the name and shifts the rest by one, so the counts are
        // now found from index 4.
        var bravo = Row(c, " Bravo ");
        Assert.Equal(new[] { "*", " Bravo " }, bravo.Take(2));
        Assert.Equal(new[] { "0", "1" }, bravo.Skip(4));
        // The score line: a shadow copy first, then the text in the team's colour.
        var score = Drawn(c).TextsOf("Counter Score: 1").ToList();
        Assert.Equal(2, score.Count);
        Assert.Equal(score[1].Rect.Offset(1, 1), score[0].Rect);

        // Bravo publishes the ping itself, and Charlie's board must pick it up from the changed
        // property without being reopened.
        In(b, () => Me(b).SetCustomProperties(new PropertyTable { [PlayerKeys.Ping] = 4321 }));
        Assert.True(rig.RunUntil(() => Row(c, " Bravo ").Contains("Ping: 4321"), 1));

        // Back alive after the countdown: the marker goes.
        Assert.True(rig.RunUntil(() => !Row(c, " Bravo ").Contains("*"), 8));

        // A spectator who picks a team moves from the spectator line into a column.
        rig.Choose(c, 2);
        Open(rig, c);
        // One match for the name means it has left the spectator line and stands only in the
        // column. The marker comes first because a player who has just picked a team has no living
        // avatar until the countdown ends.
        Assert.True(rig.RunUntil(() => Drawn(c).TextsOf(" Charlie ").Count() == 1 && Row(c, " Charlie ")[0] == "*", 2));
        Assert.Equal("", Rc(c)!.spectatorNames);
    }

    [Fact]
    public void The_spectator_line_follows_who_spectates_in_the_room_order()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        // Refreshes the list before reading it, so the result does not depend on when the game
        // last did so itself.
        string Line() => In(a, () => { Rc(a)!.RefreshPlayerList(); return Rc(a)!.spectatorNames; });
        string Name(PeerContext p) => Me(p).name;
        Assert.Equal($"{Name(a)}, {Name(b)}", Line());
        var before = Line();
        // Compares references, not contents: a rebuilt string with equal text would fail here.
        Assert.Same(before, Line()); // nothing changed: the same text
        var c = rig.Join("Charlie");
        rig.Run(0.5);
        Assert.Equal($"{Name(a)}, {Name(b)}, {Name(c)}", Line());
        // Bravo leaves from the middle of the line, and the remaining names must keep their join
        // order with a single separator between them.
        rig.Choose(b, 2);
        rig.Run(0.5);
        Assert.Equal($"{Name(a)}, {Name(c)}", Line());
        rig.Choose(a, 1);
        rig.Choose(c, 1);
        rig.Run(0.5);
        Assert.Equal("", Line());
    }

    [Fact]
    public void Ffa_join_and_spectate_wait_for_the_respawn_and_options_closes_the_board()
    {
        // The kill limit is set so that the goal text on the board has a known number to show
        // between its two label parts.
        var rig = new MatchRig(GameModes.Ffa, killLimit: 50);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Run(0.1);
        var text = Labels(a);

        // The board is the first screen in a free-for-all.
        Assert.True(Shows(a, "Room1 - 2/16 - FFA"));
        Assert.True(Shows(a, text.button62 + "50" + text.button63));
        Assert.True(Shows(a, text.button64));
        Assert.True(Shows(a, "..."));
        // The names carry a space on each side and are joined with a comma and a space, hence the
        // two spaces before Bravo.
        Assert.True(Shows(a, " Alpha ,  Bravo "));

        ClickText(rig, a, text.button59); // no team yet: nothing to spectate from
        rig.Run(0.2);
        Assert.Equal(0, Team(a));

        // Joining a free-for-all puts the player on team 1 and starts the respawn countdown, which
        // the next spectate click has to run into.
        ClickText(rig, a, text.button58);
        Assert.True(rig.RunUntil(() => Team(a) == 1, 1));
        Assert.True(Rc(a)!.currentRespawnTime > 0);
        Open(rig, a);
        ClickText(rig, a, text.button59); // the countdown runs: spectate is shut
        rig.Run(0.2);
        Assert.Equal(1, Team(a));
        Spawned(rig, a);

        Open(rig, a);
        Assert.Equal(new[] { " Alpha " }, Row(a, " Alpha ").Take(1));
        // With the countdown over and the avatar alive the same button works. The avatar must
        // vanish on the other peer too, and that peer gets a report of the move.
        ClickText(rig, a, text.button59);
        Assert.True(rig.RunUntil(() => Team(a) == 0, 1));
        rig.Run(0.2);
        Assert.Null(AvatarOf(b, a));
        Assert.Contains(Rc(b)!.actionReports, r => r.rightText == "Spectators");

        Open(rig, a);
        ClickPicture(rig, a, ScoreboardArt.CloseIconNormal);
        Assert.False(Rc(a)!.showScoreBoard);

        Open(rig, a);
        // Opened by hand so that the options button has a second window to close besides the
        // board.
        In(a, () => Rc(a)!.showBuyMenu = true);
        ClickText(rig, a, text.button60);
        var rc = Rc(a)!;
        Assert.True(rc.showOptions);
        Assert.False(rc.showScoreBoard);
        Assert.False(rc.showBuyMenu);
        var board = Board(a);
        // The click sound is looked for among the voices of the board's audio source, which shows
        // that the button played it.
        Assert.Contains(board.scoreAudioSource!.Voices, v => v.Clip == board.ClickSong);
    }

    /// <summary>
    /// The counts are 1 against 2. Alpha would move to the larger side and is refused with the
    /// board left open, while Bravo may go to the smaller side, which closes the board and starts a
    /// new countdown.
    /// </summary>
    [Fact]
    public void A_member_switches_only_to_the_smaller_team()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        rig.Choose(c, 2);
        Spawned(rig, a, b, c);

        Open(rig, a);
        ClickText(rig, a, TerroristButton);
        rig.Run(0.3);
        Assert.Equal(1, Team(a));
        Assert.True(Rc(a)!.showScoreBoard);

        Open(rig, b);
        ClickText(rig, b, CounterButton);
        Assert.True(rig.RunUntil(() => Team(b) == 1, 1));
        Assert.False(Rc(b)!.showScoreBoard);
        Assert.True(Rc(b)!.currentRespawnTime > 0);
    }

    [Fact]
    public void Leave_shows_the_leaving_screen_and_returns_to_the_lobby_while_the_others_drop_the_row()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Spawned(rig, a, b);
        Open(rig, a);
        Open(rig, b);
        Assert.True(Shows(b, " Alpha "));

        ClickText(rig, a, Labels(a).button61);
        // The click takes two steps, and leaving may already have finished by then. A peer without
        // its match controller counts as having left, otherwise the leaving flag must be set.
        Assert.True(Rc(a)?.leavingRoom ?? true);
        Assert.True(rig.RunUntil(() => a.Scenes.ActiveScene.BuildIndex == 1, 3));
        Assert.Null(Rc(a));

        // The other peer's open board has to drop the row, lower the player count and show the
        // empty-team label without being reopened.
        Assert.True(rig.RunUntil(() => !Shows(b, " Alpha "), 2));
        Assert.True(Shows(b, "Room1 - 1/16 - TDM"));
        Assert.True(Shows(b, Labels(b).button64)); // team A is empty now
    }

    [Fact]
    public void The_leaving_screen_covers_the_board_until_the_room_is_left()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        Open(rig, a);
        // Leaving on a connection that dies before the answer: the lobby still comes.
        In(a, () => Rc(a)!.leavingRoom = true);
        rig.Run(0.1);
        Assert.True(Shows(a, Labels(a).button79));
        // The last match in drawing order is the one on top, so this is the picture that covers
        // the board.
        var screen = Drawn(a).Commands.Last(cmd => cmd.Kind == UiDrawKind.Texture && cmd.Texture == Board(a).background);
        Assert.Equal(new Rect(0, 0, 1000, 562), screen.Rect);
        // Nothing under it takes a click.
        ClickText(rig, a, Labels(a).button60);
        Assert.False(Rc(a)!.showOptions);

        // Cuts the connection while the leaving flag is set, so no answer to a leave request can
        // bring the lobby; the disconnect has to.
        In(a, () => Network.Disconnect());
        Assert.True(rig.RunUntil(() => a.Scenes.ActiveScene.BuildIndex == 1, 3));
    }

    [Fact]
    public void Long_names_and_absurd_numbers_stay_inside_their_row()
    {
        var rig = new MatchRig(GameModes.Tdm);
        string longName = new('W', 30);
        var a = rig.Join(longName);
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        Spawned(rig, a, b);
        // The relay refuses negative counts; the largest ones it takes still have to fit.
        In(a, () => Me(a).SetCustomProperties(new PropertyTable
        {
            [PlayerKeys.Kills] = int.MaxValue, [PlayerKeys.Deaths] = 999999999, [PlayerKeys.Ping] = int.MaxValue,
        }));
        // A large font in the match's skin makes the name far wider than its column.
        In(b, () =>
        {
            // The skin is replaced only in Bravo's context, the peer whose drawing is measured.
            var skin = GuiDefaults.CreateSkin();
            skin.label.fontSize = 30;
            GameSettings.guiSkin = skin;
        });
        Open(rig, b);
        string padded = " " + longName + " ";
        // Waits for the published numbers to arrive, since a row with the old short values would
        // fit anyway.
        Assert.True(rig.RunUntil(() => Row(b, padded).Contains("999999999"), 1));
        Assert.Contains("Ping: 2147483647", Row(b, padded));

        // The row must keep its column width of 400 and line up with Bravo's row in the other
        // column, so neither the wide name nor the big numbers may stretch or push it.
        var box = BoxOf(b, padded);
        Assert.Equal(400, box.width, 1);
        Assert.Equal(BoxOf(b, " Bravo ").y, box.y, 1);
        var name = Drawn(b).FindText(padded)!;
        // The text may be wider than the row as long as its clip rectangle ends at the box's right
        // edge, give or take one unit. A name drawn without a clip fails.
        Assert.True(name.Clip is { } clip && clip.xMax <= box.xMax + 1, $"name runs to {name.Clip}");
    }
}
