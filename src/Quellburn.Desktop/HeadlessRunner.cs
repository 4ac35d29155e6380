namespace Quellburn.Desktop;

/// <summary>Runs peers without a window (bots, soak runs); the match runner plugs in here.</summary>
public static class HeadlessRunner
{
    public static int Run(DesktopOptions options)
    {
        Console.Error.WriteLine("headless runner not available yet");
        _ = options;
        return 1;
    }
}
