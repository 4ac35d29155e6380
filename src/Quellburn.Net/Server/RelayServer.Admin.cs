using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Quellburn.Net.Protocol;
using Quellburn.Net.Protocol.Messages;

namespace Quellburn.Net.Server;

/// <summary>A connected player as the operator sees it.</summary>
public sealed record ConnectedPlayer(int Connection, string Name, string Address, string Version, string? Room, int Actor);

/// <summary>A room as the operator sees it.</summary>
public sealed record RoomSummary(string Version, string Name, int Players, int MaxPlayers, bool IsOpen, bool IsVisible, bool HasReferee);

/// <summary>A ban in force: a player name (any case, spaces around it ignored) or an address; <see cref="Until"/> is infinite until the relay stops.</summary>
public sealed record RelayBan(string Target, bool IsAddress, double Until);

/// <summary>What the operator can do to a running relay: list, kick, ban, speak. Relay thread only, through <see cref="RelayServer.Post"/>.</summary>
public sealed partial class RelayServer
{
    /// <summary>Seconds a connection the relay is closing keeps its link, so the notice saying why gets there first.</summary>
    public const double CloseGrace = 1.0;

    readonly ConcurrentQueue<Action> posted = new();
    readonly List<RelayBan> bans = new();
    readonly List<(int Connection, double At)> closing = new();

