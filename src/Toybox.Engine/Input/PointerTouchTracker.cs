namespace Toybox.Engine;

/// <summary>
/// Turns the mouse into finger 0: Began in the frame of the press, Moved when the position changed
/// while held, Stationary otherwise, Ended in the frame of the release. Shared by every platform.
/// </summary>
public sealed class PointerTouchTracker
{
    private bool wasHeld;
    private Vec2 lastPosition;

    /// <summary>Finger id the pointer's touch carries.</summary>
    public int FingerId { get; init; }

    /// <summary>Feeds this frame's pointer into <paramref name="input"/>: button 0 state and, while involved, a touch.</summary>
    public void Feed(InputState input, Vec2 position, bool present, bool held)
    {
        input.SetPointer(position, present);
        var down = held && !wasHeld;
        var up = !held && wasHeld;
        input.SetButton(0, down, held, up);
        if (down)
        {
            input.AddTouch(new Touch(FingerId, TouchPhase.Began, position));
        }
        else if (held)
        {
            input.AddTouch(new Touch(FingerId, position != lastPosition ? TouchPhase.Moved : TouchPhase.Stationary, position));
        }
        else if (up)
        {
            input.AddTouch(new Touch(FingerId, TouchPhase.Ended, position));
        }

        wasHeld = held;
        lastPosition = position;
    }
}
