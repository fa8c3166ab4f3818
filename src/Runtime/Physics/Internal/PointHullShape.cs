using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The convex hull of a point list: the extreme point of the engine's vertex support map (so contacts are those
/// of its point-cloud hull), with mass, centre and inertia computed exactly from the hull's faces.
/// </summary>
/// <remarks>
/// The engine's own point-cloud shape finds its mass properties by sampling the support map over a finely
/// divided sphere, thousands of support queries for every shape built; a shard builds one per fracture.
/// The narrow phase asks the support map dozens of times per pair of overlapping boxes, so it takes the
/// maximum over all points in wide vectors without a branch per point, then the last point that reaches it:
/// the engine's scan keeps the last of equal maxima, and both form each dot product the same way.
/// </remarks>
internal sealed class PointHullShape : RigidBodyShape
{
    private readonly VertexSupportMap _support;
    // The points' x, then y, then z, each run padded to whole vectors with copies of the last point: a copy
    // reaches the maximum only where the last point does, and then the last point is the answer anyway.
    private readonly float[] _lanes;
    private readonly int _stride;
    // Beyond this a direction component could overflow a dot product; such directions take the engine's scan.
    private readonly float _directionLimit;
    private readonly JSymmetricMatrix _inertia;
    private readonly JVector _center;
    private readonly float _mass;
    private readonly JVector _boxMin;
    private readonly JVector _boxMax;

    private PointHullShape(ReadOnlySpan<JVector> points, in HullMass.Properties properties)
    {
        _support = new VertexSupportMap(points);
        var i = properties.Inertia;
        _inertia = new JSymmetricMatrix(i.M11, i.M12, i.M13, i.M22, i.M23, i.M33);
        _center = properties.Center.ToJ();
        _mass = (float)properties.Volume;
        _boxMin = _boxMax = points[0];
        foreach (var p in points)
        {
            _boxMin = JVector.Min(_boxMin, p);
            _boxMax = JVector.Max(_boxMax, p);
        }
        PointCount = points.Length;
        int width = Vector256<float>.Count;
        _stride = (points.Length + width - 1) / width * width;
        _lanes = new float[3 * _stride];
        float reach = 0f;
        for (int k = 0; k < _stride; k++)
        {
            var p = points[Math.Min(k, points.Length - 1)];
            _lanes[k] = p.X;
            _lanes[_stride + k] = p.Y;
            _lanes[(2 * _stride) + k] = p.Z;
            reach = MathF.Max(reach, MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        }
        _directionLimit = float.MaxValue / (4f * MathF.Max(reach, 1f));
    }

    /// <summary>The hull of the points, or null when they span no volume (fewer than four, flat, a line).</summary>
    public static PointHullShape? TryCreate(ReadOnlySpan<JVector> points)
    {
        if (points.Length < 4)
        {
            return null;
        }
        var numeric = new Vector3[points.Length];
        for (int i = 0; i < numeric.Length; i++)
        {
            numeric[i] = points[i].ToN();
        }
        return HullMass.Compute(numeric) is { } properties ? new PointHullShape(points, properties) : null;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        float limit = _directionLimit;
        // Not-a-number fails every comparison, so it takes the scan too, which treats it as the engine does.
        if (!Vector256.IsHardwareAccelerated
            || !(MathF.Abs(direction.X) <= limit && MathF.Abs(direction.Y) <= limit && MathF.Abs(direction.Z) <= limit))
        {
            _support.SupportMap(direction, out result);
            return;
        }
        int index = LastMaximum(direction);
        result = new JVector(_lanes[index], _lanes[_stride + index], _lanes[(2 * _stride) + index]);
    }

    /// <summary>The last point whose dot product with a finite direction is the largest.</summary>
    private int LastMaximum(in JVector direction)
    {
        int stride = _stride;
        ref float x = ref MemoryMarshal.GetArrayDataReference(_lanes);
        ref float y = ref Unsafe.Add(ref x, stride);
        ref float z = ref Unsafe.Add(ref x, 2 * stride);
        var dx = Vector256.Create(direction.X);
        var dy = Vector256.Create(direction.Y);
        var dz = Vector256.Create(direction.Z);
        int width = Vector256<float>.Count;

        var best = Dot(ref x, ref y, ref z, 0, dx, dy, dz);
        for (int i = width; i < stride; i += width)
        {
            best = Vector256.MaxNative(best, Dot(ref x, ref y, ref z, i, dx, dy, dz));
        }
        // Every lane ends up holding the largest of all.
        best = Vector256.MaxNative(best, Vector256.Shuffle(best, Vector256.Create(4, 5, 6, 7, 0, 1, 2, 3)));
        best = Vector256.MaxNative(best, Vector256.Shuffle(best, Vector256.Create(2, 3, 0, 1, 6, 7, 4, 5)));
        best = Vector256.MaxNative(best, Vector256.Shuffle(best, Vector256.Create(1, 0, 3, 2, 5, 4, 7, 6)));

        for (int i = stride - width; ; i -= width)
        {
            uint hits = Vector256.Equals(Dot(ref x, ref y, ref z, i, dx, dy, dz), best).ExtractMostSignificantBits();
            if (hits != 0)
            {
                return i + 31 - BitOperations.LeadingZeroCount(hits);
            }
        }
    }

    /// <summary>The dot products of one run of points, summed in the order the engine's scan sums them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Dot(ref float x, ref float y, ref float z, int i, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz)
    {
        var px = Vector256.LoadUnsafe(ref x, (nuint)i) * dx;
        var py = Vector256.LoadUnsafe(ref y, (nuint)i) * dy;
        var pz = Vector256.LoadUnsafe(ref z, (nuint)i) * dz;
        return px + (py + pz);
    }

    /// <summary>The points the hull was made from.</summary>
    public int PointCount { get; }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        inertia = _inertia;
        com = _center;
        mass = _mass;
    }

    /// <summary>The local box of the points, turned and placed, then boxed again along the world axes.</summary>
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var half = 0.5f * (_boxMax - _boxMin);
        var middle = 0.5f * (_boxMax + _boxMin);
        var rotation = JMatrix.CreateFromQuaternion(orientation);
        JMatrix.Absolute(in rotation, out var absolute);
        var reach = JVector.Transform(half, absolute);
        var centre = position + JVector.Transform(middle, orientation);
        box = new JBoundingBox(centre - reach, centre + reach);
    }

    /// <summary>
    /// The same hull answering its support queries with the engine's own vertex scan: the reference that the
    /// wide support is held to, point for point and step for step.
    /// </summary>
    internal RigidBodyShape WithEngineScan() => new EngineScan(this);

    private sealed class EngineScan(PointHullShape hull) : RigidBodyShape
    {
        public override void SupportMap(in JVector direction, out JVector result) => hull._support.SupportMap(direction, out result);

        public override void GetCenter(out JVector point) => hull.GetCenter(out point);

        public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
            hull.CalculateMassInertia(out inertia, out com, out mass);

        public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box) =>
            hull.CalculateBoundingBox(orientation, position, out box);
    }
}
