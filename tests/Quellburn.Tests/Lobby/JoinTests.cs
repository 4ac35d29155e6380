/*
 * Follows a player from the lobby into a match and through the ways this can go wrong. The first
 * class covers the whole trip by clicks, including leaving and entering again; the others cover
 * room properties, refused joins, damaged stored names and dropped connections. State is prepared
 * in the rig's prepare callback when the menu must find it at startup, and set on the menu itself
 * when only the next action matters. Error texts are read and written inside the peer's context,
 * because GameSettings is reached through static members.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class JoinTests
{
    [Fact]
    public void Play_then_create_a_TDM_room_on_Kiln_loads_the_map_and_starts_the_match()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c, "Gamer12345"));
        rig.ClickText(ctx, "Play");
        rig.ClickText(ctx, "Create Room");
        var menu = Menu(ctx)!;
        Assert.Equal(ConnectMenu.CurrentWindow.PlayNowMaybe, menu.currentWindow);
        // The ">" arrows right of the mode and map values.
        for (int i = 0; i < 3 && menu.gameModes[menu.selectedGameMode] != GameModes.Tdm; i++)
            rig.Click(ctx, CentreOf(ctx, menu.gameModes[menu.selectedGameMode]) + new System.Numerics.Vector2(55, 0));
        // The loop above clicks at most three times and stops early on the wanted mode, so a mode
        // that cannot be reached fails here instead of clicking forever.
        Assert.Equal(GameModes.Tdm, menu.gameModes[menu.selectedGameMode]);
        for (int i = 0; i < 3 && menu.availableMaps[menu.selectedMap].mapName != "Kiln"; i++)
            rig.Click(ctx, CentreOf(ctx, menu.availableMaps[menu.selectedMap].mapName) + new System.Numerics.Vector2(137, 0));
        Assert.Equal("Kiln", menu.availableMaps[menu.selectedMap].mapName);
        rig.ClickText(ctx, "Create");
        // Set by the click itself, before any connection or map load has had time to finish.
        Assert.True(menu.loadingMap);

        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "the match never started: " + string.Join(" | ", ctx.Log.Lines.TakeLast(8)));
        Assert.Equal("Kiln", ctx.Scenes.ActiveScene.Name);
        Assert.True(menu.IsDestroyed);
        var room = NetSession.Of(ctx).Room!.customProperties;
        Assert.Equal(GameModes.Tdm, room.GetString(RoomKeys.GameMode));
        Assert.Equal(600f, room.GetFloat(RoomKeys.RoundDuration));
        // The key is left out altogether in TDM, not stored as -1.
        Assert.False(room.ContainsKey(RoomKeys.KillLimit));
        // The name travels with one space on either side, and the same padded form is stored as
        // "JoinPlayerName".
        Assert.Equal(" Gamer12345 ", NetSession.Of(ctx).LocalPlayer!.name);
        Assert.Equal(" Gamer12345 ", ctx.Prefs.GetString("JoinPlayerName"));
        // The form's choices are kept for the next visit.
        Assert.Equal(1, ctx.Prefs.GetInt("SelectedGameMode"));

        // Leaving brings back a fresh lobby with those choices, from which the next room is entered.
        In(ctx, Network.LeaveRoom);
        // Waits for startedUp as well, because a menu that merely exists may not have restored its
        // choices yet.
        Assert.True(rig.Sim.RunUntil(() => Menu(ctx) is { startedUp: true }, 5), "no lobby after leaving");
        // Coming back must not leave two menus in the scene.
        Assert.Single(ctx.Scenes.All<ConnectMenu>());
        var again = Menu(ctx)!;
        // TDM and Kiln both have index 1 in their lists, and the new menu reads those choices
        // back.
        Assert.Equal((1, 1), (again.selectedGameMode, again.selectedMap));
        Assert.False(again.loadingMap);
        // Called without touching the form, so the second room is built from the restored choices
        // alone.
        In(ctx, again.CreateRoom);
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "no second match");
    }
}

public class JoinFailureAndPropertyTests
{
    /// <summary>
    /// Each row gives a mode index with its default round length: 240, 600 and 900 seconds. Only
    /// mode 2 has a kill limit, and -1 stands for none.
    /// </summary>
    [Theory]
    [InlineData(0, 240f, -1)]
    [InlineData(1, 600f, -1)]
    [InlineData(2, 900f, 50)]
    public void Created_rooms_carry_the_mode_round_length_and_only_in_FFA_the_kill_limit(int mode, float duration, int killLimit)
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c, "Gamer12345"));
        var menu = Menu(ctx)!;
        // A kill-limit choice made in FFA does not travel with another mode.
        menu.selectedKillLimit = mode == 2 ? 1 : 3;
        menu.selectedGameMode = mode;
        In(ctx, menu.CreateRoom);
        // Being in the room is enough here, since the properties come with it and the map need not
        // be loaded.
        Assert.True(rig.Sim.RunUntil(() => NetSession.Of(ctx).InRoom, 5));
        var props = NetSession.Of(ctx).Room!.customProperties;
        Assert.Equal(menu.gameModes[mode], props.GetString(RoomKeys.GameMode));
        Assert.Equal(duration, props.GetFloat(RoomKeys.RoundDuration));
        Assert.Equal("CLOSE", props.GetString(RoomKeys.SpecMode));
        // A missing key is turned into -1, so one comparison serves the rows with and without a
        // limit.
        Assert.Equal(killLimit, props.TryGetInt(RoomKeys.KillLimit, out var k) ? k : -1);
        // The creator's room is listed with the same keys.
        var listed = ConnectMenu.CreationOptions("Kiln", 10, menu.gameModes[mode], "CLOSE", duration, killLimit).customRoomPropertiesForLobby;
        // Four keys are listed for every room, and the kill limit adds a fifth: -1 gives 4 and 50
        // gives 5.
        Assert.Equal(killLimit > 0 ? 5 : 4, listed.Length);
    }

    [Fact]
    public void A_refused_join_shows_the_error_view_and_back_returns_to_the_main_menu()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c));
        var menu = Menu(ctx)!;
        // Opens the create form directly instead of clicking through to it; the step below draws
        // it so that "Create" can be clicked.
        menu.currentWindow = ConnectMenu.CurrentWindow.PlayNowMaybe;
        menu.createRoom = true;
        // The service refuses a room without a name.
        menu.roomName = "  ";
        rig.Sim.Step();
        rig.ClickText(ctx, "Create");
        Assert.True(rig.Sim.RunUntil(() => In(ctx, () => GameSettings.errorText) != "", 5));
        rig.Sim.Step();
        // The error belongs to the loading view, so the flag stays set until the player goes back.
        Assert.True(menu.loadingMap);
        var error = ctx.Get<UiOutput>().Gui.FindText("Could not join or create the room.");
        Assert.NotNull(error);
        Assert.True(error.Color.r > 0.9f && error.Color.g < 0.1f, "the error is not red");
        Assert.DoesNotContain("Create", Texts(ctx));

        // Going back has to clear the flag and the error text and also reset the window, or the
        // error view would return or the form would reappear.
        rig.ClickText(ctx, "Back to Menu");
        Assert.False(menu.loadingMap);
        Assert.Equal("", In(ctx, () => GameSettings.errorText));
        Assert.Equal(ConnectMenu.CurrentWindow.Main, menu.currentWindow);
        Assert.Contains("Play", Texts(ctx));
    }

    [Fact]
    public void An_error_left_from_the_last_visit_opens_the_error_view()
    {
        var rig = new LobbyRig();
        // The error is written inside the peer's context and before the menu starts, just as it
        // would be found after a failed visit.
        var ctx = rig.Start("alice", prepare: c => { StoredProfile(c); using (c.Enter()) GameSettings.errorText = "Could not connect to the server."; });
        Assert.True(Menu(ctx)!.loadingMap);
        Assert.Contains("Could not connect to the server.", Texts(ctx));
        Assert.Contains("Back to Menu", Texts(ctx));
    }
}

/// <summary>
/// Checks that a stored name beyond the allowed length is repaired at startup instead of blocking
/// the way into a room.
/// </summary>
public class DamagedProfileTests
{
    [Fact]
    public void An_over_long_stored_name_is_shortened_and_still_connects()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => StoredProfile(c, new string('x', 40)));
        // Forty letters are cut to 13 and the short form is written back. With the padding, the
        // name in the room is 15 characters long.
        Assert.Equal(new string('x', 13), ctx.Prefs.GetString("PlayerName"));
        In(ctx, Menu(ctx)!.CreateRoom);
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10),
            "no match: " + string.Join(" | ", ctx.Log.Lines.TakeLast(6)));
        Assert.Equal(" xxxxxxxxxxxxx ", NetSession.Of(ctx).LocalPlayer!.name);
    }
}

/// <summary>
/// Checks the path back from a match when the relay ends the connection, as opposed to the player
/// leaving.
/// </summary>
public class LostConnectionTests
{
    [Fact]
    public void A_connection_dropped_by_the_relay_brings_the_lobby_with_the_lost_connection_text_in_the_players_language()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c =>
        {
            StoredProfile(c, "Anna");
            // Language 2 is German here, as the text expected at the end shows. It is stored
            // before startup, so the lobby begins with it.
            c.Prefs.SetInt("SelectedLanguages", 2);
        });
        In(ctx, Menu(ctx)!.CreateRoom);
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        // Drops numbers 1 to 4 without asking which one belongs to this peer.
        for (int connection = 1; connection <= 4; connection++) rig.Relay.Network.Server!.Disconnect(connection);
        Assert.True(rig.Sim.RunUntil(() => Menu(ctx) is { startedUp: true }, 5), "no lobby after the drop");
        // Gives the new lobby half a second to draw the error before its texts are read.
        rig.Sim.Run(0.5);
        Assert.Contains("Die Verbindung zum Server wurde getrennt.", Texts(ctx));
    }
}
