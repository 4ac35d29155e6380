using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Quellburn.Server;

/// <summary>
/// The dedicated relay. Reads <c>quellburn-server.json</c> from the working directory (or the file given with
/// <c>--config</c>); command-line options override the file. Every room gets a referee peer as its master
/// unless referees are turned off. <c>--help</c> lists the options.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ServerArgs parsed;
        ServerConfig config;
        string directory = Directory.GetCurrentDirectory();
        try
        {
            parsed = ServerArgs.Parse(args);
            if (parsed.Help)
            {
                Console.WriteLine(ServerArgs.Usage);
                return 0;
            }
            config = parsed.Resolve(directory, Environment.GetEnvironmentVariable);
        }
        catch (ConfigException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Quellburn.Server --help lists the options");
            return 2;
        }

        // Latency matters more than memory here: no blocking full collections while serving.
        System.Runtime.GCSettings.LatencyMode = System.Runtime.GCLatencyMode.SustainedLowLatency;
        using var loggers = CreateLoggers(config.LogLevel);
        var log = loggers.CreateLogger("Quellburn.Server");
        log.Info($"configuration from {parsed.Source(directory)}: {config.Summary()}");
        using var server = DedicatedServer.Start(config, loggers);
        if (server is null) return 1;

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.Set();
        });
        if (config.Console.Enabled)
        {
            var console = new AdminConsole(server.Hosts.Select(h => h.Server).ToList(), () => $"up {(int)server.Up.TotalHours}h{server.Up.Minutes:00}m, {config.Summary()}", stop.Set);
            var consoleLog = loggers.CreateLogger("Quellburn.Console");
            new Thread(() => console.Run(Console.In, Console.Out, consoleLog.Info)) { IsBackground = true, Name = "admin console" }.Start();
            log.Info("admin console on standard input ('help' lists the commands); Ctrl-C or 'quit' stops");
        }
        else log.Info("Ctrl-C stops");
        stop.Wait();
        return 0;
    }

    /// <summary>One line per event with a UTC timestamp; colours only on a terminal.</summary>
    public static ILoggerFactory CreateLoggers(LogLevel level) => LoggerFactory.Create(b => b
        .SetMinimumLevel(level)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd HH:mm:ss.fff ";
            o.ColorBehavior = LoggerColorBehavior.Default;
        }));
}
