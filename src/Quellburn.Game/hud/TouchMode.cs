using Quellburn.Engine;

namespace Quellburn.Game;

/// <summary>
/// Whether this peer plays with the on-screen touch controls. A phone always does; a desktop hides them
/// (they cover the view and the keyboard and mouse do their work) until a real finger touches the screen,
/// unless the command line asks for the mouse to act as one finger, or the player turns them on.
/// </summary>
public sealed class TouchMode
{
    /// <summary>Stored preference: 1 shows the touch controls on a desktop.</summary>
    public const string PrefsKey = "TouchControls";

    /// <summary>Set by a desktop window: the controls stay hidden unless one of the reasons below holds.</summary>
    public bool HideWithoutTouchScreen { get; set; }

    /// <summary>The mouse is one finger (the desktop's touch option): the cursor is never captured.</summary>
    public bool MouseAsFinger { get; set; }

    /// <summary>A real touch point was reported by the window.</summary>
    public bool TouchScreenSeen { get; set; }

    public static TouchMode Of(PeerContext ctx) => ctx.Get<TouchMode>();

    /// <summary>The touch buttons and stick are drawn on <paramref name="ctx"/>.</summary>
    public static bool ControlsShown(PeerContext ctx)
    {
        var m = ctx.Find<TouchMode>();
        return m is null || !m.HideWithoutTouchScreen || m.MouseAsFinger || m.TouchScreenSeen || ctx.Prefs.GetInt(PrefsKey) == 1;
    }
}
