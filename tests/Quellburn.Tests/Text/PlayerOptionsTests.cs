/*
 * Checks the player's options: how they scale look input, how key bindings are changed and
 * checked, how values are stored and read back, and that labels exist in each language. The tests
 * work on three levels: KeyBindingSet and PlayerOptions alone, a bare PeerContext whose frames are
 * stepped by hand, and a LobbyRig that clicks through the real options pages. GameSettings is
 * reached inside an entered context, through ctx.Enter() or In(ctx, ...), while frames and
 * simulation steps are driven from outside it. Stored preferences have to be in place before
 * PlayerOptions.Of first reads them, and changed options reach the game through Commit.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Lobby;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Text;

/// <summary>
/// Helpers not declared here, such as StoredProfile, Texts and In, come from the static using of
/// LobbyRig.
/// </summary>
public class PlayerOptionsTests
{
    /// <summary>
    /// Rethrowing makes an exception inside a component fail the test that caused it. The nested
    /// initializer sets a property on the Scenes object the context already has; it does not
    /// replace that object.
    /// </summary>
    static PeerContext Peer() => new("opt", 1) { Scenes = { RethrowExceptions = true } };

    // One frame of look input of 10 on both axes, in the given view mode; returns (turn, tilt) in degrees.
    static (float Turn, float Tilt) Look(Action<PlayerOptions> set, bool aimed, bool scoped)
    {
        // Each call builds a new context with new components, so the returned angles are the
        // movement of a single frame, not a sum over earlier calls.
        var ctx = Peer();
        FPSMouseLook turn, tilt;
        using (ctx.Enter())
        {
            set(PlayerOptions.Of(ctx));
            // Turn and tilt are separate components, as on a player with a body and a camera. The
            // first keeps its default axes and is read through rotationX; the second is set to
            // MouseY and read through rotationY.
            turn = new GameObject("body").AddComponent<FPSMouseLook>();
            tilt = new GameObject("camera").AddComponent<FPSMouseLook>();
            tilt.axes = RotationAxes.MouseY;
            // The tilt limits lie far outside the few degrees expected here, so clamping cannot
            // hide a wrong multiplier.
            tilt.minimumY = -90;
            tilt.maximumY = 90;
            GameSettings.mouseSensitivity = 2f;
            // The view mode is not passed to the look code directly. It follows from the current
            // field of view differing from the default, and from a scope texture being present.
            GameSettings.currentFOV = aimed ? 30f : GameSettings.defaultFOV;
            GameSettings.currentScopeTexture = scoped ? new Sprite("scope") : null;
            GameSettings.lookDirection = new Vector2(1, 1);
        }
        ctx.Frame(0.016f);
        return (turn.rotationX, tilt.rotationY);
    }

    /// <summary>
    /// With a stored sensitivity of 2 the cases give 3, 0.5 and 0.25 degrees. The last factor of
    /// 0.5 in both aimed cases is the zoom, 30 / 60, and it applies with or without a scope.
    /// </summary>
    [Theory]
    [InlineData(false, false, 2f * 1.5f)]          // hip: stored sensitivity times the hip multiplier
    [InlineData(true, false, 2f * 0.5f * 0.5f)]    // aimed at fov 30 of 60: the aim multiplier, then the zoom rule
    [InlineData(true, true, 2f * 0.25f * 0.5f)]    // through a scope: the scope multiplier
    public void Each_view_mode_scales_the_stored_sensitivity_by_its_own_multiplier(bool aimed, bool scoped, float expected)
    {
        // The three multipliers all differ, so using the wrong one for a view mode gives a wrong
        // angle.
        var (turn, tilt) = Look(o => { o.hipSensitivity = 1.5f; o.aimSensitivity = 0.5f; o.scopeSensitivity = 0.25f; }, aimed, scoped);
        Assert.Equal(expected, turn, 4);
        Assert.Equal(expected, tilt, 4);
    }

    /// <summary>
    /// With untouched options the tilt equals the stored sensitivity of 2, which also pins the
    /// default hip multiplier to 1.
    /// </summary>
    [Fact]
    public void Invert_y_turns_the_tilt_around_and_leaves_the_turn_alone()
    {
        var plain = Look(_ => { }, false, false);
        var inverted = Look(o => o.invertY = true, false, false);
        Assert.Equal(2f, plain.Tilt, 4);
        Assert.Equal(-2f, inverted.Tilt, 4);
        Assert.Equal(plain.Turn, inverted.Turn, 4);
    }

    /// <summary>
    /// The steps build on one another in a single KeyBindingSet: the swap, the grenade key and the
    /// preset are all still in force when Reset is checked at the end.
    /// </summary>
    [Fact]
    public void A_key_held_by_another_action_is_never_taken_silently()
    {
        var keys = new KeyBindingSet();
        // Reload (R) asked for the jump key: refused with the holder named, nothing changes.
        Assert.Equal(BindOutcome.Conflict, keys.TryBind(KeyBindings.Reload, KeyCode.Space, out int holder));
        Assert.Equal(KeyBindings.Jump, holder);
        Assert.Equal(KeyCode.R, keys[KeyBindings.Reload]);
        Assert.Equal(KeyCode.Space, keys[KeyBindings.Jump]);
        // Agreeing swaps both and reports which action moved.
        Assert.Equal(KeyBindings.Jump, keys.Swap(KeyBindings.Reload, KeyCode.Space));
        Assert.Equal((KeyCode.Space, KeyCode.R), (keys[KeyBindings.Reload], keys[KeyBindings.Jump]));
        // A free key binds at once; the game's own keys are refused; the same key is no change.
        Assert.Equal(BindOutcome.Bound, keys.TryBind(KeyBindingSet.Grenade, KeyCode.G, out _));
        Assert.Equal(BindOutcome.Refused, keys.TryBind(KeyBindingSet.Grenade, KeyCode.F3, out _));
        Assert.Equal(BindOutcome.Unchanged, keys.TryBind(KeyBindingSet.Grenade, KeyCode.G, out _));
        // The preset puts primary, pistol and knife on 1, 2, 3, and every key stays bound once.
        keys.ApplyNumberPreset();
        Assert.Equal((KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3),
            (keys[KeyBindings.PrimaryWeapon], keys[KeyBindings.SecondaryWeapon], keys[KeyBindings.SpecialWeapon]));
        // Reads the keys by action index from 0 to Count - 1. Equal totals before and after
        // Distinct mean that no two actions share a key, even though the preset moved keys that
        // were already in use.
        var all = Enumerable.Range(0, KeyBindingSet.Count).Select(i => keys[i]).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        keys.Reset();
        Assert.Equal(KeyBindingSet.Defaults(), Enumerable.Range(0, KeyBindingSet.Count).Select(i => keys[i]));
    }

    /// <summary>
    /// Follows the same conflict as the test above, but through the pages and down to the
    /// preferences, so it also covers the question, the message and the storing.
    /// </summary>
    [Fact]
    public void The_keys_page_asks_before_a_swap_and_says_what_moved()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c));
        rig.ClickText(ctx, "Options");
        rig.ClickText(ctx, "More...");
        rig.ClickText(ctx, "Keys");
        // Reload's key button shows R; pressing it and then Space asks.
        rig.ClickText(ctx, "R");
        // Press and release are reported in separate simulation steps, so the page sees the key go
        // down in one step and up in the next.
        ctx.Input.ReportKey(KeyCode.Space, true);
        rig.Sim.Step();
        ctx.Input.ReportKey(KeyCode.Space, false);
        rig.Sim.Step();
        Assert.Contains("Space is already on Jump. Swap them?", Texts(ctx));
        // While the question is open the old binding has to stay in force; only the click on Swap
        // may change playerKeys.
        Assert.Equal(KeyCode.R, In(ctx, () => GameSettings.playerKeys[KeyBindings.Reload]));
        rig.ClickText(ctx, "Swap");
        Assert.Contains("Swapped: Jump is now on R", Texts(ctx));
        Assert.Equal(KeyCode.Space, In(ctx, () => GameSettings.playerKeys[KeyBindings.Reload]));
        Assert.Equal(KeyCode.R, In(ctx, () => GameSettings.playerKeys[KeyBindings.Jump]));
        // Stored at once, in the order of the actions.
        Assert.StartsWith("323,324,51,50,49,32,", ctx.Prefs.GetString(PlayerOptions.KeysKey));
        // The preset starts from the swapped keys, and Reset keys afterwards has to undo both
        // changes.
        rig.ClickText(ctx, "1 primary, 2 pistol, 3 knife");
        Assert.Equal(KeyCode.Alpha1, In(ctx, () => GameSettings.playerKeys[KeyBindings.PrimaryWeapon]));
        rig.ClickText(ctx, "Reset keys");
        Assert.Equal(KeyBindings.DefaultKeys, In(ctx, () => GameSettings.playerKeys));
    }

    [Fact]
    public void Every_option_survives_a_restart_through_the_stored_file()
    {
        // The random directory name keeps parallel or repeated runs from reading each other's
        // file.
        string dir = Path.Combine(Path.GetTempPath(), "qb-options-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "preferences.json");
        try
        {
            // Several values are fractions or switches set away from what a fresh object is likely
            // to hold, so a field left out of Save or Load shows up as a difference.
            var o = new PlayerOptions
            {
                fieldOfView = 95, invertY = true, hipSensitivity = 1.25f, aimSensitivity = 0.75f, scopeSensitivity = 0.4f,
                masterVolume = 0.8f, effectsVolume = 0.6f, voiceVolume = 0.3f, windowMode = WindowMode.Borderless,
                resolution = (1600, 900), vSync = false, frameCap = 144,
            };
            o.keys.Swap(KeyBindings.Reload, KeyCode.Q);
            o.keys.ApplyNumberPreset();
            var prefs = new Preferences(file, null);
            o.Save(prefs);
            // Save only hands the values to the Preferences object. The flush has to come before
            // the second reader is built, as that one gets its values from the file.
            prefs.FlushIfDirty();

            // A new PlayerOptions and a new Preferences on the same path stand for the restart:
            // nothing is shared with the writer except the file.
            var back = new PlayerOptions();
            back.Load(new Preferences(file, null));
            Assert.Equal((95f, true, 1.25f, 0.75f, 0.4f), (back.fieldOfView, back.invertY, back.hipSensitivity, back.aimSensitivity, back.scopeSensitivity));
            Assert.Equal((0.8f, 0.6f, 0.3f), (back.masterVolume, back.effectsVolume, back.voiceVolume));
            Assert.Equal((WindowMode.Borderless, ((int, int)?)(1600, 900), false, 144), (back.windowMode, back.resolution, back.vSync, back.frameCap));
            Assert.Equal(o.keys.Format(), back.keys.Format());
            // Reload has to keep Q through both the number preset and the round trip.
            Assert.Equal(KeyCode.Q, back.keys[KeyBindings.Reload]);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// One bad entry rejects the list as a whole: in the second case only 52 is repeated, yet the
    /// result is the full default list and not a repaired one.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]                                                              // too short
    [InlineData("323,324,51,50,49,114,119,115,97,100,99,304,32,98,102,116,121,52,52")] // a key bound twice
    [InlineData("323,324,51,50,49,114,119,115,97,100,99,304,32,98,102,116,121,52,284")] // F3 is the overlay's
    [InlineData("x,324,51,50,49,114,119,115,97,100,99,304,32,98,102,116,121,52,53")]
    public void A_damaged_key_list_gives_the_default_keys(string stored)
    {
        var keys = new KeyBindingSet();
        keys.Parse(stored);
        Assert.Equal(string.Join(",", KeyBindingSet.Defaults().Select(k => (int)k)), keys.Format());
    }

    [Fact]
    public void Absurd_stored_values_are_clamped_and_the_choices_apply_at_once()
    {
        var ctx = Peer();
        // The values are stored before PlayerOptions.Of is called, because that call loads them.
        ctx.Prefs.SetFloat(PlayerOptions.FovKey, 500);
        ctx.Prefs.SetFloat(PlayerOptions.HipKey, -3);
        ctx.Prefs.SetInt(PlayerOptions.FrameCapKey, 77);
        ctx.Prefs.SetInt(PlayerOptions.WindowModeKey, 9);
        ctx.Prefs.SetFloat(PlayerOptions.VoiceKey, 0.25f);
        ctx.Prefs.SetFloat(PlayerOptions.EffectsKey, 0.5f);
        using (ctx.Enter())
        {
            var o = PlayerOptions.Of(ctx);
            // Ranges and choices are treated differently: 500 and -3 move to the nearest limit,
            // 110 and 0.1, while a frame cap of 77 and window mode 9 are no valid choices and
            // become 60 and Windowed.
            Assert.Equal((110f, 0.1f, 60, WindowMode.Windowed), (o.fieldOfView, o.hipSensitivity, o.frameCap, o.windowMode));
            o.frameCap = 0;
            // Commit both applies and stores: the field of view and frame cap are checked on the
            // running game here, the stored cap at the end.
            o.Commit(ctx);
            Assert.Equal((110f, 110f), (GameSettings.defaultFOV, GameSettings.currentFOV));
            Assert.Equal(0, ctx.Screen.userFrameCap);
            var audio = AudioSystem.Of(ctx);
            var notice = new GameObject("announcer").AddComponent<AudioSource>();
            // The notice flag decides which volume counts: the announcer follows the voice volume
            // of 0.25, the gun the effects volume of 0.5.
            notice.notice = true;
            var shot = new GameObject("gun").AddComponent<AudioSource>();
            Assert.Equal((0.25f, 0.5f), (audio.VolumeFor(notice), audio.VolumeFor(shot)));
            // Zero is a valid stored cap, so the fallback is -1; a missing key would otherwise
            // look like a stored 0.
            Assert.Equal(0, ctx.Prefs.GetInt(PlayerOptions.FrameCapKey, -1));
        }
    }

    [Fact]
    public void Every_option_label_has_seven_languages()
    {
        // The length check catches a missing translation, the second check one that is present but
        // blank.
        foreach (var texts in OptionsLabels.All)
        {
            Assert.Equal(OptionsLabels.Languages, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
        }
        // Every action has its own entry (a missing one would show the same text in every language).
        for (int a = 0; a < KeyBindingSet.Count; a++)
            Assert.NotEqual(OptionsLabels.Action(a, 0), OptionsLabels.Action(a, 2));
        // Pins column 2 to German, the column that the loop above compares with column 0.
        Assert.Equal("Sichtfeld", OptionsLabels.Get("FieldOfView", 2));
    }
}
