using System.Diagnostics;
using Quellburn.Tests.Desktop;
using Raylib_cs;

namespace Quellburn.Tests.Lobby;

/// <summary>The desktop program started as a newcomer starts it, with its own empty preferences.</summary>
public class LobbyWindowTests
{
    static (byte R, byte G, byte B)[,] Shoot(params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellburn-lobby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            // Preferences live under the configuration folder: a fresh one is a first run.
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            start.Environment["HOME"] = dir;
            start.ArgumentList.Add(DesktopDll());
            // The lobby itself is the subject: no splash before it.
            foreach (var a in args.Concat(new[] { "--no-splash", "--screenshot", shot, "--frames", "20" })) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) { process.Kill(true); Assert.Fail("the desktop program did not finish"); }
            Assert.True(process.ExitCode == 0, output.Result + errors.Result);
            var image = Raylib.LoadImage(shot);
            try
            {
                var px = new (byte, byte, byte)[image.Width, image.Height];
                for (int y = 0; y < image.Height; y++)
                    for (int x = 0; x < image.Width; x++)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        px[x, y] = (c.R, c.G, c.B);
                    }
                return px;
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string DesktopDll()
    {
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quellburn.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        return Path.Combine(root.FullName, "src", "Quellburn.Desktop", "bin", here.Parent?.Name ?? "Debug", here.Name, "Quellburn.Desktop.dll");
    }

    /// <summary>Share of the pixels in the box that are the slate of our windows and buttons (bluish grey, not the orange sky).</summary>
    static float Slate((byte R, byte G, byte B)[,] px, int x0, int y0, int x1, int y1)
    {
        int n = 0, hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
            {
                var p = px[x, y];
                if (p.B >= p.R && p.B > 30 && p.B < 150) hit++;
            }
        return hit / (float)n;
    }

    [WindowFact]
    public void A_first_start_opens_the_lobby_with_the_profile_and_a_known_player_sees_the_main_menu()
    {
        var first = Shoot();
        // The profile window, 310 x 335, centred on 1000 x 562.
        Assert.True(Slate(first, 360, 130, 650, 440) > 0.6f, "no profile window");

        var known = Shoot("--name", "Tester");
        // The four menu buttons in the left column, and no window in the middle.
        Assert.True(Slate(known, 180, 225, 395, 255) > 0.6f, "no Play button");
        Assert.True(Slate(known, 180, 375, 395, 405) > 0.6f, "no Credits button");
        Assert.True(Slate(known, 560, 200, 700, 300) < 0.3f, "a window covers the main menu");
    }

    [WindowFact]
    public void Mode_and_map_on_the_command_line_open_the_creation_form()
    {
        var form = Shoot("--name", "Tester", "--mode", "TDM", "--map", "Kiln");
        // The 750 x 500 browser window, with the map preview's clay colours inside it.
        Assert.True(Slate(form, 140, 60, 300, 300) > 0.6f, "no creation window");
        int clay = 0;
        for (int y = 330; y < 480; y++)
            for (int x = 330; x < 660; x++)
                if (form[x, y].R > form[x, y].B + 40) clay++;
        Assert.True(clay > 20000, $"no Kiln preview ({clay} clay pixels)");
    }

    // ---- a scripted match against a relay of the test's own ----

