using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ridgeflip.Bench;

/// <summary>
/// What an engine step costs however little is in the world (Jitter2 alone: no bodies, one falling box), beside
/// a frame of riding "BikeTest" with the throttle held, whose fixed steps take two engine steps each. At cleanup
/// each prints the engine's own stage timings of its steps (for the ride, of the last engine step of each frame).
/// </summary>
public class EngineStepFloorBench
{
    private World _empty = null!;
    private World _one = null!;
    private RigidBody _box = null!;
    private RideLaps _ride = null!;
    private double[] _rideStages = [];
    private int _rideFrames;

    [GlobalSetup]
    public void Setup()
    {
        _empty = new World();
        _one = new World();
        _box = _one.CreateRigidBody();
        _box.AddShape(new BoxShape(1));
        _box.Position = new JVector(0, 1000, 0);
        _ride = new RideLaps();
        // Past the first minutes, so that the reload path is compiled optimised too.
        for (int i = 0; i < RideLaps.FramesPerMinute * 3; i++)
        {
            _ride.Frame();
        }
        _rideStages = new double[_ride.Host.Physics.Engine.DebugTimings.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Print("no bodies", _empty.DebugTimings, 1);
        Print("one box", _one.DebugTimings, 1);
        Print("riding frame, its last engine step", _rideStages, _rideFrames);
        _empty.Dispose();
        _one.Dispose();
        _ride.Dispose();
    }

    [Benchmark]
    public void NoBodies() => _empty.Step(0.01f, false);

    [Benchmark(Baseline = true)]
    public void OneBox()
    {
        _one.Step(0.01f, false);
        if (_box.Position.Y < 0)
        {
            _box.Position = new JVector(0, 1000, 0);
        }
    }

    [Benchmark]
    public void RidingFrame()
    {
        _ride.Frame();
        var stages = _ride.Host.Physics.Engine.DebugTimings;
        for (int i = 0; i < _rideStages.Length; i++)
        {
            _rideStages[i] += stages[i];
        }
        _rideFrames++;
    }

    // Each benchmark runs in a process of its own, so only the one that ran has timings to print.
    private static void Print(string name, ReadOnlySpan<double> stages, int count)
    {
        if (!stages.ContainsAnyExcept(0d))
        {
            return;
        }
        var names = Enum.GetNames<World.Timings>();
        var parts = new List<string>();
        for (int i = 0; i < Math.Min(names.Length, stages.Length); i++)
        {
            parts.Add($"{names[i]} {stages[i] * 1000 / Math.Max(1, count):F2} µs");
        }
        Console.WriteLine($"// {name}: {string.Join(", ", parts)}");
    }
}
