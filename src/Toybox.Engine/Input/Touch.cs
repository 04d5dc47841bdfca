namespace Toybox.Engine;

/// <summary>Phase of a touch in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down in this frame.</summary>
    Began,

    /// <summary>The finger moved in this frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted in this frame.</summary>
    Ended,

    /// <summary>The platform stopped tracking the finger.</summary>
    Canceled,
}

/// <summary>One touch in the current frame. Screen positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vec2 Position);

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space,
    Enter,
    Escape,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    F11,
}
