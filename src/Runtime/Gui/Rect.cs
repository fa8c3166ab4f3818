using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>A rectangle in pixels: x, y of its top-left corner (y grows downward), width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));

    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Rect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>Shrunk by <paramref name="left"/>, <paramref name="top"/>, <paramref name="right"/>, <paramref name="bottom"/>; never negative in size.</summary>
    public Rect Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, MathF.Max(0f, Width - left - right), MathF.Max(0f, Height - top - bottom));
}
