using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

/// <summary>The flip a frame scored, if any.</summary>
public enum FlipScore
{
    None,
    Back,
    Front,
}

/// <summary>What a lean input does on one physics step.</summary>
public enum LeanAction
{
    None,
    BackInAir,
    BackOnGround,
    ForwardOnGround,
    ForwardInAir,
}

/// <summary>
/// The bike's per-frame and per-step rules as plain functions, so the controller and its twin share them
/// and they can be checked without a scene.
/// </summary>
public static class BikeRules
{
    public const float TiltThreshold = 0.07f;
    public const float MinPitch = 0.5f;
    public const float MaxPitch = 1.8f;
    public const int BackFlipPoints = 100;
    public const int FrontFlipPoints = 150;
    public const float GroundRayLength = 0.4f;

    /// <summary>Desktop input: every flag is written from the raw axes, so a handler's effect lasts one frame at most.</summary>
    public static void ReadDesktop(float horizontal, float vertical, bool padThrottle, bool padBrake,
        ref bool leftORright, ref bool right, ref bool left, ref bool accelerate, ref bool brake)
    {
        leftORright = horizontal != 0f;
        right = horizontal > 0f;
        left = horizontal < 0f;
        accelerate = vertical > 0f || padThrottle;
        brake = vertical < 0f || padBrake;
    }

    /// <summary>Phone tilt: only ever sets flags; the lean buttons' release handlers clear them.</summary>
    public static void ReadTilt(ScreenOrientation orientation, float accelerationX, ref bool left, ref bool right, ref bool leftORright)
    {
        if (orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            if (accelerationX > TiltThreshold)
            {
                left = true;
            }
            else if (accelerationX < -TiltThreshold)
            {
                right = true;
            }
            if (left || right)
            {
                leftORright = true;
            }
        }
    }

    /// <summary>
    /// One frame of flip detection on the body's z angle (degrees in [0, 360)). Passing strictly between
    /// 210 and 220 arms a flip; leaving past 320 scores a back flip, below 30 a front flip.
    /// </summary>
    public static FlipScore StepFlip(Func<float> readZ, ref bool flip)
    {
        if (readZ() > 210f && readZ() < 220f)
        {
            flip = true;
        }
        if (readZ() > 320f && flip)
        {
            flip = false;
            return FlipScore.Back;
        }
        if (readZ() < 30f && flip)
        {
            flip = false;
            return FlipScore.Front;
        }
        return FlipScore.None;
    }

    /// <inheritdoc cref="StepFlip(Func{float}, ref bool)"/>
    public static FlipScore StepFlip(float z, ref bool flip) => StepFlip(() => z, ref flip);

    public static int Points(FlipScore flip) => flip switch
    {
        FlipScore.Back => BackFlipPoints,
        FlipScore.Front => FrontFlipPoints,
        _ => 0,
    };

    /// <summary>The hips' new target: back first, then forward, each a clamped interpolation by leanSpeed × dt.</summary>
    public static Vector3 LeanTarget(Vector3 current, bool left, bool right, Vector3 backward, Vector3 forward, float leanSpeed, float dt)
    {
        float t = Math.Clamp(leanSpeed * dt, 0f, 1f);
        if (left)
        {
            current = Vector3.Lerp(current, backward, t);
        }
        if (right)
        {
            current = Vector3.Lerp(current, forward, t);
        }
        return current;
    }

    public static float ClampPitch(float pitch) => Math.Clamp(pitch, MinPitch, MaxPitch);

    /// <summary>Pitch while controllable: rises with the rear wheel's squared spin under throttle, else falls by 2·dt.</summary>
    public static float ControlledPitch(float pitch, bool accelerate, float dt, float wheelSpinSquared, float speed)
        => accelerate ? ClampPitch(1f + 2f * dt * wheelSpinSquared / speed) : DecayPitch(pitch, dt);

    public static float DecayPitch(float pitch, float dt) => ClampPitch(pitch - 2f * dt);

    /// <summary>Left (lean back) wins over right; whether in the air picks torque-only rotation.</summary>
    public static LeanAction ChooseLean(bool left, bool right, bool inAir)
    {
        if (left)
        {
            return inAir ? LeanAction.BackInAir : LeanAction.BackOnGround;
        }
        if (right)
        {
            return inAir ? LeanAction.ForwardInAir : LeanAction.ForwardOnGround;
        }
        return LeanAction.None;
    }

    /// <summary>Torque about world z for a lean action on one step.</summary>
    public static float LeanTorque(LeanAction action, float groundedWeightFactor, float inAirRotationSpeed, float dt) => action switch
    {
        LeanAction.BackInAir => inAirRotationSpeed * 100f * dt,
        LeanAction.BackOnGround => groundedWeightFactor * 100f * dt,
        LeanAction.ForwardOnGround => -groundedWeightFactor * 200f * dt,
        LeanAction.ForwardInAir => -inAirRotationSpeed * 100f * dt,
        _ => 0f,
    };

    /// <summary>The ground-lean force: along up when leaning back, against it forward; grows with the tilt and the squared speed.</summary>
    public static Vector3 LeanForce(LeanAction action, Vector3 up, float accelerationX, float wheelieStrength, float speedSquared) => action switch
    {
        LeanAction.BackOnGround => up * MathF.Abs(accelerationX) * wheelieStrength * speedSquared / 100f,
        LeanAction.ForwardOnGround => -up * MathF.Abs(accelerationX) * wheelieStrength * speedSquared / 100f,
        _ => Vector3.Zero,
    };

    /// <summary>Where the ground-lean force acts: under the front wheel leaning back, well under the rear one leaning forward.</summary>
    public static Vector3 LeanForcePoint(LeanAction action, Vector3 frontWheel, Vector3 rearWheel, float bodyZ) => action switch
    {
        LeanAction.BackOnGround => new Vector3(frontWheel.X, frontWheel.Y - 0.5f, bodyZ),
        LeanAction.ForwardOnGround => new Vector3(rearWheel.X, rearWheel.Y - 2f, bodyZ),
        _ => Vector3.Zero,
    };

    /// <summary>"True"/"False" as the debug log writes a flag.</summary>
    public static string Flag(bool value) => value ? "True" : "False";
}
