using System.Globalization;
using System.Net;
using Quellburn.Net.Server;

namespace Quellburn.Server;

/// <summary>Command line of the dedicated relay.</summary>
public sealed record ServerArgs(int Port, IPAddress Bind, int CallsPerSecond, int StatesPerSecond, bool ExemptLoopback, bool Help, bool NoReferee = false, string Region = RelayServerOptions.DefaultRegion)
{
    public const string Usage = "usage: Quellburn.Server [--port N] [--bind ADDRESS] [--calls-per-second N] [--states-per-second N] [--exempt-loopback] [--no-referee] [--region CODE]";

    public static ServerArgs Parse(string[] args)
    {
        var defaults = new RelayServerOptions();
        var result = new ServerArgs(EmbeddedRelay.DefaultPort, IPAddress.Any, defaults.MaxCallsPerSecond, defaults.MaxStateRecordsPerSecond, false, false);
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            int Number(int min, int max)
            {
                string v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
                    ? n : throw new FormatException($"bad number '{v}'");
            }
            result = args[i] switch
            {
                "--port" => result with { Port = Number(0, 65535) },
                "--bind" => result with { Bind = IPAddress.TryParse(Value(), out var a) ? a : throw new FormatException("bad address") },
                "--calls-per-second" => result with { CallsPerSecond = Number(1, 100000) },
                "--states-per-second" => result with { StatesPerSecond = Number(1, 100000) },
                "--exempt-loopback" => result with { ExemptLoopback = true },
                "--no-referee" => result with { NoReferee = true },
                "--region" => result with { Region = RelayServerOptions.IsRegionCode(Value()) ? args[i] : throw new FormatException("--region needs a code of letters, digits and '-'") },
                "-h" or "--help" => result with { Help = true },
                _ => throw new FormatException($"unknown option '{args[i]}'"),
            };
        }
        return result;
    }
}
