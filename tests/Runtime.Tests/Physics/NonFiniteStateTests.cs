/*
 * Feeds NaN, infinite and runaway numbers into a physics host, then checks the error log and how
 * the bodies move afterwards. The bad numbers enter by three routes: `Saboteur` makes runtime
 * calls from inside the fixed update, `Plant` changes a body between two steps, and
 * `BeforeEngineStep` acts inside the step itself. Apart from the test that counts repeated
 * refusals, the tests first run good steps so that a last good pose exists, then inject the fault,
 * count the errors and run on. Each test builds its own host, and the static `Calls` table holds
 * only delegates that are handed a scene, so no simulation state is shared.
 */
using System.Numerics;
using Jitter2.LinearMath;
using static Ridgeflip.Runtime.Tests.Physics.PhysicsFixture;

namespace Ridgeflip.Runtime.Tests.Physics;

/// <summary>Non-finite and runaway numbers: refused at the runtime's calls, put right after a step, survived in one.</summary>
public class NonFiniteStateTests
{
    private const float NaN = float.NaN;

    /// <summary>A ground, a free box with some spin, a sprung hinged arm and a driven cart: every kind of call has a target.</summary>
    private sealed class Scene
    {
        /// <summary>
        /// Two scenes built with the same seed must move alike, because one test compares them as
        /// text. Keep anything random or dependent on earlier tests out of here.
        /// </summary>
        public Scene(int seed = 7)
        {
            Host = NewHost(seed);
            Ground(Host);
            // A unit box at height 3 has 2.5 to fall, which takes about 0.71 s or 36 steps. After
            // the usual 20 steps it is therefore still in the air and moving, and on the ground
            // its centre rests at 0.5.
            Crate = Box(Host, new Vector3(0f, 3f, 0f), name: "Crate");
            Crate.AngularVelocity = new Vector3(0.5f, 1f, 0f);
            Arm = Box(Host, new Vector3(4f, 3f, 0f), size: 0.5f, name: "Arm");
            Hinge = Arm.SceneObject.AddComponent<HingeJoint>();
            Hinge.Anchor = new Vector3(-1f, 0f, 0f);
            Hinge.Axis = Vector3.UnitZ;
            Hinge.UseSpring = true;
            Hinge.Spring = new JointSpring { Spring = 30f, Damper = 2f, TargetPosition = 20f };
            Cart = Box(Host, new Vector3(-4f, 3f, 0f), size: 0.5f, name: "Cart");
            Drive = Cart.SceneObject.AddComponent<ConfigurableJoint>();
            Drive.LinearDrive = new JointDrive { Spring = 80f, Damper = 8f };
            Drive.TargetPosition = new Vector3(0f, 0.5f, 0f);
            // Sits on the crate but may act on any body or joint of the scene, since `Act` closes
            // over the whole scene.
            Saboteur = Crate.SceneObject.AddComponent<Saboteur>();
        }

        public Host Host { get; }

        public Rigidbody Crate { get; }

        public Rigidbody Arm { get; }

        public HingeJoint Hinge { get; }

        public Rigidbody Cart { get; }

        public ConfigurableJoint Drive { get; }

        public Saboteur Saboteur { get; }

        /// <summary>
        /// Default float formatting gives the shortest text that reads back as the same value, so
        /// equal strings mean equal poses and not merely close ones.
        /// </summary>
        public string Poses() => string.Join(" ", new[] { Crate, Arm, Cart }.Select(b => $"{b.Name}{b.Transform.Position}{b.Transform.Rotation}"));
    }

    /// <summary>Runs an action in each physics-step callback, as game code would.</summary>
    private sealed class Saboteur : Component
    {
        /// <summary>
        /// Null until a test sets it, so the callback does nothing during the warm-up steps and in
        /// the reference scene.
        /// </summary>
        public Action? Act { get; set; }

        protected internal override void OnFixedUpdate() => Act?.Invoke();
    }

