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
        settings.SinglePointContacts = true;
        AssertAll(true);

        settings.SceneObject.SetActive(false);
        AssertAll(false);
        settings.SceneObject.SetActive(true);
        AssertAll(true);

        PhysicsFixture.Box(host, new System.Numerics.Vector3(0f, 2f, 0f));
        host.Run(3);
        host.Destroy(settings.SceneObject);
        host.Step();
        AssertAll(false);

        void AssertAll(bool on)
        {
            Assert.Equal(on, host.Physics.Multithreaded);
            Assert.Equal(on, host.Physics.EngineSubsteps);
            Assert.Equal(on, host.Physics.SinglePointContacts);
        }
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

    // One contact point a step grows into a whole manifold over the next steps: a tilted box that lands on a
    // corner and a staggered stack dropped a little apart both end flat, upright, in place and asleep.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void WithSinglePointContactsBoxesLandAndStackAsWithWholeManifolds(bool singlePoint, bool engineSubsteps)
    {
        using var host = PhysicsFixture.NewHost();
        host.Physics.SinglePointContacts = singlePoint;
        host.Physics.EngineSubsteps = engineSubsteps;
        PhysicsFixture.Ground(host);
        var tilted = PhysicsFixture.Box(host, new System.Numerics.Vector3(-3f, 2f, 0f));
        tilted.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.4f);
        var stack = Enumerable.Range(0, 4)
            .Select(i => PhysicsFixture.Box(host, new System.Numerics.Vector3(0.02f * i, 0.55f + (1.05f * i), 0f), name: $"Stack {i}"))
            .ToArray();
        PhysicsFixture.Run(host, 600);

        Assert.Equal(0.5f, tilted.Position.Y, 0.012f);
        for (int i = 0; i < stack.Length; i++)
        {
            // Each contact below may sink by the engine's slop, about a centimetre.
            Assert.InRange(stack[i].Position.Y, 0.5f + i - (0.012f * (i + 1)), 0.5f + i + 0.005f);
            Assert.Equal(0.02f * i, stack[i].Position.X, 0.03f);
            // Upright: the box's up axis stays within a degree or so of the world's.
            var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, stack[i].Rotation);
            Assert.True(up.Y > 0.9998f, $"stack box {i} tilted: up {up}");
        }
        Assert.All(stack.Append(tilted), b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} still awake"));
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
