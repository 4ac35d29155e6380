namespace Quellburn.Net.Server;

/// <summary>Counters of a <see cref="RelayServer"/>; read from the server's own thread or after it stopped.</summary>
public sealed class RelayStats
{
    readonly long[] dropped = new long[Enum.GetValues<DropReason>().Length];

    public long Connects { get; internal set; }
    public long Disconnects { get; internal set; }
    public long Kicked { get; internal set; }
    public long RoomsCreated { get; internal set; }
    /// <summary>Connections refused at once: their address already had the most connections allowed.</summary>
    public long RefusedConnections { get; internal set; }
    /// <summary>Connections and hellos refused because their address or name is banned.</summary>
    public long RefusedBanned { get; internal set; }
    /// <summary>Players dropped for sending nothing while holding a seat.</summary>
    public long TimedOut { get; internal set; }
    /// <summary>Buffered calls forgotten (oldest first) because a player's or the room's cache was full.</summary>
    public long CachedCallsEvicted { get; internal set; }
    /// <summary>Room list pages sent to lobby clients.</summary>
    public long RoomListPagesOut { get; internal set; }
    /// <summary>Players sent to another relay of the fleet for their room.</summary>
    public long Redirects { get; internal set; }
    /// <summary>Joins refused for a join ticket that was forged, expired, used or meant for someone else.</summary>
    public long TicketsRefused { get; internal set; }
    /// <summary>Joins the fleet's directory could not place in time, served from this relay's own rooms.</summary>
    public long PlacementsUnavailable { get; internal set; }
    public long MessagesIn { get; internal set; }
    public long CallsIn { get; internal set; }
    public long CallsOut { get; internal set; }
    public long RecordsIn { get; internal set; }
    public long RecordsOut { get; internal set; }
    /// <summary>Bytes of state datagrams sent, transport and UDP/IP headers included.</summary>
    public long StateBytesOut { get; internal set; }
    public long StateDatagramsOut { get; internal set; }

    public long Dropped(DropReason reason) => dropped[(int)reason];
    public long DroppedTotal => dropped.Sum();
    internal void CountDrop(DropReason reason) => dropped[(int)reason]++;

    /// <summary>The counters of several relays added up (the loops of one process).</summary>
    public static RelayStats Sum(IEnumerable<RelayStats> all)
    {
        var t = new RelayStats();
        foreach (var s in all)
        {
            t.Connects += s.Connects;
            t.Disconnects += s.Disconnects;
            t.Kicked += s.Kicked;
            t.RoomsCreated += s.RoomsCreated;
            t.RefusedConnections += s.RefusedConnections;
            t.RefusedBanned += s.RefusedBanned;
            t.TimedOut += s.TimedOut;
            t.CachedCallsEvicted += s.CachedCallsEvicted;
            t.RoomListPagesOut += s.RoomListPagesOut;
            t.Redirects += s.Redirects;
            t.TicketsRefused += s.TicketsRefused;
            t.PlacementsUnavailable += s.PlacementsUnavailable;
            t.MessagesIn += s.MessagesIn;
            t.CallsIn += s.CallsIn;
            t.CallsOut += s.CallsOut;
            t.RecordsIn += s.RecordsIn;
            t.RecordsOut += s.RecordsOut;
            t.StateBytesOut += s.StateBytesOut;
            t.StateDatagramsOut += s.StateDatagramsOut;
            for (int i = 0; i < t.dropped.Length; i++) t.dropped[i] += Volatile.Read(ref s.dropped[i]);
        }
        return t;
    }
}
