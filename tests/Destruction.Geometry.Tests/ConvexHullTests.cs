/*
 * Tests the incremental convex hull builder, which turns points into a flat index list, three
 * indices per triangle, with the faces wound so that their planes point outward. The static
 * ComputeIncremental returns the indices, while Compute on an instance also leaves the faces in
 * ValidFaces for tests that need their planes. Random clouds probe general properties, and a small
 * tetrahedron, with or without a fifth point, pins exact counts. Null stands for too few points,
 * an empty array for a cancelled run.
 */
using System.Numerics;
using CsCheck;
using static Destruction.Geometry.Tests.GeometryFixtures;

namespace Destruction.Geometry.Tests;

public class ConvexHullTests
{
    /// <summary>
    /// The order matters below: indices 0, 1 and 2 span the z = 0 face, and an added fifth point
    /// gets index 4.
    /// </summary>
    private static readonly Vector3[] Tetrahedron =
    [
        new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f), new(0f, 0f, 1f),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomCloudsGiveClosedOutwardHulls(bool onSphere)
    {
        // Drawing the logarithm spreads the scales evenly over 0.1 to 10, so small clouds are
        // tried as often as large ones.
        Gen.Select(Gen.Int, Gen.Int[4, 80], Gen.Double[Math.Log(0.1), Math.Log(10)])
            .Sample((seed, count, logScale) =>
            {
                float scale = (float)Math.Exp(logScale);
                var random = new Random(seed);
                Vector3[] points = onSphere ? SphereCloud(random, count, scale) : BoxCloud(random, count, scale);

                int[]? tris = ConvexHull.ComputeIncremental(points);

                Assert.NotNull(tris);
                // The tolerance grows with the cloud because float rounding grows with the
                // coordinates: 1e-3 at scale 10, 1e-5 at scale 0.1.
                AssertClosedConvexHull(points, tris, 1e-4f * scale);
                Vector3 inside = Vector3.Zero;
                // The mean of a convex body's corners lies inside it, so a face that sees this
                // point must be wound the wrong way.
                foreach (int index in tris.Distinct())
                {
                    inside += points[index];
                }

                inside /= tris.Distinct().Count();
                for (int t = 0; t < tris.Length; t += 3)
                {
                    var face = new Face(points, tris[t], tris[t + 1], tris[t + 2]);
                    Assert.False(face.IsVisible(inside), $"face {t / 3} is wound inward");
                }
            }, iter: 400);
    }

    [Fact]
    public void FourPointsGiveFourOutwardFaces()
    {
        var hull = new ConvexHull();
        int[]? tris = hull.Compute(Tetrahedron);

        Assert.NotNull(tris);
        Assert.Equal(12, tris.Length);
        Assert.Equal(4, hull.ValidFaces.Count);
        Vector3 centroid = (Tetrahedron[0] + Tetrahedron[1] + Tetrahedron[2] + Tetrahedron[3]) / 4f;
        // The plane value is negative behind a face; for z = 0 with outward normal (0, 0, -1), the
        // centroid's z of 0.25 gives -0.25.
        Assert.All(hull.ValidFaces, face => Assert.True(face.a * centroid.X + face.b * centroid.Y + face.c * centroid.Z + face.d < 0f));
        AssertClosedConvexHull(Tetrahedron, tris, 1e-6f);
    }

    [Fact]
    public void PointInsideChangesNothingAndIsNotReferenced()
    {
        int[]? four = ConvexHull.ComputeIncremental(Tetrahedron);
        // The coordinates sum to 0.3, below the slanted face's x + y + z = 1, so the point is
        // inside.
        int[]? five = ConvexHull.ComputeIncremental([.. Tetrahedron, new Vector3(0.1f, 0.1f, 0.1f)]);

        Assert.Equal(four, five);
        Assert.DoesNotContain(4, five!);
    }

    [Theory]
    [InlineData(0.4f, 0.4f, -1f)] // beyond the z = 0 face only
    [InlineData(0.25f, 0.25f, 0f)] // exactly on the z = 0 face: on the plane counts as visible
    public void PointSeeingOneFaceReplacesItByThree(float x, float y, float z)
    {
        Vector3[] points = [.. Tetrahedron, new Vector3(x, y, z)];

        int[]? tris = ConvexHull.ComputeIncremental(points);

        Assert.NotNull(tris);
        // Four faces less the visible one plus three new ones make six, or 18 indices, and each
        // new face uses index 4 once.
        Assert.Equal(18, tris.Length);
        Assert.Equal(3, tris.Count(i => i == 4));
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Sorting the triple makes the check independent of the winding and of the corner a
            // face starts with.
            Assert.False(tris[t..(t + 3)].Order().SequenceEqual([0, 1, 2]), "the z = 0 face survived");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void FewerThanFourPointsGiveNoResult(int count)
    {
        Assert.Null(ConvexHull.ComputeIncremental(Tetrahedron[..count]));
    }

    [Fact]
    public void TooManyVisibleFacesCancelWithWarning()
    {
        Vector3[] sphere = SphereCloud(new Random(7), 2600, 1f);
        var probe = new ConvexHull();
        // The sphere's own hull supplies the visible face count that the warning must quote, and
        // proves that the fixture exceeds the limit.
        Assert.NotNull(probe.Compute(sphere));
        var far = new Vector3(0f, 0f, 1e6f);
        int visible = probe.ValidFaces.Count(face => face.IsVisible(far));
        Assert.True(visible > ConvexHull.MaxVisibleFaces, $"fixture sees only {visible} faces");

        var warnings = new List<string>();
        int[]? tris = ConvexHull.ComputeIncremental([.. sphere, far], warnings.Add);

        Assert.NotNull(tris);
        Assert.Empty(tris);
        Assert.Equal(["Visible faces is too big, " + visible + " cancelling operation."], warnings);
    }

    [Fact]
    public void ReusedInstanceGivesSameResultAsFreshOne()
    {
        var random = new Random(3);
        var hull = new ConvexHull();
        for (int run = 0; run < 20; run++)
        {
            // The clouds grow from 5 to 62 points, so anything left from an earlier run would show
            // up as a difference.
            Vector3[] points = BoxCloud(random, 5 + run * 3, 1f);
            Assert.Equal(ConvexHull.ComputeIncremental(points), hull.Compute(points));
        }
    }
}
