/*
 * Checks the room list from its sorting rules up to the drawn window. The first class feeds a
 * fixed set of listings and pings straight into RoomBrowser and compares the rows, the stored
 * preferences and the quick play choice. The others start real peers through the rig: several host
 * rooms, then Bob browses, clicks or joins by start-up options. A room must be fully set up before
 * Bob looks for it, so each host is waited for first.
 */
using Quellburn.Engine;
using Quellburn.Game;
using static Quellburn.Tests.Lobby.LobbyRig;

namespace Quellburn.Tests.Lobby;

/// <summary>
/// Works on RoomBrowser alone, without a network or a window. Rooms and Pings are shared and only
/// read; each test makes its own browser.
/// </summary>
public class RoomBrowserTests
{
    /// <summary>
    /// A private room differs only in its SpecMode property, "OPEN" instead of "CLOSE". Its real
    /// mode and map stay in the listing, so it is up to the browser not to use them.
    /// </summary>
    static RoomListing Room(string name, int players, int max, string mode, string map, bool isPrivate = false, bool open = true) =>
        new(name, players, max, open, new Dictionary<string, object?>
        {
            [RoomKeys.GameMode] = mode,
            [RoomKeys.MapName] = map,
            [RoomKeys.SpecMode] = isPrivate ? "OPEN" : "CLOSE",
        });

    // In the service's order.
    static readonly RoomListing[] Rooms =
    {
        Room("Alpha", 3, 10, "TDM", "Kiln"),
        Room("bravo", 0, 10, "FFA", "Kiln"),
        Room("Charlie", 10, 10, "NORMAL", "Harbor"),
        Room("Secret", 2, 10, "TDM", "Kiln", isPrivate: true),
        Room("Delta", 5, 8, "TDM", "Harbor"),
        Room("Echo", 1, 16, "FFA", "Harbor"),
    };

    /// <summary>
    /// Keyed by the names in Rooms, so a room added there needs an entry here or Ping throws. -1
    /// stands for a ping that has not been measured.
    /// </summary>
    static readonly Dictionary<string, int> Pings = new() { ["Alpha"] = 80, ["bravo"] = 20, ["Charlie"] = 45, ["Delta"] = 20, ["Echo"] = -1, ["Secret"] = 5 };
    static int Ping(RoomListing r) => Pings[r.name];

    /// <summary>
    /// Secret comes last in both sort directions, although its ping of 5 is the lowest. Names sort
    /// without regard to case: bravo stands between Alpha and Charlie. An unmeasured ping counts as
    /// the slowest, so Echo is last of the public rooms ascending and leads them descending, behind
    /// the favourite only. With "TDM|||" Delta (20) precedes Alpha (80), and Secret drops out
    /// although it was built with TDM.
    /// </summary>
    [Theory]
    // column, clicks on it, filters (mode|map|full|empty), favourite, expected rows
    [InlineData(RoomColumn.None, 0, "", "", "Alpha bravo Charlie Delta Echo Secret")]
    [InlineData(RoomColumn.Name, 1, "", "", "Alpha bravo Charlie Delta Echo Secret")]
    [InlineData(RoomColumn.Name, 2, "", "", "Echo Delta Charlie bravo Alpha Secret")]
    [InlineData(RoomColumn.Mode, 1, "", "", "bravo Echo Charlie Alpha Delta Secret")]
    [InlineData(RoomColumn.Players, 1, "", "", "bravo Echo Alpha Delta Charlie Secret")]
    [InlineData(RoomColumn.Players, 2, "", "", "Charlie Delta Alpha Echo bravo Secret")]
    [InlineData(RoomColumn.Map, 1, "", "", "Charlie Delta Echo Alpha bravo Secret")]
    [InlineData(RoomColumn.Ping, 1, "", "", "bravo Delta Charlie Alpha Echo Secret")]   // ties by name, unmeasured last
    [InlineData(RoomColumn.Ping, 1, "", "Alpha", "Alpha bravo Delta Charlie Echo Secret")] // the favourite first
    [InlineData(RoomColumn.Ping, 2, "", "Delta", "Delta Echo Alpha Charlie bravo Secret")]
    [InlineData(RoomColumn.Ping, 1, "TDM|||", "", "Delta Alpha")]                       // a private room has no known mode
    [InlineData(RoomColumn.Ping, 1, "|Harbor||", "", "Delta Charlie Echo")]
    [InlineData(RoomColumn.Ping, 1, "||full|", "", "bravo Delta Alpha Echo Secret")]
    [InlineData(RoomColumn.Ping, 1, "||full|empty", "", "Delta Alpha Echo Secret")]
    [InlineData(RoomColumn.Ping, 1, "FFA||full|empty", "Echo", "Echo")]
    public void Sorts_filters_and_favourites_give_the_expected_rows(RoomColumn column, int clicks, string filters, string favourite, string expected)
    {
        var b = new RoomBrowser();
        // The first click on a column sorts ascending and the second turns the order round; zero
        // clicks leave the browser unsorted.
        for (int i = 0; i < clicks; i++) b.ClickHeader(column);
        // An empty filter string becomes "|||" so that the split yields the four parts read below;
        // splitting "" would give just one.
        var f = (filters.Length == 0 ? "|||" : filters).Split('|');
        (b.modeFilter, b.mapFilter, b.hideFull, b.hideEmpty) = (f[0], f[1], f[2] == "full", f[3] == "empty");
        if (favourite.Length > 0) b.ToggleFavourite(favourite);
        Assert.Equal(expected, string.Join(" ", b.View(Rooms, Ping).Select(r => r.name)));
    }

