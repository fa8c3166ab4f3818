using System.Numerics;
using CsCheck;
using static Destruction.Geometry.Tests.GeometryFixtures;

namespace Destruction.Geometry.Tests;

public class VoronoiCellCutterTests
{
    // Boxes of 2 to 10 units a side: there the corner offsets (absolute, at most 0.0001) stay far below
    // 0.1% of the volume.
    [Fact]
    public void ShardsFillTheBoxWithinAThousandthAndStayInsideIt()
    {
        Gen.Select(Gen.Int, Gen.Int[2, 50], Gen.Float[5f, 10f]).Sample((seed, count, scale) =>
        {
            (double total, double box, _) = FractureRotatedBox(seed, count, scale);
            Assert.True(Math.Abs(total - box) <= 1e-3 * box, $"shards hold {total}, box {box}");
        }, iter: 200);
    }

    // Small boxes: the offsets of the corners may open gaps or overlaps of up to 0.0001 over the cells'
    // surface, and nothing more.
    [Fact]
    public void SmallBoxesAreFilledUpToTheCornerOffsets()
    {
        Gen.Select(Gen.Int, Gen.Int[2, 60], Gen.Double[Math.Log(0.3), Math.Log(5)]).Sample((seed, count, logScale) =>
        {
            (double total, double box, double area) = FractureRotatedBox(seed, count, (float)Math.Exp(logScale));
            Assert.True(Math.Abs(total - box) <= 1e-3 * box + CornerJitter.Radius * area, $"shards hold {total}, box {box}, surface {area}");
        }, iter: 200);
    }

    // A seed outside the box lost its cell to a bisector, the tolerance kept corners where the cell ran
    // out, the box face carrying none of them was dropped and the cell reopened far beyond the box.
    [Fact]
    public void VanishedCellOfASeedOutsideTheBoxMakesNoShardBeyondIt() => AssertFilledUpToTheCornerOffsets(1422283, 40, 1f);

    // Seen from far seeds, the bisectors towards two close seeds meet at about a degree; the corners on
    // their edge were taken for a parallel pair and lost, and 0.15% of the box with them.
    [Fact]
    public void BisectorsMeetingAtAShallowAngleKeepTheCornersOfTheirEdge() => AssertFilledUpToTheCornerOffsets(-55767726, 5, 9.916541f);

    private static void AssertFilledUpToTheCornerOffsets(int seed, int count, float scale)
    {
        (double total, double box, double area) = FractureRotatedBox(seed, count, scale);
        Assert.True(Math.Abs(total - box) <= 1e-3 * box + CornerJitter.Radius * area, $"shards hold {total}, box {box}, surface {area}");
    }

