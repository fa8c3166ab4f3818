/*
 * Packs a library project into a temporary folder with the dotnet command line, opens the package
 * as a zip and compares its contents and nuspec with what is expected. Packing uses --no-build, so
 * the project must already be built in DotnetCli.Configuration.
 */
using System.IO.Compression;
using System.Xml.Linq;
using Destruction.Geometry.Tests;

namespace Destruction.Standard.Tests.Components;

/// <summary>The components and the runtime as packages: each with its README, each naming what it needs.</summary>
public sealed class PackageTests
{
    [Theory]
    [InlineData("src/Destruction/Destruction.csproj", "Destruction.Standard", new[] { "Destruction.Geometry", "Ridgeflip.Runtime" })]
    [InlineData("src/Runtime/Runtime.csproj", "Ridgeflip.Runtime", new[] { "Jitter2" })]
    public void ALibraryPacksWithItsReadmeAndItsDependencies(string project, string id, string[] dependencies)
    {
        string repo = DotnetCli.RepositoryRoot();
        // A fresh name keeps the two cases and parallel runs out of each other's output.
        string feed = Path.Combine(Path.GetTempPath(), "destruction-pack-" + Guid.NewGuid().ToString("N"));
        try
        {
            DotnetCli.Run(repo, "pack", Path.Combine(repo, project), "-c", DotnetCli.Configuration, "--no-build", "-o", feed);

            using var package = ZipFile.OpenRead(Path.Combine(feed, $"{id}.1.0.0.nupkg"));
            Assert.NotNull(package.GetEntry("README.md"));
            Assert.NotNull(package.GetEntry($"lib/net10.0/{id}.dll"));
            XDocument nuspec;
            using (var stream = package.GetEntry($"{id}.nuspec")!.Open())
            {
                nuspec = XDocument.Load(stream);
            }
            // LINQ to XML matches qualified names, so a bare "dependency" would find nothing.
            XNamespace ns = nuspec.Root!.Name.Namespace;
            // Both sides are sorted, so order is ignored but an extra dependency fails.
            var named = nuspec.Descendants(ns + "dependency").Select(d => (string)d.Attribute("id")!).Order();
            Assert.Equal(dependencies.Order(), named);
        }
        finally
        {
            // If packing fails before the folder exists, deleting it would throw and hide the real
            // error.
            if (Directory.Exists(feed))
            {
                Directory.Delete(feed, recursive: true);
            }
        }
    }
}
