using System.Numerics;
using BenchmarkDotNet.Attributes;
using Destruction.Geometry;

namespace Ridgeflip.Bench;

/// <summary>
/// The pure geometry of a fracture: one hull of a point cloud, and the decomposition of a 2 x 1 x 1 box
/// into Voronoi cells with their hulls and shard mesh arrays (no scene objects, no colliders).
/// </summary>
[MemoryDiagnoser]
public class DestructionGeometryBench
{
    private readonly Dictionary<int, Vector3[]> _clouds = [];
    private readonly Dictionary<int, Vector3[]> _seeds = [];
    private readonly ConvexHull _hull = new();
    private readonly VoronoiCellCutter _cutter = new(RandomPoints.UnitSphereSampler(new Random(7)));

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        foreach (int count in new[] { 20, 40, 100 })
        {
            var cloud = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                cloud[i] = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * 2f - Vector3.One;
            }

            _clouds[count] = cloud;
        }

        // Seeds scattered around a hit near one end, as an impact scatters them.
        var hit = new Vector3(0.6f, 0.2f, 0f);
        foreach (int count in new[] { 2, 10, 50, 200, 800 })
        {
            var seeds = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                seeds[i] = hit + RandomPoints.InsideUnitSphere(random) * 0.8f;
            }

            _seeds[count] = seeds;
        }
    }

    [Benchmark]
    [Arguments(20)]
    [Arguments(40)]
    [Arguments(100)]
    public int Hull(int points) => _hull.Compute(_clouds[points])!.Length;

    [Benchmark]
    [Arguments(2)]
    [Arguments(10)]
    [Arguments(50)]
    [Arguments(200)]
    [Arguments(800)]
    public int Decompose(int cells)
    {
        Vector3[] seeds = _seeds[cells];
        _cutter.BeginFracture(new Vector3(1f, 0.5f, 0.5f), seeds);
        int vertices = 0;
        foreach (Vector3 seed in seeds)
        {
            if (_cutter.CutCell(seed, out Vector3[]? corners, out int[]? triangles))
            {
                vertices += ShardMesh.FromHull(corners, triangles).Positions.Length;
            }
        }

        return vertices;
    }

    /// <summary>The same cells cut together, as the immediate fracture does (on several threads from eight seeds).</summary>
    [Benchmark]
    [Arguments(10)]
    [Arguments(50)]
    [Arguments(200)]
    [Arguments(800)]
    public int DecomposeTogether(int cells)
    {
        Vector3[] seeds = _seeds[cells];
        _cutter.BeginFracture(new Vector3(1f, 0.5f, 0.5f), seeds);
        _cutter.CutAll(seeds);
        int vertices = 0;
        for (int i = 0; i < seeds.Length; i++)
        {
            if (_cutter.TakeCell(i, out Vector3[]? corners, out int[]? triangles))
            {
                vertices += ShardMesh.FromHull(corners, triangles).Positions.Length;
            }
        }

        return vertices;
    }
}
