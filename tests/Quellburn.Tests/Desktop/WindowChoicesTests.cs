/*
 * Checks how WindowChoices turns the choices on the options page into calls on a window, without
 * opening one. The test clicks through a lobby made by LobbyRig, then calls Apply through the
 * local Frame and compares the calls that RecordingWindow noted since the last look. Stored
 * preferences are read beside them, so a choice must reach both the window and the store. The
 * steps build on each other: each starts from the mode, size and cap that the ones before it left.
 */
using System.Numerics;
using Quellburn.Desktop;
using Quellburn.Engine;
using Quellburn.Game;
using Quellburn.Tests.Lobby;

namespace Quellburn.Tests.Desktop;

public class WindowChoicesTests
{
    /// <summary>A window that only records what it was asked, and keeps its full-screen flag and size as a real one would.</summary>
    sealed class RecordingWindow : IWindowSettings
    {
        /// <summary>
        /// Calls in the order they arrived, as short texts; the order matters when a mode change
        /// needs several calls.
        /// </summary>
        public readonly List<string> Calls = new();
        public bool IsFullscreen { get; private set; }
        public (int Width, int Height) WindowSize { get; private set; } = (1000, 562);
        public (int Width, int Height) MonitorSize => (2560, 1440);
        public void SetWindowSize(int width, int height) { WindowSize = (width, height); Calls.Add($"size {width}x{height}"); }
        public void ToggleFullscreen() { IsFullscreen = !IsFullscreen; Calls.Add("fullscreen"); }
        public void ToggleBorderless() => Calls.Add("borderless");
        public void SetVSync(bool on) => Calls.Add(on ? "vsync on" : "vsync off");
        public void SetTargetFps(int fps) => Calls.Add($"fps {fps}");

        /// <summary>
        /// Hands over the calls since the last Take. The list is copied before Clear, as the caller
        /// would otherwise get the emptied one.
        /// </summary>
        public List<string> Take()
        {
            var taken = Calls.ToList();
            Calls.Clear();
            return taken;
        }
    }

    [Fact]
    public void The_display_page_choices_reach_the_window_once_each_and_are_stored()
    {
        var rig = new LobbyRig();
        var ctx = rig.Start("alice", prepare: c => LobbyRig.StoredProfile(c));
        var window = new RecordingWindow();
        var choices = new WindowChoices(window, unlocked: false, vSyncAtOpen: true);
        // What the desktop does at the start of every frame.
        List<string> Frame()
        {
            choices.Apply(ctx.Screen);
            return window.Take();
        }
        // Only the cap is sent: the window opened with sync on, which is also the choice at this
        // point. The second frame has nothing new to send.
        Assert.Equal(["fps 60"], Frame());
        Assert.Empty(Frame());

        rig.ClickText(ctx, "Options");
        rig.ClickText(ctx, "More...");
        rig.ClickText(ctx, "Display");
        // The "<" and ">" of a selector row sit at fixed places along its label.
        void Step(string row, bool forward)
        {
            // The label must be drawn, so the Display page has to be open. The click lands 487 to
            // the right of the label's left edge for ">" and 249 for "<", at half the label's
            // height, converted to screen coordinates.
            var label = ctx.Get<UiOutput>().Gui.FindText(row) ?? throw new InvalidOperationException($"'{row}' is not drawn");
            rig.Click(ctx, label.ToScreen(new Vector2(label.Rect.x + (forward ? 487 : 249), label.Rect.center.Y)));
        }
        // A missing key reads as -1, since 0 is a real stored value for sync off and for no cap.
        int Stored(string key) => ctx.Prefs.GetInt(key, -1);

        Step("Window mode", forward: true);
        Assert.Equal(["borderless"], Frame());
        Assert.Equal((int)WindowMode.Borderless, Stored(PlayerOptions.WindowModeKey));

        Step("Window mode", forward: true);
        // Borderless is a toggle, so the same call that entered it leaves it. The monitor's size
        // is set before the switch to full screen.
        Assert.Equal(["borderless", "size 2560x1440", "fullscreen"], Frame());
        Assert.Equal((int)WindowMode.Fullscreen, Stored(PlayerOptions.WindowModeKey));

        // Back to a window: the size it had before it left.
        Step("Window mode", forward: false);
        // Two steps go by before one frame, so the window sees only the change from full screen to
        // windowed and no borderless call in between.
        Step("Window mode", forward: false);
        Assert.Equal(["fullscreen", "size 1000x562"], Frame());
        Assert.Equal((int)WindowMode.Windowed, Stored(PlayerOptions.WindowModeKey));

        Step("Window size", forward: true);
        Assert.Equal(["size 1024x576"], Frame());
        Assert.Equal((1024, 576), (Stored(PlayerOptions.WidthKey), Stored(PlayerOptions.HeightKey)));
        Step("Window size", forward: true);
        Assert.Equal(["size 1280x720"], Frame());

        rig.ClickText(ctx, "Vertical sync");
        Assert.Equal(["vsync off"], Frame());
        Assert.Equal(0, Stored(PlayerOptions.VSyncKey));

        Step("Frame cap", forward: true);
        Assert.Equal(["fps 120"], Frame());
        Assert.Equal(120, Stored(PlayerOptions.FrameCapKey));
        Step("Frame cap", forward: true);
        // The cap passes another value between 120 and 0 without a frame, so only the last choice
        // reaches the window.
        Step("Frame cap", forward: true);
        Assert.Equal(["fps 0"], Frame());
        Assert.Equal(0, Stored(PlayerOptions.FrameCapKey));
        Assert.Contains("Unlimited", LobbyRig.Texts(ctx));
        Assert.Empty(Frame());

        // Full screen with a chosen size: leaving it sets the chosen size again.
        Step("Window mode", forward: true);
        Step("Window mode", forward: true);
        // The calls for entering full screen are thrown away, so that the check below sees only
        // those for leaving it.
        Frame();
        Step("Window mode", forward: false);
        Step("Window mode", forward: false);
        Assert.Equal(["fullscreen", "size 1280x720"], Frame());

        // The benchmark's window keeps no cap and no sync, whatever is chosen.
        var bench = new RecordingWindow();
        var unlocked = new WindowChoices(bench, unlocked: true, vSyncAtOpen: false);
        unlocked.Apply(ctx.Screen);
        // Sync was already off when this window opened, so the cap of 0 is the only call.
        Assert.Equal(["fps 0"], bench.Take());
    }
}
