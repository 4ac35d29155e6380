using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Hud;

/// <summary>Chat lines between peers of one room: typed with the keys, received under the stamped name, filtered and limited.</summary>
public class ChatTests
{
    /// <summary>Alpha and Bravo in team A, Charlie in team B, all playing a team match.</summary>
    static (MatchRig Rig, PeerContext A, PeerContext B, PeerContext C) ThreePeers()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var c = rig.Join("Charlie");
        rig.Choose(a, 1);
        rig.Choose(b, 1);
        rig.Choose(c, 2);
        Assert.True(rig.RunUntil(() => new[] { a, b, c }.All(p => AvatarOf(p, p) is not null), 10));
        return (rig, a, b, c);
    }

    static MultiplayerChat Chat(PeerContext ctx) => Rc(ctx)!.mc!;

    static IReadOnlyList<ChatLog.Message> Lines(PeerContext ctx) => Chat(ctx).messages;

    static void Key(MatchRig rig, PeerContext ctx, KeyCode key, string typed = "")
    {
        ctx.Input.ReportKey(key, true);
        if (typed.Length > 0) ctx.Input.ReportText(typed);
        rig.Sim.Step();
        ctx.Input.ReportKey(key, false);
        rig.Sim.Step();
    }

    /// <summary>Opens the entry with <paramref name="open"/> (its own letter arrives with it, as from a keyboard), types, and sends with Enter.</summary>
    static void Say(MatchRig rig, PeerContext ctx, string text, KeyCode open = KeyCode.T)
    {
        Key(rig, ctx, open, open.ToString().ToLowerInvariant());
        // The last letters and Enter in one frame, as a quick typist leaves them: the letters still go out.
        Key(rig, ctx, KeyCode.Return, text);
        rig.Run(0.2);
    }

    /// <summary>A chat call sent by hand, as a modified client could send it.</summary>
    static void Forge(PeerContext ctx, string name, string text, int team = 0, bool isTeam = false) =>
        In(ctx, () => Rc(ctx)!.GetComponent<NetView>()!.RPC(RemoteCalls.SendChatRemote, RpcTarget.All, new SendChatRemoteArgs(name, text, team, isTeam)));

    static IEnumerable<string> Drawn(PeerContext ctx) =>
        ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.PlainText);

    [Fact]
    public void A_line_typed_with_t_reaches_every_peer_under_its_senders_name_and_the_entry_holds_the_player_still()
    {
        var (rig, a, b, c) = ThreePeers();
        In(a, () => new GameObject("Player input").AddComponent<KeyboardMouseControls>());
        rig.Sim.Step();
        Assert.True(a.Get<CursorState>().Locked);
        // While the entry is open the letters are text: W does not walk, the cursor is free, B opens no menu.
        Key(rig, a, KeyCode.T, "t");
        Assert.Equal(ChatState.Public, Chat(a).chatState);
        Assert.Equal("", Chat(a).chatInput); // the opening key types nothing
        a.Input.ReportKey(KeyCode.W, true);
        a.Input.ReportKey(KeyCode.B, true);
        a.Input.ReportText("wb hello");
        rig.Sim.Step();
        rig.Sim.Step();
        Assert.Equal(System.Numerics.Vector2.Zero, In(a, () => GameSettings.moveDirection));
        Assert.False(a.Get<CursorState>().Locked);
        Assert.False(Rc(a)!.showBuyMenu);
        Assert.Contains(Drawn(a), t => t == "Say:");
        Assert.Equal("wb hello", Chat(a).chatInput);
        a.Input.ReportKey(KeyCode.W, false);
        a.Input.ReportKey(KeyCode.B, false);
        Key(rig, a, KeyCode.Return);
        rig.Run(0.2);

        foreach (var p in new[] { a, b, c })
        {
            var line = Assert.Single(Lines(p));
            Assert.Equal(" Alpha ", line.senderName);
            Assert.Equal("wb hello", line.text);
            Assert.Equal("", line.isTeamChat);
            Assert.Equal(In(p, () => GameSettings.teamAColor), line.senderTeamColor);
            Assert.Contains(Drawn(p), t => t.Contains(" Alpha : wb hello", StringComparison.Ordinal));
        }
        Assert.Equal(ChatState.None, Chat(a).chatState);
        rig.Sim.Step();
        Assert.True(a.Get<CursorState>().Locked); // back in play
    }

    [Fact]
    public void Escape_closes_the_entry_unsent_and_a_line_of_spaces_is_never_sent()
    {
        var (rig, a, b, _) = ThreePeers();
        Key(rig, a, KeyCode.T, "t");
        a.Input.ReportText("never mind");
        rig.Sim.Step();
        Key(rig, a, KeyCode.Escape);
        Assert.Equal(ChatState.None, Chat(a).chatState);
        Say(rig, a, "    ");
        rig.Run(0.3);
        Assert.Empty(Lines(a));
        Assert.Empty(Lines(b));
    }

    [Fact]
    public void Team_lines_reach_only_the_team_and_the_other_team_cannot_slip_one_in_with_a_forged_team()
    {
        var (rig, a, b, c) = ThreePeers();
        Say(rig, a, "flank left", KeyCode.Y);
        Assert.Equal("[T]", Assert.Single(Lines(b)).isTeamChat);
        Assert.Single(Lines(a));
        Assert.Empty(Lines(c));

        // Charlie (team B) claims to be in team A: the line is judged by Charlie's real team.
        Forge(c, " Charlie ", "they come B", team: 1, isTeam: true);
        rig.Run(0.3);
        Assert.Single(Lines(a));
        Assert.Equal("they come B", Assert.Single(Lines(c), l => l.senderName == " Charlie ").text);
    }

    [Fact]
    public void A_received_line_shows_the_stamped_sender_cut_to_28_characters_without_markup()
    {
        var (rig, a, b, c) = ThreePeers();
        Forge(c, " Alpha ", "<b>trust</b> me, <color=#ff0000>rush</color> B now please everyone", team: 1);
        rig.Run(0.3);
        var line = Assert.Single(Lines(b));
        Assert.Equal(" Charlie ", line.senderName); // never the name in the call
        Assert.Equal(In(b, () => GameSettings.teamBColor), line.senderTeamColor);
        Assert.Equal("trust me, rush B now please ", line.text);
        Assert.Equal(ChatLog.MaxLineLength, line.text.Length);
    }

    [Theory]
    [InlineData("<b>bold</b> word", "bold word")]
    [InlineData("half <b tag", "half b tag")]
    [InlineData("<<i>x>", "x")]
    [InlineData("two\nlines\ttab", "two lines tab")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀")]
    [InlineData("", "")]
    public void Cleaning_removes_markup_and_control_characters_and_cuts_whole_characters(string text, string shown) =>
        Assert.Equal(shown, ChatLog.Clean(text));

    [Fact]
    public void A_flood_is_dropped_by_the_receivers_past_five_lines_in_five_seconds()
    {
        var (rig, a, b, c) = ThreePeers();
        for (int i = 0; i < 8; i++) Forge(c, " Charlie ", "spam " + i);
        rig.Run(0.3);
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(3, Chat(p).Chat.Flooded);
            Assert.Equal("spam 4", Lines(p)[0].text); // the fifth line was the last one taken
        }
        Say(rig, a, "calm down"); // another sender is not held back
        Assert.Equal("calm down", Lines(b)[0].text);
        rig.Run(5);
        Forge(c, " Charlie ", "sorry");
        rig.Run(0.3);
        Assert.Equal("sorry", Lines(b)[0].text);
    }

    [Fact]
    public void Only_three_lines_are_kept_and_they_hide_after_25_seconds_unless_the_entry_is_open()
    {
        var (rig, a, b, _) = ThreePeers();
        foreach (var t in new[] { "one", "two", "three", "four" }) Say(rig, a, t);
        Assert.Equal(new[] { "four", "three", "two" }, Lines(b).Select(l => l.text));
        Assert.Contains(Drawn(b), t => t.EndsWith(": two", StringComparison.Ordinal));
        rig.Run(ChatLog.LineSeconds + 0.5);
        Assert.All(Lines(b), l => Assert.Equal(-1, l.timer));
        Assert.DoesNotContain(Drawn(b), t => t.EndsWith(": two", StringComparison.Ordinal));
        Key(rig, b, KeyCode.T, "t");
        Assert.Contains(Drawn(b), t => t.EndsWith(": two", StringComparison.Ordinal));
    }

    [Fact]
    public void A_player_muted_from_the_scoreboard_is_not_heard_here_while_others_still_hear_them()
    {
        var (rig, a, b, c) = ThreePeers();
        In(a, () =>
        {
            Rc(a)!.sb!.ShowFirst = 1; // past the team choice: the full board
            Rc(a)!.ShowScoreboard();
        });
        rig.Run(0.2);
        var mute = a.Get<UiOutput>().Gui.Commands.Where(x => x.Kind == UiDrawKind.Text && x.PlainText == Quellburn.Game.Scoreboard.MuteLabel).ToList();
        Assert.Equal(2, mute.Count); // Bravo and Charlie; none for the local player
        // The mute buttons follow the list order: team A's column (Bravo) first, then Charlie in team B.
        var charlie = mute.OrderBy(x => x.ToScreen(x.Rect.center).X).Last();
        var at = charlie.ToScreen(charlie.Rect.center);
        var point = new System.Numerics.Vector2(at.X, a.Screen.height - at.Y);
        a.Input.ReportPointer(point);
        a.Input.ReportKey(KeyCode.Mouse0, true);
        rig.Sim.Step();
        a.Input.ReportPointer(point);
        a.Input.ReportKey(KeyCode.Mouse0, false);
        rig.Sim.Step();
        Assert.True(ChatMutes.Of(a).IsMuted(" Charlie "));

        Say(rig, c, "can you hear me");
        Assert.Empty(Lines(a));
        Assert.Single(Lines(b));
        Assert.Equal(1, Chat(a).Chat.Muted);
        // The list belongs to the game, not to the match: a new match on this peer still drops the line.
        Assert.Same(ChatMutes.Of(a), a.Get<ChatMutes>());
    }
}
