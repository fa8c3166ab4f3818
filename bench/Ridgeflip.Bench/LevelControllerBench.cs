using BenchmarkDotNet.Attributes;
using Ridgeflip.Game;
using Ridgeflip.Runtime;

namespace Ridgeflip.Bench;

/// <summary>
/// The level controller's work of one frame: elapsed time, countdown, time-out test and the star grade
/// with its four store writes, on a started controller in a headless host (level 1, inside the
/// three-star band the whole time).
/// </summary>
[MemoryDiagnoser]
public class LevelControllerBench
{
    private const int Frames = 1_000;
    private const float FrameTime = 1f / 60f;

    private Host _host = null!;
    private MainScript _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticVariables.LevelCounter = 1;
        _host = new Host(new HostOptions { Seed = 1 });
        _host.CreateObject("ad manager").AddComponent<AdManager>();
        _host.CreateObject("player").Tag = "Player";
        var levelObject = _host.CreateObject("level");
        levelObject.SetActive(false);
        levelObject.AddComponent<MainScript>().sprites = [.. Enumerable.Range(0, 11).Select(i => levelObject.CreateChild("sky " + i))];
        levelObject.SetActive(true);
        _host.Step();
        _host.Step();
        _level = _host.FindObjectOfType<MainScript>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        AdManager.instence = null;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        // 1,000 frames add 16.7 s: from 30 s the grade stays at three stars (up to 58.5 s), four writes a
        // frame, and the countdown never runs out. Rewinding costs two writes per 1,000 frames.
        _level.TotalTime = 30f;
        MainScript.targetTime = 120f;
        for (int i = 0; i < Frames; i++)
        {
            _level.Tick(FrameTime);
        }
    }
}
