using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Runtime.Tests.Physics;

public class HullMassTests
{
    /// <summary>Corners of the box [0,x] x [0,y] x [0,z], moved by <paramref name="offset"/>, plus points on its faces, edges and inside.</summary>
    private static Vector3[] BoxWithClutter(Vector3 size, Vector3 offset, int seed)
    {
        var random = new Random(seed);
        var points = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            points.Add(offset + (size * new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1)));
        }
        for (int i = 0; i < 40; i++)
        {
            var u = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
            // Every third point is pressed onto a face, every fifth onto an edge: coplanar points must not add faces.
            if (i % 3 == 0)
            {
                u.X = MathF.Round(u.X);
            }
            if (i % 5 == 0)
            {
                u.Y = MathF.Round(u.Y);
                u.Z = MathF.Round(u.Z);
            }
            points.Insert(random.Next(points.Count + 1), offset + (size * u));
        }
        return [.. points];
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 1)]
    [InlineData(2f, 0.5f, 1f, 0f, 0f, 0f, 2)]
    [InlineData(0.3f, 0.2f, 0.1f, 5f, -2f, 1f, 3)]
    [InlineData(1f, 1f, 1f, -0.5f, -0.5f, -0.5f, 4)]
    public void BoxHullGivesTheBoxVolumeCentreAndInertiaAboutTheOrigin(float x, float y, float z, float ox, float oy, float oz, int seed)
    {
        var size = new Vector3(x, y, z);
        var offset = new Vector3(ox, oy, oz);
        var props = HullMass.Compute(BoxWithClutter(size, offset, seed));
        Assert.NotNull(props);
        var p = props.Value;
        double volume = x * y * z;
        Assert.Equal(volume, p.Volume, volume * 1e-4);
        var center = offset + (size / 2f);
        Assert.True(Vector3.Distance(center, p.Center) < 1e-4f * (1f + center.Length()), $"centre {p.Center}, expected {center}");

        // About the box's own centre, then moved to the origin by the parallel axis rule.
        double m = volume;
        double cx = center.X, cy = center.Y, cz = center.Z;
        double ixx = (m * ((y * y) + (z * z)) / 12.0) + (m * ((cy * cy) + (cz * cz)));
        double iyy = (m * ((x * x) + (z * z)) / 12.0) + (m * ((cx * cx) + (cz * cz)));
        double izz = (m * ((x * x) + (y * y)) / 12.0) + (m * ((cx * cx) + (cy * cy)));
        double ixy = -m * cx * cy, iyz = -m * cy * cz, izx = -m * cz * cx;
        double scale = Math.Max(Math.Max(ixx, iyy), izz);
        var i = p.Inertia;
        Assert.Equal(ixx, i.M11, scale * 1e-4);
        Assert.Equal(iyy, i.M22, scale * 1e-4);
        Assert.Equal(izz, i.M33, scale * 1e-4);
        Assert.Equal(ixy, i.M12, scale * 1e-4);
        Assert.Equal(iyz, i.M23, scale * 1e-4);
        Assert.Equal(izx, i.M31, scale * 1e-4);
        Assert.Equal(i.M12, i.M21);
    }

    public static TheoryData<string, Vector3[]> Degenerate => new()
    {
        { "three points", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] },
        { "a line", [Vector3.Zero, Vector3.UnitX, 2f * Vector3.UnitX, 3f * Vector3.UnitX, 0.5f * Vector3.UnitX] },
        { "a square", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One - Vector3.UnitZ, new Vector3(0.5f, 0.5f, 0f)] },
        { "one point repeated", [Vector3.One, Vector3.One, Vector3.One, Vector3.One] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void PointsWithoutVolumeHaveNoHull(string what, Vector3[] points)
    {
        Assert.True(HullMass.Compute(points) is null, what);
    }

    [Theory]
    [InlineData(11, 30)]
    [InlineData(12, 12)]
    [InlineData(13, 80)]
    public void RandomHullsAgreeWithTheEngineSampledEstimateAndItsSupportMap(int seed, int count)
    {
        var random = new Random(seed);
        var points = new JVector[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new JVector((random.NextSingle() * 2f) - 0.3f, (random.NextSingle() * 0.8f) + 1f, random.NextSingle() - 0.5f);
        }
        var exact = PointHullShape.TryCreate(points);
        Assert.NotNull(exact);
        var sampled = new PointCloudShape(points);
        exact.CalculateMassInertia(out var ie, out var ce, out float me);
        ShapeHelper.CalculateMassInertia(sampled, out var iS, out var cS, out float mS, subdivisions: 6);
        // The engine's estimate is an inscribed polytope, so it can only come out a little smaller.
        Assert.InRange(mS / me, 0.97f, 1.0001f);
        Assert.True((ce - cS).Length() < 0.02f, $"centre {ce} against sampled {cS}");
        Assert.InRange(iS.M11 / ie.M11, 0.96f, 1.001f);
        Assert.InRange(iS.M22 / ie.M22, 0.96f, 1.001f);
        Assert.InRange(iS.M33 / ie.M33, 0.96f, 1.001f);

        // Contacts come from the same support map as the engine's point-cloud hull, and the boxes agree.
        var turn = JQuaternion.CreateFromAxisAngle(JVector.Normalize(new JVector(1f, 2f, 3f)), 0.7f);
        for (int i = 0; i < 20; i++)
        {
            var d = new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            exact.SupportMap(d, out var a);
            sampled.SupportMap(d, out var b);
            Assert.Equal(b, a);
        }
        exact.CalculateBoundingBox(turn, new JVector(3f, -1f, 2f), out var boxA);
        sampled.CalculateBoundingBox(turn, new JVector(3f, -1f, 2f), out var boxB);
        Assert.True((boxA.Min - boxB.Min).Length() < 1e-5f && (boxA.Max - boxB.Max).Length() < 1e-5f, $"{boxA} against {boxB}");
    }

    /// <summary>A turned 4 x 0.8 x 3.9 box whose every corner is a cluster of points within 3e-4 of it, as the
    /// near-coincident vertices of a welded mesh.</summary>
    private static JVector[] ClusteredCorners(int seed, int perCorner)
    {
        var random = new Random(seed);
        var turn = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
        var size = new Vector3(4f, 0.8f, 3.9f);
        var points = new List<JVector>();
        for (int c = 0; c < 8; c++)
        {
            var corner = Vector3.Transform((new Vector3(c & 1, (c >> 1) & 1, (c >> 2) & 1) - new Vector3(0.5f)) * size, turn);
            for (int i = 0; i < perCorner; i++)
            {
                var jitter = 3e-4f * new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
                points.Insert(random.Next(points.Count + 1), (corner + jitter).ToJ());
            }
        }
        return [.. points];
    }

    // Rounding among such clusters used to stack faces on faces: a few dozen points gave volumes many times
    // the box's, and a few hundred never finished.
    [Theory]
    [InlineData(5)]
    [InlineData(15)]
    [InlineData(60)]
    public void ClustersOfNearlyCoincidentCornersGiveTheBoxOrNoExactHull(int perCorner)
    {
        const float volume = 4f * 0.8f * 3.9f;
        for (int seed = 1; seed <= 12; seed++)
        {
            var points = ClusteredCorners(seed, perCorner);
            var numeric = Array.ConvertAll(points, p => p.ToN());
            if (HullMass.Compute(numeric) is { } exact)
            {
                Assert.True(Math.Abs(exact.Volume - volume) < 0.01 * volume, $"seed {seed}: volume {exact.Volume}");
            }
            // Whichever hull the collider gets, it weighs as the box.
            var shape = HullShapes.TryCreate(points);
            Assert.NotNull(shape);
            shape.CalculateMassInertia(out _, out var centre, out float mass);
            Assert.InRange(mass, 0.97f * volume, 1.01f * volume);
            Assert.True(centre.Length() < 0.01f, $"seed {seed}: centre {centre}");
        }
    }
}
