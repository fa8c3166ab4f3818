/*
 * Times a held-throttle ride in two ways. InProcess steps a RideLaps frame by frame in this
 * process, fills one minute's arrays of frame times, and prints a table row per minute followed by
 * that minute's collections. CommandLine starts the executable as a child process for 3,600 frames
 * and for one frame by turns, then subtracts the medians to leave the cost of the frames without
 * start-up. Both return an exit code.
 */
using System.Diagnostics;
using System.Globalization;

namespace Ridgeflip.Bench;

/// <summary>
/// Timings of riding that BenchmarkDotNet's means hide: every frame of the first minutes of a process (its
/// warm-up, each warm minute's worst frame, what a frame and a lap reload allocate), and whole command-line
/// runs of a minute. Run as <c>ride [minutes]</c> and <c>ride-cli EXECUTABLE [runs]</c>.
/// </summary>
public static class RideTiming
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int InProcess(string[] args)
    {
        int minutes = args.Length > 0 ? int.Parse(args[0], Inv) : 8;
        var frameTicks = new long[RideLaps.FramesPerMinute];
        var frameGc = new int[RideLaps.FramesPerMinute];
        var setup = Stopwatch.StartNew();
        using var ride = new RideLaps();
        Console.WriteLine($"set-up (content, first load, first frame): {setup.Elapsed.TotalMilliseconds:0.0} ms; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        if (Environment.GetEnvironmentVariable("DOTNET_TieredPGO") != "0")
        {
            Console.WriteLine("note: the game runs without the profiling tier; DOTNET_TieredPGO=0 times what it runs");
        }
        Console.WriteLine("minute | wall ms | x real time | median frame µs | p99 µs | worst µs (frame) | worst riding frame µs | lap reload mean / worst µs | bytes/riding frame | bytes/lap reload | laps | gen0");
        // The ride is not restarted between minutes: a lap may straddle two rows, and the first
        // row carries the warm-up of the process.
        for (int m = 0; m < minutes; m++)
        {
            long rideBytes = 0, reloadBytes = 0, reloadTicks = 0, worstReload = 0, worstRide = 0;
            int rideFrames = 0, reloads = 0;
            int gen0 = GC.CollectionCount(0);
            var collectionLines = new List<string>();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frameTicks.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                int collections = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                bool lap = ride.Frame();
                // Read before the collection count and the allocation figures, so that this
                // bookkeeping stays outside the frame's time.
                frameTicks[i] = Stopwatch.GetTimestamp() - t0;
                frameGc[i] = GC.CollectionCount(0) - collections;
                if (frameGc[i] > 0)
                {
                    collectionLines.Add(Collection(m, i, frameTicks[i]));
                }
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // A frame that ends a lap holds both its ordinary step and the reload, so it is
                // kept out of the riding frames' mean and worst.
                if (lap)
                {
                    reloadBytes += bytes;
                    reloads++;
                    reloadTicks += frameTicks[i];
                    worstReload = Math.Max(worstReload, frameTicks[i]);
                }
                else
                {
                    rideBytes += bytes;
                    rideFrames++;
                    worstRide = Math.Max(worstRide, frameTicks[i]);
                }
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int worstAt = Array.IndexOf(frameTicks, frameTicks.Max());
            // Sorting a copy keeps frameTicks in frame order, which worstAt and frameGc rely on.
            // With 3,600 frames the median is entry 1,800 and p99 entry 3,564.
            var sorted = (long[])frameTicks.Clone();
            Array.Sort(sorted);
            // The frames stand for 60,000 ms of play, so a wall time of 500 ms prints as 120 times
            // real time. The zero tests cover a minute without a reload.
            Console.WriteLine(string.Create(Inv,
                $"{m + 1} | {wall:0.0} | {60_000 / wall:0} | {Micros(sorted[sorted.Length / 2]):0.0} | {Micros(sorted[(int)(sorted.Length * 0.99)]):0} | {Micros(frameTicks[worstAt]):0} ({worstAt}{(frameGc[worstAt] > 0 ? ", a collection" : "")}) | {Micros(worstRide):0} | " +
                $"{(reloads > 0 ? Micros(reloadTicks / reloads) : 0):0} / {Micros(worstReload):0} | " +
                $"{(rideFrames > 0 ? rideBytes / rideFrames : 0)} | {(reloads > 0 ? reloadBytes / reloads : 0)} | {reloads} | {GC.CollectionCount(0) - gen0}"));
            // Held back until the wall time is read, so that console writing does not count in it.
            collectionLines.ForEach(Console.WriteLine);
        }
        return 0;
    }

    public static int CommandLine(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("ride-cli EXECUTABLE [runs]: the Ridgeflip executable to time");
            return 2;
        }
        string exe = Path.GetFullPath(args[0]);
        int runs = args.Length > 1 ? int.Parse(args[1], Inv) : 10;
        string dir = Directory.CreateTempSubdirectory("ridgeflip-ride-").FullName;
        try
        {
            string script = Path.Combine(dir, "throttle.script");
            File.WriteAllText(script, "0 down Up\n");
            string[] Minute(int frames) => ["--headless", "--scene", "BikeTest", "--frames", frames.ToString(Inv), "--seed", "1",
                "--script", script, "--data-dir", Path.Combine(dir, "data")];
            // Run once with its time dropped, so that the first measured run does not alone pay
            // for loading the executable from disk.
            Time(exe, Minute(1));
            var minute = new List<double>();
            var one = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                // In turn, so a drift of the machine's speed reaches both alike.
                minute.Add(Time(exe, Minute(RideLaps.FramesPerMinute)));
                one.Add(Time(exe, Minute(1)));
            }
            double m = Median(minute), o = Median(one);
            Console.WriteLine(string.Create(Inv, $"a minute (3,600 frames): median {m * 1000:0} ms (min {minute.Min() * 1000:0}, max {minute.Max() * 1000:0}): {60 / m:0} times real time"));
            // Start-up and the first frame are in both medians, so they cancel: 1.2 s against 0.3
            // s leaves 900 ms, or 250 µs for each of the 3,599 frames.
            Console.WriteLine(string.Create(Inv, $"one frame, the same command: median {o * 1000:0} ms; the 3,599 frames after it: {(m - o) * 1000:0} ms, {(m - o) / 3599 * 1e6:0} µs a frame"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Wall time in seconds from just before the process starts until it has exited. A non-zero
    /// exit code throws, so a failed run never enters a median.
    /// </summary>
    private static double Time(string exe, string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        double s = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{exe} exited with {p.ExitCode}");
        }
        return s;
    }

    /// <summary>What the last collection cost and kept, for the frame it fell in.</summary>
    private static string Collection(int minute, int frame, long frameTicks)
    {
        // Describes only the latest collection, so a frame with two or more still gets one line.
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        double pause = info.PauseDurations.Length > 0 ? info.PauseDurations[0].TotalMilliseconds : 0;
        return string.Create(Inv,
            $"  collection {info.Index} in minute {minute + 1}, frame {frame} ({Micros(frameTicks) / 1000:0.0} ms): generation {info.Generation}, pause {pause:0.00} ms, promoted {info.PromotedBytes / 1024} KB, heap {info.HeapSizeBytes / 1024} KB after, gen0 {info.GenerationInfo[0].SizeBeforeBytes / 1024} KB before");
    }

    /// <summary>
    /// Takes Stopwatch ticks, whose length depends on the machine: at 10,000,000 a second, 25,000
    /// ticks are 2,500 µs.
    /// </summary>
    private static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    /// <summary>
    /// Sorts into a new list and needs at least one value. An even count takes the mean of the
    /// middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
