/*
 * Runs lobby peers on one simulated relay and checks edge cases of the room browser: what a
 * refresh does to selection, hover and the Join button, what a name search says when nothing is
 * hosted, and what the player reads when the connection goes before a room is entered. Each test
 * starts its peers through the rig, acts by clicks or direct calls, then steps the simulation
 * until the wanted state appears. A host has to be inside its room before a guest refreshes, or
 * the list has nothing to select.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class BrowserEdgeTests
{
    static PeerContext Host(LobbyRig rig, string name)
    {
        var ctx = rig.Start(name, seed: name.Length, prepare: c => StoredProfile(c, name));
        In(ctx, () => Menu(ctx)!.JoinCreateRoom("Room" + name, "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        // The pattern is false while no RoomController exists, so this one wait covers both the
        // scene load and the setup.
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
        return ctx;
    }

    [Fact]
    public void Join_is_disabled_while_a_refresh_runs_and_the_hover_clears_below_the_rows()
    {
        var rig = new LobbyRig();
        Host(rig, "Alice");
        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(bob)!;
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Room List");
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();
        // Kept as a point because the pointer is later placed 100 units under it; that Y counts
        // down from the top and is subtracted from the screen height for the reported pointer.
        var row = CentreOf(bob, "RoomAlice");
        rig.Click(bob, row);
        Assert.Equal(0, menu.selectedRoom);
        Assert.Equal(0, menu.roomFieldCurrentlyHovering);
        // Below the last row, still inside the list.
        bob.Input.ReportPointer(new System.Numerics.Vector2(row.X, bob.Screen.height - (row.Y + 100)));
        rig.Sim.Step();
        rig.Sim.Step();
        Assert.Equal(-1, menu.roomFieldCurrentlyHovering);

        // Read before the refresh starts, so the later click lands on this spot whatever the
        // button looks like by then.
        var join = CentreOf(bob, "Join");
        rig.ClickText(bob, "Refresh");
        Assert.True(menu.refreshingRooms);
        Assert.Equal(-1, menu.selectedRoom);
        menu.selectedRoom = 0; // even with a selection the button stays off while the list is coming
        rig.Click(bob, join);
        Assert.False(menu.loadingMap);
        Assert.Null(NetSession.Of(bob).Room);
    }

    [Fact]
    public void Search_by_name_with_no_rooms_at_all_says_there_are_none()
    {
        var rig = new LobbyRig();
        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(bob)!;
        In(bob, () => menu.JoinByName("Nowhere"));
        Assert.True(rig.Sim.RunUntil(() => menu.currentWindow == ConnectMenu.CurrentWindow.FindingRoomName, 6));
        Assert.Equal("No rooms available right now.", menu.RoomNameWhatis);
    }

    [Fact]
    public void A_connection_lost_just_before_the_join_shows_the_lost_connection_error()
    {
        var rig = new LobbyRig();
        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(bob)!;
        In(bob, () => menu.JoinCreateRoom("Solo", "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
        // Waits for the connection only, not for the room, so that the disconnect falls between
        // the two.
        Assert.True(rig.Sim.RunUntil(() => In(bob, () => Network.connected), 5));
        In(bob, Network.Disconnect);
        Assert.True(rig.Sim.RunUntil(() => In(bob, () => GameSettings.errorText).Length > 0, 3), "no error shown");
        Assert.Equal("The connection to the server was lost.", In(bob, () => GameSettings.errorText));
        Assert.Null(NetSession.Of(bob).Room);
    }
}
