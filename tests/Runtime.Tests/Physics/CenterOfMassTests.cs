using System.Numerics;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>
/// A body whose centre of mass is not its object's origin, as a shard's is: a box collider beside the origin,
/// the centre of mass at the box's middle.
/// </summary>
public sealed class CenterOfMassTests
{
    private static readonly Vector3 Beside = new(1.2f, 0f, 0f);

    private static Rigidbody BoxBesideOrigin(Host host, Vector3 origin, bool centred)
    {
        var o = host.CreateObject("Offset box");
        o.Transform.Position = origin;
        o.AddComponent<BoxCollider>().Center = Beside;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 2f;
        if (centred)
        {
            rb.CenterOfMass = Beside;
        }
        return rb;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ASpinningBodyTurnsAboutItsCentreOfMassWhilePositionAndTransformStayTheOrigin()
    {
        using var host = PhysicsFixture.NewHost();
        var origin = new Vector3(0f, 5f, 0f);
        var rb = BoxBesideOrigin(host, origin, centred: false);
        rb.UseGravity = false;
        PhysicsFixture.Run(host, 1);
        // Set on a body already in the world: it is placed again and its shape rebuilt around the new centre.
        rb.CenterOfMass = Beside;
        rb.AngularVelocity = new Vector3(0f, 0f, 2f);
        PhysicsFixture.Run(host, 1);

        var middle = origin + Beside;
        AssertNear(middle, rb.WorldCenterOfMass);
        // The shape did not move with the new centre: a ray still meets the box's top where it was.
        Assert.True(host.Physics.Raycast(middle + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(middle.Y + 0.5f, hit.Point.Y, 1e-2f);

        PhysicsFixture.Run(host, 40);
        AssertNear(middle, rb.WorldCenterOfMass);
        AssertNear(middle, rb.Transform.TransformPoint(Beside));
        Assert.Equal(rb.Transform.Position, rb.Position);
        Assert.Equal(Beside.Length(), Vector3.Distance(rb.Position, middle), 1e-3f);
        Assert.True(Vector3.Distance(rb.Position, origin) > 0.5f, "the origin swings round the centre");
        AssertNear(rb.Velocity, rb.GetPointVelocity(middle));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 1f)]
    public void AnImpulseTurnsTheBodyOnlyWhenItMissesTheCentreOfMass(bool atCentre, float expectedSpin)
    {
        using var host = PhysicsFixture.NewHost();
        var rb = BoxBesideOrigin(host, new Vector3(0f, 5f, 0f), centred: true);
        rb.UseGravity = false;
        PhysicsFixture.Run(host, 1);
        // At the origin the push has an arm of 1.2 about the centre: 1.2 x 1 over the box's 2 x (1 + 1) / 12.
        var at = atCentre ? rb.WorldCenterOfMass : rb.Position;
        rb.AddForceAtPosition(new Vector3(0f, 1f, 0f), at, ForceMode.Impulse);

        AssertNear(new Vector3(0f, 0.5f, 0f), rb.Velocity);
        Assert.Equal(expectedSpin * 1.2f / (2f * 2f / 12f), -rb.AngularVelocity.Z, 1e-3f);
    }

    [Fact]
    public void TeleportsAndKinematicMovesCarryTheCentreOfMassWithTheOrigin()
    {
        using var host = PhysicsFixture.NewHost();
        var rb = BoxBesideOrigin(host, new Vector3(0f, 5f, 0f), centred: true);
        rb.UseGravity = false;
        PhysicsFixture.Run(host, 1);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        rb.Position = new Vector3(3f, 2f, 1f);
        rb.Rotation = turn;
        PhysicsFixture.Run(host, 1);
        AssertNear(new Vector3(3f, 2f, 1f), rb.Transform.Position);
        AssertNear(new Vector3(3f, 2f, 1f) + Vector3.Transform(Beside, turn), rb.WorldCenterOfMass);

        rb.IsKinematic = true;
        for (int i = 1; i <= 10; i++)
        {
            rb.Transform.Position = new Vector3(3f + (0.1f * i), 2f, 1f);
            PhysicsFixture.Run(host, 1);
        }
        AssertNear(new Vector3(4f, 2f, 1f), rb.Position);
        AssertNear(rb.Position + Vector3.Transform(Beside, turn), rb.WorldCenterOfMass);

        rb.IsKinematic = false;
        PhysicsFixture.Run(host, 5);
        AssertNear(new Vector3(4f, 2f, 1f), rb.Transform.Position);
        AssertNear(turn, rb.Transform.Rotation);
    }

    private static void AssertNear(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");

    // Weighed at its origin, a box whose origin lies beside it tips over towards the origin and rolls; weighed at
    // its middle it stays flat and sleeps.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABoxOnTheGroundRestsFlatAndSleepsOnlyWhenWeighedAtItsMiddle(bool centred)
    {
        using var host = PhysicsFixture.NewHost();
        PhysicsFixture.Ground(host);
        var rb = BoxBesideOrigin(host, new Vector3(0f, 0.5f, 0f), centred);
        PhysicsFixture.Run(host, 150);

        bool flat = MathF.Abs(Quaternion.Dot(Quaternion.Identity, rb.Transform.Rotation)) > 0.999f;
        Assert.Equal(centred, flat);
        Assert.Equal(centred, rb.IsSleeping);
        if (centred)
        {
            AssertNear(new Vector3(0f, 0.5f, 0f), rb.Position, 0.02f);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ACentreOfMassThatIsNotFiniteIsRefused(float value)
    {
        using var host = PhysicsFixture.NewHost();
        var rb = PhysicsFixture.Box(host, Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.CenterOfMass = new Vector3(0f, value, 0f));
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
    }
}
