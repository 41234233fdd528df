using Busline.Platform;

namespace Busline.Desktop.Host;

/// <summary>
/// Pauses the game while the window is in the background: minimised, or without focus after it had
/// it. A paused frame moves no clock (game time, routines, tweens and delayed calls all wait) and takes
/// no input; the lives timer reads the wall clock and so keeps real time. Auto-play and timed runs
/// never pause: they are watched, not played.
/// </summary>
public sealed class FocusPause
{
    private readonly bool exempt;
    private bool hadFocus;

    public FocusPause(bool exempt) => this.exempt = exempt;

    public bool paused { get; private set; }

    /// <summary>Raised with the new state when the game pauses or resumes.</summary>
    public event Action<bool>? Changed;

    /// <summary>
    /// Takes this frame's window state. A window that never had focus (a virtual screen without a window
    /// manager gives none) does not pause for the lack of it.
    /// </summary>
    public bool Observe(bool focused, bool minimised)
    {
        if (focused) hadFocus = true;
        bool now = !exempt && (minimised || (hadFocus && !focused));
        if (now != paused)
        {
            paused = now;
            Changed?.Invoke(now);
        }
        return paused;
    }

    /// <summary>One frame of the game: a full step, or a held frame while paused.</summary>
    public void Step(float realDelta, IReadOnlyList<Touch> touches, IEnumerable<string>? keys)
    {
        if (paused) FrameLoop.Hold();
        else FrameLoop.Step(realDelta, touches, keys);
    }
}
