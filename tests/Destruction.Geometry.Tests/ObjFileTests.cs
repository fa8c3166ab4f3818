/*
 * Tests ObjFile in both directions. Writing is checked by fracturing a box, exporting the shards
 * as text and parsing that text with the local ReadObjects, so a writing mistake cannot be hidden
 * by a matching mistake in ObjFile's own reader. Reading is checked with the Cube text and
 * variants derived from it, which go through ObjFile.ReadMesh and ConvexShape.FromMesh and must
 * either give the full cube or fail with a message naming the fault.
 */
using System.Globalization;
using System.Numerics;

namespace Destruction.Geometry.Tests;

public class ObjFileTests
{
    [Fact]
    public void ThirtyShardsOfATwoByOneByOneBoxReadBackAsClosedOutwardMeshesFillingIt()
    {
        var random = new Random(30);
        ConvexShape box = ConvexShape.Box(new Vector3(2f, 1f, 1f));
        Vector3[] seeds = [.. Enumerable.Range(0, 30).Select(_ => new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f))];
        var text = new StringWriter(CultureInfo.InvariantCulture);

        ObjFile.WriteShards(text, new VoronoiFracture(box, seeds, random).CutAll());

        List<(string Name, List<(Vector3 A, Vector3 B, Vector3 C, string Material)> Faces)> objects = ReadObjects(text.ToString());
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => $"shard_{i}")], objects.Select(o => o.Name));
        double total = 0;
        foreach ((string name, var faces) in objects)
        {
            // Edges are keyed by position, not by vertex number, so neighbouring faces match only
            // if their shared corners read back as exactly equal floats.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            double volume = 0;
            foreach ((Vector3 a, Vector3 b, Vector3 c, _) in faces)
            {
                foreach ((Vector3 from, Vector3 to) in new[] { (a, b), (b, c), (c, a) })
                {
                    edges[(from, to)] = edges.GetValueOrDefault((from, to)) + 1;
                }

                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            }

            Assert.All(edges, e => Assert.True(e.Value == 1 && edges.GetValueOrDefault((e.Key.Item2, e.Key.Item1)) == 1, $"{name}: edge {e.Key} is not closed by one reverse edge"));
            Assert.True(volume > 0, $"{name} is wound inward ({volume})");
            // With thirty seeds in the box no cell is the whole of it, so each shard must have at
            // least one cut face.
            Assert.Contains(faces, f => f.Material == "inside");
            total += volume;
        }

        // The box holds 2 · 1 · 1 = 2, and the shards together may miss that by a thousandth of
        // it.
        Assert.True(Math.Abs(total - 2.0) <= 2e-3, $"shards hold {total}");
    }

    // Read without the library: objects, then each face's corner positions and the material it is under.
    private static List<(string, List<(Vector3, Vector3, Vector3, string)>)> ReadObjects(string text)
    {
        var result = new List<(string, List<(Vector3, Vector3, Vector3, string)>)>();
        var positions = new List<Vector3>();
        // A usemtl line applies to the faces after it until the next one, so the material has to
        // outlive the line that sets it.
        string material = "";
        foreach (string line in text.Split('\n'))
        {
            string[] p = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0)
            {
                continue;
            }

            switch (p[0])
            {
                case "o":
                    result.Add((p[1], []));
                    break;
                case "v":
                    positions.Add(new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture), float.Parse(p[3], CultureInfo.InvariantCulture)));
                    break;
                case "usemtl":
                    material = p[1];
                    break;
                case "f":
                    // Only the number before the first slash is a position. It counts from 1 over
                    // the whole text, which is why positions is not cleared at a new object:
                    // "3/1/2" reads positions[2].
                    Vector3 At(int k) => positions[int.Parse(p[k].Split('/')[0], CultureInfo.InvariantCulture) - 1];
                    result[^1].Item2.Add((At(1), At(2), At(3), material));
                    break;
            }
        }

        return result;
    }

    /// <summary>
    /// A cube of side 2 and volume 8, made of six outward-wound quads. The test below finds lines
    /// by their exact text, so rewording "v 1 1 1" or "f 1 5 8 4" here would leave a variant
    /// undamaged.
    /// </summary>
    private const string Cube = """
        v -1 -1 -1
        v 1 -1 -1
        v 1 1 -1
        v -1 1 -1
        v -1 -1 1
        v 1 -1 1
        v 1 1 1
        v -1 1 1
        f 1 4 3 2
        f 5 6 7 8
        f 1 2 6 5
        f 3 4 8 7
        f 2 3 7 6
        f 1 5 8 4
        """;

    [Theory]
    [InlineData("a cube", Cube, null)]
    [InlineData("a cube wound inward", "INWARD", null)]
    [InlineData("an open cube", "OPEN", "no face on its other side")]
    [InlineData("a dented cube", "DENTED", "not convex")]
    [InlineData("a face beyond the vertices", "f 1 2 9", "vertex 9 is not defined")]
    [InlineData("a bad number", "v 1 x 2", "'x' is not a finite number")]
    public void AClosedConvexMeshBecomesAShapeAndAnyOtherIsRefusedWithItsPlace(string name, string text, string? fault)
    {
        // Attribute arguments must be constants, so short keys stand for the variants built here.
        // Reversing a face's corners turns it round; the inward cube is still expected to give a
        // volume of 8.
        text = text switch
        {
            "INWARD" => string.Join('\n', Cube.Split('\n').Select(l => l.StartsWith('f') ? "f " + string.Join(' ', l[2..].Split(' ').Reverse()) : l)),
            "OPEN" => string.Join('\n', Cube.Split('\n').Where(l => l != "f 1 5 8 4")),
            "DENTED" => Cube.Replace("v 1 1 1", "v 0.2 0.2 0.2", StringComparison.Ordinal),
            "f 1 2 9" => Cube + "\nf 1 2 9",
            "v 1 x 2" => "v 1 x 2\n" + Cube,
            _ => text,
        };

        // Failed assertions are recorded too: they make error non-null in the good cases, and are
        // neither FormatException nor ArgumentException in the bad ones.
        Exception? error = Record.Exception(() =>
        {
            (List<Vector3> vertices, List<int[]> faces) = ObjFile.ReadMesh(new StringReader(text), "cube.obj");
            ConvexShape shape = ConvexShape.FromMesh(vertices, faces);
            Assert.Equal(8.0, shape.Volume, 3);
            Assert.Equal(6, shape.Planes.Count);
        });

        if (fault is null)
        {
            Assert.Null(error);
        }
        else
        {
            Assert.True(error is FormatException or ArgumentException, $"{name}: {error}");
            Assert.Contains(fault, error.Message, StringComparison.Ordinal);
        }
    }
}
