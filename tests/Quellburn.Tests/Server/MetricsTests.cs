/*
 * Checks the metrics page in two ways: rendered from a relay's snapshot after a refereed match,
 * and fetched over HTTP from a running server. Both go through Parse, which asserts the text
 * format line by line and returns the samples keyed by name plus labels. The match supplies real
 * traffic and one refused hit for the numbers, while the HTTP test sends raw requests to see which
 * status each one gets.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Net.Server;
using Quellburn.Server;
using static Quellburn.Tests.Match.MatchRig;
using MatchRig = Quellburn.Tests.Match.MatchRig;

namespace Quellburn.Tests.Server;

public class MetricsTests
{
    /// <summary>Every sample line: a quellburn_ name, labels, a number; every name under a TYPE line.</summary>
    static Dictionary<string, double> Parse(string page)
    {
        // The key is the metric name followed by its label block exactly as written. Add throws on
        // a repeated key, so a sample printed twice fails the test.
        var samples = new Dictionary<string, double>(StringComparer.Ordinal);
        var typed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in page.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith("# TYPE ", StringComparison.Ordinal))
            {
                // Splits "# TYPE name kind" into four parts, with the name at index 2 and the kind
                // at index 3. The name is remembered before its samples are read, so a TYPE line
                // that comes after them is too late.
                var parts = line.Split(' ');
                Assert.Contains(parts[3], new[] { "gauge", "counter", "histogram" });
                typed.Add(parts[2]);
                continue;
            }
            if (line.StartsWith('#')) continue;
            // Group 1 is the name, group 2 the whole label block or nothing, and group 4 the
            // number. Label values with quotes or backslashes do not match.
            var m = Regex.Match(line, @"^(quellburn_[a-z0-9_]+)(\{[a-z_]+=""[^""\\]*""(,[a-z_]+=""[^""\\]*"")*\})? (\S+)$");
            Assert.True(m.Success, $"not a sample line: {line}");
            // A histogram has one TYPE line for its family, but its samples carry suffixes:
            // quellburn_forward_seconds_bucket is covered by the TYPE of
            // quellburn_forward_seconds.
            string family = Regex.Replace(m.Groups[1].Value, "_(bucket|sum|count)$", "");
            Assert.True(typed.Contains(m.Groups[1].Value) || typed.Contains(family), $"no TYPE for {line}");
            // The invariant culture keeps the decimal point from being read differently on a
            // machine with other settings.
            samples.Add(m.Groups[1].Value + m.Groups[2].Value, double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
        }
        return samples;
    }

    [Fact]
    public void The_page_after_a_refereed_match_holds_players_rooms_traffic_drops_forward_times_and_referee_rejections()
    {
        var rig = new MatchRig(GameModes.Tdm, roundDuration: 300, referees: true);
        var a = rig.Join("Alpha");
        var b = rig.Join("Bravo");
        var watcher = rig.Join("Dora");
        // Connects but joins no room, which is what makes the page show 4 players and only 3 in
        // rooms.
        var lobby = rig.Relay.AddPeer("Lobbyist", seed: 50);
        In(lobby, () =>
        {
            Network.playerName = " Lobbyist ";
            Network.ConnectUsingSettings("v2.7.7");
        });
        rig.Choose(a, 1);
        rig.Choose(b, 2);
        // Waits until the two players see each other's avatars, so the next two seconds carry
        // traffic between them.
        Assert.True(rig.RunUntil(() => AvatarOf(a, b) is not null && AvatarOf(b, a) is not null, 12));
        rig.Run(2);
        // A hit claimed by a spectator: the referee refuses it.
        var target = AvatarOf(watcher, b)!;
        // The watcher has no living avatar, so the referee counts its claim as one by a dead
        // shooter. The call is otherwise complete, with a hit stamp taken from the current network
        // time.
        In(watcher, () => target.View!.RPC(RemoteCalls.DamageRemote, RpcTarget.Others, new DamageRemoteArgs([0, 0, 0], Me(watcher).ID, HitCheck.Stamp(Network.time))));
        rig.Run(0.5);

        var snapshot = rig.Relay.Server.Snapshot();
        // The uptime is handed in as a plain number, so it can be compared exactly.
        var s = Parse(MetricsText.Render([snapshot], rig.Relay.Referees!.Stats, 12.5));

        Assert.Equal(12.5, s["quellburn_up_seconds"]);
        Assert.Equal(4, s["quellburn_players{loop=\"0\"}"]);
        Assert.Equal(3, s["quellburn_players_in_rooms{loop=\"0\"}"]);
        Assert.Equal(1, s["quellburn_rooms{loop=\"0\"}"]);
        Assert.Equal(1, s["quellburn_referees{loop=\"0\"}"]);
        Assert.Equal(snapshot.Stats.RecordsIn, s["quellburn_records_in_total{loop=\"0\"}"]);
        Assert.True(s["quellburn_records_in_total{loop=\"0\"}"] > 50, $"{snapshot.Stats.RecordsIn} {snapshot.Stats.RecordsOut}");
        // One incoming record is passed on to several receivers in the room, so more go out than
        // come in.
        Assert.True(s["quellburn_records_out_total{loop=\"0\"}"] > s["quellburn_records_in_total{loop=\"0\"}"], $"{snapshot.Stats.RecordsIn} {snapshot.Stats.RecordsOut} {snapshot.Stats.StateDatagramsOut}");
        // Every drop reason must have a sample, even one that never occurred. The label is the
        // enum name in lower case with an underscore before each inner capital, so a name like
        // AbcDef gives abc_def; the lookbehind keeps the first letter free of one.
        foreach (var reason in Enum.GetValues<DropReason>())
            Assert.True(s.ContainsKey($"quellburn_dropped_total{{loop=\"0\",reason=\"{Regex.Replace(reason.ToString(), "(?<!^)([A-Z])", "_$1").ToLowerInvariant()}\"}}"), reason.ToString());
        Assert.Equal(1, s["quellburn_referee_rejections_total{reason=\"dead shooter\"}"]);

        double count = s["quellburn_forward_seconds_count{loop=\"0\"}"];
        Assert.True(count > 100);
        // The last bucket has no upper limit and so holds all observations, which makes it equal
        // to the count.
        Assert.Equal(count, s["quellburn_forward_seconds_bucket{loop=\"0\",le=\"+Inf\"}"]);
        var buckets = s.Where(kv => kv.Key.StartsWith("quellburn_forward_seconds_bucket", StringComparison.Ordinal)).Select(kv => kv.Value).ToList();
        // Each bucket includes the ones below it, so in page order the values may not fall.
        // Sorting them must leave the list unchanged.
        Assert.Equal(buckets.Order(), buckets); // cumulative
        Assert.InRange(s["quellburn_forward_p99_seconds{loop=\"0\"}"], 1e-7, 1);
    }

    /// <summary>
    /// Sends the text as it stands, which allows malformed requests an HTTP client would not
    /// produce. It returns the whole answer, and only once the server has closed the connection.
    /// </summary>
    static async Task<string> Raw(int port, string request)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync();
    }

    [Fact]
    public async Task The_server_serves_every_loop_on_loopback_and_refuses_other_requests()
    {
        // Two loops give each metric two label values to check. Port 0 for both listeners avoids
        // clashes, and the metrics port actually taken is read back from the server.
        var config = ServerArgs.Parse(["--port", "0", "--loops", "2", "--no-referee", "--bind", "127.0.0.1", "--metrics-port", "0"])
            .Resolve(Path.GetTempPath(), _ => null);
        using var server = DedicatedServer.Start(config, NullLoggerFactory.Instance);
        Assert.NotNull(server);
        int port = server.Metrics!.Port;

        string ok = await Raw(port, "GET /metrics HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 OK", ok);
        Assert.Contains("Content-Type: text/plain; version=0.0.4", ok);
        // The body starts after the empty line that ends the headers; the 4 skips its two line
        // breaks.
        var page = Parse(ok[(ok.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        Assert.Equal(0, page["quellburn_players{loop=\"0\"}"]);
        Assert.Equal(0, page["quellburn_players{loop=\"1\"}"]);
        // Without a referee the page leaves the referee family out instead of showing it as zero.
        Assert.DoesNotContain(page.Keys, k => k.StartsWith("quellburn_referee_", StringComparison.Ordinal));

        Assert.StartsWith("HTTP/1.1 404", await Raw(port, "GET /../../etc/passwd HTTP/1.1\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 405", await Raw(port, "POST /metrics HTTP/1.1\r\nContent-Length: 0\r\n\r\n"));
        Assert.StartsWith("HTTP/1.1 400", await Raw(port, "hello\r\n\r\n"));
        // These headers never end, so the refusal has to come from their length, not from waiting
        // for the closing empty line.
        Assert.StartsWith("HTTP/1.1 400", await Raw(port, "GET /metrics HTTP/1.1\r\n" + new string('x', 9000)));
        // The refused requests are not counted, which leaves the one good answer.
        Assert.Equal(1, server.Metrics.Served);
    }
}
