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
        Assert.True(host.Physics.Multithreaded);

        settings.SceneObject.SetActive(false);
        Assert.False(host.Physics.Multithreaded);
        settings.SceneObject.SetActive(true);
        Assert.True(host.Physics.Multithreaded);

        PhysicsFixture.Box(host, new System.Numerics.Vector3(0f, 2f, 0f));
        host.Run(3);
        host.Destroy(settings.SceneObject);
        host.Step();
        Assert.False(host.Physics.Multithreaded);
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
