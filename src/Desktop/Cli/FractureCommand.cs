/*
 * Breaks a box or mesh into Voronoi shards from the command line and writes them to one OBJ file.
 * Build declares the options and refuses wrong combinations while parsing; Run then makes the
 * shape, gets the seeds, cuts, checks every cell and writes, in that order. The helpers signal bad
 * input with a private exception, into which they also turn file and format errors, and Run turns
 * it into a message and exit code 2. Writing comes last, so an earlier fault leaves the output
 * file untouched.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Destruction.Geometry;

namespace Ridgeflip.Desktop.Cli;

/// <summary>
/// <c>Ridgeflip fracture</c>: breaks a box or a closed convex mesh into the Voronoi cells of given or
/// random seeds and writes the shards as one OBJ file, without starting the game.
/// </summary>
/// <remarks>Bad input ends the command with exit 2 and a message naming the file, line and fault; nothing is written then.</remarks>
internal static class FractureCommand
{
    public static Command Build()
    {
        var box = new Option<string?>("--box") { Description = "Break a box of these full edge lengths, centred on the origin.", HelpName = "X,Y,Z" };
        var mesh = new Option<string?>("--mesh") { Description = "Break this closed convex mesh.", HelpName = "FILE.obj" };
        var count = new Option<int?>("--count") { Description = "Break at this many seeds drawn evenly inside the shape.", HelpName = "N" };
        var seedFile = new Option<string?>("--seed-file") { Description = "Break at these seeds: one 'x y z' a line, in the shape's frame.", HelpName = "FILE" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random draws, for a repeatable result.", HelpName = "S" };
        var output = new Option<string>("--out") { Description = "The OBJ file to write: objects shard_0 .. shard_<N-1> in seed order.", HelpName = "FILE.obj", Required = true };
        var command = new Command("fracture", "Pre-fracture a box or a convex mesh into shards and export them as OBJ.")
        {
            box, mesh, count, seedFile, seed, output,
        };
        command.Validators.Add(r =>
        {
            // Equal null tests mean both options were given or neither was; either case is an
            // error. The same pattern guards the seed source below.
            if ((r.GetResult(box) is null) == (r.GetResult(mesh) is null))
            {
                r.AddError("fracture needs exactly one of --box and --mesh");
            }
            if ((r.GetResult(count) is null) == (r.GetResult(seedFile) is null))
            {
                r.AddError("fracture needs exactly one of --count and --seed-file");
            }
            // A null count does not match the pattern, so a run with --seed-file passes; --count 0
            // is refused.
            if (r.GetValue(count) is < 1)
            {
                r.AddError("--count must be at least 1");
            }
        });
        command.SetAction(parse => Run(parse.GetValue(box), parse.GetValue(mesh), parse.GetValue(count), parse.GetValue(seedFile),
            parse.GetValue(seed), parse.GetValue(output)!, Console.Out, Console.Error));
        return command;
    }

    /// <summary>Runs the command; 0 when the file was written, 2 on bad input (nothing written).</summary>
    public static int Run(string? box, string? mesh, int? count, string? seedFile, int? seed, string output, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // The null-forgiving marks on mesh and count rest on the validators in Build: without
            // a box there is a mesh, and without a seed file there is a count. A direct caller
            // must keep the same rule.
            var shape = box is not null ? ConvexShape.Box(ParseBox(box)) : ReadMesh(mesh!);
            // One generator serves both the seed draws and the fracture, so changing the number or
            // order of draws changes what a given --seed produces.
            var random = seed is { } s ? new Random(s) : new Random();
            var seeds = seedFile is not null ? ReadSeeds(seedFile, shape, box is not null ? "box" : "mesh") : SeedsInside(shape, count!.Value, random);
            var cells = new VoronoiFracture(shape, seeds, random).CutAll();
            // One missing or empty cell rejects the whole run instead of being skipped, so shard
            // numbers keep matching seed numbers.
            for (int i = 0; i < cells.Length; i++)
            {
                if (cells[i] is not { Triangles.Count: > 0 })
                {
                    throw new InputException($"seed {i} ({Format(seeds[i])}) makes no shard: it lies too near another seed or the surface");
                }
            }
            Write(output, cells);
            stdout.WriteLine($"Ridgeflip: wrote {cells.Length} shards to {output}");
            return 0;
        }
        catch (InputException e)
        {
            stderr.WriteLine($"Ridgeflip: {e.Message}");
            return 2;
        }
    }

    private static Vector3 ParseBox(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3)
        {
            throw new InputException($"--box '{text}': expected three edge lengths X,Y,Z, such as 2,1,1");
        }
        var size = new float[3];
        for (int k = 0; k < 3; k++)
        {
            // Float parsing also accepts NaN and infinity, and a value too large for float, such
            // as 1e40, becomes infinity; the finite test refuses them all. Numbers use a decimal
            // point, which leaves the comma free as separator: 0.5,1,1 is a valid box.
            if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out size[k]) || !float.IsFinite(size[k]) || size[k] <= 0f)
            {
                throw new InputException($"--box '{text}': '{parts[k]}' is not a positive number");
            }
        }
        return new Vector3(size[0], size[1], size[2]);
    }

    private static ConvexShape ReadMesh(string file)
    {
        try
        {
            using var reader = File.OpenText(file);
            var (vertices, faces) = ObjFile.ReadMesh(reader, file);
            return ConvexShape.FromMesh(vertices, faces);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputException($"{file}: cannot be read: {e.Message}");
        }
        catch (FormatException e)
        {
            // This message goes on without a prefix because ReadMesh was given the file name; the
            // other two handlers add the name themselves.
            throw new InputException(e.Message);
        }
        catch (ArgumentException e)
        {
            throw new InputException($"{file}: {StripParameter(e)}");
        }
    }

    private static Vector3[] ReadSeeds(string file, ConvexShape shape, string shapeName)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputException($"{file}: cannot be read: {e.Message}");
        }
        var seeds = new List<Vector3>();
        var lineOf = new Dictionary<Vector3, int>();
        // The tolerance scales with the shape, at a millionth of its diagonal, so a seed on the
        // surface is not refused over rounding. A 2,1,1 box has a diagonal of about 2.45, giving
        // about 0.00000245.
        float tolerance = 1e-6f * (shape.Max - shape.Min).Length();
        for (int n = 0; n < lines.Length; n++)
        {
            // A null separator splits on any white space, so tabs and repeated spaces are fine.
            // Blank lines are skipped yet still counted, which keeps n + 1 equal to the line
            // number in the file.
            var parts = lines[n].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            if (parts.Length != 3)
            {
                throw new InputException($"{file}:{n + 1}: expected 'x y z', found {parts.Length} values");
            }
            var v = new float[3];
            for (int k = 0; k < 3; k++)
            {
                if (!float.TryParse(parts[k], NumberStyles.Float, CultureInfo.InvariantCulture, out v[k]) || !float.IsFinite(v[k]))
                {
                    throw new InputException($"{file}:{n + 1}: '{parts[k]}' is not a number");
                }
            }
            var p = new Vector3(v[0], v[1], v[2]);
            if (!shape.Contains(p, tolerance))
            {
                throw new InputException($"{file}:{n + 1}: seed ({Format(p)}) lies outside the {shapeName}");
            }
            // Compares parsed values, not text, so "1 0 0" and "1.0 0 0" count as a repeat. Seeds
            // that are merely close pass here and are left to the empty-cell check in Run.
            if (lineOf.TryGetValue(p, out int first))
            {
                throw new InputException($"{file}:{n + 1}: seed ({Format(p)}) repeats the seed of line {first}");
            }
            lineOf[p] = n + 1;
            seeds.Add(p);
        }
        if (seeds.Count == 0)
        {
            throw new InputException($"{file}: holds no seed");
        }
        return [.. seeds];
    }

    /// <summary>
    /// Draws points in the shape's bounds and throws away those outside the shape, which spreads
    /// the kept ones evenly through it. The number of draws therefore depends on the shape as well
    /// as on count.
    /// </summary>
    private static Vector3[] SeedsInside(ConvexShape shape, int count, Random random)
    {
        var seeds = new Vector3[count];
        var extent = shape.Max - shape.Min;
        for (int i = 0; i < count; i++)
        {
            Vector3 p;
            do
            {
                // The product is taken per axis. For a centred 2,1,1 box, draws of 0.5, 0.25 and 0
                // give (-1, -0.5, -0.5) + (1, 0.25, 0) = (0, -0.25, -0.5).
                p = shape.Min + new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle()) * extent;
            }
            while (!shape.Contains(p));
            seeds[i] = p;
        }
        return seeds;
    }

    // Written beside the target and renamed over it, so a failure leaves no half-written file.
    private static void Write(string output, VoronoiCell?[] cells)
    {
        string full;
        try
        {
            full = Path.GetFullPath(output);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new InputException($"--out '{output}': {e.Message}");
        }
        string? folder = Path.GetDirectoryName(full);
        // The folder is null when the path is a bare root. A missing folder is reported, not
        // created.
        if (folder is null || !Directory.Exists(folder))
        {
            throw new InputException($"--out '{output}': the folder {folder} does not exist");
        }
        string temporary = full + ".tmp";
        try
        {
            // The inner block closes the writer before the move; until then text may still be
            // buffered and the file is held open.
            using (var writer = new StreamWriter(temporary))
            {
                ObjFile.WriteShards(writer, cells);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File.Delete accepts a file that is not there, so this also works when the temporary
            // file could not be created.
            File.Delete(temporary);
            throw new InputException($"--out '{output}': cannot be written: {e.Message}");
        }
    }

    private static string Format(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:G}, {p.Y:G}, {p.Z:G}");

    /// <summary>
    /// ArgumentException appends the parameter name to its message; cutting it turns "bad face
    /// (Parameter 'faces')" into "bad face", which suits a console user.
    /// </summary>
    private static string StripParameter(ArgumentException e) => e.ParamName is null ? e.Message : e.Message.Replace($" (Parameter '{e.ParamName}')", "", StringComparison.Ordinal);

    private sealed class InputException(string message) : Exception(message);
}
