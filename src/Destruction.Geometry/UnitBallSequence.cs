using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Destruction.Geometry;

/// <summary>
/// A cheap stream of points uniformly distributed inside the unit ball, for the corner offsets: the cell
/// cutter draws one point from the host's sampler per cell and seeds this from its bits, so a seeded
/// host still repeats its fractures, while the thousands of offsets of a fracture cost a few
/// nanoseconds each instead of several calls into the host's generator.
/// </summary>
/// <remarks>
/// SplitMix64; each 64-bit draw gives three 21-bit coordinates on a symmetric grid in (-1, 1), kept when
/// inside the ball (about half the draws). A grid step of 2^-20 is far finer than the offsets need.
/// </remarks>
internal struct UnitBallSequence
{
    private const float Step = 1f / (1 << 20);
    private const ulong Gamma = 0x9E3779B97F4A7C15UL;
    private ulong _state;

    public UnitBallSequence(ulong seed)
    {
        _state = seed;
    }

    /// <summary>A sequence whose seed is mixed from the bits of one drawn point.</summary>
    public static UnitBallSequence FromDraw(Vector3 draw)
    {
        ulong seed = (ulong)BitConverter.SingleToUInt32Bits(draw.X)
            | ((ulong)BitConverter.SingleToUInt32Bits(draw.Y) << 32);
        seed ^= (ulong)BitConverter.SingleToUInt32Bits(draw.Z) * 0x9E3779B97F4A7C15UL;
        return new UnitBallSequence(seed);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 Next()
    {
        while (true)
        {
            ulong bits = NextBits();
            var p = new Vector3(
                Coordinate(bits),
                Coordinate(bits >> 21),
                Coordinate(bits >> 42));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>
    /// Fills <paramref name="destination"/> with the next points, exactly those <see cref="Next"/> would
    /// return one by one. Branch-free: every candidate is written and kept only when inside the ball, so
    /// the rejections cost no mispredictions.
    /// </summary>
    public void NextBatch(Span<Vector3> destination)
    {
        int count = 0;
        ulong state = _state;
        ref Vector3 first = ref MemoryMarshal.GetReference(destination);
        while (count < destination.Length)
        {
            state += Gamma;
            ulong bits = Mix(state);
            var p = new Vector3(
                Coordinate(bits),
                Coordinate(bits >> 21),
                Coordinate(bits >> 42));
            Unsafe.Add(ref first, count) = p;
            count += p.LengthSquared() <= 1f ? 1 : 0;
        }

        _state = state;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Coordinate(ulong bits) => ((int)(bits & 0x1FFFFF) + 0.5f) * Step - 1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong NextBits() => Mix(_state += Gamma);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
