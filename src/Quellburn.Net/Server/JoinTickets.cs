using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Quellburn.Net.Protocol;

namespace Quellburn.Net.Server;

/// <summary>
/// Short-lived join tickets: a relay that sends a player to the relay hosting a room signs what it allows
/// (version, room, player name, target relay, expiry) with the fleet's shared key; the target checks all of
/// it and takes each ticket once. The key comes from configuration and is never written anywhere.
/// </summary>
public sealed class JoinTickets
{
    /// <summary>Time a player has to reach the hosting relay: a reconnect there takes well under a second.</summary>
    public static TimeSpan Lifetime => TimeSpan.FromSeconds(10);
    /// <summary>Fewest bytes a key may have.</summary>
    public const int MinKeyBytes = 32;
    /// <summary>Longest ticket text accepted on the wire.</summary>
    public const int MaxTicketChars = 512;

    readonly byte[] key;
    readonly Func<DateTimeOffset> clock;
    /// <summary>Tickets taken and not yet expired, by nonce: a ticket seen by someone else cannot be used again.</summary>
    readonly Dictionary<ulong, long> used = new();

    public JoinTickets(byte[] key, Func<DateTimeOffset>? clock = null)
    {
        if (key.Length < MinKeyBytes) throw new ArgumentException($"a ticket key needs at least {MinKeyBytes} bytes", nameof(key));
        this.key = (byte[])key.Clone();
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>Tickets with the same key and clock for another relay of this process (each keeps its own used tickets, on its own thread).</summary>
    public JoinTickets Copy() => new(key, clock);

    /// <summary>A key given as text (configuration, environment): its UTF-8 bytes.</summary>
    public static JoinTickets FromText(string key, Func<DateTimeOffset>? clock = null) => new(Encoding.UTF8.GetBytes(key), clock);

    public string Issue(string version, string room, string player, string relayId)
    {
        long expires = (clock() + Lifetime).ToUnixTimeMilliseconds();
        var w = new NetWriter(256);
        w.WriteString(version);
        w.WriteString(room);
        w.WriteString(player);
        w.WriteString(relayId);
        w.WriteDouble(expires);
        Span<byte> nonce = stackalloc byte[8];
        RandomNumberGenerator.Fill(nonce);
        w.WriteBytes(nonce);
        var body = w.ToArray();
        var mac = HMACSHA256.HashData(key, body);
        return Base64Url.EncodeToString(body) + "." + Base64Url.EncodeToString(mac);
    }

    /// <summary>Null when the ticket is good for this player, room and relay now (and takes it); else why not.</summary>
    public string? Take(string ticket, string version, string room, string player, string relayId)
    {
        if (ticket.Length > MaxTicketChars) return "ticket too long";
        int dot = ticket.IndexOf('.');
        if (dot <= 0) return "ticket malformed";
        byte[] body, mac;
        try
        {
            body = Base64Url.DecodeFromChars(ticket.AsSpan(0, dot));
            mac = Base64Url.DecodeFromChars(ticket.AsSpan(dot + 1));
        }
        catch (FormatException)
        {
            return "ticket malformed";
        }
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, body))) return "ticket signature wrong";
        string tVersion, tRoom, tPlayer, tRelay;
        long expires;
        ulong nonce;
        try
        {
            var r = new NetReader(body);
            tVersion = r.ReadName();
            tRoom = r.ReadName();
            tPlayer = r.ReadName();
            tRelay = r.ReadString(NetLimits.MaxValueBytes);
            expires = (long)r.ReadDouble();
            nonce = BitConverter.ToUInt64(r.ReadBytes(8));
            r.ExpectEnd();
        }
        catch (ProtocolException)
        {
            return "ticket malformed";
        }
        long now = clock().ToUnixTimeMilliseconds();
        if (now > expires) return "ticket expired";
        if (tVersion != version || tRoom != room) return "ticket for another room";
        if (tPlayer != player) return "ticket for another player";
        if (tRelay != relayId) return "ticket for another server";
        if (used.Count > 1024) foreach (var (n, until) in used.ToList()) if (until < now) used.Remove(n);
        if (!used.TryAdd(nonce, expires)) return "ticket already used";
        return null;
    }
}
