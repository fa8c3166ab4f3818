using System.Numerics;
using BenchmarkDotNet.Attributes;
using Destruction.Geometry;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ridgeflip.Runtime.Physics;

namespace Ridgeflip.Bench;

/// <summary>
/// Support queries on the collider hulls of one 47-shard box fracture (each cell drawn in by 5 mm, as a shard's
/// collider is), in 256 fixed directions each: the shard hull's own support beside the engine's vertex scan over
/// the same points, both through the shape's virtual call as the narrow phase makes it.
/// </summary>
public class HullSupportBench
{
    private RigidBodyShape[] _hulls = [];
    private RigidBodyShape[] _scans = [];
    private JVector[] _directions = [];

    /// <summary>Support queries per benchmark call.</summary>
    public int Queries => _hulls.Length * _directions.Length;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var seeds = VoronoiFracture.SeedsAround(new Vector3(0.6f, 0.2f, 0f), 0.8f, 47, RandomPoints.UnitSphereSampler(random));
        var cells = new VoronoiFracture(ConvexShape.Box(new Vector3(2f, 1f, 1f)), seeds, random).CutAll();
        var hulls = new List<PointHullShape>();
        foreach (var cell in cells)
        {
            if (cell is null || cell.Triangles.Count == 0)
            {
                continue;
            }
            var corners = ConvexHull.Inset(cell.CornerSpan, cell.TriangleSpan, 0.005f);
            if (PointHullShape.TryCreate([.. corners.Select(c => c.ToJ())]) is { } hull)
            {
                hulls.Add(hull);
            }
        }
        _hulls = [.. hulls];
        _scans = [.. hulls.Select(h => h.WithEngineScan())];
        _directions = new JVector[256];
        for (int i = 0; i < _directions.Length; i++)
        {
            var d = RandomPoints.UnitSphereSampler(random)();
            _directions[i] = d.ToJ();
        }
        Console.WriteLine($"// {_hulls.Length} hulls, {hulls.Average(h => h.PointCount):F1} corners on average");
    }

    [Benchmark(Baseline = true, Description = "engine's vertex scan")]
    public float EngineScan() => Sweep(_scans);

    [Benchmark(Description = "shard hull support")]
    public float HullSupport() => Sweep(_hulls);

    private float Sweep(RigidBodyShape[] shapes)
    {
        float sum = 0f;
        foreach (var shape in shapes)
        {
            foreach (ref readonly var d in _directions.AsSpan())
            {
                shape.SupportMap(d, out var p);
                sum += p.X;
            }
        }
        return sum;
    }
}
