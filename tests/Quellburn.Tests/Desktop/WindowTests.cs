/*
 * Runs the built desktop program in a process of its own and judges it by its exit code, its
 * output and the pixels of the screenshot it writes. Shoot makes a temporary folder, has
 * RunDesktop start the program found by DesktopProgram, and turns the file into a Picture through
 * Read before the folder is deleted. The tests then look for broad signs, such as average colours,
 * counts of matching pixels and their centres, rather than comparing whole pictures. WindowFact
 * skips them where there is no display.
 */
using System.Diagnostics;
using Quellburn.Desktop;
using Raylib_cs;

namespace Quellburn.Tests.Desktop;

/// <summary>A test that needs a real window; skipped where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xUnit report the test as skipped; left unset, the test runs.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DesktopHost.HasDisplay) Skip = "no display (set DISPLAY, for example by running under a virtual X server)";
    }
}

/// <summary>Runs the built desktop program for a screenshot and reads the picture back.</summary>
public class WindowTests
{
    /// <summary>
    /// Pixels holds Width * Height colours row by row from the top, so in a picture 1000 wide At(3,
    /// 2) reads index 2003.
    /// </summary>
    sealed record Picture(int Width, int Height, (byte R, byte G, byte B)[] Pixels)
    {
        public (byte R, byte G, byte B) At(int x, int y) => Pixels[y * Width + x];

        /// <summary>Average colour of the rows from <paramref name="y0"/> to <paramref name="y1"/> (top-left origin), in [0, 1].</summary>
        public (float R, float G, float B) Average(int y0, int y1)
        {
            // Row y1 is left out. The band must hold at least one row, because with n at 0 the
            // division gives NaN.
            double r = 0, g = 0, b = 0;
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < Width; x++, n++)
                {
                    var p = At(x, y);
                    r += p.R; g += p.G; b += p.B;
                }
            return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
        }