    [Fact]
    public void Sort_filters_favourites_and_recent_rooms_survive_a_restart_through_the_preferences_file()
    {
        // A directory of its own keeps the preferences file apart from other runs; the finally
        // block removes it even when an assertion fails.
        string dir = Directory.CreateTempSubdirectory("qb-browser").FullName;
        try
        {
            string path = Path.Combine(dir, "preferences.json");
            var before = new RoomBrowser();
            // Two clicks on the same header give Players descending, which is not the state of a
            // new browser, so a sort that failed to load would show up.
            before.ClickHeader(RoomColumn.Players);
            before.ClickHeader(RoomColumn.Players);
            (before.modeFilter, before.mapFilter, before.hideFull, before.hideEmpty) = ("FFA", "Harbor", true, true);
            before.ToggleFavourite("Echo");
            before.ToggleFavourite("a,b\"|\n"); // players' own text, separators and all
            before.Played("One");
            before.Played("Two");
            // Store only puts the values into the preferences; Save is what writes the file that
            // the second Preferences object reads.
            var prefs = new Preferences(path, null);
            before.Store(prefs);
            prefs.Save();

            var after = new RoomBrowser();
            after.Load(new Preferences(path, null));
            Assert.Equal((RoomColumn.Players, true), (after.sortColumn, after.descending));
            Assert.Equal(("FFA", "Harbor", true, true), (after.modeFilter, after.mapFilter, after.hideFull, after.hideEmpty));
            Assert.Equal(new[] { "Echo", "a,b\"|\n" }, after.favourites);
            Assert.Equal(new[] { "Two", "One" }, after.recent);
            // The stored filters alone would leave only Echo. With them cleared, Players
            // descending would start with Charlie (10 players), so Echo in first place proves that
            // the favourite was loaded and is used.
            after.modeFilter = after.mapFilter = "";
            after.hideFull = after.hideEmpty = false;
            Assert.Equal("Echo", after.View(Rooms, Ping)[0].name);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first entry is valid JSON but holds a number among the names. It is dropped whole, so
    /// even "ok" does not survive.
    /// </summary>
    [Theory]
    [InlineData("[\"ok\", 3]")]
    [InlineData("not json")]
    public void A_favourites_entry_edited_into_nonsense_is_dropped_without_failing(string stored)
    {
        var prefs = new Preferences(null, null);
        prefs.SetString(RoomBrowser.FavouritesPrefsName, stored);
        var b = new RoomBrowser();
        b.Load(prefs);
        Assert.Empty(b.favourites);
    }

    [Fact]
    public void Recent_keeps_the_last_five_rooms_newest_first_without_repeats()
    {
        var b = new RoomBrowser();
        // After F the list is F E D C B, as A has fallen off the end of five. Playing C again
        // moves it to the front instead of adding it twice, which gives C F E D B.
        foreach (var n in new[] { "A", "B", "C", "D", "E", "F", "C" }) b.Played(n);
        Assert.Equal(new[] { "C", "F", "E", "D", "B" }, b.recent);
    }

    /// <summary>
    /// In the first row bravo and Delta tie at 20, and Delta wins with 5 players against 0. In the
    /// last row Echo's 9 beats the rest at 50 although it has only one player.
    /// </summary>
    [Theory]
    // pings by room in the order Alpha bravo Charlie Secret Delta Echo; expected choice
    [InlineData("80 20 45 5 20 -1", "Delta")]   // lowest ping, then the one with more players
    [InlineData("10 20 5 5 20 30", "Alpha")]    // Charlie is full, Secret private
    [InlineData("-1 -1 -1 -1 -1 -1", "Delta")]  // nothing measured: the fullest with space
    [InlineData("50 50 50 50 50 9", "Echo")]
    public void Quick_play_takes_the_lowest_ping_then_the_most_players(string pings, string expected)
    {
        var p = pings.Split(' ').Select(int.Parse).ToArray();
        // Pings are matched to rooms by position, so the numbers in the data rows must follow the
        // order of Rooms.
        var byName = Rooms.Select((r, i) => (r.name, p[i])).ToDictionary(x => x.name, x => x.Item2);
        Assert.Equal(expected, RoomBrowser.QuickPlay(Rooms, r => byName[r.name])?.name);
        // One room is full, one private and one closed. With nothing left to join the answer is
        // null, even though all of them have a good ping.
        Assert.Null(RoomBrowser.QuickPlay(new[] { Rooms[2], Rooms[3], Room("Shut", 1, 10, "TDM", "Kiln", open: false) }, _ => 1));
    }
}

/// <summary>
/// Plays the browser through its drawn window: clicks find their targets by the text on screen, so
/// a changed label breaks these tests.
/// </summary>
public class RoomBrowserWindowTests
{
    /// <summary>
    /// Starts a peer that creates "Room" plus its name and stays in it. Returning only after
    /// doneSetup means the room exists when the next peer starts.
    /// </summary>
    static void Host(LobbyRig rig, string name, int maxPlayers = 10, string mode = GameModes.Tdm)
    {
        var ctx = rig.Start(name, seed: name.Length, prepare: c => StoredProfile(c, name));
        In(ctx, () => Menu(ctx)!.JoinCreateRoom("Room" + name, "Kiln", maxPlayers, mode, "CLOSE", 600f, -1));
        Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10), $"{name} never got into its room");
    }

