using BenchmarkDotNet.Attributes;
using Destruction.Standard;
using Ridgeflip.Runtime;
using Ridgeflip.Session;

namespace Ridgeflip.Bench;

/// <summary>
/// Headless frames (1/60 s) of the destruction demo while its shards fly: frames 20 to 39 after every
/// breakable broke where it stands, as "Flatten" does. The whole frame, physics steps and their contact
/// events included; the frames of the break itself are left to the set-up.
/// </summary>
[MemoryDiagnoser]
public class DemoFlightBench
{
    private GameSession? _session;

    [IterationSetup]
    public void Setup()
    {
        _session?.Dispose();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        _session = GameSession.Create(new HostOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 }, content, null);
        var host = _session.Host;
        host.Scenes.LoadNow("DestructionDemo");
        Frames(host, 40);
        foreach (var trigger in host.FindObjectsOfType<Trigger>())
        {
            trigger.TriggerDestruction(trigger.Transform.Position, 0.5f);
        }
        Frames(host, 20);
    }

    [Benchmark(Description = "demo frame, shards in flight")]
    [InvocationCount(20, 1)]
    public void FlightFrame() => _session!.Host.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _session?.Dispose();

    private static void Frames(Host host, int count)
    {
        for (int i = 0; i < count; i++)
        {
            host.Step(1f / 60f);
        }
    }
}
