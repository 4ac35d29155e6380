/*
 * Renders relay snapshots, optional referee figures and the uptime as one text page for a metrics
 * scraper. Render fixes the order of the page and passes one Writer to the helpers, which append
 * to its buffer; Gauge and Counter go through Series, while families with extra labels are written
 * out in Render itself. A family's header must come before its samples and its samples must stay
 * together, which is why the loops are walked again for each family.
 */
using System.Globalization;
using System.Text;
using Quellburn.Game;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>The server's figures in the text exposition format scrapers read: every series named quellburn_*, per relay loop.</summary>
public static class MetricsText
{
    /// <summary>
    /// Names the version of the text format, so it has to stay in step with what Writer emits.
    /// </summary>
    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    /// <summary>
    /// The position in loops becomes the loop label, so callers must keep the relays in the same
    /// order from one scrape to the next, or one relay's counters continue under another's label. A
    /// null referees leaves its two families out instead of reporting zeros.
    /// </summary>
    public static string Render(IReadOnlyList<RelaySnapshot> loops, RefereeStats? referees, double upSeconds)
    {
        var w = new Writer();
        w.Family("quellburn_up_seconds", "gauge", "Seconds since the server started.");
        w.Sample("quellburn_up_seconds", "", upSeconds);

        Gauge(w, loops, "quellburn_players", "Players connected, in the lobby or a room.", s => s.Players);
        Gauge(w, loops, "quellburn_players_in_rooms", "Players seated in a room.", s => s.PlayersInRooms);
        Gauge(w, loops, "quellburn_rooms", "Open rooms.", s => s.Rooms);
        Gauge(w, loops, "quellburn_referees", "Referee peers seated in rooms.", s => s.Referees);
        Gauge(w, loops, "quellburn_bans", "Bans in force.", s => s.Bans);

        Counter(w, loops, "quellburn_connects_total", "Connections accepted.", s => s.Stats.Connects);
        Counter(w, loops, "quellburn_rooms_created_total", "Rooms created.", s => s.Stats.RoomsCreated);
        Counter(w, loops, "quellburn_messages_in_total", "Messages received from clients.", s => s.Stats.MessagesIn);
        Counter(w, loops, "quellburn_records_in_total", "State records received.", s => s.Stats.RecordsIn);
        Counter(w, loops, "quellburn_records_out_total", "State records forwarded.", s => s.Stats.RecordsOut);
        Counter(w, loops, "quellburn_calls_in_total", "Remote calls received.", s => s.Stats.CallsIn);
        Counter(w, loops, "quellburn_calls_out_total", "Remote calls forwarded.", s => s.Stats.CallsOut);
        Counter(w, loops, "quellburn_state_bytes_out_total", "Bytes of state datagrams sent, headers included.", s => s.Stats.StateBytesOut);
        Counter(w, loops, "quellburn_redirects_total", "Players sent to another relay for their room.", s => s.Stats.Redirects);

        w.Family("quellburn_dropped_total", "counter", "Client messages dropped, by reason.");
        // The index gives the same loop numbers as Series. The reasons come from the enum, so a
        // new DropReason gets its series without a change here, and renaming one renames its label
        // value.
        foreach (var (s, loop) in loops.Select((s, i) => (s, i)))
            foreach (var reason in Enum.GetValues<DropReason>())
                w.Sample("quellburn_dropped_total", Labels(loop, ("reason", Snake(reason.ToString()))), s.Stats.Dropped(reason));

        w.Family("quellburn_disconnected_total", "counter", "Clients the relay disconnected, by reason.");
        foreach (var (s, loop) in loops.Select((s, i) => (s, i)))
        {
            // These label values are written by hand, one per counter, so a new kind of disconnect
            // needs its own line, unlike the drop reasons above.
            w.Sample("quellburn_disconnected_total", Labels(loop, ("reason", "bad_input")), s.Stats.Kicked);
            w.Sample("quellburn_disconnected_total", Labels(loop, ("reason", "silence")), s.Stats.TimedOut);
        }
        w.Family("quellburn_refused_total", "counter", "Connections and joins refused, by reason.");
        foreach (var (s, loop) in loops.Select((s, i) => (s, i)))
        {
            w.Sample("quellburn_refused_total", Labels(loop, ("reason", "address_limit")), s.Stats.RefusedConnections);
            w.Sample("quellburn_refused_total", Labels(loop, ("reason", "banned")), s.Stats.RefusedBanned);
            w.Sample("quellburn_refused_total", Labels(loop, ("reason", "bad_ticket")), s.Stats.TicketsRefused);
        }

        w.Family("quellburn_forward_seconds", "histogram", "Relay updates that handled traffic: from taking what arrived to handing the replies to the socket.");
        foreach (var (s, loop) in loops.Select((s, i) => (s, i)))
        {
            // Buckets in this format are cumulative while the snapshot's counts are added up here,
            // so counts of 3, 2 and 1 come out as 3, 5 and 6. ForwardBucketCounts must match
            // ForwardBuckets in order and have an entry for each bound.
            long cumulative = 0;
            for (int b = 0; b < RelayServer.ForwardBuckets.Count; b++)
            {
                cumulative += s.ForwardBucketCounts[b];
                w.Sample("quellburn_forward_seconds_bucket", Labels(loop, ("le", Number(RelayServer.ForwardBuckets[b]))), cumulative);
            }
            // Takes the total, not the running sum, so updates slower than the highest bound are
            // covered too: with 7 updates in the example above it reads 7. It has to equal the
            // _count sample below.
            w.Sample("quellburn_forward_seconds_bucket", Labels(loop, ("le", "+Inf")), s.ForwardCount);
            w.Sample("quellburn_forward_seconds_sum", Labels(loop), s.ForwardSecondsSum);
            w.Sample("quellburn_forward_seconds_count", Labels(loop), s.ForwardCount);
        }
        Gauge(w, loops, "quellburn_forward_p99_seconds", $"99th percentile of the forward time over the last {RelayServer.ForwardWindow} traffic updates.", s => s.ForwardP99Seconds);

        if (referees is not null)
        {
            w.Family("quellburn_referee_hits_accepted_total", "counter", "Hit claims the referees accepted.");
            w.Sample("quellburn_referee_hits_accepted_total", "", referees.Accepted);
            w.Family("quellburn_referee_rejections_total", "counter", "Hit claims the referees refused, by reason.");
            // Ordinal sorting keeps the lines in an order that depends on neither the collection
            // nor the culture. The label set is built by hand because Labels always adds a loop,
            // and these totals are not split by loop.
            foreach (var (reason, n) in referees.Refused.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                w.Sample("quellburn_referee_rejections_total", $"{{reason=\"{Escape(reason)}\"}}", n);
        }
        return w.ToString();
    }

    static void Gauge(Writer w, IReadOnlyList<RelaySnapshot> loops, string name, string help, Func<RelaySnapshot, double> value) => Series(w, loops, name, "gauge", help, value);
    static void Counter(Writer w, IReadOnlyList<RelaySnapshot> loops, string name, string help, Func<RelaySnapshot, double> value) => Series(w, loops, name, "counter", help, value);

    static void Series(Writer w, IReadOnlyList<RelaySnapshot> loops, string name, string type, string help, Func<RelaySnapshot, double> value)
    {
        w.Family(name, type, help);
        for (int i = 0; i < loops.Count; i++) w.Sample(name, Labels(i), value(loops[i]));
    }

    /// <summary>
    /// Puts the loop first, then the extra pairs as given: loop 0 with reason banned becomes
    /// {loop="0",reason="banned"}. Names are not escaped, only values.
    /// </summary>
    static string Labels(int loop, params (string Name, string Value)[] more) =>
        "{" + string.Join(",", new[] { ("loop", loop.ToString(CultureInfo.InvariantCulture)) }.Concat(more).Select(l => $"{l.Item1}=\"{Escape(l.Item2)}\"")) + "}";

    /// <summary>
    /// Backslashes must be doubled first; done last, that step would also double the ones added for
    /// quotes and line breaks.
    /// </summary>
    static string Escape(string v) => v.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>
    /// An underscore goes before each capital except at the start: BadInput becomes bad_input, but
    /// a run of capitals is split letter by letter, so BadID becomes bad_i_d.
    /// </summary>
    static string Snake(string pascal)
    {
        var sb = new StringBuilder();
        foreach (char c in pascal)
        {
            if (char.IsUpper(c) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point: a comma, as in 0,5, would not parse as a
    /// sample value.
    /// </summary>
    static string Number(double v) =>
        double.IsPositiveInfinity(v) ? "+Inf" : double.IsNaN(v) ? "NaN" : v.ToString("R", CultureInfo.InvariantCulture);

    sealed class Writer
    {
        readonly StringBuilder sb = new();

        /// <summary>
        /// Help goes in unescaped, so it must hold no line break or backslash. Lines end in a plain
        /// '\n' on every platform, which AppendLine would not ensure.
        /// </summary>
        public void Family(string name, string type, string help) =>
            sb.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n').Append("# TYPE ").Append(name).Append(' ').Append(type).Append('\n');

        public void Sample(string name, string labels, double value) =>
            sb.Append(name).Append(labels).Append(' ').Append(Number(value)).Append('\n');

        public override string ToString() => sb.ToString();
    }
}
