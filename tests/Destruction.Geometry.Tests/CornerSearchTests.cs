/*
 * Tests the search for the corners of a convex body given by planes, each a unit normal in XYZ
 * with an offset in W, where inside means dot(normal, p) + W <= 0. A corner is the meeting point
 * of three planes that no other plane cuts off, and it is reported together with its three plane
 * indices. CornerSearch.Plain works from the full plane list on each call and is first checked on
 * hand-made cases. It then serves as the reference for IncrementalCornerSearch, which keeps its
 * state while planes are added, dropped or synchronised from a list.
 */
using System.Numerics;
using CsCheck;
using static Destruction.Geometry.Tests.GeometryFixtures;

namespace Destruction.Geometry.Tests;

public class CornerSearchTests
{
    /// <summary>
    /// Planes i and i + 3 are opposite faces: the first is x = 0.5, as 1 * 0.5 - 0.5 = 0. A corner
    /// takes one plane from each pair, which gives 2 * 2 * 2 = 8.
    /// </summary>
    private static readonly Vector4[] UnitBox =
    [
        new(1f, 0f, 0f, -0.5f), new(0f, 1f, 0f, -0.5f), new(0f, 0f, 1f, -0.5f),
        new(-1f, 0f, 0f, -0.5f), new(0f, -1f, 0f, -0.5f), new(0f, 0f, -1f, -0.5f),
    ];

    [Fact]
    public void BoxPlanesGiveEightCornersInTripleOrder()
    {
        var corners = new List<Vector3>();
        var triples = new List<int>();

        CornerSearch.Plain(UnitBox, corners, triples);

        Assert.Equal(8, corners.Count);
        Assert.Equal(8, corners.Distinct().Count());
        // Exact equality is fair here, since 0.5 and the unit normals have no rounding in float.
        Assert.All(corners, c => Assert.Equal(new Vector3(0.5f), Vector3.Abs(c)));
        // Each corner adds three indices in ascending order, so the list starts with the +x, +y,
        // +z corner and ends with the opposite one.
        Assert.Equal([0, 1, 2], triples[..3]);
        Assert.Equal([3, 4, 5], triples[^3..]);
    }

