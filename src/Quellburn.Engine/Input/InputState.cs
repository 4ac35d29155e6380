using System.Numerics;

namespace Quellburn.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are screen pixels with the origin bottom-left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// Input of one peer for the current frame. A back-end (the desktop window, a bot, a test) reports
/// events between frames; "down" and "up" hold for exactly the frame after the event.
/// </summary>
public sealed class InputState
{
    readonly HashSet<KeyCode> held = new();
    readonly HashSet<KeyCode> down = new();
    readonly HashSet<KeyCode> up = new();
    readonly HashSet<KeyCode> pendingDown = new();
    readonly HashSet<KeyCode> pendingUp = new();
    readonly List<Touch> touches = new();
    readonly List<Touch> pendingTouches = new();
    Vector2 pendingMouseDelta;
    float pendingScroll;

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 mousePosition { get; private set; }
    /// <summary>Pointer movement since the last frame in pixels (x right, y up).</summary>
    public Vector2 mouseDelta { get; private set; }
    public float mouseScroll { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string inputString { get; private set; } = "";
    string pendingText = "";

    public bool GetKey(KeyCode key) => held.Contains(key);
    public bool GetKeyDown(KeyCode key) => down.Contains(key);
    public bool GetKeyUp(KeyCode key) => up.Contains(key);
    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);
    public bool anyKeyDown => down.Count > 0;

    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];
    public IReadOnlyList<Touch> Touches => touches;

    // ---- reported by the back-end between frames ----

    public void ReportKey(KeyCode key, bool pressed)
    {
        if (pressed) { pendingDown.Add(key); pendingUp.Remove(key); }
        else pendingUp.Add(key);
    }

    public void ReportPointer(Vector2 position) => mousePosition = position;
    public void ReportPointerDelta(Vector2 delta) => pendingMouseDelta += delta;
    public void ReportScroll(float amount) => pendingScroll += amount;
    public void ReportText(string text) => pendingText += text;
    public void ReportTouch(Touch touch) => pendingTouches.Add(touch);

    internal void BeginFrame()
    {
        foreach (var k in pendingDown)
            if (held.Add(k)) down.Add(k);
        foreach (var k in pendingUp)
            if (held.Remove(k) || pendingDown.Contains(k)) up.Add(k);
        pendingDown.Clear();
        pendingUp.Clear();
        mouseDelta = pendingMouseDelta;
        pendingMouseDelta = Vector2.Zero;
        mouseScroll = pendingScroll;
        pendingScroll = 0;
        inputString = pendingText;
        pendingText = "";
        touches.Clear();
        touches.AddRange(pendingTouches);
        pendingTouches.Clear();
    }

    internal void EndFrame()
    {
        down.Clear();
        up.Clear();
    }
}
