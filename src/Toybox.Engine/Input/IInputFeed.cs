namespace Toybox.Engine;

/// <summary>A source of input that stands in for the player: it fills a frame's input instead of the platform.</summary>
public interface IInputFeed
{
    /// <summary>Fills this frame's input (it starts empty). Use a <see cref="PointerTouchTracker"/> to act as the pointer.</summary>
    void Feed(World world, InputState input);
}
