using System.Diagnostics;
using Quellburn.Engine;
using Quellburn.Game;
using Raylib_cs;

namespace Quellburn.Desktop;

/// <summary>The system's ways to open a web address, reach the clipboard and find the user's folders.</summary>
public static class SystemOpener
{
    /// <summary>The system browser opener, or null where none exists (the game then shows the address to copy).</summary>
    public static Action<string>? Find()
    {
        if (OperatingSystem.IsLinux() && !OnPath("xdg-open")) return null;
        return Open;
    }

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    static void Open(string url)
    {
        // Only web addresses reach the shell: a file path or a program name could run something.
        if (!Config.IsWebAddress(url)) return;
        try
        {
            var start = OperatingSystem.IsLinux() ? new ProcessStartInfo("xdg-open") : new ProcessStartInfo(url) { UseShellExecute = true };
            if (OperatingSystem.IsLinux()) start.ArgumentList.Add(url);
            using var _ = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Console.WriteLine($"Could not open {url}: {ex.Message}");
        }
    }

    /// <summary>The share's folders and clipboard.</summary>
    public static void SetUpSharing(PeerContext ctx)
    {
        var share = NativeShare.Of(ctx);
        share.dataFolder = DataFolder();
        share.picturesFolder = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures, Environment.SpecialFolderOption.DoNotVerify);
        share.clipboard = text =>
        {
            Raylib.SetClipboardText(text);
            return true;
        };
    }

    /// <summary>The user's data folder for the game (on Linux under XDG_DATA_HOME or ~/.local/share).</summary>
    public static string DataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "quellburn");
    }
}
