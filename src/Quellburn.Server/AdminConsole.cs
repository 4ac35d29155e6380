/*
 * Reads operator commands line by line from a text reader and turns each into one answer string.
 * Run blocks on a line, passes it to Execute, waits a bounded time for the resulting task and
 * prints the answer. Execute splits the line into words and picks a command by its first word and
 * the word count. The command methods send the work to every relay loop through OnEvery, then
 * merge the per-loop results into text. A quitting flag, set by the quit command, makes Run return
 * after it has printed.
 */
using System.Globalization;
using System.Text;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>
/// The operator's commands on standard input. Every command runs on the relay loops' own threads (posted,
/// then awaited), so it never races the relay. End of input (systemd, CI, a closed pipe) only ends the console.
/// </summary>
public sealed class AdminConsole
{
    public const string Usage =
        "commands: status | rooms | players | kick NAME [REASON] | ban NAME|IP [MINUTES] | unban NAME|IP | say TEXT | quit  (quote a NAME with spaces: kick \"Bob Smith\")";
    /// <summary>
    /// One year, 525,600 minutes; Ban accepts exactly this value and refuses anything above it.
    /// </summary>
    const double MaxBanMinutes = 365 * 24 * 60;
    static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    readonly IReadOnlyList<RelayServer> loops;
    readonly Func<string> describe;
    readonly Action quit;
    bool quitting;

    /// <param name="loops">The relay loops of this process; commands act on all of them.</param>
    /// <param name="describe">A line about the server for <c>status</c> (its configuration, no secrets).</param>
    /// <param name="quit">Stops the server.</param>
    public AdminConsole(IReadOnlyList<RelayServer> loops, Func<string> describe, Action quit)
    {
        this.loops = loops;
        this.describe = describe;
        this.quit = quit;
    }

    /// <summary>Reads commands until the input ends, writing each answer; never throws for bad input or a closed stream.</summary>
    public void Run(TextReader input, TextWriter output, Action<string> note)
    {
        while (true)
        {
            string? line;
            try
            {
                line = input.ReadLine();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                note($"standard input failed ({e.Message}); the admin console stops, the server goes on");
                return;
            }
            if (line is null)
            {
                note("standard input closed; the admin console stops, the server goes on");
                return;
            }
            string answer;
            try
            {
                var task = Execute(line);
                // A timeout only ends the waiting. The task is not cancelled, so a kick answered
                // with "no answer" may still take effect later.
                answer = task.Wait(AnswerTimeout) ? task.Result : $"no answer from the relay within {AnswerTimeout.TotalSeconds:0} s";
            }
            catch (AggregateException e)
            {
                // Wait wraps what a command threw in an AggregateException; the inner one carries
                // the useful message, and the loop goes on to the next line.
                answer = $"failed: {e.InnerException?.Message}";
            }
            if (answer.Length > 0) output.WriteLine(answer);
            if (quitting) return;
        }
    }

