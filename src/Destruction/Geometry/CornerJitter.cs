using System.Numerics;

namespace Destruction.Standard;

/// <summary>
/// The duplicate removal applied to cell corners and their plane indices before the hull. The fracture
/// helpers are expected to call <see cref="DedupWithRandom"/> with the host's unit-sphere sampler and
/// <see cref="DistinctAscending"/> for the plane indices; <see cref="VoronoiCellCutter"/> already does both.
/// </summary>
public static class CornerJitter
{
    /// <summary>Largest distance a stored corner is moved.</summary>
    public const float Radius = 0.0001f;

    /// <summary>
    /// In input order, drops a corner exactly equal to a value already stored and stores every other one
    /// moved by <paramref name="insideUnitSphere"/>() · <see cref="Radius"/>. The stored values are the moved
    /// ones, so a raw repeat almost always survives with its own offset; either way no two outputs
    /// coincide, which the hull needs. <paramref name="stored"/> is scratch space, cleared here; its
    /// comparer decides what counts as equal (exact components by default).
    /// </summary>
    public static void DedupWithRandom(
        IReadOnlyList<Vector3> input,
        List<Vector3> output,
        HashSet<Vector3> stored,
        Func<Vector3> insideUnitSphere)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(stored);
        ArgumentNullException.ThrowIfNull(insideUnitSphere);
        stored.Clear();
        output.Clear();
        bool useSet = input.Count > LinearScanLimit || !ReferenceEquals(stored.Comparer, EqualityComparer<Vector3>.Default);
        for (int i = 0; i < input.Count; i++)
        {
            Vector3 corner = input[i];
            if (useSet ? stored.Contains(corner) : ContainsExactly(output, corner))
            {
                continue;
            }

            Vector3 moved = corner + insideUnitSphere() * Radius;
            if (useSet ? stored.Add(moved) : !ContainsExactly(output, moved))
            {
                output.Add(moved);
            }
        }
    }

    // A cell has a few dozen corners: a scan with the set's own equality beats hashing them.
    private const int LinearScanLimit = 48;

    private static bool ContainsExactly(List<Vector3> values, Vector3 value)
    {
        foreach (Vector3 stored in values)
        {
            if (stored.Equals(value))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The distinct values of <paramref name="values"/>, ascending, in place: the same list as taking the
    /// distinct values in first-seen order and sorting them.
    /// </summary>
    public static void DistinctAscending(List<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        values.Sort();
        int write = 0;
        for (int read = 0; read < values.Count; read++)
        {
            if (write == 0 || values[read] != values[write - 1])
            {
                values[write++] = values[read];
            }
        }

        values.RemoveRange(write, values.Count - write);
    }
}
