/*
 * Repeats a cycle of kill and read-back on one shared directory: start a child, wait for the file
 * that marks it ready, let it run a few milliseconds more, kill it, then open the store in a new
 * Host and check what it holds. The directory outlives the passes, so each child starts on what
 * the last one left, and lastGeneration carries the lower bound from pass to pass. ChildAssembly
 * runs before the loop, because it finds the dll to start and builds it if it is missing.
 */
using System.Diagnostics;
using System.Reflection;

namespace Ridgeflip.Runtime.Tests.Store;

/// <summary>
/// Kills a child process that flushes the store back to back, at staggered moments, and checks that the
/// file always reads back whole: one generation under every key, never older than the last one seen.
/// </summary>
public class StoreKillTests
{
    /// <summary>
    /// Equals the modulus of the delay below, and 7 shares no factor with 30, so each delay from 0
    /// to 29 ms comes up exactly once: 0, 7, 14, 21, 28, 5 and so on.
    /// </summary>
    private const int Kills = 30;
    private const int KeyCount = 400;

    [Fact]
    public void A_process_killed_at_any_moment_of_a_flush_leaves_the_old_or_the_new_store()
    {
        string child = ChildAssembly();
        using var dir = new TempDir();
        int lastGeneration = 0;
        int advanced = 0;
        for (int i = 0; i < Kills; i++)
        {
            string readyFile = Path.Combine(dir.Path, "child.ready");
            // A file left by an earlier pass would end the wait at once, before the new child is
            // ready.
            File.Delete(readyFile);
            using (var p = Start(child, dir.Path, readyFile))
            {
                try
                {
                    var waited = Stopwatch.StartNew();
                    while (!File.Exists(readyFile))
                    {
                        // The message is built even when the assertion holds, and ExitCode throws
                        // while the process is running, hence the inner test of HasExited.
                        Assert.False(p.HasExited, $"child exited with {(p.HasExited ? p.ExitCode : 0)} before it was ready");
                        Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), "child did not get ready in time");
                        Thread.Sleep(5);
                    }
                    // Staggered: 0 to 29 ms, stepping by a prime so successive kills land at unrelated phases of a flush.
                    Thread.Sleep(i * 7 % 30);
                }
                finally
                {
                    // In the finally block, so that a failed wait leaves no child running. The
                    // reader may open the store only once the child is gone.
                    p.Kill();
                    Assert.True(p.WaitForExit(30_000), "killed child did not exit");
                }
            }
            File.Delete(readyFile);

            using var reader = new Host();
            reader.Store.Open(dir.Path);
            Assert.True(reader.Log.ErrorCount == 0, $"kill {i}: {string.Join("; ", reader.Log.Entries.Select(e => e.Message))}");
            Assert.Empty(dir.AsideFiles());
            int generation = reader.Store.GetInt("generation");
            Assert.True(generation >= lastGeneration, $"kill {i}: generation went back from {lastGeneration} to {generation}");
            // A kill can land before the first flush, so generation 0 passes without a look at the
            // contents.
            if (generation > 0)
            {
                // The 400 keys plus "generation" itself make 401 entries, and a mix of two flushes
                // would show as unequal values.
                Assert.Equal(KeyCount + 1, reader.Store.Count);
                Assert.All(reader.Store.Values, kv => Assert.Equal(generation, kv.Value));
            }
            if (generation > lastGeneration)
            {
                advanced++;
            }
            lastGeneration = generation;
        }
        // The kills must have come during writing, not only before the first flush.
        Assert.True(advanced >= Kills / 2, $"only {advanced} of {Kills} runs got a flush through");
    }

    private static Process Start(string child, string dataDir, string readyFile)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        info.ArgumentList.Add(child);
        info.ArgumentList.Add(dataDir);
        info.ArgumentList.Add(KeyCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add(readyFile);
        return Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
    }

    /// <summary>The child's built assembly, built on demand when the test project was built alone.</summary>
    private static string ChildAssembly()
    {
        string configuration = typeof(StoreKillTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding the solution file; past the
        // drive's root, Parent is null and the assertion below fails.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Ridgeflip.sln")))
        {
            root = root.Parent;
        }
        Assert.NotNull(root);
        string project = Path.Combine(root.FullName, "tests", "StoreKillChild");
        string dll = Path.Combine(project, "bin", configuration, "net10.0", "Ridgeflip.StoreKillChild.dll");
        if (!File.Exists(dll))
        {
            var build = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "build", project, "-c", configuration, "--nologo", "-v", "q" })
            {
                build.ArgumentList.Add(a);
            }
            using var p = Process.Start(build)!;
            // Read to the end before waiting: a build that fills the pipe would block on it and
            // never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "building the store kill child failed: " + output);
        }
        return dll;
    }
}
