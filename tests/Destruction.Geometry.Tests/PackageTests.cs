using System.Diagnostics;

namespace Destruction.Geometry.Tests;

/// <summary>The geometry as a package: packed from this build, restored into a project of its own that references nothing else.</summary>
public class PackageTests
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    [Fact]
    public void AProjectWithOnlyTheGeometryPackageFracturesABox()
    {
        string repo = RepositoryRoot();
        string work = Path.Combine(Path.GetTempPath(), "destruction-package-" + Guid.NewGuid().ToString("N"));
        try
        {
            string feed = Path.Combine(work, "feed");
            string project = Path.Combine(work, "consumer");
            Directory.CreateDirectory(project);
            foreach (string file in new[] { "PackageConsumer.csproj", "Program.cs" })
            {
                File.Copy(Path.Combine(repo, "tests", "PackageConsumer", file), Path.Combine(project, file));
            }

            // The project is built already (it is referenced by these tests); packing only gathers it.
            Run(repo, "pack", Path.Combine(repo, "src", "Destruction.Geometry", "Destruction.Geometry.csproj"), "-c", Configuration, "--no-build", "-o", feed);
            Assert.True(File.Exists(Path.Combine(feed, "Destruction.Geometry.1.0.0.nupkg")), "no package in " + feed);

            // A packages folder of its own: a stale copy in the machine's cache would hide a broken package.
            Run(project, "restore", "--source", feed, "--packages", Path.Combine(work, "packages"));
            string output = Run(project, "run", "--no-restore");

            Assert.Contains("volume 2.00", output, StringComparison.Ordinal);
            Assert.Contains("runtime False", output, StringComparison.Ordinal);
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ridgeflip.sln")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The tests run outside the repository.");
    }

    private static string Run(string directory, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = directory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        // Outside the repository, so that nothing of its build settings reaches the consumer.
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"dotnet {string.Join(' ', args)} ran longer than 3 minutes.");
        }

        Assert.True(process.ExitCode == 0, $"dotnet {string.Join(' ', args)} exited {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        return stdout.Result;
    }
}
