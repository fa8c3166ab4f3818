/*
 * Runs small physics scenes through the host and checks what a game would see: poses, joint
 * readings, ray hits and recorded contact events. Each test builds its own host, places bodies,
 * colliders and joints, then advances fixed steps; the ray and debug view tests query the scene
 * without stepping it. Anything a test measures against is held by a kinematic body or a static
 * ground, so only the body under test moves. Recorders go on before the steps whose events they
 * count, since they gather events as they arrive.
 */
using System.Numerics;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

public class JointAndContactSceneTests
{
    /// <summary>
    /// The arm must swing only about z, keep its distance from the pivot at (0, 5, 0) on every
    /// step, and come to its lower limit at some point.
    /// </summary>
    [Fact]
    public void HingedPairSwingsAboutItsAxisAndRespectsItsLimits()
    {
        using var host = NewHost();
        var (arm, hinge) = HingedArm(host, -40f, 40f);
        float lowest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(Step);
            lowest = MathF.Min(lowest, hinge.Angle);
            var r = arm.Transform.Rotation;
            // X and Y are quaternion parts, the axis times the sine of half the turn, so 0.02
            // allows about 2.3 degrees off the axis.
            Assert.True(MathF.Abs(r.X) < 0.02f && MathF.Abs(r.Y) < 0.02f, $"turned off its axis: {r}");
            Assert.Equal(0f, arm.Transform.Position.Z, 2);
            Assert.Equal(1.5f, Vector3.Distance(arm.Position, new Vector3(0f, 5f, 0f)), 1);
        }
        // The lowest angle of the whole swing is judged, since the arm need not be at its limit on
        // the last step. The upper bound of -35 proves the limit was reached, the lower one allows
        // 6 degrees of overshoot.
        Assert.InRange(lowest, -46f, -35f);
    }

    /// <summary>
    /// The limits are lopsided so that a change of sign shows: with -10 and 40 the arm must hang
    /// near -10, while limits read the other way round would let it fall to -40.
    /// </summary>
    [Theory]
    [InlineData(-10f, 40f)]
    [InlineData(-40f, 10f)]
    public void HingeLimitsHoldTheAngleBetweenMinAndMax(float min, float max)
    {
        using var host = NewHost();
        var (_, hinge) = HingedArm(host, min, max);
        Run(host, 150);
        // Gravity swings the arm down, a negative turn about z.
        Assert.InRange(hinge.Angle, min - 3f, min + 3f);
    }

    [Fact]
    public void JointedBodiesDoNotCollideUnlessTheJointSaysSo()
    {
        using var host = NewHost();
        var a = Box(host, new Vector3(0f, 5f, 0f), name: "a");
        a.IsKinematic = true;
        var b = Box(host, new Vector3(0.6f, 5f, 0f), name: "b");
        // Without gravity, and with the other box kinematic, only a contact or the joint could
        // push this box away.
        b.UseGravity = false;
        var joint = b.SceneObject.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = a;
        var rec = b.SceneObject.AddComponent<ContactRecorder>();
        Run(host, 20);
        Assert.Empty(rec.Collisions);
        Assert.True(Vector3.Distance(b.Position, new Vector3(0.6f, 5f, 0f)) < 0.05f, "overlapping boxes stay put");

        // The boxes still overlap here, so removing the joint alone must let the pair collide; no
        // new approach is needed.
        host.Destroy(joint);
        Run(host, 20);
        Assert.NotEmpty(rec.Collisions);
    }

    // The second row is the rider's hips on its torso spring: so light about the hinge axis that a spring pushed
    // once per step by its start-of-step speed overshot further every step.
    [Theory]
    [InlineData(1f, 0.5f, 60f, 6f)]
    [InlineData(0.2f, 0.1f, 60f, 6f)]
    public void HingeSpringTurnsToItsTargetAndStaysThere(float size, float mass, float spring, float damper)
    {
        using var host = NewHost();
        var anchor = Box(host, new Vector3(0f, 5f, 0f), name: "anchor");
        anchor.IsKinematic = true;
        // Arm and anchor share one centre and overlap fully, which works only because jointed
        // bodies do not collide.
        var arm = Box(host, new Vector3(0f, 5f, 0f), size: size, mass: mass, name: "arm");
        // With no weight to carry, the spring has to come to rest at the target itself, not a
        // little below it.
        arm.UseGravity = false;
        var hinge = arm.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = anchor;
        hinge.Axis = Vector3.UnitZ;
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring { Spring = spring, Damper = damper, TargetPosition = 30f };
        // The top speed is kept over the whole run, because a spring that whirled wildly before
        // settling would still pass the two checks on the final state.
        float fastest = 0f;
        for (int i = 0; i < 200; i++)
        {
            host.Step(Step);
            fastest = MathF.Max(fastest, arm.AngularVelocity.Length());
        }
        // No decimals are compared, so any angle that rounds to 30 degrees passes.
        Assert.Equal(30f, hinge.Angle, 0);
        Assert.True(arm.AngularVelocity.Length() < 0.01f, $"still turning at {arm.AngularVelocity}");
        Assert.True(fastest < 20f, $"turned as fast as {fastest} rad/s on the way");
    }

    [Fact]
    public void SliderSpringSettlesAtItsTarget()
    {
        using var host = NewHost();
        var frame = Box(host, new Vector3(0f, 5f, 0f), name: "frame");
        frame.IsKinematic = true;
        var wheel = Box(host, new Vector3(0f, 4f, 0f), size: 0.5f, name: "wheel");
        var slider = wheel.SceneObject.AddComponent<SliderJoint>();
        slider.ConnectedBody = frame;
        slider.Axis = Vector3.UnitY;
        slider.UseSpring = true;
        slider.Spring = new JointSpring { Spring = 400f, Damper = 30f, TargetPosition = 0.2f };
        Run(host, 200);
        // Gravity sags the spring by m g / k below its target.
        Assert.Equal(0.2f - (9.81f / 400f), slider.Position, 2);
        Assert.Equal(0f, wheel.Transform.Position.X, 3);
    }

    // The limits bound Position itself: a hanging body stops at MinDistance below where it was made, not at
    // MaxDistance (the engine counts the offset the other way round).
    [Theory]
    [InlineData(-0.05f, 0.2f)]
    [InlineData(-0.2f, 0.05f)]
    public void SliderLimitsHoldPositionBetweenMinAndMax(float min, float max)
    {
        using var host = NewHost();
        var frame = Box(host, new Vector3(0f, 5f, 0f), name: "frame");
        frame.IsKinematic = true;
        var wheel = Box(host, new Vector3(0f, 4f, 0f), size: 0.5f, name: "wheel");
        var slider = wheel.SceneObject.AddComponent<SliderJoint>();
        slider.ConnectedBody = frame;
        slider.Axis = Vector3.UnitY;
        slider.UseLimits = true;
        slider.MinDistance = min;
        slider.MaxDistance = max;
        Run(host, 100);
        Assert.Equal(min, slider.Position, 2);
        // The same limit seen in the world: made at height 4, a minimum of -0.05 leaves the wheel
        // at 3.95. This catches a Position that reads correctly while the body went the other way.
        Assert.Equal(4f + min, wheel.Position.Y, 2);
    }

    [Fact]
    public void ConfigurableJointDriveMovesBodyToTargetPosition()
    {
        using var host = NewHost();
        var bike = Box(host, new Vector3(0f, 5f, 0f), name: "bike");
        bike.IsKinematic = true;
        var hips = Box(host, new Vector3(0f, 6f, 0f), size: 0.4f, name: "hips");
        hips.UseGravity = false;
        var joint = hips.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = bike;
        joint.ZMotion = JointMotion.Locked;
        joint.LinearDrive = new JointDrive { Spring = 200f, Damper = 20f };
        // The target is an offset from where the hips were made, not from the bike: (0, 6, 0) plus
        // (-0.5, 0.2, 0) gives the (-0.5, 6.2, 0) checked below.
        joint.TargetPosition = new Vector3(-0.5f, 0.2f, 0f);
        Run(host, 150);
        Assert.True(Vector3.Distance(hips.Position, new Vector3(-0.5f, 6.2f, 0f)) < 0.05f, $"hips at {hips.Position}");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    public void RayOfLengthPointFourSeesGroundOnlyWithinReach(float depth, bool hits)
    {
        using var host = NewHost();
        // The ground's top lies at the given depth under the ray's start, so 0.3 is 0.1 inside the
        // reach of 0.4 and 0.5 is 0.1 beyond it.
        Ground(host, top: -depth);
        bool hit = host.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var info, 0.4f);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(depth, info.Distance, 3);
            // Point and normal are compared without tolerance, so even a rounding error in the hit
            // on a flat top fails here.
            Assert.Equal(new Vector3(0f, -depth, 0f), info.Point);
            Assert.Equal(Vector3.UnitY, info.Normal);
            Assert.Equal("Ground", info.Tag);
        }
    }

    [Fact]
    public void RayFromInsideARestingSphereReportsTheGround()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var ball = Sphere(host, new Vector3(0f, 0.5f, 0f));
        Run(host, 30);
        // The ray starts at the ball's centre, so the ball's own collider must be passed over; the
        // distance to the ground is then the height of that centre.
        Assert.True(host.Physics.Raycast(ball.Position, -Vector3.UnitY, out var hit, 1f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(ball.Position.Y, hit.Distance, 2);
    }

    [Fact]
    public void RaysPassTriggersAndSkipTheNoRayLayer()
    {
        using var host = NewHost();
        var ground = Ground(host, top: -3f);
        var trigger = host.CreateObject("zone").AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Transform.Position = new Vector3(0f, -1f, 0f);
        var hidden = host.CreateObject("hidden").AddComponent<BoxCollider>();
        hidden.Transform.Position = new Vector3(0f, -2f, 0f);
        hidden.SceneObject.Layer = host.Physics.Layers.NameToLayer("NoRay");
        // Trigger, hidden box and ground lie in that order under the ray. No step has run since
        // they were placed, so the query has to find them where they are now.
        Assert.True(host.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit));
        Assert.Same(ground, hit.Collider);
        // The full mask brings back the hidden layer but not the trigger, which lies nearer and is
        // still passed.
        Assert.True(host.Physics.Raycast(Vector3.Zero, -Vector3.UnitY, out hit, layerMask: LayerMask.Everything));
        Assert.Same(hidden, hit.Collider);
    }

    [Fact]
    public void TriggerReportsEnterOnceAndExitOnceForABodyPassingThrough()
    {
        using var host = NewHost();
        var zone = host.CreateObject("zone");
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 1f, 4f);
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var ball = Sphere(host, new Vector3(0f, 3f, 0f));
        var ballRec = ball.SceneObject.AddComponent<ContactRecorder>();
        Run(host, 120);
        Assert.True(ball.Transform.Position.Y < -3f, "a trigger has no contact response");
        // The ball needs several steps to cross the zone, so an enter reported on each step of
        // overlap would fail here.
        Assert.Single(zoneRec.Enters);
        Assert.Single(zoneRec.Exits);
        Assert.Same(ball.GetComponent<Collider>(), zoneRec.Enters[0]);
        Assert.Same(trigger, Assert.Single(ballRec.Enters));
        Assert.Single(ballRec.Exits);
        Assert.Empty(zoneRec.Collisions);
    }

    [Fact]
    public void TriggersMeetStaticCollidersOnlyWhenOneSideHasABody()
    {
        using var host = NewHost();
        Ground(host);
        var staticZone = host.CreateObject("static zone").AddComponent<SphereCollider>();
        staticZone.IsTrigger = true;
        var staticRec = staticZone.SceneObject.AddComponent<ContactRecorder>();
        var carried = Box(host, new Vector3(3f, 0.5f, 0f), name: "carrier");
        carried.IsKinematic = true;
        // The sensor has no body of its own and rides on the carrier's. With radius 1 around a
        // centre 0.5 above the ground, it reaches 0.5 into it.
        var sensor = carried.SceneObject.CreateChild("sensor").AddComponent<SphereCollider>();
        sensor.IsTrigger = true;
        sensor.Radius = 1f;
        // The recorder sits on the carrier, not on the sensor, so this also needs a child's
        // trigger events to reach the body's object.
        var sensorRec = carried.SceneObject.AddComponent<ContactRecorder>();
        Run(host, 5);
        Assert.Empty(staticRec.Enters);
        Assert.Contains(sensorRec.Enters, c => c.Name == "Ground");
    }

    [Fact]
    public void CollisionBeginReportsImpactForceNearMomentumOverStepTime()
    {
        using var host = NewHost();
        Ground(host);
        const float mass = 2f;
        const float speed = 6f;
        // The box starts 0.05 and three steps of travel above its resting height of 0.5, so it
        // flies freely before it hits. With gravity off it still has its full speed then.
        var box = Box(host, new Vector3(0f, 0.55f + (speed * Step * 3f), 0f), mass: mass);
        box.UseGravity = false;
        box.Velocity = new Vector3(0f, -speed, 0f);
        var rec = box.SceneObject.AddComponent<ContactRecorder>();
        Run(host, 30);
        var c = Assert.Single(rec.Collisions);
        // Stopping 2 x 6 = 12 units of momentum within one step takes a force of 12 / Step; the
        // range below allows a fifth either way.
        float expected = mass * speed / Step;
        Assert.InRange(c.ImpactForce.Length(), 0.8f * expected, 1.2f * expected);
        Assert.True(c.ImpactForce.Y > 0f, "the ground pushes the box up");
        Assert.Equal("Ground", c.SceneObject.Name);
        Assert.NotEmpty(c.Contacts);
        Assert.Equal(0f, c.GetContact(0).Point.Y, 1);
        Assert.True(c.GetContact(0).Normal.Y > 0.9f);
    }

    [Fact]
    public void RestingPairBeginsOnceAndAgainOnlyAfterSeparating()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var groundRec = ground.SceneObject.AddComponent<ContactRecorder>();
        var box = Box(host, new Vector3(0f, 1f, 0f));
        Run(host, 150);
        Assert.Single(groundRec.Collisions);
        // A velocity change ignores mass: the box leaves at 6 upwards, loses contact and lands
        // again within the next run, which makes the second begin.
        box.AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange);
        Run(host, 150);
        Assert.Equal(2, groundRec.Collisions.Count);
    }

    [Fact]
    public void RestingColliderRebuiltInPlaceBeginsOnceMore()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var groundRec = ground.SceneObject.AddComponent<ContactRecorder>();
        var boxes = Enumerable.Range(0, 3).Select(i => Box(host, new Vector3(i * 2f, 0.5f, 0f), name: $"box{i}")).ToList();
        Run(host, 50);
        Assert.Equal(3, groundRec.Collisions.Count);
        // A new size rebuilds the shape of a box already at rest, so its pair begins anew. The
        // boxes stand 2 apart, so growing to 1.02 touches no neighbour and the other two must stay
        // silent.
        boxes[1].GetComponent<BoxCollider>()!.Size = new Vector3(1.02f);
        Run(host, 50);
        Assert.Equal(4, groundRec.Collisions.Count);
        Assert.Equal("box1", groundRec.Collisions[3].SceneObject.Name);
        // Removing a resting box must neither add a begin nor disturb the pairs that remain.
        host.Destroy(boxes[0].SceneObject);
        Run(host, 50);
        Assert.Equal(4, groundRec.Collisions.Count);
    }

    [Fact]
    public void BodyDestroyedInsideATriggerLeavesNoExitAndNewcomersStillEnter()
    {
        using var host = NewHost();
        var zone = host.CreateObject("zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(4f, 4f, 4f);
        var zoneRec = zone.AddComponent<ContactRecorder>();
        var first = Box(host, Vector3.Zero, name: "first");
        first.UseGravity = false;
        Run(host, 2);
        Assert.Single(zoneRec.Enters);
        host.Destroy(first.SceneObject);
        Run(host, 2);
        Assert.Empty(zoneRec.Exits);
        // The newcomer takes the very place of the destroyed body, so anything left over from the
        // old pair would show as a missing enter.
        var second = Box(host, Vector3.Zero, name: "second");
        second.UseGravity = false;
        Run(host, 2);
        Assert.Equal(2, zoneRec.Enters.Count);
        // The zone reaches 2 from its centre, so a jump to 10 leaves it at once and gives the only
        // exit of the test.
        second.Position = new Vector3(10f, 0f, 0f);
        Run(host, 2);
        Assert.Equal("second", Assert.Single(zoneRec.Exits).Name);
    }

    [Fact]
    public void ContactsGoToTheColliderObjectAndItsBodyObject()
    {
        using var host = NewHost();
        Ground(host);
        var body = Box(host, new Vector3(0f, 2f, 0f), name: "body");
        var foot = body.SceneObject.CreateChild("foot");
        // The foot's lowest point is 0.75 + 0.25 = 1 below the body's centre, while the box ends
        // at 0.5. Only the foot touches, and the body rests at a height of about 1.
        foot.Transform.LocalPosition = new Vector3(0f, -0.75f, 0f);
        foot.AddComponent<SphereCollider>().Radius = 0.25f;
        var bodyRec = body.SceneObject.AddComponent<ContactRecorder>();
        var footRec = foot.AddComponent<ContactRecorder>();
        Run(host, 100);
        Assert.Single(footRec.Collisions);
        Assert.Contains(bodyRec.Collisions, c => c.ThisCollider.SceneObject == foot);
        Assert.InRange(body.Transform.Position.Y, 0.95f, 1.02f);
    }

    [Fact]
    public void ClonedBodiesAreFreshAndJointsFollowTheCopy()
    {
        using var host = NewHost();
        var template = host.CreateTemplate("Rig");
        template.AddComponent<BoxCollider>();
        var top = template.AddComponent<Rigidbody>();
        top.IsKinematic = true;
        var limb = template.CreateChild("limb");
        limb.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        limb.AddComponent<SphereCollider>().Radius = 0.3f;
        limb.AddComponent<Rigidbody>();
        var hinge = limb.AddComponent<HingeJoint>();
        // This names the template's own body; each copy's joint must end up pointing at the body
        // in the same copy, as checked below.
        hinge.ConnectedBody = top;
        // In the limb's own space this is the centre of the top body, so the limb circles it at a
        // distance of 1.
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;

        var a = host.Instantiate(template, new Vector3(0f, 5f, 0f), Quaternion.Identity);
        var b = host.Instantiate(template, new Vector3(10f, 5f, 0f), Quaternion.Identity);
        Run(host, 50);
        var ja = a.Transform.Find("limb")!.SceneObject.GetComponent<HingeJoint>()!;
        var jb = b.Transform.Find("limb")!.SceneObject.GetComponent<HingeJoint>()!;
        Assert.Same(a.GetComponent<Rigidbody>(), ja.ConnectedBody);
        Assert.Same(b.GetComponent<Rigidbody>(), jb.ConnectedBody);
        Assert.True(ja.IsBuilt && jb.IsBuilt);
        var la = a.Transform.Find("limb")!.Position;
        var lb = b.Transform.Find("limb")!.Position;
        Assert.Equal(1f, Vector3.Distance(la, new Vector3(0f, 5f, 0f)), 1);
        Assert.Equal(1f, Vector3.Distance(lb, new Vector3(10f, 5f, 0f)), 1);
        Assert.True(MathF.Abs(ja.Angle) > 30f && MathF.Abs(jb.Angle) > 30f, $"the limbs swing on their hinges: {ja.Angle}, {jb.Angle}");
    }

    [Fact]
    public void DebugViewListsShapesWithPoseAndTriggerFlag()
    {
        using var host = NewHost();
        var ground = Ground(host);
        var ball = Sphere(host, new Vector3(1f, 3f, 0f), radius: 0.25f);
        // Size is the full extent after scaling: a radius of 0.25 makes a diameter of 0.5, doubled
        // to 1.
        ball.Transform.LocalScale = new Vector3(2f);
        var zone = host.CreateObject("zone").AddComponent<CapsuleCollider>();
        zone.IsTrigger = true;
        zone.Direction = ColliderAxis.X;
        var shapes = new List<ColliderDebugShape>();
        // The checks below go by index and so rely on the shapes being listed in the order their
        // colliders were made.
        host.Physics.GetDebugShapes(shapes);
        Assert.Equal(3, shapes.Count);
        Assert.Equal((ColliderShapeKind.Box, new Vector3(40f, 1f, 40f), false, true), (shapes[0].Kind, shapes[0].Size, shapes[0].IsTrigger, shapes[0].IsStatic));
        Assert.Equal((ColliderShapeKind.Sphere, new Vector3(1f), new Vector3(1f, 3f, 0f), false), (shapes[1].Kind, shapes[1].Size, shapes[1].Position, shapes[1].IsStatic));
        Assert.Equal((ColliderShapeKind.Capsule, true), (shapes[2].Kind, shapes[2].IsTrigger));
        // The capsule's long axis is y in its own space, so the reported rotation must lay y along
        // x; either direction will do, hence the absolute value.
        Assert.Equal(1f, MathF.Abs(Vector3.Transform(Vector3.UnitY, shapes[2].Rotation).X), 3);
        Assert.Same(ground, shapes[0].Collider);
    }
}
