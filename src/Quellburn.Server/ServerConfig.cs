using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.Extensions.Logging;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>
/// Everything the dedicated server is told: defaults, then <see cref="FileName"/> (or the file given with
/// <c>--config</c>), then the command line; <see cref="Validate"/> checks the result as a whole.
/// The file's keys are these properties in camel case; a key the server does not know is refused by name.
/// </summary>
public sealed class ServerConfig
{
    public const string FileName = "quellburn-server.json";
    /// <summary>Where the cluster's ticket key is read from when the file does not hold it (argv is visible to every user: never a command-line option).</summary>
    public const string TicketKeyVariable = "QUELLBURN_TICKET_KEY";

    public int Port { get; set; } = EmbeddedRelay.DefaultPort;
    public string Bind { get; set; } = "0.0.0.0";
    public string Region { get; set; } = RelayServerOptions.DefaultRegion;
    /// <summary>A referee peer in every room as its master (runs the match, checks every hit).</summary>
    public bool Referee { get; set; } = true;
    /// <summary>Lifts the per-address limits for clients on this machine (practice bots against a local relay).</summary>
    public bool ExemptLoopback { get; set; }
    /// <summary>Relay loops (each its own port and thread) in this process; null: the server chooses.</summary>
    public int? Loops { get; set; }
    /// <summary>Folder the relay records every room's matches into, as demo files; null records nothing.</summary>
    public string? Record { get; set; }
    public LimitsConfig Limits { get; set; } = new();
    public RoomsConfig Rooms { get; set; } = new();
    public MetricsConfig Metrics { get; set; } = new();
    public LoggingConfig Logging { get; set; } = new();
    public ConsoleConfig Console { get; set; } = new();
    public ClusterConfig Cluster { get; set; } = new();

    /// <summary>Per-client and per-address rate limits.</summary>
    public sealed class LimitsConfig
    {
        static readonly RelayServerOptions Defaults = new();
        public int CallsPerSecond { get; set; } = Defaults.MaxCallsPerSecond;
        public int StatesPerSecond { get; set; } = Defaults.MaxStateRecordsPerSecond;
        public int PropertyWritesPerSecond { get; set; } = Defaults.MaxPropertyWritesPerSecond;
        public int PingsPerSecond { get; set; } = Defaults.MaxPingsPerSecond;
        public int ConnectionsPerAddress { get; set; } = Defaults.MaxConnectionsPerAddress;
        public int ConnectsPerAddressPerMinute { get; set; } = Defaults.MaxConnectsPerAddressPerMinute;
        public int JoinsPerMinute { get; set; } = Defaults.MaxJoinsPerMinute;
        public double SilenceTimeoutSeconds { get; set; } = Defaults.SilenceTimeout;
    }

    /// <summary>How many rooms players may create, and how they are listed.</summary>
    public sealed class RoomsConfig
    {
        static readonly RelayServerOptions Defaults = new();
        public int CreatesPerConnectionPerMinute { get; set; } = Defaults.MaxRoomsPerConnectionPerMinute;
        public int CreatesPerAddressPerMinute { get; set; } = Defaults.MaxRoomsPerAddressPerMinute;
        public int SeatsPerAddress { get; set; } = Defaults.MaxSeatsPerAddressPerRoom;
        public int MaxListed { get; set; } = Defaults.MaxListedRooms;
    }

    /// <summary>The HTTP endpoint serving <c>/metrics</c>; off while <see cref="Port"/> is null.</summary>
    public sealed class MetricsConfig
    {
        public int? Port { get; set; }
        /// <summary>Loopback by default: the figures are for the operator's scraper, not the players.</summary>
        public string Bind { get; set; } = "127.0.0.1";
    }

    public sealed class LoggingConfig
    {
        /// <summary>Trace, Debug, Information, Warning, Error, Critical or None.</summary>
        public string Level { get; set; } = nameof(LogLevel.Information);
    }

    public sealed class ConsoleConfig
    {
        /// <summary>Reads admin commands from standard input.</summary>
        public bool Enabled { get; set; } = true;
    }

    /// <summary>Joining a fleet of relays through a shared directory.</summary>
    public sealed class ClusterConfig
    {
        public bool Enabled { get; set; }
        /// <summary>"localhost" (one machine) or "redis" (many).</summary>
        public string Clustering { get; set; } = "localhost";
        /// <summary>host:port of the Redis server, for "redis" clustering.</summary>
        public string? Redis { get; set; }
        public int SiloPort { get; set; } = 11111;
        public int GatewayPort { get; set; } = 30000;
        /// <summary>Localhost clustering: the silo port of the relay that keeps the membership (start it first).</summary>
        public int PrimarySiloPort { get; set; } = 11111;
        /// <summary>Relays with the same id form one fleet.</summary>
        public string ClusterId { get; set; } = "quellburn";
        /// <summary>The address players (and the other silos) reach this relay at; by default the bind address, or this machine's first IPv4 address when binding all.</summary>
        public string? PublicHost { get; set; }
        /// <summary>Signs join tickets; shared by every relay of the fleet. A secret: never logged or shown.</summary>
        public string? TicketKey { get; set; }
        /// <summary>Where <see cref="TicketKey"/> came from, for status lines ("file", "environment" or null).</summary>
        [JsonIgnore]
        public string? TicketKeySource { get; set; }
        /// <summary>Fewest characters a ticket key may have.</summary>
        public const int MinTicketKeyLength = 32;
    }