    /// <summary>The star drawn on the same row as the room's name.</summary>
    static System.Numerics.Vector2 StarOf(PeerContext ctx, string room)
    {
        var name = CentreOf(ctx, room);
        var stars = ctx.Get<UiOutput>().Gui.Commands.Where(c => c.Kind == UiDrawKind.Text && c.PlainText is "+" or "\u25CF")
            .Select(c => c.ToScreen(c.Rect.center));
        return stars.OrderBy(p => MathF.Abs(p.Y - name.Y)).First();
    }

    static List<string> Rows(ConnectMenu m) => m.shownRooms.Select(r => r.name).ToList();

    [Fact]
    public void Header_clicks_sort_the_star_puts_a_room_first_and_both_are_there_in_the_next_lobby()
    {
        var rig = new LobbyRig();
        Host(rig, "Cat");
        Host(rig, "Ant", mode: GameModes.Ffa);
        Host(rig, "Bee");
        var bob = rig.Start("bob", seed: 9, prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(bob)!;
        rig.ClickText(bob, "Play");
        rig.ClickText(bob, "Room List");
        // The rows exist only once the refresh has ended, and the step after it draws them so that
        // clicks can find their text.
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();

        rig.ClickText(bob, "Room Name");
        Assert.Equal(new[] { "RoomAnt", "RoomBee", "RoomCat" }, Rows(menu));
        // An ascending sort adds " ^" to the label, so the second click has to look for the new
        // text.
        rig.ClickText(bob, "Room Name ^");
        Assert.Equal(new[] { "RoomCat", "RoomBee", "RoomAnt" }, Rows(menu));

        // Selecting a room and then reordering keeps the selection on that room.
        rig.ClickText(bob, "RoomBee");
        Assert.Equal("RoomBee", menu.shownRooms[menu.selectedRoom].name);
        // The order is still descending, Cat Bee Ant; the star lifts Ant to the top and leaves Cat
        // before Bee.
        rig.Click(bob, StarOf(bob, "RoomAnt"));
        Assert.Equal(new[] { "RoomAnt", "RoomCat", "RoomBee" }, Rows(menu));
        Assert.Equal("RoomBee", menu.shownRooms[menu.selectedRoom].name);

        rig.ClickText(bob, "Mode: All");
        // The rooms here are TDM and FFA, so filtering on NORMAL matches none.
        Assert.Empty(Rows(menu)); // NORMAL first
        rig.Sim.Step();
        Assert.Contains("No room matches the filters.", Texts(bob));
        Assert.Equal(-1, menu.selectedRoom);
        rig.ClickText(bob, "Mode: NORMAL");
        // The next click moves the filter on to TDM, which leaves out Ant's FFA room.
        Assert.Equal(new[] { "RoomCat", "RoomBee" }, Rows(menu));
        Assert.Equal("RoomBee", menu.shownRooms[menu.selectedRoom].name); // back once its room shows again
        Assert.Equal(bob.Prefs.GetString(RoomBrowser.FilterModePrefsName), menu.browser.modeFilter);

        // The next lobby is a new peer with preferences of its own, so the stored keys are copied
        // across. The sort is stored as an int and the other two as strings, so each needs the
        // matching getter and setter.
        var next = rig.Start("bob2", seed: 11, prepare: c =>
        {
            StoredProfile(c, "Bob");
            foreach (var key in new[] { RoomBrowser.SortPrefsName, RoomBrowser.FavouritesPrefsName, RoomBrowser.FilterModePrefsName })
                if (bob.Prefs.HasKey(key))
                {
                    if (key == RoomBrowser.SortPrefsName) c.Prefs.SetInt(key, bob.Prefs.GetInt(key));
                    else c.Prefs.SetString(key, bob.Prefs.GetString(key));
                }
        });
        var again = Menu(next)!;
        // Column and direction both come back from the single int that was copied.
        Assert.Equal((RoomColumn.Name, true), (again.browser.sortColumn, again.browser.descending));
        Assert.Equal(new[] { "RoomAnt" }, again.browser.favourites);
        Assert.Equal(menu.browser.modeFilter, again.browser.modeFilter);
    }
}

/// <summary>
/// Covers entering a room without a click, through a LobbyAutoStart component present before the
/// lobby starts.
/// </summary>
public class CommandLineRoomTests
{
    [Theory]
    [InlineData("RoomBee", false, "RoomBee")]
    [InlineData("", true, "RoomBee")] // Bee has more players, the same ping
    public void Join_by_name_and_quick_play_from_the_command_line_enter_the_room(string joinName, bool quickPlay, string expected)
    {
        var rig = new LobbyRig();
        foreach (var (name, extra) in new[] { ("Ant", 0), ("Bee", 1) })
        {
            // Ant gets one player and Bee two: the loop runs extra + 1 times, and the second Bee
            // peer joins the room the first one made.
            for (int i = 0; i <= extra; i++)
            {
                string who = name + i;
                var ctx = rig.Start(who, seed: who.Length + i, prepare: c => StoredProfile(c, who));
                In(ctx, () => Menu(ctx)!.JoinCreateRoom("Room" + name, "Kiln", 10, GameModes.Tdm, "CLOSE", 600f, -1));
                Assert.True(rig.Sim.RunUntil(() => ctx.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 10));
            }
        }
        var bob = rig.Start("bob", seed: 9, prepare: c =>
        {
            StoredProfile(c, "Bob");
            // The object has to be created inside Bob's context to land in his scene, and
            // DontDestroyOnLoad keeps it through the loading of the lobby.
            using (c.Enter())
            {
                var go = new GameObject("auto");
                go.AddComponent(new LobbyAutoStart { joinName = joinName, quickPlay = quickPlay });
                GameObject.DontDestroyOnLoad(go);
            }
        });
        Assert.True(rig.Sim.RunUntil(() => bob.Scenes.FindObjectOfType<RoomController>() is { doneSetup: true }, 15), "not joined: " + Menu(bob)?.RoomWhatis);
        Assert.Equal(expected, NetSession.Of(bob).Room!.name);
        // The recent rooms are stored as a JSON array. When nothing is stored the actual value is
        // null, which fails the comparison.
        Assert.Equal(new[] { expected }, bob.Prefs.GetString(RoomBrowser.RecentPrefsName) is var s && s.Length > 0 ? System.Text.Json.JsonSerializer.Deserialize<string[]>(s) : null);
    }
}

/// <summary>
/// The region shown comes from the relay the peer is connected to; a missing or malformed one is
/// shown as "eu".
/// </summary>
public class RelayRegionTests
{
    [Theory]
    [InlineData("us-east", "us-east")]
    [InlineData(null, "eu")]            // a relay configured without one
    [InlineData("bad region!", "eu")]   // not a region code
    public void The_browser_header_names_the_region_of_the_connected_relay(string? configured, string shown)
    {
        var rig = new LobbyRig(configured);
        var ctx = rig.Start("bob", prepare: c => StoredProfile(c, "Bob"));
        var menu = Menu(ctx)!;
        rig.ClickText(ctx, "Play");
        rig.ClickText(ctx, "Room List");
        Assert.True(rig.Sim.RunUntil(() => !menu.refreshingRooms, 5));
        rig.Sim.Step();
        Assert.Equal(shown, menu.selectedRegion);
        Assert.Contains(Texts(ctx), t => t.EndsWith("Region: " + shown, StringComparison.Ordinal));
    }
}
