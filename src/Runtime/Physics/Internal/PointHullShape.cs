using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ridgeflip.Runtime.Physics;

/// <summary>
/// The convex hull of a point list: the engine's vertex support map (so contacts are those of its point-cloud
/// hull), with mass, centre and inertia computed exactly from the hull's faces.
/// </summary>
/// <remarks>
/// The engine's own point-cloud shape finds its mass properties by sampling the support map over a finely
/// divided sphere, thousands of support queries for every shape built; a shard builds one per fracture.
/// </remarks>
internal sealed class PointHullShape : RigidBodyShape
{
    private readonly VertexSupportMap _support;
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

    public override void SupportMap(in JVector direction, out JVector result) => _support.SupportMap(direction, out result);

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
}
