/*
 * Runs the built game as a child process and judges it by exit code, error output and a
 * screenshot. For the expected picture, CubeFaces loads the same scene in this process and
 * projects the cube's faces to screen points, which Png then samples in the decoded file.
 * WindowedProcess composes the command line, puts xvfb-run in front when DISPLAY is unset, and
 * collects the output. WindowedFactAttribute skips a test when neither a display nor xvfb-run
 * exists, and Run relies on that check.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Ridgeflip.Session;
using Ridgeflip.Runtime;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// Opens the real window on the loop test scene and reads back a screenshot: the window's size and the
/// shading of the lit cube where its faces project. Without a display it runs under its own xvfb-run;
/// with neither it is reported as skipped.
/// </summary>
public sealed class WindowedSmokeTests
{
    [WindowedFact]
    public void Screenshot_of_the_loop_scene_has_the_window_size_and_a_lit_cube()
    {
        using var dir = new TempDir();
        var shot = dir["shots/frame30.png"];
        Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
        var run = WindowedProcess.Run(dir.Path, "--scene", "LoopTest", "--frames", "40", "--screenshot", $"30:{shot}", "--data-dir", dir["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot written\n{run}");

        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var (lit, shaded) = CubeFaces();
        float litBrightness = png.MeanLuminance(lit, 4);
        float shadedBrightness = png.MeanLuminance(shaded, 4);
        // Radius 2 around (4, 4) covers pixels 2 to 6 both ways, a patch in the top left corner
        // taken as plain sky.
        float sky = png.MeanLuminance(new Vector2(4, 4), 2);
        // A ratio leaves room for changes in overall exposure: with the shaded face at 0.30, the
        // lit one must reach 0.36.
        Assert.True(litBrightness >= 1.2f * shadedBrightness,
            $"lit face {litBrightness:0.000} at {lit}, shaded face {shadedBrightness:0.000} at {shaded}");
        // Both faces are drawn over the sky, not missing from it.
        Assert.True(MathF.Abs(shadedBrightness - sky) > 0.05f, $"shaded face {shadedBrightness:0.000} looks like the sky {sky:0.000}");
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("unreachable", null)]
    [InlineData(null, "wayland-ridgeflip-none")]
    public void Without_a_display_that_opens_the_window_run_says_so_in_one_line_and_exits_4(string? display, string? wayland)
    {
        using var dir = new TempDir();
        // "unreachable" only marks the case; the display name really passed is picked at run time,
        // so that no server on this machine answers to it.
        var run = WindowedProcess.RunWithoutDisplay(dir.Path, display is null ? null : WindowedProcess.UnusedDisplay(), wayland,
            "--scene", "LoopTest", "--frames", "5", "--data-dir", dir["data"]);
        Assert.True(run.ExitCode == 4, run.ToString());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
        // An empty data directory is accepted; a single entry in it fails the test.
        Assert.False(Directory.Exists(dir["data"]) && Directory.EnumerateFileSystemEntries(dir["data"]).Any(), "nothing is written before the refusal");
    }

    /// <summary>Screen points (pixels from the top left) of the centres of the visible cube faces the sun lights most and least.</summary>
    private static (Vector2 Lit, Vector2 Shaded) CubeFaces()
    {
        using var session = GameSession.Create(new HostOptions { Seed = 1 }, RidgeflipProcess.ShippedContent, null);
        var host = session.Host;
        host.Scenes.LoadNow("LoopTest");
        // The mesh is taken as a unit cube about its origin, so a face centre lies at half its
        // normal in local space, for example (0.5, 0, 0) for +x.
        var cube = host.Find("Cube")!.Transform;
        var camera = host.MainCamera!;
        var sun = host.Graphics.Sun!.Transform.Forward;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // A face is visible when its normal points towards the camera. The sort key is the diffuse
        // term: with the sun shining straight down the top face gets 1, and sides and bottom get
        // 0. The last item is therefore the most lit and the first the least; ties keep the order
        // of the normals, because OrderBy is stable.
        var visible = normals
            .Select(n => (Centre: cube.TransformPoint(n * 0.5f), Normal: cube.TransformDirection(n)))
            .Where(f => Vector3.Dot(f.Normal, camera.Transform.Position - f.Centre) > 0f)
            .OrderBy(f => MathF.Max(0f, -Vector3.Dot(f.Normal, sun)))
            .ToList();
        Assert.True(visible.Count >= 2, "the camera sees fewer than two faces of the cube");
        Vector2 Screen(Vector3 p)
        {
            var g = camera.WorldToGuiPoint(p);
            return new Vector2(g.X, g.Y);
        }
        return (Screen(visible[^1].Centre), Screen(visible[0].Centre));
    }
}

/// <summary>A fact that is skipped when there is no display and no xvfb-run to make one.</summary>
public sealed class WindowedFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor lets xunit report the test as skipped without running its
    /// body.
    /// </summary>
    public WindowedFactAttribute()
    {
        if (!WindowedProcess.HasDisplay && WindowedProcess.XvfbRun is null)
        {
            Skip = "no display (DISPLAY is not set) and no xvfb-run to start one";
        }
    }
}

internal static class WindowedProcess
{
    /// <summary>
    /// Looks at DISPLAY alone, so a session that sets just WAYLAND_DISPLAY is run through xvfb-run.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Null when no PATH entry holds the script; otherwise the first hit in PATH order.
    /// </summary>
    public static string? XvfbRun => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "xvfb-run"))
        .FirstOrDefault(File.Exists);

    public static RunResult Run(string workingDirectory, params string[] args) => Run(workingDirectory, args, null);

    public static RunResult Run(string workingDirectory, string[] args, Action<ProcessStartInfo>? adjust)
    {
        var command = Command(args);
        if (!HasDisplay)
        {
            // xvfb-run must come first, since it takes the rest of the list as the command to run.
            // -a picks a free server number, and -s takes the next item, spaces included, as the
            // server's arguments. The screen has the size the screenshot is expected to have.
            // XvfbRun must not be null here.
            command.InsertRange(0, [XvfbRun!, "-a", "-s", "-screen 0 1280x720x24"]);
        }
        return Start(workingDirectory, command, adjust);
    }

    /// <summary>Runs another executable (a published build) in a window, under its own xvfb-run without a display.</summary>
    public static RunResult RunExecutable(string workingDirectory, string executable, IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var command = new List<string> { executable };
        command.AddRange(args);
        if (!HasDisplay)
        {
            command.InsertRange(0, [XvfbRun!, "-a", "-s", "-screen 0 1280x720x24"]);
        }
        return Start(workingDirectory, command, adjust);
    }

    /// <summary>Runs with DISPLAY and WAYLAND_DISPLAY set to these values, or unset where null.</summary>
    public static RunResult RunWithoutDisplay(string workingDirectory, string? display, string? wayland, params string[] args) =>
        Start(workingDirectory, Command(args), info =>
        {
            // The child's environment starts as a copy of this process's, so both variables are
            // removed first; otherwise a null argument would leave the inherited display in place.
            // The command also goes straight to Start, so xvfb-run cannot supply a display.
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
            if (display is not null)
            {
                info.Environment["DISPLAY"] = display;
            }
            if (wayland is not null)
            {
                info.Environment["WAYLAND_DISPLAY"] = wayland;
            }
        });

    /// <summary>A local X display name that no server on this machine holds (no socket and no lock file).</summary>
    public static string UnusedDisplay()
    {
        // If display 97 has a lock file and 98 has neither file, the result is ":98".
        for (int n = 97; n < 400; n++)
        {
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"))
            {
                return $":{n}";
            }
        }
        throw new InvalidOperationException("every X display from :97 to :399 seems taken");
    }

    private static List<string> Command(string[] args)
    {
        // Prefers the native executable and falls back to running the dll through dotnet. The list
        // is new on each call, so callers may insert a wrapper in front.
        string appHost = Path.Combine(RidgeflipProcess.Directory, OperatingSystem.IsWindows() ? "Ridgeflip.exe" : "Ridgeflip");
        var list = File.Exists(appHost) ? [appHost] : new List<string> { "dotnet", Path.Combine(RidgeflipProcess.Directory, "Ridgeflip.dll") };
        list.AddRange(args);
        return list;
    }

    private static RunResult Start(string workingDirectory, List<string> command, Action<ProcessStartInfo>? adjust)
    {
        var info = new ProcessStartInfo(command[0])
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each argument is added as its own item, so paths with spaces need no quoting.
        foreach (var a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }
        // Runs after the defaults are set and before the start, so a caller can override any of
        // them, the environment included.
        adjust?.Invoke(info);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {command[0]}");
        // Both pipes are drained while the process runs. Reading them only after the exit could
        // hang: a child that fills a pipe blocks on writing and never exits.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is killed because the direct child may be xvfb-run, with the game and
            // the X server beneath it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} ran longer than two minutes.");
        }
        // Result waits for the end of each stream, so the output is complete even if the process
        // exits before the last read.
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Just enough of PNG to read back a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    private Png(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public int Channels { get; }

    /// <summary>
    /// Rows run from top to bottom without padding or filter bytes; pixel (x, y) starts at (y *
    /// Width + x) * Channels.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>Mean Rec. 601 brightness (0 to 1) of the square of half-size <paramref name="radius"/> around <paramref name="at"/>.</summary>
    public float MeanLuminance(Vector2 at, int radius)
    {
        // Radius 4 averages 9 x 9 = 81 pixels. The square must lie wholly inside the picture, or
        // the range checks fail the test instead of reading a wrong pixel. Alpha is ignored.
        double sum = 0;
        int n = 0;
        for (int y = (int)at.Y - radius; y <= (int)at.Y + radius; y++)
        {
            for (int x = (int)at.X - radius; x <= (int)at.X + radius; x++)
            {
                Assert.InRange(x, 0, Width - 1);
                Assert.InRange(y, 0, Height - 1);
                int o = ((y * Width) + x) * Channels;
                sum += ((0.299 * Pixels[o]) + (0.587 * Pixels[o + 1]) + (0.114 * Pixels[o + 2])) / 255.0;
                n++;
            }
        }
        return (float)(sum / n);
    }

    public static Png Read(string file)
    {
        var data = File.ReadAllBytes(file);
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        Assert.True(data.AsSpan(0, 8).SequenceEqual(signature), $"{file} is not a PNG");
        // Chunks follow the 8-byte signature, each made of a 4-byte big-endian length, a 4-byte
        // type, the body and a 4-byte checksum.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int length = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                // Byte 8 of the header is the bit depth and byte 12 the interlace method. Other
                // values would break the one-byte-per-sample, row-by-row decoding below.
                Assert.Equal(8, data[body + 8]);
                channels = data[body + 9] switch
                {
                    2 => 3,
                    6 => 4,
                    var t => throw new InvalidDataException($"PNG colour type {t} is not read here"),
                };
                Assert.Equal(0, data[body + 12]);
            }
            else if (type == "IDAT")
            {
                // The image data is one zlib stream that may be cut across several IDAT chunks, so
                // the pieces are joined before inflating.
                idat.Write(data, body, length);
            }
            else if (type == "IEND")
            {
                break;
            }
            // The 4 skips the checksum, which is not verified. The header chunk starts at 8 with a
            // 13-byte body at 16, so the next chunk starts at 16 + 13 + 4 = 33.
            pos = body + length + 4;
        }
        // Writing left the position at the end; without the rewind there would be nothing to
        // inflate.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.CopyTo(inflated);
        }
        var raw = inflated.ToArray();
        int stride = width * channels;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each inflated row has one filter byte in front of its samples, hence stride + 1. At
            // 1280 pixels of 3 channels the stride is 3840, and row 1's filter byte is at 3841.
            int filter = raw[y * (stride + 1)];
            int src = (y * (stride + 1)) + 1;
            int dst = y * stride;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours to the left, above and above left come from samples already
                // decoded, so rows and bytes must be processed in rising order. Outside the
                // picture they count as 0.
                int a = i >= channels ? pixels[dst + i - channels] : 0;
                int b = y > 0 ? pixels[dst - stride + i] : 0;
                int c = i >= channels && y > 0 ? pixels[dst - stride + i - channels] : 0;
                int v = raw[src + i];
                // The cast keeps the low eight bits, as the format's modulo-256 sums require: 250
                // + 10 becomes 4.
                pixels[dst + i] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG filter {filter}"),
                });
            }
        }
        return new Png(width, height, channels, pixels);
    }

    /// <summary>
    /// Returns whichever neighbour is closest to a + b - c, with ties going to a, then b. For a =
    /// 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// Changing the tie order would corrupt the decoded rows.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