    /// <summary>Runs one command line; the answer to print (empty for an empty line).</summary>
    public Task<string> Execute(string line)
    {
        var words = Split(line, out string? error);
        if (error is not null) return Task.FromResult($"{error}\n{Usage}");
        if (words.Count == 0) return Task.FromResult("");
        // Only the command word is lowered; names and text keep the case they were typed in.
        string command = words[0].ToLowerInvariant();
        // Raw text after the command word, so that say keeps quotes and inner spacing: say hi
        // "all" sends hi "all", where the split words would have lost the quotes.
        string rest = line.TrimStart()[words[0].Length..].Trim();
        switch (command)
        {
            case "help" or "?":
                return Task.FromResult(Usage);
            // The word-count guards let a known command with the wrong number of words, such as
            // ban a b c, fall through to default, which answers with that command's usage.
            case "status" when words.Count == 1:
                return Status();
            case "rooms" when words.Count == 1:
                return Rooms();
            case "players" when words.Count == 1:
                return Players();
            case "kick" when words.Count >= 2:
                // The words after the name are rejoined with single spaces: kick "Bob Smith" too
                // loud gives the name Bob Smith and the reason "too loud". Without a reason the
                // string is empty.
                return Kick(words[1], string.Join(' ', words.Skip(2)));
            case "ban" when words.Count is 2 or 3:
                return Ban(words[1], words.Count == 3 ? words[2] : null);
            case "unban" when words.Count == 2:
                return Unban(words[1]);
            case "say" when rest.Length > 0:
                return Say(rest);
            case "quit" or "exit" when words.Count == 1:
                quitting = true;
                quit();
                return Task.FromResult("stopping");
            default:
                string known = command is "status" or "rooms" or "players" or "kick" or "ban" or "unban" or "say" or "quit" or "exit"
                    ? $"usage: {UsageOf(command)}" : $"unknown command '{words[0]}'";
                return Task.FromResult($"{known}\n{Usage}");
        }
    }

    static string UsageOf(string command) => command switch
    {
        "kick" => "kick NAME [REASON]",
        "ban" => "ban NAME|IP [MINUTES]  (no MINUTES: until the server stops)",
        "unban" => "unban NAME|IP",
        "say" => "say TEXT",
        _ => command,
    };

