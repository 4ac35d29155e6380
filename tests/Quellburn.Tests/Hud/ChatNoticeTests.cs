/*
 * Checks the match screen by raising a condition, stepping frames and reading back the draw
 * commands those frames recorded. Most tests build an `Offline` fixture, a single peer with a
 * match controller and no room; they set fields on its `RoomController` or flags in
 * `GameSettings`, call `Run`, then search `Texts` and `Pictures`. `GameSettings` is touched only
 * inside `In`, which enters the peer's context first. The kill icon tests call `KillIcons`
 * directly, and the last test plays a real kill between two peers through `MatchRig`.
 */
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Match;
using static Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Hud;

/// <summary>What the chat component draws besides chat: timed notices, feeds, end screens and the spectator button.</summary>
public class ChatNoticeTests
{
    sealed class Offline
    {
        public readonly PeerContext Ctx = new("notices", 5) { Scenes = { RethrowExceptions = true } };
        public readonly RoomController Rc;
        public readonly MultiplayerChat Mc;

        /// <summary>
        /// The order matters: the templates are registered before the controller is instantiated
        /// from one, and `doneSetup` is set before the first frame so that no frame looks for a
        /// room. The closing frame means each test starts from a controller that has already been
        /// through one pass.
        /// </summary>
        public Offline(string mode = GameModes.Normal)
        {
            using var _ = Ctx.Enter();
            Ctx.Get<ContentDetail>().visuals = false;
            GameTemplates.RegisterAll(Ctx);
            var g = GameObject.Instantiate(GameTemplates.MatchController());
            Rc = g.GetComponent<RoomController>()!;
            Mc = g.GetComponent<MultiplayerChat>()!;
            Rc.doneSetup = true; // no room to adopt
            Rc.currentGameMode = mode;
            Rc.showScoreBoard = false;
            Ctx.Frame(1f / 60);
        }

        /// <summary>
        /// Time passes in whole frames of 1/60 second, with the count rounded: 0.05 gives 3 frames
        /// and 0.1 gives 6. A span under half a frame runs none.
        /// </summary>
        public void Run(float seconds)
        {
            for (int i = 0; i < (int)MathF.Round(seconds * 60); i++) Ctx.Frame(1f / 60);
        }

        public T In<T>(Func<T> f)
        {
            using (Ctx.Enter()) return f();
        }

        public void In(Action f)
        {
            using (Ctx.Enter()) f();
        }

        /// <summary>
        /// A lazy query over the commands, evaluated afresh at each use, so an assertion sees what
        /// is drawn at that moment. Text must match exactly unless the test supplies its own
        /// predicate.
        /// </summary>
        public IEnumerable<string> Texts => Ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.PlainText);