    // Cuts a box of random proportions, places the shards in a randomly rotated and moved object, and
    // checks every corner lies in the box; returns the shards' volume, the box's and the shards' surface.
    private static (double Total, double Box, double Area) FractureRotatedBox(int seed, int count, float scale)
    {
        var random = new Random(seed);
        Vector3 extents = new Vector3(Next(random, 0.4f, 1f), Next(random, 0.4f, 1f), Next(random, 0.4f, 1f)) * scale;
        Vector3 half = extents / 2f;
        Quaternion rotation = RandomRotation(random);
        Vector3 position = new(Next(random, -5f, 5f), Next(random, 0f, 5f), Next(random, -5f, 5f));
        Vector3 hit = new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), Next(random, -1f, 1f)) * half;
        Vector3[] seeds = Seeds(random, count, hit, Next(random, 0.1f, 1f) * scale);

        List<CutShard> shards = CutAll(half, seeds, seed);

        Assert.NotEmpty(shards);
        double total = 0, area = 0;
        // The inside test accepts corners up to its tolerance beyond a plane, then the offset moves them.
        float tolerance = CornerSearch.Epsilon + CornerJitter.Radius + 1e-6f * scale;
        Quaternion inverse = Quaternion.Inverse(rotation);
        foreach (CutShard shard in shards)
        {
            ShardMesh mesh = shard.Mesh;
            double volume = SignedVolume(mesh.Positions);
            Assert.True(volume > 0, $"shard at {shard.Seed} has volume {volume}");
            total += volume;
            Vector3 shardPosition = position + Vector3.Transform(shard.Seed, rotation);
            for (int c = 0; c < mesh.Positions.Length; c++)
            {
                if (c % 3 == 0)
                {
                    area += Vector3.Cross(mesh.Positions[c + 1] - mesh.Positions[c], mesh.Positions[c + 2] - mesh.Positions[c]).Length() / 2f;
                }

                Vector3 world = shardPosition + Vector3.Transform(mesh.Positions[c], rotation);
                Vector3 local = Vector3.Abs(Vector3.Transform(world - position, inverse));
                Assert.True(local.X <= half.X + tolerance && local.Y <= half.Y + tolerance && local.Z <= half.Z + tolerance,
                    $"corner {local} outside box {half}");
            }
        }

        return (total, (double)extents.X * extents.Y * extents.Z, area);
    }

    [Fact]
    public void TwoSeedsSplitTheBoxAlongTheirBisector()
    {
        Gen.Select(Gen.Int, Gen.Float[3f, 8f]).Sample((seed, scale) =>
        {
            var random = new Random(seed);
            Vector3 half = new Vector3(Next(random, 0.3f, 1f), Next(random, 0.3f, 1f), Next(random, 0.3f, 1f)) * scale;
            Vector3[] seeds = Seeds(random, 2, Vector3.Zero, 0.3f * half.Length());
            Vector3 normal = Vector3.Normalize(seeds[1] - seeds[0]);
            float offset = Vector3.Dot(normal, (seeds[0] + seeds[1]) / 2f);

            List<CutShard> shards = CutAll(half, seeds, seed);

            Assert.Equal(2, shards.Count);
            for (int s = 0; s < 2; s++)
            {
                float side = s == 0 ? 1f : -1f;
                int onPlane = 0;
                foreach (Vector3 corner in shards[s].Vertices)
                {
                    float value = side * (Vector3.Dot(normal, shards[s].Seed + corner) - offset);
                    Assert.True(value <= 2e-3f, $"corner of shard {s} is {value} across the bisector");
                    onPlane += Math.Abs(value) <= 2e-3f ? 1 : 0;
                }

                Assert.True(onPlane >= 3, $"shard {s} has {onPlane} corners on the bisector");
            }

            double total = SignedVolume(shards[0].Mesh.Positions) + SignedVolume(shards[1].Mesh.Positions);
            double box = 8.0 * half.X * half.Y * half.Z;
            Assert.True(Math.Abs(total - box) <= 1e-3 * box, $"{total} vs {box}");
        }, iter: 200);
    }

    [Fact]
    public void SymmetricSeedsGiveTwoEqualHalves()
    {
        List<CutShard> shards = CutAll(new Vector3(0.5f), [new Vector3(-0.25f, 0f, 0f), new Vector3(0.25f, 0f, 0f)], 1);

        Assert.Equal(2, shards.Count);
        Assert.All(shards, s => Assert.Equal(0.5, SignedVolume(s.Mesh.Positions), 3));
        Assert.All(shards[0].Vertices, v => Assert.True(shards[0].Seed.X + v.X <= 1e-3f));
    }

    [Fact]
    public void BisectorMissingTheBoxLeavesOneWholeShard()
    {
        List<CutShard> shards = CutAll(new Vector3(0.5f), [new Vector3(0f, 0f, 0f), new Vector3(3f, 0f, 0f)], 1);

        CutShard only = Assert.Single(shards);
        Assert.Equal(Vector3.Zero, only.Seed);
        Assert.Equal(1.0, SignedVolume(only.Mesh.Positions), 3);
        Assert.Equal(8, only.Vertices.Length);
    }

    [Fact]
    public void SingleSeedMakesNoShard()
    {
        Assert.Empty(CutAll(new Vector3(0.5f), [new Vector3(0.1f, 0f, 0f)], 1));
    }

    [Fact]
    public void PlaneListKeepsOnlyPlanesWithCorners()
    {
        var random = new Random(5);
        Vector3[] seeds = Seeds(random, 30, Vector3.Zero, 0.6f);
        var cutter = new VoronoiCellCutter(RandomPoints.UnitSphereSampler(random));
        cutter.BeginFracture(new Vector3(0.5f), seeds);
        Vector3 seed = seeds[0];
        cutter.CreateInitialPlanes(seed);
        cutter.SortBySeed(seed);
        Assert.Equal(seed, cutter.SortedVoronoiPoints[0]);

        for (int i = 1; i < 12; i++)
        {
            Vector3 v = cutter.SortedVoronoiPoints[i] - seed;
            cutter.Planes.Add(new Vector4(Vector3.Normalize(v), -v.Length() * 0.5f));
            cutter.GetVerticesInPlane();
            cutter.ReorderPlanes();
            Assert.Equal(cutter.PlaneIndices.Count, cutter.Planes.Count);
            Assert.Equal(Enumerable.Range(0, cutter.Planes.Count), CarriersOf(cutter));
        }
    }

    [Fact]
    public void BoxPlanesAloneGiveEightOffsetCorners()
    {
        var cutter = new VoronoiCellCutter(RandomPoints.UnitSphereSampler(new Random(2)));
        cutter.BeginFracture(new Vector3(1f, 2f, 3f), [Vector3.Zero]);
        cutter.CreateInitialPlanes(new Vector3(0.5f, 0f, 0f));

        cutter.GetVerticesInPlane();

        Assert.Equal(8, cutter.Vertices.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5], cutter.PlaneIndices);
        foreach (Vector3 corner in cutter.Vertices)
        {
            Vector3 exact = new(corner.X > 0 ? 0.5f : -1.5f, corner.Y > 0 ? 2f : -2f, corner.Z > 0 ? 3f : -3f);
            float moved = Vector3.Distance(corner, exact);
            Assert.True(moved is > 0f and <= CornerJitter.Radius * 1.01f, $"corner moved by {moved}");
        }
    }

    [Fact]
    public void FastAndReferenceSearchCutIdenticalCells()
    {
        Gen.Select(Gen.Int, Gen.Int[2, 50]).Sample((seed, count) =>
        {
            var random = new Random(seed);
            Vector3 half = new Vector3(Next(random, 0.2f, 3f), Next(random, 0.2f, 3f), Next(random, 0.2f, 3f));
            Vector3[] seeds = Seeds(random, count, new Vector3(Next(random, -1f, 1f), 0f, 0f) * half, Next(random, 0.2f, 2f));

            List<CutShard> fast = CutAll(half, seeds, seed);
            List<CutShard> reference = CutAll(half, seeds, seed, reference: true);

            Assert.Equal(reference.Count, fast.Count);
            for (int s = 0; s < fast.Count; s++)
            {
                Assert.Equal(reference[s].Vertices, fast[s].Vertices);
                Assert.Equal(reference[s].Triangles, fast[s].Triangles);
            }
        }, iter: 150);
    }

    // From eight seeds on the cells are cut on several threads; whatever the layout, the cells, the draws
    // taken and the lists left behind are those of cutting the cells one by one. Seeds on a grid (equal
    // distances between different seeds) and repeated seeds are cut on the threads like any other.
    [Theory]
    [InlineData("scattered")]
    [InlineData("grid")]
    [InlineData("repeats")]
    public void CuttingAllCellsAtOnceMatchesCuttingThemOneByOne(string layout)
    {
        Gen.Select(Gen.Int, Gen.Int[2, 80]).Sample((seed, count) =>
        {
            var random = new Random(seed);
            Vector3 half = new(Next(random, 0.3f, 2f), Next(random, 0.3f, 2f), Next(random, 0.3f, 2f));
            Vector3[] seeds = layout switch
            {
                "grid" => [.. Enumerable.Range(0, count).Select(i => new Vector3(i % 4, i / 4 % 4, i / 16) * 0.25f - new Vector3(0.4f))],
                "repeats" => [.. Seeds(random, count, Vector3.Zero, 0.8f).Select((p, i) => i % 3 == 2 ? Vector3.Zero : p)],
                _ => Seeds(random, count, new Vector3(Next(random, -1f, 1f), 0f, 0f) * half, Next(random, 0.2f, 2f)),
            };

            (VoronoiCellCutter one, Random oneJitter) = NewCutter(half, seeds, seed);
            var expected = new List<(Vector3[]?, int[]?)>();
            foreach (Vector3 s in seeds)
            {
                one.CutCell(s, out Vector3[]? vertices, out int[]? triangles);
                expected.Add((vertices, triangles));
            }

            (VoronoiCellCutter all, Random allJitter) = NewCutter(half, seeds, seed);
            all.CutAll(seeds);
            for (int i = 0; i < seeds.Length; i++)
            {
                bool made = all.TakeCell(i, out Vector3[]? vertices, out int[]? triangles);
                Assert.Equal(expected[i].Item1 is not null, made);
                Assert.Equal(expected[i].Item1, vertices);
                Assert.Equal(expected[i].Item2, triangles);
            }

            Assert.Equal(oneJitter.Next(), allJitter.Next());
            Assert.Equal(one.Planes, all.Planes);
            Assert.Equal(one.Vertices, all.Vertices);
            Assert.Equal(one.PlaneIndices, all.PlaneIndices);
            Assert.Equal(one.SortedVoronoiPoints, all.SortedVoronoiPoints);
        }, iter: 60);

        static (VoronoiCellCutter, Random) NewCutter(Vector3 half, Vector3[] seeds, int seed)
        {
            var jitter = new Random(seed);
            var cutter = new VoronoiCellCutter(RandomPoints.UnitSphereSampler(jitter));
            cutter.BeginFracture(half, seeds);
            return (cutter, jitter);
        }
    }

    // Seeds at equal distances used to be taken in whatever order the previous cell's sort left them, so
    // a cell changed with the cells cut before it. A grid is full of such ties; each cell must come out
    // the same cut first, last or alone, given its own draw.
    [Fact]
    public void ACellIsTheSameWhicheverCellsWereCutBeforeIt()
    {
        Vector3[] seeds = [.. Enumerable.Range(0, 48).Select(i => new Vector3(i % 4, i / 4 % 4, i / 16) * 0.25f - new Vector3(0.4f))];
        var random = new Random(3);
        Vector3[] draws = [.. seeds.Select(_ => RandomPoints.InsideUnitSphere(random))];

        List<(Vector3[]?, int[]?)> forward = CutInOrder(Enumerable.Range(0, seeds.Length));
        List<(Vector3[]?, int[]?)> backward = CutInOrder(Enumerable.Range(0, seeds.Length).Reverse());
        backward.Reverse();
        for (int i = 0; i < seeds.Length; i++)
        {
            Assert.Equal(forward[i].Item1, backward[i].Item1);
            Assert.Equal(forward[i].Item2, backward[i].Item2);
            (Vector3[]?, int[]?) alone = CutInOrder([i])[0];
            Assert.Equal(forward[i].Item1, alone.Item1);
            Assert.Equal(forward[i].Item2, alone.Item2);
        }

        List<(Vector3[]?, int[]?)> CutInOrder(IEnumerable<int> order)
        {
            int[] indices = [.. order];
            int next = 0;
            var cutter = new VoronoiCellCutter(() => draws[indices[next++]]);
            cutter.BeginFracture(new Vector3(0.6f), seeds);
            var cells = new List<(Vector3[]?, int[]?)>();
            foreach (int i in indices)
            {
                cutter.CutCell(seeds[i], out Vector3[]? vertices, out int[]? triangles);
                cells.Add((vertices, triangles));
            }

            return cells;
        }
    }

    // Plane numbers that carry at least one corner, recomputed independently of the cutter.
    private static IEnumerable<int> CarriersOf(VoronoiCellCutter cutter)
    {
        var corners = new List<Vector3>();
        var triples = new List<int>();
        CornerSearch.Plain(cutter.Planes.ToArray(), corners, triples);
        return triples.Distinct().Order();
    }
}
