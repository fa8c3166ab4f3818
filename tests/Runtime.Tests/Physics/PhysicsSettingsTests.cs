namespace Ridgeflip.Runtime.Tests.Physics;

public sealed class PhysicsSettingsTests
{
    [Fact]
    public void PhysicsSettingsTurnThreadsOnWhileInTheSceneAndOffOnceGone()
    {
        using var host = PhysicsFixture.NewHost();
        Assert.False(host.Physics.Multithreaded);

        var settings = host.CreateObject("Physics").AddComponent<PhysicsSettings>();
        Assert.False(host.Physics.Multithreaded);
        settings.Multithreaded = true;
        settings.EngineSubsteps = true;
        Assert.True(host.Physics.Multithreaded);
        Assert.True(host.Physics.EngineSubsteps);

        settings.SceneObject.SetActive(false);
        Assert.False(host.Physics.Multithreaded);
        Assert.False(host.Physics.EngineSubsteps);
        settings.SceneObject.SetActive(true);
        Assert.True(host.Physics.Multithreaded);
        Assert.True(host.Physics.EngineSubsteps);

        PhysicsFixture.Box(host, new System.Numerics.Vector3(0f, 2f, 0f));
        host.Run(3);
        host.Destroy(settings.SceneObject);
        host.Step();
        Assert.False(host.Physics.Multithreaded);
        Assert.False(host.Physics.EngineSubsteps);
    }

    // The engine's own substeps find contacts once a step; a body still falls and lands as it does otherwise.
    [Fact]
    public void WithTheEnginesSubstepsABoxFallsAsFarAndComesToRestOnTheGround()
    {
        float Drop(bool engineSubsteps, int steps)
        {
            using var host = PhysicsFixture.NewHost();
            host.Physics.EngineSubsteps = engineSubsteps;
            PhysicsFixture.Ground(host);
            var box = PhysicsFixture.Box(host, new System.Numerics.Vector3(0f, 10.5f, 0f));
            PhysicsFixture.Run(host, steps);
            return box.Position.Y;
        }

        Assert.Equal(Drop(false, 50), Drop(true, 50), 0.15f);
        Assert.Equal(0.5f, Drop(true, 200), 0.02f);
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void SleepSettingsRefuseValuesOutsideTheirRange(float value)
    {
        using var host = PhysicsFixture.NewHost();
        var body = PhysicsFixture.Box(host, System.Numerics.Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepThreshold = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.SleepDelay = value);
        Assert.Equal(Rigidbody.DefaultSleepThreshold, body.SleepThreshold);
        Assert.Equal(Rigidbody.DefaultSleepDelay, body.SleepDelay);
    }
}
