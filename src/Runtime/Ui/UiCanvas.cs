using System.Numerics;

namespace Ridgeflip.Runtime;

/// <summary>
/// A screen-space root for widgets. Widgets below it draw in its order; a canvas with a higher
/// <see cref="SortOrder"/> draws, and takes pointers, above one with a lower order.
/// </summary>
/// <remarks>
/// The reference screen is scaled to the real one by the geometric mean of the width and height ratios,
/// so a screen of another shape keeps widgets in proportion and anchors take up the difference.
/// </remarks>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceSize = new(1280f, 720f);

    public int SortOrder { get; set; }

    public Vector2 ReferenceSize { get; set; } = DefaultReferenceSize;
}
