using System.Numerics;
using Ridgeflip.Game.Tests.Bike;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Actors;

/// <summary>
/// An empty headless host for the actors' fixtures, built in code. One frame is one physics step unless a test
/// steps with another frame time, so "N frames" and "N physics steps" agree.
/// </summary>
internal sealed class ActorWorld : IDisposable
{
    public const float Step = 0.02f;

    public ActorWorld(float frameTime = Step, int seed = 1)
    {
        BikeStatics.Reset();
        Host = new Host(new HostOptions { Seed = seed, FrameTime = frameTime });
        Host.Physics.Gravity = Vector3.Zero;
    }

    public Host Host { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Host.Step();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds, failing after <paramref name="limit"/> frames.</summary>
    public void FramesUntil(Func<bool> done, int limit = 600, string? what = null)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Host.Step();
        }
        Assert.True(done(), what ?? $"the condition did not hold within {limit} frames");
    }

    public int Live(string name) => Host.AllObjects().Count(o => o.Name == name && !o.IsDestroyed);

    /// <summary>A bullet template: a small sphere without gravity that removes itself on its first collision.</summary>
    public SceneObject BulletTemplate(string tag = ActorLayers.BulletTag)
    {
        var bullet = Host.CreateTemplate("Bullet");
        bullet.Tag = tag;
        var body = bullet.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Mass = 0.05f;
        bullet.AddComponent<SphereCollider>().Radius = 0.05f;
        bullet.AddComponent<BulletCollision>().hitparticle = Host.CreateTemplate("Hit");
        return bullet;
    }

    /// <summary>The gun "bulletspawner" at <paramref name="at"/>, aiming along +z, its muzzle effect hidden.</summary>
    public BulletSpawner Gun(SceneObject bullet, Vector3 at, float speed = 20f)
    {
        var obj = Host.CreateObject(BulletSpawner.ObjectName);
        obj.Transform.Position = at;
        obj.CreateChild("muzzle").SetActive(false);
        var gun = obj.AddComponent<BulletSpawner>();
        gun.bullet = bullet;
        gun.speed = speed;
        return gun;
    }

    /// <summary>A static box on a layer, to shoot at.</summary>
    public SceneObject Wall(string name, Vector3 at, int layer)
    {
        var wall = Host.CreateObject(name);
        wall.Layer = layer;
        wall.Transform.Position = at;
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        return wall;
    }

    public void Dispose()
    {
        Host.Dispose();
        BikeStatics.Reset();
    }
}