    static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads a configuration file; a file that cannot be read or parsed throws a <see cref="ConfigException"/> naming the file, line and key.</summary>
    public static ServerConfig Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ConfigException($"{path}: cannot read it ({e.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Parses the text of a configuration file; <paramref name="source"/> names it in errors.</summary>
    public static ServerConfig Parse(string text, string source = FileName)
    {
        ServerConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<ServerConfig>(text, Json);
        }
        catch (JsonException e)
        {
            throw new ConfigException($"{source}: {Describe(e)}");
        }
        if (config is null) throw new ConfigException($"{source}: expected an object {{ ... }}, found null");
        // A section written as null would leave nothing to validate or read.
        if (config.Limits is null || config.Rooms is null || config.Metrics is null || config.Logging is null || config.Console is null || config.Cluster is null)
            throw new ConfigException($"{source}: a section may be left out but not set to null");
        if (config.Cluster.TicketKey is not null) config.Cluster.TicketKeySource = "file";
        return config;
    }

    static string Describe(JsonException e)
    {
        string at = e.LineNumber is long line ? $"line {line + 1}: " : "";
        string key = KeyOf(e.Path);
        string inner = e.Message;
        if (inner.Contains("could not be mapped", StringComparison.Ordinal))
        {
            // The path stops at the enclosing object; the unknown key is quoted in the message.
            int q1 = inner.IndexOf('\'', StringComparison.Ordinal), q2 = q1 < 0 ? -1 : inner.IndexOf('\'', q1 + 1);
            string name = q2 > q1 ? inner[(q1 + 1)..q2] : "?";
            string full = key.Length == 0 ? name : key == name || key.EndsWith("." + name, StringComparison.Ordinal) ? key : $"{key}.{name}";
            return $"{at}unknown key '{full}'";
        }
        if (inner.Contains("could not be converted", StringComparison.Ordinal))
            return $"{at}'{key}' has the wrong type of value";
        return $"{at}not valid JSON ({FirstSentence(inner)})";
    }

    static string KeyOf(string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$") return "";
        return path.StartsWith("$.", StringComparison.Ordinal) ? path[2..] : path.TrimStart('$');
    }

    static string FirstSentence(string message)
    {
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? message[..dot] : message.TrimEnd('.');
    }

    /// <summary>Takes the ticket key from the environment when the file holds none.</summary>
    public void ReadEnvironment(Func<string, string?> variable)
    {
        if (Cluster.TicketKey is not null) return;
        string? key = variable(TicketKeyVariable);
        if (string.IsNullOrEmpty(key)) return;
        Cluster.TicketKey = key;
        Cluster.TicketKeySource = "environment";
    }