        public IEnumerable<Texture2D?> Pictures => Ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Texture).Select(c => c.Texture);

        public xmlReader Xml => Rc.GetComponent<xmlReader>()!;
    }

    /// <summary>
    /// Each name is a key into `Raise`, `Raised` and `Label`, paired with the seconds the notice
    /// stays up. A new name needs an arm in all three: `Raise` ignores a name it doesn't know,
    /// while the other two treat it as "planted".
    /// </summary>
    public static TheoryData<string, float> Notices => new()
    {
        { "bomb carrier", 9f }, { "match over", 11.5f }, { "defused", 5f }, { "outside a site", 5f }, { "planted", 5f },
    };

    static void Raise(Offline o, string notice)
    {
        switch (notice)
        {
            case "bomb carrier": GameSettings.ShowMessageBombMe = true; break;
            case "match over": o.Rc.SwitchTeam = true; break;
            case "defused": GameSettings.Diffuse = true; break;
            case "outside a site": GameSettings.AB = true; break;
            case "planted": GameSettings.C4on = true; break;
        }
    }

    /// <summary>
    /// For "planted" the flag read here differs from the one `Raise` sets: `C4on` says the bomb is
    /// down, and `ShowBombPlace` is the one expected to drop when the notice ends.
    /// </summary>
    static bool Raised(Offline o, string notice) => notice switch
    {
        "bomb carrier" => GameSettings.ShowMessageBombMe,
        "match over" => o.Rc.SwitchTeam,
        "defused" => GameSettings.Diffuse,
        "outside a site" => GameSettings.AB,
        _ => GameSettings.ShowBombPlace,
    };

    static string Label(xmlReader x, string notice) => notice switch
    {
        "bomb carrier" => x.button106,
        "match over" => x.button107,
        "defused" => x.button108,
        "outside a site" => x.button109,
        _ => x.button110,
    };

    /// <summary>
    /// The two runs bracket the expiry by 0.2 seconds on either side. For 9 seconds, 528 frames
    /// must still show the label and 24 more, at 9.2 seconds, must not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Notices))]
    public void Each_notice_shows_its_label_for_its_time_then_clears_its_flag(string notice, float seconds)
    {
        var o = new Offline();
        o.In(() => Raise(o, notice));
        string label = Label(o.Xml, notice);
        o.Run(seconds - 0.2f);
        Assert.Contains(label, o.Texts);
        o.Run(0.4f);
        Assert.DoesNotContain(label, o.Texts);
        Assert.False(o.In(() => Raised(o, notice)));
    }

    [Fact]
    public void The_planted_notice_shows_once_per_plant_and_the_defuse_sound_plays_once()
    {
        var o = new Offline();
        var voice = o.Rc.TessivarX!;
        o.Rc.Diffuse = new AudioClip("defused", 0.5f, n => new float[n]);
        o.In(() =>
        {
            GameSettings.C4on = true;
            GameSettings.Diffuse = true;
        });
        o.Run(0.1f);
        Assert.Same(o.Rc.Diffuse, voice.clip);
        Assert.Equal(1, o.Mc.diffuseBas);
        // Stopped by hand, so that only a later frame starting the clip again could make
        // `isPlaying` true.
        o.In(() => voice.Stop());
        o.Run(2f);
        Assert.False(voice.isPlaying); // not started again by later passes
        // Brings the total to 5.6 seconds, past the notice's 5, with `C4on` still set.
        o.Run(3.5f);
        Assert.DoesNotContain(o.Xml.button110, o.Texts); // still planted, already announced
        // The flag has to stay down for some frames, here six, for the component to notice the
        // change and count the next rise as a new plant.
        o.In(() => GameSettings.C4on = false);
        o.Run(0.1f);
        o.In(() => GameSettings.C4on = true);
        o.Run(0.1f);
        Assert.Contains(o.Xml.button110, o.Texts); // a new plant
    }

    [Fact]
    public void A_round_win_shows_its_sides_picture_and_plays_its_announcement_once()
    {
        var o = new Offline(GameModes.Tdm);
        o.Rc.ctWin = new AudioClip("ctwin", 1, n => new float[n]);
        o.Rc.currentGameStatus = 1;
        o.Run(0.1f);
        Assert.Contains(o.Mc.CounterText, o.Pictures);
        Assert.Contains("COUNTER WIN", o.Texts);
        Assert.Equal(1, o.Rc.SoundBas);
        Assert.Same(o.Rc.ctWin, o.Rc.TessivarX!.clip);
        // Goes straight from one winner to the other without a reset, so the picture must follow
        // the current status.
        o.Rc.currentGameStatus = 2;
        o.Run(0.1f);
        Assert.Contains(o.Mc.TerorText, o.Pictures);
        Assert.DoesNotContain(o.Mc.CounterText, o.Pictures);
    }

    [Theory]
    [InlineData(GameModes.Tdm, 3.2f, "4")]
    [InlineData(GameModes.Ffa, 0.4f, "1")]
    public void A_drawn_or_unwon_match_end_shows_its_text_and_the_seconds_left(string mode, float left, string shown)
    {
        var o = new Offline(mode);
        o.Rc.currentGameStatus = 3;
        o.Rc.referenceTime = (float)o.In(() => Network.time); // the end screen's clock has just begun
        o.Run(0.05f);
        // Set after the run and drawn by a zero-length frame, so no elapsed time eats into it.
        // Part seconds count as whole ones: 3.2 reads "4" and 0.4 reads "1".
        o.Rc.currentRoundTime = left;
        o.Ctx.Frame(0);
        string label = mode == GameModes.Tdm ? o.Xml.button81 : o.Xml.button82;
        Assert.True(o.Texts.Any(t => t.Contains(shown, StringComparison.Ordinal) && t.StartsWith(label, StringComparison.Ordinal)), string.Join("|", o.Texts));
    }

    /// <summary>
    /// A null icon means no match at all, so `headShot` is not checked in those rows. The icon name
    /// can be shorter than the tag, as "[USP-45]" gives "USP".
    /// </summary>
    [Theory]
    [InlineData("               [AWP]Hd", "AWP", true)]
    [InlineData("               [AWP]", "AWP", false)]
    [InlineData("               [USP-45]Hd", "USP", true)]
    [InlineData("                      [SK]", "SK", false)]
    [InlineData("               [GRENADE]", "GRENADE", false)]
    [InlineData("               [C4]Hd", null, false)]
    [InlineData("               [RAILGUN]", null, false)]
    public void A_kill_report_takes_the_icon_of_the_tag_its_text_ends_with(string middle, string? icon, bool headShot)
    {
        var match = KillIcons.Match(middle);
        Assert.Equal(icon, match?.Icon);
        if (icon is not null)
        {
            Assert.Equal(headShot, match!.Value.HeadShot);
            Assert.NotNull(KillIcons.Picture(icon));
        }
    }

    [Fact]
    public void Every_tag_has_its_own_picture()
    {
        var pictures = KillIcons.Tags.Select(t => KillIcons.Picture(t.Icon)).ToList();
        Assert.All(pictures, Assert.NotNull);
        // Groups by alpha values alone, so two icons of the same shape in different colours count
        // as duplicates. The names of any such pair appear in the failure.
        var same = pictures.GroupBy(p => string.Join(",", p!.Pixels!.Select(c => c.a))).Where(g => g.Count() > 1).Select(g => string.Join("=", g.Select(p => p!.Name)));
        Assert.Empty(same);
    }

    [Fact]
    public void The_kill_feed_draws_icons_not_the_raw_tag_and_skips_an_unknown_one()
    {
        var o = new Offline(GameModes.Tdm);
        o.In(() =>
        {
            o.Rc.PostActivityRemoteWeapons(" Alpha ", "               [AWP]Hd", " Bravo ", 1, 2);
            o.Rc.PostActivityRemoteWeapons(" Alpha ", "               [RAILGUN]", " Bravo ", 1, 2);
        });
        o.Run(0.05f);
        Assert.Contains(KillIcons.Picture("AWP"), o.Pictures);
        Assert.Contains(o.Mc.HeadShot, o.Pictures);
        Assert.DoesNotContain(o.Texts, t => t.Contains('[', StringComparison.Ordinal));
        Assert.Equal(1, o.Texts.Count(t => t == " Bravo "));
        Assert.Equal(1, o.Texts.Count(t => t == " Alpha ")); // the unknown weapon's row is not drawn
    }

    [Fact]
    public void A_dead_player_gets_the_camera_button_which_turns_to_the_next_living_team_mate()
    {
        var o = new Offline();
        o.In(() =>
        {
            var me = new GameObject("me").AddComponent<PlayerNetwork>();
            o.Rc.ourPlayer = me;
        });
        o.Run(0.05f);
        Assert.DoesNotContain("CAMERA", o.Texts);
        o.Rc.ourPlayer!.playerKilled = true;
        // Two names make the wrap visible: `CameraFollow` goes from 0 to 1 and back to 0.
        // `FollowCamera` starts true so that its clearing can be seen.
        o.Rc.FollowCam.AddRange(new[] { " Bravo ", " Delta " });
        o.Rc.FollowCamera = true;
        o.Run(0.05f);
        Assert.Contains("CAMERA", o.Texts);
        Assert.Contains(o.Mc.Radar, o.Pictures); // the radar frame stands in while dead
        o.In(() => o.Mc.NextTeamMate());
        Assert.Equal(1, o.Mc.CameraFollow);
        Assert.False(o.Rc.FollowCamera); // the camera picks its target again
        o.In(() => o.Mc.NextTeamMate());
        Assert.Equal(0, o.Mc.CameraFollow);
    }

    [Fact]
    public void A_victim_reads_who_killed_them_with_what_until_the_respawn()
    {
        var rig = new MatchRig(GameModes.Tdm);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        // Waits until the shooter has an avatar and sees the victim alive on its own peer, since
        // the shot is made from there.
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is { playerKilled: false } && AvatarOf(a, a) is not null, 10));
        Shoot(a, b);
        Assert.True(rig.RunUntil(() => Rc(b)!.killedByText.Length > 0, 2));
        // The weapon of the master's kill report, without the head-shot mark.
        string weapon = Rc(b)!.actionWeaponsReports[^1].middleText.Trim().Replace("]Hd", "]", StringComparison.Ordinal);
        // Guards the trimming above: a padded "[AWP]Hd" must be reduced to "[AWP]" before it is
        // compared with the victim's text.
        Assert.Matches(@"^\[[A-Z0-9-]+\]$", weapon);
        Assert.Equal("killed by Alpha " + weapon, Rc(b)!.killedByText);
        Assert.Contains(b.Get<UiOutput>().Gui.Commands, c => c.Kind == UiDrawKind.Text && c.PlainText == Rc(b)!.killedByText);
        Assert.Equal("", Rc(a)!.killedByText);
        // The respawn is judged on the victim's own peer, where the text must be empty again by
        // the time the avatar is alive.
        Assert.True(rig.RunUntil(() => AvatarOf(b, b) is { playerKilled: false }, 10));
        Assert.Equal("", Rc(b)!.killedByText);
    }
}
