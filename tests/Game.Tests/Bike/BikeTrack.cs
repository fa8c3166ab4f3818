using System.Numerics;
using Ridgeflip.Desktop.Cli;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

/// <summary>The shipped "BikeTest" scene in an in-process host, stepped frame by frame with held keys.</summary>
internal sealed class BikeTrack : IDisposable
{
    private readonly GameSession _session;

    public BikeTrack(string scene = "BikeTest", int seed = 1)
    {
        BikeStatics.Reset();
        _session = GameSession.Create(new HostOptions { Seed = seed }, ContentDirectory, null);
        Host.Scenes.LoadNow(scene);
    }

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public Host Host => _session.Host;

    public Motorcycle_Controller Bike => Motorcycle_Controller.instance ?? throw new InvalidOperationException("no bike");

    public Vector3 BodyPosition => Bike.body.Position;

    public Vector3 Up => Bike.body.Transform.Up;

    public float UpAngleDegrees => MathF.Acos(Math.Clamp(Vector3.Dot(Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    public void Hold(Key key, bool down = true) => Host.Input.SetKey(key, down);

    public void Frames(int count, Action? each = null)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Step();
            each?.Invoke();
        }
    }

    public void Dispose() => _session.Dispose();
}

/// <summary>The bike's class-wide state back at its process start, for tests that share it.</summary>
internal static class BikeStatics
{
    public static void Reset()
    {
        Motorcycle_Controller.instance = null;
        Motorcycle_Controller.crash = false;
        Motorcycle_Controller.crashed = false;
        Motorcycle_Controller.isControllable = true;
        Motorcycle_Controller.score = 0;
        Motorcycle_Controller.coinCounter = 0;
        Motorcycle_Controller.levelCounter = 0;
        Checkpoint.ClearForTests();
        BodyTrigger.finish = false;
    }
}
