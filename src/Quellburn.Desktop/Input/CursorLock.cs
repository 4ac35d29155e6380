namespace Quellburn.Desktop.Input;

/// <summary>
/// When the window holds the cursor for mouse look: while the game wants it locked, until Escape frees
/// it; then a click takes it back (and that click is swallowed, so it does not also fire).
/// </summary>
public sealed class CursorLock
{
    bool releasedByUser;

    public bool Captured { get; private set; }

    /// <summary>Returns whether a left click of this frame is consumed by re-locking.</summary>
    public bool Step(bool gameWantsLock, bool escapePressed, bool clickPressed, bool focused)
    {
        bool swallow = false;
        if (!gameWantsLock)
        {
            releasedByUser = false;
            Captured = false;
            return false;
        }
        if (Captured && (escapePressed || !focused))
        {
            Captured = false;
            releasedByUser = true;
        }
        else if (!Captured && focused)
        {
            if (!releasedByUser) Captured = true;
            else if (clickPressed)
            {
                Captured = true;
                releasedByUser = false;
                swallow = true;
            }
        }
        return swallow;
    }
}
