namespace Destruction.Geometry.Tests;

/// <summary>The geometry as a package: packed from this build, restored into a project of its own that references nothing else.</summary>
public class PackageTests
{
    [Fact]
    public void AProjectWithOnlyTheGeometryPackageFracturesABox()
    {
        string repo = DotnetCli.RepositoryRoot();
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
            DotnetCli.Run(repo, "pack", Path.Combine(repo, "src", "Destruction.Geometry", "Destruction.Geometry.csproj"), "-c", DotnetCli.Configuration, "--no-build", "-o", feed);
            Assert.True(File.Exists(Path.Combine(feed, "Destruction.Geometry.1.0.0.nupkg")), "no package in " + feed);

            // A packages folder of its own: a stale copy in the machine's cache would hide a broken package.
            DotnetCli.Run(project, "restore", "--source", feed, "--packages", Path.Combine(work, "packages"));
            string output = DotnetCli.Run(project, "run", "--no-restore");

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
}
