using System.Collections.Concurrent;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net.Server;

public sealed partial class RelayServer
{
    /// <summary>Seconds a join waits for the directory before the relay serves it from its own rooms.</summary>
    public const double PlacementTimeout = 3;

    /// <summary>Directory answers, completed on other threads, applied on the relay's.</summary>
    readonly ConcurrentQueue<(Session Session, JoinOrCreateMessage Join, RoomPlacement Placement)> placements = new();
    long fleetGeneration = -1;

    /// <summary>Players on the other relays of the fleet with this version.</summary>
    int FleetPlayersElsewhere(string version) =>
        options.Directory?.View.PlayersOnline.GetValueOrDefault(version) ?? 0;

    void BeginPlacement(Session s, JoinOrCreateMessage m, IRoomDirectory directory)
    {
        s.PendingJoin = m;
        s.PendingJoinSince = Now;
        Task<RoomPlacement> task;
        try
        {
            task = directory.PlaceAsync(s.Version, m.RoomName);
        }
        catch (Exception e)
        {
            Log($"directory failed to place room '{m.RoomName}': {e.GetType().Name}: {e.Message}");
            task = Task.FromResult(RoomPlacement.Unavailable);
        }
        if (task.IsCompleted)
        {
            Placed(s, m, Outcome(task));
            return;
        }
        task.ContinueWith(t => placements.Enqueue((s, m, Outcome(t))), TaskScheduler.Default);
    }

    static RoomPlacement Outcome(Task<RoomPlacement> t) => t.IsCompletedSuccessfully ? t.Result : RoomPlacement.Unavailable;

    /// <summary>Applies the directory's answers that came in, and serves locally the joins it left waiting too long.</summary>
    void ApplyPlacements()
    {
        while (placements.TryDequeue(out var p)) Placed(p.Session, p.Join, p.Placement);
    }

    void ExpirePlacements()
    {
        List<Session>? late = null;
        foreach (var s in sessions.Values)
            if (s.PendingJoin is not null && Now - s.PendingJoinSince > PlacementTimeout) (late ??= new()).Add(s);
        if (late is null) return;
        foreach (var s in late) Placed(s, s.PendingJoin!, RoomPlacement.Unavailable);
    }

    void Placed(Session s, JoinOrCreateMessage m, RoomPlacement placement)
    {
        // The player may have left, or this answer come after the relay gave up waiting for it.
        if (!sessions.TryGetValue(s.Connection, out var current) || current != s || s.PendingJoin != m) return;
        s.PendingJoin = null;
        var directory = options.Directory!;
        rooms.TryGetValue((s.Version, m.RoomName), out var room);
        if (placement.Kind == PlacementKind.Unavailable)
        {
            Stats.PlacementsUnavailable++;
            Noisy($"directory unavailable for room '{m.RoomName}': serving it here");
        }
        if (room is not null || placement.Kind != PlacementKind.Elsewhere || placement.Relay is null || placement.Relay.Id == directory.Self.Id)
        {
            JoinHere(s, m, room);
            return;
        }
        if (options.Tickets is not { } tickets)
        {
            Send(s, new JoinFailedMessage { RoomName = m.RoomName, Reason = "room is on another server" });
            return;
        }
        var target = placement.Relay;
        Stats.Redirects++;
        Log($"'{s.Name}' sent to {target.Id} for room '{m.RoomName}'");
        Send(s, new RedirectMessage
        {
            RoomName = m.RoomName,
            Host = target.Host,
            Port = target.Port,
            Ticket = tickets.Issue(s.Version, m.RoomName, s.Name, target.Id),
        });
    }

    /// <summary>Null when the join's ticket lets this player create or join the room here; else the refusal.</summary>
    string? TicketRefusal(Session s, JoinOrCreateMessage m, IRoomDirectory directory)
    {
        string? why = options.Tickets is { } tickets
            ? tickets.Take(m.Ticket, s.Version, m.RoomName, s.Name, directory.Self.Id)
            : "tickets not accepted here";
        if (why is null) return null;
        Stats.TicketsRefused++;
        Drop(s, DropReason.NotAllowed, $"join ticket for room '{m.RoomName}': {why}");
        return "join ticket refused";
    }

    void PublishRoom(Room room)
    {
        if (options.Directory is not { } directory) return;
        try
        {
            directory.PublishRoom(new ListedRoom(room.Version, room.Name, directory.Self.Id, room.Players.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.LobbyProperties()));
        }
        catch (Exception e)
        {
            Log($"directory failed to publish room '{room.Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    void UnpublishRoom(Room room)
    {
        try
        {
            options.Directory?.UnpublishRoom(room.Version, room.Name);
        }
        catch (Exception e)
        {
            Log($"directory failed to unpublish room '{room.Name}': {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Once a second: this relay's load and rooms to the directory (its heartbeat), and waits cut short.</summary>
    void SweepFleet()
    {
        if (options.Directory is not { } directory) return;
        ExpirePlacements();
        foreach (var room in rooms.Values) PublishRoom(room);
        try
        {
            directory.PublishRelay(new RelayLoad(playersByVersion.Values.Sum(), rooms.Count, ConnectionCount), new Dictionary<string, int>(playersByVersion));
        }
        catch (Exception e)
        {
            Log($"directory failed to take the heartbeat: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>A new fleet snapshot changes what every lobby sees.</summary>
    void NoticeFleetView()
    {
        if (options.Directory is not { } directory) return;
        long g = directory.View.Generation;
        if (g == fleetGeneration) return;
        fleetGeneration = g;
        foreach (var v in playersByVersion.Keys) MarkListDirty(v);
    }
}
