/*
 * Tests the path from a ConvexShape through VoronoiFracture to its cells, judging results by
 * geometry: volumes add up, centroids balance, corners stay inside and faces lie on the expected
 * planes. Shape and SeedsInside supply most inputs, and in the larger tests one seeded Random
 * first places the seeds and is then handed to the fracture. Cell corners are relative to the
 * cell's seed, so checks against the shape add cell.Seed first. Cut handles a single cell and
 * CutAll the lot, with null for a seed that has none.
 */
using System.Numerics;
using CsCheck;

namespace Destruction.Geometry.Tests;

/// <summary>The public route: shapes, their cells, a cell broken again, and the faces' surfaces.</summary>
public class VoronoiFractureTests
{
    // Corners lie up to the cut's tolerance outside a plane, then move by the offset.
    private const float Tolerance = 0.001f + 0.0001f + 1e-5f;

    /// <summary>
    /// Each name needs its arm in Shape; one without would silently run as the prism, which is the
    /// default arm.
    /// </summary>
    public static TheoryData<string> ShapeNames => ["box", "box as planes", "tetrahedron", "octahedron", "long thin prism"];

    /// <summary>
    /// The octahedron's eight planes have normals (±1, ±1, ±1)/√3 at distance 2.5/√3, which amounts
    /// to |x| + |y| + |z| ≤ 2.5, with corners 2.5 out on the axes. The tetrahedron takes alternate
    /// corners of a cube of side 6.
    /// </summary>
    private static ConvexShape Shape(string name) => name switch
    {
        "box" => ConvexShape.Box(new Vector3(4f, 2f, 3f)),
        "box as planes" => ConvexShape.FromPlanes(ConvexShape.Box(new Vector3(4f, 2f, 3f)).Planes),
        "tetrahedron" => ConvexShape.FromPoints([new(3f, 3f, 3f), new(3f, -3f, -3f), new(-3f, 3f, -3f), new(-3f, -3f, 3f)]),
        "octahedron" => ConvexShape.FromPlanes(
            from x in new[] { -1f, 1f } from y in new[] { -1f, 1f } from z in new[] { -1f, 1f }
            select new Plane(Vector3.Normalize(new Vector3(x, y, z)), -2.5f / MathF.Sqrt(3f))),
        _ => ConvexShape.FromPoints([new(0f, 0f, -6f), new(1.5f, 0f, -6f), new(0.75f, 1.3f, -6f), new(0f, 0f, 6f), new(1.5f, 0f, 6f), new(0.75f, 1.3f, 6f)]),
    };

    private static double SurfaceArea(VoronoiCell cell)
    {
        double area = 0;
        for (int t = 0; t < cell.Triangles.Count / 3; t++)
        {
            Vector3 a = cell.Corners[cell.Triangles[3 * t]], b = cell.Corners[cell.Triangles[3 * t + 1]], c = cell.Corners[cell.Triangles[3 * t + 2]];
            area += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        return area;
    }

    private static Vector3[] SeedsInside(ConvexShape shape, Random random, int count)
    {
        var seeds = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Points are drawn in the bounding box until one falls inside. The negative tolerance
            // asks for a depth of 0.01 below the planes, so the shape must be thick enough to have
            // such points or the loop would not end. The number of draws varies with the shape.
            Vector3 p;
            do
            {
                p = shape.Min + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * (shape.Max - shape.Min);
            }
            while (!shape.Contains(p, -0.01f));

            seeds[i] = p;
        }

        return seeds;
    }

