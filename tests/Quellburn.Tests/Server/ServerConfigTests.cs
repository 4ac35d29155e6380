using Quellburn.Server;

namespace Quellburn.Tests.Server;

/// <summary>Defaults, then the file, then the environment, then the command line; and files an operator gets wrong.</summary>
public sealed class ServerConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each has a folder of its own and no file
    /// is left over from another.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("qb-config-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// A null file writes nothing, which leaves the folder without a configuration and the defaults
    /// in force. Environment variables come from the dictionary instead of the process, and one
    /// that is missing reads as null.
    /// </summary>
    ServerConfig Resolve(string? file, string[] args, Dictionary<string, string>? env = null)
    {
        if (file is not null) File.WriteAllText(Path.Combine(dir, ServerConfig.FileName), file);
        return ServerArgs.Parse(args).Resolve(dir, name => env?.GetValueOrDefault(name));
    }

    /// <summary>
    /// Holds a comment and trailing commas on purpose, since both must be accepted. Its cluster
    /// section is complete, with an address for redis, a long enough key and a fixed port, because
    /// resolving would otherwise refuse the file.
    /// </summary>
    const string File1 = """
        {
          // operators comment their files
          "port": 30100,
          "bind": "127.0.0.1",
          "region": "us-east",
          "limits": { "callsPerSecond": 90, "silenceTimeoutSeconds": 20 },
          "rooms": { "seatsPerAddress": 2 },
          "metrics": { "port": 30101 },
          "logging": { "level": "warning" },
          "cluster": { "enabled": true, "clustering": "redis", "redis": "10.0.0.5:6379", "ticketKey": "0123456789abcdef0123456789abcdef" },
        }
        """;

    /// <summary>
    /// Each row gives the file, the arguments, a function that picks one value from the result, and
    /// what it should be. Some rows join two values into one string so that a single comparison
    /// covers both.
    /// </summary>
    public static TheoryData<string?, string[], Func<ServerConfig, object?>, object?> Precedence => new()
    {
        // no file: built-in defaults, and the old command line keeps its meaning
        { null, [], c => c.Port, 27015 },
        { null, [], c => c.Metrics.Port, null },
        { null, [], c => c.Metrics.Bind, "127.0.0.1" },
        { null, ["--port", "30200", "--bind", "127.0.0.1"], c => $"{c.Bind}:{c.Port}", "127.0.0.1:30200" },
        { null, ["--calls-per-second", "5", "--states-per-second", "7"], c => $"{c.Limits.CallsPerSecond}/{c.Limits.StatesPerSecond}", "5/7" },
        { null, ["--exempt-loopback", "--no-referee"], c => $"{c.ExemptLoopback}/{c.Referee}", "True/False" },
        { null, ["--region", "ap-1"], c => c.Region, "ap-1" },
        { null, [], c => c.Record, null },
        { """{ "record": "demos" }""", [], c => c.Record, "demos" },
        { """{ "record": "demos" }""", ["--record", "elsewhere"], c => c.Record, "elsewhere" },
        // the file over the defaults, keys it leaves out keep theirs
        { File1, [], c => c.Port, 30100 },
        { File1, [], c => c.Limits.CallsPerSecond, 90 },
        { File1, [], c => c.Limits.StatesPerSecond, 30 },
        { File1, [], c => c.Rooms.SeatsPerAddress, 2 },
        { File1, [], c => c.LogLevel.ToString(), "Warning" },
        { File1, [], c => c.Cluster.TicketKeySource, "file" },
        // the command line over the file
        { File1, ["--port", "30300"], c => c.Port, 30300 },
        { File1, ["--calls-per-second", "10"], c => c.Limits.CallsPerSecond, 10 },
        { File1, ["--metrics-port", "30102", "--metrics-bind", "0.0.0.0"], c => $"{c.Metrics.Bind}:{c.Metrics.Port}", "0.0.0.0:30102" },
        { File1, ["--log-level", "Debug"], c => c.LogLevel.ToString(), "Debug" },
        { File1, ["--region", "eu"], c => c.Region, "eu" },
    };

    [Theory]
    [MemberData(nameof(Precedence))]
    public void Later_sources_override_earlier_ones(string? file, string[] args, Func<ServerConfig, object?> read, object? expected)
        => Assert.Equal(expected, read(Resolve(file, args)));

    [Fact]
    public void The_ticket_key_comes_from_the_environment_unless_the_file_has_one_and_is_never_shown()
    {
        // Longer than the 32 characters a ticket key needs, so it passes validation.
        const string key = "environment-key-environment-key-0123";
        var env = new Dictionary<string, string> { [ServerConfig.TicketKeyVariable] = key };
        var c = Resolve("""{ "cluster": { "enabled": true } }""", [], env);
        Assert.Equal(key, c.Cluster.TicketKey);
        Assert.Equal("environment", c.Cluster.TicketKeySource);
        // The summary names where the key came from but must not contain the key itself.
        Assert.DoesNotContain(key, c.Summary());
        Assert.Contains("ticket key set (environment)", c.Summary());

        // Both sources now hold a key, and the file's wins. The environment only fills the gap
        // when the file has none.
        var fromFile = Resolve(File1, [], env);
        Assert.Equal("0123456789abcdef0123456789abcdef", fromFile.Cluster.TicketKey);
        Assert.DoesNotContain(fromFile.Cluster.TicketKey!, fromFile.Summary());
    }

    [Fact]
    public void A_named_file_is_read_instead_of_the_default_one_and_must_exist()
    {
        // The default file exists too, with another port, so a result of 30301 shows that the
        // named file was read in its place.
        File.WriteAllText(Path.Combine(dir, ServerConfig.FileName), """{ "port": 30300 }""");
        string other = Path.Combine(dir, "other.json");
        File.WriteAllText(other, """{ "port": 30301 }""");
        Assert.Equal(30301, ServerArgs.Parse(["--config", other]).Resolve(dir, _ => null).Port);
        // A missing named file is an error even though the default file is there; falling back
        // quietly would start the server with settings nobody asked for.
        var e = Assert.Throws<ConfigException>(() => ServerArgs.Parse(["--config", Path.Combine(dir, "missing.json")]).Resolve(dir, _ => null));
        Assert.Contains("missing.json: cannot read it", e.Message);
    }

    /// <summary>
    /// The last column is a fragment the message must contain, not the whole text. The row with
    /// three bad values expects three lines in one message, so checking has to go on past the first
    /// problem.
    /// </summary>
    public static TheoryData<string?, string[], string> Refused => new()
    {
        { """{ "prot": 1 }""", [], "line 1: unknown key 'prot'" },
        { "{\n  \"limits\": {\n    \"callsPerSecnd\": 5 } }", [], "line 3: unknown key 'limits.callsPerSecnd'" },
        { """{ "metrics": { "port": 1, "path": "/x" } }""", [], "unknown key 'metrics.path'" },
        { """{ "port": "27015" }""", [], "'port' has the wrong type of value" },
        { """{ "limits": { "joinsPerMinute": 1.5 } }""", [], "'limits.joinsPerMinute' has the wrong type of value" },
        { """{ "port": 1 """, [], "not valid JSON" },
        { "[1, 2]", [], "wrong type of value" },
        { "null", [], "expected an object" },
        { """{ "limits": null }""", [], "may be left out but not set to null" },
        { """{ "port": 70000, "bind": "localhost", "region": "eu west" }""", [], "'port' must be from 0 to 65535, not 70000\n'bind' must be an IP address, not 'localhost'\n'region' must be a code" },
        { """{ "limits": { "callsPerSecond": 0 } }""", [], "'limits.callsPerSecond' must be from 1" },
        { """{ "logging": { "level": "loud" } }""", [], "'logging.level' must be one of Trace, Debug" },
        { """{ "logging": { "level": "3" } }""", [], "'logging.level' must be one of" },
        { """{ "cluster": { "clustering": "zookeeper" } }""", [], "'cluster.clustering' must be \"localhost\" or \"redis\"" },
        { """{ "cluster": { "enabled": true, "clustering": "redis", "ticketKey": "0123456789abcdef0123456789abcdef" } }""", [], "'cluster.redis' must be host:port" },
        { """{ "cluster": { "enabled": true } }""", [], "the cluster needs a ticket key" },
        { """{ "port": 0, "cluster": { "enabled": true, "ticketKey": "0123456789abcdef0123456789abcdef" } }""", [], "'port' must be a fixed port in a cluster" },
        { null, ["--cluster-id", "no spaces"], "'cluster.clusterId' must be up to 64 letters" },
        { null, ["--public-host", "two words"], "'cluster.publicHost' must be a host name or address" },
        { """{ "cluster": { "enabled": true, "ticketKey": "short" } }""", [], "ticket key must have at least 32 characters" },
        { null, ["--port"], "--port needs a value" },
        { null, ["--port", "abc"], "--port: bad number 'abc'" },
        { null, ["--prt", "1"], "unknown option '--prt'" },
        { null, ["--metrics-bind", "nowhere"], "'metrics.bind' must be an IP address" },
        { """{ "record": " " }""", [], "'record' must name a folder" },
        { null, ["--record"], "--record needs a value" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_files_and_options_are_refused_with_a_message_naming_the_problem(string? file, string[] args, string message)
    {
        var e = Assert.Throws<ConfigException>(() => Resolve(file, args));
        Assert.Contains(message, e.Message);
        // Messages that give a line number must start with the file's path, so an operator knows
        // which file to open.
        if (file is not null && message.StartsWith("line", StringComparison.Ordinal)) Assert.StartsWith(Path.Combine(dir, ServerConfig.FileName), e.Message);
    }
}

/// <summary>The example configuration the README shows is one the server accepts, with the values it shows.</summary>
public class ReadmeConfigExampleTests
{
    [Fact]
    public void The_documented_example_file_is_accepted_as_written()
    {
        // Climbs from the folder of the test binaries until it finds the solution file, whose
        // folder also holds the README. At the top of the disk the parent is null, which ends the
        // loop and fails the check below.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Quellburn.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string readme = File.ReadAllText(Path.Combine(dir, "README.md"));
        // Takes the first fenced json block, so a different json block placed before the example
        // would be tested instead.
        int start = readme.IndexOf("```json\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README shows no example configuration");
        // Moves past the opening fence; the next fence after this point closes the example.
        start += "```json\n".Length;
        string json = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];

        var config = ServerConfig.Parse(json, "README example");
        // Parsing alone does not settle whether the values are acceptable, so validation is called
        // separately and must list no problem.
        Assert.Empty(config.Validate());
        // The two values show that the example's own settings were read, so they have to change
        // together with the README.
        Assert.Equal(9464, config.Metrics.Port);
        Assert.Equal(4, config.Loops);
    }
}