    async Task<string> Status()
    {
        // The figures are gathered inside the callback, on the loop's thread, and leave it as
        // plain values to be added up here. Players without a room are left out of the count.
        var parts = await OnEvery(r => (r.ConnectionCount, r.RoomCount, Players: r.ListPlayers().Count(p => p.Room is not null), r.RefereeCount,
            r.Stats.RecordsIn, r.Stats.RecordsOut, r.Stats.DroppedTotal, Bans: r.ListBans().Count));
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"connections {parts.Sum(p => p.ConnectionCount)}, in rooms {parts.Sum(p => p.Players)}, rooms {parts.Sum(p => p.RoomCount)}, referees {parts.Sum(p => p.RefereeCount)}, ");
        // Bans take the maximum where the other figures are summed: Ban goes to every loop, so one
        // ban held by three loops would otherwise show as 3.
        sb.Append(CultureInfo.InvariantCulture, $"records in {parts.Sum(p => p.RecordsIn)} out {parts.Sum(p => p.RecordsOut)}, dropped {parts.Sum(p => p.DroppedTotal)}, bans {parts.Max(p => p.Bans)}");
        if (loops.Count > 1)
            for (int i = 0; i < parts.Length; i++) sb.Append(CultureInfo.InvariantCulture, $"\n  loop {i}: connections {parts[i].ConnectionCount}, rooms {parts[i].RoomCount}");
        sb.Append('\n').Append(describe());
        return sb.ToString();
    }

    async Task<string> Rooms()
    {
        // This SelectMany overload passes each list's index, which equals the loop number because
        // OnEvery keeps loop order.
        var all = (await OnEvery(r => r.ListRooms())).SelectMany((rooms, loop) => rooms.Select(room => (room, loop))).ToList();
        if (all.Count == 0) return "no rooms";
        var sb = new StringBuilder($"{all.Count} room{(all.Count == 1 ? "" : "s")}:");
        foreach (var (r, loop) in all)
            sb.Append(CultureInfo.InvariantCulture, $"\n  '{r.Name}' {r.Players}/{r.MaxPlayers}{(r.IsOpen ? "" : " closed")}{(r.IsVisible ? "" : " hidden")}{(r.HasReferee ? " refereed" : "")} version {r.Version}{(loops.Count > 1 ? $" loop {loop}" : "")}");
        return sb.ToString();
    }

    async Task<string> Players()
    {
        var all = (await OnEvery(r => r.ListPlayers())).SelectMany(p => p).ToList();
        if (all.Count == 0) return "no players";
        var sb = new StringBuilder($"{all.Count} player{(all.Count == 1 ? "" : "s")}:");
        foreach (var p in all) sb.Append(CultureInfo.InvariantCulture, $"\n  '{p.Name}' {p.Address} {(p.Room is null ? "in the lobby" : $"in '{p.Room}' as actor {p.Actor}")}");
        return sb.ToString();
    }

    async Task<string> Kick(string name, string reason)
    {
        // Each loop answers with its own list, and a name may match on several loops, so the lists
        // are joined before deciding that nobody had it.
        var kicked = (await OnEvery(r => r.Kick(name, reason))).SelectMany(k => k).ToList();
        return kicked.Count == 0 ? $"no player named '{name}'" : $"kicked {Who(kicked)}";
    }

    async Task<string> Ban(string target, string? minutesText)
    {
        double? minutes = null;
        if (minutesText is not null)
        {
            // With only a decimal point allowed and the invariant culture, "1.5" parses but "1e3",
            // "-5" and "1,5" do not. A refusal returns before any loop is asked, so no loop is
            // left with a ban the others lack.
            if (!double.TryParse(minutesText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double m) || m <= 0 || m > MaxBanMinutes)
                return $"usage: {UsageOf("ban")}; MINUTES is a number above 0 and at most {MaxBanMinutes}";
            minutes = m;
        }
        var hit = (await OnEvery(r => r.Ban(target, minutes))).SelectMany(k => k).ToList();
        string span = minutes is double mm ? $"for {mm.ToString("0.#", CultureInfo.InvariantCulture)} minutes" : "until the server stops";
        string what = System.Net.IPAddress.TryParse(target, out _) ? $"address {target}" : $"name '{target}'";
        return hit.Count == 0 ? $"banned {what} {span}; nobody connected under it"
            : $"banned {what} {span}; disconnected {Who(hit)}{(what.StartsWith("name", StringComparison.Ordinal) ? " (ban the address too to keep them out under another name)" : "")}";
    }

    async Task<string> Unban(string target)
    {
        // Every loop has run Unban by the time Any looks at the answers, so its early exit skips
        // no loop.
        bool any = (await OnEvery(r => r.Unban(target))).Any(b => b);
        return any ? $"ban of '{target}' lifted" : $"no ban of '{target}'";
    }

    async Task<string> Say(string text)
    {
        // Text that CleanNotice reduces to nothing gets the usage line and never reaches the
        // loops.
        if (RelayServer.CleanNotice(text).Length == 0) return $"usage: {UsageOf("say")}";
        int told = (await OnEvery(r => r.Say(text))).Sum();
        return $"told {told} player{(told == 1 ? "" : "s")}";
    }

    static string Who(IEnumerable<ConnectedPlayer> players) => string.Join(", ", players.Select(p => $"'{p.Name}' ({p.Address}{(p.Room is null ? "" : $", room '{p.Room}'")})"));

    /// <summary>Runs <paramref name="f"/> on each loop's own thread; the answers in loop order.</summary>
    Task<T[]> OnEvery<T>(Func<RelayServer, T> f) => Task.WhenAll(loops.Select(r => r.Ask(f)));

    /// <summary>Words, where "double quotes" keep spaces in one word.</summary>
    static List<string> Split(string line, out string? error)
    {
        error = null;
        var words = new List<string>();
        var sb = new StringBuilder();
        // The any flag marks that a word has begun, which an empty buffer cannot show: "" yields
        // an empty word, while a run of spaces yields none.
        bool quoted = false, any = false;
        foreach (char c in line)
        {
            if (c == '"')
            {
                // A quote toggles the mode without ending the word, so a"b c"d becomes the single
                // word ab cd.
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) words.Add(sb.ToString());
                sb.Clear();
                any = false;
            }
            else
            {
                sb.Append(c);
                any = true;
            }
        }
        if (quoted) error = "a quote is not closed";
        if (any) words.Add(sb.ToString());
        return words;
    }
}
