using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A widget's rectangle on the screen, laid out in a 1280 x 720 reference screen and scaled to the real one.
/// </summary>
/// <remarks>
/// Coordinates are reference pixels with y growing downward; anchors and pivot are fractions with (0, 0) at
/// the top left. The anchors mark two points of the parent rectangle (the nearest <see cref="UiRect"/>
/// above, or the whole screen); the size is the span between them plus <see cref="SizeDelta"/>, and the
/// pivot sits at <see cref="AnchoredPosition"/> from the pivot's place between the anchors. So equal
/// anchors give a fixed-size box placed relative to one point, and anchors (0, 0) and (1, 1) with a zero
/// size delta stretch over the parent. The object's local scale (x, y) scales the rectangle about its
/// pivot, children included: a panel tweened to scale 0 has no area and takes no pointer.
/// </remarks>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in reference pixels (y down).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the span between the anchors, in reference pixels.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>A rectangle of <paramref name="size"/> with its centre at <paramref name="center"/> from the parent's top left.</summary>
    public void SetTopLeftBox(Vector2 center, Vector2 size)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.Zero;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = center;
        SizeDelta = size;
    }

    /// <summary>Stretches over the parent rectangle.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }
}
