using System.Collections;
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard;

/// <summary>
/// Breaks a box-shaped object (a unit cube scaled by its world scale) into the Voronoi cells of the seeds
/// scattered around the impact: each cell starts as the whole box and is cut by the bisector planes
/// towards the other seeds, nearest first, until no farther seed can reach it.
/// </summary>
/// <remarks>
/// Needs, on the same object, a <see cref="Trigger"/>, a <see cref="Rigidbody"/> and a box collider.
/// In spread mode a step cuts min(<see cref="BaseFracture.shardsPerFrame"/>, ⌈r / 2⌉) cells, r being the
/// seeds left at the step's start (10 seeds at 2 per frame: 2, 2, 2, 2, 1, 1), and the step after the last
/// cell ends the fracture.
/// </remarks>
[AuthoringName("Destruction/Box Fracture")]
public sealed class BoxFracture : BaseFracture
{
    /// <summary>All seeds of the fracture in progress, sorted for each cell by distance from its seed.</summary>
    private List<Vector3> sortedVoronoiPoints => Cutter.SortedVoronoiPoints;

    protected override void ImmediateFracture(Vector3[] points)
    {
        InitializeDestruction();
        LoadSeeds(points);
        if (shards.max <= shards.min)
        {
            // An empty mass range makes no draw, so nothing but the cells' own draws comes between the
            // cells: they can all be drawn first and the cells cut together.
            Cutter.CutAll(points);
            for (int i = 0; i < points.Length; i++)
            {
                if (Cutter.TakeCell(i, out newVertices, out newTriangles))
                {
                    CreateShardMesh(points[i]);
                }
            }
        }
        else
        {
            foreach (var seed in points)
            {
                CutCell(seed);
            }
        }
        FinalizeDestruction();
    }

    protected override IEnumerator SpreadFracture(Vector3[] points)
    {
        InitializeDestruction();
        LoadSeeds(points);
        int currentShard = 0;
        int remainingShards = points.Length;
        while (remainingShards > 0)
        {
            int k = 0;
            while (SpreadSchedule.TryTakeNext(ref currentShard, ref remainingShards, ref k, shardsPerFrame, out int seedIndex))
            {
                CutCell(points[seedIndex]);
            }
            yield return null;
        }
        FinalizeDestruction();
    }

    private void LoadSeeds(Vector3[] points)
    {
        sortedVoronoiPoints.Clear();
        sortedVoronoiPoints.AddRange(points);
    }

    // Box planes, the sort by distance, the bisectors and the hull, then the shard.
    private void CutCell(Vector3 seed)
    {
        if (Cutter.CutCell(seed, out newVertices, out newTriangles))
        {
            CreateShardMesh(seed);
        }
    }
}
