using System.Numerics;
using Busline.Platform;

namespace Busline.Desktop.Host;

/// <summary>
/// Turns the left mouse button into touch 0: Began on the first frame it is down, Moved or
/// Stationary while it stays down, Ended on the first frame it is up again (at the pointer's
/// position then). Raylib reports the button's state per frame, so that state is all this needs.
/// </summary>
public sealed class MouseTouch
{
    private bool down;
    private bool endNext;
    private Vector2 last;

    /// <summary>
    /// Feeds one frame: whether the button is down, the pointer in window pixels, and whether the button went
    /// down since the last frame (a click quicker than a frame is down and up again before it is sampled; it
    /// still begins this frame and ends the next). Returns this frame's touch, if any.
    /// </summary>
    public Touch? Sample(bool isDown, Vector2 position, bool pressedSinceLastFrame = false)
    {
        TouchPhase phase;
        if (endNext)
        {
            endNext = false;
            down = false;
            return new Touch { fingerId = 0, phase = TouchPhase.Ended, position = last };
        }
        if (isDown && !down) phase = TouchPhase.Began;
        else if (!isDown && down) phase = TouchPhase.Ended;
        else if (isDown) phase = (position - last).LengthSquared() > 0.01f ? TouchPhase.Moved : TouchPhase.Stationary;
        else if (pressedSinceLastFrame)
        {
            endNext = true;
            down = true;
            last = position;
            return new Touch { fingerId = 0, phase = TouchPhase.Began, position = position };
        }
        else return null;
        down = isDown;
        last = position;
        return new Touch { fingerId = 0, phase = phase, position = position };
    }

    /// <summary>True while the button is held.</summary>
    public bool active => down;
}
