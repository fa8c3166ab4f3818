using Destruction.Geometry;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// Breaks a box-shaped object (a unit cube scaled by its world scale) into the Voronoi cells of the seeds
/// scattered around the impact: each cell starts as the whole box and is cut by the bisector planes
/// towards the other seeds, nearest first, until no farther seed can reach it.
/// </summary>
/// <remarks>
/// Needs, on the same object, a <see cref="Trigger"/>, a <see cref="Rigidbody"/> and a box collider.
/// The seeds of a break are in the object's local coordinates (unscaled) while the box spans world
/// lengths, so along an enlarged axis they lie nearer the centre than the hit point itself.
/// </remarks>
[AuthoringName("Destruction/Box Fracture")]
public sealed class BoxFracture : BaseFracture
{
    protected override ConvexShape CreateShape() => ConvexShape.Box(Transform.LossyScale);
}
