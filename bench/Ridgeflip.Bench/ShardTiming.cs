using System.Diagnostics;
using System.Globalization;
using Jitter2;

namespace Ridgeflip.Bench;

/// <summary>
/// In-flight steps of the full shard pool timed one by one, three worlds in turn: Jitter2 alone with the engine's
/// vertex scan on the shard hulls, Jitter2 alone with the hulls' own support, and the wrapper. The two bare worlds
/// start from the same copy and must stay the same to the bit. Run as
/// <c>shards [pools] [steps] [threads] [warm-up steps] [engine threads] [trial settings]</c>; trial settings such as
/// <c>solve=regular</c> put a fourth bare world beside the own-support one, with those engine settings.
/// </summary>
/// <remarks>
/// On a shared machine the means of a few steps drift with its load; steps of the three taken in turn and
/// compared pair by pair do not. A pool of its own is stepped first and left out, until the runtime has compiled
/// nothing for half a second: the wrapper's stages run once a step, and the runtime makes their optimised code only
/// in such a quiet spell (thousands of steps in), where the engine's inner loops run thousands of times a step and
/// are optimised within the first few. Timed before that, the wrapper's own stages cost two to four times as much.
/// </remarks>
public static class ShardTiming
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var positional = args.Where(a => !a.Contains('=', StringComparison.Ordinal)).ToArray();
        int pools = positional.Length > 0 ? int.Parse(positional[0], Inv) : 4;
        int steps = positional.Length > 1 ? int.Parse(positional[1], Inv) : 20;
        bool threads = positional.Length > 2 && bool.Parse(positional[2]);
        int warmUp = positional.Length > 3 ? int.Parse(positional[3], Inv) : 60;
        if (positional.Length > 4 && int.Parse(positional[4], Inv) is > 0 and var workers)
        {
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(workers);
        }
        var trial = Trial.Parse(args.Where(a => a.Contains('=', StringComparison.Ordinal)));
        if (warmUp > 0)
        {
            Console.WriteLine(string.Create(Inv, $"warm-up: {FullPool.WarmUp(threads, warmUp)} steps"));
        }
        var stages = new double[(int)World.Timings.Last];
        var scan = new List<double>();
        var own = new List<double>();
        var wrapper = new List<double>();
        var tried = new List<double>();
        var ownRatio = new List<double>();
        var wrapperRatio = new List<double>();
        var wrapperOverOwn = new List<double>();
        var triedOverOwn = new List<double>();
        bool same = true;
        int worlds = trial is null ? 3 : 4;
        for (int p = 0; p < pools; p++)
        {
            using var host = FullPool.Build(threads);
            FullPool.UseDemoSettings(host);
            host.Run(5);
            using var scanWorld = FullPool.BareCopy(host, engineScan: true);
            using var ownWorld = FullPool.BareCopy(host, engineScan: false);
            using var trialWorld = trial is null ? null : FullPool.BareCopy(host, engineScan: false);
            trial?.ApplyTo(trialWorld!);
            for (int s = 0; s < steps; s++)
            {
                // The order turns each step, so that none of the worlds always runs on a cache another left.
                double a = 0, b = 0, c = 0, d = 0;
                for (int k = 0; k < worlds; k++)
                {
                    switch ((s + k) % worlds)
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
                        case 2:
                            c = Time(() => FullPool.StepWrapper(host));
                            break;
                        default:
                            d = Time(() => trialWorld!.Step(0.02f, threads));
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
                    wrapperOverOwn.Add(c / b);
                    if (trial is not null)
                    {
                        tried.Add(d);
                        triedOverOwn.Add(d / b);
                    }
                }
            }
            same &= threads || PoseHash(scanWorld) == PoseHash(ownWorld);
            string trialContacts = trialWorld is null ? "" : string.Create(Inv, $", trial {trialWorld.RawData.Contacts.Length} contacts, {trialWorld.RawData.ActiveRigidBodies.Length} awake");
            Console.WriteLine(string.Create(Inv, $"pool {p + 1}: contacts {scanWorld.RawData.Contacts.Length} / {ownWorld.RawData.Contacts.Length}, awake {scanWorld.RawData.ActiveRigidBodies.Length}{trialContacts}"));
        }
        Console.WriteLine(string.Create(Inv, $"threads {threads}, {scan.Count} steps (medians): engine's scan {Median(scan):0.00} ms, own support {Median(own):0.00} ms, wrapper {Median(wrapper):0.00} ms"));
        Console.WriteLine(string.Create(Inv, $"step by step: own / scan {Median(ownRatio):0.000}, wrapper / scan {Median(wrapperRatio):0.000}, wrapper / own {Median(wrapperOverOwn):0.000}"));
        if (trial is not null)
        {
            Console.WriteLine(string.Create(Inv, $"trial ({trial}): {Median(tried):0.00} ms, trial / own step by step {Median(triedOverOwn):0.000}"));
        }
        Console.WriteLine("Jitter2 alone with own support, the engine's stages (means): " + string.Join(", ",
            Enumerable.Range(0, stages.Length).Select(i => string.Create(Inv, $"{(World.Timings)i} {stages[i] / scan.Count:0.00}"))));
        if (threads)
        {
            Console.WriteLine(string.Create(Inv, $"engine threads: {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount}"));
        }
        Console.WriteLine(threads ? "poses not compared: the engine's threads do not repeat bit for bit" : $"bare worlds the same to the bit: {(same ? "yes" : "NO")}");
        return same ? 0 : 1;
    }

    /// <summary>
    /// Engine settings tried on a fourth world, a copy of the own-support one:
    /// <c>solve=regular substeps=1 iterations=4,2 contacts=full</c>.
    /// </summary>
    private sealed record Trial(SolveMode? Mode, int? Substeps, (int Solver, int Relaxation)? Iterations, bool? FullManifolds)
    {
        public static Trial? Parse(IEnumerable<string> settings)
        {
            Trial? trial = null;
            foreach (var setting in settings)
            {
                var (key, value) = (setting[..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
                trial ??= new Trial(null, null, null, null);
                trial = key switch
                {
                    "solve" => trial with { Mode = Enum.Parse<SolveMode>(value, ignoreCase: true) },
                    "substeps" => trial with { Substeps = int.Parse(value, Inv) },
                    "iterations" => trial with { Iterations = (int.Parse(value.Split(',')[0], Inv), int.Parse(value.Split(',')[1], Inv)) },
                    "contacts" => trial with { FullManifolds = value switch
                    {
                        "full" => true,
                        "single" => false,
                        _ => throw new ArgumentException($"contacts={value}: full or single"),
                    } },
                    _ => throw new ArgumentException($"unknown trial setting '{setting}': solve, substeps, iterations or contacts"),
                };
            }
            return trial;
        }

        public void ApplyTo(World world)
        {
            world.SolveMode = Mode ?? world.SolveMode;
            world.SubstepCount = Substeps ?? world.SubstepCount;
            world.SolverIterations = Iterations ?? world.SolverIterations;
            world.EnableAuxiliaryContactPoints = FullManifolds ?? world.EnableAuxiliaryContactPoints;
        }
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
