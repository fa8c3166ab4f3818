/*
 * Exercises Trigger in two ways: by calling it directly on objects that carry recording
 * destructables or none, and by letting simulated collisions drive it. The direct tests check the
 * force threshold and the magnitude passed on. The simulated one compares a falling box with a
 * resting one under the same threshold.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Components;

public sealed class TriggerTests
{
    [Theory]
    [InlineData(9.99f, null)]
    [InlineData(10f, 0.1f)]
    [InlineData(20f, 0.4f)]
    public void ImpactBreaksFromTheThresholdWithSquaredMagnitude(float force, float? magnitude)
    {
        // The expected magnitudes equal the squared force over 1000: 10 gives 100 / 1000 = 0.1 and
        // 20 gives 400 / 1000 = 0.4. A null row expects no request.
        using var host = DestructionFixtures.NewHost();
        var obj = host.CreateObject("Target");
        var trigger = obj.AddComponent<Trigger>();
        // Two recorders on one object show that an impact reaches both, not just the first one
        // found.
        var first = obj.AddComponent<RecordingDestructable>();
        var second = obj.AddComponent<RecordingDestructable>();
        var point = new Vector3(1f, 2f, 3f);

        // Along an axis the squared length is exact, so the threshold case is the threshold itself.
        trigger.Impact(new Vector3(0f, -force, 0f), point);

        if (magnitude is null)
        {
            Assert.Empty(first.Requests);
            Assert.Empty(second.Requests);
            return;
        }
        foreach (var r in new[] { first, second })
        {
            var (p, f) = Assert.Single(r.Requests);
            Assert.Equal(point, p);
            Assert.Equal(magnitude.Value, f, 1e-5f);
        }
    }

    [Fact]
    public void TriggerWithoutDestructableDoesNothing()
    {
        using var host = DestructionFixtures.NewHost();
        var trigger = host.CreateObject("Plain").AddComponent<Trigger>();
        trigger.TriggerDestruction(Vector3.Zero, 1f);
        // A length of 100 is well past the 10 that breaks in the theory above, so only the missing
        // destructable accounts for nothing happening.
        trigger.Impact(new Vector3(100f, 0f, 0f), Vector3.Zero);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void ABoxDroppedOnTheGroundBreaksWhileOneAtRestStaysWhole()
    {
        using var host = DestructionFixtures.NewHost();
        var ground = host.CreateObject("Ground");
        // Centred at -0.5 and one unit thick, the ground has its top at y = 0, so a unit box at
        // 0.5 starts in contact.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.Transform.LocalScale = new Vector3(40f, 1f, 40f);
        ground.AddComponent<BoxCollider>();
        var resting = DestructionFixtures.BreakableBox(host, new Vector3(-5f, 0.5f, 0f), Vector3.One, mass: 10f, name: "Resting");
        resting.GetComponent<Trigger>()!.impactForceThreshold = 1000f;
        var dropped = DestructionFixtures.BreakableBox(host, new Vector3(5f, 6f, 0f), Vector3.One, mass: 10f, name: "Dropped");
        dropped.GetComponent<Trigger>()!.impactForceThreshold = 1000f;

        host.Run(120);

        Assert.True(resting.SceneObject.Exists());
        Assert.False(dropped.SceneObject.Exists());
        // The resting box is still whole, so both shards come from the dropped one.
        Assert.Equal(2, ShardPool.ShardsUsed(host));
        Assert.Equal(0, host.Log.ErrorCount);
    }
}
