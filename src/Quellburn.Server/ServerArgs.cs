/*
 * Turns the command line into a validated ServerConfig in two steps. Parse matches the arguments
 * against the Options table and only remembers them; Resolve builds the configuration from the
 * file and the environment, then applies what was remembered, so that options win. Callers check
 * Help between the two, since Parse does not stop for it. Bad input in either step ends in a
 * ConfigException.
 */
using System.Globalization;

namespace Quellburn.Server;

/// <summary>
/// The command line of the dedicated server: which file to read, and overrides of its values. Each option is
/// one row of <see cref="Options"/>; a value is checked when the whole configuration is validated.
/// </summary>
public sealed class ServerArgs
{
    /// <summary>
    /// Value is the placeholder shown in the usage text and also decides parsing: null marks a
    /// flag, which takes no argument and whose Apply gets an empty string.
    /// </summary>
    sealed record Option(string Name, string? Value, string Help, Action<ServerConfig, string> Apply);

    /// <summary>
    /// The order of the rows is their order in the usage text. The --config row does nothing when
    /// applied, because the path is needed before there is a configuration to change; Parse stores
    /// it in ConfigPath.
    /// </summary>
    static readonly Option[] Options =
    [
        new("--config", "FILE", $"read FILE instead of ./{ServerConfig.FileName}", (_, _) => { }),
        new("--port", "N", "UDP port of the relay (0: any free one)", (c, v) => c.Port = Number(v)),
        new("--bind", "ADDRESS", "address the relay listens on", (c, v) => c.Bind = v),
        new("--region", "CODE", "region told to clients", (c, v) => c.Region = v),
        new("--calls-per-second", "N", "remote calls a client may send per second", (c, v) => c.Limits.CallsPerSecond = Number(v)),
        new("--states-per-second", "N", "state records a client may send per second", (c, v) => c.Limits.StatesPerSecond = Number(v)),
        new("--exempt-loopback", null, "no per-address limits for clients on this machine", (c, _) => c.ExemptLoopback = true),
        new("--record", "DIR", "record every room's matches as demo files in DIR", (c, v) => c.Record = v),
        new("--no-referee", null, "players' peers are the rooms' masters", (c, _) => c.Referee = false),
        new("--loops", "N", "relay loops in this process, on --port and the ports after it (default: one per two cores)", (c, v) => c.Loops = Number(v)),
        new("--metrics-port", "N", "serve /metrics over HTTP on this port", (c, v) => c.Metrics.Port = Number(v)),
        new("--metrics-bind", "ADDRESS", "address of the metrics endpoint (default 127.0.0.1)", (c, v) => c.Metrics.Bind = v),
        new("--log-level", "LEVEL", "Trace, Debug, Information, Warning, Error, Critical or None", (c, v) => c.Logging.Level = v),
        new("--no-console", null, "do not read admin commands from standard input", (c, _) => c.Console.Enabled = false),
        new("--cluster", null, "join the fleet described in the file's cluster section", (c, _) => c.Cluster.Enabled = true),
        new("--redis", "HOST:PORT", "the fleet's Redis server (redis clustering)", (c, v) =>
        {
            // Naming a server also selects redis clustering, over whatever the file says. Enabled
            // is left alone, so joining the fleet still takes --cluster or the file.
            c.Cluster.Redis = v;
            c.Cluster.Clustering = "redis";
        }),
        new("--silo-port", "N", "port of this relay's directory silo", (c, v) => c.Cluster.SiloPort = Number(v)),
        new("--gateway-port", "N", "gateway port of this relay's directory silo", (c, v) => c.Cluster.GatewayPort = Number(v)),
        new("--primary-silo-port", "N", "localhost clustering: silo port of the fleet's first relay", (c, v) => c.Cluster.PrimarySiloPort = Number(v)),
        new("--cluster-id", "ID", "relays with the same id form one fleet", (c, v) => c.Cluster.ClusterId = v),
        new("--public-host", "HOST", "address players are sent to for rooms on this relay", (c, v) => c.Cluster.PublicHost = v),
    ];

