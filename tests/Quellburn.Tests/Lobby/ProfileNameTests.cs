/*
 * Checks which player name is stored, shown to others and kept across lobby visits. The tests
 * drive the profile window through the menu's tmpPlayerName and the Save button, stepping the
 * simulation between the two. They then follow the name into the preferences, the network session
 * or the next lobby. One test needs a second peer hosting a room, so that the name can be read
 * from the other side.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class ProfileNameTests
{
    [Fact]
    public void A_name_changed_after_connecting_is_the_name_the_other_players_see()
    {
        var rig = new LobbyRig();
        var alice = rig.Start("alice", seed: 4, prepare: c => StoredProfile(c, "Alice"));
        // Alice hosts first so that Bob's identical call further down finds the room and joins it.
        In(alice, () => Menu(alice)!.JoinCreateRoom("Hall", "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => alice.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));

        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(bob)!;
        // Refreshing the room list connects Bob while he is still called Bob; the rename has to
        // come after that for the test to mean anything.
        In(bob, () => menu.RefreshRooms());
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        Assert.True(In(bob, () => Network.connected));

        // Renamed in the profile while connected under the old name.
        rig.ClickText(bob, "Profile");
        menu.tmpPlayerName = "Robert";
        rig.Sim.Step();
        rig.ClickText(bob, "Save");
        In(bob, () => menu.JoinCreateRoom("Hall", "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "bob never got in");

        // The network name carries one space on each side, so a comparison with the bare "Robert"
        // would fail.
        Assert.Equal(" Robert ", NetSession.Of(bob).LocalPlayer!.name);
        Assert.Equal(" Robert ", bob.Prefs.GetString("JoinPlayerName"));
        Assert.Contains(NetSession.Of(alice).Players, p => p.name == " Robert ");
        Assert.DoesNotContain(NetSession.Of(alice).Players, p => p.name == " Bob ");
    }

    [Fact]
    public void Save_without_touching_language_or_region_keeps_the_name_through_a_match()
    {
        var rig = new LobbyRig();
        // With no stored profile the lobby opens on the profile window, so no click is needed to
        // get there.
        var ctx = rig.Start("alice");
        var menu = Menu(ctx)!;
        Assert.Equal(ConnectMenu.CurrentWindow.Profile, menu.currentWindow);
        menu.tmpPlayerName = "Zed";
        rig.Sim.Step();
        rig.ClickText(ctx, "Save");
        Assert.True(ctx.Prefs.HasKey("SelectedLanguages") && ctx.Prefs.HasKey("SelectedFrom"), "Save stored only the name");

        In(ctx, menu.CreateRoom);
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        In(ctx, Network.LeaveRoom);
        // Leaving the room brings up a new lobby menu. Waiting for startedUp keeps the test from
        // reading it before it has loaded the stored name.
        Assert.True(rig.Sim.RunUntil(() => Menu(ctx) is { startedUp: true }, 5));
        Assert.Equal("Zed", Menu(ctx)!.playerName);
        // Main rather than Profile shows that the stored profile counts as complete.
        Assert.Equal(ConnectMenu.CurrentWindow.Main, Menu(ctx)!.currentWindow);
    }

    [Fact]
    public void A_stored_name_without_language_or_region_is_kept_and_not_replaced_by_a_random_one()
    {
        var rig = new LobbyRig();
        // Only the name is stored, without the two selection keys that Save and closing the window
        // write.
        var ctx = rig.Start("alice", prepare: c => c.Prefs.SetString("PlayerName", "Kept"));
        var menu = Menu(ctx)!;
        Assert.Equal("Kept", menu.playerName);
        Assert.Equal(ConnectMenu.CurrentWindow.Main, menu.currentWindow);
        Assert.Equal("Kept", ctx.Prefs.GetString("PlayerName"));
    }
}
