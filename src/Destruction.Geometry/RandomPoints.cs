using System.Numerics;

namespace Destruction.Geometry;

/// <summary>
/// Random draws the geometry needs, from a caller's <see cref="Random"/> so that runs repeat under a
/// seed. Any other source of points uniformly inside the unit ball serves as well.
/// </summary>
public static class RandomPoints
{
    /// <summary>A point uniformly distributed inside the unit ball (rejection from the cube).</summary>
    public static Vector3 InsideUnitSphere(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var p = new Vector3(
                random.NextSingle() * 2f - 1f,
                random.NextSingle() * 2f - 1f,
                random.NextSingle() * 2f - 1f);
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A sampler bound to <paramref name="random"/>, made once and reused.</summary>
    public static Func<Vector3> UnitSphereSampler(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return () => InsideUnitSphere(random);
    }
}
