using System.Numerics;

namespace Quellburn.Engine;

public enum EventType { MouseDown, MouseUp, MouseMove, MouseDrag, KeyDown, KeyUp, ScrollWheel, Repaint, Layout, Used, Ignore }

/// <summary>
/// The GUI event being handled by the current GUI pass. Positions are in GUI space (origin top-left,
/// y down), already relative to the innermost group or window.
/// </summary>
public sealed class Event
{
    public EventType type { get; set; }
    public Vector2 mousePosition { get; set; }
    public Vector2 delta { get; set; }
    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public int button { get; set; }
    public KeyCode keyCode { get; set; }
    public char character { get; set; }
    public bool shift { get; set; }

    /// <summary>The event the current peer's GUI pass is handling.</summary>
    public static Event current => GuiState.Current.CurrentEvent;

    public bool isMouse => type is EventType.MouseDown or EventType.MouseUp or EventType.MouseMove or EventType.MouseDrag or EventType.ScrollWheel;
    public bool isKey => type is EventType.KeyDown or EventType.KeyUp;

    /// <summary>Marks the event as handled so no later control reacts to it.</summary>
    public void Use()
    {
        if (type is not EventType.Repaint and not EventType.Layout) type = EventType.Used;
    }

    internal Event Copy() => new()
    {
        type = type, mousePosition = mousePosition, delta = delta, button = button,
        keyCode = keyCode, character = character, shift = shift,
    };

    public override string ToString() => $"{type} {mousePosition}";
}
