/*
 * Covers the steps between raw window input and what the game reads: key codes, touches, cursor
 * capture and the scale from window pixels to GUI units. Contacts gathers the points of one frame,
 * and TouchTracker compares them with the previous frame to find phases and movement. TouchTracker
 * and CursorLock remember earlier calls, so the order of the calls inside their tests is part of
 * what is tested. Each test makes its own instance.
 */
using System.Numerics;
using Quellburn.Desktop.Input;
using Quellburn.Engine;

namespace Quellburn.Tests.Desktop;

public class InputBackendTests
{
    // The seventeen default bindings of the game (fire, aim, weapons 3/2/1, reload, WASD, crouch, shift, jump, buy, use, chats).
    static readonly int[] DefaultBindings = { 323, 324, 51, 50, 49, 114, 119, 115, 97, 100, 99, 304, 32, 98, 102, 116, 121 };

    [Fact]
    public void EveryBoundKeyIsReportedFromTheWindow()
    {
        // Everything the window can report: the mapped keyboard keys plus three mouse buttons. A
        // default binding outside this set could not be triggered by the player.
        var reachable = KeyMap.FromRaylib.Values.ToHashSet();
        for (int b = 0; b < 3; b++) reachable.Add(KeyMap.MouseButton(b));
        foreach (int code in DefaultBindings) Assert.Contains((KeyCode)code, reachable);
        foreach (var k in new[] { KeyCode.Escape, KeyCode.Tab, KeyCode.Return, KeyCode.Backspace, KeyCode.LeftArrow, KeyCode.Delete })
            Assert.Contains(k, reachable);
        // No two window keys may share a key code, or one could hide the state of the other.
        Assert.Equal(KeyMap.FromRaylib.Count, KeyMap.FromRaylib.Values.Distinct().Count());
        Assert.Equal(KeyCode.Mouse1, KeyMap.MouseButton(1));
    }

    [Theory]
    [InlineData(false, true, false, false)] // a plain desktop: the held mouse is a mouse
    [InlineData(true, true, false, true)]   // the touch option: the held mouse is finger 0
    [InlineData(true, false, false, false)]
    [InlineData(false, false, true, true)]  // real touch points are always fingers
    [InlineData(true, true, true, true)]
    public void Only_real_touch_points_or_the_mouse_under_the_touch_option_are_fingers(bool mouseAsFinger, bool held, bool realPoint, bool finger)
    {
        var pointer = new Vector2(10, 20);
        (int, Vector2)[] real = realPoint ? [(5, new Vector2(300, 200))] : [];
        var contacts = RaylibInput.Contacts(real, mouseAsFinger, held, pointer);
        Assert.Equal(finger, contacts.Count > 0);
        // A real point keeps its own id and comes first, even when the mouse is also held under
        // the touch option. Only without one does the mouse appear, as finger 0.
        if (realPoint) Assert.Equal(5, contacts[0].Id);
        else if (finger) Assert.Equal((0, pointer), contacts[0]);
    }

    [Fact]
    public void ContactsBecomeTouchesWithPhases()
    {
        var tracker = new TouchTracker();
        var a = new Vector2(10, 20);
        // A finger seen for the first time has no earlier position, so its movement is zero.
        Assert.Equal([new Touch(0, a, Vector2.Zero, TouchPhase.Began)], tracker.Update([(0, a)]));
        Assert.Equal([new Touch(0, a, Vector2.Zero, TouchPhase.Stationary)], tracker.Update([(0, a)]));
        var b = new Vector2(15, 18);
        var moved = tracker.Update([(0, b), (7, new Vector2(300, 40))]);
        // The movement is the new position minus the last one: (15, 18) - (10, 20) = (5, -2).
        Assert.Equal(new Touch(0, b, new Vector2(5, -2), TouchPhase.Moved), moved[0]);
        Assert.Equal((7, TouchPhase.Began), (moved[1].fingerId, moved[1].phase));
        var lifted = tracker.Update([(7, new Vector2(300, 40))]);
        // Finger 0 is absent from this update, so the tracker itself must report the end, at the
        // last position it remembered.
        Assert.Contains(new Touch(0, b, Vector2.Zero, TouchPhase.Ended), lifted);
        Assert.Contains(lifted, t => t.fingerId == 7 && t.phase == TouchPhase.Stationary);
        // The end is reported for one update only; after that the finger is forgotten.
        Assert.DoesNotContain(tracker.Update([(7, new Vector2(300, 40))]), t => t.fingerId == 0);
    }

