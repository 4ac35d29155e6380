using System.Diagnostics;
using Quellburn.Desktop.Input;
using Quellburn.Desktop.Rendering;
using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop;

/// <summary>
/// The window and its frame loop for one peer. Each loop turn: the real window size goes into the
/// peer's screen, the window's input into its input state, the back-ends' <c>BeforeFrame</c>, then the
/// peer's frame, whose draw moment clears the window and draws the 3D scene and the back-ends'
/// overlays; the GUI passes (the peer's GUI hooks) draw into the same picture; its present moment
/// shows it. The window is process-wide; everything of the game stays in the peer context.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    readonly RaylibInput input = new();
    readonly Action drawHook;
    readonly Action presentHook;
    bool drawing;
    readonly WindowChoices windowChoices;
    bool screenshotFailed;

    DesktopHost(PeerContext ctx, DesktopOptions options, bool unlocked)
    {
        Context = ctx;
        this.options = options;
        Unlocked = unlocked;
        // The window opens with vertical sync unless unlocked.
        windowChoices = new WindowChoices(new RaylibWindowSettings(), unlocked, vSyncAtOpen: !unlocked);
        Renderer = new SceneRenderer();
        drawHook = Draw;
        presentHook = Present;
        ctx.Hooks.Draw.Insert(0, drawHook);
        ctx.Hooks.Present.Add(presentHook);
    }

    public PeerContext Context { get; }
    public SceneRenderer Renderer { get; }
    /// <summary>Another peer whose 3D scene is drawn in place of this one's this frame (a replay), or null.</summary>
    public Func<PeerContext?>? SceneInstead { get; set; }
    // A replay's scene has its own static batches: drawing it with the main renderer would rebuild both each swap.
    SceneRenderer? otherRenderer;
    readonly MotionBlurPass blur = new();
    /// <summary>Canvas, GUI and audio back-ends, called at their moments of every frame, in list order.</summary>
    public List<IDesktopBackend> Backends { get; } = new();
    /// <summary>No frame-rate cap and no vertical sync (the benchmark).</summary>
    public bool Unlocked { get; }
    public int FrameIndex { get; private set; }
    /// <summary>Seconds of real time each completed frame took.</summary>
    public List<double> FrameSeconds { get; } = new();
    /// <summary>Seconds each frame spent issuing the 3D scene, and showing the picture (waits for the GPU).</summary>
    public List<(double Render, double Present)> PhaseSeconds { get; } = new();
    double renderSeconds;

    bool stopRequested;

    /// <summary>Ends the run after the current frame (the frame is still drawn and shown).</summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>Called after each loop turn with the frame index; return false to stop.</summary>
    public Func<int, bool>? AfterEachFrame { get; set; }

    /// <summary>Opens the window; null (with a message) when no display is available.</summary>
    public static DesktopHost? Open(PeerContext ctx, DesktopOptions options, bool unlocked = false)
    {
        // The window library does not survive a failed start on every platform: check first.
        if (!HasDisplay)
        {
            Console.Error.WriteLine("Quellburn: no display to open a window on (DISPLAY is not set)");
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!unlocked) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Quellburn");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Quellburn: no window could be opened (is a display available?)");
            return null;
        }
        // Escape belongs to the game (it frees the cursor); only closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        var host = new DesktopHost(ctx, options, unlocked);
        host.UpdateScreen();
        return host;
    }

    /// <summary>False on a Linux desktop session without an X or Wayland display.</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Runs until the window closes, or for the screenshot's frames. Returns the exit code.</summary>
    public int Run()
    {
        foreach (var b in Backends.ToArray()) Guard("Load", () => b.Load(this));
        int? frameLimit = options.ScreenshotPath is null ? null : options.Frames;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose())
        {
            if (frameLimit is { } limit && FrameIndex >= limit) break;
            double now = clock.Elapsed.TotalSeconds;
            float dt = FrameIndex == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            RunFrame(dt);
            FrameSeconds.Add(clock.Elapsed.TotalSeconds - now);
            FrameIndex++;
            if (AfterEachFrame is { } after && !after(FrameIndex)) break;
            if (stopRequested) break;
        }
        return screenshotFailed ? 1 : 0;
    }

    void RunFrame(float dt)
    {
        UpdateScreen();
        input.Poll(Context);
        foreach (var b in Backends) Guard("BeforeFrame", () => b.BeforeFrame(dt));
        try { Context.Frame(dt); }
        catch (Exception ex) { Context.Log.Write($"Frame failed: {ex.GetType().Name}: {ex.Message}"); }
        // A failure inside the frame must not leave the picture half begun.
        if (drawing) Present();
        foreach (var b in Backends) Guard("AfterFrame", () => b.AfterFrame(dt));
    }

    void UpdateScreen()
    {
        var screen = Context.Screen;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        screen.width = w;
        screen.height = h;
        screen.fullScreen = Raylib.IsWindowFullscreen();
        Context.Get<DisplayState>().Update(w, h, screen.RequestedResolution);
        // The player's window choices, applied the frame after they change.
        windowChoices.Apply(screen);
    }

    void Draw()
    {
        if (!drawing)
        {
            Raylib.BeginDrawing();
            drawing = true;
        }
        var settings = Context.Get<RenderSettings>();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(settings.skyHorizon));
        long start = Stopwatch.GetTimestamp();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        try
        {
            blur.Draw(MotionBlurPass.Amount(Context), w, h, () =>
            {
                Raylib.ClearBackground(SceneRenderer.ToRaylib(settings.skyHorizon));
                if (SceneInstead?.Invoke() is { } other && other != Context) (otherRenderer ??= new SceneRenderer()).Render(other, w, h);
                else Renderer.Render(Context, w, h);
            });
        }
        catch (Exception ex) { Context.Log.Write($"Render failed: {ex.GetType().Name}: {ex.Message}"); }
        renderSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        foreach (var b in Backends) Guard("DrawOverlay", b.DrawOverlay);
    }

    void Present()
    {
        if (!drawing) return;
        foreach (var b in Backends) Guard("BeforePresent", b.BeforePresent);
        // A scripted run that ends early still leaves its picture: the last frame it showed.
        bool last = FrameIndex == options.Frames - 1 || (stopRequested && FrameIndex < options.Frames - 1);
        if (options.ScreenshotPath is { } path && last && !SaveScreenshot(path)) screenshotFailed = true;
        var capture = Context.Get<ScreenCapture>();
        while (capture.TryTake(out var requested)) capture.Report(requested, SaveScreenshot(requested));
        long start = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        drawing = false;
        PhaseSeconds.Add((renderSeconds, Stopwatch.GetElapsedTime(start).TotalSeconds));
    }

    /// <summary>Saves the picture drawn so far as a PNG; false (with a message) when it cannot be written.</summary>
    bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, full)) return true;
            Console.Error.WriteLine($"Quellburn: could not write the screenshot '{path}'");
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quellburn: could not write the screenshot '{path}': {ex.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    void Guard(string moment, Action action)
    {
        try { action(); }
        catch (Exception ex) { Context.Log.Write($"Desktop back-end failed in {moment}: {ex.GetType().Name}: {ex.Message}"); }
    }

    public void Dispose()
    {
        foreach (var b in Backends) Guard("Unload", b.Unload);
        Context.Hooks.Draw.Remove(drawHook);
        Context.Hooks.Present.Remove(presentHook);
        Renderer.Dispose();
        otherRenderer?.Dispose();
        blur.Dispose();
        Raylib.CloseWindow();
    }
}
