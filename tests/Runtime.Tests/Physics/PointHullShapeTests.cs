/*
 * Checks that PointHullShape picks, bit for bit, the same support point as the engine's
 * VertexSupportMap scan over the same points. Hulls supplies the point sets and Directions the
 * queries for the direct comparison, weighted towards ties, extreme scales and values that are not
 * finite. The heap test then compares the two inside a running simulation: Heap builds the same
 * world twice, once per kind of shape, and PoseHash condenses the final poses. All random input
 * comes from fixed seeds, so a failure can be reproduced.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime.Tests.Physics;

public class PointHullShapeTests
{
    /// <summary>Random points in a lopsided box, some of them repeated.</summary>
    private static JVector[] Cloud(int seed, int count)
    {
        var random = new Random(seed);
        var points = new JVector[count];
        for (int i = 0; i < count; i++)
        {
            // Indices 7, 14, 21 and 28 copy an earlier point. Next(i) stays below i, so the point
            // copied is already filled in; a cloud of 4 or 7 points has no repeats, one of 8 has
            // exactly one.
            points[i] = i > 4 && i % 7 == 0
                ? points[random.Next(i)]
                : new JVector((random.NextSingle() * 2f) - 0.3f, (random.NextSingle() * 0.8f) + 1f, random.NextSingle() - 0.5f);
        }
        return points;
    }

    /// <summary>Every point of a grid of 3 x 3 x 3 in a shuffled order: whole directions tie on faces, edges and corners.</summary>
    private static JVector[] Grid(int seed)
    {
        var points = new List<JVector>();
        for (int i = 0; i < 27; i++)
        {
            points.Add(new JVector((i % 3) - 1f, ((i / 3) % 3) - 1f, (i / 9) - 1f));
        }
        var random = new Random(seed);
        // Each point gets one random key and is sorted by it, so a seed fixes the order. The order
        // matters because a tie is settled by which point comes first or last in the array.
        return [.. points.OrderBy(_ => random.Next())];
    }

    public static TheoryData<string, JVector[]> Hulls()
    {
        var data = new TheoryData<string, JVector[]>();
        // Counts below, at and past whole vectors of points.
        foreach (int count in new[] { 4, 7, 8, 9, 16, 17, 20, 33 })
        {
            data.Add($"{count} random points", Cloud(count, count));
        }
        data.Add("a grid", Grid(1));
        data.Add("another order of the grid", Grid(2));
        // At these offsets the dot products are large and rounded, so a difference in the order of
        // arithmetic would show up as a different point.
        data.Add("a box far from the origin", [.. Grid(3).Select(p => (1000f * p) + new JVector(5e4f, -3e4f, 7e3f))]);
        return data;
    }

    private static IEnumerable<JVector> Directions(JVector[] points)
    {
        // Seeded by the number of points, so sets of equal size, such as the three grids, get the
        // same random directions.
        var random = new Random(points.Length);
        for (int i = 0; i < 200; i++)
        {
            yield return new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
        }
        // Ties: whole directions, zero of either sign, directions square to an edge between two points.
        for (int i = 0; i < 27; i++)
        {
            yield return new JVector((i % 3) - 1f, ((i / 3) % 3) - 1f, (i / 9) - 1f);
        }
        yield return new JVector(-0f, -0f, -0f);
        for (int i = 1; i < points.Length; i++)
        {
            // The % operator is the cross product. The result is square to the edge, so both its
            // ends project equally, up to rounding.
            yield return (points[i] - points[i - 1]) % JVector.UnitY;
            // Normal of the triangle through points 0, i - 1 and i, a three-way tie. For i = 1 the
            // second edge is zero, and so is the direction.
            yield return (points[i] - points[0]) % (points[i - 1] - points[0]);
        }
        // Scales down to subnormal and up past overflow, and what is not a number.
        foreach (float scale in new[] { 1e-40f, 1e-30f, 1e30f, 1e37f, 3e38f })
        {
            // At 3e38 the direction is still finite (y is -2.7e38), but its product with a
            // coordinate of 1.8 overflows to infinity.
            yield return scale * new JVector(0.3f, -0.9f, 0.2f);
        }
        // Infinity times a zero coordinate gives NaN, so the grids feed NaN projections into the
        // comparisons even without a NaN direction.
        yield return new JVector(float.PositiveInfinity, 1f, 0f);
        yield return new JVector(float.NegativeInfinity, float.PositiveInfinity, 0f);
        yield return new JVector(float.NaN, 1f, 0f);
        yield return new JVector(0f, 0f, float.NaN);
    }

    [Theory]
    [MemberData(nameof(Hulls))]
    public void SupportIsThePointTheEngineScanFindsTiesAndOddDirectionsIncluded(string what, JVector[] points)
    {
        var hull = PointHullShape.TryCreate(points);
        Assert.NotNull(hull);
        var scan = new VertexSupportMap(points);
        foreach (var d in Directions(points))
        {
            hull.SupportMap(d, out var ours);
            scan.SupportMap(d, out var engine);
            Assert.True(
                BitwiseEqual(ours, engine),
                $"{what}: direction ({d.X:R}, {d.Y:R}, {d.Z:R}) gave {ours}, the engine's scan {engine}");
        }
    }

    [Fact]
    public void AHeapOfHullsMovesStepForStepAsWithTheEngineScan()
    {
        // The two worlds differ only in the shape attached; bodies, poses and creation order
        // match, so any drift comes from the support function.
        using var own = Heap(hull => hull);
        using var engine = Heap(hull => hull.WithEngineScan());
        for (int step = 0; step < 150; step++)
        {
            // Passing false keeps the step on one thread, so thread timing cannot change the order
            // of the work.
            own.World.Step(0.01f, false);
            engine.World.Step(0.01f, false);
        }
        // Without contacts the hulls would merely fall and the hashes would agree whatever the
        // support function returned.
        Assert.True(own.World.RawData.Contacts.Length > 20, $"only {own.World.RawData.Contacts.Length} contacts: the heap does not pile up");
        Assert.Equal(engine.PoseHash(), own.PoseHash());
    }

    /// <summary>Random hulls dropped onto a floor and onto one another, every body created in the same order.</summary>
    private static HeapWorld Heap(Func<PointHullShape, RigidBodyShape> shape)
    {
        var world = new World();
        var floor = world.CreateRigidBody();
        // One unit thick and centred at y = -0.5, so the top of the floor lies at y = 0.
        floor.AddShape(new BoxShape(40f, 1f, 40f));
        floor.Position = new JVector(0f, -0.5f, 0f);
        floor.MotionType = MotionType.Static;
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 60; i++)
        {
            var hull = PointHullShape.TryCreate(Cloud(100 + i, 8 + (i % 24)));
            Assert.NotNull(hull);
            var body = world.CreateRigidBody();
            body.AddShape(shape(hull));
            // Integer division stacks the bodies in layers of four, 0.6 apart: body 59 starts at
            // 0.5 + 14 * 0.6 = 8.9.
            body.Position = new JVector((i % 4) * 0.9f, 0.5f + (i / 4 * 0.6f), (i % 3) * 0.7f);
            body.Orientation = JQuaternion.CreateFromAxisAngle(JVector.Normalize(new JVector(1f, i, 2f)), 0.3f * i);
            bodies.Add(body);
        }
        return new HeapWorld(world, bodies);
    }

    private sealed record HeapWorld(World World, List<RigidBody> Bodies) : IDisposable
    {
        public string PoseHash()
        {
            // HashCode is seeded per process, so these hashes can be compared within one test run
            // but not stored as expected values.
            var hash = new HashCode();
            foreach (var b in Bodies)
            {
                foreach (float f in new[] { b.Position.X, b.Position.Y, b.Position.Z, b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W })
                {
                    hash.Add(BitConverter.SingleToInt32Bits(f));
                }
            }
            return hash.ToHashCode().ToString("X8");
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Compares bits because == would treat 0 and -0 as equal and NaN as different from itself.
    /// </summary>
    private static bool BitwiseEqual(JVector a, JVector b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);
}