    [Fact]
    public void EscapeFreesTheCursorAndOnlyAClickTheGameWantsTakesItBack()
    {
        var lockState = new CursorLock();
        // The first capture needs no click. The result is false because Step returns true only for
        // a click that takes the cursor back.
        Assert.False(lockState.Step(gameWantsLock: true, escapePressed: false, clickPressed: false, focused: true));
        Assert.True(lockState.Captured);

        lockState.Step(true, escapePressed: true, clickPressed: false, focused: true);
        Assert.False(lockState.Captured);
        // Escape is no longer pressed and the game still wants the lock, yet the cursor stays free
        // until a click.
        lockState.Step(true, false, false, true);
        Assert.False(lockState.Captured);

        Assert.True(lockState.Step(true, false, clickPressed: true, focused: true));
        Assert.True(lockState.Captured);

        lockState.Step(gameWantsLock: false, false, false, true);
        Assert.False(lockState.Captured);
        // A click while the game does not want the lock, as in a menu, neither captures nor counts
        // as a recapture.
        Assert.False(lockState.Step(false, false, clickPressed: true, focused: true));
        Assert.False(lockState.Captured);
    }

    [Fact]
    public void LosingFocusReleasesTheCursorUntilAClick()
    {
        var lockState = new CursorLock();
        lockState.Step(true, false, false, true);
        lockState.Step(true, false, false, focused: false);
        Assert.False(lockState.Captured);
        // Regaining focus is not enough, just as after Escape; the next click takes the cursor
        // back.
        lockState.Step(true, false, false, true);
        Assert.False(lockState.Captured);
        Assert.True(lockState.Step(true, false, true, true));
    }

    /// <summary>
    /// Each axis has its own scale, window size over requested size: 1280 / 1000 = 1.28 but 720 /
    /// 562 = 1.2811.
    /// </summary>
    [Theory]
    [InlineData(1000, 562, 1000, 562, 1f, 1f)]
    [InlineData(1280, 720, 1000, 562, 1.28f, 1.2811f)]
    [InlineData(562, 1000, 562, 1000, 1f, 1f)]
    [InlineData(2000, 1124, 1000, 562, 2f, 2f)]
    public void GuiScaleMapsTheRequestedScreenOntoTheWindow(int realW, int realH, int reqW, int reqH, float sx, float sy)
    {
        var display = new DisplayState();
        display.Update(realW, realH, (reqW, reqH, true));
        Assert.Equal(sx, display.GuiScale.X, 3);
        Assert.Equal(sy, display.GuiScale.Y, 3);
        // Going to GUI units divides by the scale, so x = 640 in a 1280 wide window becomes 640 /
        // 1.28 = 500, half of the requested width.
        var gui = display.ToGui(new Vector2(realW / 2f, realH / 4f));
        Assert.Equal(reqW / 2f, gui.X, 2);
        Assert.Equal(reqH / 4f, gui.Y, 2);
    }

    [Fact]
    public void WithoutARequestGuiUnitsArePixels()
    {
        var display = new DisplayState();
        display.Update(1280, 720, null);
        Assert.Equal(Vector2.One, display.GuiScale);
        // Sizes of zero or less are raised to 1 and the scale stays at one, so later divisions by
        // either have a usable number.
        display.Update(0, -5, (0, 0, false));
        Assert.Equal((1, 1, Vector2.One), (display.RealWidth, display.RealHeight, display.GuiScale));
    }
}