    /// <summary>
    /// Runs the desktop program on a relay of its own with a scripted session; returns what it printed
    /// and the pictures its <c>shot NAME</c> steps saved, by name.
    /// </summary>
    static (string Output, Dictionary<string, (byte R, byte G, byte B)[,]> Shots) Play(string script, params string[] args)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellburn-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var relay = Quellburn.Net.Server.UdpRelayHost.TryStart(0, System.Net.IPAddress.Loopback, Quellburn.Game.GameRelayOptions.Create()) ?? throw new InvalidOperationException("no relay port");
        try
        {
            var names = new List<string>();
            var steps = script.Split(';').Select(step =>
            {
                var t = step.Trim();
                if (!t.StartsWith("shot ", StringComparison.Ordinal)) return t;
                names.Add(t[5..]);
                return "shot " + Path.Combine(dir, t[5..] + ".png");
            });
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true,
            };
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            start.Environment["HOME"] = dir;
            start.ArgumentList.Add(DesktopDll());
            foreach (var a in args.Concat(new[] { "--server", "127.0.0.1:" + relay.Port, "--input", string.Join("; ", steps) + "; quit" }))
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) { process.Kill(true); Assert.Fail("the desktop program did not finish: " + output.Result); }
            Assert.True(process.ExitCode == 0, output.Result + errors.Result);
            var shots = new Dictionary<string, (byte, byte, byte)[,]>();
            foreach (var name in names)
            {
                string file = Path.Combine(dir, name + ".png");
                Assert.True(File.Exists(file), $"no picture '{name}': {output.Result}");
                var image = Raylib.LoadImage(file);
                try
                {
                    var px = new (byte, byte, byte)[image.Width, image.Height];
                    for (int y = 0; y < image.Height; y++)
                        for (int x = 0; x < image.Width; x++)
                        {
                            var c = Raylib.GetImageColor(image, x, y);
                            px[x, y] = (c.R, c.G, c.B);
                        }
                    shots[name] = px;
                }
                finally { Raylib.UnloadImage(image); }
            }
            return (output.Result, shots);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Share of the pixels in the box in the shop's price green (affordable prices).</summary>
    static float PriceGreen((byte R, byte G, byte B)[,] px, int x0, int y0, int x1, int y1)
    {
        int n = 0, hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
                if (px[x, y] is var p && p.G > 180 && p.R < 120 && p.B < 160) hit++;
        return hit / (float)n;
    }

    static float Dark((byte R, byte G, byte B)[,] px, int x0, int y0, int x1, int y1)
    {
        int n = 0, hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
                if (Math.Max(px[x, y].R, Math.Max(px[x, y].G, px[x, y].B)) < 35) hit++;
        return hit / (float)n;
    }

    [WindowFact]
    public void A_player_opens_the_shop_with_B_and_buys_a_primary_with_clicks()
    {
        // The window is 440 x 420 in the middle of 1000 x 562: its corner at (280, 71). A new player has
        // 1600 $, which no rifle costs as little as, so the purchase is the MP5 of the SMG section.
        var (output, shots) = Play(
            "match; wait 6.5; key B; wait 0.4; shot open; click 365 192; wait 0.3; shot smgs; click 577 285; wait 0.6; shot bought",
            "--name", "Tester", "--team", "1", "--mode", "TDM");
        Assert.True(Slate(shots["open"], 460, 120, 700, 160) > 0.5f, "no buy window after B");
        // The SMG rows: MAC-10 1400 $ and MP5 1500 $ in green, the P-90 and M249 beyond the cash.
        Assert.True(PriceGreen(shots["smgs"], 600, 130, 690, 160) > 0.05f, "the MAC-10's price is not shown as affordable");
        // The MAC-10's picture, drawn from its model: near-black gun metal on the slate row, which has none.
        Assert.True(Dark(shots["smgs"], 480, 105, 630, 180) > 0.05f, "no weapon picture in the first row");
        Assert.True(Dark(shots["smgs"], 640, 112, 700, 128) < 0.01f, "the row itself is dark");
        Assert.Contains("Bought MP5 for 1500 $", output);
        Assert.True(Slate(shots["bought"], 460, 120, 700, 160) < 0.3f, "the buy window stayed open after the purchase");
    }

    /// <summary>Desktop programs started together, each with its own preferences; waits for all and returns their folders.</summary>
    static List<string> RunTogether(params string[][] argSets)
    {
        var dirs = new List<string>();
        var running = new List<(Process P, Task<string> Out, Task<string> Err)>();
        try
        {
            foreach (var args in argSets)
            {
                string dir = Path.Combine(Path.GetTempPath(), "quellburn-lobby-" + Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(dir);
                dirs.Add(dir);
                var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true,
                };
                start.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
                start.Environment["HOME"] = dir;
                start.ArgumentList.Add(DesktopDll());
                foreach (var a in args) start.ArgumentList.Add(a);
                var process = Process.Start(start)!;
                running.Add((process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()));
            }
            foreach (var (process, output, errors) in running)
            {
                if (!process.WaitForExit(TimeSpan.FromMinutes(2))) { process.Kill(true); Assert.Fail("a desktop program did not finish"); }
                Assert.True(process.ExitCode == 0, output.Result + errors.Result);
            }
            return dirs;
        }
        finally
        {
            foreach (var (process, _, _) in running) process.Dispose();
        }
    }

    [WindowFact]
    public void A_chat_line_typed_with_t_reaches_the_other_players_screen_under_their_name()
    {
        using var relay = Quellburn.Net.Server.UdpRelayHost.TryStart(0, System.Net.IPAddress.Loopback, Quellburn.Game.GameRelayOptions.Create())!;
        string server = $"127.0.0.1:{relay.Port}";
        var dirs = RunTogether(
            // Bob watches: what his screen shows 14 s into the match, well inside the line's 25 s.
            ["--server", server, "--name", "Bob", "--mode", "TDM", "--room", "ChatYard", "--team", "1",
                "--input", "match; wait 14; texts bob.txt; shot bob.png; quit"],
            // Alice types once both are in: the All Chat key, the words, Enter.
            ["--server", server, "--name", "Alice", "--mode", "TDM", "--room", "ChatYard", "--team", "1",
                "--input", "match; wait 8; key T; text meet at the bridge; key Return; wait 2; texts alice.txt; quit"]);
        try
        {
            Assert.Equal(1, relay.Server.RoomCount);
            var bob = File.ReadAllLines(Path.Combine(dirs[0], "bob.txt"));
            Assert.Contains(bob, l => l == " Alice : meet at the bridge");
            Assert.DoesNotContain(bob, l => l.StartsWith(" Bob :", StringComparison.Ordinal));
            Assert.Contains(File.ReadAllLines(Path.Combine(dirs[1], "alice.txt")), l => l == " Alice : meet at the bridge");
            Assert.True(File.Exists(Path.Combine(dirs[0], "bob.png")));
        }
        finally
        {
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }
}

