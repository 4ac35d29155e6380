using Quellburn.Game;

namespace Quellburn.Desktop;

/// <summary>Runs a whole bot match without a window and prints its result.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        if (options.Map.Length > 0 && !MapLoader.ShippedMaps().Contains(options.Map))
        {
            Console.Error.WriteLine($"unknown map '{options.Map}'; maps: {string.Join(", ", MapLoader.ShippedMaps())}");
            return 2;
        }
        int peers = options.Bots is int bots and > 0 ? Math.Max(options.Peers, bots) : options.Peers;
        int seed = 1;
        int at = options.Extra.ToList().IndexOf("--seed");
        if (at >= 0 && (at + 1 >= options.Extra.Count || !int.TryParse(options.Extra[at + 1], out seed)))
        {
            Console.Error.WriteLine("--seed needs a whole number");
            return 2;
        }
        var result = HeadlessMatch.Run(new HeadlessOptions(peers, options.Mode, options.Map, options.Seconds, seed), Console.Out);
        return result.Peers.Count > 0 ? 0 : 1;
    }
}
