/*
 * Runs the built desktop program as a child process against a relay on the loopback address,
 * clicks a menu icon through scripted input and checks the picture files left behind. The child
 * gets a temporary home and ends by its own script; only then does the test compare the picture in
 * the data folder with the copy in Pictures and with the path in the log. WindowTests supplies the
 * program's path, and WindowFact skips the test where there is no display.
 */
using System.Diagnostics;
using Quellburn.Net.Server;

namespace Quellburn.Tests.Desktop;

public class ShareWindowTests
{
    [WindowFact]
    public void The_share_icon_saves_a_real_picture_of_the_window_and_copies_it_to_pictures()
    {
        string home = Path.Combine(Path.GetTempPath(), "quellburn-share-" + Guid.NewGuid().ToString("N"));
        // This creates home as well, which the child needs as its working directory.
        Directory.CreateDirectory(Path.Combine(home, "Pictures"));
        // Port 0 lets the system pick a free port, so the real one is read back from relay.Port.
        using var relay = UdpRelayHost.TryStart(0, System.Net.IPAddress.Loopback, new RelayServerOptions())!;
        try
        {
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = home, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            // A home of its own: the preferences, the data folder and Pictures all land in it.
            start.Environment["HOME"] = home;
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
            start.ArgumentList.Add(WindowTests.DesktopProgram());
            // The share icon of the main menu, in the default 1000 x 562 window.
            foreach (var a in new[] { "--server", $"127.0.0.1:{relay.Port}", "--name", "Sharer", "--no-splash", "--frames", "100000",
                         "--input", "wait 1; click 430 476; wait 0.5; quit" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both pipes are read while the child runs: a full pipe would block it, and the wait
            // below would run out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("the desktop program did not finish");
            }
            string log = output.Result + errors.Result;
            string saved = Path.Combine(home, ".local", "share", "quellburn", "screenshot.png");
            Assert.True(File.Exists(saved), "no screenshot in the data folder: " + log);
            var bytes = File.ReadAllBytes(saved);
            Assert.True(bytes.Length > 1000, $"only {bytes.Length} bytes");
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            var copy = Assert.Single(Directory.GetFiles(Path.Combine(home, "Pictures"), "Quellburn-*.png"));
            Assert.Equal(bytes, File.ReadAllBytes(copy));
            Assert.Contains("Share: screenshot saved to " + copy, log);
        }
        finally
        {
            // A folder that is still in use must not turn the test's result into an IOException.
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }
}
