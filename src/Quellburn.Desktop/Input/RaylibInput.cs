using System.Numerics;
using Quellburn.Engine;
using Raylib_cs;

namespace Quellburn.Desktop.Input;

/// <summary>
/// Feeds the window's keyboard, mouse and touch events into the peer's input state, before each frame.
/// Pointer and touch positions are real pixels from the bottom-left corner.
/// </summary>
public sealed class RaylibInput
{
    readonly TouchTracker touches = new();
    readonly CursorLock cursorLock = new();
    readonly List<(int, Vector2)> contacts = new();
    bool swallowLeftUntilRelease;

    public void Poll(PeerContext ctx)
    {
        var input = ctx.Input;
        int height = Raylib.GetScreenHeight();

        var cursor = ctx.Get<CursorState>();
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        bool wasCaptured = cursorLock.Captured;
        if (cursorLock.Step(cursor.Locked, escape, click, Raylib.IsWindowFocused())) swallowLeftUntilRelease = true;
        if (cursorLock.Captured != wasCaptured)
        {
            if (cursorLock.Captured) Raylib.DisableCursor();
            else Raylib.EnableCursor();
        }
        cursor.Captured = cursorLock.Captured;

        foreach (var (raylibKey, code) in KeyMap.FromRaylib)
        {
            var key = (KeyboardKey)raylibKey;
            if (Raylib.IsKeyPressed(key)) input.ReportKey(code, true);
            if (Raylib.IsKeyReleased(key)) input.ReportKey(code, false);
        }
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (b == 0 && swallowLeftUntilRelease)
            {
                if (Raylib.IsMouseButtonReleased(button) || !Raylib.IsMouseButtonDown(button)) swallowLeftUntilRelease = false;
                continue;
            }
            if (Raylib.IsMouseButtonPressed(button)) input.ReportKey(KeyMap.MouseButton(b), true);
            if (Raylib.IsMouseButtonReleased(button)) input.ReportKey(KeyMap.MouseButton(b), false);
        }

        var mouse = Raylib.GetMousePosition();
        var pointer = new Vector2(mouse.X, height - mouse.Y);
        input.ReportPointer(pointer);
        var delta = Raylib.GetMouseDelta();
        if (delta != Vector2.Zero) input.ReportPointerDelta(new Vector2(delta.X, -delta.Y));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ReportScroll(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.ReportText(char.ConvertFromUtf32(c));

        contacts.Clear();
        bool leftDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        int count = Raylib.GetTouchPointCount();
        // On desktops the library mirrors the held left button as one touch point: that is the mouse, not a finger.
        bool mouseMirror = count == 1 && leftDown && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), mouse) < 1f;
        var real = new List<(int, Vector2)>();
        if (!mouseMirror)
            for (int i = 0; i < count; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                real.Add((Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        var mode = Quellburn.Game.TouchMode.Of(ctx);
        if (real.Count > 0) mode.TouchScreenSeen = true;
        contacts.AddRange(Contacts(real, mode.MouseAsFinger, leftDown && !cursorLock.Captured && !swallowLeftUntilRelease, pointer));
        foreach (var t in touches.Update(contacts)) input.ReportTouch(t);
    }

    /// <summary>
    /// The fingers of this frame: the window's real touch points, or else, with the touch option, the
    /// held left button as finger 0 (a plain desktop keeps its mouse a mouse).
    /// </summary>
    public static IReadOnlyList<(int Id, Vector2 Position)> Contacts(IReadOnlyList<(int Id, Vector2 Position)> real, bool mouseAsFinger, bool mouseHeld, Vector2 pointer)
    {
        if (real.Count > 0) return real;
        return mouseAsFinger && mouseHeld ? [(0, pointer)] : [];
    }
}
