/*
 * Runs a simulated lobby to check how the options window shows, applies and stores graphics
 * quality and mouse sensitivity, and what a repeated style set-up does. The options tests share
 * OpenOptions, which starts a peer with a stored profile and opens the window by clicking as a
 * player would. They then compare what was drawn with the live settings and the preferences. The
 * style test needs no lobby: it enters a bare peer context and adds the set-up component twice.
 */
using System.Numerics;
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class OptionsAndStylesTests
{
    /// <summary>
    /// The caller's prepare runs after StoredProfile, so a test can override what the profile
    /// stored. The step after the click lets the newly opened window run and draw before a test
    /// reads its texts.
    /// </summary>
    static (LobbyRig Rig, PeerContext Ctx) OpenOptions(Action<PeerContext>? prepare = null)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); prepare?.Invoke(c); });
        rig.ClickText(ctx, "Options");
        rig.Sim.Step();
        return (rig, ctx);
    }

    /// <summary>
    /// A stored level outside the list is treated like a missing one: both 10 and null end at 3,
    /// while 1 is valid and kept.
    /// </summary>
    [Theory]
    [InlineData(null, 3)]
    [InlineData(10, 3)]
    [InlineData(1, 1)]
    public void Start_applies_the_stored_quality_or_the_middle_level(int? stored, int applied)
    {
        var (_, ctx) = OpenOptions(c => { if (stored is int q) c.Prefs.SetInt("Quality", q); });
        Assert.Equal(applied, ctx.Screen.qualityLevel);
        Assert.Equal(1.7f, In(ctx, () => GameSettings.mouseSensitivity));
    }

    [Fact]
    public void The_options_window_draws_over_the_lobby_with_its_values_and_the_slider_reaches_both_ends()
    {
        var (rig, ctx) = OpenOptions();
        Assert.Equal(ConnectMenu.CurrentWindow.Options, Menu(ctx)!.currentWindow);
        var gui = ctx.Get<UiOutput>().Gui.Commands.ToList();
        // Commands are in drawing order, so a higher index means drawn later and therefore on top.
        int background = gui.FindIndex(c => c.Source == "qb.lobby.background");
        int header = gui.FindIndex(c => c.PlainText == "Graphics Quality");
        Assert.True(background >= 0 && header > background, "the options window is not over the lobby");
        Assert.Contains("1000 x 562", Texts(ctx));
        Assert.Contains(QualityLevels.Names[3], Texts(ctx));

        // The slider lies at (15, 195, 175, 25) in the 350 x 270 window centred on 1000 x 562.
        var origin = new Vector2(500 - 175, 281 - 135);
        // One unit inside the slider's left edge at half its height: 325 + 16 = 341 and 146 + 207
        // = 353. The click at 189 below is one unit inside the right edge, which is at 190.
        rig.Click(ctx, origin + new Vector2(16, 207));
        Assert.Contains("0.10", Texts(ctx));
        Assert.Equal(0.1f, In(ctx, () => GameSettings.mouseSensitivity), 3);
        rig.Click(ctx, origin + new Vector2(189, 207));
        Assert.Contains("7.00", Texts(ctx));
        Assert.Equal(7f, In(ctx, () => GameSettings.mouseSensitivity), 3);
    }

    [Fact]
    public void A_quality_change_lasts_without_saving_and_save_stores_both_choices()
    {
        var (rig, ctx) = OpenOptions();
        var origin = new Vector2(500 - 175, 281 - 135);
        // This click moves the quality one level up from the default 3. It acts on the screen at
        // once, but the preference key must stay absent until Save.
        rig.Click(ctx, origin + new Vector2(237, 142));
        Assert.Equal(4, ctx.Screen.qualityLevel);
        Assert.False(ctx.Prefs.HasKey("Quality"));
        rig.ClickText(ctx, "Save");
        Assert.Equal(4, ctx.Prefs.GetInt("Quality"));
        Assert.Equal(1.7f, ctx.Prefs.GetFloat("MouseSensitivity"), 3);
        Assert.Equal(ConnectMenu.CurrentWindow.Main, Menu(ctx)!.currentWindow);
        // The component is checked one step after the window has gone back to Main.
        rig.Sim.Step();
        Assert.False(ctx.Scenes.FindObjectOfType<OptionsSettings>()!.enabled);
    }

    [Fact]
    public void A_second_run_keeps_the_in_place_styles_and_replaces_the_copies()
    {
        var ctx = new PeerContext("styles", 1) { Scenes = { RethrowExceptions = true } };
        // Entering the context makes this peer's GameSettings and scene the current ones until the
        // test ends.
        using var _ = ctx.Enter();
        Assert.Null(GameSettings.guiSkin);
        new GameObject("a").AddComponent<SetupGUIStyles>();
        var header = GameSettings.headerStyle;
        var copies = new[] { GameSettings.weaponInfoStyle, GameSettings.keyPressStyle, GameSettings.buyMenuButtonStyle, GameSettings.actionReportStyle, GameSettings.createRoomOptionsStyle };
        Assert.NotNull(GameSettings.guiSkin);
        Assert.NotNull(GameSettings.KillFont);
        Assert.NotNull(GameSettings.closeButtonStyle.normal.background);
        Assert.Equal(TextAnchor.LowerRight, GameSettings.weaponInfoStyle.alignment);
        Assert.Equal(22, GameSettings.weaponInfoStyle.fontSize);

        // Both arrays list the same styles in the same order, because the loop compares them by
        // index.
        new GameObject("b").AddComponent<SetupGUIStyles>();
        Assert.Same(header, GameSettings.headerStyle);
        var again = new[] { GameSettings.weaponInfoStyle, GameSettings.keyPressStyle, GameSettings.buyMenuButtonStyle, GameSettings.actionReportStyle, GameSettings.createRoomOptionsStyle };
        for (int i = 0; i < copies.Length; i++) Assert.NotSame(copies[i], again[i]);
    }
}