    /// <summary>Bad calls by what their error must say (after a '|', only to tell two cases apart).</summary>
    private static readonly Dictionary<string, Action<Scene>> Calls = new()
    {
        ["Rigidbody.Velocity on 'Crate'"] = s => s.Crate.Velocity = new Vector3(NaN, 0f, 0f),
        ["Rigidbody.AngularVelocity on 'Crate'"] = s => s.Crate.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f),
        ["Rigidbody.AddForce on 'Crate'"] = s => s.Crate.AddForce(new Vector3(0f, NaN, 0f)),
        ["Rigidbody.AddForce on 'Crate'|impulse"] = s => s.Crate.AddForce(new Vector3(0f, NaN, 0f), ForceMode.Impulse),
        ["Rigidbody.AddForceAtPosition on 'Crate'"] = s => s.Crate.AddForceAtPosition(Vector3.UnitX, new Vector3(NaN, 0f, 0f)),
        ["Rigidbody.AddRelativeForce on 'Crate'"] = s => s.Crate.AddRelativeForce(new Vector3(NaN, 0f, 0f), ForceMode.VelocityChange),
        ["Rigidbody.AddTorque on 'Crate'"] = s => s.Crate.AddTorque(new Vector3(0f, 0f, float.NegativeInfinity)),
        ["Rigidbody.Position on 'Crate'"] = s => s.Crate.Position = new Vector3(0f, NaN, 0f),
        ["Rigidbody.Rotation on 'Crate'"] = s => s.Crate.Rotation = default,
        ["Rigidbody.Drag on 'Crate'"] = s => s.Crate.Drag = float.PositiveInfinity,
        ["Transform of 'Crate': position"] = s => s.Crate.Transform.Position = new Vector3(NaN, 1f, 0f),
        ["Transform of 'Crate': rotation"] = s => s.Crate.Transform.Rotation = new Quaternion(NaN, 0f, 0f, 1f),
        ["ConfigurableJoint.TargetPosition on 'Cart'"] = s => s.Drive.TargetPosition = new Vector3(0f, NaN, 0f),
        ["ConfigurableJoint.LinearDrive on 'Cart'"] = s => s.Drive.LinearDrive = new JointDrive { Spring = NaN },
        ["ConfigurableJoint.LinearDrive.Damper on 'Cart'"] = s => s.Drive.LinearDrive.Damper = NaN,
        ["HingeJoint.Spring on 'Arm'"] = s => s.Hinge.Spring = new JointSpring { TargetPosition = NaN },
        ["HingeJoint.Spring.TargetPosition on 'Arm'"] = s => s.Hinge.Spring.TargetPosition = NaN,
        ["HingeJoint.Axis on 'Arm'"] = s => s.Hinge.Axis = new Vector3(NaN, 0f, 1f),
        ["HingeJoint.Anchor on 'Arm'"] = s => s.Hinge.Anchor = new Vector3(0f, 0f, NaN),
        ["PhysicsWorld.Gravity: not a finite value"] = s => s.Host.Physics.Gravity = new Vector3(0f, float.NegativeInfinity, 0f),
    };

    /// <summary>
    /// Passes only the keys, since strings can be shown and serialised as theory data and delegates
    /// cannot. The test looks the delegate up again by its key.
    /// </summary>
    public static TheoryData<string> CallNames() => [.. Calls.Keys];

    /// <summary>
    /// Runs two identical scenes side by side and sabotages only one. The reference supplies the
    /// expected motion, so no trajectory has to be written down here.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallNames))]
    public void NonFiniteValueIsRefusedWithOneErrorAndTheRunGoesOnAsWithoutIt(string call)
    {
        var reference = new Scene();
        var sabotaged = new Scene();
        using var a = reference.Host;
        using var b = sabotaged.Host;
        Run(a, 20);
        Run(b, 20);
        // Every physics step for two seconds: a script that keeps writing the bad value.
        sabotaged.Saboteur.Act = () => Calls[call](sabotaged);
        // 100 steps of 0.02 s make the two seconds. The sabotaged scene repeats its bad call
        // throughout, yet only one error may come of it.
        Run(a, 100);
        Run(b, 100);

        var errors = b.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.True(errors.Count == 1, string.Join("\n", errors));
        // The part before '|' is the expected text: "Rigidbody.AddForce on 'Crate'|impulse" looks
        // for the same message as the plain force case, but dictionary keys have to differ.
        Assert.Contains(call.Split('|')[0], errors[0], StringComparison.Ordinal);
        Assert.Equal(0, a.Log.ErrorCount);
        // Refused values leave no trace: the scene moves exactly as the one that never saw them.
        Assert.Equal(reference.Poses(), sabotaged.Poses());
        // Equal poses alone would also hold if both scenes stood still. Resting near 0.5 shows
        // that the crate really fell and landed.
        Assert.InRange(sabotaged.Crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Reporting is tracked per member: a good value for one setter must not make another one
    /// report again. No step is run, so the errors come from the calls themselves.
    /// </summary>
    [Fact]
    public void RefusalIsReportedAgainOnlyAfterAGoodValueWasTaken()
    {
        var scene = new Scene();
        using var host = scene.Host;
        var bad = new Vector3(NaN, 0f, 0f);
        for (int i = 0; i < 10; i++)
        {
            scene.Crate.Velocity = bad;
            scene.Crate.AddForce(bad);
        }
        // Twenty refused calls, two errors: one for `Velocity` and one for `AddForce`.
        Assert.Equal(2, host.Log.ErrorCount);
        scene.Crate.Velocity = Vector3.Zero;
        scene.Crate.Velocity = bad;
        scene.Crate.AddForce(bad);
        // The zero velocity was accepted, so the next bad velocity is reported as the third error.
        // `AddForce` has taken no good value in between and stays silent.
        Assert.Equal(3, host.Log.ErrorCount);
        // The refused write left the last accepted value in place.
        Assert.Equal(Vector3.Zero, scene.Crate.Velocity);
    }

    /// <summary>Ways a body's state in the engine runs away that no setter sees.</summary>
    public static TheoryData<string, string> EngineFaults() => new()
    {
        { "velocity NaN", "velocity not a finite value" },
        { "position NaN", "position not a finite value" },
        { "orientation NaN", "rotation not a rotation" },
        { "huge force", "force out of range" },
        { "huge speed", "velocity out of range" },
        { "far away", "position out of range" },
    };

    /// <summary>
    /// Brings about one fault from `EngineFaults`. An unknown name plants nothing, and the caller
    /// then fails because no error is logged.
    /// </summary>
    private static void Plant(Rigidbody rb, string fault)
    {
        // Writing to the engine's body goes around the checks in the `Rigidbody` setters. `Link`
        // must already exist, which the warm-up steps before this call see to.
        var body = rb.Link!.Body;
        switch (fault)
        {
            case "velocity NaN": body.Velocity = new JVector(NaN, 0f, 0f); break;
            case "position NaN": body.Position = new JVector(0f, NaN, 0f); break;
            case "orientation NaN": body.Orientation = new JQuaternion(NaN, 0f, 0f, 1f); break;
            // This and the huge speed go through the ordinary call because they are finite and so
            // are not refused there. Only the range check at the step can catch them.
            case "huge force": rb.AddForce(new Vector3(0f, 1e25f, 0f)); break;
            case "huge speed": rb.AddForce(new Vector3(1e6f, 0f, 0f), ForceMode.VelocityChange); break;
            case "far away": body.Position = new JVector(2e7f, 0f, 0f); break;
        }
    }

    [Theory]
    [MemberData(nameof(EngineFaults))]
    public void BodyWhoseEngineStateRunsAwayIsPutBackAtItsLastGoodPoseAtRest(string fault, string described)
    {
        var scene = new Scene();
        using var host = scene.Host;
        Run(host, 20);
        var crate = scene.Crate;
        // Must be read before planting. The transform holds the pose from the last completed step,
        // which is the one the body should return to.
        var good = (crate.Transform.Position, crate.Transform.Rotation);
        Plant(crate, fault);
        host.Step(Step);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("'Crate'", error, StringComparison.Ordinal);
        Assert.Contains(described, error, StringComparison.Ordinal);
        Assert.Contains("put back at its last good pose at rest", error, StringComparison.Ordinal);
        // Put back before the step, then one step of falling from rest.
        Assert.Equal(good.Position.X, crate.Transform.Position.X, 4);
        // One step from rest drops 9.81 * 0.02 * 0.02, about 0.004. Both sides are rounded to two
        // decimals before they are compared.
        Assert.Equal(good.Position.Y - (9.81f * Step * Step), crate.Transform.Position.Y, 2);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(good.Rotation, crate.Transform.Rotation)) > 0.9999f);
        // One step of gravity gives 0.196. The crate was falling at about 3.9 before the fault, so
        // a velocity that was kept would fail here, as would the spin it started with in the next
        // line.
        Assert.True(crate.Velocity.Length() < 0.25f, $"velocity {crate.Velocity}");
        Assert.True(crate.AngularVelocity.Length() < 1e-3f, $"angular velocity {crate.AngularVelocity}");

        Run(host, 150);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void BodiesJointedToARunawayBodyComeBackWithItAndTheJointHolds()
    {
        using var host = NewHost();
        var frame = Box(host, new Vector3(0f, 5f, 0f), name: "Frame");
        // The frame is a free body, not a kinematic one, so it can be dragged along by the wheel.
        // Without gravity it does not fall by itself.
        frame.UseGravity = false;
        var wheel = Box(host, new Vector3(1.5f, 5f, 0f), size: 0.5f, name: "Wheel");
        var hinge = wheel.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = frame;
        // Measured from the wheel, this puts the hinge at the frame's centre, 1.5 to the side.
        hinge.Anchor = new Vector3(-1.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        Run(host, 30);
        var goodFrame = frame.Transform.Position;
        // Only the wheel is damaged. The single error must name it and mention its partner,
        // instead of one error for each body.
        wheel.Link!.Body.Velocity = new JVector(NaN, NaN, 0f);
        host.Step(Step);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.Contains("'Wheel'", error, StringComparison.Ordinal);
        Assert.Contains("with the body jointed to it", error, StringComparison.Ordinal);
        Assert.True(Vector3.Distance(goodFrame, frame.Transform.Position) < 0.01f, $"frame {goodFrame} -> {frame.Transform.Position}");
        Run(host, 50);
        Assert.Equal(1, host.Log.ErrorCount);
        // Compared at one decimal: the wheel must still be 1.5 from the frame after another 50
        // steps, so the joint survived the reset.
        Assert.Equal(1.5f, Vector3.Distance(wheel.Position, frame.Position), 1);
    }

    [Fact]
    public void ExceptionInsideThePhysicsStepIsLoggedAndTheFollowingFramesRun()
    {
        var scene = new Scene();
        using var host = scene.Host;
        Run(host, 20);
        int thrown = 0;
        host.Physics.BeforeEngineStep = () =>
        {
            // The hook stays installed for the later steps, so the counter limits the exception to
            // the first one.
            if (thrown++ == 0)
            {
                throw new ArithmeticException("planted");
            }
        };
        host.Step(Step);

        var error = Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Error).Message;
        // 20 steps of 0.02 s have passed, so the failing step carries the time 0.40.
        Assert.Equal("Physics step at t=0.40 s: ArithmeticException: planted", error);
        long frame = host.Time.FrameCount;
        Run(host, 150);
        // Frames must keep counting one for one after the failure, as the host's loop may not stop
        // or skip.
        Assert.Equal(frame + 150, host.Time.FrameCount);
        Assert.Equal(1, host.Log.ErrorCount);
        Assert.InRange(scene.Crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void EngineThatThrowsOnANaNPlantedPastTheChecksLeavesAUsableWorld()
    {
        using var host = NewHost();
        Ground(host);
        var o = host.CreateObject("Wheel");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        o.AddComponent<CapsuleCollider>().Radius = 0.3f;
        var wheel = o.AddComponent<Rigidbody>();
        Run(host, 20);
        var good = wheel.Transform.Position;
        bool planted = false;
        // After the check before the engine step, as though the engine had made the NaN itself: a capsule's
        // support map throws on a NaN orientation.
        host.Physics.BeforeEngineStep = () =>
        {
            // Plants once only. Otherwise the hook would spoil the recovered body again in the
            // next step.
            if (!planted)
            {
                planted = true;
                wheel.Link!.Body.Orientation = new JQuaternion(NaN, 0f, 0f, 1f);
            }
        };
        host.Step(Step);

        // Not filtered by level: the log may hold nothing but these two entries, first the
        // exception and then the body put back because of it.
        var errors = host.Log.Entries.Select(e => e.Message).ToList();
        Assert.True(errors.Count == 2, string.Join("\n", errors));
        Assert.StartsWith("Physics step at t=0.40 s: ArithmeticException: ", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Physics: 'Wheel' in the failed step at t=0.40 s had rotation not a rotation", errors[1], StringComparison.Ordinal);
        // Exact equality, unlike after a fault found before the step: the failed step moved
        // nothing, so no fall from rest is added to the pose or the velocity.
        Assert.Equal(good, wheel.Transform.Position);
        Assert.Equal(Vector3.Zero, wheel.Velocity);
        Run(host, 150);
        Assert.Equal(2, host.Log.ErrorCount);
        // Come to rest on the ground: lying (radius) or standing (half the height).
        Assert.InRange(wheel.Transform.Position.Y, 0.25f, 1.05f);
        Assert.True(wheel.Velocity.Length() < 0.05f, $"velocity {wheel.Velocity}");
    }
}
