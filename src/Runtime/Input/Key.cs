namespace Ridgeflip.Runtime;

/// <summary>Keys the game and the scripts name.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    Space,
    Escape,
    Enter,
    Backspace,
    Tab,
    LeftShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public enum ScreenOrientation
{
    LandscapeLeft,
    LandscapeRight,
    Portrait,
    PortraitUpsideDown,
}

/// <summary>One finger on the screen; positions in pixels from the bottom left, as touch screens report them.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