    /// <summary>
    /// Option and placeholder are left-aligned in 26 columns, and the help row is spaced by hand to
    /// match. That row is separate because Parse handles -h and --help before it looks at the
    /// table.
    /// </summary>
    public static string Usage =>
        "usage: Quellburn.Server [options]\n" + string.Join("\n", Options.Select(o => $"  {(o.Value is null ? o.Name : $"{o.Name} {o.Value}"),-26} {o.Help}"))
        + "\n  -h, --help                 this text";

    /// <summary>
    /// Kept in command-line order and applied in that order, so the last of a repeated option wins:
    /// --port 7000 --port 7001 ends with 7001.
    /// </summary>
    readonly List<(Option Option, string Value)> given = new();

    ServerArgs() { }

    public bool Help { get; private set; }
    /// <summary>The file named with <c>--config</c>, or null for the default one (if it exists).</summary>
    public string? ConfigPath { get; private set; }

    /// <summary>
    /// Names must match exactly, case included, and a value is a separate argument: --port=7000 is
    /// an unknown option. An unknown option throws even when --help is also given.
    /// </summary>
    public static ServerArgs Parse(string[] args)
    {
        var result = new ServerArgs();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "-h" or "--help")
            {
                result.Help = true;
                continue;
            }
            var option = Options.FirstOrDefault(o => o.Name == arg) ?? throw new ConfigException($"unknown option '{arg}'");
            string value = "";
            if (option.Value is not null)
            {
                if (i + 1 >= args.Length) throw new ConfigException($"{arg} needs a value ({option.Value})");
                // Advancing i here keeps the loop from reading the value as an option. Whatever
                // comes next is taken, dashes or not, so --port --cluster fails later, in Resolve,
                // as a bad number.
                value = args[++i];
            }
            if (option.Name == "--config") result.ConfigPath = value;
            else result.given.Add((option, value));
        }
        return result;
    }

    /// <summary>
    /// Defaults, then the file (the one named, which must exist, or <see cref="ServerConfig.FileName"/> in
    /// <paramref name="directory"/> if it is there), then the environment, then these options; validated.
    /// </summary>
    public ServerConfig Resolve(string directory, Func<string, string?> environment)
    {
        ServerConfig config;
        if (ConfigPath is not null) config = ServerConfig.Load(ConfigPath);
        else
        {
            string path = Path.Combine(directory, ServerConfig.FileName);
            config = File.Exists(path) ? ServerConfig.Load(path) : new ServerConfig();
        }
        // Fills in the ticket key only if the file gave none, so this has to run after loading.
        config.ReadEnvironment(environment);
        foreach (var (option, value) in given)
        {
            try
            {
                option.Apply(config, value);
            }
            catch (ConfigException e)
            {
                // Number knows only the text it was given; the option's name is added here, giving
                // "--port: bad number 'abc'".
                throw new ConfigException($"{option.Name}: {e.Message}");
            }
        }
        // Checked once everything is merged, so an option can replace a bad value from the file:
        // port 70000 there passes with --port 7000. All problems are reported together, one per
        // line.
        var errors = config.Validate();
        if (errors.Count > 0) throw new ConfigException(string.Join("\n", errors));
        return config;
    }

    /// <summary>Where the configuration came from, for the first log line.</summary>
    public string Source(string directory) =>
        ConfigPath ?? (File.Exists(Path.Combine(directory, ServerConfig.FileName)) ? ServerConfig.FileName : "defaults");

    /// <summary>
    /// A leading sign is let through so that -5 reaches Validate and gets its message about the
    /// range. Spaces, separators and values beyond int, such as 3000000000, are refused here.
    /// </summary>
    static int Number(string v) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : throw new ConfigException($"bad number '{v}'");
}
