/*
 * Checks the riding arithmetic in BikeRules with literal numbers, without a scene or host: flip
 * scoring, control flags, lean and engine pitch. A test passes values in, then compares the result
 * or the flags it handed over by ref. Because the caller holds the state between frames, several
 * tests feed the outcome of one call into the next to imitate consecutive frames. Many rows sit on
 * or just beside a limit, so turning a strict comparison into an inclusive one, or the reverse,
 * shows up as a failing row.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game.Tests.Bike;

public class BikeRulesTests
{
    /// <summary>
    /// Angles arrive one per step. In the first row 215 arms the flip, 270 does nothing and 330,
    /// being above 320, scores 100. The second row turns the other way: 215 arms and 29, below 30,
    /// scores 150. The leading 0 is below 30 as well, but earns nothing because no flip is armed
    /// yet.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 90, 180, 215, 270, 330 }, 100)]
    [InlineData(new float[] { 0, 300, 250, 215, 120, 29 }, 150)]
    [InlineData(new float[] { 0, 90, 180, 210, 270, 330 }, 0)] // 210 is not inside the window
    [InlineData(new float[] { 0, 90, 180, 220, 270, 330 }, 0)] // nor is 220
    [InlineData(new float[] { 0, 180, 209, 221, 330 }, 0)] // jumping over the window never arms
    [InlineData(new float[] { 215, 320 }, 0)] // 320 itself does not score a back flip
    [InlineData(new float[] { 215, 320, 321 }, 100)]
    [InlineData(new float[] { 215, 30 }, 0)] // nor does 30 a front flip
    [InlineData(new float[] { 215, 30, 29.9f }, 150)]
    [InlineData(new float[] { 215, 330, 10, 100, 200, 330 }, 100)] // one flip per arming: the second turn skipped the window
    [InlineData(new float[] { 215, 330, 10, 100, 215, 330 }, 200)]
    [InlineData(new float[] { 215, 216, 217, 10 }, 150)] // staying in the window arms once
    public void Flips_score_only_after_passing_strictly_through_the_arming_window(float[] zs, int expected)
    {
        // Must outlive the loop body: the window sets it at one angle and a later angle scores on
        // it, so a fresh variable per angle would always end at 0.
        bool flip = false;
        int score = 0;
        foreach (var z in zs)
        {
            score += BikeRules.Points(BikeRules.StepFlip(z, ref flip));
        }
        Assert.Equal(expected, score);
    }

    [Fact]
    public void Flip_reads_the_angle_afresh_for_each_test()
    {
        // The angle may move between the tests of one frame (a physics callback in between); each test sees the current value.
        var reads = new Queue<float>([215f, 215f, 330f]);
        bool flip = false;
        // One call both arms and scores here: two reads of 215 satisfy the two window limits and
        // the third read, 330, is past 320. An angle read once and kept would stay at 215, arming
        // the flip without scoring it.
        Assert.Equal(FlipScore.Back, BikeRules.StepFlip(() => reads.Count > 0 ? reads.Dequeue() : 0f, ref flip));
        Assert.False(flip);
    }

    /// <summary>
    /// The axes and the two pad flags feed the same outputs: pad2 accelerates like a positive v,
    /// and pad1 brakes like a negative one. Opposites do not cancel, as the last row shows, where v
    /// = 1 and pad1 together raise both accelerate and brake.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, false, false, false, false, false, false)]
    [InlineData(1f, 0f, false, false, true, true, false, false, false)]
    [InlineData(-1f, 0f, false, false, true, false, true, false, false)]
    [InlineData(0f, 1f, false, false, false, false, false, true, false)]
    [InlineData(0f, -1f, false, false, false, false, false, false, true)]
    [InlineData(0f, 0f, true, false, false, false, false, true, false)]
    [InlineData(0f, 0f, false, true, false, false, false, false, true)]
    [InlineData(-1f, 1f, false, true, true, false, true, true, true)]
    public void Desktop_input_overwrites_every_flag_each_frame(float h, float v, bool pad2, bool pad1,
        bool leftORright, bool right, bool left, bool accelerate, bool brake)
    {
        // Start from the opposite of the expected flags, as if handlers had set them in between.
        bool lr = !leftORright, r = !right, l = !left, a = !accelerate, b = !brake;
        BikeRules.ReadDesktop(h, v, pad2, pad1, ref lr, ref r, ref l, ref a, ref b);
        Assert.Equal((leftORright, right, left, accelerate, brake), (lr, r, l, a, b));
    }

    /// <summary>
    /// The needed sign of x depends on the orientation: positive leans left in LandscapeLeft,
    /// negative leans right in LandscapeRight. A reading of 0.07 either way is still level, while
    /// 0.08 counts.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 0.08f, true, false)]
    [InlineData(ScreenOrientation.LandscapeRight, -0.08f, false, true)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0.07f, false, false)]
    [InlineData(ScreenOrientation.LandscapeLeft, -0.07f, false, false)]
    [InlineData(ScreenOrientation.Portrait, 0.5f, false, false)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, -0.5f, false, false)]
    public void Tilt_sets_a_lean_flag_past_the_threshold_in_landscape_only(ScreenOrientation o, float x, bool left, bool right)
    {
        bool l = false, r = false, lr = false;
        BikeRules.ReadTilt(o, x, ref l, ref r, ref lr);
        Assert.Equal((left, right, left || right), (l, r, lr));
    }

    [Fact]
    public void Tilt_never_clears_a_flag_once_the_device_is_level_again()
    {
        bool l = false, r = false, lr = false;
        BikeRules.ReadTilt(ScreenOrientation.LandscapeLeft, 0.3f, ref l, ref r, ref lr);
        // The second reading is level, yet l and lr keep what the 0.3 reading set, since ReadTilt
        // only raises flags and leaves lowering them to its caller.
        BikeRules.ReadTilt(ScreenOrientation.LandscapeLeft, 0f, ref l, ref r, ref lr);
        Assert.True(l && lr);
        Assert.False(r);

        // A button flag alone (tilt level) still raises leftORright on the tilt path.
        bool l2 = false, r2 = true, lr2 = false;
        BikeRules.ReadTilt(ScreenOrientation.LandscapeRight, 0f, ref l2, ref r2, ref lr2);
        Assert.True(lr2);
    }

    /// <summary>
    /// With both directions held the first two rows still expect a back lean. inAir only picks the
    /// ground or air variant of a lean, so on its own it yields None.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, LeanAction.BackOnGround)]
    [InlineData(true, true, true, LeanAction.BackInAir)]
    [InlineData(false, true, false, LeanAction.ForwardOnGround)]
    [InlineData(false, true, true, LeanAction.ForwardInAir)]
    [InlineData(false, false, true, LeanAction.None)]
    public void Lean_back_takes_precedence_over_lean_forward(bool left, bool right, bool inAir, LeanAction expected)
        => Assert.Equal(expected, BikeRules.ChooseLean(left, right, inAir));

    /// <summary>
    /// Values are per second and scaled by the 0.02 step, so 2000 becomes a torque of 40 for one
    /// call. The sign gives the direction, and on the ground the forward lean is twice as strong as
    /// the back lean.
    /// </summary>
    [Theory]
    [InlineData(LeanAction.BackOnGround, 2000f)]
    [InlineData(LeanAction.ForwardOnGround, -4000f)]
    [InlineData(LeanAction.BackInAir, 1000f)]
    [InlineData(LeanAction.ForwardInAir, -1000f)]
    [InlineData(LeanAction.None, 0f)]
    public void Lean_torque_per_second_at_the_default_strengths(LeanAction action, float perSecond)
        => Assert.Equal(perSecond * 0.02f, BikeRules.LeanTorque(action, 20f, 10f, 0.02f), 3);

    [Fact]
    public void Lean_force_grows_with_tilt_and_squared_speed_and_vanishes_without_either()
    {
        var up = Vector3.UnitY;
        // The last argument is the squared speed: at 100, with a tilt of 1, the strength of 15
        // comes through unchanged along up.
        Assert.Equal(15f, BikeRules.LeanForce(LeanAction.BackOnGround, up, 1f, 15f, 100f).Y, 4);
        Assert.Equal(-15f, BikeRules.LeanForce(LeanAction.ForwardOnGround, up, -1f, 15f, 100f).Y, 4);
        Assert.Equal(Vector3.Zero, BikeRules.LeanForce(LeanAction.BackOnGround, up, 0f, 15f, 100f));
        Assert.Equal(Vector3.Zero, BikeRules.LeanForce(LeanAction.ForwardOnGround, up, 1f, 15f, 0f));
        // An air lean gets no force even with tilt and speed present.
        Assert.Equal(Vector3.Zero, BikeRules.LeanForce(LeanAction.BackInAir, up, 1f, 15f, 100f));

        var front = new Vector3(2f, 1f, 0.3f);
        var rear = new Vector3(-1f, 0.5f, 0.3f);
        // A back lean pushes at the front point lowered by 0.5, a forward lean at the rear point
        // lowered by 2 (0.5 becomes -1.5). Z comes from the last argument in both cases, not from
        // the 0.3 of the points.
        Assert.Equal(new Vector3(2f, 0.5f, 7f), BikeRules.LeanForcePoint(LeanAction.BackOnGround, front, rear, 7f));
        Assert.Equal(new Vector3(-1f, -1.5f, 7f), BikeRules.LeanForcePoint(LeanAction.ForwardOnGround, front, rear, 7f));
    }

    [Fact]
    public void Lean_target_moves_back_then_forward_and_stays_put_without_input()
    {
        var back = new Vector3(-1f, 0f, 0f);
        var fwd = new Vector3(1f, 0f, 0f);
        // Rate 2 times step 0.25 gives a blend of 0.5, so the target covers half the distance from
        // 0 to -1.
        var t = BikeRules.LeanTarget(Vector3.Zero, true, false, back, fwd, 2f, 0.25f);
        Assert.Equal(-0.5f, t.X, 5);
        Assert.Equal(t, BikeRules.LeanTarget(t, false, false, back, fwd, 2f, 0.25f));
        // Both: halfway back, then halfway from there forward.
        Assert.Equal(0.25f, BikeRules.LeanTarget(Vector3.Zero, true, true, back, fwd, 2f, 0.25f).X, 5);
    }

    /// <summary>
    /// The starting pitch of 0.5 leaves no trace in the results, so throttle sets the pitch
    /// outright. The rows fit 1 plus spin over 60: a squared spin of 900 is a spin of 30, giving
    /// 1.5, while 3600 would give 2 and is held at 1.8.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0f, 60f, 1f)]
    [InlineData(1f / 60f, 3600f, 60f, 1.8f)] // clamped at the top
    [InlineData(1f / 60f, 900f, 60f, 1.5f)]
    public void Throttle_pitch_follows_the_rear_wheel_spin(float dt, float spinSquared, float speed, float expected)
        => Assert.Equal(expected, BikeRules.ControlledPitch(0.5f, true, dt, spinSquared, speed), 4);

    [Fact]
    public void Pitch_decays_without_throttle_and_settles_at_half()
    {
        float p = 1.8f;
        p = BikeRules.ControlledPitch(p, false, 0.1f, 3600f, 60f);
        // A loss of 0.2 in 0.1 seconds is a rate of 2 per second.
        Assert.Equal(1.6f, p, 4);
        for (int i = 0; i < 100; i++)
        {
            p = BikeRules.DecayPitch(p, 1f / 60f);
        }
        // Exact equality works because the fall stops on the floor itself; at 2 per second the
        // remaining 1.1 is used up in about 33 of the 100 steps.
        Assert.Equal(0.5f, p);
        // The floor also lifts a pitch that starts below it, even when no time passes.
        Assert.Equal(0.5f, BikeRules.DecayPitch(0f, 0f));
    }
}
