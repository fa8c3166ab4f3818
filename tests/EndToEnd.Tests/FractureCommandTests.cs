/*
 * Runs the fracture command on boxes and on a small mesh, then reads the OBJ files it writes. Good
 * input must give one object per seed, numbered from 0, and identical text when the seed is
 * repeated. Bad input must end with exit code 2 and a message that names the fault, leaving
 * neither an output file nor a temporary one.
 */
namespace Ridgeflip.EndToEnd.Tests;

/// <summary><c>Ridgeflip fracture</c>: shards written as OBJ objects in seed order, and bad input that writes nothing.</summary>
public class FractureCommandTests
{
    /// <summary>
    /// Eight corners from -1 to 1 and six four-sided faces. OBJ counts vertices from 1, and each
    /// face is wound so that its normal points outwards; the bad meshes below are made from this
    /// text.
    /// </summary>
    private const string Cube = "v -1 -1 -1\nv 1 -1 -1\nv 1 1 -1\nv -1 1 -1\nv -1 -1 1\nv 1 -1 1\nv 1 1 1\nv -1 1 1\n"
        + "f 1 4 3 2\nf 5 6 7 8\nf 1 2 6 5\nf 3 4 8 7\nf 2 3 7 6\nf 1 5 8 4\n";

    [Fact]
    public void ABoxAndAMeshAreWrittenAsOneObjectPerSeedInOrderTheSameForTheSameSeed()
    {
        using var dir = new TempDir();
        dir.Write("cube.obj", Cube);
        // Three seeds inside the cube, so the last shard is shard_2.
        dir.Write("seeds.txt", "0.5 0 0\n-0.5 0.2 0\n0 -0.5 0.5\n");

        var first = RidgeflipProcess.Run(dir.Path, "fracture", "--box", "2,1,1", "--count", "30", "--seed", "5", "--out", "a.obj");
        var second = RidgeflipProcess.Run(dir.Path, "fracture", "--box", "2,1,1", "--count", "30", "--seed", "5", "--out", "b.obj");
        var mesh = RidgeflipProcess.Run(dir.Path, "fracture", "--mesh", "cube.obj", "--seed-file", "seeds.txt", "--out", "c.obj");

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0 && mesh.ExitCode == 0, $"{first}\n{second}\n{mesh}");
        string[] objects = [.. File.ReadLines(dir["a.obj"]).Where(l => l.StartsWith("o ", StringComparison.Ordinal))];
        // Compares the whole sequence, so a missing, extra or misplaced shard fails.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"o shard_{i}"), objects);
        Assert.Equal(File.ReadAllText(dir["a.obj"]), File.ReadAllText(dir["b.obj"]));
        string c = File.ReadAllText(dir["c.obj"]);
        Assert.Contains("o shard_2", c, StringComparison.Ordinal);
        Assert.Contains("usemtl outside", c, StringComparison.Ordinal);
        Assert.Contains("usemtl inside", c, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string[], string> BadInput => new()
    {
        { "a seed outside the box", "0 0 0\n3 0 0\n", ["--box", "2,1,1", "--seed-file", "seeds.txt"], "seeds.txt:2: seed (3, 0, 0) lies outside the box" },
        { "two equal seeds", "0 0 0\n0.1 0 0\n0 0 0\n", ["--box", "2,1,1", "--seed-file", "seeds.txt"], "seeds.txt:3: seed (0, 0, 0) repeats the seed of line 1" },
        { "a bad number in the seed file", "0 0 0\n0.1 zero 0\n", ["--box", "2,1,1", "--seed-file", "seeds.txt"], "seeds.txt:2: 'zero' is not a number" },
        { "a bad edge length", "", ["--box", "2,1,x", "--count", "4"], "--box '2,1,x': 'x' is not a positive number" },
        { "an open mesh", "OPEN", ["--mesh", "mesh.obj", "--count", "4"], "mesh.obj: Edge" },
        { "a mesh that is not convex", "DENTED", ["--mesh", "mesh.obj", "--count", "4"], "the mesh is not convex" },
        { "a box and a mesh", "", ["--box", "1,1,1", "--mesh", "mesh.obj", "--count", "4"], "exactly one of --box and --mesh" },
        { "no seeds", "", ["--box", "1,1,1"], "exactly one of --count and --seed-file" },
    };

    /// <summary>
    /// The second value of a row is normally the text of the seed file. OPEN and DENTED instead
    /// select a damaged mesh, and those rows use --count, so the seed file isn't read for seeds.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputIsNamedAndWritesNothing(string fault, string file, string[] args, string message)
    {
        using var dir = new TempDir();
        dir.Write("seeds.txt", file);
        // OPEN drops one face, leaving edges with a face on one side only. DENTED pulls the corner
        // (1, 1, 1) in to (0.2, 0.2, 0.2): its three neighbours lie on the plane x + y + z = 1,
        // and the new sum of 0.6 puts it behind that plane.
        dir.Write("mesh.obj", file switch
        {
            "OPEN" => Cube.Replace("f 1 5 8 4\n", "", StringComparison.Ordinal),
            "DENTED" => Cube.Replace("v 1 1 1", "v 0.2 0.2 0.2", StringComparison.Ordinal),
            _ => Cube,
        });

        var run = RidgeflipProcess.Run(dir.Path, ["fracture", .. args, "--out", "out.obj"]);

        Assert.True(run.ExitCode == 2, $"{fault}: {run}");
        Assert.Contains(message, run.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(dir["out.obj"]), $"{fault}: out.obj was written");
        // A result that was begun under a temporary name must be cleaned up too.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