    public static TheoryData<string, Vector4> ExtraPlanes => new()
    {
        // Same normal as the +x face, lying inside: no corner with it, and it cuts the box.
        { "parallel", new Vector4(1f, 0f, 0f, -0.25f) },
        // Normal in the plane of +x and +y: (1, 1, 0)/sqrt2 through the +x/+y edge. Its meeting with
        // +x and +y has |det| = 0, and with any other pair it touches only along the edge.
        { "coplanar normals", new Vector4(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0f, -MathF.Sqrt(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(ExtraPlanes))]
    public void DegenerateTriplesGiveNoCorner(string name, Vector4 extra)
    {
        var corners = new List<Vector3>();
        var triples = new List<int>();

        // The planes are +x, +y, -x and the extra one. None of their normals has a z part, so all
        // four possible triples have determinant 0.
        CornerSearch.Plain([UnitBox[0], UnitBox[1], UnitBox[3], extra], corners, triples);

        Assert.True(corners.Count == 0, name);
        // The parallel case tries +x, +y and -x, the other +x, +y and the diagonal plane; neither
        // triple has a single meeting point.
        Assert.False(CornerSearch.TryMeet(UnitBox[0], UnitBox[1], name == "parallel" ? UnitBox[3] : extra, out _));
    }

    [Fact]
    public void PlanesMeetingAtAShallowAngleKeepTheCornersOfTheirEdge()
    {
        // A roof over the box, its two halves a little more than a degree apart, ridge at y = 0.4.
        var left = new Vector4(Vector3.Normalize(new Vector3(-0.01f, 1f, 0f)), 0f);
        var right = new Vector4(Vector3.Normalize(new Vector3(0.01f, 1f, 0f)), 0f);
        // The offset makes the plane pass through y = 0.4 at x = 0: with a normalised Y of about
        // 0.99995, W is about -0.39998. It has to wait until the normal is known.
        left.W = -0.4f * left.Y;
        right.W = -0.4f * right.Y;
        var corners = new List<Vector3>();
        var triples = new List<int>();

        // Left, right and a z face have a determinant of only about 0.02, so a cutoff for
        // degenerate triples above that would lose the ridge.
        CornerSearch.Plain([.. UnitBox, left, right], corners, triples);

        foreach (float z in (float[])[0.5f, -0.5f])
        {
            // The small determinant magnifies rounding, hence a distance check instead of
            // equality.
            Assert.Contains(corners, c => Vector3.Distance(c, new Vector3(0f, 0.4f, z)) < 1e-5f);
        }
    }

    [Fact]
    public void CornerOnAPlaneThatDoesNotDefineItIsAccepted()
    {
        // The corner (0.5, 0.5, 0.5) of the box lies exactly on this slanted plane.
        var slanted = new Vector4(Vector3.Normalize(Vector3.One), -MathF.Sqrt(0.75f));
        var corners = new List<Vector3>();
        var triples = new List<int>();

        // The corner's plane value is 1.5 / sqrt(3) - sqrt(0.75), zero apart from rounding, so the
        // outside test must not reject points that lie on a plane.
        CornerSearch.Plain([.. UnitBox, slanted], corners, triples);

        Assert.Contains(new Vector3(0.5f), corners);
    }

    [Fact]
    public void IncrementalSearchMatchesPlainLoopBitForBit()
    {
        Gen.Select(Gen.Int, Gen.Int[1, 40]).Sample((seed, steps) =>
        {
            var random = new Random(seed);
            // One search object lives through all steps of a sample, so an error in its kept state
            // carries over to later comparisons.
            var search = new IncrementalCornerSearch();
            var planes = new List<Vector4>();
            var plainCorners = new List<Vector3>();
            var plainTriples = new List<int>();
            var fastCorners = new List<Vector3>();
            var fastTriples = new List<int>();
            float scale = Next(random, 0.1f, 10f);
            foreach (Vector4 box in UnitBox)
            {
                // Scaling W alone resizes the box and leaves the normals at unit length; at scale
                // 2 the faces lie 1 from the origin.
                planes.Add(box with { W = box.W * scale });
                search.AddPlane(planes[^1]);
            }

            for (int step = 0; step < steps; step++)
            {
                if (random.Next(4) == 0 && planes.Count > 3)
                {
                    // Keeps each plane with a chance of two in three, possibly none. The indices
                    // ascend and refer to the list before removal, so the rebuilt list and the
                    // search renumber their planes alike.
                    List<int> keep = [.. Enumerable.Range(0, planes.Count).Where(_ => random.Next(3) > 0)];
                    planes = [.. keep.Select(i => planes[i])];
                    search.KeepOnly(keep);
                }
                else
                {
                    planes.Add(RandomPlane(random, planes, scale));
                    search.AddPlane(planes[^1]);
                }

                CornerSearch.Plain(planes.ToArray(), plainCorners, plainTriples);
                search.CopyCorners(fastCorners, fastTriples);
                // Comparing the triples as well demands the same defining planes in the same
                // order, even after a removal has renumbered them.
                Assert.Equal(plainTriples, fastTriples);
                Assert.Equal(plainCorners, fastCorners);
            }
        }, iter: 300);
    }

    [Fact]
    public void SyncFollowsAnyChangeOfThePlaneList()
    {
        var random = new Random(11);
        var search = new IncrementalCornerSearch();
        var planes = new List<Vector4>(UnitBox);
        var expected = new List<Vector3>();
        var actual = new List<Vector3>();
        var scratch = new List<int>();
        for (int step = 0; step < 30; step++)
        {
            // Steps 4, 9, 14 and so on replace a plane at a random place, a change that Sync
            // cannot treat as an addition at the end.
            if (step % 5 == 4)
            {
                planes[random.Next(planes.Count)] = RandomPlane(random, planes, 1f);
            }
            else
            {
                planes.Add(RandomPlane(random, planes, 1f));
            }

            search.Sync(planes);
            search.CopyCorners(actual, scratch);
            // The triples of both searches go to the same scratch list because this test compares
            // corners alone.
            CornerSearch.Plain(planes.ToArray(), expected, scratch);
            Assert.Equal(expected, actual);
        }
    }

    // Mostly bisector-like cuts; now and then a copy, a flipped copy or a near-parallel of an existing
    // plane, so that the degenerate branches and the tolerance are exercised too.
    private static Vector4 RandomPlane(Random random, List<Vector4> planes, float scale)
    {
        // The first three kinds derive from an existing plane, so an empty list, possible after
        // KeepOnly, goes to the default branch.
        int kind = planes.Count == 0 ? 7 : random.Next(8);
        Vector4 other = planes.Count == 0 ? default : planes[random.Next(planes.Count)];
        switch (kind)
        {
            case 0:
                return other;
            case 1:
                // Negating all four parts gives the same plane with its inside on the other side.
                return -other;
            case 2:
                // An offset of at most 0.02 turns a unit normal by little more than one degree.
                Vector3 tilted = Vector3.Normalize(new Vector3(other.X, other.Y, other.Z) + RandomPoints.InsideUnitSphere(random) * 0.02f);
                return new Vector4(tilted, other.W * Next(random, 0.5f, 1f));
            default:
                Vector3 normal;
                // Very short vectors are drawn again, as normalising them would magnify rounding
                // and a zero vector would give NaN.
                do
                {
                    normal = RandomPoints.InsideUnitSphere(random);
                }
                while (normal.LengthSquared() < 1e-3f);

                // The negative W keeps the origin inside the new plane, 0.05 to 0.7 times the
                // scale away, while the box faces lie at 0.5 times the scale.
                return new Vector4(Vector3.Normalize(normal), -Next(random, 0.05f, 0.7f) * scale);
        }
    }
}