    /// <summary>Every problem of the whole configuration, one line each; empty when it can be served.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        void Range(string key, double value, double min, double max)
        {
            if (value < min || value > max || double.IsNaN(value)) errors.Add($"'{key}' must be from {min} to {max}, not {value}");
        }
        Range("port", Port, 0, 65535);
        if (!IPAddress.TryParse(Bind, out _)) errors.Add($"'bind' must be an IP address, not '{Bind}'");
        if (!RelayServerOptions.IsRegionCode(Region)) errors.Add($"'region' must be a code of up to 16 letters, digits and '-', not '{Region}'");
        if (Loops is int loops) Range("loops", loops, 1, 64);
        if (Record is not null && Record.Trim().Length == 0) errors.Add("'record' must name a folder for the demos");
        Range("limits.callsPerSecond", Limits.CallsPerSecond, 1, 100000);
        Range("limits.statesPerSecond", Limits.StatesPerSecond, 1, 100000);
        Range("limits.propertyWritesPerSecond", Limits.PropertyWritesPerSecond, 1, 100000);
        Range("limits.pingsPerSecond", Limits.PingsPerSecond, 1, 1000);
        Range("limits.connectionsPerAddress", Limits.ConnectionsPerAddress, 1, 100000);
        Range("limits.connectsPerAddressPerMinute", Limits.ConnectsPerAddressPerMinute, 1, 100000);
        Range("limits.joinsPerMinute", Limits.JoinsPerMinute, 1, 10000);
        Range("limits.silenceTimeoutSeconds", Limits.SilenceTimeoutSeconds, 1, 3600);
        Range("rooms.createsPerConnectionPerMinute", Rooms.CreatesPerConnectionPerMinute, 1, 10000);
        Range("rooms.createsPerAddressPerMinute", Rooms.CreatesPerAddressPerMinute, 1, 100000);
        Range("rooms.seatsPerAddress", Rooms.SeatsPerAddress, 1, 1000);
        Range("rooms.maxListed", Rooms.MaxListed, 1, 10000);
        if (Metrics.Port is int mp) Range("metrics.port", mp, 0, 65535);
        if (!IPAddress.TryParse(Metrics.Bind, out _)) errors.Add($"'metrics.bind' must be an IP address, not '{Metrics.Bind}'");
        if (!Enum.TryParse<LogLevel>(Logging.Level, ignoreCase: true, out _) || int.TryParse(Logging.Level, out _))
            errors.Add($"'logging.level' must be one of {string.Join(", ", Enum.GetNames<LogLevel>())}, not '{Logging.Level}'");
        if (Cluster.Clustering is not ("localhost" or "redis"))
            errors.Add($"'cluster.clustering' must be \"localhost\" or \"redis\", not '{Cluster.Clustering}'");
        Range("cluster.siloPort", Cluster.SiloPort, 1, 65535);
        Range("cluster.gatewayPort", Cluster.GatewayPort, 1, 65535);
        Range("cluster.primarySiloPort", Cluster.PrimarySiloPort, 1, 65535);
        if (string.IsNullOrWhiteSpace(Cluster.ClusterId) || Cluster.ClusterId.Length > 64 || !Cluster.ClusterId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            errors.Add($"'cluster.clusterId' must be up to 64 letters, digits, '-' or '_', not '{Cluster.ClusterId}'");
        if (Cluster.PublicHost is { } ph && (ph.Length is 0 or > 255 || ph.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))))
            errors.Add($"'cluster.publicHost' must be a host name or address, not '{ph}'");
        if (Cluster.Enabled)
        {
            // Each relay is published at its address and port: an ephemeral port could not be told in advance.
            if (Port == 0) errors.Add("'port' must be a fixed port in a cluster, not 0");
            if (Cluster.Clustering == "redis" && !IsHostPort(Cluster.Redis))
                errors.Add($"'cluster.redis' must be host:port for redis clustering, not '{Cluster.Redis}'");
            // The key itself never goes into a message: only that it is missing or short.
            if (string.IsNullOrEmpty(Cluster.TicketKey))
                errors.Add($"the cluster needs a ticket key: 'cluster.ticketKey' in the file or the {TicketKeyVariable} environment variable");
            else if (Cluster.TicketKey.Length < ClusterConfig.MinTicketKeyLength)
                errors.Add($"the cluster's ticket key must have at least {ClusterConfig.MinTicketKeyLength} characters");
        }
        return errors;
    }

    static bool IsHostPort(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return false;
        int colon = s.LastIndexOf(':');
        return colon > 0 && int.TryParse(s[(colon + 1)..], out int p) && p is > 0 and <= 65535;
    }

    public IPAddress BindAddress => IPAddress.Parse(Bind);

    /// <summary>The address players are sent to when their room is on this relay.</summary>
    public string PublicHost => Cluster.PublicHost ?? RelayLoops.DefaultHost(IPAddress.TryParse(Bind, out var b) ? b : null);
    public LogLevel LogLevel => Enum.Parse<LogLevel>(Logging.Level, ignoreCase: true);

    /// <summary>The relay's options from this configuration (the game's rules not yet applied).</summary>
    public RelayServerOptions ToRelayOptions(Action<string>? log) => new()
    {
        Region = Region,
        ExemptLoopback = ExemptLoopback,
        MaxCallsPerSecond = Limits.CallsPerSecond,
        MaxStateRecordsPerSecond = Limits.StatesPerSecond,
        MaxPropertyWritesPerSecond = Limits.PropertyWritesPerSecond,
        MaxPingsPerSecond = Limits.PingsPerSecond,
        MaxConnectionsPerAddress = Limits.ConnectionsPerAddress,
        MaxConnectsPerAddressPerMinute = Limits.ConnectsPerAddressPerMinute,
        MaxJoinsPerMinute = Limits.JoinsPerMinute,
        SilenceTimeout = Limits.SilenceTimeoutSeconds,
        MaxRoomsPerConnectionPerMinute = Rooms.CreatesPerConnectionPerMinute,
        MaxRoomsPerAddressPerMinute = Rooms.CreatesPerAddressPerMinute,
        MaxSeatsPerAddressPerRoom = Rooms.SeatsPerAddress,
        MaxListedRooms = Rooms.MaxListed,
        Log = log,
    };

    /// <summary>One line for the log and the console's <c>status</c>; the ticket key shows only whether it is set.</summary>
    public string Summary() =>
        $"bind {Bind}:{Port}, region {Region}, referees {(Referee ? "on" : "off")}, recording {(Record is null ? "off" : $"into {Record}")}, loops {(Loops?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "auto")}, "
        + $"metrics {(Metrics.Port is int p ? $"{Metrics.Bind}:{p}" : "off")}, "
        + $"cluster {(Cluster.Enabled ? $"{Cluster.Clustering}{(Cluster.Clustering == "redis" ? $" {Cluster.Redis}" : "")}, ticket key {(Cluster.TicketKey is null ? "missing" : $"set ({Cluster.TicketKeySource})")}" : "off")}";
}

/// <summary>A configuration that cannot be served; the message says which file, line or key, and why.</summary>
public sealed class ConfigException(string message) : Exception(message);
