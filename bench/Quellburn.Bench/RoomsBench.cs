/*
 * Measures a relay process from outside while real clients fill it with rooms and then leave. Run
 * takes readings through relay.Stats() at each stage, and the order matters: the baseline comes
 * before the first client, and the peak before the newcomer connects. Clients advance only when
 * Update is called on them, so waits while they are connected go through Pump or PumpUntil, which
 * serve the whole list from this one thread.
 */
using System.Diagnostics;
using System.Globalization;
using Quellburn.Net;
using Quellburn.Net.Transport;

namespace Quellburn.Bench;

/// <summary>
/// Relay memory and the lobby list under many rooms: connections each create a room with the game's lobby
/// keys and stay; a newcomer reads the list; everyone leaves. The relay runs in its own process and reports
/// its resident memory before, at the peak and after. Options: --rooms N (1000), --settle S (10).
/// </summary>
public sealed class RoomsBench : IBenchmark
{
    public string Name => "rooms";
    public string Description => "relay memory (RSS) before, at the peak and after N connections each create a room and leave; list pages a newcomer receives";

    public int Run(string[] args)
    {
        int rooms = Option(args, "--rooms", 1000), settle = Option(args, "--settle", 10);
        var ci = CultureInfo.InvariantCulture;
        using var relay = RelayProcess.Start();
        Thread.Sleep(1000);
        var before = relay.Stats();
        Console.WriteLine(string.Format(ci, "rooms bench: {0} connections, relay RSS before {1:F1} MB", rooms, before.RssBytes / 1e6));

        var clients = new List<(NetClient Client, LiteNetClientTransport Transport)>();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rooms; i++)
        {
            var t = new LiteNetClientTransport("127.0.0.1", relay.Port, manualMode: true);
            var c = new NetClient(t);
            // Subscribed before Connect so the event cannot be missed. c is declared inside the
            // loop, so each handler keeps its own client.
            c.Connected += () => c.JoinOrCreateRoom($"Room {c.ConnectionId}", GameRoom());
            c.Connect("bench", $"p{i}");
            clients.Add((c, t));
            // Connect in waves, as players arrive, and keep every client pumped.
            if (i % 50 == 49) PumpUntil(clients, () => clients.All(x => x.Client.InRoom || x.Client.State == ConnectionState.Disconnected), 30);
        }
        // One client left outside a room makes this wait last the full 60 seconds and turns the
        // exit code to 1, but the measurements still go on.
        bool allIn = PumpUntil(clients, () => clients.All(x => x.Client.InRoom), 60);
        int inRooms = clients.Count(x => x.Client.InRoom);
        Pump(clients, 2);
        var peak = relay.Stats();
        Console.WriteLine(string.Format(ci, "rooms bench: {0} in rooms after {1:F1} s ({2}), relay {3} rooms, {4} connections, RSS at peak {5:F1} MB, managed heap {6:F1} MB",
            inRooms, sw.Elapsed.TotalSeconds, allIn ? "all" : "not all", peak.Rooms, peak.Connections, peak.RssBytes / 1e6, peak.HeapBytes / 1e6));

        var t0 = new LiteNetClientTransport("127.0.0.1", relay.Port, manualMode: true);
        var newcomer = new NetClient(t0);
        newcomer.Connect("bench", "newcomer");
        // A copy with the newcomer added, so the room owners are still pumped while it waits for
        // the list.
        var watch = new List<(NetClient, LiteNetClientTransport)>(clients) { (newcomer, t0) };
        // The relay's counter is cumulative, so the newcomer's pages are the difference between
        // two readings.
        var pagesBefore = relay.Stats().ListPages;
        PumpUntil(watch, () => newcomer.RoomList.Count > 0, 10);
        // The wait above ends at the first listed room; the extra half second lets further pages
        // arrive.
        Pump(watch, 0.5);
        var pages = relay.Stats().ListPages - pagesBefore;
        Console.WriteLine(string.Format(ci, "rooms bench: newcomer lists {0} of {1} rooms in {2} pages, {3} unreadable messages, first '{4}'",
            newcomer.RoomList.Count, newcomer.RoomsOnServer, pages, newcomer.BadMessages, newcomer.RoomList.Count > 0 ? newcomer.RoomList[0].Name : ""));

        foreach (var (c, _) in clients) c.Disconnect();
        newcomer.Disconnect();
        // Runs on through the settle sleep, so the time printed below includes it: rooms gone
        // after 2 s and a settle of 10 print about 12 s.
        var leaveClock = Stopwatch.StartNew();
        while (relay.Stats() is { } s && (s.Rooms > 0 || s.Connections > 0) && leaveClock.Elapsed.TotalSeconds < 30) Thread.Sleep(200);
        Thread.Sleep(settle * 1000);
        var after = relay.Stats();
        Console.WriteLine(string.Format(ci, "rooms bench: relay {0} rooms, {1} connections {2:F1} s after everyone left, RSS after {3:F1} MB, managed heap {4:F1} MB",
            after.Rooms, after.Connections, leaveClock.Elapsed.TotalSeconds, after.RssBytes / 1e6, after.HeapBytes / 1e6));
        Console.WriteLine(string.Format(ci, "rooms connections={0} rss_before_mb={1:F1} rss_peak_mb={2:F1} rss_after_mb={3:F1} newcomer_rooms={4} newcomer_pages={5} bad_messages={6}",
            rooms, before.RssBytes / 1e6, peak.RssBytes / 1e6, after.RssBytes / 1e6, newcomer.RoomList.Count, pages, newcomer.BadMessages));
        return allIn ? 0 : 1;
    }

    /// <summary>
    /// The five properties are all named again for the lobby, so each list entry carries the full
    /// set.
    /// </summary>
    static RoomOptions GameRoom() => new()
    {
        MaxPlayers = 16,
        CustomRoomProperties = new PropertyTable { ["MapName"] = "Kiln", ["GameMode"] = "TDM", ["SpecMode"] = "", ["RoundDuration"] = 600f, ["KillLimit"] = 50 },
        CustomRoomPropertiesForLobby = ["MapName", "GameMode", "SpecMode", "RoundDuration", "KillLimit"],
    };

    static void Pump(List<(NetClient Client, LiteNetClientTransport Transport)> clients, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            foreach (var (c, _) in clients) c.Update();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Tests the condition before pumping, so one already met returns true at once. The time limit
    /// is checked between rounds, so a slow round can overrun it.
    /// </summary>
    static bool PumpUntil(List<(NetClient Client, LiteNetClientTransport Transport)> clients, Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            foreach (var (c, _) in clients) c.Update();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>
    /// Accepts plain digits above zero: "--rooms 0" and "--rooms -5" both give the fallback, as
    /// does a missing value. Only the first occurrence of the name is read.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