        /// <summary>Centre of the pixels matching <paramref name="match"/>, and how many there are.</summary>
        public (float X, float Y, int Count) Centroid(Func<(byte R, byte G, byte B), bool> match)
        {
            double sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                    if (match(At(x, y))) { sx += x; sy += y; n++; }
            // Without a match the centre is (0, 0), which looks like the top-left corner, so
            // callers have to check Count before they use the position.
            return n == 0 ? (0, 0, 0) : ((float)(sx / n), (float)(sy / n), n);
        }
    }

    /// <summary>
    /// Takes one screenshot and returns it. The caller's arguments follow the defaults, and both a
    /// non-zero exit code and a missing file fail the test with a message.
    /// </summary>
    static Picture Shoot(params string[] extra)
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellburn-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            var (code, output) = RunDesktop(dir, new[] { "--screenshot", shot, "--frames", "20" }.Concat(extra));
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            // The picture is copied into memory here, so it stays usable after the finally block
            // has deleted the file.
            return Read(shot);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code without judging it, so that a test can also expect a failure. The
    /// output is standard output followed by standard error, not interleaved by time.
    /// </summary>
    static (int ExitCode, string Output) RunDesktop(string workingDirectory, IEnumerable<string> args)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable, so the child runs
        // on the same host; without it, dotnet is looked up on the PATH.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(DesktopProgram());
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading starts before the wait, because a child that fills a pipe nobody reads would
        // stop and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // Assert.Fail throws, so a run that was killed never returns an exit code.
            process.Kill(entireProcessTree: true);
            Assert.Fail("the desktop program did not finish");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    static Picture Read(string path)
    {
        // Raylib reports a file it can't load as an empty image, not as an exception, hence the
        // size check. The image lives in native memory and has to be unloaded even when that check
        // fails.
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot is not a readable picture");
            var pixels = new (byte, byte, byte)[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * image.Width + x] = (c.R, c.G, c.B);
                }
            return new Picture(image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>The desktop program built next to this test run (same configuration).</summary>
    internal static string DesktopProgram()
    {
        // The test's own output folder ends in configuration and framework: from bin/Debug/X come
        // the configuration Debug and the framework X, which are then used for the desktop
        // program's path.
        var here = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        // Climbs until a folder holds the solution file. Past the top of the drive Parent is null,
        // which the assertion below reports.
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Quellburn.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string configuration = here.Parent?.Name ?? "Debug";
        string framework = here.Name;
        string dll = Path.Combine(root.FullName, "src", "Quellburn.Desktop", "bin", configuration, framework, "Quellburn.Desktop.dll");
        Assert.True(File.Exists(dll), $"desktop program not built at {dll}");
        return dll;
    }

    [WindowFact]
    public void ScreenshotOfTheArenaShowsSkyAboveGroundInManyColours()
    {
        var pic = Shoot("--demo", "arena");
        Assert.Equal((1000, 562), (pic.Width, pic.Height));
        // The shift keeps the top four bits of each channel, so 200 and 207 both become 12 and
        // slight shading doesn't count as a new colour.
        int distinct = pic.Pixels.Select(p => (p.R >> 4, p.G >> 4, p.B >> 4)).Distinct().Count();
        Assert.True(distinct >= 24, $"only {distinct} distinct colours");

        // The top tenth against the bottom fifth: at a height of 562 these are rows 0 to 55 and
        // 449 to 561.
        var sky = pic.Average(0, pic.Height / 10);
        Assert.True(sky.B > sky.R + 0.1f && sky.B > 0.6f, $"top of the picture is not sky: {sky}");
        var ground = pic.Average(pic.Height * 8 / 10, pic.Height);
        Assert.False(ground.B > ground.R + 0.1f, $"bottom of the picture looks like sky: {ground}");
        // Sums the differences of the three channels, so 0 means equal and 3 is black against
        // white.
        float difference = MathF.Abs(sky.R - ground.R) + MathF.Abs(sky.G - ground.G) + MathF.Abs(sky.B - ground.B);
        Assert.True(difference > 0.3f, $"sky {sky} and ground {ground} are alike");
    }

    [WindowFact]
    public void A_match_with_bots_shows_the_first_person_view_and_the_hud()
    {
        // The relay has to outlive the child process, since its room count is read after the
        // program has quit.
        using var relay = Quellburn.Net.Server.UdpRelayHost.TryStart(0, System.Net.IPAddress.Loopback, Quellburn.Game.GameRelayOptions.Create())!;
        // The picture is taken 1.5 s after the spawn, inside the spawn protection: bots that bought a
        // weapon cannot have killed the player yet, however slowly a loaded machine draws the frames.
        var pic = Shoot("--server", $"127.0.0.1:{relay.Port}", "--bots", "3", "--team", "1", "--frames", "100000", "--input", "match; wait 6.5; quit");
        int distinct = pic.Pixels.Select(p => (p.R >> 4, p.G >> 4, p.B >> 4)).Distinct().Count();
        Assert.True(distinct >= 24, $"only {distinct} distinct colours");
        // Health bottom-left and ammunition bottom-right in the HUD's yellow, the clock green in the top banner.
        bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 180 && p.B < 140;
        bool Green((byte R, byte G, byte B) p) => p.G > 150 && p.R < 140 && p.B < 140;
        // Counts matching pixels in a rectangle whose right and bottom edges are left out; it must
        // lie inside the picture.
        int Count(Func<(byte R, byte G, byte B), bool> match, int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(pic.At(x, y))) n++;
            return n;
        }
        // In a picture of 1000 x 562 this covers columns 10 to 129 and rows 522 to 553. The
        // right-hand and middle areas below are also measured from the picture's size.
        Assert.True(Count(Yellow, 10, 130, pic.Height - 40, pic.Height - 8) > 30, "no health");
        Assert.True(Count(Yellow, pic.Width - 170, pic.Width - 5, pic.Height - 40, pic.Height - 8) > 30, "no ammunition");
        Assert.True(Count(Green, pic.Width / 2 - 80, pic.Width / 2 + 40, 5, 40) > 30, "no clock");
        Assert.True(relay.Server.RoomCount == 1, "the clients did not meet in one room");
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithoutACrash()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quellburn-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Nothing can be created below a plain file, so the write fails whatever permissions
            // the user has.
            File.WriteAllText(Path.Combine(dir, "blocker"), "a file where a folder should be");
            // Shoot can't be used here, as it fails the test on a non-zero exit code.
            var (code, output) = RunDesktop(dir, ["--screenshot", Path.Combine(dir, "blocker", "shot.png"), "--frames", "3"]);
            Assert.Equal(1, code);
            Assert.Contains("could not write the screenshot", output);
            Assert.DoesNotContain("Unhandled exception", output);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [WindowFact]
    public void AxesLandOnTheirSidesAndTheWeaponCameraDrawsOverTheWorld()
    {
        var pic = Shoot("--demo", "axes");
        // The limits keep the four colours apart: red needs blue below 60 and magenta needs it
        // above 200, so no pixel counts for both.
        var red = pic.Centroid(p => p.R > 200 && p.G < 60 && p.B < 60);
        var blue = pic.Centroid(p => p.B > 200 && p.R < 60 && p.G < 60);
        var green = pic.Centroid(p => p.G > 200 && p.R < 60 && p.B < 60);
        var magenta = pic.Centroid(p => p.R > 200 && p.B > 200 && p.G < 60);
        // The counts come first because a missing box has its centre at (0, 0), and a missing blue
        // box would then pass as being on the left.
        Assert.True(red.Count > 500 && blue.Count > 500 && green.Count > 500, $"boxes missing: {red.Count} {blue.Count} {green.Count}");
        Assert.True(red.X > pic.Width * 0.55f, "+x is not on the right");
        Assert.True(blue.X < pic.Width * 0.45f, "-x is not on the left");
        // Picture rows grow downwards, so the higher box has the smaller Y.
        Assert.True(green.Y < red.Y - 50, "+y is not up");
        Assert.True(magenta.Count > 200, "the weapon camera's model is hidden by the world");
        Assert.True(magenta.X > pic.Width / 2f && magenta.Y > pic.Height / 2f, "the weapon camera's model is out of place");
    }
}
