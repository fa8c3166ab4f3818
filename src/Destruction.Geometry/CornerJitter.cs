using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Destruction.Geometry;

/// <summary>
/// The duplicate removal applied to cell corners and their plane indices before the hull. The fracture
/// helpers are expected to call <see cref="DedupWithRandom"/> with the host's unit-sphere sampler and
/// <see cref="DistinctAscending"/> for the plane indices; <see cref="VoronoiCellCutter"/> already does both.
/// </summary>
internal static class CornerJitter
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
        if (!ReferenceEquals(stored.Comparer, EqualityComparer<Vector3>.Default))
        {
            for (int i = 0; i < input.Count; i++)
            {
                Vector3 corner = input[i];
                if (stored.Contains(corner))
                {
                    continue;
                }

                Vector3 moved = corner + insideUnitSphere() * Radius;
                if (stored.Add(moved))
                {
                    output.Add(moved);
                }
            }

            return;
        }

        var source = new DelegateSource(insideUnitSphere);
        if (input is List<Vector3> list)
        {
            DedupExact(CollectionsMarshal.AsSpan(list), output, ref source);
        }
        else
        {
            DedupExact([.. input], output, ref source);
        }
    }

    /// <summary>The same removal with exact equality and offsets from <paramref name="offsets"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void DedupWithSequence(ReadOnlySpan<Vector3> input, List<Vector3> output, UnitBallBuffer offsets)
    {
        int n = input.Length;
        output.Clear();
        if (output.Capacity < n)
        {
            output.Capacity = n;
        }

        CollectionsMarshal.SetCount(output, n);
        Span<Vector3> stored = CollectionsMarshal.AsSpan(output);
        ReadOnlySpan<Vector3> next = offsets.Peek(n);
        int words = FilterWords(n);
        Span<ulong> filter = words <= 256 ? stackalloc ulong[words] : new ulong[words];
        filter.Clear();
        int shift = FilterShift(words);
        int count = 0;
        int used = 0;
        foreach (Vector3 corner in input)
        {
            if (MayContain(filter, shift, corner) && ContainsExactly(stored[..count], corner))
            {
                continue;
            }

            Vector3 moved = corner + next[used++] * Radius;
            int bit = FilterBit(moved, shift);
            if ((filter[bit >> 6] & (1UL << bit)) == 0 || !ContainsExactly(stored[..count], moved))
            {
                stored[count++] = moved;
                filter[bit >> 6] |= 1UL << bit;
            }
        }

        offsets.Advance(used);
        CollectionsMarshal.SetCount(output, count);
    }

    private static bool ContainsExactly(ReadOnlySpan<Vector3> values, Vector3 value)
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

    // A cell has a few dozen corners and repeats are rare: a bit filter on the values' hashes, about four
    // bits per value, rules out almost every lookup, and the rest scan the stored values.
    private static void DedupExact<TSource>(ReadOnlySpan<Vector3> input, List<Vector3> output, ref TSource source)
        where TSource : struct, IOffsetSource
    {
        int words = FilterWords(input.Length);
        Span<ulong> filter = words <= 256 ? stackalloc ulong[words] : new ulong[words];
        filter.Clear();
        int shift = FilterShift(words);
        foreach (Vector3 corner in input)
        {
            if (MayContain(filter, shift, corner) && ContainsExactly(CollectionsMarshal.AsSpan(output), corner))
            {
                continue;
            }

            Vector3 moved = corner + source.Next() * Radius;
            if (!MayContain(filter, shift, moved) || !ContainsExactly(CollectionsMarshal.AsSpan(output), moved))
            {
                output.Add(moved);
                int bit = FilterBit(moved, shift);
                filter[bit >> 6] |= 1UL << bit;
            }
        }
    }

    // About four bits per value, a power of two of at least 256 bits.
    private static int FilterWords(int values) => Math.Max(4, (int)BitOperations.RoundUpToPowerOf2((uint)values) / 16);

    private static int FilterShift(int words) => 32 - BitOperations.Log2((uint)words * 64);

    private static bool MayContain(ReadOnlySpan<ulong> filter, int shift, Vector3 value)
    {
        int bit = FilterBit(value, shift);
        return (filter[bit >> 6] & (1UL << bit)) != 0;
    }

    // Equal vectors (Vector3.Equals: +0 equals -0, any NaN equals any NaN) land on the same bit.
    private static int FilterBit(Vector3 value, int shift)
    {
        uint hash = (Canonical(value.X) * 0x9E3779B1u) ^ (Canonical(value.Y) * 0x85EBCA77u) ^ (Canonical(value.Z) * 0xC2B2AE3Du);
        return (int)(hash >> shift);
    }

    private static uint Canonical(float value) =>
        value == 0f ? 0u : float.IsNaN(value) ? 0x7FC00000u : BitConverter.SingleToUInt32Bits(value);

    private interface IOffsetSource
    {
        Vector3 Next();
    }

    private struct DelegateSource(Func<Vector3> next) : IOffsetSource
    {
        public readonly Vector3 Next() => next();
    }

    /// <summary>
    /// The distinct values of <paramref name="values"/>, ascending, in place: the same list as taking the
    /// distinct values in first-seen order and sorting them.
    /// </summary>
    public static void DistinctAscending(List<int> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Span<int> span = CollectionsMarshal.AsSpan(values);
        int max = -1;
        foreach (int value in span)
        {
            if (value < 0)
            {
                max = int.MaxValue;
                break;
            }

            max = Math.Max(max, value);
        }

        int write = 0;
        if (max < BitmapLimit)
        {
            // Plane indices are small: mark them in a bitmap and read it back in order, no sort needed.
            Span<ulong> seen = stackalloc ulong[BitmapLimit / 64];
            seen.Clear();
            foreach (int value in span)
            {
                seen[value >> 6] |= 1UL << value;
            }

            for (int word = 0; word <= max >> 6; word++)
            {
                ulong bits = seen[word];
                while (bits != 0)
                {
                    span[write++] = (word << 6) + BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1;
                }
            }
        }
        else
        {
            span.Sort();
            for (int read = 0; read < span.Length; read++)
            {
                if (write == 0 || span[read] != span[write - 1])
                {
                    span[write++] = span[read];
                }
            }
        }

        values.RemoveRange(write, values.Count - write);
    }

    private const int BitmapLimit = 1024;
}
