using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Ridgeflip.Bench;

/// <summary>
/// The windowed scene benchmark's frames taken in turn within one process, one bare frame, one game frame and one
/// frame that only clears, over and over: their medians and the ratio of each pair hold better on a shared machine
/// than two means taken minutes apart in two processes. Each frame is split into the main thread's part up to the
/// buffer swap and the swap itself, where a software renderer shades what it was handed. The bare frames keep the
/// set-up's view while the game rides on, as in the benchmark. Run as <c>window [scene] [pairs]</c> under xvfb-run.
/// </summary>
public static class WindowTiming
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "BikeTest";
        int pairs = args.Length > 1 ? int.Parse(args[1], Inv) : 1500;
        var bench = new WindowedSceneBench { Scene = scene };
        bench.Setup();
        try
        {
            var bare = new Frame[pairs];
            var game = new Frame[pairs];
            var empty = new Frame[pairs];
            for (int i = 0; i < 60; i++)
            {
                bench.BareFrame();
                bench.GameFrame();
            }
            for (int i = 0; i < pairs; i++)
            {
                // Which of the two goes first changes each pair, so neither always follows the other's swap.
                if (i % 2 == 0)
                {
                    bare[i] = Time(bench.BareFrameBody);
                    game[i] = Time(bench.GameFrameBody);
                }
                else
                {
                    game[i] = Time(bench.GameFrameBody);
                    bare[i] = Time(bench.BareFrameBody);
                }
                empty[i] = Time(() => Raylib.ClearBackground(Raylib_cs.Color.SkyBlue));
            }
            var ratios = Enumerable.Range(0, pairs).Select(i => game[i].Total / bare[i].Total);
            Console.WriteLine(string.Create(Inv, $"{scene}, {pairs} pairs: median ms (before the swap + the swap)"));
            Console.WriteLine(Row("bare", bare));
            Console.WriteLine(Row("game", game));
            Console.WriteLine(Row("clear only", empty));
            Console.WriteLine(string.Create(Inv,
                $"  game / bare: {Median(game.Select(f => f.Total)) / Median(bare.Select(f => f.Total)):0.000} by the medians, {Median(ratios):0.000} by the median pair"));
        }
        finally
        {
            bench.Cleanup();
        }
        return 0;
    }

    private static string Row(string name, Frame[] frames) => string.Create(Inv,
        $"  {name,-10} {Median(frames.Select(f => f.Total)):0.00} ({Median(frames.Select(f => f.Issue)):0.00} + {Median(frames.Select(f => f.Swap)):0.00})");

    private static Frame Time(Action body)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        body();
        long t1 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t2 = Stopwatch.GetTimestamp();
        return new Frame(Ms(t1 - t0), Ms(t2 - t1));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private readonly record struct Frame(double Issue, double Swap)
    {
        public double Total => Issue + Swap;
    }
}
