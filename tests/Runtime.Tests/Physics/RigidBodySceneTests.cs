/*
 * Runs small scenes through a Host and checks how rigid bodies behave: resting, sleeping, locks,
 * kinematic motion, parenting, collision rules, shape changes and forces. Each test creates its
 * own host with the PhysicsFixture helpers, sets up bodies, advances the simulation with Run or
 * host.Step, and then reads poses and velocities. Tests that change something midway step again
 * before checking its effect on the motion. The height range 0.45 to 0.52 recurs because a default
 * box comes to rest with its centre near 0.5 above the ground.
 */
using System.Numerics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

public class RigidBodySceneTests
{
    [Fact]
    public void DroppedBoxSettlesAtRestOnStaticGround()
    {
        using var host = NewHost();
        Ground(host);
        var box = Box(host, new Vector3(0f, 3f, 0f));
        Run(host, 250);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
        // The absolute value is needed because q and -q are the same rotation; a dot product near
        // 1 in size means almost no turn.
        Assert.True(MathF.Abs(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void BodyCountLeavesStaticCollidersOutAndCountsOnlyAwakeBodiesAsAwake()
    {
        using var host = NewHost();
        Ground(host);
        var resting = Box(host, new Vector3(-3f, 0.5f, 0f));
        Run(host, 1);
        // The pair is awake bodies, then total. The ground is in the scene but in neither number.
        Assert.Equal((1, 1), host.Physics.CountRigidbodies());

        int frames = 0;
        // Waits for sleep without assuming how long it takes; the limit of 500 ends the loop, and
        // the assertion after it then reports a body that never slept.
        while (!resting.IsSleeping && frames++ < 500)
        {
            Run(host, 1);
        }
        Assert.True(resting.IsSleeping);
        // Placed six units to the side and in the air, so it does not touch the sleeper and wake
        // it. That gives one awake body out of two.
        Box(host, new Vector3(3f, 5f, 0f));
        var before = host.Physics.StepTime;
        Run(host, 1);
        Assert.Equal((1, 2), host.Physics.CountRigidbodies());
        Assert.True(host.Physics.StepTime > before);
    }

    [Fact]
    public void RotationLockStopsTurningUnderTorqueAndReleasesIt()
    {
        using var host = NewHost();
        var rb = Box(host, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        for (int i = 0; i < 30; i++)
        {
            // Torque is added again before each step, since what is added acts for one step and is
            // then used up.
            rb.AddTorque(new Vector3(0f, 0f, 20f));
            host.Step(Step);
        }
        // Compared exactly: a locked body must not pick up even a tiny spin from the torque.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity)) > 0.99999f);

        rb.FreezeRotation = false;
        for (int i = 0; i < 10; i++)
        {
            rb.AddTorque(new Vector3(0f, 0f, 20f));
            host.Step(Step);
        }
        Assert.True(rb.AngularVelocity.Z > 1f, $"angular velocity {rb.AngularVelocity}");
        Assert.True(rb.Transform.EulerAngles.Z > 5f);
    }

    [Fact]
    public void PlaneConstraintsHoldAgainstOffPlaneImpulseUntilRemoved()
    {
        using var host = NewHost();
        var rb = Box(host, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        // The offset (0.5, 0.5, 0) crossed with the impulse (1, 0, 4) gives a twist of (2, -2,
        // -0.5). The x and y parts and the push along z must be held back, while motion along x
        // and the turn about z stay free.
        rb.AddForceAtPosition(new Vector3(1f, 0f, 4f), rb.Position + new Vector3(0.5f, 0.5f, 0f), ForceMode.Impulse);
        Run(host, 20);
        Assert.Equal(0f, rb.Transform.Position.Z, 4);
        Assert.True(rb.Transform.Position.X > 0.1f, "in-plane motion stays free");
        var e = rb.Transform.Rotation;
        Assert.True(MathF.Abs(e.X) < 1e-4f && MathF.Abs(e.Y) < 1e-4f, $"rotation {e}");

        // Switching the overall lock on and off must leave the per-axis flags as they were: x and
        // y still frozen, z not added.
        rb.FreezeRotation = true;
        rb.FreezeRotation = false;
        Assert.Equal(RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY, rb.Constraints);

        // The same push along z now has to move the body, which shows that the constraints held it
        // before and not a lack of force.
        rb.Constraints = RigidbodyConstraints.None;
        rb.AddForce(new Vector3(0f, 0f, 4f), ForceMode.Impulse);
        Run(host, 20);
        Assert.True(rb.Transform.Position.Z > 0.5f, $"z {rb.Transform.Position.Z}");
    }

    [Fact]
    public void KinematicBodyKeepsVelocityAndMovesWithItOnceDynamic()
    {
        using var host = NewHost();
        var rb = Box(host, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        Run(host, 5);
        rb.IsKinematic = true;
        // Taken after the switch to kinematic, as the reference for both the standstill and the
        // distance travelled later.
        var held = rb.Transform.Position;
        Run(host, 10);
        Assert.Equal(held, rb.Transform.Position);
        // The velocity stays readable while the body stands still; being kinematic suspends it but
        // does not clear it.
        Assert.Equal(new Vector3(1f, 0f, 0f), rb.Velocity);

        // A velocity set while kinematic is kept too, and is the one used on release, not the
        // earlier 1.
        rb.Velocity = new Vector3(2f, 0f, 0f);
        Run(host, 5);
        Assert.Equal(held, rb.Transform.Position);
        rb.IsKinematic = false;
        Run(host, 10);
        // Velocity 2 over 10 steps covers 0.4, which corresponds to a Step of 0.02.
        Assert.Equal(held.X + 0.4f, rb.Transform.Position.X, 2);
    }

    [Fact]
    public void KinematicBodyPushesDynamicBody()
    {
        using var host = NewHost();
        Ground(host);
        var pusher = Box(host, new Vector3(-1.2f, 0.5f, 0f), name: "Pusher");
        pusher.IsKinematic = true;
        var box = Box(host, new Vector3(0f, 0.5f, 0f));
        Run(host, 20);
        for (int i = 0; i < 40; i++)
        {
            // Moves the transform by 0.03 before each step, so the pusher advances gradually, 40 *
            // 0.03 = 1.2 in total, and the contact can carry the box along. A single jump would
            // start with the two overlapping.
            pusher.Transform.Position += new Vector3(0.03f, 0f, 0f);
            host.Step(Step);
        }
        // The pusher must end exactly where it was put: the box does not push it back.
        Assert.Equal(-1.2f + 1.2f, pusher.Transform.Position.X, 3);
        Assert.True(box.Transform.Position.X > 0.6f, $"box x {box.Transform.Position.X}");
    }

    [Fact]
    public void MovingParentTeleportsEveryBodyBelowIt()
    {
        using var host = NewHost();
        var root = host.CreateObject("Bike");
        var a = Box(host, new Vector3(0f, 2f, 0f), name: "a");
        var b = Box(host, new Vector3(2f, 2f, 0f), name: "b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        // Without gravity nothing but the parent moves the bodies, so the positions can be
        // compared exactly.
        a.UseGravity = b.UseGravity = false;
        // Lets the bodies enter the simulation first, so the move that follows acts on existing
        // bodies and not on their starting poses.
        Run(host, 2);
        root.Transform.Position = new Vector3(10f, 0f, 5f);
        Run(host, 1);
        Assert.Equal(new Vector3(10f, 2f, 5f), a.Position);
        // b lies under root through a, yet must shift by 10 only once: 2 + 10 = 12. Applying the
        // move at both levels would give 22.
        Assert.Equal(new Vector3(12f, 2f, 5f), b.Position);
        Assert.Equal(new Vector3(12f, 2f, 5f), b.Transform.Position);
    }

    [Fact]
    public void ChildBodyUnderMovingBodyKeepsItsOwnMotion()
    {
        using var host = NewHost();
        var parent = Box(host, new Vector3(0f, 10f, 0f), name: "parent");
        var child = Box(host, new Vector3(3f, 10f, 0f), name: "child");
        child.Transform.SetParent(parent.Transform);
        child.UseGravity = false;
        Run(host, 25);
        // A simulated parent does not drag its child along: the parent falls while the child,
        // without gravity, stays at 10.
        Assert.Equal(10f, child.Transform.Position.Y, 3);
        Assert.True(parent.Transform.Position.Y < 9f);
    }

    [Fact]
    public void BodiesOfInactiveObjectsLeaveTheWorldUntilReactivated()
    {
        using var host = NewHost();
        Ground(host);
        var box = Box(host, new Vector3(0f, 3f, 0f));
        box.SceneObject.SetActive(false);
        Run(host, 50);
        // Exact equality, because an inactive body is not simulated at all and its transform is
        // not written.
        Assert.Equal(3f, box.Transform.Position.Y);
        box.SceneObject.SetActive(true);
        Run(host, 200);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void LayersSwitchedOffPassThroughAndCollideOnceSwitchedOn()
    {
        using var host = NewHost();
        host.Physics.Layers.SetName(8, "Floor");
        host.Physics.Layers.SetName(9, "Crates");
        var ground = Ground(host);
        ground.SceneObject.Layer = 8;
        var box = Box(host, new Vector3(0f, 2f, 0f));
        box.SceneObject.Layer = 9;
        host.Physics.IgnoreLayerCollision("Floor", "Crates");
        // Set by name as floor and crates, read by number in the opposite order: the rule is
        // symmetric.
        Assert.True(host.Physics.GetIgnoreLayerCollision(9, 8));
        Run(host, 60);
        Assert.True(box.Transform.Position.Y < -2f, $"fell through: {box.Transform.Position.Y}");

        host.Physics.IgnoreLayerCollision(8, 9, false);
        // The box is far below the ground by now, so it is lifted back and its falling speed
        // cleared before the second drop.
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.Velocity = Vector3.Zero;
        Run(host, 150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// Layer rules and pair rules are independent: the pair collides only when neither applies.
    /// Setting the same layer rule twice still takes one switch-off ("layers,layers"), so rules are
    /// on or off and not counted. "other" concerns layers that neither object is on and must change
    /// nothing.
    /// </summary>
    [Theory]
    // Rules switched on before the drop, then the ones switched off before the box is dropped again.
    [InlineData("layers", "layers", false)]
    [InlineData("layers,layers", "layers", false)]
    [InlineData("self", "self", false)]
    [InlineData("pair", "pair", false)]
    [InlineData("layers,pair", "layers", true)]
    [InlineData("layers,pair", "pair", true)]
    [InlineData("other", "", false)]
    public void RulesKeepThePairApartUntilTheLastOneIsSwitchedOff(string on, string off, bool stillApart)
    {
        using var host = NewHost();
        var ground = Ground(host);
        var box = Box(host, new Vector3(0f, 2f, 0f));
        var boxCollider = box.GetComponent<Collider>()!;
        ground.SceneObject.Layer = 8;
        // The "self" rule needs both objects on layer 8; in the other cases the ground is on 8 and
        // the box on 9.
        box.SceneObject.Layer = on.Contains("self", StringComparison.Ordinal) ? 8 : 9;
        void Switch(string rule, bool ignore)
        {
            switch (rule)
            {
                case "layers":
                    host.Physics.IgnoreLayerCollision(8, 9, ignore);
                    break;
                case "self":
                    host.Physics.IgnoreLayerCollision(8, 8, ignore);
                    break;
                case "pair":
                    host.Physics.IgnoreCollision(ground, boxCollider, ignore);
                    break;
                case "other":
                    host.Physics.IgnoreLayerCollision(10, 11, ignore);
                    break;
            }
        }
        foreach (var rule in on.Split(','))
        {
            Switch(rule, true);
        }
        Run(host, 60);
        bool appliesToPair = on != "other";
        // The comparison < binds tighter than ==, so this reads: the box fell through exactly when
        // a rule applied to the pair.
        Assert.True(appliesToPair == box.Transform.Position.Y < -2f, $"after the first drop: {box.Transform.Position.Y}");

        // Dropping empty entries makes an empty list switch nothing off, where a plain Split would
        // yield one empty rule.
        foreach (var rule in off.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            Switch(rule, false);
        }
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.Velocity = Vector3.Zero;
        Run(host, 150);
        if (stillApart)
        {
            Assert.True(box.Transform.Position.Y < -2f, $"a rule still on, yet it landed: {box.Transform.Position.Y}");
        }
        else
        {
            Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        }
    }

    [Fact]
    public void IgnoredColliderPairPassesThrough()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var box = Box(host, new Vector3(0f, 2f, 0f));
        // Names the two colliders themselves; their layers are left alone.
        host.Physics.IgnoreCollision(ground, box.GetComponent<Collider>()!);
        Run(host, 60);
        Assert.True(box.Transform.Position.Y < -2f);
    }

    [Fact]
    public void ConvexMeshWithoutVolumeHasNoShapeAndANewMeshRebuildsIt()
    {
        using var host = NewHost();
        Ground(host);
        var o = host.CreateObject("Shard");
        o.Transform.Position = new Vector3(0f, 2f, 0f);
        var mesh = o.AddComponent<MeshCollider>();
        mesh.Convex = true;
        var rb = o.AddComponent<Rigidbody>();
        // Three points make a flat triangle, from which no solid hull can be built. The body must
        // still exist and fall, and no error may be logged.
        mesh.SetMesh([new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)]);
        Run(host, 60);
        Assert.True(o.Transform.Position.Y < -2f, "a flat mesh has no shape");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

        var cube = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on x, y and z: i = 5 (binary 101) gives
            // (0.5, -0.5, 0.5). All eight corners make a unit cube.
            cube.Add(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f));
        }
        // The body is already being simulated without a shape, so this mesh has to give it one in
        // place; otherwise it would fall through again.
        mesh.SetMesh(cube);
        rb.Position = new Vector3(0f, 2f, 0f);
        rb.Velocity = Vector3.Zero;
        Run(host, 200);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void SettingsChangedOnAMovingBodyTakeEffectFromTheNextStep()
    {
        using var host = NewHost();
        var rb = Box(host, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        // With angular drag at zero the spin of 20 should survive the first steps, which makes the
        // later cap the only reason for it to drop.
        rb.AngularDrag = 0f;
        rb.Velocity = new Vector3(4f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 20f, 0f);
        Run(host, 3);
        Assert.Equal(4f, rb.Velocity.X, 3);
        Assert.Equal(20f, rb.AngularVelocity.Y, 2);

        // Drag 10 over a step of 0.02 takes away roughly a fifth of the speed, from 4 to about 3.2
        // or 3.3, which is below the 3.5 tested.
        rb.Drag = 10f;
        rb.MaxAngularVelocity = 2f;
        Run(host, 1);
        Assert.True(rb.Velocity.X < 3.5f, $"drag set while moving slows the body: {rb.Velocity}");
        Assert.True(rb.AngularVelocity.Length() <= 2.0001f, $"a lowered cap holds: {rb.AngularVelocity}");

        // A force acts through the one step it was given for (the engine lags a substep behind), then is gone.
        rb.Drag = 0f;
        rb.Velocity = Vector3.Zero;
        rb.AddForce(new Vector3(0f, 0f, 50f));
        Run(host, 2);
        // A force of 50 for one step gives 50 * 0.02 = 1. The same value after two more steps
        // shows that it was not applied again.
        Assert.Equal(50f * Step, rb.Velocity.Z, 3);
        Run(host, 2);
        Assert.Equal(50f * Step, rb.Velocity.Z, 3);
    }

    [Fact]
    public void ForceGivenBeforeTheBodyLeavesTheWorldActsOnceItIsBack()
    {
        using var host = NewHost();
        var rb = Box(host, new Vector3(0f, 5f, 0f));
        rb.UseGravity = false;
        Run(host, 1);
        rb.AddForce(new Vector3(30f, 0f, 0f));
        // Disabled before any step could use the force, so the force has to be kept while the body
        // is out of the world.
        rb.Enabled = false;
        Run(host, 3);
        Assert.Equal(0f, rb.Velocity.X);
        rb.Enabled = true;
        Run(host, 2);
        // The waiting force acts for one step after the return, 30 * 0.02 = 0.6, and the three
        // steps spent disabled add nothing.
        Assert.Equal(30f * Step, rb.Velocity.X, 3);
        Run(host, 2);
        Assert.Equal(30f * Step, rb.Velocity.X, 3);
    }

    [Fact]
    public void ChildColliderMovedWithinItsBodyReshapesTheBody()
    {
        using var host = NewHost();
        Ground(host);
        var body = Box(host, new Vector3(0f, 2f, 0f), name: "body");
        var foot = body.SceneObject.CreateChild("foot");
        foot.Transform.LocalPosition = new Vector3(0f, -0.75f, 0f);
        // The foot has no Rigidbody of its own, so its sphere becomes part of the parent's body.
        // Its lowest point is 0.75 + 0.25 = 1 below the body's centre, hence a resting height near
        // 1.
        foot.AddComponent<SphereCollider>().Radius = 0.25f;
        Run(host, 100);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.02f);
        // Now the sphere reaches 1.25 + 0.25 = 1.5 down. With the old shape still in use the body
        // would stay near 1.
        foot.Transform.LocalPosition = new Vector3(0f, -1.25f, 0f);
        Run(host, 100);
        Assert.InRange(body.Transform.Position.Y, 1.45f, 1.52f);
    }
}
