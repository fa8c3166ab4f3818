using System.Numerics;

namespace Destruction.Standard;

/// <summary>Anything that can be broken at a point with a strength.</summary>
public interface IDestructable
{
    /// <summary>
    /// Breaks the object with the impact at <paramref name="point"/> (world space); a fracture uses
    /// <paramref name="force"/> as the radius of the cloud of seed points around the impact.
    /// </summary>
    void Destroy(Vector3 point, float force);
}
