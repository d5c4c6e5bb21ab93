namespace Hoseline.Desktop.Input;

/// <summary>
/// Turns the window's state into the application's pause and resume: minimizing, or losing the focus once the
/// window had it, pauses; coming back resumes. Without a window manager a window may never get the focus; that
/// is not a pause.
/// </summary>
internal sealed class AppFocus
{
    private bool _focusSeen;

    public bool Paused { get; private set; }

    /// <summary>Takes this frame's window state; returns the new pause state when it changed, else null.</summary>
    public bool? Update(bool minimized, bool focused)
    {
        _focusSeen |= focused;
        bool away = minimized || (_focusSeen && !focused);
        if (away == Paused) return null;
        Paused = away;
        return away;
    }
}
