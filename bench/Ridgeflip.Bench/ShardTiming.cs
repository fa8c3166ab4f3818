using System.Diagnostics;
using System.Globalization;
using Jitter2;

namespace Ridgeflip.Bench;

/// <summary>
/// In-flight steps of the full shard pool timed one by one, three worlds in turn: Jitter2 alone with the engine's
/// vertex scan on the shard hulls, Jitter2 alone with the hulls' own support, and the wrapper. The two bare worlds
/// start from the same copy and must stay the same to the bit. Run as
/// <c>shards [pools] [steps] [threads] [warm-up steps] [engine threads]</c>.
/// </summary>
/// <remarks>
/// On a shared machine the means of a few steps drift with its load; steps of the three taken in turn and
/// compared pair by pair do not. A pool stepped before the timed ones is left out: the wrapper's stages run once
/// a step, so the runtime compiles them fully only after some tens of steps, where the engine's inner loops are
/// compiled within the first.
/// </remarks>
public static class ShardTiming
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        int pools = args.Length > 0 ? int.Parse(args[0], Inv) : 4;
        int steps = args.Length > 1 ? int.Parse(args[1], Inv) : 20;
        bool threads = args.Length > 2 && bool.Parse(args[2]);
        int warmUp = args.Length > 3 ? int.Parse(args[3], Inv) : 60;
        if (args.Length > 4 && int.Parse(args[4], Inv) is > 0 and var workers)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(workers);
        }
        if (warmUp > 0)
        {
            using var warm = FullPool.Build(threads);
            warm.Physics.EngineSubsteps = true;
            warm.Run(warmUp);
        }
        var stages = new double[(int)World.Timings.Last];
        var scan = new List<double>();
        var own = new List<double>();
        var wrapper = new List<double>();
        var ownRatio = new List<double>();
        var wrapperRatio = new List<double>();
        bool same = true;
        for (int p = 0; p < pools; p++)
        {
            using var host = FullPool.Build(threads);
            host.Physics.EngineSubsteps = true;
            host.Run(5);
            using var scanWorld = FullPool.BareCopy(host, engineScan: true);
            using var ownWorld = FullPool.BareCopy(host, engineScan: false);
            for (int s = 0; s < steps; s++)
            {
                // The order turns each step, so that none of the three always runs on a cache the other left.
                double a = 0, b = 0, c = 0;
                for (int k = 0; k < 3; k++)
                {
                    switch ((s + k) % 3)
                    {
                        case 0:
                            a = Time(() => scanWorld.Step(0.02f, threads));
                            break;
                        case 1:
                            b = Time(() => ownWorld.Step(0.02f, threads));
                            for (int i = 0; i < stages.Length; i++)
                            {
                                stages[i] += p > 0 || s >= 3 ? ownWorld.DebugTimings[i] : 0;
                            }
                            break;
                        default:
                            c = Time(() =>
                            {
                                host.Physics.Step(0.02f);
                                host.Physics.DispatchEvents();
                            });
                            break;
                    }
                }
                if (p > 0 || s >= 3)
                {
                    scan.Add(a);
                    own.Add(b);
                    wrapper.Add(c);
                    ownRatio.Add(b / a);
                    wrapperRatio.Add(c / a);
                }
            }
            same &= threads || PoseHash(scanWorld) == PoseHash(ownWorld);
            Console.WriteLine(string.Create(Inv, $"pool {p + 1}: contacts {scanWorld.RawData.Contacts.Length} / {ownWorld.RawData.Contacts.Length}, awake {scanWorld.RawData.ActiveRigidBodies.Length}"));
        }
        Console.WriteLine(string.Create(Inv, $"threads {threads}, {scan.Count} steps (medians): engine's scan {Median(scan):0.00} ms, own support {Median(own):0.00} ms, wrapper {Median(wrapper):0.00} ms"));
        Console.WriteLine(string.Create(Inv, $"step by step: own / scan {Median(ownRatio):0.000}, wrapper / scan {Median(wrapperRatio):0.000}"));
        Console.WriteLine("Jitter2 alone with own support, the engine's stages (means): " + string.Join(", ",
            Enumerable.Range(0, stages.Length).Select(i => string.Create(Inv, $"{(World.Timings)i} {stages[i] / scan.Count:0.00}"))));
        if (threads)
        {
            Console.WriteLine(string.Create(Inv, $"engine threads: {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount}"));
        }
        Console.WriteLine(threads ? "poses not compared: the engine's threads do not repeat bit for bit" : $"bare worlds the same to the bit: {(same ? "yes" : "NO")}");
        return same ? 0 : 1;
    }

    private static double Time(Action step)
    {
        long t0 = Stopwatch.GetTimestamp();
        step();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    private static int PoseHash(World world)
    {
        var hash = new HashCode();
        foreach (var body in world.RigidBodies)
        {
            var (p, q, v, w) = (body.Position, body.Orientation, body.Velocity, body.AngularVelocity);
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z, w.X, w.Y, w.Z])
            {
                hash.Add(BitConverter.SingleToInt32Bits(f));
            }
        }
        return hash.ToHashCode();
    }
}
