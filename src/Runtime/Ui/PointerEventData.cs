using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>What a pointer event tells its handlers.</summary>
public sealed class PointerEventData
{
    /// <summary>The mouse pointer.</summary>
    public const int MousePointerId = -1;

    /// <summary>Enter pressing the focused button (out of the way of the ids of presses made by code).</summary>
    public const int KeyboardPointerId = int.MinValue;

    /// <summary>-1 for the mouse, a touch's finger id, or below -1 for a press made by code, a script or Enter.</summary>
    public int PointerId { get; init; }

    /// <summary>Pixels from the top left of the screen.</summary>
    public Vector2 Position { get; init; }

    /// <summary>The object that took the press (the one with the handler).</summary>
    public SceneObject? PressTarget { get; init; }

    /// <summary>The topmost widget under the pointer when the event fired, if any.</summary>
    public SceneObject? Hit { get; init; }
}
