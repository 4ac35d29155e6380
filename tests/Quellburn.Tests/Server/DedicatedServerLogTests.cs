/*
 * Starts a real dedicated server with a logging provider that keeps each line in memory, then
 * checks categories, levels and texts. A notice sent through the admin console makes the relay
 * write a line of its own. The lines are examined after the server and the logger factory have
 * been disposed, so the one about stopping is among them.
 */
using Microsoft.Extensions.Logging;
using Quellburn.Server;

namespace Quellburn.Tests.Server;

/// <summary>The server's lines, the relay's own among them, go through the logging providers with a category and level.</summary>
public class DedicatedServerLogTests
{
    /// <summary>
    /// A logging provider that stores lines instead of writing them, each with the category its
    /// logger was created for.
    /// </summary>
    sealed class Capture : ILoggerProvider
    {
        /// <summary>
        /// A concurrent queue, since the server may log from its own threads while the test is
        /// running.
        /// </summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(string Category, LogLevel Level, string Text)> Lines = new();
        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
        public void Dispose() { }

        sealed class Logger(Capture owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => true;
            /// <summary>
            /// The formatter turns the state into the final text, so the checks see what a real
            /// provider would print.
            /// </summary>
            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
                => owner.Lines.Enqueue((category, logLevel, formatter(state, exception)));
        }
    }

    [Fact]
    public async Task Relay_lines_reach_the_logger_factory_under_their_own_category_and_the_ticket_key_never_does()
    {
        const string key = "ticket-key-that-must-never-be-logged-0123";
        // Port 0 lets the system pick a free port, so only the start of the listening line can be
        // compared.
        var config = ServerArgs.Parse(["--port", "0", "--loops", "1", "--no-referee", "--bind", "127.0.0.1"]).Resolve(Path.GetTempPath(), _ => null);
        // Set directly on the resolved configuration, so the server holds a known key that can be
        // searched for in what it writes.
        config.Cluster.TicketKey = key;
        var capture = new Capture();
        // Disposal runs in reverse order: the server stops first, while the factory can still take
        // its last lines.
        using (var loggers = LoggerFactory.Create(b => b.AddProvider(capture)))
        using (var server = DedicatedServer.Start(config, loggers))
        {
            Assert.NotNull(server);
            var console = new AdminConsole(server.Hosts.Select(h => h.Server).ToList(), config.Summary, () => { });
            Assert.Equal("told 0 players", await console.Execute("say maintenance at noon"));
            Assert.DoesNotContain(key, await console.Execute("status"));
        }
        Assert.Contains(capture.Lines, l => l.Category == "Quellburn.Server" && l.Level == LogLevel.Information && l.Text.StartsWith("Quellburn relay listening on 127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.Category == "Quellburn.Relay" && l.Level == LogLevel.Information && l.Text == "server notice to 0 players: maintenance at noon");
        Assert.Contains(capture.Lines, l => l.Category == "Quellburn.Server" && l.Text.StartsWith("stopping:", StringComparison.Ordinal));
        // Searches the captured lines of all categories and levels, the start and stop lines
        // included.
        Assert.DoesNotContain(capture.Lines, l => l.Text.Contains(key, StringComparison.Ordinal));
    }
}
