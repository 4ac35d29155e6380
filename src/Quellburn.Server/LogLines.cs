using Microsoft.Extensions.Logging;

namespace Quellburn.Server;

/// <summary>The server's lines are plain sentences: written whole, built only when their level is on.</summary>
public static class LogLines
{
    public static void Line(this ILogger log, LogLevel level, string text)
    {
        if (log.IsEnabled(level)) log.Log(level, "{Line}", text);
    }

    public static void Info(this ILogger log, string text) => log.Line(LogLevel.Information, text);
    public static void Error(this ILogger log, string text) => log.Line(LogLevel.Error, text);
}
