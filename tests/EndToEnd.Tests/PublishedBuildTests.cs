/*
 * Builds the Linux release archive with the publishing script, unpacks it in a temporary folder
 * and starts the executable there, once headless and once with a window. The first test to read
 * s_unpacked pays for publishing, and the other reuses the same folder, which is deleted when the
 * test process exits. Both tests check the platform before touching that field, so nothing is
 * published on other systems.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Ridgeflip.EndToEnd.Tests;

/// <summary>
/// The Linux build that tools/publish.sh makes, unpacked into a clean folder and run from there, with
/// nothing of the source tree or the SDK's build output beside it.
/// </summary>
public sealed class PublishedBuildTests
{
    /// <summary>
    /// Lazy runs the publishing once even if tests ask for it at the same time. It also keeps an
    /// exception, so a failed publish fails each test that needs the build without being tried
    /// again.
    /// </summary>
    private static readonly Lazy<string> s_unpacked = new(PublishAndUnpack);

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file, because the
    /// publishing script is addressed relative to the repository root.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Ridgeflip.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>Publishes the Linux build once for these tests and unpacks its archive; the folder of the executable.</summary>
    private static string PublishAndUnpack()
    {
        string root = Path.Combine(Path.GetTempPath(), "ridgeflip-published-" + Guid.NewGuid().ToString("N"));
        string dist = Path.Combine(root, "dist");
        string clean = Path.Combine(root, "clean");
        // Only the unpacking folder is made here, since tar needs it as its working directory.
        Directory.CreateDirectory(clean);
        // The unpacked build is shared by the tests of this class and is some 100 MB: gone when the run ends.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        Run(RepositoryRoot(), "bash", ["tools/publish.sh", "linux-x64"], ("RIDGEFLIP_DIST", dist));
        string archive = Path.Combine(dist, "ridgeflip-linux-x64.tar.gz");
        Assert.True(File.Exists(archive), $"no {archive}");
        Run(clean, "tar", ["-xzf", archive]);
        // The archive is expected to hold a single folder of this name with the executable inside
        // it.
        return Path.Combine(clean, "ridgeflip");
    }

    private static void Run(string cwd, string file, string[] args, params (string Name, string Value)[] env)
    {
        var info = new ProcessStartInfo(file) { WorkingDirectory = cwd, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in env)
        {
            info.Environment[name] = value;
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // long build log could fill its pipe and block the child until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // bash starts further processes for the build, so the whole tree is ended, not just
            // the shell.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} ran longer than five minutes");
        }
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: exit {p.ExitCode}\n{output.Result}\n{error.Result}");
    }

    private static bool OnLinuxX64 => OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64;

    [Fact]
    public void The_published_Linux_build_runs_headless_from_a_clean_folder()
    {
        if (!OnLinuxX64)
        {
            return;
        }
        string app = s_unpacked.Value;
        Assert.True(File.Exists(Path.Combine(app, "libraylib.so")), "the window library is inside the build");
        Assert.True(File.Exists(Path.Combine(app, "content", "scenes.json")), "the content is beside the executable");
        using var dir = new TempDir();
        // Without DOTNET_ROOT the executable cannot be led by that variable to an installed
        // runtime, which would hide one missing from the build.
        var run = WindowedProcess.RunExecutable(dir.Path, Path.Combine(app, "Ridgeflip"),
            ["--headless", "--frames", "60", "--data-dir", dir["data"], "--dump-state", "dump.json"],
            info => info.Environment.Remove("DOTNET_ROOT"));
        Assert.True(run.ExitCode == 0, run.ToString());
        using var dump = JsonDocument.Parse(File.ReadAllText(dir["dump.json"]));
        Assert.Equal(60, dump.RootElement.GetProperty("frame").GetInt64());
        Assert.Equal(0, dump.RootElement.GetProperty("logCounts").GetProperty("error").GetInt32());
    }

    [WindowedFact]
    public void The_published_Linux_build_opens_its_window_from_a_clean_folder_and_draws_the_splash()
    {
        if (!OnLinuxX64)
        {
            return;
        }
        using var dir = new TempDir();
        var shot = dir["shot.png"];
        // The picture is asked for at frame 30 of 40, so the run goes on for a few frames after
        // it.
        var run = WindowedProcess.RunExecutable(dir.Path, Path.Combine(s_unpacked.Value, "Ridgeflip"),
            ["--frames", "40", "--screenshot", $"30:{shot}", "--data-dir", dir["data"]]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not blank: the picture holds many different colours, not one fill.
        var colours = new HashSet<int>();
        // Samples every 97th pixel, about 9,500 of the 921,600. As 97 shares no factor with the
        // width of 1280, the samples move across the columns instead of staying in a few.
        for (int i = 0; i + 2 < png.Pixels.Length; i += png.Channels * 97)
        {
            // Packs three colour bytes into one integer so that the set compares whole colours:
            // 255, 128, 0 becomes 0xFF8000. A fourth channel, if present, is ignored.
            colours.Add(png.Pixels[i] << 16 | png.Pixels[i + 1] << 8 | png.Pixels[i + 2]);
        }
        Assert.True(colours.Count >= 20, $"only {colours.Count} colours in the screenshot");
    }
}
