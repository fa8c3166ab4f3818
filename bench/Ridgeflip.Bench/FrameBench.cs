using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// One headless frame of 1,000 objects with one every-frame component each; the figure is per object
/// (the frame's cost divided by 1,000), so it reads as the loop's overhead plus one small update.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private const int ObjectCount = 1_000;

    private Host _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new Host(new HostOptions { Seed = 1 });
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = _host.CreateObject("Spinner " + i);
            obj.Transform.Position = new Vector3(i % 40, 0f, i / 40);
            obj.AddComponent<Spinner>();
        }
        // Past the start phase, so the measured frames are steady-state updates.
        _host.Step();
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = ObjectCount)]
    public void FramePerObject() => _host.Step();

    /// <summary>Turns its object a little every frame: a typical small update that touches the transform.</summary>
    /// <remarks>The override is <c>protected internal</c> because the runtime shows its internals to the benchmarks.</remarks>
    public sealed class Spinner : Component
    {
        public float DegreesPerSecond = 90f;

        protected internal override void OnUpdate()
        {
            float angle = DegreesPerSecond * Host.Time.DeltaTime * (MathF.PI / 180f);
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
        }
    }
}
