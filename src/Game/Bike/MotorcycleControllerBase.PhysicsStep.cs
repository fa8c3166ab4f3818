/*
 * Turns the control flags, which input handling sets between steps, into forces on the bike:
 * throttle and dirt first, then the brake, then the lean, with BikeRules supplying the lean
 * formulas. The ground probe runs last, so its onGround and inAir steer the next step.
 */
using System.Numerics;
using Ridgeflip.Runtime;

namespace Ridgeflip.Game;

public abstract partial class MotorcycleControllerBase<TSelf>
{
    protected override void OnFixedUpdate()
    {
        // Leaving here also skips the brake line and the probe, so the rear wheel stays frozen
        // after a finish and the ground flags keep their last values.
        if (!isControllable)
        {
            StopDirt();
            return;
        }
        var log = Host.Log;
        float dt = Host.Time.DeltaTime;
        log.Frequent(LogLevel.Info, StepLine(accelerate));

        if (accelerate)
        {
            log.Frequent(LogLevel.Info, StepLine(accelerate));
            rearWheel.FreezeRotation = false;
            rearWheel.AddTorque(new Vector3(0f, 0f, -speed * dt), ForceMode.Impulse);
            if (onGround)
            {
                if (!dirt.IsPlaying)
                {
                    dirt.Play();
                }
                dirt.Transform.Position = rearWheel.Position;
            }
            else
            {
                StopDirt();
            }
        }
        else
        {
            StopDirt();
        }

        // Written after the throttle branch, so the brake wins when both are held.
        rearWheel.FreezeRotation = brake;

        var action = BikeRules.ChooseLean(left, right, inAir);
        if (action != LeanAction.None)
        {
            if (action == LeanAction.BackOnGround)
            {
                log.Frequent(LogLevel.Info, "left");
            }
            else if (action == LeanAction.ForwardOnGround)
            {
                log.Frequent(LogLevel.Info, "right");
            }
            body.AddTorque(new Vector3(0f, 0f, BikeRules.LeanTorque(action, groundedWeightFactor, inAirRotationSpeed, dt)));
            if (action is LeanAction.BackOnGround or LeanAction.ForwardOnGround)
            {
                var up = body.Transform.Up;
                float ax = Host.Input.Acceleration.X;
                // Scales with the device's sideways acceleration: at 0 only the torque above leans
                // the bike. With 0.5, wheelieStrength 15 and speed 10 it is 0.5 * 15 * 100 / 100 =
                // 7.5.
                var force = BikeRules.LeanForce(action, up, ax, wheelieStrength, body.Velocity.LengthSquared());
                var point = BikeRules.LeanForcePoint(action, frontWheel.Position, rearWheel.Position, body.Transform.Position.Z);
                body.AddForceAtPosition(force, point);
            }
        }

        ProbeGround();
    }

    // The step line is written every physics step: its two texts are made once.
    private static string StepLine(bool accelerating) => accelerating ? "ajhdjkasd True" : "ajhdjkasd False";

    private void ProbeGround()
    {
        // The ray follows the bike's own down, so an overturned bike on the ground usually counts
        // as in the air.
        if (Host.Physics.Raycast(rearWheel.Position, -body.Transform.Up, out hit, BikeRules.GroundRayLength))
        {
            // A hit on a collider without the tag leaves both flags false: ground lean applies,
            // but no dirt flies.
            onGround = hit.Collider.CompareTag("Ground");
            inAir = false;
        }
        else
        {
            onGround = false;
            inAir = true;
        }
    }

    private void StopDirt()
    {
        if (dirt.Exists() && dirt.IsPlaying)
        {
            dirt.Stop();
        }
    }
}