    [Fact]
    public void ShapesKnowTheirOwnVolume()
    {
        Assert.Equal(24.0, Shape("box").Volume, 4);
        Assert.Equal(24.0, Shape("box as planes").Volume, 4);
        // Cutting four corner pyramids of a sixth each off the cube leaves a third of it: 216 / 3
        // = 72.
        Assert.Equal(6 * 6 * 6 / 3.0, Shape("tetrahedron").Volume, 3);
        Assert.Equal(4.0 / 3.0 * 2.5 * 2.5 * 2.5, Shape("octahedron").Volume, 3);
        // The triangular base of 1.5 · 1.3 / 2 = 0.975 times the length 12 gives 11.7.
        Assert.Equal(1.5 * 1.3 / 2 * 12, Shape("long thin prism").Volume, 3);
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void CellsFillTheShapeAndEachLiesInsideIt(string name)
    {
        ConvexShape shape = Shape(name);
        Gen.Select(Gen.Int, Gen.Int[2, 40]).Sample((seed, count) =>
        {
            var random = new Random(seed);
            Vector3[] seeds = SeedsInside(shape, random, count);

            VoronoiCell?[] cells = new VoronoiFracture(shape, seeds, random).CutAll();

            double total = 0;
            foreach (VoronoiCell? cell in cells)
            {
                // The seeds lie inside the shape, so each owns at least its own surroundings and
                // no cell may be missing.
                Assert.NotNull(cell);
                Assert.True(cell.Volume > 0, $"cell {cell.Index} has volume {cell.Volume}");
                total += cell.Volume;
                foreach (Vector3 corner in cell.Corners)
                {
                    Assert.True(shape.Contains(cell.Seed + corner, Tolerance), $"corner {cell.Seed + corner} of cell {cell.Index} lies outside the {name}");
                }
            }

            // The bound is relative: for the box of volume 24 it allows 0.024.
            Assert.True(Math.Abs(total - shape.Volume) <= 1e-3 * shape.Volume, $"cells hold {total}, the {name} {shape.Volume}");
        }, iter: 40);
    }

    // The cells' centroids, weighed by their volumes, balance at the shape's own centroid; and each cell drawn in
    // keeps every corner inside the cell, at least the inset from every face wherever the cell is thick enough.
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void CellCentroidsBalanceTheShapeAndInsetCellsLieInsideThem(string name)
    {
        ConvexShape shape = Shape(name);
        var shapeCentroid = shape.Centroid;
        const float inset = 0.005f;
        Gen.Select(Gen.Int, Gen.Int[2, 30]).Sample((seed, count) =>
        {
            var random = new Random(seed);
            VoronoiCell?[] cells = new VoronoiFracture(shape, SeedsInside(shape, random, count), random).CutAll();

            Vector3 moment = Vector3.Zero;
            double total = 0;
            foreach (VoronoiCell? cell in cells)
            {
                Assert.NotNull(cell);
                // The centroid is relative to the seed, so the seed is added to bring the cells
                // into one frame before they are weighed.
                moment += (float)cell.Volume * (cell.Seed + cell.Centroid);
                total += cell.Volume;

                // Inset answers corner for corner: drawnIn[i] is the moved cell.Corners[i].
                var drawnIn = ConvexHull.Inset(cell.CornerSpan, cell.TriangleSpan, inset);
                var c = cell.Centroid;
                float thinnest = float.PositiveInfinity;
                var planes = new List<(Vector3 Normal, float Offset)>();
                for (int t = 0; t < cell.Triangles.Count; t += 3)
                {
                    Vector3 a = cell.Corners[cell.Triangles[t]], b = cell.Corners[cell.Triangles[t + 1]], d = cell.Corners[cell.Triangles[t + 2]];
                    var n = Vector3.Cross(b - a, d - a);
                    // A cross product shorter than 1e-7 gives no usable direction, so such a
                    // sliver neither adds a plane nor lowers thinnest.
                    if (n.LengthSquared() < 1e-14f)
                    {
                        continue;
                    }
                    n = Vector3.Normalize(n);
                    planes.Add((n, Vector3.Dot(n, a)));
                    thinnest = MathF.Min(thinnest, Vector3.Dot(a - c, n));
                }
                // The expected inset shrinks in thin cells to a quarter of the distance from the
                // centroid to the nearest face: at a distance of 0.012 it is 0.003 instead of
                // 0.005.
                float expected = MathF.Min(inset, 0.25f * thinnest);
                foreach (int i in cell.Triangles.Distinct())
                {
                    foreach (var (n, offset) in planes)
                    {
                        float depth = offset - Vector3.Dot(n, drawnIn[i]);
                        Assert.True(depth >= -1e-4f, $"corner {i} of cell {cell.Index} lies {-depth} outside a face once drawn in");
                    }
                    // A corner moves further than its faces do, √3 times the inset where three
                    // faces meet at right angles and more where they meet sharply; three times is
                    // the limit set here.
                    Assert.True(Vector3.Distance(drawnIn[i], cell.Corners[i]) <= (3f * expected) + 1e-5f, $"corner {i} of cell {cell.Index} moved too far");
                }
            }

            var balance = moment / (float)total;
            // The bound scales with the shape's diagonal: for the 4 by 2 by 3 box, about 5.39
            // across, it is about 0.0054.
            Assert.True(Vector3.Distance(balance, shapeCentroid) < 1e-3f * (shape.Max - shape.Min).Length(), $"cells balance at {balance}, the {name} at {shapeCentroid}");
        }, iter: 20);
    }

    [Fact]
    public void ABoxDrawnInIsTheSmallerBoxAndItsCentroidItsMiddle()
    {
        // The half sizes are 2, 1 and 1.5, so an inset of 0.1 must give 1.9, 0.9 and 1.4. Moving
        // the box off the origin exposes a centroid that ignores position.
        var box = ConvexShape.Box(new Vector3(4f, 2f, 3f)).Translated(new Vector3(1f, -2f, 0.5f));
        var corners = box.Corners.ToArray();
        // Corner i has x from bit 0, y from bit 1 and z from bit 2; two outward triangles a face.
        int[] triangles = [0, 4, 6, 0, 6, 2, 1, 3, 7, 1, 7, 5, 0, 1, 5, 0, 5, 4, 2, 6, 7, 2, 7, 3, 0, 2, 3, 0, 3, 1, 4, 5, 7, 4, 7, 6];
        var centroid = ConvexHull.VolumeCentroid(corners, triangles);
        Assert.True(Vector3.Distance(new Vector3(1f, -2f, 0.5f), centroid) < 1e-5f, $"centroid {centroid}");

        foreach (var p in ConvexHull.Inset(corners, triangles, 0.1f))
        {
            // Absolute values fold the eight corners onto one, so a single comparison serves them.
            var r = Vector3.Abs(p - centroid);
            Assert.True(Vector3.Distance(new Vector3(1.9f, 0.9f, 1.4f), r) < 1e-4f, $"corner at {r} from the middle");
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void InsideFacesLieOnBisectorsAndOutsideFacesOnTheShapesOwnPlanes(string name)
    {
        ConvexShape shape = Shape(name);
        // The name's length is a fixed seed, 3 for "box", unlike a string's hash code, which
        // changes from one process to the next.
        var random = new Random(name.Length);
        Vector3[] seeds = SeedsInside(shape, random, 25);

        VoronoiCell?[] cells = new VoronoiFracture(shape, seeds, random).CutAll();

        int inside = 0, outside = 0;
        foreach (VoronoiCell? cell in cells)
        {
            Assert.NotNull(cell);
            for (int t = 0; t < cell.TriangleSurfaces.Count; t++)
            {
                Vector3[] corners = [.. Enumerable.Range(0, 3).Select(k => cell.Seed + cell.Corners[cell.Triangles[3 * t + k]])];
                if (cell.TriangleSurfaces[t] == SurfaceKind.Inside)
                {
                    inside++;
                    // A single other seed must have all three corners on its bisector; corners
                    // spread over different bisectors do not count.
                    Assert.True(seeds.Any(other => other != cell.Seed && corners.All(c => Math.Abs(Bisector(cell.Seed, other, c)) <= Tolerance)),
                        $"inside face {t} of cell {cell.Index} lies on no bisector");
                }
                else
                {
                    outside++;
                    Assert.True(shape.Planes.Any(p => corners.All(c => MathF.Abs(Plane.DotCoordinate(p, c)) <= Tolerance)),
                        $"outside face {t} of cell {cell.Index} lies on none of the shape's planes");
                }
            }
        }

        // If one kind never came up, its branch above would have checked nothing.
        Assert.True(inside > 0 && outside > 0, $"{inside} inside and {outside} outside faces");
    }

    // Signed distance of x from the plane halfway between two seeds.
    private static float Bisector(Vector3 seed, Vector3 other, Vector3 x)
    {
        // The result is positive on the other seed's side: with seeds at x = 0 and x = 2, a point
        // at x = 1.5 gives 0.5.
        Vector3 normal = Vector3.Normalize(other - seed);
        return Vector3.Dot(normal, x - (seed + other) / 2f);
    }

    [Fact]
    public void ARefracturedCellsPiecesAddUpToItAndKeepTheOriginalSurfaceOutside()
    {
        ConvexShape box = ConvexShape.Box(new Vector3(4f, 2f, 2f));
        Gen.Int.Sample(seed =>
        {
            var random = new Random(seed);
            VoronoiCell cell = new VoronoiFracture(box, SeedsInside(box, random, 6), random).Cut(0)!;
            // The piece stays in the box's coordinates, not the cell's seed-relative ones, so its
            // own pieces can be held against box.Planes below.
            ConvexShape piece = cell.ToShape();
            // A corner may lie up to the inside tolerance beyond its cell's plane, so volumes built from the
            // same cell may differ by that much over its surface: an absolute bound, not a share.
            double slack = SurfaceArea(cell) * Tolerance;
            // Tolerance is 0.00111, so a cell with a surface of 10 is allowed a slack of about
            // 0.011.
            Assert.True(Math.Abs(cell.Volume - piece.Volume) <= slack, $"the shape holds {piece.Volume}, the cell {cell.Volume}, slack {slack}");
            Assert.Contains(SurfaceKind.Inside, piece.Surfaces);

            VoronoiCell?[] pieces = new VoronoiFracture(piece, SeedsInside(piece, random, 8), random).CutAll();

            double total = pieces.Sum(p => p?.Volume ?? 0);
            Assert.True(Math.Abs(total - cell.Volume) <= slack, $"pieces hold {total}, the cell {cell.Volume}, slack {slack}");
            foreach (VoronoiCell? p in pieces)
            {
                for (int t = 0; t < p!.TriangleSurfaces.Count; t++)
                {
                    Vector3[] corners = [.. Enumerable.Range(0, 3).Select(k => p.Seed + p.Corners[p.Triangles[3 * t + k]])];
                    Vector3 normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
                    // The corner offsets can turn a sliver's normal a long way, so no facing can
                    // be judged from one this short.
                    if (normal.Length() < 1e-3f)
                    {
                        continue;
                    }

                    // A face on the box's surface: all its corners on one of its planes, facing the same way. A
                    // sliver with its corners on a plane within the jitter but its normal tilted off it could be
                    // either, so it is not judged.
                    var planes = box.Planes.Where(b => corners.All(c => MathF.Abs(Plane.DotCoordinate(b, c)) <= Tolerance)).ToList();
                    // A dot product above 0.99 means the two normals differ by less than about 8
                    // degrees.
                    bool facing = planes.Any(b => Vector3.Dot(Vector3.Normalize(normal), b.Normal) > 0.99f);
                    if (planes.Count > 0 && !facing)
                    {
                        continue;
                    }
                    bool onBox = facing;
                    // Equality tests both directions: box surface marked inside fails, and so does
                    // a fresh cut marked outside.
                    Assert.True(onBox == (p.TriangleSurfaces[t] == SurfaceKind.Outside),
                        $"face {t} of piece {p.Index}: on the box {onBox}, marked {p.TriangleSurfaces[t]}");
                }
            }
        }, iter: 30);
    }

    [Fact]
    public void TheSameRandomSequenceGivesTheSameCellsOneByOneOrTogether()
    {
        ConvexShape shape = Shape("octahedron");
        Vector3[] seeds = SeedsInside(shape, new Random(3), 20);

        // Both fractures get a fresh Random(9) and so start from the same draws; sharing one
        // instance would hand the second a later part of the sequence.
        VoronoiCell?[] together = new VoronoiFracture(shape, seeds, new Random(9)).CutAll();
        var single = new VoronoiFracture(shape, seeds, new Random(9));
        VoronoiCell?[] oneByOne = [.. Enumerable.Range(0, seeds.Length).Select(single.Cut)];

        for (int i = 0; i < seeds.Length; i++)
        {
            Assert.Equal(oneByOne[i]!.Corners, together[i]!.Corners);
            Assert.Equal(oneByOne[i]!.Triangles, together[i]!.Triangles);
            Assert.Equal(oneByOne[i]!.TriangleSurfaces, together[i]!.TriangleSurfaces);
        }
    }

    [Fact]
    public void ALoneSeedsCellIsTheWholeShapeAndASeedWhoseCellMissesTheShapeHasNone()
    {
        ConvexShape box = ConvexShape.Box(new Vector3(2f, 1f, 1f));

        VoronoiCell lone = new VoronoiFracture(box, [new Vector3(0.2f, 0f, 0f)], new Random(1)).Cut(0)!;
        // The bisector lies at x = 2.5 while the box ends at x = 1, so the first seed takes the
        // whole box and the second gets null at its own index.
        VoronoiCell?[] pair = new VoronoiFracture(box, [Vector3.Zero, new Vector3(5f, 0f, 0f)], new Random(1)).CutAll();

        Assert.Equal(2.0, lone.Volume, 3);
        Assert.All(lone.TriangleSurfaces, s => Assert.Equal(SurfaceKind.Outside, s));
        Assert.Equal(2.0, pair[0]!.Volume, 3);
        Assert.Null(pair[1]);
    }

    [Fact]
    public void SeedsAroundAPointFollowTheRandomSourceInOrder()
    {
        var a = new Random(4);
        // This source replays the draws of the first: Assert.All visits the seeds in order and
        // takes one draw for each, so an extra draw or another order in SeedsAround would fail.
        var b = new Random(4);
        Vector3[] seeds = VoronoiFracture.SeedsAround(new Vector3(1f, 2f, 3f), 0.5f, 5, RandomPoints.UnitSphereSampler(a));

        Assert.All(seeds, s => Assert.Equal(new Vector3(1f, 2f, 3f) + RandomPoints.InsideUnitSphere(b) * 0.5f, s));
    }

    /// <summary>
    /// Points inside satisfy n · x + D ≤ 0. Five of a box's six planes leave one side unbounded; in
    /// the second case the y planes ask for y ≤ -1 and y ≥ 2 at once, so nothing is left.
    /// </summary>
    public static TheoryData<string, Plane[], string> BadPlanes => new()
    {
        { "open on one side", [.. ConvexShape.Box(Vector3.One).Planes.Take(5)], "open" },
        { "no volume", [new Plane(1f, 0f, 0f, -1f), new Plane(-1f, 0f, 0f, -1f), new Plane(0f, 1f, 0f, 1f), new Plane(0f, -1f, 0f, 2f), new Plane(0f, 0f, 1f, -1f), new Plane(0f, 0f, -1f, -1f)], "no volume" },
        { "a zero normal", [new Plane(0f, 0f, 0f, 1f)], "normal" },
    };

    [Theory]
    [MemberData(nameof(BadPlanes))]
    public void PlanesThatBoundNoShapeAreRefused(string fault, Plane[] planes, string message)
    {
        // Throws wants exactly ArgumentException; a derived type would fail the test.
        var error = Assert.Throws<ArgumentException>(() => ConvexShape.FromPlanes(planes));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{fault}: {error.Message}");
    }
}
