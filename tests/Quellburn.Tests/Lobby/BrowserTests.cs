/*
 * Plays the ways into somebody else's room end to end: picking it from the list, quick play, and
 * searching by exact name. Host puts a peer into a room of its own and Guest leaves one in the
 * main menu; both share the relay of the test's rig, which is how the guest comes to see the
 * rooms. The guest then works the menu mostly by clicking texts, and the tests read the outcome
 * from the menu's window and messages, from the drawn texts and from the room in its NetSession.
 * Hosts are started first, and Host returns once the room is set up, so the rooms exist before the
 * guest looks for them.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

public class BrowserTests
{
    /// <summary>A peer in the lobby's main menu whose player creates a room at once.</summary>
    static PeerContext Host(LobbyRig rig, string name, string specMode = "CLOSE", int maxPlayers = 10)
    {
        // The seed is the length of the name: "Alice" gives 5 and "Hidden" 6, while "Full" and
        // "Open" both give 4.
        var ctx = rig.Start(name, seed: name.Length, prepare: c => StoredProfile(c, name));
        // The room is named "Room" plus the peer's name, so host "Alice" makes "RoomAlice"; the
        // searches and assertions rely on that.
        In(ctx, () => Menu(ctx)!.JoinCreateRoom("Room" + name, "Kiln", maxPlayers, GameModes.Tdm, specMode, 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), $"{name} never got into its room");
        return ctx;
    }

    static PeerContext Guest(LobbyRig rig, string name = "Bob") => rig.Start(name, seed: 9, prepare: c => StoredProfile(c, name));

    /// <summary>
    /// Null while the peer is in no room, which is what the tests for a refused join check.
    /// </summary>
    static string? RoomOf(PeerContext ctx) => NetSession.Of(ctx).Room?.name;

    [Fact]
    public void The_room_list_shows_a_hosted_room_and_joining_it_brings_the_guest_into_the_match()
    {
        var rig = new LobbyRig();
        var alice = Host(rig, "Alice");
        var bob = Guest(rig);
        var menu = Menu(bob)!;
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Room List"); // an empty list refreshes on entry
        Assert.True(menu.refreshingRooms);
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5), "the refresh never finished");
        // One more step, so that the texts read next were drawn with the finished list.
        rig.Sim.Step();
        Assert.Contains("RoomAlice", Texts(bob));
        Assert.Contains("1 / 10", Texts(bob));
        // Nothing is selected after a refresh; -1 means no row, and the first row is 0.
        Assert.Equal(-1, menu.selectedRoom);

        rig.ClickText(bob, "RoomAlice");
        Assert.Equal(0, menu.selectedRoom);
        rig.ClickText(bob, "Join");
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "the guest never got in");
        Assert.Equal("RoomAlice", RoomOf(bob));
        // Read from the host's session, so it shows that the join reached the other peer as well.
        Assert.Equal(2, NetSession.Of(alice).PlayerCount);
    }

    [Fact]
    public void Quick_play_joins_the_first_room_with_space_and_skips_full_and_private_ones()
    {
        var rig = new LobbyRig();
        // With a limit of one, the host alone fills its room.
        Host(rig, "Full", maxPlayers: 1);
        // Spec mode "OPEN" is what makes a room private in these tests, while "CLOSE" gives an
        // ordinary public one, against what the words suggest.
        Host(rig, "Hidden", specMode: "OPEN");
        // The one room that can be joined is hosted last, so success means that the two before it
        // were passed over.
        Host(rig, "Open");
        var bob = Guest(rig);
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Quick Play");
        Assert.Equal(ConnectMenu.CurrentWindow.SearchNow, Menu(bob)!.currentWindow);
        Assert.Contains("Searching for a room...", Texts(bob));
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 12), "quick play joined nothing");
        Assert.Equal("RoomOpen", RoomOf(bob));
    }

    [Fact]
    public void Quick_play_on_a_slow_link_waits_for_the_list_instead_of_saying_there_are_no_rooms()
    {
        var rig = new LobbyRig();
        Host(rig, "Open");
        var bob = Guest(rig);
        // Set after the host is in its room, so the delay does not eat into the 10 second limit
        // that Host allows itself.
        rig.Relay.Network.Latency = 1.5; // connecting and listing take longer than the 4 s the search waits
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Quick Play");
        // Success destroys the menu along with the lobby, hence the null-conditional access in the
        // failure text.
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 30),
            "quick play gave up: " + Menu(bob)?.RoomWhatis);
        Assert.Equal("RoomOpen", RoomOf(bob));
    }

    [Theory]
    [InlineData(false, "No rooms available right now.")]
    [InlineData(true, "No room with a free slot.")]
    public void Quick_play_without_a_room_to_join_says_why(bool onlyPrivate, string message)
    {
        var rig = new LobbyRig();
        // Without the private room the list is empty, and with it there is a room that quick play
        // may not enter; the two cases have different messages.
        if (onlyPrivate) Host(rig, "Hidden", specMode: "OPEN");
        var bob = Guest(rig);
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Quick Play");
        Assert.True(rig.Sim.RunUntil(() => Menu(bob)!.currentWindow == ConnectMenu.CurrentWindow.SearchNo, 6));
        rig.Sim.Step();
        Assert.Equal(message, Menu(bob)!.RoomWhatis);
        Assert.Contains(message, Texts(bob));
        Assert.Null(RoomOf(bob));
    }

    [Fact]
    public void A_private_room_is_listed_as_a_placeholder_that_cannot_be_selected()
    {
        var rig = new LobbyRig();
        Host(rig, "Hidden", specMode: "OPEN");
        var bob = Guest(rig);
        var menu = Menu(bob)!;
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Room List");
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();
        // Taken from the peer's own language texts, so the test does not depend on the wording of
        // the placeholder.
        string placeholder = In(bob, () => menu.xml!.button34);
        Assert.Contains(placeholder, Texts(bob));
        Assert.DoesNotContain("RoomHidden", Texts(bob));
        // The click does land on the row's text, so a selection still at -1 shows that the row
        // refused it.
        rig.ClickText(bob, placeholder);
        Assert.Equal(-1, menu.selectedRoom);
    }

    [Theory]
    [InlineData("RoomHidden", null)]                         // a private room is found by its exact name
    [InlineData("roomhidden", "No room with that name.")]    // case as typed
    [InlineData("RoomFull", "This room is full.")]
    public void Search_by_name_joins_the_exact_room_or_says_why_not(string typed, string? message)
    {
        var rig = new LobbyRig();
        Host(rig, "Hidden", specMode: "OPEN");
        Host(rig, "Full", maxPlayers: 1);
        var bob = Guest(rig);
        var menu = Menu(bob)!;
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Find by Name");
        Assert.Equal(ConnectMenu.CurrentWindow.RoomNameW, menu.currentWindow);
        // The field is set directly instead of being typed. Staying in the same window shows that
        // no search began.
        menu.tmpRoomName = "   ";
        rig.ClickText(bob, "Join"); // spaces alone cannot be searched
        Assert.Equal(ConnectMenu.CurrentWindow.RoomNameW, menu.currentWindow);
        menu.tmpRoomName = typed;
        rig.ClickText(bob, "Join");
        // Checked straight after the click, before the simulation has run on to an answer.
        Assert.Equal(ConnectMenu.CurrentWindow.RoomNameCheck, menu.currentWindow);
        // A null message marks the row in which the join succeeds; there the typed text must equal
        // the name of the joined room.
        if (message is null)
        {
            Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), "not joined");
            Assert.Equal(typed, RoomOf(bob));
            return;
        }
        // FindingRoomName is the window in which a failed search ends, so its message is read only
        // after the menu has got there.
        Assert.True(rig.Sim.RunUntil(() => menu.currentWindow == ConnectMenu.CurrentWindow.FindingRoomName, 6));
        Assert.Equal(message, menu.RoomNameWhatis);
        Assert.Null(RoomOf(bob));
    }
}