    /// <summary>Runs <paramref name="action"/> on the relay's thread at the start of its next update; any thread may call it.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    void RunPosted()
    {
        while (posted.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log($"admin command failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    public IReadOnlyList<ConnectedPlayer> ListPlayers() => sessions.Values
        .Where(s => !s.IsReferee && s.Welcomed)
        .OrderBy(s => s.Connection)
        .Select(s => new ConnectedPlayer(s.Connection, s.Name.Trim(), s.Address, s.Version, s.Room?.Name, s.Room is null ? 0 : s.Actor))
        .ToList();

    public IReadOnlyList<RoomSummary> ListRooms() => rooms.Values
        .OrderBy(r => r.Version, StringComparer.Ordinal).ThenBy(r => r.Name, StringComparer.Ordinal)
        .Select(r => new RoomSummary(r.Version, r.Name, r.Players.Count, r.MaxPlayers, r.IsOpen, r.IsVisible, r.Referee is not null))
        .ToList();

    /// <summary>
    /// A planned stop: every player is told why and let go (their links are cut when the relay stops).
    /// Returns how many were told.
    /// </summary>
    public int CloseAll(string why)
    {
        var everyone = sessions.Values.Where(s => !s.IsReferee && s.Connection >= 0).ToList();
        foreach (var s in everyone) Close(s, why);
        return everyone.Count;
    }

    /// <summary>Bans in force now.</summary>
    public IReadOnlyList<RelayBan> ListBans() => bans.Where(b => b.Until > Now).ToList();

    /// <summary>Disconnects every player of this name, in whatever room, telling each why; returns those kicked.</summary>
    public IReadOnlyList<ConnectedPlayer> Kick(string name, string? reason = null)
    {
        var kicked = Matching(s => SameName(s.Name, name));
        string text = reason is { Length: > 0 } ? $"Kicked by the server: {reason}" : "Kicked by the server";
        var who = kicked.Select(Describe).ToList();
        foreach (var s in kicked) Close(s, text);
        if (kicked.Count > 0) Log($"kicked '{name.Trim()}' ({kicked.Count} connection{(kicked.Count == 1 ? "" : "s")}){(reason is { Length: > 0 } ? $": {reason}" : "")}");
        return who;
    }

    /// <summary>
    /// Refuses a player name or an address for <paramref name="minutes"/> (null: until the relay stops), and
    /// disconnects those it matches now. A name ban alone does not stop someone coming back under another
    /// name: the players it disconnected say from which address.
    /// </summary>
    public IReadOnlyList<ConnectedPlayer> Ban(string target, double? minutes)
    {
        target = target.Trim();
        bool isAddress = IPAddress.TryParse(target, out var ip);
        if (isAddress) target = ip!.ToString();
        bans.RemoveAll(b => b.IsAddress == isAddress && SameTarget(b, target));
        var ban = new RelayBan(target, isAddress, minutes is double m ? Now + m * 60 : double.PositiveInfinity);
        bans.Add(ban);
        var hit = Matching(s => Bans(ban, s.Name, s.Address));
        string text = BanText(ban);
        var who = hit.Select(Describe).ToList();
        foreach (var s in hit) Close(s, text);
        Log($"banned {(isAddress ? "address" : "name")} '{target}' {(minutes is double mm ? $"for {mm:0.#} minutes" : "until the relay stops")}; {hit.Count} disconnected");
        return who;
    }

    /// <summary>Lifts the bans of a name or address; false when there were none.</summary>
    public bool Unban(string target)
    {
        target = target.Trim();
        if (IPAddress.TryParse(target, out var ip)) target = ip.ToString();
        int n = bans.RemoveAll(b => SameTarget(b, target));
        if (n > 0) Log($"ban of '{target}' lifted");
        return n > 0;
    }

    /// <summary>Sends a notice from the server to every player, in a room or in the lobby; returns how many got it.</summary>
    public int Say(string text)
    {
        string clean = CleanNotice(text);
        if (clean.Length == 0) return 0;
        var notice = new ServerNoticeMessage { Text = clean };
        int n = 0;
        foreach (var s in sessions.Values)
        {
            if (s.IsReferee || !s.Welcomed) continue;
            Send(s, notice);
            n++;
        }
        Log($"server notice to {n} players: {clean}");
        return n;
    }

    /// <summary>Control characters out, spaces trimmed, cut to what a notice may carry.</summary>
    public static string CleanNotice(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, ServerNoticeMessage.MaxTextLength));
        foreach (char c in text.Trim())
        {
            if (sb.Length >= ServerNoticeMessage.MaxTextLength) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        // A cut must not leave half of a surrogate pair.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString().Trim();
    }

    List<Session> Matching(Func<Session, bool> match) =>
        sessions.Values.Where(s => !s.IsReferee && match(s)).OrderBy(s => s.Connection).ToList();

    ConnectedPlayer Describe(Session s) => new(s.Connection, s.Name.Trim(), s.Address, s.Version, s.Room?.Name, s.Room is null ? 0 : s.Actor);

    static bool SameName(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    static bool SameTarget(RelayBan b, string target) =>
        b.IsAddress ? b.Target == target : SameName(b.Target, target);

    bool Bans(RelayBan b, string name, string address) =>
        b.Until > Now && (b.IsAddress ? b.Target == address : name.Length > 0 && SameName(b.Target, name));

    RelayBan? BanOf(string name, string address) => bans.FirstOrDefault(b => Bans(b, name, address));

    string BanText(RelayBan b) => double.IsPositiveInfinity(b.Until)
        ? "Banned from this server"
        : $"Banned from this server for {Math.Max(1, Math.Ceiling((b.Until - Now) / 60)):0} more minute{(b.Until - Now > 60 ? "s" : "")}";

    /// <summary>Tells the client why, forgets it at once (its seat goes to others), and cuts the link after <see cref="CloseGrace"/>.</summary>
    void Close(Session s, string why)
    {
        Send(s, new ServerNoticeMessage { Closing = true, Text = CleanNotice(why) });
        Forget(s);
        if (s.Connection >= 0) closing.Add((s.Connection, Now + CloseGrace));
    }

    /// <summary>An address under a ban is told so and let go before it gets a session.</summary>
    bool RefuseBanned(int connection, string address)
    {
        if (BanOf("", address) is not { } ban) return false;
        Stats.RefusedBanned++;
        Noisy($"refused #{connection} from {address}: banned");
        MessageCodec.Encode(new ServerNoticeMessage { Closing = true, Text = BanText(ban) }, writer);
        transport.Send(connection, writer.Span, DeliveryChannel.ReliableOrdered);
        closing.Add((connection, Now + CloseGrace));
        return true;
    }

    void CloseDue()
    {
        if (closing.Count == 0) return;
        for (int i = closing.Count - 1; i >= 0; i--)
        {
            if (closing[i].At > Now) continue;
            transport.Disconnect(closing[i].Connection);
            closing.RemoveAt(i);
        }
    }

    /// <summary>A connection number is free again once its link is gone: a later client given it must not be cut.</summary>
    void ForgetClosing(int connection)
    {
        if (closing.Count > 0) closing.RemoveAll(c => c.Connection == connection);
    }

    void ExpireBans() => bans.RemoveAll(b => b.Until <= Now);
}
