/*
 * Drives the demo Cannon through simulated mouse input and checks the results on a target placed
 * along the camera's view. Left-button tests follow a shot from the click through the push to the
 * delayed break, including a miss and a target that disappears during the delay. The right-button
 * test checks the orbit around a target, and a theory covers the angle clamp behind its limits.
 * Rig builds the scene, while Target and Click supply what the shooting tests share.
 */
using System.Numerics;
using Destruction.Standard.Tests.Components;
using Ridgeflip.Runtime;

namespace Destruction.Standard.Tests.Demo;

public sealed class CannonTests
{
    /// <summary>A camera at the origin looking down +z, with the demo controller and a cannon.</summary>
    private static (Host Host, Cannon Cannon) Rig()
    {
        var host = DestructionFixtures.NewHost();
        var camera = host.CreateObject(Camera.MainCameraName);
        camera.AddComponent<Camera>();
        var cannon = camera.AddComponent<Cannon>();
        host.CreateObject("GUI").AddComponent<GUIController>();
        // With the pointer here, shots travel along the z axis, where Target places its boxes.
        host.Input.SetPointer(new Vector2(640f, 360f));
        return (host, cannon);
    }

    private static SceneObject Target(Host host, float z, bool destructable)
    {
        var obj = host.CreateObject("Target");
        obj.Transform.Position = new Vector3(0f, 0f, z);
        // Heavy, so that the first push hardly moves it before the second shot.
        var body = obj.AddComponent<Rigidbody>();
        // Without gravity the box stays on the line of fire during the frames before and after the
        // click.
        body.UseGravity = false;
        body.Mass = 1000f;
        obj.AddComponent<BoxCollider>();
        if (destructable)
        {
            obj.AddComponent<RecordingDestructable>();
        }
        return obj;
    }

    /// <summary>
    /// Holds the left button for one step and releases it for the next. Both changes need their own
    /// step, because the press and the release each fire a shot.
    /// </summary>
    private static void Click(Host host)
    {
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step();
    }

    [Fact]
    public void AClickFiresTwiceEachPushingThenBreakingAtTheHitPoint()
    {
        var (host, _) = Rig();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _h = host;
        var target = Target(host, 10f, destructable: true);
        host.Step();

        Click(host);
        // Ten frames at 60 a second last about 0.17 s, enough for both breaks to arrive after
        // their 0.1 s wait.
        host.Run(10);

        var recorder = target.GetComponent<RecordingDestructable>()!;
        Assert.Equal(2, recorder.Requests.Count);
        Assert.All(recorder.Requests, r =>
        {
            Assert.Equal(1f, r.Force);
            // The unit box is centred at z = 10, so its near face, where the shot lands, is at
            // 9.5.
            Assert.Equal(9.5f, r.Point.Z, 0.1f);
        });
        // The press fires one frame before the release, and each break follows its push by 0.1 s.
        Assert.Equal(1, recorder.Frames[1] - recorder.Frames[0]);
        Assert.True(target.GetComponent<Rigidbody>()!.Velocity.Z > 0f);
    }

    [Fact]
    public void AClickOnABodyWithoutDestructableOnlyPushesIt()
    {
        var (host, _) = Rig();
        using var _h = host;
        var target = Target(host, 10f, destructable: false);
        host.Step();
        Click(host);
        host.Run(10);
        Assert.True(target.GetComponent<Rigidbody>()!.Velocity.Z > 0f);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void NothingWithinAHundredUnitsIsAMiss()
    {
        var (host, _) = Rig();
        using var _h = host;
        // The near face is at 100.5, just beyond the 100 units a shot reaches.
        var target = Target(host, 101f, destructable: true);
        host.Step();
        Click(host);
        host.Run(10);
        Assert.Empty(target.GetComponent<RecordingDestructable>()!.Requests);
    }

    [Fact]
    public void AnObjectDestroyedDuringTheWaitIsNotBrokenAgain()
    {
        var (host, _) = Rig();
        using var _h = host;
        var target = Target(host, 10f, destructable: true);
        host.Step();
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step();
        // The press has fired but its 0.1 s wait is still running, so the pending break finds its
        // target gone. The ten frames that follow take it past that moment.
        host.DestroyImmediate(target);
        host.Run(10);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void RightButtonOrbitsWithThePitchHeldInItsLimits()
    {
        var (host, cannon) = Rig();
        using var _h = host;
        var target = host.CreateObject("Centre");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        cannon.target = target.Transform;
        // Angles holds yaw in X and pitch in Y, the reverse of Euler order, so this start becomes
        // a yaw of 30 and a pitch of 10.
        cannon.Transform.EulerAngles = new Vector3(10f, 30f, 0f);
        host.Step();
        Assert.Equal(10f, Vector3.Distance(cannon.Transform.Position, target.Transform.Position), 1e-3f);

        host.Input.SetMouseButton(MouseButton.Right, true);
        for (int i = 0; i < 20; i++)
        {
            // Pointer up by 100 pixels a frame: 10 units up, so the pitch falls by 24 degrees a frame.
            host.Input.SetPointer(new Vector2(640f + (i + 1) * 10f, 360f - (i + 1) * 100f));
            host.Step();
            Assert.InRange(cannon.Angles.Y, -20f, 80f);
        }
        // From 10 the pitch goes to -14 and would then reach -38, so the limit holds from the
        // second frame on.
        Assert.Equal(-20f, cannon.Angles.Y);
        // Ten pixels a frame make 1 unit, hence 1 * 250 * 0.02 = 5 degrees of yaw. Twenty frames
        // add 100, giving 130.
        Assert.Equal(30f + 20f * 1f * 250f * 0.02f, cannon.Angles.X, 1e-2f);
        Assert.Equal(10f, Vector3.Distance(cannon.Transform.Position, target.Transform.Position), 1e-3f);
        var toTarget = Vector3.Normalize(target.Transform.Position - cannon.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(toTarget, cannon.Transform.Forward), 1e-4f);
    }

    /// <summary>
    /// One turn is added or removed before clamping: -370 becomes -10 and 370 becomes 10. With the
    /// limits reversed, 30 is below 50 and returns 50 at once, while 60 passes the minimum and is
    /// cut to 10.
    /// </summary>
    [Theory]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(100f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(45f, -20f, 80f, 45f)]
    // Limits the wrong way round: the minimum is tested first, then the maximum, and nothing throws.
    [InlineData(30f, 50f, 10f, 50f)]
    [InlineData(60f, 50f, 10f, 10f)]
    [InlineData(5f, 50f, 10f, 50f)]
    public void ClampAngleWrapsOnceThenClamps(float angle, float min, float max, float expected)
        => Assert.Equal(expected, Cannon.ClampAngle(angle, min, max));
}
